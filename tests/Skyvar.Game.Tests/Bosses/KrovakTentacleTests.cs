/*
 * Drives tentacles built by `MakeTentacle` through simulated time and checks growth, aiming,
 * binding, damage, breaking and drawing. Each test sets up a fixture, a chest transform and
 * usually a hero, advances the clock with `RunFor` or `Tick`, then reads the tentacle's state. The
 * results depend on elapsed time, so the durations are chosen to land just before or after a
 * growth step, a re-aim or the end of the debris lifetime. Each test disposes its own fixture, and
 * no scene objects are shared between tests.
 */
using Skyvar.Content;
using Skyvar.Content.Templates;
using Skyvar.Game.Tests.PlayerCharacter;
using static Skyvar.Game.Tests.Bosses.BossKit;

namespace Skyvar.Game.Tests.Bosses;

/// <summary>
/// Unless a test overrides them, the builder's defaults set the timing: 8 segments over 1.2 s show
/// a new one each 0.15 s, re-aims fall at 0.35, 0.70 and 1.05 s, and a segment has 20 health. Tests
/// that need growth to run on pass `misses: 0`, because the third miss would otherwise freeze the
/// tentacle at 1.05 s.
/// </summary>
public class KrovakTentacleTests
{
    /// <summary>
    /// With the hero at the origin the path points left along y = 0, so any sideways bend shows up
    /// directly as a y value.
    /// </summary>
    static readonly Vector3 ChestAt = new(4f, 0f, 0f);

    /// <summary>
    /// Returns the fixture for the caller to dispose. A deconstructed tuple cannot be declared with
    /// `using`, which is why callers add `using var _f = f`. The hero defaults to the origin, 4
    /// units left of the chest.
    /// </summary>
    static (GameFixture f, Transform root, Player hero) Rig(Vector3? heroAt = null)
    {
        var f = new GameFixture();
        var root = new GameObject("Chest").transform;
        root.position = ChestAt;
        var hero = MakePlayer(heroAt ?? Vector3.zero);
        return (f, root, hero);
    }

    /// <summary>
    /// Compares x and y only; a difference in z passes unnoticed.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.InRange(actual.x, expected.x - tolerance, expected.x + tolerance);
        Assert.InRange(actual.y, expected.y - tolerance, expected.y + tolerance);
    }

    [Fact]
    public void The_path_runs_from_the_chest_to_a_point_short_of_the_hero_and_bends_sideways_in_between()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        // Swing, bends and curve offset each push the path sideways, so all are zeroed to get a
        // straight line.
        var straight = MakeTentacle(root, hero, swing: 0f, bends: 0, bendAmplitude: 0f, curveOffset: 0f);
        // The aim stops 1.1 short of the hero at x = 0, which leaves a path 2.9 long from the
        // chest at x = 4.
        AssertNear(new Vector3(1.1f, 0f, 0f), straight.CurrentAimPoint);
        AssertNear(ChestAt, straight.GetPathPoint(0f));
        AssertNear(straight.CurrentAimPoint, straight.GetPathPoint(1f));
        for (float t = 0.1f; t < 1f; t += 0.1f) Assert.Equal(0f, straight.GetPathPoint(t).y, 4);

        var bent = MakeTentacle(root, hero, swing: 0.25f, curveOffset: 2f);
        AssertNear(ChestAt, bent.GetPathPoint(0f));
        AssertNear(bent.CurrentAimPoint, bent.GetPathPoint(1f));
        // Both ends stay pinned whatever the bend, so the offset has to be looked for inside the
        // path.
        Assert.True(Math.Abs(bent.GetPathPoint(0.3f).y) > 0.3f);
    }

    /// <summary>
    /// With 0.8 s for 8 segments, one appears per 0.1 s: 0.4 s is half the growth and shows 4. The
    /// last row runs past full growth and must stay at 8.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.4f, 4)]
    [InlineData(0.7f, 7)]
    [InlineData(0.85f, 8)]
    public void Segments_appear_one_by_one_as_the_growth_reaches_them_and_sit_on_the_path(float seconds, int shown)
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, extendSeconds: 0.8f, misses: 0);
        Assert.Equal(0, ShownCount(t));
        f.Engine.RunFor(seconds);
        Assert.Equal(shown, ShownCount(t));
        Assert.Equal(Enumerable.Range(0, shown), t.Segments.Where(s => s.IsActiveSegment).Select(s => s.SegmentIndex));
        var tip = t.Segments[shown - 1];
        // Segment i sits in the middle of its eighth of the path, at (i + 0.5) / 8. With 4 shown
        // the tip has index 3 and sits at 3.5 / 8 = 0.4375.
        AssertNear(t.GetPathPoint((shown - 0.5f) / 8f), tip.transform.position);
        Assert.All(t.Segments, s => Assert.Equal(0.9f, s.transform.lossyScale.x, 4));
        // A segment not yet reached by the growth must not be touchable, so its collider stays off
        // until it is shown.
        Assert.All(t.Segments, s => Assert.Equal(s.IsActiveSegment, s.SegmentCollider.enabled));
    }

    [Fact]
    public void A_one_segment_tentacle_puts_it_halfway_along_the_path()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        // The same mid-slot rule gives (0 + 0.5) / 1 = 0.5 for a lone segment. The run of 1.5 s
        // outlasts the 1.2 s growth.
        var t = MakeTentacle(root, hero, segments: 1, misses: 0, swing: 0f);
        f.Engine.RunFor(1.5f);
        Assert.Equal(1, ShownCount(t));
        AssertNear(t.GetPathPoint(0.5f), t.Segments[0].transform.position);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void Three_re_aims_without_a_bind_freeze_the_tentacle_and_zero_means_it_grows_on(int misses, bool stops)
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, misses: misses);
        hero.transform.position = new Vector3(0f, 2f, 0f); // the re-aims follow him
        // Two re-aims have passed by 1.0 s, at 0.35 and 0.70 s; the third, at 1.05 s, falls inside
        // the next 0.12 s.
        f.Engine.RunFor(1.0f);
        Assert.False(t.IsExtensionStopped);
        Assert.True(t.CurrentAimPoint.y > 0.5f);
        f.Engine.RunFor(0.12f);
        Assert.Equal(stops, t.IsExtensionStopped);
        f.Engine.RunFor(0.5f);
        // Freezing at 1.05 s leaves growth at 1.05 / 1.2 = 0.875, which is 7 of 8 segments.
        // Without the freeze the eighth appears by 1.2 s.
        Assert.Equal(stops ? 7 : 8, ShownCount(t));
        Assert.Equal(stops ? 3 : 0, t.MissedAimCount); // with 0 the re-aims are not counted
    }

    [Fact]
    public void A_frozen_tentacle_keeps_its_shape_and_follows_the_chest()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        // Swing keeps its default here, so an exact match after the move also shows that a frozen
        // tentacle no longer sways.
        var t = MakeTentacle(root, hero);
        f.Engine.RunFor(1.3f);
        Assert.True(t.IsExtensionStopped);
        var before = t.Segments.Where(s => s.IsActiveSegment).Select(s => s.transform.position).ToArray();
        root.position += new Vector3(0.5f, 1f, 0f);
        f.Tick();
        var after = t.Segments.Where(s => s.IsActiveSegment).Select(s => s.transform.position).ToArray();
        for (int i = 0; i < before.Length; i++) AssertNear(before[i] + new Vector3(0.5f, 1f, 0f), after[i]);
    }

    [Fact]
    public void Only_the_newest_three_shown_segments_follow_a_new_aim()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        // Swing is off so that only a re-aim can move a segment.
        var t = MakeTentacle(root, hero, misses: 0, swing: 0f);
        f.Engine.RunFor(0.9f); // progress 0.75: segments 0..5 shown, 0..2 locked
        Assert.Equal(6, ShownCount(t));
        var locked = t.Segments.Take(3).Select(s => s.transform.position).ToArray();
        var tip = t.Segments[5].transform.position;
        hero.transform.position = new Vector3(0f, 3f, 0f);
        // Time goes from 0.9 to 1.1 s and crosses the re-aim at 1.05 s. By then 7 segments are
        // shown, so segment 5 is still among the newest three and may move.
        f.Engine.RunFor(0.2f); // one re-aim
        for (int i = 0; i < 3; i++) AssertNear(locked[i], t.Segments[i].transform.position, 1e-4f);
        Assert.True(t.Segments[5].transform.position.y - tip.y > 0.2f);
    }

    [Fact]
    public void A_hero_who_comes_within_reach_of_a_segment_is_bound_and_growth_stops()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        // With misses disabled, only the bind can explain the stopped extension.
        var t = MakeTentacle(root, hero, misses: 0);
        f.Engine.RunFor(0.5f);
        float progress = t.ExtendProgress;
        // Segment 2 is the newest one shown at 0.5 s, and the offset is a 3-4-5 triangle.
        hero.transform.position = t.Segments[2].transform.position + new Vector3(0.3f, 0.4f, 0f); // 0.5 away
        f.Tick(2);
        var binding = hero.GetComponent<PlayerBindingController>();
        Assert.True(binding.IsBound);
        Assert.True(t.IsBindingPlayer);
        Assert.True(t.IsExtensionStopped);
        f.Engine.RunFor(0.5f);
        // Compared to one decimal, because growth may advance for a frame or two before the bind.
        // Unchecked growth would go from about 0.42 to 0.83 or more.
        Assert.Equal(progress, t.ExtendProgress, 1);
        Assert.Equal(1, binding.BindingCount); // repeated every frame, still one binding
    }

    [Fact]
    public void A_trigger_contact_binds_the_hero_where_the_distance_would_not()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        PhysicsLayers.ApplyCollisionMatrix();
        BossTemplates.Register(f.Engine);
        var template = f.Engine.Resources.Load<GameObject>(BossTemplates.SegmentPath);
        // Shrinks the distance check to almost nothing so that only a collider contact can bind.
        // This has to happen before `MakeTentacle` receives the template.
        template.GetComponent<KrovakTentacleSegment>().playerDistanceBindRadius = 0.01f;
        // Trigger messages need a Rigidbody2D on at least one side; a kinematic one supplies it
        // without letting gravity move the hero.
        hero.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var t = MakeTentacle(root, hero, template, misses: 0, swing: 0f);
        f.Engine.RunFor(0.5f);
        var seg = t.Segments[1];
        Assert.Equal(LayerMask.NameToLayer("ShieldedActor"), seg.gameObject.layer);
        Assert.Equal("Projectiles", t.SmoothVisualLine.sortingLayerName); // the segments' layer, above the boss
        // The hero's box is 1.5 tall, so its top edge ends 0.05 below the segment's centre.
        hero.transform.position = seg.transform.position + new Vector3(0f, -0.8f, 0f); // the box reaches, the centre is 0.8 away
        Assert.False(hero.GetComponent<PlayerBindingController>().IsBound);
        f.Tick(4);
        Assert.True(hero.GetComponent<PlayerBindingController>().IsBound);
    }

    [Fact]
    public void The_real_hero_is_held_in_the_bound_state_until_the_tentacle_breaks()
    {
        using var f = new GameFixture();
        var root = new GameObject("Chest").transform;
        root.position = ChestAt;
        var hero = HeroKit.MakeHero(Vector3.zero);
        f.Tick();
        var t = MakeTentacle(root, hero.Player, misses: 0, swing: 0f);
        // Full growth takes 1.2 s, so segment 7 is shown and able to bind by now.
        f.Engine.RunFor(1.3f);
        var tip = t.Segments[7];
        hero.transform.position = tip.transform.position;
        f.Tick(2);
        Assert.Same(hero.BoundState, hero.CurrentState);
        float health = hero.Player.CurrentHealth;
        f.Engine.RunFor(1f);
        // The default bind damage is 6 per second, held for one second. Rounding to whole numbers
        // absorbs a frame's worth of error.
        Assert.Equal(health - 6f, hero.Player.CurrentHealth, 0);
        // Exactly the segment's full health, so this single hit breaks the tentacle and must
        // release the hero.
        tip.ApplyLaserDamage(20f);
        f.Tick(2);
        Assert.NotSame(hero.BoundState, hero.CurrentState);
        Assert.False(hero.Binding.IsBound);
    }

    [Fact]
    public void Breaking_segment_3_of_8_removes_the_inner_part_drops_the_outer_part_and_frees_the_hero()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, misses: 0);
        f.Engine.RunFor(1.6f);
        var binding = hero.GetComponent<PlayerBindingController>();
        // Bound directly, because the hero at the origin stays out of the segments' reach.
        t.BindPlayer(binding, 6f);
        // Keeps references to all the segments so they can still be examined after the break.
        var segs = t.Segments.ToArray();
        var heights = segs.Select(s => s.transform.position.y).ToArray();

        Assert.Equal(LaserHitBehavior.Block, segs[3].HitBehavior);
        // Damage adds up on one segment: 12 of 20 leaves it whole, and the next 8 bring it to
        // exactly zero, which breaks it.
        segs[3].ApplyLaserDamage(12f);
        Assert.False(t.completed);
        segs[3].ApplyLaserDamage(8f);
        Assert.True(t.completed);
        Assert.False(binding.IsBound);
        Assert.Null(t.SmoothVisualLine.enabled ? t.SmoothVisualLine : null);
        for (int i = 0; i < 3; i++) Assert.False(segs[i].IsAlive());
        for (int i = 3; i < 8; i++)
        {
            Assert.True(segs[i].IsFalling);
            Assert.Null(segs[i].transform.parent);
            Assert.False(segs[i].SegmentCollider.enabled);
            // The falling pieces are drawn by their own sprites, since the smooth line that
            // covered for them is now off.
            Assert.True(segs[i].SpriteRenderer.enabled);
            Assert.Equal(LaserHitBehavior.Ignore, segs[i].HitBehavior);
        }

        f.Engine.Time.timeScale = 0f; // the fall and the removal wait while paused
        f.Engine.RunFor(5f);
        Assert.True(t.IsAlive());
        f.Engine.Time.timeScale = 1f;
        f.Engine.RunFor(1f);
        for (int i = 3; i < 8; i++) Assert.True(segs[i].transform.position.y < heights[i] - 1f);
        // The debris lifetime is 3 s of scaled time: 1 + 1.95 = 2.95 s is just short of it and the
        // next 0.2 s passes it. The 5 paused seconds count for nothing.
        f.Engine.RunFor(1.95f);
        Assert.True(t.IsAlive());
        f.Engine.RunFor(0.2f);
        Assert.False(t.IsAlive());
        Assert.All(segs, s => Assert.False(s.IsAlive()));
    }

    [Fact]
    public void A_break_before_full_growth_removes_the_never_shown_segments_instead_of_dropping_them()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, misses: 0);
        f.Engine.RunFor(0.5f); // segments 0..2 shown
        Assert.Equal(3, ShownCount(t));
        var segs = t.Segments.ToArray();
        // Segment 1 is the break point: 0 lies on the chest side and is removed, 1 and 2 fall, and
        // 3 to 7 were never shown, so they are removed too.
        segs[1].ApplyGameplayDamage(Melee(100f));
        Assert.False(segs[0].IsAlive());
        Assert.True(segs[1].IsFalling && segs[2].IsFalling);
        for (int i = 3; i < 8; i++) Assert.False(segs[i].IsAlive());
    }

    [Fact]
    public void A_forced_release_removes_the_tentacle_and_every_segment_at_once()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero);
        f.Engine.RunFor(0.8f);
        var binding = hero.GetComponent<PlayerBindingController>();
        t.BindPlayer(binding, 6f);
        var segs = t.Segments.ToArray();
        t.ForceRelease();
        // A repeated release must be harmless.
        t.ForceRelease();
        Assert.True(t.completed);
        Assert.False(binding.IsBound);
        // Checked before any tick, so the removal has to be immediate rather than left to a later
        // frame.
        Assert.False(t.IsAlive());
        Assert.All(segs, s => Assert.False(s.IsAlive()));
        f.Tick();
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Area_damage_reaches_every_shown_segment_and_hidden_ones_take_nothing()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, misses: 0, health: 50f);
        f.Engine.RunFor(0.5f);
        GameplayAreaDamageUtility.ApplyFullScreenDamage(10f, null);
        // Three segments are shown at 0.5 s; each drops from 50 to 40 while the five hidden ones
        // keep 50.
        Assert.Equal(new[] { 40f, 40f, 40f, 50f, 50f, 50f, 50f, 50f }, t.Segments.Select(s => s.CurrentHealth));
        var hidden = t.Segments[6];
        Assert.Equal(LaserHitBehavior.Ignore, hidden.HitBehavior);
        Assert.False(hidden.CanTakeGameplayDamage);
        hidden.ApplyLaserDamage(100f);
        // Zero and negative damage must change nothing; in particular a negative amount must not
        // heal.
        t.Segments[0].ApplyGameplayDamage(Melee(0f));
        t.Segments[0].ApplyGameplayDamage(Melee(-5f));
        Assert.Equal(50f, hidden.CurrentHealth);
        Assert.Equal(40f, t.Segments[0].CurrentHealth);
        Assert.False(t.completed);
    }

    [Fact]
    public void The_smooth_line_runs_through_the_chest_and_the_shown_segments_and_owns_its_material()
    {
        var (f, root, hero) = Rig();
        using var _f = f;
        var t = MakeTentacle(root, hero, misses: 0);
        var line = t.SmoothVisualLine;
        Assert.Equal(KrovakTentacleController.SmoothVisualName, line.name);
        Assert.Same(t.transform, line.transform.parent);
        Assert.False(line.enabled);
        f.Engine.RunFor(0.45f); // segments 0..2 shown
        Assert.Equal(3, ShownCount(t));
        Assert.True(line.enabled);
        // One point for the chest plus 4 samples for each of the 3 shown segments, 13 in total.
        Assert.Equal(1 + 3 * 4, line.positionCount);
        Assert.Equal(0.9f, line.startWidth, 4);
        Assert.Equal(new Color(0.02f, 0.45f, 0.28f, 1f), line.startColor);
        Assert.Equal(30, line.sortingOrder);
        var material = line.sharedMaterial;
        Assert.Equal(KrovakTentacleController.RuntimeMaterialName, material.name);
        Assert.All(t.Segments, s => Assert.False(s.SpriteRenderer.enabled)); // hidden behind the line while attached
        t.ForceRelease();
        f.Tick();
        // Destroying a renderer does not destroy a material created at run time, so the tentacle
        // has to clean it up itself or each one would leak a material.
        Assert.False(material.IsAlive());
    }

    [Fact]
    public void Without_a_hero_a_tentacle_aims_8_units_left_of_the_chest_and_grows_fully_without_re_aiming()
    {
        using var f = new GameFixture();
        var root = new GameObject("Chest").transform;
        root.position = ChestAt;
        var t = MakeTentacle(root, null);
        AssertNear(ChestAt + new Vector3(-8f, 0f, 0f), t.CurrentAimPoint);
        // Long enough for all three default re-aims, so a miss counted without a hero would have
        // frozen the growth.
        f.Engine.RunFor(3f);
        Assert.False(t.IsExtensionStopped);
        Assert.Equal(0, t.MissedAimCount);
        Assert.Equal(8, ShownCount(t));
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_tentacle_that_was_never_initialised_does_nothing()
    {
        using var f = new GameFixture();
        // `Initialize` is deliberately not called, so the frame updates and the release both run
        // without a root, target or segments and must not raise a fault.
        var t = new GameObject("Tentacle").AddComponent<KrovakTentacleController>();
        f.Tick(3);
        Assert.False(t.completed);
        Assert.False(t.IsBindingPlayer);
        t.ForceRelease();
        Assert.Empty(f.Faults);
    }
}
