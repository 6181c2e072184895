/*
 * Takes the moon slash, a timed state that slows the world, through full, paused and interrupted
 * runs in a simulated engine. SlashHero fixes what the hero's next V1 does, Slash collects one,
 * which enters the state within the call, and Slashing tells whether the state still holds. Time
 * scale, physics step and scroll multiplier are static and shared by the whole world, so a test
 * sets its own starting values before the slash begins. It then advances frames and checks what
 * the slash hands back after a normal end, a death, an interruption or a scene reload.
 */
namespace Skyvar.Game.Tests.PlayerCharacter.Items;

using static HeroKit;
using static ItemKit;

public class MoonSlashTests
{
    static readonly Vector3 Start = new(-4f, 0.5f, 0f);

    /// <summary>A hero whose next V1 is exactly the moon slash.</summary>
    static PlayerController SlashHero(GameFixture f, Vector3? at = null)
    {
        var c = MakeHero(at ?? Start);
        FixV1(c.ItemEffects, false, V1NegativeEffectType.MoonSlash);
        // One frame runs before the hero is handed out, so a test starts from a hero who has
        // already been updated once.
        f.Tick();
        return c;
    }

    static void Slash(PlayerController c) => c.ItemInventory.CollectItem(ItemType.V1Compound);

    /// <summary>
    /// Compares references, so the controller must keep one slash state object and enter that one;
    /// an equal but newly made state would not count.
    /// </summary>
    static bool Slashing(PlayerController c) => ReferenceEquals(c.CurrentState, c.V1MoonSlashState);

    [Fact]
    public void The_default_slash_flies_up_strikes_everything_flies_back_and_costs_half_the_health()
    {
        using var f = new GameFixture();
        var audio = Audio(f);
        // With 0.7 the end of the test can tell a restored scroll value from one simply reset to
        // 1.
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.7f);
        var c = SlashHero(f);
        var near = Target(new Vector3(5f, 0f, 0f), 5f);
        // Thirty units up is far outside the view, so a hit on this target shows that the strike
        // is not limited by distance or by what the camera sees.
        var farAway = Target(new Vector3(0f, 30f, 0f), 5f);
        c.Player.currentHealth = 40f;
        var start = c.transform.position;
        Slash(c);

        Assert.True(Slashing(c));
        // The physics step shrinks by the same factor as time, 0.02 * 0.2 = 0.004, while the
        // scroll stops completely.
        Assert.Equal((0.2f, 0.004f, 0f), (Time.timeScale, Time.fixedDeltaTime, WorldScrollRuntime.ScrollSpeedMultiplier));
        Assert.Equal(1, c.Player.ExternalDamageImmuneCount);
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.MoonSlash, c.SpineAnimator.mode);
        // The target lies 0.78 - 0.5 = 0.28 of the view height above its centre, and 0.28 * 12
        // units = 3.36.
        AssertNear(new Vector3(0f, 3.36f, 0f), c.V1MoonSlashState.TargetPosition); // viewport (0.5, 0.78)

        // The slash runs on unscaled time: 0.3 s here is half of the flight up although the world
        // runs at a fifth of its speed. Halfway, nothing has been struck yet.
        f.Engine.RunFor(0.3f);
        AssertNear(Vector3.Lerp(start, new Vector3(0f, 3.36f, 0f), 0.5f), c.transform.position, 1);
        Assert.Equal(5f, near.CurrentHealth);
        // Counted just before the strike, so the later check proves that the strike plays a single
        // sound however many targets it hits.
        int cues = audio.OneShotSfxAudioSource.oneShotCount;
        f.Engine.RunFor(0.35f);
        Assert.Equal((4f, 4f), (near.CurrentHealth, farAway.CurrentHealth));
        Assert.Equal(cues + 1, audio.OneShotSfxAudioSource.oneShotCount);
        c.Player.TakeDamage(30f);
        Assert.Equal(40f, c.Player.CurrentHealth); // immune while slashing
        // At 1.75 s the hero still hovers at the target point; the flight back comes only in the
        // last part of the slash.
        f.Engine.RunFor(1.1f);
        AssertNear(new Vector3(0f, 3.36f, 0f), c.transform.position);

        Assert.True(f.Engine.RunUntil(() => !Slashing(c), 0.7f));
        // Measured in unscaled time from the creation of the engine, so the frame run by SlashHero
        // is part of the total. The upper bound leaves one frame of 1/60 s for rounding.
        Assert.InRange(f.Engine.Time.unscaledTime, 2.4f, 2.45f + 1f / 60f);
        Assert.Same(c.NormalState, c.CurrentState);
        AssertNear(start, c.transform.position);
        // The cost is a share of the current health, 40 * 0.5 = 20, and is taken at the end, since
        // the health was still 40 during the slash.
        Assert.Equal(20f, c.Player.CurrentHealth);
        Assert.Equal((1f, 0.02f, 0.7f), (Time.timeScale, Time.fixedDeltaTime, WorldScrollRuntime.ScrollSpeedMultiplier));
        Assert.Equal(0, c.Player.ExternalDamageImmuneCount);
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.Normal, c.SpineAnimator.mode);
        c.Player.TakeDamage(10f);
        Assert.Equal(20f, c.Player.CurrentHealth); // 1 s of invincibility
        // Just past the second of invincibility, the same 10 damage counts again: 20 - 10 = 10.
        f.Engine.RunFor(1.05f);
        c.Player.TakeDamage(10f);
        Assert.Equal(10f, c.Player.CurrentHealth);
    }

    [Theory]
    [InlineData(0.2f, 0.004f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(0.01f, 0.001f)] // 0.0002 wanted; the engine's floor for the physics step is 0.001
    public void The_physics_step_slows_with_the_world(float slowScale, float step)
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        c.ItemEffects.moonSlashTimeScale = slowScale;
        Slash(c);
        // The time scale is written inside the collecting call, so no frame has to pass before
        // this check.
        Assert.Equal(slowScale, Time.timeScale);
        Assert.Equal(step, Time.fixedDeltaTime, 6);
        Assert.True(f.Engine.RunUntil(() => !Slashing(c), 3f));
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    /// <summary>
    /// Each row names a writer that the switch in the test below acts out; "nothing" has no case
    /// there and so changes nothing. The boss row is the subtle one: the boss writes 0, the very
    /// value the slash wrote, and 0 must still stay. A restore that only compared values would
    /// wrongly bring back 0.7, so it has to notice the write itself.
    /// </summary>
    public static TheoryData<string, float, float> WritesDuringTheSlash => new()
    {
        // what else writes during the slash; time scale and scroll afterwards (before: 0.8 and 0.7)
        { "nothing", 0.8f, 0.7f },
        { "pause opened and closed", 1f, 0.7f },
        { "boss stop line", 0.8f, 0f },
        { "tower encounter", 0.8f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(WritesDuringTheSlash))]
    public void The_restore_puts_back_only_what_nobody_else_wrote_since_the_slash_did(string writer, float scaleAfter, float scrollAfter)
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        Time.timeScale = 0.8f;
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.7f);
        Slash(c);
        f.Engine.RunFor(1f);
        switch (writer)
        {
            case "pause opened and closed":
                Time.timeScale = 0f;
                // A stopped world must also stop the slash's own clock, although that clock
                // ignores the slowdown. Two seconds of pause would otherwise use up the rest of
                // the slash.
                float elapsed = c.V1MoonSlashState.ElapsedTime;
                f.Engine.RunFor(2f);
                Assert.Equal(elapsed, c.V1MoonSlashState.ElapsedTime);
                // The closing pause writes 1, not the 0.8 from before, and that newer value is
                // what the slash must leave behind.
                Time.timeScale = 1f;
                break;
            case "boss stop line": WorldScrollRuntime.SetScrollSpeedMultiplier(0f); break;
            case "tower encounter": WorldScrollRuntime.SetScrollSpeedMultiplier(0.3f); break;
        }
        Assert.True(f.Engine.RunUntil(() => !Slashing(c), 1.5f));
        Assert.Equal((scaleAfter, 0.02f, scrollAfter), (Time.timeScale, Time.fixedDeltaTime, WorldScrollRuntime.ScrollSpeedMultiplier));
    }

    [Fact]
    public void Behind_a_pause_or_result_panel_the_slash_stands_still_and_its_end_leaves_the_world_stopped()
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        var target = Target(new Vector3(5f, 0f, 0f), 5f);
        c.Player.currentHealth = 40f;
        Slash(c);
        f.Engine.RunFor(0.3f);
        var at = c.transform.position;
        Time.timeScale = 0f; // the panel stops the world
        f.Engine.RunFor(5f);
        Assert.True(Slashing(c));
        Assert.Equal(at, c.transform.position);
        Assert.Equal(5f, target.CurrentHealth);
        Assert.Equal(40f, c.Player.CurrentHealth);

        // Unavoidable damage gets through the immunity of the slash, so the state can end while
        // the panel is still open.
        c.Player.TakeUnavoidableDamage(100f);
        Assert.Same(c.DeadState, c.CurrentState);
        // The two values part here: the time scale stays at the panel's 0, because the slash did
        // not write it last, while the physics step goes back to 0.02.
        Assert.Equal((0f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.Equal(0, c.Player.ExternalDamageImmuneCount);
    }

    [Fact]
    public void A_slash_taken_behind_a_pause_waits_for_it_to_end()
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        Time.timeScale = 0f;
        Slash(c);
        // Taken in a stopped world, the slash leaves the time scale at 0; slowing to 0.2 now would
        // set the world moving behind the pause.
        Assert.Equal((0f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        f.Engine.RunFor(3f);
        Assert.Equal(0f, c.V1MoonSlashState.ElapsedTime);
        Time.timeScale = 1f; // the pause closes
        // The limit of 2.5 s leaves room for the whole slash, which starts counting only now.
        Assert.True(f.Engine.RunUntil(() => !Slashing(c), 2.5f));
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_a_pause_closes_the_rest_of_the_slash_runs_with_the_world_slowed(bool takenBehindThePause)
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        if (takenBehindThePause)
        {
            Time.timeScale = 0f;
            Slash(c);
        }
        else
        {
            Slash(c);
            f.Engine.RunFor(0.5f);
            Time.timeScale = 0f;
        }
        f.Engine.RunFor(1f);
        Time.timeScale = 1f; // the pause closes
        // The slash needs one frame to see that the time scale is no longer 0 and to slow the
        // world again.
        f.Tick();
        // Every later frame runs slowed until the slash ends; then the world is back to full speed.
        while (Slashing(c))
        {
            Assert.Equal((0.2f, 0.004f), (Time.timeScale, Time.fixedDeltaTime));
            f.Tick();
            // A frame takes its delta from the scale set before it began, so even the frame that
            // ends the slash is slow: 0.2 / 60 = 0.0033 s.
            Assert.Equal(0.2f / 60f, f.Engine.Time.deltaTime, 6);
        }
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
    }

    [Fact]
    public void A_hero_killed_during_the_slash_gets_the_world_back_before_he_falls()
    {
        using var f = new GameFixture();
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.7f);
        var c = SlashHero(f);
        Slash(c);
        f.Engine.RunFor(1f);
        // Zeros differ from the expected values, so the test also fails if Died is never raised.
        var seen = (0f, 0f, 0f);
        // Reads the world inside the event, because its listeners must already find it restored; a
        // check after the call would miss a restore that came too late.
        c.Player.Died += p => seen = (Time.timeScale, Time.fixedDeltaTime, WorldScrollRuntime.ScrollSpeedMultiplier);
        c.Player.TakeUnavoidableDamage(1000f);
        Assert.Same(c.DeadState, c.CurrentState);
        Assert.Equal((1f, 0.02f, 0.7f), seen);
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.Normal, c.SpineAnimator.mode);
    }

    [Fact]
    public void A_health_cost_of_one_kills_the_hero_at_the_end()
    {
        using var f = new GameFixture();
        var c = SlashHero(f);
        // The whole current health is the price, so paying it leaves 0 and the slash ends in the
        // dead state instead of the normal one.
        c.ItemEffects.moonSlashCurrentHealthCostRatio = 1f;
        Slash(c);
        Assert.True(f.Engine.RunUntil(() => !Slashing(c), 3f));
        Assert.Same(c.DeadState, c.CurrentState);
        Assert.Equal(0f, c.Player.CurrentHealth);
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
    }

    [Theory]
    [InlineData("drink")]
    [InlineData("bind")]
    public void A_slash_cut_short_skips_the_strike_and_the_health_cost_and_restores_the_world(string by)
    {
        using var f = new GameFixture();
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.7f);
        var c = SlashHero(f);
        var target = Target(new Vector3(5f, 0f, 0f), 5f);
        c.Player.currentHealth = 40f;
        c.ItemInventory.milkCount = 1;
        Slash(c);
        // The strike falls between 0.3 and 0.65 s, as the first test shows, so the cut comes
        // before it.
        f.Engine.RunFor(0.3f);
        if (by == "drink") c.ItemInventory.TryUseMilkBottle(false, true, true);
        else c.Binding.AddBinding(new GameObject("T").AddComponent<KrovakTentacleController>(), 0f);
        Assert.False(Slashing(c));
        Assert.Equal((1f, 0.02f, 0.7f), (Time.timeScale, Time.fixedDeltaTime, WorldScrollRuntime.ScrollSpeedMultiplier));
        // Longer than a whole slash, so a strike or health cost that was still pending would show
        // up below.
        f.Engine.RunFor(3f);
        Assert.Equal(5f, target.CurrentHealth);
        Assert.Equal(40f, c.Player.CurrentHealth);
        Assert.Equal(0, c.Player.ExternalDamageImmuneCount);
    }

    [Fact]
    public void Without_a_camera_the_hero_slashes_two_units_above_himself()
    {
        using var f = new GameFixture(camera: false);
        var c = SlashHero(f, new Vector3(1f, -1f, 0.5f));
        Slash(c);
        // Only y changes, -1 + 2 = 1; x and z are the hero's own, including the depth of 0.5.
        AssertNear(new Vector3(1f, 1f, 0.5f), c.V1MoonSlashState.TargetPosition);
    }

    [Theory]
    [InlineData("slash")]
    [InlineData("drink")]
    public void A_restart_in_the_middle_leaves_neither_a_slow_physics_step_nor_drink_sounds(string during)
    {
        // The fixture brings no camera because the registered scene makes its own on each load.
        using var f = new GameFixture(camera: false);
        Audio(f);
        f.Engine.Scenes.Register("Arena", scene => GameFixture.MakeCamera());
        f.Engine.Boot("Arena");
        var c = SlashHero(f); // made in the loaded scene, so the reload destroys it
        c.ItemInventory.milkCount = 1;
        if (during == "slash") Slash(c);
        else c.ItemInventory.TryUseMilkBottle(false, true, true);
        f.Engine.RunFor(0.5f);
        Assert.Equal(during == "slash", Slashing(c));
        Assert.Equal(during == "slash" ? 0.004f : 0.02f, Time.fixedDeltaTime);
        Assert.Equal(during == "drink", DrinkLoopsPlaying());

        // This resets the time scale but not the physics step, so 0.02 can only return if the
        // slash restores it when the hero is destroyed.
        Time.timeScale = 1f; // the restart button sets it first
        SceneManager.LoadScene("Arena");
        f.Tick(2);
        Assert.False(c.IsAlive());
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.False(DrinkLoopsPlaying());
    }
}
