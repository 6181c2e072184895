/*
 * Drives a civilian through its states: waiting, an optional random stand or run, panic near the
 * hero, then flight to the right until it is switched off past the screen edge. Each test opens a
 * GameFixture, builds people with Civilian, adds a Hero where one is needed, and advances frames
 * before reading State, position, scale or the current clip. Random behaviour is handled by
 * calling ResetEntity until the wanted outcome comes up, or by sampling it many times. Tests about
 * random behaviour often leave the hero out, because a nearby hero would turn waiting into panic.
 */
using static Skyvar.Game.Tests.Enemies.PeopleKit;
using State = Skyvar.Game.Enemies.HumanController.HumanRuntimeState;

namespace Skyvar.Game.Tests.Enemies;

public class HumanControllerTests
{
    /// <summary>
    /// The rows sit 0.1 either side of a trigger distance of 3, in both directions.
    /// </summary>
    [Theory]
    [InlineData(-2.9f, -5f, true)]  // only x counts: far below, still close enough
    [InlineData(2.9f, 6f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(-3.1f, 0f, false)]
    public void A_waiting_civilian_panics_when_the_hero_is_close_along_x(float dx, float dy, bool panics)
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var h = Civilian(new Vector3(dx, dy, 0f));
        Assert.Equal(State.Waiting, h.State);
        f.Tick();
        Assert.Equal(panics ? State.Panic : State.Waiting, h.State);
    }

    [Fact]
    public void Without_a_hero_a_civilian_never_panics()
    {
        using var f = new GameFixture();
        var h = Civilian(Vector3.zero);
        f.Engine.RunFor(3f);
        Assert.Equal(State.Waiting, h.State);
    }

    [Fact]
    public void A_civilian_on_a_random_run_does_not_look_for_the_hero_until_it_waits_again()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        // With a run speed of zero it stays one unit from the hero, so only its state can be what
        // holds the panic back.
        var h = Civilian(new Vector3(1f, -4f, 0f), x => { x.randomizeEntryBehavior = true; x.entryRunSpeed = 0f; });
        // The entry behaviour is drawn anew at each reset, so this repeats until a run comes up.
        // The limit of 100 stops an endless loop, and the assertion below catches the case where
        // none came.
        for (int i = 0; i < 100 && h.State != State.EntryRun; i++) h.ResetEntity();
        Assert.Equal(State.EntryRun, h.State);
        f.Engine.RunFor(0.9f);
        Assert.Equal(State.EntryRun, h.State);
        f.Engine.RunUntil(() => h.State != State.EntryRun, 0.2f);
        Assert.Equal(State.Waiting, h.State); // its run of 1 s is over
        // The run hands over to waiting first, and the hero is noticed only on the following
        // frame.
        f.Tick();
        Assert.Equal(State.Panic, h.State);
    }

    [Fact]
    public void Random_behaviour_stands_or_runs_either_way_then_waits_within_the_range()
    {
        using var f = new GameFixture();
        // The range is reversed on purpose, and there is no hero to break the cycle with a panic.
        var h = Civilian(Vector3.zero, x => { x.randomizeEntryBehavior = true; x.randomBehaviorIntervalRange = new Vector2(3f, 1f); });
        var seen = new HashSet<(State, float)>();
        for (int i = 0; i < 200; i++)
        {
            h.ResetEntity();
            seen.Add((h.State, h.EntryRunDirection.x));
        }
        // Comparing whole sets proves two things: all three outcomes occur within 200 draws, and
        // no other pairing does, such as standing with a direction.
        Assert.Equal(new HashSet<(State, float)> { (State.EntryIdle, 0f), (State.EntryRun, -1f), (State.EntryRun, 1f) }, seen);

        var delays = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // Each round catches one wait as it begins, notes its delay, then lets it run out. The
            // 4 s limit leaves room for the longest delay of 3 s.
            f.Engine.RunUntil(() => h.State == State.Waiting, 2f);
            delays.Add(h.RandomBehaviorDelay);
            f.Engine.RunUntil(() => h.State != State.Waiting, 4f);
        }
        Assert.All(delays, d => Assert.InRange(d, 1f, 3f)); // the ends may come in either order
        // Delays can differ by 2 at most, so a spread above 1.5 rules out a fixed or barely
        // varying value.
        Assert.True(delays.Max() - delays.Min() > 1.5f);
    }

    [Fact]
    public void A_run_moves_at_its_speed_and_turns_the_art_and_a_stand_keeps_still()
    {
        using var f = new GameFixture();
        var h = Civilian(Vector3.zero, x =>
        {
            x.randomizeEntryBehavior = true;
            // Long enough that the state does not change by itself during the one-second
            // measurements below.
            x.entryBehaviorSeconds = 10f;
            x.transform.localScale = new Vector3(2f, 1.5f, 1f); // taken as the base at the first turn
        });
        // Repeats until the run goes right; a left run would satisfy the state but not the
        // expected sign of the scale.
        for (int i = 0; i < 100 && !(h.State == State.EntryRun && h.EntryRunDirection.x > 0f); i++) h.ResetEntity();
        Assert.Equal(-2f, h.transform.localScale.x); // art faces left, so running right mirrors it
        Assert.Equal(1.5f, h.transform.localScale.y);
        h.transform.position = Vector3.zero;
        f.Engine.RunFor(1f);
        Assert.Equal(2f, h.transform.position.x, 1);
        for (int i = 0; i < 100 && !(h.State == State.EntryRun && h.EntryRunDirection.x < 0f); i++) h.ResetEntity();
        Assert.Equal(2f, h.transform.localScale.x);
        for (int i = 0; i < 100 && h.State != State.EntryIdle; i++) h.ResetEntity();
        float x0 = h.transform.position.x;
        f.Engine.RunFor(1f);
        Assert.Equal(x0, h.transform.position.x, 4);
        Assert.Equal(2f, h.transform.localScale.x); // standing keeps the last facing
    }

    [Fact]
    public void A_street_civilian_raises_its_hands_then_flees_right_on_top_of_the_scroll_and_is_switched_off_past_the_edge()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var h = Civilian(new Vector3(-2f, -4f, 0f), x => { x.affectedByWorldScroll = true; x.worldScrollSpeed = 3.2f; x.fleeSpeed = 6f; });
        var anim = h.GetComponent<SpriteFrameAnimator>();
        f.Tick();
        Assert.Equal(State.Panic, h.State);
        Assert.Equal(SpriteFrameAnimationKind.HandsUp, anim.CurrentKind);
        // Panic has to give way to flight within 2.1 s.
        f.Engine.RunUntil(() => h.State == State.Flee, 2.1f);
        Assert.Equal(State.Flee, h.State);
        Assert.Equal(SpriteFrameAnimationKind.Move, anim.CurrentKind);
        // A negative x scale is the mirrored art, which means facing right.
        Assert.True(h.transform.localScale.x < 0f);
        float x0 = h.transform.position.x;
        f.Engine.RunFor(1f);
        // Flight and scroll add up: 6 to the right less 3.2 to the left is 2.8 units in one
        // second.
        Assert.Equal(x0 + 6f - 3.2f, h.transform.position.x, 1);
        Assert.True(f.Engine.RunUntil(() => !h.gameObject.activeSelf, 8f));
        // Switched off at viewport x 1.08 (world 12.373 with the content camera).
        Assert.InRange(h.transform.position.x, 12.37f, 12.45f);
    }

    /// <summary>
    /// Each row holds a label, a change to the civilian, the state expected after 2.5 s and whether
    /// it is still active at the end. Only the plain street civilian meets every condition for
    /// being switched off.
    /// </summary>
    public static TheoryData<string, Action<HumanController>, State, bool> Flights => new()
    {
        { "rooftop", x => x.ConfigureAsBuildingTopHuman(), State.Panic, true },
        { "flees left", x => x.fleeDirection = new Vector2(-1f, 0f), State.Flee, true },
        { "edge rule off", x => x.despawnWhenFleeRightOffscreen = false, State.Flee, true },
        { "street", x => { }, State.Flee, false },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Who_flees_and_who_is_switched_off_at_the_right_edge(string _, Action<HumanController> setup, State after, bool stillOn)
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(9f, 0f, 0f));
        var h = Civilian(new Vector3(10f, -4f, 0f), x => x.fleeSpeed = 10f);
        setup(h);
        // The panic is over by 2.1 s, leaving at least 0.4 s of flight at speed 10. The street
        // civilian therefore passes the edge from x 10 already during this run, and its State
        // still reads Flee once it is inactive.
        f.Engine.RunFor(2.5f);
        Assert.Equal(after, h.State);
        hero.transform.position = new Vector3(-100f, 0f, 0f);
        // Puts the ones still active just left of the edge at about 12.37, so that running right
        // for 3 s would certainly cross it.
        h.transform.position = new Vector3(11.5f, -4f, 0f);
        f.Engine.RunFor(3f);
        Assert.Equal(stillOn, h.gameObject.activeSelf);
    }

    [Fact]
    public void A_rooftop_civilian_stays_put_and_keeps_its_hands_up_for_good()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        // Both flags are switched on first so that the checks below show the rooftop setup turning
        // them off.
        var h = Civilian(new Vector3(1f, 5f, 0f), x => { x.randomizeEntryBehavior = true; x.affectedByWorldScroll = true; });
        h.ConfigureAsBuildingTopHuman();
        Assert.Equal(State.Waiting, h.State);
        Assert.False(h.affectedByWorldScroll);
        Assert.False(h.randomizeEntryBehavior);
        Assert.False(h.despawnWhenFleeRightOffscreen);
        Assert.True(h.stayPanickedInsteadOfFleeing);
        // Ten seconds is several times the normal panic, so a delayed flight would show up here.
        f.Engine.RunFor(10f);
        Assert.Equal(State.Panic, h.State);
        Assert.Equal(new Vector3(1f, 5f, 0f), h.transform.position);
    }

    [Fact]
    public void With_the_scroll_stopped_a_still_civilian_stands_until_it_flees()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-50f, 0f, 0f));
        var h = Civilian(new Vector3(0f, -4f, 0f), x => { x.affectedByWorldScroll = true; x.panicSeconds = 0.5f; });
        // Stops the scroll through the shared multiplier while the civilian's own scroll flag
        // stays on.
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f);
        f.Engine.RunFor(2f);
        Assert.Equal(0f, h.transform.position.x);
        // One unit away is within the trigger distance, and 0.6 s then outlasts the shortened
        // panic of 0.5 s.
        hero.transform.position = new Vector3(1f, 0f, 0f);
        f.Engine.RunFor(0.6f);
        Assert.Equal(State.Flee, h.State);
        f.Engine.RunFor(0.5f);
        // Flight is the civilian's own movement, so a stopped scroll does not hold it back.
        Assert.True(h.transform.position.x > 1f);
    }

    [Fact]
    public void A_panic_without_a_hands_up_clip_shows_the_idle_clip_and_one_without_an_animator_still_moves()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var bare = Civilian(new Vector3(1f, 0f, 0f), clips: false, setup: x => x.panicSeconds = 0.1f);
        // The clip exists but has no frames, which must count as having no clip at all.
        var idleOnly = Civilian(new Vector3(-1f, 0f, 0f), x => x.GetComponent<SpriteFrameAnimator>().handsUpClip.frames = Array.Empty<Sprite>());
        f.Tick();
        Assert.Equal(SpriteFrameAnimationKind.Idle, idleOnly.GetComponent<SpriteFrameAnimator>().CurrentKind);
        Assert.Equal(State.Panic, idleOnly.State);
        f.Engine.RunFor(0.5f);
        Assert.Equal(State.Flee, bare.State);
        Assert.True(bare.transform.position.x > 2f);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Enabling_again_resets_to_full_health_and_a_fresh_wait()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var h = Civilian(new Vector3(1f, 0f, 0f));
        h.ApplyGameplayDamage(new GameplayDamageInfo(4f, GameplayDamageType.Laser, null, Vector2.zero));
        f.Tick();
        Assert.Equal(State.Panic, h.State);
        h.gameObject.SetActive(false);
        // Fifty units from the hero, so the old panic has no reason to return after enabling.
        h.transform.position = new Vector3(50f, 0f, 0f);
        h.gameObject.SetActive(true);
        // The 4 points of damage are gone: enabling restores 10, not the 6 left before.
        Assert.Equal(10f, h.CurrentHealth);
        Assert.Equal(State.Waiting, h.State);
        Assert.Equal(0f, h.StateTimer);
        Assert.NotNull(h.GetComponent<EnemyYSortingController>());
        Assert.NotNull(h.GetComponent<EnemyShadowController>());
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2f)]
    public void Validation_raises_the_values_and_the_despawn_line_to_their_floors(float value, float despawnX)
    {
        using var f = new GameFixture();
        var h = Civilian(Vector3.zero);
        // One assignment gives all six fields the same input, so they can be compared as a group
        // below.
        h.fleeTriggerDistance = h.fleeSpeed = h.panicSeconds = h.entryBehaviorSeconds = h.entryRunSpeed = h.worldScrollSpeed = value;
        // The ends are limited separately and not sorted: (2, -5) becomes (2, 0). Code reading
        // this range must accept a larger first end.
        h.randomBehaviorIntervalRange = new Vector2(value, -5f);
        h.rightDespawnViewportX = value;
        h.Validate();
        float v = Mathf.Max(0f, value);
        Assert.Equal(new[] { v, v, v, v, v, v }, new[] { h.fleeTriggerDistance, h.fleeSpeed, h.panicSeconds, h.entryBehaviorSeconds, h.entryRunSpeed, h.worldScrollSpeed });
        Assert.Equal(new Vector2(v, 0f), h.randomBehaviorIntervalRange);
        Assert.Equal(despawnX, h.rightDespawnViewportX);
    }
}
