/*
 * Sends the laser beam through a row of targets and checks who is damaged, by how much, and where
 * the drawn segments end. Hero sets up a steady beam along y 0.55, At and Box put targets on that
 * line, and a tick then makes the beam walk over them from near to far. Base damage is 20 a
 * second, so a frame of 1/60 s deals 20 × Dt. A target that attenuates halves both damage and
 * thickness for what lies behind it, and the third one ends the beam.
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class LaserHitTests
{
    const float Dt = 1f / 60f;
    const int ActorLayer = 7;

    /// <summary>A receiver that records what it was given each frame.</summary>
    sealed class Receiver : Behaviour, ILaserDamageReceiver
    {
        public LaserHitBehavior behavior = LaserHitBehavior.Block;
        public readonly List<float> hits = new();
        public LaserHitBehavior HitBehavior => behavior;
        /// <summary>
        /// Adds one entry per call, so the count shows how often the receiver was hit and the sum
        /// shows the total damage.
        /// </summary>
        public void ApplyLaserDamage(float damage) => hits.Add(damage);
    }

    /// <summary>A hero at the origin aiming straight along the eye's height, ticked once so the aim is set.</summary>
    static PlayerController Hero(GameFixture f)
    {
        var c = MakeHero();
        c.Laser.laserJitterMaxAngle = 0f; // a steady beam: the rows below are thin
        // Aims beyond the beam's 30 units, so the aim point lies farther out than the beam can
        // reach.
        HoldFire(f, new Vector2(40f, 0.55f));
        return c;
    }

    static GameObject Box(string name, float x, int layer = ActorLayer, float width = 0.5f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, 0.55f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        // Made as triggers, so these tests also rely on the beam's ray meeting trigger colliders.
        box.isTrigger = true;
        // At the default width the near face is 0.25 in front of the centre: a box at x 3 stops
        // the beam at 2.75.
        box.size = new Vector2(width, 1f);
        return go;
    }

    static Receiver At(float x, LaserHitBehavior behavior, int layer = ActorLayer)
    {
        var r = Box("R" + x, x, layer).AddComponent<Receiver>();
        r.behavior = behavior;
        return r;
    }

    static IReadOnlyList<LaserSegmentData> Segments(PlayerController c) => c.Laser.LaserSegmentsThisFrame;

    [Fact]
    public void Three_attenuating_receivers_take_halving_damage_and_the_beam_ends_inside_the_third()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var a = At(3f, LaserHitBehavior.AttenuateAndPassThrough);
        var b = At(5f, LaserHitBehavior.AttenuateAndPassThrough);
        var d = At(7f, LaserHitBehavior.AttenuateAndPassThrough);
        var beyond = At(9f, LaserHitBehavior.Block);
        f.Tick();
        Assert.Equal(20f * Dt, Assert.Single(a.hits), 5);
        Assert.Equal(10f * Dt, Assert.Single(b.hits), 5);
        Assert.Equal(5f * Dt, Assert.Single(d.hits), 5);
        Assert.Empty(beyond.hits);
        var s = Segments(c);
        Assert.Equal(3, s.Count);
        // A segment ends where the beam enters the box, and the next one starts from that same
        // point with half the thickness.
        Assert.Equal((0.22f, 2.75f, 4.75f, 6.75f), (s[0].StartPoint.x, s[0].EndPoint.x, s[1].EndPoint.x, s[2].EndPoint.x));
        Assert.Equal((10f, 5f, 2.5f), (s[0].Thickness, s[1].Thickness, s[2].Thickness));
        Assert.Equal(3, c.Laser.LaserLineSegments.Count(r => r.enabled));
    }

    [Fact]
    public void Two_attenuating_receivers_then_open_space_reach_the_full_length_from_the_eye()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        At(3f, LaserHitBehavior.AttenuateAndPassThrough);
        At(5f, LaserHitBehavior.AttenuateAndPassThrough);
        f.Tick();
        var s = Segments(c);
        Assert.Equal(3, s.Count);
        // Length is measured from the eye over all segments, 0.22 + 30, and does not start afresh
        // after a hit.
        Assert.Equal(30.22f, s[2].EndPoint.x, 3);
        Assert.Equal(4.75f, s[2].StartPoint.x, 3);
    }

    public static TheoryData<string, float[], float> FrontThenBlock => new()
    {
        // what stands at x 3, damage at x 3 and x 6 (per second), where the beam ends
        { "ignore", new[] { 0f, 20f }, 5.75f },
        { "block", new[] { 20f, 0f }, 2.75f },
        { "switched-off", new[] { 0f, 0f }, 2.75f },
        { "wall", new[] { 0f, 0f }, 2.75f },
        { "ignored layer", new[] { 0f, 20f }, 5.75f },
        { "debris layer", new[] { 0f, 20f }, 5.75f },
    };

    /// <summary>
    /// A receiver set to Ignore lets the beam pass at full strength. A switched-off receiver and a
    /// bare collider both stop it without taking damage, so a missing receiver does not mean open
    /// space. Layers outside the mask are not met at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrontThenBlock))]
    public void What_stands_in_front_decides_whether_the_beam_reaches_a_blocking_receiver(string front, float[] dps, float end)
    {
        using var f = new GameFixture();
        var c = Hero(f);
        Receiver first = null;
        switch (front)
        {
            case "ignore": first = At(3f, LaserHitBehavior.Ignore); break;
            case "block": first = At(3f, LaserHitBehavior.Block); break;
            case "switched-off": first = At(3f, LaserHitBehavior.Block); first.enabled = false; break;
            case "wall": Box("Wall", 3f); break;
            case "ignored layer": first = At(3f, LaserHitBehavior.Block, layer: 2); break;
            case "debris layer": first = At(3f, LaserHitBehavior.Block, layer: 8); break;
        }
        // Takes layers 2 and 8 out of the mask; the actors' layer 7 stays in. The mask is set for
        // all rows, so the rows differ only in what stands in front.
        c.Laser.laserHitMask = ~((1 << 2) | (1 << 8));
        var second = At(6f, LaserHitBehavior.Block);
        f.Tick();
        // The wall row has no first receiver, so its damage counts as 0.
        Assert.Equal(dps[0] * Dt, first?.hits.Sum() ?? 0f, 5);
        Assert.Equal(dps[1] * Dt, second.hits.Sum(), 5);
        Assert.Equal(end, Segments(c)[^1].EndPoint.x, 3);
    }

    [Fact]
    public void A_receiver_with_two_colliders_on_the_ray_is_damaged_and_counted_once()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var twin = At(3f, LaserHitBehavior.AttenuateAndPassThrough);
        var part = Box("Part", 4f);
        // Keeping the world position leaves the part at x 4, behind the twin's own box, so the ray
        // meets two colliders that lead to one receiver.
        part.transform.SetParent(twin.transform, true);
        var next = At(6f, LaserHitBehavior.AttenuateAndPassThrough);
        f.Tick();
        Assert.Single(twin.hits);
        // Gets 10 a second, not 5: the second collider must not halve the beam again.
        Assert.Equal(10f * Dt, Assert.Single(next.hits), 5);
        Assert.Equal(3, Segments(c).Count);
    }

    [Fact]
    public void The_hero_never_stops_his_own_beam_and_each_receiver_is_hit_once_a_frame()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        c.gameObject.AddComponent<Receiver>(); // even a receiver on the hero is on the ray-ignoring layer
        var target = At(4f, LaserHitBehavior.Block);
        f.Engine.RunFor(1f);
        // One hit in each of 60 frames, which together add up to a full second's 20 damage.
        Assert.Equal(60, target.hits.Count);
        Assert.Equal(20f, target.hits.Sum(), 3);
        Assert.Empty(c.GetComponent<Receiver>().hits);
    }

    [Fact]
    public void Entities_die_mid_walk_and_the_walk_goes_on_over_the_hits_already_found()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var weak = Box("Weak", 3f).AddComponent<GameplayEntity>();
        // Less than the 0.33 that one frame deals, so the first hit kills it in the middle of the
        // walk.
        weak.maxHealth = weak.currentHealth = 0.2f;
        weak.laserHitBehavior = LaserHitBehavior.AttenuateAndPassThrough;
        weak.useDeathFallMotion = false;
        var back = At(5f, LaserHitBehavior.Block);
        f.Tick();
        Assert.True(weak.IsDead);
        // The target that just died still halves the beam for this frame, since the hits were
        // gathered before it died.
        Assert.Equal(10f * Dt, Assert.Single(back.hits), 5);
        Assert.Equal(20, c.Player.Score);
        f.Tick();
        Assert.Equal(20f * Dt, back.hits[1], 5); // the dead one is gone from the ray
    }

    [Fact]
    public void Thinning_changes_only_the_drawn_beam_and_the_level_raises_the_damage()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var target = At(4f, LaserHitBehavior.Block);
        c.Player.AddExperience(200); // level 3: 24 per second
        c.Laser.ApplyTemporaryLaserThicknessMultiplier(0.4f, 2f);
        f.Tick();
        Assert.Equal(24f * Dt, target.hits[0], 5);
        // The debuff gives a thickness of 4.8, while the damage above keeps the full 24 a second.
        Assert.Equal(10f * 1.2f * 0.4f, Segments(c)[0].Thickness, 4);
    }

    [Fact]
    public void On_the_overheating_frame_the_beam_is_hidden_and_nothing_is_damaged()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        var target = At(4f, LaserHitBehavior.Block);
        f.Engine.RunUntil(() => c.Laser.IsOverheated, 4f);
        int hitsAtOverheat = target.hits.Count;
        // Three seconds hold about 180 frames, and the one that overheats deals nothing. The range
        // leaves room for rounding in the summed heat.
        Assert.InRange(hitsAtOverheat, 178, 180);
        Assert.DoesNotContain(c.Laser.LaserLineSegments, r => r.enabled);
        // Fire is still held, so these frames show that the overheat is what stops the damage.
        f.Tick(10);
        Assert.Equal(hitsAtOverheat, target.hits.Count);
    }

    [Fact]
    public void Receivers_are_met_nearest_first_whatever_order_they_were_made_in()
    {
        using var f = new GameFixture();
        var c = Hero(f);
        // Made in the order far, near, middle, so neither creation order nor its reverse matches
        // the distances.
        var far = At(7f, LaserHitBehavior.AttenuateAndPassThrough);
        var near = At(3f, LaserHitBehavior.AttenuateAndPassThrough);
        var middle = At(5f, LaserHitBehavior.AttenuateAndPassThrough);
        f.Tick();
        Assert.Equal(20f * Dt, near.hits[0], 5);
        Assert.Equal(10f * Dt, middle.hits[0], 5);
        Assert.Equal(5f * Dt, far.hits[0], 5);
        // Rounded because a sequence comparison is exact and has no tolerance for float error.
        Assert.Equal(new[] { 2.75f, 4.75f, 6.75f }, Segments(c).Select(s => MathF.Round(s.EndPoint.x, 3)));
    }
}
