/*
 * Checks the particle system by stepping a private engine through frames of a chosen length and
 * reading counts, play state and drawn quads afterwards. Each test creates its TestEngine first,
 * builds emitters through Emitter, advances time with Tick and asserts. Emitter's defaults (no
 * speed, ten seconds of life, a point shape, no rate) mean that a test sees just the behaviour its
 * setup turns on. Tests that look at positions or colours also create a main camera and read the
 * vertices back from a freshly built draw list.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>A still, long-lived point emitter with no rate; the setup runs before the object wakes.</summary>
    static ParticleSystem Emitter(Action<ParticleSystem> setup = null, string name = "Fx", Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // The object is switched off before the component is added, so waking waits for
        // SetActive(true) below. By then the setup has run, and a system that plays on awake
        // starts with its final duration, bursts and rate.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        // Runs after the defaults, so a setup can override any of them.
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    static Vector2[] Centres(DrawList list, ParticleSystem ps)
    {
        // A renderer that made no draw item gives a negative index, which becomes an empty array
        // so that callers can compare lengths.
        int item = list.IndexOf(ps.GetComponent<ParticleSystemRenderer>());
        if (item < 0) return Array.Empty<Vector2>();
        // Each particle is one quad of four distinct vertices in a row, so chunks of four give one
        // particle each and their average is its centre. Changing the vertex count per particle
        // would break this grouping.
        return Vertices(list, item).Chunk(4).Select(q => new Vector2(q.Average(v => v.x), q.Average(v => v.y))).ToArray();
    }

    // rate per second, burst count at 0 (0 = none), looping duration, time scale, frames of 0.05 s, expected count.
    [Theory]
    [InlineData(20f, 0, 5f, 1f, 20, 20)]
    [InlineData(20f, 0, 5f, 0.5f, 20, 10)]
    [InlineData(20f, 0, 5f, 0f, 30, 0)]
    [InlineData(0f, 7, 5f, 1f, 1, 7)]
    [InlineData(0f, 7, 5f, 1f, 40, 7)]
    [InlineData(0f, 7, 5f, 0f, 10, 0)]      // frozen: the burst waits
    [InlineData(0f, 3, 1f, 1f, 50, 9)]      // a burst every cycle: at 0, 1 and 2 s
    [InlineData(10f, 5, 1f, 1f, 20, 15)]
    public void Rates_and_bursts_emit_on_scaled_time(float rate, int burst, float duration, float timeScale, int frames, int expected)
    {
        using var t = new TestEngine();
        var ps = Emitter(p =>
        {
            p.main.duration = duration;
            p.emission.rateOverTime = rate;
            // A count of 0 leaves the burst list untouched, so those rows measure the rate alone.
            if (burst > 0) p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, burst) });
        });
        t.Engine.Time.timeScale = timeScale;
        // Expected counts follow from scaled time: 20 frames of 0.05 s at half speed are 0.5 s,
        // which at 20 per second gives 10. In the last row one second gives 10 from the rate and 5
        // from the burst at 0; the next cycle's burst has not come yet. The ten-second lifetime
        // keeps deaths out of the count.
        t.Tick(frames, 0.05f);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void At_time_scale_zero_particles_neither_move_nor_age()
    {
        using var t = new TestEngine();
        MainCamera();
        var ps = Emitter(p =>
        {
            p.main.startSpeed = 1f;
            p.main.startLifetime = 0.5f;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 5) });
        });
        // The burst comes in the first of these frames and ages from the second, so the particles
        // are 0.15 s old when time is frozen.
        t.Tick(4, 0.05f);
        var before = Centres(Build(t), ps);
        Assert.Equal(5, before.Length);
        t.Engine.Time.timeScale = 0f;
        // Five unscaled seconds, ten times the lifetime: ageing on real time would empty the list
        // and moving on it would shift the centres.
        t.Tick(100, 0.05f);
        Assert.Equal(before, Centres(Build(t), ps));
        t.Engine.Time.timeScale = 1f;
        t.Tick(6, 0.05f); // 0.3 + 0.15 s of life so far
        Assert.Equal(5, ps.particleCount);
        // Two more steps bring the age to 0.55 s, past the 0.5 s lifetime.
        t.Tick(2, 0.05f);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.None)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    public void A_finished_system_stops_playing_and_runs_its_stop_action(ParticleSystemStopAction action)
    {
        using var t = new TestEngine();
        var ps = Emitter(p =>
        {
            p.main.looping = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.3f;
            p.main.stopAction = action;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 3) });
        });
        // Eight frames are 0.4 s: past the 0.3 s lifetime but short of the 0.5 s duration.
        t.Tick(8, 0.05f);
        // The particles are gone but the cycle has not ended: still playing.
        Assert.True(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        t.Tick(10, 0.05f);
        Assert.False(ps.isPlaying);
        Assert.Equal(action != ParticleSystemStopAction.Destroy, ps.gameObject.IsAlive());
        // A destroyed object is left out here, as its active flag is no longer meaningful. Of the
        // other two actions, None leaves the object active and Disable switches it off.
        if (action != ParticleSystemStopAction.Destroy) Assert.Equal(action == ParticleSystemStopAction.None, ps.gameObject.activeSelf);
    }

    [Fact]
    public void Stop_either_lets_particles_live_out_or_clears_them_and_the_stop_action_waits_for_the_next_step()
    {
        using var t = new TestEngine();
        var ps = Emitter(p =>
        {
            p.main.startLifetime = 0.2f;
            p.main.stopAction = ParticleSystemStopAction.Disable;
            p.emission.rateOverTime = 20f;
        });
        t.Tick(3, 0.05f);
        // A plain Stop ends emission but leaves the system playing while particles remain, hence
        // isEmitting and isPlaying differ below.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        // The youngest particle came in the third frame, so 0.25 s more outlasts its 0.2 s of
        // life. With none left the system stops playing and the Disable action runs.
        t.Tick(5, 0.05f);
        Assert.False(ps.isPlaying);
        Assert.False(ps.gameObject.activeSelf);

        // Activation starts the system again through play on awake, which gives the second half of
        // the test a playing emitter with particles to clear.
        ps.gameObject.SetActive(true);
        t.Tick(2, 0.05f);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Clearing ends playback at once, but the object is still active until the following Tick
        // carries out the stop action. Code that stops a system can therefore still use its object
        // in the same frame.
        Assert.True(ps.gameObject.activeSelf);
        t.Tick();
        Assert.False(ps.gameObject.activeSelf);
    }

    [Fact]
    public void Play_Stop_and_Clear_reach_every_system_below_unless_told_not_to()
    {
        using var t = new TestEngine();
        Action<ParticleSystem> still = p => { p.main.playOnAwake = false; p.emission.rateOverTime = 20f; };
        var root = Emitter(still, "Root");
        var child = Emitter(still, "Child", root.transform);
        var grandchild = Emitter(still, "Grandchild", child.transform);
        // Switched off to show that Play, Stop and Clear set the state of inactive descendants
        // too, although these do not simulate.
        grandchild.gameObject.SetActive(false);
        var all = new[] { root, child, grandchild };
        Assert.All(all, p => Assert.False(p.isPlaying));

        // Passing false limits the call to the root; the call without arguments then reaches all
        // three levels.
        root.Play(false);
        Assert.Equal(new[] { true, false, false }, all.Select(p => p.isPlaying));
        root.Play();
        Assert.All(all, p => Assert.True(p.isPlaying));
        t.Tick(4, 0.05f);
        Assert.Equal(new[] { 4, 4, 0 }, all.Select(p => p.particleCount)); // an inactive system does not simulate

        // Clear removes particles without ending emission, unlike the clearing Stop further down.
        root.Clear();
        Assert.All(all, p => Assert.Equal(0, p.particleCount));
        Assert.All(all, p => Assert.True(p.isEmitting));
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.All(all, p => Assert.False(p.isPlaying));
    }

    [Fact]
    public void A_second_Play_does_not_restart_and_a_stopping_system_starts_a_new_cycle()
    {
        using var t = new TestEngine();
        var ps = Emitter(p => p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 2) }));
        t.Tick(3, 0.05f);
        // A restart by the second Play would reset this time and fire the burst again. Both are
        // checked: the clock moves on by one frame and the count stays at 2.
        float time = ps.time;
        ps.Play();
        t.Tick(1, 0.05f);
        Assert.Equal(2, ps.particleCount);
        Assert.Equal(time + 0.05f, ps.time, 4);
        // The stop puts the system into its winding-down state, from which Play begins a new
        // cycle. The burst at 0 fires again and joins the two particles still alive, making 4.
        ps.Stop();
        ps.Play();
        t.Tick(1, 0.05f);
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void Play_on_awake_starts_afresh_at_every_activation_and_copies_play_by_themselves()
    {
        using var t = new TestEngine();
        var ps = Emitter(p => p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 4) }));
        t.Tick();
        Assert.Equal(4, ps.particleCount);
        // Deactivation drops the live particles as well as ending playback, so the 4 counted after
        // reactivation come from a new burst.
        ps.gameObject.SetActive(false);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        t.Tick();
        Assert.Equal(4, ps.particleCount);

        var copy = Object.Instantiate(ps);
        // Changed after copying and before the next step: the copy must still hold its own burst
        // of 4, not share the original's emission settings.
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 9) });
        Assert.True(copy.isPlaying);
        Assert.Equal(4, copy.emission.GetBursts()[0].count);
        t.Tick();
        // The copy holds one burst's worth. Had it taken over the original's live particles and
        // then emitted its own, there would be 8.
        Assert.Equal(4, copy.particleCount);

        var quiet = Emitter(p => { p.main.playOnAwake = false; p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 4) }); });
        t.Tick();
        Assert.False(quiet.isPlaying);
        Assert.Equal(0, quiet.particleCount);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        using var t = new TestEngine();
        var ps = Emitter(p =>
        {
            p.main.maxParticles = 10;
            p.emission.rateOverTime = 100f;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 50) });
        });
        // Uncapped, half a second would give 50 from the burst and 50 from the rate. The cap has
        // to hold against both sources together.
        t.Tick(10, 0.05f);
        Assert.Equal(10, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 3f)]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_follow_the_emitter(ParticleSystemSimulationSpace space, float expectedX)
    {
        using var t = new TestEngine();
        MainCamera();
        var ps = Emitter(p =>
        {
            p.main.simulationSpace = space;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 1) });
        });
        t.Tick();
        // The emitter moves after the particle exists. With no start speed, the particle's x shows
        // directly whether it is kept in world space (0) or relative to the emitter (3).
        ps.transform.position = new Vector3(3f, 0f, 0f);
        t.Tick();
        Near(new Vector2(expectedX, 0f), Centres(Build(t), ps).Single());
    }

    [Fact]
    public void Gravity_pulls_particles_down_from_the_frame_after_their_emission()
    {
        using var t = new TestEngine();
        MainCamera();
        var ps = Emitter(p =>
        {
            p.main.gravityModifier = 1f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 1) });
        });
        t.Tick(10, 0.05f);
        // Nine steps of v += g dt, then p += v dt.
        float expected = -9.81f * 0.05f * 0.05f * 45f;
        // The emission frame applies no gravity, so ten frames give nine steps. Speed after step k
        // is k g dt, and the distances add up to (1 + ... + 9) g dt² = 45 g dt², about -1.10.
        Near(expected, Centres(Build(t), ps).Single().y, 1e-3f);
    }

    [Fact]
    public void Particles_draw_as_quads_of_the_sprite_with_lifetime_colour_and_size()
    {
        using var t = new TestEngine();
        MainCamera();
        var tex = new Texture2D(32, 16);
        var ps = Emitter(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 1f, 1f, 0.5f);
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 3) });
            p.colorOverLifetime.enabled = true;
            // Both ends are red, so the tint does not depend on the particle's age and only the
            // size varies with time.
            p.colorOverLifetime.color = Gradient.Between(Color.red, Color.red);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        var psr = ps.GetComponent<ParticleSystemRenderer>();
        psr.sprite = Skyvar.Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 16f);
        psr.sortingLayerName = "BossBuildingLayer";
        // This frame emits, and the particles age during the ten that follow.
        t.Tick(1, 0.05f);
        t.Tick(10, 0.05f); // half a second old: half size
        var list = Build(t);
        var item = list.items[list.IndexOf(psr)];
        Assert.Same(tex, item.texture);
        Assert.Equal(4, item.sortingLayerRank);
        var verts = Vertices(list, list.IndexOf(psr));
        // Three particles of four corners each share one draw item.
        Assert.Equal(12, verts.Length);
        var q = verts.Take(4).ToArray();
        // Start size 2 times the curve's 0.5 at mid-life makes the width 1; the height is half of
        // that, from the sprite's 32 to 16 shape.
        Near(1f, q.Max(v => v.x) - q.Min(v => v.x));
        Near(0.5f, q.Max(v => v.y) - q.Min(v => v.y));
        // Start colour and lifetime colour multiply: white at half alpha times opaque red gives
        // red with alpha 128.
        Assert.All(verts, v => Assert.Equal(new Color32(255, 0, 0, 128), v.color));
        Near(new Vector2(-0.5f, -0.25f), psr.bounds.min);
        Near(new Vector2(0.5f, 0.25f), psr.bounds.max);
    }

    [Fact]
    public void Without_live_particles_the_renderer_has_no_content_and_zero_bounds()
    {
        using var t = new TestEngine();
        MainCamera();
        var ps = Emitter(p => p.main.playOnAwake = false);
        ps.transform.position = new Vector3(2f, 1f, 0f);
        var psr = ps.GetComponent<ParticleSystemRenderer>();
        Assert.False(psr.hasContent);
        Assert.Equal(new Bounds(new Vector3(2f, 1f, 0f), Vector3.zero), psr.bounds);
        Assert.Equal(-1, Build(t).IndexOf(psr));
        // Emit adds particles at once, with neither Play nor a Tick, so the renderer has content
        // straight away.
        ps.Emit(2);
        Assert.True(psr.hasContent);
        Assert.NotEqual(-1, Build(t).IndexOf(psr));
    }

    [Fact]
    public void Particle_jitter_never_draws_from_the_gameplay_random_stream()
    {
        // Plays the same seed with or without an emitter and returns the next five gameplay random
        // values. Lifetime, speed and cone direction all need jitter, so a draw from the shared
        // stream would shift the sequence.
        float[] Run(bool withParticles)
        {
            using var t = new TestEngine(seed: 77);
            if (withParticles)
                Emitter(p =>
                {
                    p.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 2f);
                    p.main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 4f);
                    p.shape.shapeType = ParticleSystemShapeType.Cone;
                    p.emission.rateOverTime = 200f;
                });
            t.Tick(10, 0.05f);
            return Enumerable.Range(0, 5).Select(_ => Random.value).ToArray();
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Theory]
    [InlineData(40f, 0)]  // a steady stream
    [InlineData(0f, 60)]  // one big burst
    [InlineData(25f, 20)] // both
    public void An_emitter_grows_its_buffer_once_so_the_frames_after_its_first_emission_allocate_nothing(float rate, int burst)
    {
        using var t = new TestEngine();
        var ps = Emitter(p =>
        {
            p.main.startLifetime = 1f;
            p.main.duration = 5f;
            p.emission.rateOverTime = rate;
            if (burst > 0) p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, burst) });
        });
        // Warm-up: the first emission may allocate the buffer, so it stays outside the
        // measurement.
        t.Tick(1, 0.05f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Sixteen frames in all are 0.8 s, less than the 1 s lifetime. Nothing dies, so the count
        // keeps climbing (to 32 at 40 per second) and a buffer sized too small would have to grow
        // here.
        t.Tick(15, 0.05f); // within the particles' lifetime, so they pile up

        // The counter covers this thread alone, and it is read before the assertion itself runs.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass with an emitter that did nothing.
        Assert.True(ps.particleCount > 0);
    }
}

