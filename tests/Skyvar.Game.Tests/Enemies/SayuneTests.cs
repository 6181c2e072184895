/*
 * Tests of the Sayune enemy, which charges for 1.4 s, fires a beam that lasts 0.35 s and then
 * cools down. Stage must run before Sayune, because it registers the beam template that Sayune
 * loads, along with the charge cue and a hero who carries a laser. The tests then step the engine
 * around those times and check damage, the thinning of the hero's laser, the beam's geometry,
 * sound and effects. Several of them interrupt the charge or the beam to see that everything it
 * started is removed.
 */
using static Skyvar.Game.Tests.Enemies.SuperPowerKit;
using State = Skyvar.Game.Enemies.SuperPowerEnemyController.SuperPowerActionState;

namespace Skyvar.Game.Tests.Enemies;

public class SayuneTests
{
    const string BeamPath = "Test/Beam";
    /// <summary>
    /// World x of the view's left edge, where beams fired to the left are expected to leave the
    /// screen.
    /// </summary>
    const float ViewLeft = -10.6667f;

    static readonly SpriteFrameAnimationKind[] SayuneClips =
    {
        SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Charge, SpriteFrameAnimationKind.Fire, SpriteFrameAnimationKind.Hurt,
    };

    /// <summary>A hero with his laser, the audio service with the charge cue, and the beam template.</summary>
    static Player Stage(GameFixture f, Vector3 heroAt)
    {
        var lib = new AudioCueLibrary();
        // 4410 samples at 44100 Hz last 0.1 s, so a sound still playing a second later must be
        // looping.
        lib.cueDefinitions.Add(new AudioCueDefinition { cueId = AudioCueIds.EnemySayuneAttack, clips = new[] { AudioClip.Create("c", new short[4410], 1, 44100) }, volumeScale = 1f });
        f.Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        f.Engine.Resources.Register(BeamPath, () =>
        {
            var go = new GameObject("Beam");
            var holder = new GameObject("Line");
            holder.transform.SetParent(go.transform, false);
            var line = holder.AddComponent<LineRenderer>();
            // Disabled in the template, so an enabled line in a test shows that the enemy switched
            // it on.
            line.enabled = false;
            line.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
            new GameObject("EndVFX").transform.SetParent(holder.transform, false);
            return go;
        });
        return Hero(heroAt, withLaser: true);
    }

    /// <summary>
    /// The template is loaded when the enemy is built, and the setup can still replace it or remove
    /// it afterwards.
    /// </summary>
    static SayuneEnemyController Sayune(Vector3 at, Action<SayuneEnemyController> setup = null)
        => Make<SayuneEnemyController>(at, s => { s.attackRange = 16f; s.laserPrefab = Resources.Load<GameObject>(BeamPath); setup?.Invoke(s); }, SayuneClips);

    static bool ChargeSoundPlaying()
    {
        var loops = AudioManager.Instance.LoopStates;
        // A loop that was never started has no entry and counts as silent.
        return loops.TryGetValue(AudioLoopIds.EnemySayuneCharge, out var s) && s.Source.isPlaying;
    }

    [Theory]
    [InlineData(6f)]  // from inside the view: to the nearest edge ahead
    [InlineData(12f)] // from beyond the right edge: across the whole screen
    public void A_full_shot_hurts_once_thins_the_heros_laser_and_shows_a_beam_past_the_screen_edge_for_a_moment(float x)
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0.5f, 0f));
        var laser = hero.GetComponent<PlayerLaser>();
        var s = Sayune(new Vector3(x, 0.5f, 0f));
        var anim = s.GetComponent<SpriteFrameAnimator>();
        var shared = Resources.Load<GameObject>(BeamPath).GetComponentInChildren<LineRenderer>(true).sharedMaterial;

        f.Tick(2);
        Assert.Equal(State.Charging, s.ActionState);
        Assert.Equal(SpriteFrameAnimationKind.Charge, anim.CurrentKind);
        Assert.True(ChargeSoundPlaying());
        // With the two ticks before it this comes to about 1.38 s, just short of the 1.4 s charge.
        f.Engine.RunFor(1.35f);
        Assert.Null(s.ActiveLaser);
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 0.1f));

        // One hit costs 18 of the hero's 100 health. The same value is checked again after the
        // beam, so the beam must not hurt on each frame.
        Assert.Equal(82f, hero.CurrentHealth);
        Assert.True(laser.HasTemporaryThicknessDebuff);
        Assert.Equal(SpriteFrameAnimationKind.Fire, anim.CurrentKind);
        Assert.True(ChargeSoundPlaying()); // it runs on through the beam
        var line = s.ActiveLaser.GetComponentInChildren<LineRenderer>();
        Assert.True(line.enabled);
        Assert.True(line.useWorldSpace);
        // The beam draws with its own copy of the material. Setting the thickness to 20 on the
        // shared one would change the template's 10 for later beams too.
        Assert.NotSame(shared, line.sharedMaterial);
        Assert.Equal(20f, line.sharedMaterial.GetFloat("_LaserThickness"));
        Assert.Equal(10f, shared.GetFloat("_LaserThickness"));

        // The beam leaves 0.45 left of the enemy and 0.35 above it: 0.5 + 0.35 = 0.85.
        var origin = new Vector3(x - 0.45f, 0.85f, 0f);
        var dir = ((Vector3)(Vector2)(hero.transform.position - origin)).normalized;
        Near(origin, line.GetPosition(0));
        var end = line.GetPosition(1);
        var exit = end - dir * 1f; // one unit of padding past the edge
        // From x = 12 the ray first crosses the right edge on its way in. The beam must not end
        // there but run on to the left edge.
        Assert.Equal(ViewLeft, exit.x, 2);
        Near(end, s.ActiveLaser.transform.Find("Line/EndVFX").position);
        Assert.Equal(dir.x, s.ActiveLaserDirection.x, 4);

        // Both are kept now, because the enemy lets go of them when the beam ends and their
        // destruction is checked afterwards.
        var beam = s.ActiveLaser;
        var copy = line.sharedMaterial;
        Assert.True(f.Engine.RunUntil(() => s.ActionState == State.Idle, 0.4f));
        Assert.False(beam.IsAlive());
        Assert.False(copy.IsAlive());
        Assert.True(shared.IsAlive());
        Assert.False(ChargeSoundPlaying());
        Assert.Equal(4f, s.CooldownRemaining, 3);
        Assert.Equal(SpriteFrameAnimationKind.Idle, anim.CurrentKind);
        Assert.Equal(82f, hero.CurrentHealth);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Out_of_range_when_the_charge_completes_the_beam_is_only_shown()
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0.5f, 0f));
        // Without this the charge would be cancelled as soon as the hero moves away, and no beam
        // would appear.
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.cancelChargeWhenTargetLeavesRange = false);
        f.Tick(2);
        // About 22 units from the enemy, beyond its range of 16. The aim is then mostly upwards:
        // 19.15 / 21.4 is about 0.89.
        hero.transform.position = new Vector3(-4f, 20f, 0f);
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 1.5f));
        Assert.Equal(100f, hero.CurrentHealth);
        Assert.False(hero.GetComponent<PlayerLaser>().HasTemporaryThicknessDebuff);
        Assert.True(s.ActiveLaserDirection.y > 0.8f); // still aimed at him
    }

    [Fact]
    public void A_hero_on_the_release_point_gets_a_beam_along_the_facing()
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0f, 0f));
        var s = Sayune(new Vector3(0f, 0f, 0f));
        f.Tick(2);
        // Equal to the release point, (0 - 0.45, 0 + 0.35), so the aim has no length and the
        // facing has to stand in for it. He is moved only after the charge has begun.
        hero.transform.position = new Vector3(-0.45f, 0.35f, 0f);
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 1.5f));
        Assert.Equal(new Vector2(-1f, 0f), s.ActiveLaserDirection);
        var line = s.ActiveLaser.GetComponentInChildren<LineRenderer>();
        Assert.Equal(ViewLeft - 1f, line.GetPosition(1).x, 2);
    }

    [Fact]
    public void Two_hits_three_seconds_apart_keep_the_laser_thin_until_five_seconds_after_the_second()
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0.5f, 0f));
        var laser = hero.GetComponent<PlayerLaser>();
        var hits = new List<float>();
        hero.Damaged += (_, _) => hits.Add(Time.time);
        // 1.4 s charge + 0.35 s beam + 1.25 s cooldown: a shot every 3 s (give or take a frame).
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.postLaserCooldownSeconds = 1.25f);
        Assert.True(f.Engine.RunUntil(() => hits.Count == 2, 5f));
        // A third shot would renew the effect and spoil the timing below.
        s.enabled = false;
        Assert.Equal(3f, hits[1] - hits[0], 1);
        f.Engine.RunFor(4.9f);
        // Counted from the first hit alone, the effect would have ended 2 s after the second. If
        // the times were added it would last 7 s, which the check at 5.1 s rules out.
        Assert.True(laser.HasTemporaryThicknessDebuff);
        f.Engine.RunFor(0.2f);
        Assert.False(laser.HasTemporaryThicknessDebuff);
    }

    [Fact]
    public void An_ignored_hit_still_thins_the_laser()
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0.5f, 0f));
        // Outlasts the wait for the shot, so the damage is refused while the debuff still has to
        // arrive.
        hero.GrantDamageInvincibility(10f);
        var s = Sayune(new Vector3(6f, 0.5f, 0f));
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 1.6f));
        Assert.Equal(100f, hero.CurrentHealth);
        Assert.True(hero.GetComponent<PlayerLaser>().HasTemporaryThicknessDebuff);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("stagger")]
    public void Stopping_a_charge_stops_its_sound_and_its_effect_at_once(string how)
    {
        using var f = new GameFixture();
        Stage(f, new Vector3(-4f, 0.5f, 0f));
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.gunChargeVfxPrefab = Vfx(f, "Vfx_SayuneCharge"));
        f.Engine.RunFor(0.5f);
        var fx = s.GetComponentInChildren<SpineVfxPlayer>();
        Assert.True(fx.gameObject.activeSelf);
        Assert.True(ChargeSoundPlaying());
        if (how == "disable") s.enabled = false;
        else Hit(s, 1f);
        Assert.False(ChargeSoundPlaying());
        // The effect may be destroyed or merely switched off; either counts as stopped.
        Assert.False(fx.IsAlive() && fx.gameObject.activeSelf);
    }

    [Fact]
    public void The_charge_effect_follows_the_charge_point_and_starts_its_finish_a_third_of_a_second_before_the_shot()
    {
        using var f = new GameFixture();
        Stage(f, new Vector3(-4f, 0.5f, 0f));
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.gunChargeVfxPrefab = Vfx(f, "Vfx_SayuneCharge"));
        f.Tick(2);
        var fx = s.GetComponentInChildren<SpineVfxPlayer>();
        // The charge point sits 0.35 left of the enemy and 0.45 above it, apart from the point
        // where the beam leaves.
        Near(new Vector3(5.65f, 0.95f, 0f), fx.transform.position);
        // The finish is due at 1.4 - 0.33 = 1.07 s. The two ticks plus 1.0 s reach about 1.03 s,
        // and the next 0.1 s passes it.
        f.Engine.RunFor(1.0f);
        Assert.False(s.ChargeFinishTriggered);
        f.Engine.RunFor(0.1f);
        Assert.True(s.ChargeFinishTriggered);
        Assert.Equal(SpineVfxPlayer.CompleteAction.Disable, fx.PendingCompleteAction);
    }

    [Fact]
    public void A_stagger_during_the_beam_removes_it()
    {
        using var f = new GameFixture();
        Stage(f, new Vector3(-4f, 0.5f, 0f));
        var s = Sayune(new Vector3(6f, 0.5f, 0f));
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 1.6f));
        var beam = s.ActiveLaser;
        Hit(s, 1f);
        Assert.False(beam.IsAlive());
        Assert.Equal(0, s.RuntimeVfxCount);
        // A staggered beam does not count as a finished shot, so no cooldown starts.
        Assert.Equal(0f, s.CooldownRemaining);
    }

    [Fact]
    public void Without_a_beam_template_the_shot_still_hurts_and_ends_on_time()
    {
        using var f = new GameFixture();
        var hero = Stage(f, new Vector3(-4f, 0.5f, 0f));
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.laserPrefab = null);
        Assert.True(f.Engine.RunUntil(() => s.ActionState == State.Releasing, 1.6f));
        Assert.Equal(82f, hero.CurrentHealth);
        // Without a beam object the release still lasts its 0.35 s: it is running at 0.30 s and
        // over by 0.37 s.
        f.Engine.RunFor(0.3f);
        Assert.Equal(State.Releasing, s.ActionState);
        f.Engine.RunFor(0.07f);
        Assert.Equal(State.Idle, s.ActionState);
    }

    [Fact]
    public void Without_a_camera_the_beam_has_its_fallback_length()
    {
        using var f = new GameFixture(camera: false);
        Stage(f, new Vector3(-4f, 0.5f, 0f));
        var s = Sayune(new Vector3(6f, 0.5f, 0f), x => x.laserFallbackVisualDistance = 0.5f);
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 1.6f));
        var line = s.ActiveLaser.GetComponentInChildren<LineRenderer>();
        // The fallback of 0.5 is raised to a minimum of 1 before the unit of padding is added,
        // which gives 2 and not 1.5.
        Assert.Equal(1f + 1f, Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 3);
    }
}
