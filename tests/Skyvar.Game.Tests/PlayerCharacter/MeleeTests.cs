/*
 * Checks the hero's melee swing: when its hit lands, what it strikes, how targets are pushed, and
 * its immunity window and cooldown. The helpers build a hero aiming right, start a swing with one
 * press of the right button, and place actors and building chunks in the struck circle. The tests
 * then count frames from the swing and read health, positions, states and the number of live hit
 * effects. Swing itself runs one frame, which the later frame counts have to allow for.
 */
using Skyvar.Content.Templates;
using Skyvar.Game.Bosses;
using Skyvar.Game.Buildings;

namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class MeleeTests
{
    const float Dt = 1f / 60f;

    /// <summary>A hero at the origin aiming straight right (the circle's centre at (1.4, 0)), with the hit effect.</summary>
    static PlayerController Hero(GameFixture f)
    {
        // The templates are registered before the load, which looks the effect up by its path.
        VfxTemplates.Register(f.Engine);
        var c = MakeHero();
        c.Melee.meleeHitVfxPrefab = f.Engine.Resources.Load<GameObject>(HeroTemplate.MeleeHitVfxPath);
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(40f, 0.55f)));
        // The controller has no state until its first frame. This tick brings it to Normal, the
        // state that can start a swing, and lets the aim take the mouse position.
        f.Tick();
        return c;
    }

    /// <summary>Presses the right button for one frame: the swing starts in that frame.</summary>
    static void Swing(GameFixture f)
    {
        f.Input.SetMouseButton(1, true);
        f.Tick();
        // The release is set without a tick, so it takes effect in the next frame the caller runs.
        f.Input.SetMouseButton(1, false);
    }

    /// <summary>
    /// The trigger box is 0.5 wide, so its near edge lies 0.25 left of x. Health starts at 100 and
    /// a hit takes 30, which is where the 70 and 40 in the tests come from.
    /// </summary>
    static GameplayEntity Actor(float x, float y = 0f, GameplayEntityTeam team = GameplayEntityTeam.Enemy)
    {
        var go = new GameObject("Actor") { layer = 7 };
        go.transform.position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.5f, 1f);
        var e = go.AddComponent<GameplayEntity>();
        e.team = team;
        e.maxHealth = e.currentHealth = 100f;
        return e;
    }

    /// <summary>
    /// The world position is set after parenting, so x is a world coordinate even when the parent
    /// stands elsewhere.
    /// </summary>
    static DestructibleBuildingChunk Chunk(float x, Transform parent = null)
    {
        var go = new GameObject("Chunk") { layer = 6 };
        go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, 0f, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        var chunk = go.AddComponent<DestructibleBuildingChunk>();
        chunk.maxHealth = chunk.currentHealth = 100f;
        return chunk;
    }

    /// <summary>
    /// Counts effects still alive in the scene. The tests use it as the number of targets struck,
    /// so they must call it soon after the hit.
    /// </summary>
    static SpineVfxPlayer[] Effects() => Object.FindObjectsOfType<SpineVfxPlayer>();

    /// <summary>
    /// Team, whether the target allows knockback, and its final x. From x = 2 the push adds 4,
    /// giving 6; a human, or an enemy that refuses it, stays at 2.
    /// </summary>
    public static TheoryData<GameplayEntityTeam, bool, float> Pushes => new()
    {
        { GameplayEntityTeam.Enemy, true, 6f },
        { GameplayEntityTeam.Human, true, 2f },
        { GameplayEntityTeam.Enemy, false, 2f },
    };

    /// <summary>
    /// Brackets the hit between two neighbouring frames: nothing after 4 further ticks, full damage
    /// after 5. The position is then read once in mid-slide and once at the end, so a target that
    /// jumps straight to its final place would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_hit_lands_at_its_delay_and_only_enemies_that_allow_it_slide_away(GameplayEntityTeam team, bool knockable, float endX)
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var target = Actor(2f, team: team);
        target.canBeMeleeKnockedBack = knockable;
        Swing(f);
        Assert.Same(c.MeleeAttackState, c.CurrentState);
        f.Tick(4); // 0.067 s
        Assert.Equal(100f, target.currentHealth);
        Assert.Empty(Effects());
        f.Tick(); // 0.083 s: the hit
        Assert.Equal(70f, target.currentHealth);
        var hit = Assert.Single(Effects());
        AssertNear(new Vector3(1.75f, 0f, 0f), hit.transform.position); // the collider's point nearest the hero
        f.Engine.RunFor(0.12f);
        if (endX > 2f) Assert.InRange(target.transform.position.x, 3f, 5f); // on its way
        f.Engine.RunFor(0.3f);
        Assert.Equal(endX, target.transform.position.x, 3);
        // The motor must be gone once the slide is over; targets that are not pushed must not have
        // one either.
        Assert.Null(target.GetComponent<MeleeKnockbackMotor>());
    }

    /// <summary>A damageable that is not an entity, counting its hits.</summary>
    sealed class Dummy : Behaviour, IGameplayDamageable
    {
        /// <summary>
        /// Keeps each hit in full, so a test can check the count, damage, type and source together.
        /// </summary>
        public readonly List<GameplayDamageInfo> hits = new();
        public bool CanTakeGameplayDamage => true;
        public void ApplyGameplayDamage(GameplayDamageInfo info) => hits.Add(info);
    }

    /// <summary>
    /// Five colliders belong to three targets: the arm to the actor, the piece to the chunk, and
    /// the dummy on its own. One swing must therefore give 30 damage to each and three effects, not
    /// five. The second swing shows that the record of struck targets does not carry over.
    /// </summary>
    [Fact]
    public void Each_actor_and_chunk_is_struck_once_per_swing_however_many_colliders_it_has()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var actor = Actor(1.2f, team: GameplayEntityTeam.Npc); // it stays where it is for the second swing
        var part = new GameObject("Arm") { layer = 7 };
        part.transform.SetParent(actor.transform, false);
        part.transform.localPosition = new Vector3(0.3f, 0.3f, 0f);
        part.AddComponent<CircleCollider2D>().radius = 0.2f;
        var chunk = Chunk(1.6f, null);
        var piece = new GameObject("Piece") { layer = 6 };
        piece.transform.SetParent(chunk.transform, false);
        piece.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        var dummy = new GameObject("Dummy") { layer = 7 };
        dummy.transform.position = new Vector3(1.4f, -0.5f, 0f);
        dummy.AddComponent<CircleCollider2D>().radius = 0.2f;
        var d = dummy.AddComponent<Dummy>();

        Swing(f);
        f.Engine.RunFor(0.1f);
        Assert.Equal(70f, actor.currentHealth);
        Assert.Equal(70f, chunk.CurrentHealth);
        var info = Assert.Single(d.hits);
        Assert.Equal((30f, GameplayDamageType.Melee), (info.Damage, info.DamageType));
        Assert.Same(c.gameObject, info.SourceObject);
        Assert.Equal(3, Effects().Length);

        // Brings the time since the first swing to about 0.5 s, past both the swing and its
        // cooldown.
        f.Engine.RunFor(0.4f);
        Swing(f); // the next swing strikes them all again
        f.Engine.RunFor(0.1f);
        Assert.Equal(40f, actor.currentHealth);
        Assert.Equal(40f, chunk.CurrentHealth);
        Assert.Equal(2, d.hits.Count);
    }

    /// <summary>
    /// Floor_1 has no collider and is met through its child chunk, while Floor_2 has its own. The
    /// street chunk is the control: it loses 30 in the same swing, so the towers' full health
    /// cannot come from a miss.
    /// </summary>
    [Fact]
    public void Tower_floors_and_their_chunks_show_the_hit_and_take_no_damage()
    {
        using var f = new GameFixture();
        Hero(f);
        var floorWithChunk = new GameObject("Floor_1") { layer = 6 };
        floorWithChunk.transform.position = new Vector3(1.2f, 0f, 0f);
        floorWithChunk.AddComponent<OrvaneTowerFloor>();
        var towerChunk = Chunk(1.4f, floorWithChunk.transform);
        var bareFloor = new GameObject("Floor_2") { layer = 6 };
        bareFloor.transform.position = new Vector3(1.8f, 0.2f, 0f);
        bareFloor.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.3f);
        bareFloor.AddComponent<OrvaneTowerFloor>();
        var street = Chunk(1.6f);

        Swing(f);
        f.Engine.RunFor(0.1f);
        Assert.Equal(100f, towerChunk.CurrentHealth);
        Assert.Equal(70f, street.CurrentHealth);
        Assert.Equal(3, Effects().Length); // the tower chunk (its floor counts as struck), the bare floor, the street chunk
    }

    [Fact]
    public void A_disabled_chunk_is_never_broken_again()
    {
        using var f = new GameFixture();
        Hero(f);
        var debris = Chunk(1.4f);
        // Only the chunk component is disabled. Its collider remains in the circle, so the swing
        // has to look at the component's state to leave it alone.
        debris.enabled = false;
        Swing(f);
        f.Engine.RunFor(0.1f);
        Assert.Equal(100f, debris.CurrentHealth);
    }

    public static TheoryData<int, bool> HitsDuringSwing => new()
    {
        // frames into the swing when an enemy bullet strikes, and whether it lands (and interrupts the swing)
        { 1, true },   // 0.017 s: before the window
        { 6, false },  // 0.1 s: inside 0.02..0.18
        { 12, true },  // 0.2 s: after it
    };

    /// <summary>
    /// A normal hit of 10 is tried before, inside and after the window, and 5 points of radiation
    /// must get through each time: 90 - 5 = 85 where the hit landed, 100 - 5 = 95 where it was
    /// refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitsDuringSwing))]
    public void The_invincibility_window_turns_away_normal_hits_but_not_radiation(int frames, bool lands)
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var target = Actor(2f);
        Swing(f);
        // Swing has already run the first frame, so one less is needed here; for 1 no further
        // frame runs.
        f.Tick(frames - 1);
        Assert.Equal(!lands, c.Player.IsDamageInvincible);
        c.Player.TakeDamage(10f);
        Assert.Equal(lands ? 90f : 100f, c.Player.currentHealth);
        Assert.Same(lands ? c.HurtState : c.MeleeAttackState, c.CurrentState);
        c.Player.TakeContinuousDamage(5f, false, false); // radiation
        Assert.Equal(lands ? 85f : 95f, c.Player.currentHealth);
        f.Engine.RunFor(0.4f);
        // The immunity is a count, so it has to return to exactly zero both after an interrupted
        // swing and after a complete one.
        Assert.Equal(0, c.Player.ExternalDamageImmuneCount);
        // interrupted before its hit, a swing deals nothing; after it, its hit stands
        Assert.Equal(frames < 5 ? 100f : 70f, target.currentHealth);
    }

    /// <summary>
    /// Each name selects a case in the switch below. "finishes" does nothing there and leaves the
    /// swing to end by itself in the ticks that follow.
    /// </summary>
    public static TheoryData<string> Interruptions => new() { "dies", "drinks", "is bound", "finishes" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Whatever_ends_a_swing_inside_the_window_lowers_the_immunity_it_raised(string how)
    {
        using var f = new GameFixture();
        var c = Hero(f);
        Swing(f);
        // Five frames after the press the window is open, so the interruption comes while the
        // count is 1 and leaving the state must lower it.
        f.Tick(5);
        Assert.Equal(1, c.Player.ExternalDamageImmuneCount);
        switch (how)
        {
            case "dies": c.Player.TakeUnavoidableDamage(1000f); break;
            case "drinks": c.EnterMilkDrinkState(5f, 0f, false, false, false); break;
            case "is bound": c.Binding.AddBinding(new GameObject("Tentacle").AddComponent<KrovakTentacleController>(), 0f); break;
            case "finishes": break;
        }
        // Twenty frames, about 0.33 s, are enough for an uninterrupted swing to run out too, so
        // the same checks fit all the cases.
        f.Tick(20);
        Assert.NotSame(c.MeleeAttackState, c.CurrentState);
        Assert.Equal(0, c.Player.ExternalDamageImmuneCount);
    }

    /// <summary>
    /// The two times bracket the cooldown, which runs from the start of the swing and not from its
    /// end: a press 0.3 s later is refused and one 0.36 s later is accepted.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.36f, true)]
    public void A_new_swing_waits_for_the_cooldown_from_the_start_of_the_last(float later, bool starts)
    {
        using var f = new GameFixture();
        var c = Hero(f);
        Swing(f);
        float start = Time.time;
        // The slack of 0.001 keeps float rounding from missing the intended frame and running one
        // too many.
        f.Engine.RunUntil(() => Time.time >= start + later - 0.001f, 1f);
        // The earlier swing is already over here, so a refusal below can come only from the
        // cooldown and not from the state.
        Assert.Same(c.NormalState, c.CurrentState);
        Swing(f);
        Assert.Equal(starts, ReferenceEquals(c.MeleeAttackState, c.CurrentState));
    }

    /// <summary>
    /// With distance 0 the circle lies on the hero, and the actor shares his position, so there is
    /// no direction from one to the other. The push must use the aim instead: straight up by 4,
    /// from (0, 0) to (0, 4).
    /// </summary>
    [Fact]
    public void An_actor_standing_on_the_hero_is_pushed_along_the_aim()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        c.Melee.attackDistance = 0f;
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(0.22f, 5.55f))); // straight up from the eye
        var target = Actor(0f);
        Swing(f);
        f.Engine.RunFor(0.5f);
        Assert.Equal(70f, target.currentHealth);
        AssertNear(new Vector3(0f, 4f, 0f), target.transform.position, 3);
    }

    [Fact]
    public void The_right_button_spends_no_swing_while_the_interface_blocks_input()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var ui = new GameObject("GameplayCanvas").AddComponent<GameplayUiController>();
        ui.resultStarted = true;
        Swing(f);
        Assert.Same(c.NormalState, c.CurrentState);
        ui.resultStarted = false;
        // Gives the button's release a frame of its own, so that the next Swing counts as a new
        // press.
        f.Tick();
        Swing(f); // no cooldown was started by the blocked press
        Assert.Same(c.MeleeAttackState, c.CurrentState);
    }

    /// <summary>
    /// Negative values become 0, but the radius and the attack duration have a floor of 0.01 and so
    /// can never be zero. The tuple lists the fields in the order they are set above.
    /// </summary>
    [Fact]
    public void Designer_values_are_clamped_when_edited()
    {
        using var f = new GameFixture();
        var m = new GameObject("M").AddComponent<PlayerMelee>();
        m.meleeDamage = -1f; m.attackDistance = -1f; m.attackRadius = 0f; m.hitDelaySeconds = -1f;
        m.attackDurationSeconds = 0f; m.attackCooldownSeconds = -1f; m.knockbackDistance = -2f; m.knockbackDuration = -1f;
        m.invincibilityStartDelaySeconds = -1f; m.invincibilityDurationSeconds = -1f;
        m.Validate();
        Assert.Equal((0f, 0f, 0.01f, 0f, 0.01f, 0f, 0f, 0f, 0f, 0f),
            (m.meleeDamage, m.attackDistance, m.attackRadius, m.hitDelaySeconds, m.attackDurationSeconds, m.attackCooldownSeconds,
             m.knockbackDistance, m.knockbackDuration, m.invincibilityStartDelaySeconds, m.invincibilityDurationSeconds));
    }
}
