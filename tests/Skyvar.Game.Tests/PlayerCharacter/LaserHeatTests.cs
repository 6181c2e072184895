/*
 * Checks the laser's heat and what hangs on it: when the beam may fire, how it wanders and changes
 * thickness, and what the heat bar and sounds show. Heat runs from 0 to 1, rises to full in three
 * seconds of fire and falls back in two thirds of a second. Reaching 1 sets an overheat that
 * blocks fire until the heat is 0 again, while a laser that is merely warm can fire at once. Tests
 * hold or release fire through HeroKit, advance frames, then read the laser's public state.
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class LaserHeatTests
{
    /// <summary>
    /// Level with the eye the beam starts from, so an undisturbed beam runs horizontally.
    /// </summary>
    static readonly Vector2 Ahead = new(8f, 0.55f);

    static bool BeamShown(PlayerLaser l) => l.LaserLineSegments.Any(r => r.enabled);

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Holding_fire_from_cold_overheats_after_three_seconds_at_any_frame_rate(float dt)
    {
        using var f = new GameFixture();
        var c = MakeHero();
        HoldFire(f, Ahead);
        float t = 0f;
        // The limit of 5 s keeps a laser that never overheats from looping forever; the range
        // check below then fails.
        while (!c.Laser.IsOverheated && t < 5f)
        {
            f.Tick(1, dt);
            t += dt;
        }
        // Heat grows in whole frames, so the moment may be off by one frame either way. The extra
        // 1% covers the rounding in the summed time.
        Assert.InRange(t, 3f - dt * 1.01f, 3f + dt * 1.01f);
        Assert.Equal(1f, c.Laser.Heat);
        Assert.False(c.Laser.IsFiring);
        Assert.False(BeamShown(c.Laser));
    }

    [Fact]
    public void A_full_bar_cools_in_two_thirds_of_a_second_and_a_half_bar_fires_again_at_once()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.Laser.ForceFullOverheat();
        f.Engine.RunFor(0.6f);
        Assert.True(c.Laser.IsOverheated);
        // Cooling removes 1.5 a second: 1 - 0.6 × 1.5 = 0.1. Another 0.07 s would take off 0.105,
        // so the bar reaches zero.
        Assert.Equal(0.1f, c.Laser.Heat, 2);
        f.Engine.RunFor(0.07f);
        Assert.True(c.Laser.IsFullyCooled);

        HoldFire(f, Ahead);
        f.Engine.RunFor(1.5f);
        Assert.Equal(0.5f, c.Laser.Heat, 2);
        ReleaseFire(f);
        // The released frame cools the bar by only about 0.025, so the laser fires again while
        // still nearly half hot.
        f.Tick();
        HoldFire(f, Ahead);
        f.Tick();
        Assert.True(c.Laser.IsFiring);
        Assert.True(BeamShown(c.Laser));
    }

    [Fact]
    public void Half_speed_cooling_doubles_the_cool_down()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.ItemEffects.enabled = false; // the item effects write these multipliers every frame
        // The fourth value halves cooling to 0.75 a second, so a full bar needs about 1.33 s: not
        // yet empty at 1.3 s, empty at 1.35 s.
        c.Laser.SetItemRuntimeModifiers(1f, 1f, 1f, 0.5f, 1f, 1f);
        c.Laser.ForceFullOverheat();
        f.Engine.RunFor(1.3f);
        Assert.True(c.Laser.IsOverheated);
        f.Engine.RunFor(0.05f);
        Assert.False(c.Laser.IsOverheated);
    }

    [Fact]
    public void A_pause_while_firing_freezes_heat_and_jitter_and_leaves_the_beam_on()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        HoldFire(f, Ahead);
        f.Engine.RunFor(1f);
        // Heat is about a third here, so either heating or cooling during the pause would show.
        float heat = c.Laser.Heat, phase = c.Laser.JitterPhase;
        Time.timeScale = 0f;
        f.Tick(30);
        Assert.Equal(heat, c.Laser.Heat);
        Assert.Equal(phase, c.Laser.JitterPhase);
        Assert.True(c.Laser.IsFiring);
        Assert.True(BeamShown(c.Laser));
    }

    [Fact]
    public void Without_a_beam_line_the_laser_never_fires_but_still_cools()
    {
        using var f = new GameFixture();
        var c = MakeHero(withLine: false);
        f.Tick();
        c.Laser.ForceFullOverheat();
        HoldFire(f, Ahead);
        // Fire is held all the while, yet one second is enough for the full bar to cool, because a
        // laser that cannot fire adds no heat.
        f.Engine.RunFor(1f);
        Assert.False(c.Laser.IsFiring);
        Assert.True(c.Laser.IsFullyCooled);
        Assert.Same(c.NormalState, c.CurrentState);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_beam_wanders_by_at_most_three_degrees_and_only_during_continuous_fire()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        // The eye is at x 0.22 and the beam is 30 long, so this aims at the exact end of a
        // straight beam.
        HoldFire(f, new Vector2(30.22f, 0.55f));
        float maxAngle = 0f;
        // 170 frames are about 2.83 s, which stops short of the overheat at 3 s that would take
        // the beam away.
        for (int i = 0; i < 170; i++)
        {
            f.Tick();
            var s = c.Laser.LaserSegmentsThisFrame[^1];
            var d = s.EndPoint - s.StartPoint;
            float angle = MathF.Abs(MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg);
            // Jitter turns the beam but must not change its length.
            Assert.Equal(30f, d.magnitude, 3);
            maxAngle = MathF.Max(maxAngle, angle);
        }
        // The lower limit proves that the beam really wanders; the upper one allows a little
        // rounding over 3 degrees.
        Assert.InRange(maxAngle, 1.5f, 3.001f);
        ReleaseFire(f);
        f.Tick();
        Assert.Equal(0f, c.Laser.JitterPhase);
        Assert.Equal(0f, c.Laser.ContinuousFireTime);
    }

    [Fact]
    public void After_a_forced_overheat_a_queued_regrow_starts_weak_and_is_back_to_full_after_its_firing_time()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.Laser.ForceFullOverheat();
        // The beam restarts at 5% of its thickness of 10, that is 0.5, and grows back over 0.8 s
        // of firing. One frame adds about 9.5 / 48 = 0.2, and 0.4 s brings it to about half way,
        // 5.25 plus that first frame.
        c.Laser.QueueNextFireGrow(0.8f, 0.05f);
        f.Engine.RunFor(0.7f);
        HoldFire(f, Ahead);
        f.Tick();
        Assert.InRange(c.Laser.LaserSegmentsThisFrame[0].Thickness, 0.5f, 0.5f + 9.5f * 0.03f);
        f.Engine.RunFor(0.4f);
        Assert.InRange(c.Laser.LaserSegmentsThisFrame[0].Thickness, 5f, 5.6f);
        ReleaseFire(f);
        f.Engine.RunFor(0.5f); // a pause in fire keeps the regrow where it was
        HoldFire(f, Ahead);
        f.Tick();
        Assert.InRange(c.Laser.LaserSegmentsThisFrame[0].Thickness, 5.2f, 6f);
        // Together with the earlier firing this passes 0.8 s, so the growth is complete and the
        // thickness is exactly 10.
        f.Engine.RunFor(0.4f);
        Assert.Equal(10f, c.Laser.LaserSegmentsThisFrame[0].Thickness);
    }

    [Fact]
    public void The_level_thickens_the_beam_and_an_enemy_thins_it_for_a_while_replacing_an_earlier_thinning()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        c.Player.AddExperience(200); // level 3
        HoldFire(f, Ahead);
        f.Tick();
        Assert.Equal(12f, c.Laser.LaserSegmentsThisFrame[0].Thickness, 3);
        Assert.Equal(24f, c.Player.LaserDamagePerSecond);
        c.Laser.ApplyTemporaryLaserThicknessMultiplier(0.4f, 2f);
        // Replaces the 0.4 instead of multiplying with it: 12 × 0.5 = 6, where stacking would give
        // 2.4.
        c.Laser.ApplyTemporaryLaserThicknessMultiplier(0.5f, 2f);
        f.Tick();
        Assert.True(c.Laser.HasTemporaryThicknessDebuff);
        Assert.Equal(6f, c.Laser.LaserSegmentsThisFrame[0].Thickness, 3);
        f.Engine.RunFor(2.1f);
        Assert.False(c.Laser.HasTemporaryThicknessDebuff);
        Assert.Equal(12f, c.Laser.LaserSegmentsThisFrame[0].Thickness, 3);
    }

    [Fact]
    public void The_beam_line_takes_the_segment_thickness_on_its_own_material_copy()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        c.Player.AddExperience(100); // level 2: thickness 11
        HoldFire(f, Ahead);
        f.Tick();
        var pool = c.Laser.LaserLineSegments;
        Assert.Equal(3, pool.Count);
        Assert.Equal(new[] { "Laser", "Laser_Segment_1", "Laser_Segment_2" }, pool.Select(r => r.gameObject.name));
        // With a shared material, writing one line's thickness would change the others as well.
        Assert.Equal(3, pool.Select(r => r.sharedMaterial).Distinct().Count());
        var line = pool[0];
        Assert.Equal(11f, line.sharedMaterial.GetFloat("_LaserThickness"), 3);
        // The unused second line keeps the base 10 while the first shows the level's 11.
        Assert.Equal(10f, pool[1].sharedMaterial.GetFloat("_LaserThickness"));
        Assert.False(pool[1].enabled);
        Assert.Equal(30.22f, line.GetPosition(1).x, 2); // the full length: nothing in the way
    }

    [Fact]
    public void Reducing_heat_clears_the_overheat_only_at_zero()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.Laser.ForceFullOverheat();
        c.ReduceLaserHeat(0.25f);
        // A negative amount is ignored and does not add heat, so 1 - 0.25 leaves 0.75.
        c.ReduceLaserHeat(-1f);
        Assert.Equal(0.75f, c.Laser.Heat);
        Assert.True(c.Laser.IsOverheated);
        // Three kills must clear the remaining 0.75, so a kill removes at least a quarter of the
        // bar on average. The overheat ends when zero is reached, without a tick.
        c.NotifyLaserKill();
        c.NotifyLaserKill();
        c.NotifyLaserKill();
        Assert.Equal(0f, c.Laser.Heat);
        Assert.False(c.Laser.IsOverheated);
    }

    [Fact]
    public void The_heat_bar_fills_with_the_heat_and_turns_red_while_overheated()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        HoldFire(f, Ahead);
        f.Engine.RunFor(1.5f);
        var fill = c.Laser.LaserHeatBarFillImage;
        // The full bar is 0.45 wide, so half heat gives about 0.225.
        Assert.InRange(fill.rectTransform.rect.width, 0.22f, 0.23f);
        Assert.Equal(c.Laser.laserHeatBarFillColor, fill.color);
        c.Laser.ForceFullOverheat();
        // Read without a tick: forcing the overheat has to refresh the bar's colour and width at
        // once.
        Assert.Equal(c.Laser.laserHeatBarOverheatedColor, fill.color);
        Assert.Equal(0.45f, fill.rectTransform.rect.width, 3);
    }

    [Fact]
    public void The_raise_cue_plays_once_per_press_and_every_stop_ends_the_loop()
    {
        using var f = new GameFixture();
        var lib = new AudioCueLibrary();
        foreach (var id in new[] { AudioCueIds.PlayerLaserRaise, AudioCueIds.PlayerLaserLoop })
            lib.cueDefinitions.Add(new AudioCueDefinition { cueId = id, clips = new[] { AudioClip.Create(id, new short[44100 * 4], 1, 44100) } });
        // Registered before AudioManager.Instance is read, so the manager finds the cues however
        // early it looks for them.
        f.Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        var audio = AudioManager.Instance;
        var c = MakeHero();
        // A loop that was never started has no entry and counts as off.
        bool LoopOn() => audio.LoopStates.TryGetValue(AudioLoopIds.PlayerLaser, out var s) && s.Source.isPlaying;

        HoldFire(f, Ahead);
        f.Tick(20);
        Assert.Equal(1, audio.OneShotSfxAudioSource.oneShotCount);
        Assert.True(LoopOn());
        ReleaseFire(f);
        f.Tick();
        Assert.False(LoopOn());
        HoldFire(f, Ahead);
        f.Tick();
        Assert.Equal(2, audio.OneShotSfxAudioSource.oneShotCount);
        // Fire is still held, so the forced stop silences the loop at once and the next frame
        // starts it again. An overheat, by contrast, keeps it off.
        c.Laser.ForceStopLaser();
        Assert.False(LoopOn());
        f.Tick();
        Assert.True(LoopOn());
        f.Engine.RunUntil(() => c.Laser.IsOverheated, 4f);
        Assert.False(LoopOn());
        Assert.Empty(f.Faults);
    }
}
