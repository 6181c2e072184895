/*
 * Checks the shadow that EnemyShadowController gives an actor: its kind, place, size, sorting
 * order and the times it is hidden. Entity builds a plain actor with its feet at the pivot, Shadow
 * attaches the controller and sets its mode, and Building or PlaceCover puts up scenery that can
 * cover the ground point. A test opens a GameFixture before it makes objects, changes the actor or
 * a setting, then calls Tick so that the controller places the shadow again. Where an assertion
 * follows a call with no Tick between, the effect must happen inside that call.
 */
using Skyvar.Game.Bosses;
using Skyvar.Game.Buildings;
using Skyvar.Game.Enemies;
using Mode = Skyvar.Game.Foundation.EnemyShadowController.EnemyShadowMode;

namespace Skyvar.Game.Tests.Foundation;

public class ShadowTests
{
    /// <summary>
    /// An empty subclass, used to show that the projected mode goes by the exact type: it derives
    /// from a flyer yet must get a ground shadow.
    /// </summary>
    sealed class LumethVariant : LumethEnemyController { }

    const Mode Follow = Mode.GroundFollow, Projection = Mode.GroundProjection;

    /// <summary>
    /// The object stays inactive while it is put together, so its components wake up with collider,
    /// extra parts and entity already in place. The dress callback runs before GameplayEntity is
    /// added, which lets a test supply sprites or a ready-made shadow that the actor will find on
    /// waking.
    /// </summary>
    static GameplayEntity Entity(Vector3 at, float w = 1f, float h = 2f, bool collider = true, bool sorter = true,
        Action<GameObject> dress = null)
    {
        var go = new GameObject("Actor");
        go.SetActive(false);
        go.transform.position = at;
        if (collider)
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(w, h);
            // A box of height h shifted up by h / 2 has its lower edge at local 0, so the actor's
            // y is also the y of its feet. The expected shadow heights below rest on this.
            box.offset = new Vector2(0f, h * 0.5f); // feet at the pivot
        }
        dress?.Invoke(go);
        var e = go.AddComponent<GameplayEntity>();
        go.SetActive(true);
        // Added after activation. Tests that pass sorter: false check the fallback for layer and
        // order.
        if (sorter) EnemyYSortingController.Ensure(go);
        return e;
    }

    /// <summary>
    /// EnsureForOwner picks a mode from the owner's type, so the mode is overwritten afterwards. It
    /// takes effect at the next placement, which is why tests tick before they read a position.
    /// </summary>
    static EnemyShadowController Shadow(GameplayEntity e, Mode mode = Mode.GroundFollow)
    {
        var s = EnemyShadowController.EnsureForOwner(e);
        s.shadowMode = mode;
        return s;
    }

    /// <summary>
    /// Takes the edges of a rectangle and puts the root at its centre. The sprite hangs on a child,
    /// so the cover check has to look below the object that carries T. There is no collider here,
    /// so a building made this way must be found by its component.
    /// </summary>
    static GameObject Building<T>(float x0, float x1, float y0, float y1) where T : Behaviour
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        go.AddComponent<T>();
        var child = new GameObject("Sprite");
        child.transform.SetParent(go.transform, false);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sprite = HitFlashTests.Box(x1 - x0, y1 - y0);
        return go;
    }

    /// <summary>
    /// Activates the object after adding the component, so whatever the controller sets up on
    /// waking, such as its own shadow, is there when this returns.
    /// </summary>
    static T Make<T>() where T : Behaviour
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        go.SetActive(true);
        return c;
    }

    // ----- who gets which shadow -----

    [Fact]
    public void Helicopters_get_none_three_flyers_get_projected_shadows_and_everyone_else_ground_shadows()
    {
        using var f = new GameFixture();
        var heli = Make<HelicopterEnemyController>();
        Assert.Null(heli.GetComponent<EnemyShadowController>());
        // Asking explicitly must not get round the exclusion: a helicopter gets null here as well
        // as no shadow of its own.
        Assert.Null(EnemyShadowController.EnsureForOwner(heli));

        // These controllers attach their shadow themselves on waking, so GetComponent is enough.
        // The boss and the human below are asked through EnsureForOwner instead.
        Assert.Equal(Projection, Make<LumethEnemyController>().GetComponent<EnemyShadowController>().shadowMode);
        Assert.Equal(Projection, Make<ColorVariantSuperPowerEnemyController>().GetComponent<EnemyShadowController>().shadowMode);
        Assert.Equal(Projection, EnemyShadowController.EnsureForOwner(Make<TovinBossController>()).shadowMode);
        Assert.Equal(Follow, Make<LumethVariant>().GetComponent<EnemyShadowController>().shadowMode);
        Assert.Equal(Follow, Make<SayuneEnemyController>().GetComponent<EnemyShadowController>().shadowMode);
        Assert.Equal(Follow, EnemyShadowController.EnsureForOwner(Make<HumanController>()).shadowMode);
        Assert.Null(EnemyShadowController.EnsureForOwner(null));
        Assert.Null(EnemyShadowController.Ensure(new GameObject("NoEntity")));

        // An existing shadow keeps its designer mode.
        var lumeth = Make<LumethEnemyController>();
        var s = lumeth.GetComponent<EnemyShadowController>();
        s.shadowMode = Follow;
        // A second call returns the component already there and does not apply the type's default
        // again. Otherwise this flyer would go back to Projection.
        Assert.Same(s, EnemyShadowController.EnsureForOwner(lumeth));
        Assert.Equal(Follow, s.shadowMode);
    }

    // ----- ground-follow -----

    [Fact]
    public void A_made_ground_shadow_sits_at_the_feet_on_the_actor_s_layer_just_below_its_order()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(2f, -4f, 0f));
        var s = Shadow(e);
        f.Tick();
        Assert.True(s.IsShadowVisible);
        Assert.True(s.OwnsShadowObject);
        var t = s.ShadowTransform;
        Assert.Equal(EnemyShadowController.RuntimeShadowName, t.gameObject.name);
        Assert.Same(e.transform, t.parent);
        Assert.Equal(2f, t.position.x, 4);
        // The feet are at -4 and the default offset lifts the shadow by 0.02, giving -3.98.
        Assert.Equal(-3.98f, t.position.y, 4);
        // The collider is 1 wide, so the width is 1 * 1.15 * 1.5 = 1.725. The y scale is that
        // width times the height ratio 0.35.
        Assert.Equal(1.15f * 1.5f, t.localScale.x, 4);
        Assert.Equal(1.15f * 0.35f * 1.5f, t.localScale.y, 4);
        var r = s.ShadowRenderer;
        Assert.Equal("GameplayYSort", r.sortingLayerName);
        Assert.Equal(397, r.sortingOrder); // min(398, 400) - 1
        Assert.Equal(new Color(0f, 0f, 0f, 0.35f), r.color);
        Assert.Same(EnemyShadowController.RuntimeShadowSprite, r.sprite);

        e.transform.position = new Vector3(-3f, -5f, 0f);
        f.Tick();
        Assert.Equal(-3f, t.position.x, 4);
        Assert.Equal(-4.98f, t.position.y, 4);
        // The shadow at -4.98 gives 498 and the actor at -5 gives 500. The smaller one less 1 is
        // 497, so the order is worked out again as the actor moves.
        Assert.Equal(497, r.sortingOrder);
    }

    /// <summary>
    /// The order is the smaller of the shadow's and the actor's own height orders, less 1. Both
    /// sides of that minimum are tried by moving the shadow below and then above the feet.
    /// </summary>
    [Fact]
    public void The_shadow_never_sorts_over_its_actor()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(0f, -4f, 0f), dress: go => go.AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box());
        var s = Shadow(e);
        // A shadow placed above the feet would get a smaller order from its own height; the actor's caps it.
        s.groundShadowYOffset = -0.5f;
        f.Tick();
        var body = e.GetComponent<SpriteRenderer>();
        Assert.Equal(400, body.sortingOrder);
        // At offset -0.5 the shadow lies at -4.5, which alone would give 450 and draw it over the
        // body at 400. The actor's order wins the minimum: 400 - 1 = 399.
        Assert.Equal(399, s.ShadowRenderer.sortingOrder);
        s.groundShadowYOffset = 0.5f;
        f.Tick();
        // At offset 0.5 the shadow lies at -3.5 and its own 350 is the smaller, so the result is
        // 349.
        Assert.Equal(349, s.ShadowRenderer.sortingOrder);
    }

    /// <summary>
    /// A child named EnemyShadowVisual is adopted instead of a new shadow being made. The
    /// controller then does not own it, and that decides whether it is destroyed along with the
    /// controller.
    /// </summary>
    [Fact]
    public void A_template_shadow_is_carried_through_the_actor_and_kept_when_the_controller_goes()
    {
        using var f = new GameFixture();
        GameObject visual = null;
        var e = Entity(new Vector3(1f, -4f, 0f), dress: go =>
        {
            visual = new GameObject("EnemyShadowVisual");
            visual.transform.SetParent(go.transform, false);
            visual.transform.localPosition = new Vector3(0.25f, 0.1f, 0f);
        });
        var s = Shadow(e);
        f.Tick();
        Assert.False(s.OwnsShadowObject);
        Assert.Same(visual.transform, s.ShadowTransform);
        // The adopted child came without a renderer or sprite, so the controller has to supply
        // both.
        Assert.Same(EnemyShadowController.RuntimeShadowSprite, s.ShadowRenderer.sprite);
        Assert.Equal(1.25f, visual.transform.position.x, 4);
        // The child's authored offset of 0.1 is used in place of the default 0.02: -4 + 0.1 =
        // -3.9.
        Assert.Equal(-3.9f, visual.transform.position.y, 4);
        Assert.Null(e.transform.Find(EnemyShadowController.RuntimeShadowName));

        e.transform.position = new Vector3(3f, -4.5f, 0f);
        f.Tick();
        Assert.Equal(3.25f, visual.transform.position.x, 4);
        Assert.Equal(-4.4f, visual.transform.position.y, 4);

        Object.Destroy(s);
        // Destroy takes effect with the frame, so a tick must pass before the survival of the
        // adopted child means anything.
        f.Tick();
        Assert.True(visual.IsAlive());
    }

    [Fact]
    public void A_made_shadow_is_destroyed_with_its_controller_and_none_is_made_when_switched_off()
    {
        using var f = new GameFixture();
        var e = Entity(Vector3.zero);
        var s = Shadow(e);
        // Read without a tick: the shadow object already exists when EnsureForOwner returns. The
        // reference is kept because the controller is about to go.
        var made = s.ShadowTransform.gameObject;
        Object.Destroy(s);
        f.Tick();
        Assert.False(made.IsAlive());

        var go = new GameObject("Bare");
        go.SetActive(false);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<GameplayEntity>();
        var off = go.AddComponent<EnemyShadowController>();
        // Must be set while the object is still inactive, since the controller would make its
        // shadow on waking.
        off.createRuntimeFallbackWhenMissing = false;
        go.SetActive(true);
        f.Tick();
        Assert.Null(off.ShadowRenderer);
        Assert.Null(go.transform.Find(EnemyShadowController.RuntimeShadowName));
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// The size comes from an enabled collider first, then from the renderers' bounds. With neither
    /// there is nothing to measure, and the shadow stays hidden without a fault.
    /// </summary>
    [Fact]
    public void Without_collider_the_renderers_give_the_size_and_without_either_there_is_no_shadow()
    {
        using var f = new GameFixture();
        var bare = Entity(Vector3.zero, collider: false);
        var none = Shadow(bare);
        f.Tick();
        Assert.False(none.IsShadowVisible);

        var e = Entity(new Vector3(0f, -4f, 0f), w: 4f, dress: go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = HitFlashTests.Box(2f, 1f, 0f);
            var fx = new GameObject("Glow");
            fx.transform.SetParent(go.transform, false);
            fx.AddComponent<ParticleSystemRenderer>();
            var beam = new GameObject("Beam").AddComponent<LineRenderer>();
            beam.transform.SetParent(go.transform, false);
            beam.positionCount = 2;
            // The beam spans 40 units in world space. If it counted towards the bounds, the shadow
            // would be 20 times too wide.
            beam.SetPosition(0, new Vector3(-20f, -4f, 0f));
            beam.SetPosition(1, new Vector3(20f, -4f, 0f));
        });
        // A disabled collider must be passed over. Its width of 4 would give twice the expected
        // scale.
        e.GetComponent<BoxCollider2D>().enabled = false;
        var s = Shadow(e);
        f.Tick();
        Assert.True(s.IsShadowVisible);
        // 2 wide from the sprite: the particles, the beam and the shadow itself are left out.
        Assert.Equal(2f * 1.15f * 1.5f, s.ShadowTransform.localScale.x, 4);
        Assert.Equal(-3.98f, s.ShadowTransform.position.y, 4);
    }

    [Fact]
    public void Without_a_sorter_the_shadow_takes_the_actor_s_renderer_layer_and_the_plain_height_order()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(0f, -2f, 0f), sorter: false, dress: go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = HitFlashTests.Box();
            sr.sortingLayerName = "Buildings";
        });
        var s = Shadow(e);
        f.Tick();
        Assert.Equal("Buildings", s.ShadowRenderer.sortingLayerName);
        // The actor at -2 gives 200 and its shadow at -1.98 gives 198, so the order is 198 - 1 =
        // 197. The same rule holds without a sorter.
        Assert.Equal(197, s.ShadowRenderer.sortingOrder);

        var plain = Shadow(Entity(new Vector3(0f, 1f, 0f), sorter: false));
        f.Tick();
        Assert.Equal("GameplayYSort", plain.ShadowRenderer.sortingLayerName);
        Assert.Equal(-103, plain.ShadowRenderer.sortingOrder); // shadow at 1.02: min(-102, -100) - 1
    }

    // ----- ground projection -----

    [Theory]
    [InlineData(4.8f, -1f, 1.65f)]
    [InlineData(-4.55f, -6.2f, 3f)]
    [InlineData(0.125f, -3.6f, 2.325f)]
    [InlineData(9f, -1f, 1.65f)]
    [InlineData(-9f, -6.2f, 3f)]
    public void A_flyer_s_height_maps_to_a_ground_line_and_the_shadow_shrinks_as_it_climbs(float y, float shadowY, float m)
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(1.5f, y, 0f), h: 1f);
        var s = Shadow(e, Projection);
        f.Tick();
        var t = s.ShadowTransform;
        Assert.True(s.IsShadowVisible);
        Assert.Equal(1.5f, t.position.x, 4);
        Assert.Equal(shadowY, t.position.y, 4);
        Assert.Equal(m * 1.15f, t.localScale.x, 4);
        Assert.Equal(m * 1.15f * 0.35f, t.localScale.y, 4);
        // High up, the flyer's own order is the smaller: at y 4.8 it is -480 against 100 for the
        // shadow at -1, so the shadow gets -481. At y -4.55 it is 455 against 620, giving 454.
        int own = Mathf.RoundToInt(-100f * y), fromShadow = Mathf.RoundToInt(-100f * shadowY);
        Assert.Equal(Mathf.Clamp(Math.Min(own, fromShadow), -30000, 30000) - 1, s.ShadowRenderer.sortingOrder);
    }

    /// <summary>
    /// Equal limits leave no span to divide by, so the mapping must fall back to one end. The actor
    /// at -3 is far below both limits, yet it gets the high line -1 and the far scale 0.55 * 3 =
    /// 1.65, not the low line -6.2.
    /// </summary>
    [Fact]
    public void A_flat_flying_range_keeps_the_shadow_on_the_high_line_at_the_far_scale()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(0f, -3f, 0f), h: 1f);
        var s = Shadow(e, Projection);
        s.flyingOwnerMaxY = 2f;
        s.flyingOwnerMinY = 2f;
        f.Tick();
        Assert.Equal(-1f, s.ShadowTransform.position.y, 4);
        Assert.Equal(0.55f * 3f * 1.15f, s.ShadowTransform.localScale.x, 4);
    }

    // ----- building cover -----

    public static TheoryData<string> CoverKinds => new() { "root", "floor", "layer6", "container" };

    /// <summary>
    /// Puts the same rectangle up in each of the ways that count as cover, so that one test body
    /// can check them all: two building components with a sprite, a bare collider on layer 6, and a
    /// container reached through a child collider.
    /// </summary>
    static void PlaceCover(string kind, float x0, float x1, float y0, float y1)
    {
        switch (kind)
        {
            case "root": Building<DestructibleBuildingRoot>(x0, x1, y0, y1); break;
            case "floor": Building<OrvaneTowerFloor>(x0, x1, y0, y1); break;
            case "layer6":
            {
                // A building chunk on the building layer: its collider alone is cover.
                var go = new GameObject("Chunk") { layer = 6 };
                go.transform.position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
                go.AddComponent<BoxCollider2D>().size = new Vector2(x1 - x0, y1 - y0);
                break;
            }
            case "container":
            {
                // A spawned building's container, found through a collider on another layer, with its sprite below.
                var go = Building<BuildingRuntimeInstance>(x0, x1, y0, y1);
                var col = new GameObject("Piece");
                col.transform.SetParent(go.transform, false);
                col.AddComponent<BoxCollider2D>().size = new Vector2(x1 - x0, y1 - y0);
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(CoverKinds))]
    public void A_projected_shadow_behind_a_building_is_hidden_and_shows_over_open_ground(string kind)
    {
        using var f = new GameFixture();
        // The cover spans y -5 to -2, while the actor flies at 0.125, clear above it. Its ground
        // point -3.6 lies inside, so the hiding must be decided at the shadow and not at the
        // actor.
        PlaceCover(kind, -1f, 1f, -5f, -2f);
        var e = Entity(new Vector3(0f, 0.125f, 0f), h: 1f);
        var s = Shadow(e, Projection);
        f.Tick();
        Assert.False(s.IsShadowVisible);
        Assert.True(s.IsCoveredByBuilding(new Vector3(0f, -3.6f, 0f)));

        // At x 4 the shadow is about 2.67 wide and its left edge is near 2.66, well clear of the
        // building's edge at 1.
        e.transform.position = new Vector3(4f, 0.125f, 0f);
        f.Tick();
        Assert.True(s.IsShadowVisible);
        Assert.Equal(-3.6f, s.ShadowTransform.position.y, 4);

        // With the switch off, the shadow shows at the very place where it was hidden before.
        s.hideProjectionOnBuilding = false;
        e.transform.position = new Vector3(0f, 0.125f, 0f);
        f.Tick();
        Assert.True(s.IsShadowVisible);
    }

    /// <summary>
    /// Takes cover away in different ways and checks the shadow after each: a disabled renderer, an
    /// inactive object and a destroyed one.
    /// </summary>
    [Fact]
    public void Hidden_disabled_or_gone_buildings_do_not_cover_and_ground_shadows_ignore_buildings()
    {
        using var f = new GameFixture();
        var root = Building<DestructibleBuildingRoot>(-1f, 1f, -5f, -2f);
        var floor = Building<OrvaneTowerFloor>(-1f, 1f, -5f, -2f);
        var s = Shadow(Entity(new Vector3(0f, 0.125f, 0f), h: 1f), Projection);
        f.Tick();
        Assert.False(s.IsShadowVisible);

        // The building root switches itself off after its cut; it still covers.
        root.GetComponent<DestructibleBuildingRoot>().enabled = false;
        f.Tick();
        Assert.False(s.IsShadowVisible);

        // Both buildings share one rectangle, so both must stop covering before the shadow can
        // show.
        root.GetComponentInChildren<SpriteRenderer>().enabled = false;
        floor.SetActive(false);
        f.Tick();
        Assert.True(s.IsShadowVisible);

        // The sprite is switched on again before the root is destroyed, so a hidden renderer
        // cannot be the reason why the shadow still shows.
        root.GetComponentInChildren<SpriteRenderer>().enabled = true;
        Object.Destroy(root);
        f.Tick();
        Assert.True(s.IsShadowVisible);

        // This building surrounds the point at -3.98 where the ground shadow lies, and would hide
        // a projected one.
        Building<DestructibleBuildingRoot>(-5f, 5f, -6f, 0f);
        var ground = Shadow(Entity(new Vector3(0f, -4f, 0f)));
        f.Tick();
        Assert.True(ground.IsShadowVisible);
    }

    [Fact]
    public void The_actor_s_own_colliders_and_sprites_are_never_cover()
    {
        using var f = new GameFixture();
        // A part of the actor that looks like a building container, lying over the shadow's ground point.
        var e = Entity(new Vector3(0f, 0.125f, 0f), h: 1f, dress: go =>
        {
            var tail = new GameObject("Tail");
            tail.transform.SetParent(go.transform, false);
            // 0.125 - 3.725 = -3.6, so the 2 by 2 tail is centred exactly on the projected point.
            // It has component, collider and sprite, and is excluded because it belongs to the
            // actor.
            tail.transform.localPosition = new Vector3(0f, -3.725f, 0f);
            tail.AddComponent<BuildingRuntimeInstance>();
            tail.AddComponent<BoxCollider2D>().size = new Vector2(2f, 2f);
            tail.AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box(2f, 2f);
        });
        var s = Shadow(e, Projection);
        f.Tick();
        Assert.True(s.IsShadowVisible);
        Assert.Equal(-3.6f, s.ShadowTransform.position.y, 4);
    }

    // ----- hiding -----

    [Fact]
    public void After_death_the_shadow_stays_hidden_until_the_actor_is_enabled_again()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(0f, -4f, 0f));
        var s = Shadow(e);
        f.Tick();
        var t = s.ShadowTransform;
        Assert.True(s.IsShadowVisible);
        // No tick follows: the shadow must vanish within Kill, and its local position and scale go
        // back to zero and one.
        e.Kill(new GameplayDamageInfo(999f, GameplayDamageType.Melee, null, Vector2.zero));
        Assert.False(s.IsShadowVisible);
        Assert.True(s.IsHiddenByDeath);
        Assert.Equal(Vector3.zero, t.localPosition);
        Assert.Equal(Vector3.one, t.localScale);
        e.ResetEntity();
        f.Tick(3);
        Assert.False(s.IsShadowVisible);

        e.gameObject.SetActive(false);
        e.gameObject.SetActive(true);
        Assert.True(s.IsShadowVisible);
        Assert.False(s.IsHiddenByDeath);
        // A second death after the object was enabled again shows that the controller still reacts
        // to it.
        e.Kill(new GameplayDamageInfo(999f, GameplayDamageType.Melee, null, Vector2.zero));
        Assert.False(s.IsShadowVisible);
    }

    /// <summary>
    /// The hide is a held state, not a one-frame change, so placement in later frames must respect
    /// it. The release places the shadow itself, without waiting for a tick.
    /// </summary>
    [Fact]
    public void A_state_hide_holds_across_frames_and_a_release_shows_the_shadow_at_once()
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(0f, -4f, 0f));
        var s = Shadow(e);
        f.Tick();
        s.SetStateHidden(true);
        Assert.False(s.IsShadowVisible);
        Assert.Equal(Vector3.zero, s.ShadowTransform.localPosition);
        f.Tick(5);
        Assert.False(s.IsShadowVisible);
        s.SetStateHidden(false);
        Assert.True(s.IsShadowVisible);
        Assert.Equal(-3.98f, s.ShadowTransform.position.y, 4);

        s.enabled = false;
        Assert.False(s.IsShadowVisible);
        f.Tick();
        Assert.False(s.IsShadowVisible);
    }

    // ----- the ellipse -----

    [Fact]
    public void The_ellipse_is_drawn_once_per_engine_soft_at_the_edge_and_one_by_half_a_unit()
    {
        // Declared outside the first fixture so that it can be compared with the sprite of a
        // second engine, which must make its own.
        Sprite first;
        using (var f = new GameFixture())
        {
            first = EnemyShadowController.RuntimeShadowSprite;
            Assert.Same(first, EnemyShadowController.RuntimeShadowSprite);
            var tex = first.texture;
            Assert.Equal((64, 32), (tex.width, tex.height));
            Assert.Equal(FilterMode.Bilinear, tex.filterMode);
            Assert.Equal(TextureWrapMode.Clamp, tex.wrapMode);
            Assert.Equal(new Vector2(0.5f, 0.5f), first.pivot);
            // 64 by 32 pixels at 64 pixels per unit make 1 by 0.5 units. With a width of 1, the x
            // scale of a shadow equals its width in world units.
            Assert.Equal(64f, first.pixelsPerUnit);
            Assert.Equal(new Vector2(1f, 0.5f), first.size);
            Assert.Equal(0, tex.GetPixel32(0, 0).a);
            Assert.Equal(0, tex.GetPixel32(63, 31).a);
            Assert.Equal(0, tex.GetPixel32(0, 16).a);
            Assert.True(tex.GetPixel32(31, 15).a > 250);
            Assert.True(tex.GetPixel32(48, 15).a is > 20 and < 230);
            // The pixels are bright, and the black comes from the renderer's colour. A dark
            // texture would stop that tint from having any effect.
            Assert.Equal(255, tex.GetPixel32(31, 15).r);
            // Symmetric about the centre.
            for (int x = 0; x < 32; x++)
                Assert.Equal(tex.GetPixel32(x, 7).a, tex.GetPixel32(63 - x, 24).a);
        }
        using (var g = new GameFixture())
            Assert.NotSame(first, EnemyShadowController.RuntimeShadowSprite);
    }

    /// <summary>
    /// Each size is raised to its own lower limit. The far scale is also capped by the near one:
    /// 0.9 comes down to 0.5, while the near value stays as set.
    /// </summary>
    [Fact]
    public void Designer_edit_clamps_the_sizes_and_keeps_the_far_scale_under_the_near_one()
    {
        using var f = new GameFixture();
        var s = Shadow(Entity(Vector3.zero));
        s.runtimeShadowWidthMultiplier = 0f;
        s.runtimeShadowHeightRatio = -1f;
        s.groundShadowScaleMultiplier = 0f;
        s.flyingNearGroundScaleMultiplier = 0.5f;
        s.flyingFarGroundScaleMultiplier = 0.9f;
        s.flyingShadowScaleMultiplier = -2f;
        s.Validate();
        Assert.Equal(0.1f, s.runtimeShadowWidthMultiplier);
        Assert.Equal(0.05f, s.runtimeShadowHeightRatio);
        Assert.Equal(0.01f, s.groundShadowScaleMultiplier);
        Assert.Equal(0.5f, s.flyingNearGroundScaleMultiplier);
        Assert.Equal(0.5f, s.flyingFarGroundScaleMultiplier);
        Assert.Equal(0.01f, s.flyingShadowScaleMultiplier);
    }
}
