/*
 * Checks which state the player controller is in and what moves it between them: damage, death,
 * binding, drinking, overheating and melee. Each test makes a hero and usually runs one tick
 * first, because the controller has no state until its first frame and then enters Normal. After
 * that it calls Player, Binding, Laser or an entry method, or sets input, and compares
 * CurrentState with the controller's own state objects. Some changes happen inside the call and
 * others only at the next tick, and the tests tell these apart.
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class PlayerControllerTests
{
    static KrovakTentacleController Tentacle() => new GameObject("Tentacle").AddComponent<KrovakTentacleController>();

    /// <summary>
    /// MakeHero leaves the companion components in place before any frame has run. Single guards
    /// against a second input bridge or controller, and the laser must refer to the same Player
    /// that sits on the object.
    /// </summary>
    [Fact]
    public void The_controller_assembles_the_hero_and_starts_in_Normal()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var go = c.gameObject;
        Assert.NotNull(go.GetComponent<Player>());
        Assert.NotNull(go.GetComponent<PlayerMovement>());
        Assert.NotNull(go.GetComponent<PlayerAim>());
        Assert.NotNull(go.GetComponent<PlayerLaser>());
        Assert.NotNull(go.GetComponent<PlayerMelee>());
        Assert.NotNull(go.GetComponent<PlayerItemInventory>());
        Assert.NotNull(go.GetComponent<PlayerItemEffectController>());
        Assert.NotNull(go.GetComponent<PlayerBindingController>());
        Assert.NotNull(go.GetComponent<PlayerSpineAnimator>());
        Assert.NotNull(go.GetComponent<PlayerSpineHeadAimController>());
        Assert.Single(go.GetComponents<PlayerTouchInputBridge>());
        Assert.Single(go.GetComponents<PlayerController>());
        Assert.Same(go.GetComponent<Player>(), c.Laser.player);
        Assert.Null(c.CurrentState);
        f.Tick();
        Assert.Same(c.NormalState, c.CurrentState);
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// Health is zero before the first tick, so the hero must go to Dead without a damaging hit to
    /// send him there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hero_dead_at_the_first_frame_starts_dead_and_falls_spinning(bool disableColliders)
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(-4f, 0.5f, 0f));
        c.disableCollidersOnDeathFall = disableColliders;
        c.Player.currentHealth = 0f;
        f.Tick(30);
        Assert.Same(c.DeadState, c.CurrentState);
        Assert.True(c.IsDeathFallActive);
        // Half a second at 2.5 units a second would be 1.25 down. The check asks for only 0.4 of
        // that, a drop of 0.5 to below y = 0, so it does not depend on the exact fall.
        Assert.True(c.transform.position.y < 0.5f - 0.5f * 2.5f * 0.4f);
        Assert.NotEqual(0f, c.transform.eulerAngles.z);
        Assert.Equal(!disableColliders, c.GetComponent<BoxCollider2D>().enabled);
    }

    [Fact]
    public void The_death_fall_follows_its_velocity_and_gravity_and_stops_with_the_clock()
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(0f, 0f, 0f));
        f.Tick();
        c.deathFallInitialVelocity = new Vector2(1f, -2.5f);
        c.Player.TakeUnavoidableDamage(1000f);
        Assert.Same(c.DeadState, c.CurrentState);
        f.Tick(60, 0.01f);
        // x = vx t; y = vy t - g t^2 / 2, integrated with semi-implicit steps of 0.01 s
        Assert.Equal(0.6f, c.transform.position.x, 2);
        // Over 0.6 s this is -1.5 - 2.16 = -3.66. Updating speed before position overshoots by
        // about 12 * 0.01 * 0.6 / 2 = 0.036, which the margin of 0.05 covers on the lower side
        // only.
        Assert.InRange(c.transform.position.y, -1.5f - 0.5f * 12f * 0.36f - 0.05f, -1.5f - 0.5f * 12f * 0.36f);
        var stopped = c.transform.position;
        // Frames still run with the clock stopped, so the fall must advance by scaled time and not
        // by frame count.
        Time.timeScale = 0f;
        f.Tick(30);
        Assert.Equal(stopped, c.transform.position);
    }

    /// <summary>
    /// Both handlers note the state they see. Two entries of Dead show that each event was raised
    /// once and that the hero was already dead when Damaged reached this handler, with no Hurt in
    /// between.
    /// </summary>
    [Fact]
    public void A_killing_hit_goes_straight_to_Dead_and_the_later_Died_changes_nothing()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var seen = new List<PlayerState>();
        c.Player.Damaged += (p, d) => seen.Add(c.CurrentState);
        c.Player.Died += p => seen.Add(c.CurrentState);
        c.Player.currentHealth = 5f;
        c.Player.TakeDamage(50f);
        Assert.Equal(new PlayerState[] { c.DeadState, c.DeadState }, seen);
        f.Tick(10);
        Assert.Same(c.DeadState, c.CurrentState);
    }

    /// <summary>
    /// Damage comes before every tick, yet the stun must run out and not be extended. With about 9
    /// hurt frames and 1 normal one to a cycle, 24 frames hold two normal ones, near indexes 9 and
    /// 19.
    /// </summary>
    [Fact]
    public void Hurt_lasts_its_duration_and_continuous_hurting_damage_reenters_it_after_one_normal_frame()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var states = new List<PlayerState>();
        for (int i = 0; i < 24; i++)
        {
            // So small that 24 hits take only 0.24 health and the hero cannot die during the test.
            c.Player.TakeContinuousDamage(0.01f, false, true);
            f.Tick();
            states.Add(c.CurrentState);
        }
        int firstNormal = states.IndexOf(c.NormalState);
        Assert.InRange(firstNormal, 8, 9); // 0.15 s at 60 frames a second
        Assert.Same(c.HurtState, states[firstNormal + 1]);
        Assert.Equal(2, states.Count(s => ReferenceEquals(s, c.NormalState)));
        Assert.DoesNotContain(states, s => !ReferenceEquals(s, c.NormalState) && !ReferenceEquals(s, c.HurtState));
    }

    [Fact]
    public void The_hurt_hero_neither_moves_nor_aims_and_a_second_hit_does_not_restart_the_stun()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        c.hurtStateDuration = 0.5f;
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(5f, 0.55f)));
        f.Tick();
        // The new aim and the key are set before the hit, so input is waiting throughout the stun
        // and only the Hurt state holds it back.
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(0.22f, 5f)));
        f.Input.Press(KeyCode.D);
        c.Player.TakeContinuousDamage(1f, false, true);
        f.Tick(10);
        Assert.Equal(0f, c.transform.position.x);
        Assert.Equal(1f, c.Aim.AimDirection.x, 4);
        float elapsed = c.HurtState.ElapsedTime;
        c.Player.TakeContinuousDamage(1f, false, true);
        // An unchanged elapsed time shows that the second hit neither re-entered the state nor
        // reset its timer.
        Assert.Equal(elapsed, c.HurtState.ElapsedTime);
        // Together with the 10 frames above this makes about 0.57 s, just past the stun of 0.5 s
        // counted from the first hit. The tick after it gives Normal a frame in which to move and
        // aim.
        f.Engine.RunFor(0.4f);
        Assert.Same(c.NormalState, c.CurrentState);
        f.Tick();
        Assert.True(c.transform.position.x > 0f);
        Assert.True(c.Aim.AimDirection.y > 0.99f);
    }

    /// <summary>
    /// An ordinary hit still does damage and raises its event, but the state stays Bound. The
    /// binding then takes 6 health a second while the held key moves nothing, and the hero is free
    /// one tick after it is removed.
    /// </summary>
    [Fact]
    public void A_bound_hero_ignores_the_hurt_reaction_and_takes_the_binding_damage_while_held_in_place()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var tentacle = Tentacle();
        c.Binding.AddBinding(tentacle, 6f);
        Assert.Same(c.BoundState, c.CurrentState);
        bool damaged = false;
        c.Player.Damaged += (p, d) => damaged = true;
        c.Player.TakeDamage(10f);
        Assert.True(damaged);
        Assert.Same(c.BoundState, c.CurrentState);
        f.Input.Press(KeyCode.D);
        float before = c.Player.CurrentHealth;
        f.Engine.RunFor(1f);
        Assert.Equal(before - 6f, c.Player.CurrentHealth, 2);
        Assert.Equal(0f, c.transform.position.x);
        c.Binding.RemoveBinding(tentacle);
        f.Tick();
        Assert.Same(c.NormalState, c.CurrentState);
    }

    /// <summary>
    /// There are two ways for a binding to end without RemoveBinding: the tentacle is marked
    /// completed, or it is destroyed. The first must leave the other binding in force, and only the
    /// second frees the hero.
    /// </summary>
    [Fact]
    public void A_completed_tentacle_is_dropped_at_the_next_damage_tick_and_frees_the_hero()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var a = Tentacle();
        var b = Tentacle();
        c.Binding.AddBinding(a, 6f);
        c.Binding.AddBinding(b, 6f);
        a.completed = true;
        f.Tick();
        Assert.Equal(1, c.Binding.BindingCount);
        Object.Destroy(b);
        f.Tick();
        Assert.False(c.Binding.IsBound);
        Assert.Same(c.NormalState, c.CurrentState);
    }

    /// <summary>
    /// Entering the drink works at once even while bound. The binding is still there, so the next
    /// tick puts the hero back in Bound long before the 5 s are over.
    /// </summary>
    [Fact]
    public void A_drink_entered_while_bound_runs_one_frame_then_the_binding_takes_the_hero_back()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.Binding.AddBinding(Tentacle(), 0f);
        c.EnterMilkDrinkState(5f, 10f, false, true, true);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        f.Tick();
        Assert.Same(c.BoundState, c.CurrentState);
    }

    [Fact]
    public void Entry_points_send_a_dead_hero_to_Dead()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        // Health is written directly, so no damage event is raised. The entry methods have to
        // check it themselves to choose Dead over the state asked for.
        c.Player.currentHealth = 0f;
        c.EnterMilkDrinkState(5f, 10f, false, true, true);
        Assert.Same(c.DeadState, c.CurrentState);
        c.EnterV1MoonSlashState(null, Vector3.zero, 0.6f, 1.2f, 0.6f, 0.2f, 0.5f, 1f);
        c.EnterBoundState();
        c.EnterHurtState();
        Assert.Same(c.DeadState, c.CurrentState);
        // A binding reaches the controller by another way than the entry methods, and it too must
        // not take the hero out of Dead.
        c.Binding.AddBinding(Tentacle(), 6f);
        f.Tick(5);
        Assert.Same(c.DeadState, c.CurrentState);
    }

    [Fact]
    public void A_timed_drink_gives_whole_points_as_they_accrue_and_returns_to_play()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.EnterMilkDrinkState(1.5f, 10f, false, true, true);
        f.Engine.RunFor(1.5f);
        // 1.5 s at 10 points a second is 15. The range admits 14 because points are given whole,
        // and the last may still be a fraction short when the time is up.
        Assert.InRange(c.Player.Score, 14, 15);
        f.Tick();
        Assert.Same(c.NormalState, c.CurrentState);
    }

    /// <summary>
    /// Fire is held to the end. Heat needs about 3 s to fill, so the hero is still Normal at 2.9 s
    /// and Overheated within the next 0.2 s. From then on the beam must stay off until the heat is
    /// exactly zero.
    /// </summary>
    [Fact]
    public void An_overheat_holds_the_hero_in_Overheated_until_the_heat_is_back_at_zero_even_with_fire_held()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        HoldFire(f, new Vector2(8f, 0.5f));
        f.Engine.RunFor(2.9f);
        Assert.Same(c.NormalState, c.CurrentState);
        Assert.True(c.Laser.IsFiring);
        Assert.True(f.Engine.RunUntil(() => ReferenceEquals(c.CurrentState, c.OverheatedState), 0.2f));
        Assert.True(c.Laser.IsOverheated);
        int framesOverheated = 0;
        // The cap of 200 frames ends the loop if the hero never leaves the state, so the range
        // check below fails instead of the test hanging.
        while (ReferenceEquals(c.CurrentState, c.OverheatedState) && framesOverheated < 200)
        {
            Assert.False(c.Laser.IsFiring);
            f.Tick();
            framesOverheated++;
        }
        Assert.InRange(framesOverheated, 40, 42); // 2/3 s of cooling at 60 frames a second
        Assert.Equal(0f, c.Laser.Heat);
        // The button was never released, so the first full frame in Normal has to start the beam
        // again without a new press.
        f.Tick();
        Assert.True(c.Laser.IsFiring);
    }

    /// <summary>
    /// When both buttons are down in the same frame the laser wins and the swing is dropped, not
    /// kept for later. Both are then released for a frame, so the second right click is a fresh
    /// press with no fire beside it.
    /// </summary>
    [Fact]
    public void A_right_click_in_a_firing_frame_starts_no_swing_and_one_without_fire_does()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        HoldFire(f, new Vector2(8f, 0.5f));
        f.Input.SetMouseButton(1, true);
        f.Tick();
        Assert.True(c.Laser.IsFiring);
        Assert.Same(c.NormalState, c.CurrentState);
        f.Input.SetMouseButton(1, false);
        ReleaseFire(f);
        f.Tick();
        f.Input.SetMouseButton(1, true);
        f.Tick();
        Assert.Same(c.MeleeAttackState, c.CurrentState);
        f.Input.SetMouseButton(1, false);
        f.Engine.RunFor(0.3f);
        Assert.Same(c.NormalState, c.CurrentState);
    }

    /// <summary>
    /// Each name selects the setup in the switch below that puts the hero into that state before
    /// the right button is pressed.
    /// </summary>
    public static TheoryData<string> NonNormalStates => new() { "Overheated", "Hurt", "Bound", "MilkDrink" };

    [Theory]
    [MemberData(nameof(NonNormalStates))]
    public void Only_the_Normal_state_starts_swings(string state)
    {
        using var f = new GameFixture();
        var c = MakeHero();
        // Long enough that Hurt cannot run out in the frame with the press, which would let Normal
        // take over.
        c.hurtStateDuration = 5f;
        f.Tick();
        switch (state)
        {
            // The heat is filled first because Overheated lasts only while heat remains; entered
            // cold, it could end before the press is tested.
            case "Overheated": c.Laser.ForceFullOverheat(); c.ChangeToOverheatedState(); break;
            case "Hurt": c.Player.TakeContinuousDamage(1f, false, true); break;
            case "Bound": c.Binding.AddBinding(Tentacle(), 0f); break;
            case "MilkDrink": c.EnterMilkDrinkState(5f, 0f, false, false, false); break;
        }
        var before = c.CurrentState;
        f.Input.SetMouseButton(1, true);
        f.Tick();
        // The state from before the press must still be current, so the click may neither start a
        // swing nor end the state the hero is in.
        Assert.Same(before, c.CurrentState);
        Assert.NotSame(c.MeleeAttackState, c.CurrentState);
    }
}
