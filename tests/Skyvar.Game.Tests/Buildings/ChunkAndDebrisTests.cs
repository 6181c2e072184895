/*
 * Follows a building chunk from the first hit to the last of its debris. Damage passes
 * screen-entry protection, then the gate, then the redirect, and only then reaches health. When
 * health runs out the chunk raises Destroyed, gives its score and turns into pieces under a debris
 * root. Each piece carries BuildingDebrisDamage, which hurts what it touches, and
 * BuildingDebrisLifetime, which fades and removes it; the later tests drive these two on plain
 * objects. Tests create a GameFixture first, because the objects, camera and frames they use
 * depend on it.
 */
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class ChunkAndDebrisTests
{
    /// <summary>
    /// Counts its calls, so a test can tell a gate that refused from one that was never reached.
    /// </summary>
    sealed class Gate : IBuildingChunkDamageGate
    {
        public bool allow = true;
        public int asked;
        public bool CanBuildingChunkTakeDamage(DestructibleBuildingChunk chunk) { asked++; return allow; }
    }

    /// <summary>
    /// Only records the damage and gives nothing back, so the chunk's own health stays as it was.
    /// </summary>
    sealed class Redirect : IBuildingChunkDamageRedirect
    {
        public readonly List<float> received = new();
        public void ApplyRedirectedChunkDamage(DestructibleBuildingChunk chunk, float damage) => received.Add(damage);
    }

    [Theory]
    [InlineData("plain", 15f, 25f, 1, LaserHitBehavior.Block)]
    [InlineData("zero damage still asks the gate", 0f, 40f, 1, LaserHitBehavior.Block)]
    [InlineData("negative damage", -5f, 40f, 1, LaserHitBehavior.Block)]
    [InlineData("gate refuses", 15f, 40f, 1, LaserHitBehavior.Ignore)]
    [InlineData("redirect takes it", 15f, 40f, 1, LaserHitBehavior.Block)]
    [InlineData("screen-entry protected", 15f, 40f, 0, LaserHitBehavior.Ignore)]
    [InlineData("already broken", 15f, 0f, 0, LaserHitBehavior.Ignore)]
    [InlineData("disabled copy", 15f, 40f, 0, LaserHitBehavior.Block)]
    public void Damage_is_taken_in_order_protection_gate_redirect_health(string situation, float damage, float healthAfter,
        int gateAsks, LaserHitBehavior behaviour)
    {
        // The plain hit leaves 40 - 15 = 25, and negative damage does not heal. Protected, broken
        // and disabled chunks stop before the gate, hence zero asks; a disabled one still blocks
        // the beam even though it takes no damage.
        using var f = new GameFixture();
        var holder = new GameObject("Container");
        if (situation == "screen-entry protected")
        {
            holder.transform.position = new Vector3(100f, 0f, 0f); // far off screen
            holder.AddComponent<ScreenEntryInvulnerability>().Initialize(f.Camera);
        }
        var chunk = MakeChunk(Opaque(16, 16), holder.transform);
        var gate = new Gate { allow = situation != "gate refuses" };
        var redirect = new Redirect();
        // Broken before the gate and the event handler are attached, so this first break counts
        // neither as an ask nor as an event.
        if (situation == "already broken") chunk.ApplyDamage(1000f);
        chunk.SetDamageGate(gate);
        if (situation == "redirect takes it") chunk.SetDamageRedirect(redirect);
        if (situation == "disabled copy") chunk.enabled = false;
        int destroyedEvents = 0;
        chunk.Destroyed += _ => destroyedEvents++;
        // Clears asks made while setting up, leaving only those caused by the hit below.
        gate.asked = 0;

        chunk.ApplyLaserDamage(damage);

        Assert.Equal(healthAfter, chunk.CurrentHealth);
        Assert.Equal(gateAsks, gate.asked);
        Assert.Equal(0, destroyedEvents);
        Assert.Equal(situation == "redirect takes it" ? new List<float> { 15f } : new List<float>(), redirect.received);
        // Read after the ask count has been checked: a refusing gate turns the answer into Ignore,
        // so reading it may itself ask the gate.
        Assert.Equal(behaviour, chunk.HitBehavior);
    }

    [Fact]
    public void A_thin_chunk_lets_the_beam_through_weakened()
    {
        using var f = new GameFixture();
        // Health and sprite are the same as for a thick chunk; the type alone changes how the beam
        // is treated.
        var chunk = MakeChunk(Opaque(16, 16), type: DestructibleBuildingType.Thin);
        Assert.Equal(LaserHitBehavior.AttenuateAndPassThrough, chunk.HitBehavior);
        Assert.False(chunk.BlocksLaser);
    }

    [Fact]
    public void Breaking_gives_score_and_raises_destroyed_once_and_scatters_debris_under_the_debris_root()
    {
        using var f = new GameFixture();
        var player = MakePlayer();
        var chunk = MakeChunk(MakeSprite(32, 48, (x, y) => 255), health: 10f, score: 20);
        chunk.transform.position = new Vector3(3f, -2.5f, 0f);
        int destroyed = 0;
        chunk.Destroyed += c => { destroyed++; Assert.Same(chunk, c); };

        // Health goes from 10 to 4, so the chunk survives this hit; the second one takes it below
        // zero and breaks it.
        chunk.ApplyMeleeDamage(6f);
        Assert.Equal(0, destroyed);
        chunk.ApplyMeleeDamage(6f);

        Assert.Equal(1, destroyed);
        Assert.True(chunk.IsDestroyed);
        Assert.Equal(20, player.Score);
        var root = GameObject.Find("DebrisRoot");
        Assert.NotNull(root);
        var pieces = All<BuildingDebrisLifetime>();
        Assert.True(pieces.Count >= 2, $"{pieces.Count} pieces");
        int debrisLayer = LayerMask.NameToLayer("BuildingDebris");
        // The expected values are those MakeChunk passes to Initialize, such as gravity 2,
        // lifetime 4 and damage 999; changing them in the kit means changing them here.
        foreach (var p in pieces)
        {
            Assert.Same(root.transform, p.transform.parent);
            Assert.Equal(debrisLayer, p.gameObject.layer);
            var body = p.GetComponent<Rigidbody2D>();
            Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
            Assert.Equal(2f, body.gravityScale);
            Assert.InRange(body.angularVelocity, -180f, 180f);
            Assert.Equal(4f, p.lifetime);
            Assert.Equal(999f, p.GetComponent<BuildingDebrisDamage>().damage);
            // Pieces carry a copy of the chunk component, and keeping it disabled is what stops
            // debris from taking damage and breaking again.
            Assert.False(p.GetComponent<DestructibleBuildingChunk>().enabled);
            Assert.Equal(new Vector3(3f, -2.5f, 0f), p.transform.position); // every piece keeps the chunk's pivot
        }
        // The chunk's own object is reused as one of the pieces, so it is not destroyed at the
        // moment it breaks.
        Assert.Contains(pieces, p => p.gameObject == chunk.gameObject);
    }

    [Fact]
    public void Debris_never_breaks_again_and_never_gives_score_twice()
    {
        using var f = new GameFixture();
        var player = MakePlayer();
        var chunk = MakeChunk(Opaque(32, 32), health: 5f, score: 20);
        chunk.ApplyDamage(5f);
        int score = player.Score;
        // Another cut would add sprites, so an unchanged count shows that no piece was broken
        // further.
        int sprites = All<DestructibleSprite>().Count;
        int destroyed = 0;
        // Taken after the break, so the list holds the original chunk as well as the copies on its
        // pieces.
        var copies = All<DestructibleBuildingChunk>();
        foreach (var c in copies) c.Destroyed += _ => destroyed++;

        foreach (var c in copies)
        {
            c.ApplyMeleeDamage(1000f);
            c.ApplyLaserDamage(1000f);
            c.ApplyAreaDamage(1000f);
        }

        Assert.Equal(score, player.Score);
        Assert.Equal(sprites, All<DestructibleSprite>().Count);
        Assert.Equal(0, destroyed);
    }

    [Fact]
    public void An_actor_standing_on_a_breaking_chunk_is_moved_out_and_killed_not_copied_into_the_debris()
    {
        using var f = new GameFixture();
        var chunk = MakeChunk(Opaque(32, 32), health: 5f);
        // The soldier hangs two levels below the chunk. He has to be moved out before the cut, or
        // the fracture would copy him along with the chunk's children.
        var spot = new GameObject("RoofSpot_1");
        spot.transform.SetParent(chunk.transform, false);
        spot.transform.localPosition = new Vector3(0f, 2f, 0f);
        var soldier = MakeEntity(new Vector3(0f, 2f, 0f), spot.transform);
        int died = 0;
        soldier.Died += _ => died++;

        chunk.ApplyDamage(5f);

        Assert.Single(All<GameplayEntity>());
        Assert.True(soldier.IsDead);
        Assert.Equal(1, died);
        Assert.Equal("DebrisRoot", soldier.transform.parent.name);
        // The new parent must not shift him; he dies at the world position where he stood.
        Assert.Equal(new Vector3(0f, 2f, 0f), soldier.transform.position);
    }

    [Fact]
    public void Breaking_the_last_live_chunk_of_a_spawned_building_shakes_the_camera_once()
    {
        using var f = new GameFixture();
        var container = new GameObject("BuildingRuntime_Test_001");
        container.AddComponent<BuildingRuntimeInstance>().Initialize(0f, -18f, 0.25f, 0.25f);
        var a = MakeChunk(Opaque(16, 16), container.transform, health: 1f);
        var b = MakeChunk(Opaque(16, 16), container.transform, health: 1f);
        // Stands outside any spawned container, so breaking it must not shake the camera even
        // though it is the last chunk of its own object.
        var tower = MakeChunk(Opaque(16, 16), health: 1f);

        a.ApplyDamage(1f);
        // The shake component is added to the camera only when a shake begins, so its absence
        // proves that none has happened. Chunk b is still alive at this point.
        Assert.Null(f.Camera.GetComponent<GameplayCameraShake>());
        tower.ApplyDamage(1f);
        Assert.Null(f.Camera.GetComponent<GameplayCameraShake>());
        b.ApplyDamage(1f);

        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        Assert.NotNull(shake);
        Assert.Equal(0.5f, shake.ShakeAmplitude);
        Assert.Equal(0.3f, shake.ShakeDuration);
    }

    [Fact]
    public void With_a_redirect_only_the_shared_break_breaks_the_chunk()
    {
        using var f = new GameFixture();
        var player = MakePlayer();
        var chunk = MakeChunk(Opaque(16, 16), health: 1f, score: 0);
        var redirect = new Redirect();
        chunk.SetDamageRedirect(redirect);
        // Far more than the single point of health, but the redirect takes it all and the chunk
        // stays whole.
        chunk.ApplyDamage(500f);
        Assert.False(chunk.IsDestroyed);

        // Breaks the chunk without going through the redirect and clears that redirect as well.
        // Skipping the fracture leaves one sprite and one piece.
        chunk.BreakApartFromSharedHealth(skipDebrisFracture: true);

        Assert.True(chunk.IsDestroyed);
        Assert.Null(chunk.DamageRedirect);
        Assert.Equal(0, player.Score); // score 0 gives nothing
        // Without its debris cut the chunk's own object flies off as the only piece.
        Assert.Single(All<BuildingDebrisLifetime>());
        Assert.Single(All<DestructibleSprite>());
    }

    [Fact]
    public void Initialize_clamps_and_rearms_the_chunk_but_keeps_its_gate()
    {
        using var f = new GameFixture();
        var chunk = MakeChunk(Opaque(16, 16));
        var gate = new Gate();
        chunk.SetDamageGate(gate);
        // Out-of-range values are raised to their lower limits: health -3 and lifetime 0 become
        // 0.01, one debris piece becomes two, and negative score, damage, feather and fade become
        // 0.
        chunk.Initialize(DestructibleBuildingType.Thin, -3f, -5, -1f, 0, 1, -2, -1, 5f, 1.5f, 2f, 2f, 0f, -1f,
            new Vector2(-10f, 10f), "BuildingDebris", "");

        Assert.Equal(0.01f, chunk.MaxHealth);
        Assert.Equal(0.01f, chunk.CurrentHealth);
        Assert.Equal(0, chunk.scoreOnDestroyed);
        Assert.Equal(0f, chunk.debrisEntityDamage);
        Assert.Equal(2, chunk.debrisFracturePieces);
        Assert.Equal(0, chunk.debrisSplitFeather);
        Assert.Equal(0.01f, chunk.debrisLifetime);
        Assert.Equal(0f, chunk.debrisFadeDuration);
        Assert.Same(gate, chunk.DamageGate);
    }

    [Fact]
    public void Falling_debris_kills_the_civilian_it_lands_on_but_spares_one_that_is_immune()
    {
        using var f = new GameFixture();
        // Debris and actors meet only if their layers may collide, so the matrix has to be applied
        // before anything falls.
        Skyvar.Content.PhysicsLayers.ApplyCollisionMatrix();
        var chunk = MakeChunk(Opaque(32, 32), health: 1f);
        chunk.transform.position = new Vector3(0f, 1f, 0f);
        // Without any push the pieces drop straight down. The chunk is 32 / 16 = 2 units wide
        // around x 0, so it covers the civilians at 0 and 0.4, whose boxes reach up to y -0.25.
        chunk.debrisExplosionImpulse = 0f;
        chunk.debrisUpwardImpulse = 0f;
        chunk.debrisLeftSpeed = 0f;
        GameplayEntity Civilian(float x, bool immune)
        {
            var e = MakeEntity(new Vector3(x, -1f, 0f), health: 10f);
            e.gameObject.layer = LayerMask.NameToLayer("Actor");
            e.GetComponent<BoxCollider2D>().size = new Vector2(0.6f, 1.5f);
            e.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            if (immune) e.gameObject.AddComponent<BuildingDebrisDamageImmunity>().SetImmune(true);
            return e;
        }
        var struck = Civilian(0f, false);
        var shielded = Civilian(0.4f, true);
        f.Tick();

        chunk.ApplyDamage(1f);
        f.Engine.RunFor(1.5f);

        Assert.True(struck.IsDead);
        Assert.False(shielded.IsDead);
        Assert.All(All<BuildingDebrisLifetime>(), d => Assert.True(d.GetComponent<Rigidbody2D>().position.y < 0f)); // they fell
        Assert.Empty(f.Faults);
    }

    // ----- debris damage -----

    [Theory]
    [InlineData("hurts any layer with mask 0", 0, false, 1)]
    [InlineData("layer outside the mask", 1 << 3, false, 0)]
    [InlineData("layer inside the mask", 1 << 7, false, 1)]
    [InlineData("immune while thrown", 0, true, 0)]
    public void Debris_hurts_the_entity_it_touches_unless_masked_out_or_immune(string situation, int mask, bool immune, int hits)
    {
        // Mask 0 means no filter; otherwise the bit of the target's layer must be set, so 1 << 7
        // lets layer 7 through and 1 << 3 does not. One counted hit leaves 100 - 7 = 93 even after
        // two touches.
        using var f = new GameFixture();
        var piece = new GameObject("Debris").AddComponent<BuildingDebrisDamage>();
        piece.Initialize(7f, mask);
        var target = MakeEntity(Vector3.zero, health: 100f);
        target.gameObject.layer = 7;
        if (immune) target.gameObject.AddComponent<BuildingDebrisDamageImmunity>().SetImmune(true);
        var collider = target.GetComponent<Collider2D>();

        piece.TryDamage(collider, new Vector2(1f, 2f));
        piece.TryDamage(collider, new Vector2(1f, 2f)); // the same piece hurts a target once

        Assert.True(100f - 7f * hits == target.CurrentHealth, $"{situation}: health {target.CurrentHealth}");
    }

    [Fact]
    public void A_target_that_could_not_be_hurt_at_the_first_touch_is_hurt_by_a_later_one()
    {
        using var f = new GameFixture();
        var piece = new GameObject("Debris").AddComponent<BuildingDebrisDamage>();
        piece.Initialize(7f, 0);
        var civilian = MakeEntity(Vector3.zero, health: 20f);
        var shield = civilian.gameObject.AddComponent<BuildingDebrisDamageImmunity>();
        shield.SetImmune(true);
        var collider = civilian.GetComponent<Collider2D>();

        // This touch is refused by the immunity and must not use up the one hit the piece has for
        // this target. Of the two later touches only the first counts: 20 - 7 = 13.
        piece.TryDamage(collider, Vector2.zero);
        shield.SetImmune(false);
        piece.TryDamage(collider, Vector2.zero);
        piece.TryDamage(collider, Vector2.zero);

        Assert.Equal(13f, civilian.CurrentHealth);
    }

    /// <summary>
    /// Accepts all damage and keeps the full record, so a test can see which object in a hierarchy
    /// was chosen and what it was told.
    /// </summary>
    sealed class Recorder : Behaviour, IGameplayDamageable
    {
        public readonly List<GameplayDamageInfo> hits = new();
        public bool CanTakeGameplayDamage => true;
        public void ApplyGameplayDamage(GameplayDamageInfo damageInfo) => hits.Add(damageInfo);
    }

    [Fact]
    public void The_nearest_damageable_above_the_collider_gets_a_debris_record_with_the_hit_point()
    {
        using var f = new GameFixture();
        var piece = new GameObject("Debris").AddComponent<BuildingDebrisDamage>();
        piece.Initialize(999f, 0);
        var outer = new GameObject("Outer").AddComponent<Recorder>();
        var inner = new GameObject("Inner").AddComponent<Recorder>();
        // The collider sits on Feet, which cannot be damaged itself. The search goes upwards and
        // stops at Inner, so Outer must receive nothing.
        inner.transform.SetParent(outer.transform, false);
        var feet = new GameObject("Feet");
        feet.transform.SetParent(inner.transform, false);
        var collider = feet.AddComponent<BoxCollider2D>();

        piece.TryDamage(collider, new Vector2(0.5f, -1f));

        Assert.Empty(outer.hits);
        var hit = Assert.Single(inner.hits);
        Assert.Equal(999f, hit.Damage);
        Assert.Equal(GameplayDamageType.BuildingDebris, hit.DamageType);
        Assert.Same(piece.gameObject, hit.SourceObject);
        Assert.Equal(new Vector2(0.5f, -1f), hit.HitPoint);
    }

    [Fact]
    public void Debris_fades_over_its_last_moments_and_is_gone_after_its_lifetime()
    {
        using var f = new GameFixture();
        var go = new GameObject("Debris");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(1f, 1f, 1f, 0.8f);
        var life = go.AddComponent<BuildingDebrisLifetime>();
        // The fade fills the last 0.5 of 1 second. At 0.75 it is half done, so the starting alpha
        // of 0.8 is down to about 0.4: the fade scales the sprite's own alpha instead of starting
        // from 1.
        life.Initialize(1f, 0.5f);

        f.Engine.RunFor(0.75f);
        Assert.InRange(sr.color.a, 0.8f * 0.45f, 0.8f * 0.55f);
        f.Engine.RunFor(0.3f);
        Assert.False(go.IsAlive());

        var quick = new GameObject("Quick").AddComponent<BuildingDebrisLifetime>();
        // A lifetime of zero is raised to 0.01 seconds, which is shorter than one frame, so a
        // single tick removes the object.
        quick.Initialize(0f, 0f);
        Assert.Equal(0.01f, quick.lifetime);
        f.Tick();
        Assert.False(quick.gameObject.IsAlive());
    }
}
