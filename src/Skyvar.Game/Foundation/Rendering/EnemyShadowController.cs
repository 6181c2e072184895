/*
 * Gives an actor a dark ellipse that tells the player where it stands over the ground.
 * EnsureForOwner adds the component and picks its mode; Awake and OnEnable then look up the
 * actor's parts and find or make the shadow child. From there LateUpdate runs Refresh, which
 * decides from scratch whether the shadow shows, and where, how large and in which draw order.
 * Death and SetStateHidden set flags that Refresh obeys, and OnEnable clears both. Projected
 * shadows also ask whether a building covers their ground point, using a sprite list in
 * CoverSprites that shadows share within a frame.
 */
using Skyvar.Game.Bosses;
using Skyvar.Game.Buildings;
using Skyvar.Game.Enemies;

namespace Skyvar.Game.Foundation;

/// <summary>
/// The soft dark ellipse under an actor, kept in place once per frame in the late pass, after the depth sorting.
/// Ground-follow puts it at the feet. Ground-projection, for flyers, maps the actor's height on the screen to a
/// line on the ground and shrinks the shadow as the actor climbs; such a shadow is hidden where a building or a
/// tower floor stands in front of that ground point. It uses the template's "EnemyShadowVisual" child, or makes
/// a "RuntimeEnemyShadow" child with a drawn ellipse. It goes for good when the actor dies and comes back when
/// the actor is enabled again.
/// </summary>
[DisallowMultipleComponent]
[ExecutionOrder(650)]
public sealed class EnemyShadowController : Behaviour
{
    /// <summary>
    /// Refresh tests for GroundProjection alone, so a value that is not GroundProjection is placed
    /// as GroundFollow.
    /// </summary>
    public enum EnemyShadowMode
    {
        GroundFollow = 0,
        GroundProjection = 1,
    }

    public const string DefaultSortingLayerName = "GameplayYSort";
    public const string RuntimeShadowName = "RuntimeEnemyShadow";
    public const string DefaultShadowVisualName = "EnemyShadowVisual";
    /// <summary>
    /// This order range and the scale of 100 per unit apply only while the actor has no
    /// EnemyYSortingController; otherwise that component supplies the order.
    /// </summary>
    public const int DefaultMinSortingOrder = -30000;
    public const int DefaultMaxSortingOrder = 30000;
    public const int DefaultOrderPerWorldYUnit = 100;
    public const int ShadowTextureWidth = 64;
    public const int ShadowTextureHeight = 32;

    [Designer("阴影模式：贴地跟随，或飞行单位的地面投影")] public EnemyShadowMode shadowMode = EnemyShadowMode.GroundFollow;
    [Designer("模板自带阴影子物体的名字；为空表示没有")] public string shadowVisualName = DefaultShadowVisualName;
    [Designer("加到阴影排序值上的偏移，让阴影留在角色下面")] public int sortingOrderOffset = -1;
    [Designer("投影点被建筑挡住时隐藏投影阴影")] public bool hideProjectionOnBuilding = true;
    [Designer("其 2D 碰撞体算作建筑遮挡的层（默认只有第 6 层，值 64）")] public int buildingMask = 64;
    [Designer("模板没有阴影子物体时在运行时生成一个")] public bool createRuntimeFallbackWhenMissing = true;
    [Designer("生成的阴影的颜色")] public Color runtimeShadowColor = new(0f, 0f, 0f, 0.35f);
    [Designer("每单位角色宽度对应的阴影宽度（至少 0.1）")] public float runtimeShadowWidthMultiplier = 1.15f;
    [Designer("阴影高度与阴影宽度之比（至少 0.05）")] public float runtimeShadowHeightRatio = 0.35f;
    [Designer("贴地模式的额外缩放，让阴影比身体略大（至少 0.01）")] public float groundShadowScaleMultiplier = 1.5f;
    [Designer("生成的阴影高出角色包围盒底边的距离")] public float groundShadowYOffset = 0.02f;
    /// <summary>
    /// The owner pair and the shadow pair may each be entered in either order, because Refresh
    /// takes the larger and smaller of each.
    /// </summary>
    [Designer("飞行范围顶端的角色世界 Y")] public float flyingOwnerMaxY = 4.8f;
    [Designer("飞行范围底端的角色世界 Y")] public float flyingOwnerMinY = -4.55f;
    [Designer("角色在顶端时阴影的世界 Y")] public float flyingShadowMaxY = -1f;
    [Designer("角色在底端时阴影的世界 Y")] public float flyingShadowMinY = -6.2f;
    [Designer("角色在底端时投影阴影的缩放（至少 0.01）")] public float flyingNearGroundScaleMultiplier = 1f;
    [Designer("角色在顶端时投影阴影的缩放（0.01 到底端缩放之间）")] public float flyingFarGroundScaleMultiplier = 0.55f;
    [Designer("所有投影阴影的额外缩放（至少 0.01）")] public float flyingShadowScaleMultiplier = 3f;

    /// <summary>
    /// One sprite and texture serve the shadows that need a drawn ellipse; each renderer applies
    /// its own tint and each transform its own size.
    /// </summary>
    static readonly EngineLocal<Sprite> cachedRuntimeShadowSprite = new();

    GameplayEntity ownerEntity;
    EnemyYSortingController ownerSortingController;
    Collider2D primaryCollider;
    Transform shadowTransform;
    SpriteRenderer shadowRenderer;
    /// <summary>
    /// The child's local position and scale as first found, before Refresh overwrites them. They
    /// serve as the offset for placing the shadow and as the state restored on hiding.
    /// </summary>
    Vector3 shadowVisualBaseLocalPosition = Vector3.zero;
    Vector3 shadowVisualBaseLocalScale = Vector3.one;
    /// <summary>
    /// True when the shadow is the RuntimeEnemyShadow child. It decides placement at the feet, use
    /// of runtimeShadowColor, and destruction together with this component.
    /// </summary>
    bool ownsShadowObject;
    bool shadowVisualBaseCaptured;
    /// <summary>
    /// Death and state are separate flags so that ending a dash with SetStateHidden(false) cannot
    /// bring back the shadow of an actor that has died.
    /// </summary>
    bool shadowHiddenByDeath;
    bool shadowHiddenByState;

    /// <summary>
    /// The entity whose Died event holds the handler now. It is kept apart from ownerEntity, which
    /// a new lookup may replace before the old handler is removed.
    /// </summary>
    GameplayEntity subscribedOwner;
    /// <summary>
    /// Both delegates are made once in the constructor, so subscribing and the per-frame bounds
    /// merge reuse them without allocating.
    /// </summary>
    readonly Action<GameplayEntity> onOwnerDied;
    readonly Func<Renderer, bool> countsForOwnerBounds;
    /// <summary>
    /// Scratch lists, refilled and emptied by each use to avoid allocation. coverBuffer must stay
    /// separate from hitBuffer, since AnySpriteContains fills it while IsCoveredByBuilding is still
    /// walking hitBuffer.
    /// </summary>
    readonly List<SpriteRenderer> coverBuffer = new();
    readonly List<Collider2D> hitBuffer = new();
    readonly List<Renderer> layerBuffer = new();

    public EnemyShadowController()
    {
        onOwnerDied = HandleOwnerDied;
        countsForOwnerBounds = CountsForOwnerBounds;
    }

    public SpriteRenderer ShadowRenderer => shadowRenderer.IsAlive() ? shadowRenderer : null;
    public Transform ShadowTransform => shadowTransform.IsAlive() ? shadowTransform : null;
    public bool OwnsShadowObject => ownsShadowObject;
    public bool IsShadowVisible => shadowRenderer.IsAlive() && shadowRenderer.enabled;
    public bool IsHiddenByDeath => shadowHiddenByDeath;
    public bool IsHiddenByState => shadowHiddenByState;

    /// <summary>The ellipse every made shadow shares: 64 × 32 pixels, 1 × 0.5 units, soft edge.</summary>
    public static Sprite RuntimeShadowSprite
    {
        get
        {
            var sprite = cachedRuntimeShadowSprite.Value;
            // The texture is checked as well as the sprite, because a live sprite whose texture
            // was destroyed would draw nothing useful; either loss builds a new pair.
            if (sprite.IsAlive() && sprite.texture.IsAlive()) return sprite;
            sprite = CreateShadowSprite();
            cachedRuntimeShadowSprite.Value = sprite;
            return sprite;
        }
    }

    static Sprite CreateShadowSprite()
    {
        var tex = new Texture2D(ShadowTextureWidth, ShadowTextureHeight, TextureFormat.RGBA32, false)
        {
            name = RuntimeShadowName,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        // The centre is (31.5, 15.5), between pixels, so the ellipse is symmetrical and u and v
        // run exactly from -1 to 1 across the texture.
        const float cx = (ShadowTextureWidth - 1) * 0.5f, cy = (ShadowTextureHeight - 1) * 0.5f;
        for (int y = 0; y < ShadowTextureHeight; y++)
        {
            for (int x = 0; x < ShadowTextureWidth; x++)
            {
                float u = (x - cx) / cx, v = (y - cy) / cy;
                float d = u * u + v * v;
                float alpha = 0f;
                if (d < 1f)
                {
                    float c = Mathf.Clamp01(1f - d);
                    // A smoothstep fade from opaque centre to clear rim. With d = 0.25, c is 0.75
                    // and alpha 0.84; with d = 0.5, alpha is 0.5; from d = 1 outwards it stays 0,
                    // which leaves the corners empty.
                    alpha = c * c * (3f - 2f * c);
                }
                // The pixels are white, so the renderer's colour alone sets the tint, and its
                // alpha caps how dark the centre gets.
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0f, 0f, ShadowTextureWidth, ShadowTextureHeight), new Vector2(0.5f, 0.5f), 64f);
        sprite.name = RuntimeShadowName;
        return sprite;
    }

    // ----- making sure an actor has one -----

    /// <summary>
    /// The shadow on the owner's object, added with the recommended mode when missing. None for no owner, and
    /// none for a helicopter, which casts no shadow.
    /// </summary>
    public static EnemyShadowController EnsureForOwner(GameplayEntity owner)
    {
        if (!owner.IsAlive() || !owner.gameObject.IsAlive()) return null;
        // An exact type test made before the lookup: a helicopter gets null even if its object
        // already carries a shadow component, while a type derived from it does get a shadow.
        if (owner.GetType() == typeof(HelicopterEnemyController)) return null;
        var existing = owner.GetComponent<EnemyShadowController>();
        // An existing component is returned untouched, so a mode chosen on the template is not
        // overwritten by the recommended one.
        if (existing.IsAlive()) return existing;
        var added = owner.gameObject.AddComponent<EnemyShadowController>();
        // Refresh reads the mode anew on each run, so setting it after the component was added
        // takes effect at the next placement.
        if (added != null) added.ApplyRecommendedDefaults(owner);
        return added;
    }

    /// <summary>The same for the entity on an object; none when the object carries no entity.</summary>
    public static EnemyShadowController Ensure(GameObject target)
        => target.IsAlive() ? EnsureForOwner(target.GetComponent<GameplayEntity>()) : null;

    /// <summary>Flyers that roam the whole screen get a projected shadow; everyone else a ground shadow.</summary>
    public void ApplyRecommendedDefaults(GameplayEntity owner)
    {
        shadowMode = UsesProjection(owner) ? EnemyShadowMode.GroundProjection : EnemyShadowMode.GroundFollow;
    }

    static bool UsesProjection(GameplayEntity owner)
    {
        if (owner == null) return false;
        var type = owner.GetType();
        // Exact types again: a class derived from one of these falls back to a ground shadow
        // unless it is listed here too.
        return type == typeof(LumethEnemyController)
            || type == typeof(ColorVariantSuperPowerEnemyController)
            || type == typeof(TovinBossController);
    }

    // ----- designer edit -----

    protected override void OnValidate()
    {
        runtimeShadowWidthMultiplier = Mathf.Max(runtimeShadowWidthMultiplier, 0.1f);
        runtimeShadowHeightRatio = Mathf.Max(runtimeShadowHeightRatio, 0.05f);
        groundShadowScaleMultiplier = Mathf.Max(groundShadowScaleMultiplier, 0.01f);
        flyingNearGroundScaleMultiplier = Mathf.Max(flyingNearGroundScaleMultiplier, 0.01f);
        // The near scale must be corrected first, as it is the upper limit here. With near entered
        // as 0, it becomes 0.01 and a far scale of 0.55 is then cut to 0.01.
        flyingFarGroundScaleMultiplier = Mathf.Clamp(flyingFarGroundScaleMultiplier, 0.01f, flyingNearGroundScaleMultiplier);
        flyingShadowScaleMultiplier = Mathf.Max(flyingShadowScaleMultiplier, 0.01f);
    }

    // ----- lifecycle -----

    protected override void Awake()
    {
        ResolveOwnerReferences();
        if (!shadowRenderer.IsAlive()) FindShadowObject();
    }

    protected override void OnEnable()
    {
        // Looked up again on each enable, so parts added or swapped while the component was off
        // are picked up before Subscribe and Refresh use them.
        ResolveOwnerReferences();
        if (!shadowRenderer.IsAlive()) FindShadowObject();
        Subscribe();
        // Both flags must be cleared before Refresh, which keeps the shadow hidden while either is
        // set.
        shadowHiddenByDeath = false;
        shadowHiddenByState = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        ResetShadowToBase();
        HideShadow();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Only the runtime child is destroyed; a shadow that came with the template belongs to the
        // template and is left alone.
        if (ownsShadowObject && shadowTransform.IsAlive()) Destroy(shadowTransform.gameObject);
    }

    /// <summary>
    /// Passing true lets the cover test use the gathering shared by this frame's late step.
    /// </summary>
    protected override void LateUpdate() => Refresh(true);

    /// <summary>Holds the shadow hidden while the actor is in a state without one (dashes, jumps, waits off screen).</summary>
    public void SetStateHidden(bool hidden)
    {
        if (hidden)
        {
            shadowHiddenByState = true;
            ResetShadowToBase();
            HideShadow();
        }
        else
        {
            shadowHiddenByState = false;
            // Lifting the state does not force the shadow on: Refresh still hides it for a dead
            // owner, missing bounds or a covering building.
            Refresh();
        }
    }

    void HandleOwnerDied(GameplayEntity _)
    {
        // OnEnable alone clears this flag, so the shadow stays hidden even if the entity stops
        // reporting itself dead while the component remains enabled.
        shadowHiddenByDeath = true;
        ResetShadowToBase();
        HideShadow();
    }

    void Subscribe()
    {
        // Removing the old subscription first keeps the handler attached at most once, however
        // often this runs.
        Unsubscribe();
        if (!ownerEntity.IsAlive()) return;
        ownerEntity.Died += onOwnerDied;
        subscribedOwner = ownerEntity;
    }

    void Unsubscribe()
    {
        // A plain null test rather than IsAlive, so the handler is also taken off an entity that
        // has already been destroyed.
        if (subscribedOwner != null) subscribedOwner.Died -= onOwnerDied;
        subscribedOwner = null;
    }

    void ResolveOwnerReferences()
    {
        ownerEntity = GetComponent<GameplayEntity>();
        ownerSortingController = GetComponent<EnemyYSortingController>();
        // The collider on the actor itself is preferred, then one found among its children. The
        // choice is kept until the next enable.
        primaryCollider = GetComponent<Collider2D>() ?? GetComponentInChildren<Collider2D>(true);
    }

    // ----- the shadow object -----

    void FindShadowObject()
    {
        shadowTransform = null;
        shadowRenderer = null;
        // Reset before the search, because only the runtime path below may claim ownership.
        ownsShadowObject = false;

        if (!string.IsNullOrEmpty(shadowVisualName))
        {
            var found = FindDescendant(transform, shadowVisualName);
            if (found != null)
            {
                shadowTransform = found;
                shadowRenderer = found.gameObject.GetOrAddComponent<SpriteRenderer>();
                // A template child without a picture borrows the shared ellipse; one with its own
                // sprite keeps it, and its colour is not changed in either case.
                if (shadowRenderer != null && !shadowRenderer.sprite.IsAlive()) shadowRenderer.sprite = RuntimeShadowSprite;
            }
        }

        if (shadowTransform == null)
        {
            // With no template child and no fallback allowed, both references stay null, and
            // Refresh then returns at once without drawing anything.
            if (!createRuntimeFallbackWhenMissing) return;
            // A runtime child already present is reused, so searching again does not stack a
            // second ellipse under the actor.
            var child = transform.Find(RuntimeShadowName);
            if (child == null)
            {
                var go = new GameObject(RuntimeShadowName);
                go.transform.SetParent(transform, false);
                go.transform.localPosition = Vector3.zero;
                child = go.transform;
            }
            shadowTransform = child;
            shadowRenderer = child.gameObject.GetOrAddComponent<SpriteRenderer>();
            if (shadowRenderer != null)
            {
                shadowRenderer.sprite = RuntimeShadowSprite;
                shadowRenderer.color = runtimeShadowColor;
            }
            ownsShadowObject = true;
        }

        // Captured only once: by a later search Refresh may have moved and scaled the child, and
        // taking those values as the base would make the offsets drift.
        if (!shadowVisualBaseCaptured)
        {
            shadowVisualBaseLocalPosition = shadowTransform.localPosition;
            shadowVisualBaseLocalScale = shadowTransform.localScale;
            shadowVisualBaseCaptured = true;
        }
    }

    // Depth-first, inactive objects included, the start object itself left out.
    static Transform FindDescendant(Transform parent, string objectName)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.IsAlive()) continue;
            if (string.Equals(c.gameObject.name, objectName, StringComparison.Ordinal)) return c;
            var deeper = FindDescendant(c, objectName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    void ResetShadowToBase()
    {
        if (!shadowTransform.IsAlive()) return;
        shadowTransform.localPosition = shadowVisualBaseLocalPosition;
        shadowTransform.localScale = shadowVisualBaseLocalScale;
    }

    void HideShadow()
    {
        if (shadowRenderer.IsAlive()) shadowRenderer.enabled = false;
    }

    // ----- per frame -----

    /// <summary>Places, sizes, sorts and shows the shadow, or hides it.</summary>
    void Refresh(bool inLateStep = false)
    {
        if (!shadowRenderer.IsAlive() || !shadowTransform.IsAlive()) return;
        // The bounds are worked out last, only when no cheaper test has already hidden the shadow.
        if (!ownerEntity.IsAlive() || ownerEntity.IsDead || shadowHiddenByDeath || shadowHiddenByState
            || !TryGetOwnerBounds(out var bounds))
        {
            HideShadow();
            return;
        }

        var ownerPosition = transform.position;
        Vector3 position;
        float m;
        if (shadowMode == EnemyShadowMode.GroundProjection)
        {
            float hi = Mathf.Max(flyingOwnerMaxY, flyingOwnerMinY);
            float lo = Mathf.Min(flyingOwnerMaxY, flyingOwnerMinY);
            // t is 0 at the top of the flight range and 1 at the bottom, held there outside it. A
            // range of no height counts as the top, which avoids dividing by zero.
            float t = Mathf.Abs(hi - lo) <= 0.0001f ? 0f : Mathf.Clamp01((ownerPosition.y - hi) / (lo - hi));
            float sHi = Mathf.Max(flyingShadowMaxY, flyingShadowMinY);
            float sLo = Mathf.Min(flyingShadowMaxY, flyingShadowMinY);
            // With the default fields and no base offset, an actor at y = 0.125 is halfway, t =
            // 0.5, so its shadow lies at y = -3.6. At 4.8 it lies at -1, and at -4.55 at -6.2.
            position = new Vector3(
                bounds.center.x + shadowVisualBaseLocalPosition.x,
                sHi + (sLo - sHi) * t + shadowVisualBaseLocalPosition.y,
                ownerPosition.z + shadowVisualBaseLocalPosition.z);
            if (hideProjectionOnBuilding && IsCoveredByBuilding(position, inLateStep))
            {
                HideShadow();
                return;
            }
            // By default the scale goes from 0.55 × 3 = 1.65 at the top to 1 × 3 = 3 at the
            // bottom, passing 2.325 at t = 0.5.
            m = (flyingFarGroundScaleMultiplier + (flyingNearGroundScaleMultiplier - flyingFarGroundScaleMultiplier) * t)
                * flyingShadowScaleMultiplier;
        }
        else
        {
            // The runtime ellipse follows the bottom edge of the bounds; a template shadow keeps
            // the spot it was given relative to the actor, whatever the bounds do.
            position = ownsShadowObject
                ? new Vector3(bounds.center.x, bounds.min.y + groundShadowYOffset, ownerPosition.z)
                : transform.TransformPoint(shadowVisualBaseLocalPosition);
            m = groundShadowScaleMultiplier;
        }

        // An actor 2 units wide gives width 2.3 and height 0.805 by default, and ground mode
        // scales that to 3.45 by 1.2075. The minimums keep a very thin actor's shadow from
        // vanishing.
        float width = Mathf.Max(bounds.size.x * runtimeShadowWidthMultiplier, 0.1f);
        float height = Mathf.Max(runtimeShadowHeightRatio * width, 0.05f);
        shadowTransform.position = position;
        shadowTransform.localScale = new Vector3(m * width, m * height, 1f);
        if (ownsShadowObject) shadowRenderer.color = runtimeShadowColor;
        shadowRenderer.sortingLayerName = ResolveSortingLayerName();
        // The lower of the two orders keeps the shadow behind the body even when its own ground
        // line would sort in front. Without a sorter, an actor at y = 2 with its shadow at 1.5
        // gives -200 and -150, so -200, then -201 with the offset. The sum is a long so a large
        // offset cannot wrap round before the clamp.
        long order = (long)Math.Min(OrderForWorldY(position.y), OrderForWorldY(ownerPosition.y)) + sortingOrderOffset;
        shadowRenderer.sortingOrder = (int)Math.Clamp(order, int.MinValue, int.MaxValue);
        // The one place that turns the renderer on, so a shadow hidden for a passing reason
        // returns at the first Refresh that gets this far.
        shadowRenderer.enabled = true;
    }

    bool TryGetOwnerBounds(out Bounds bounds)
    {
        // A disabled collider is passed over in favour of the merged renderer bounds; if no
        // renderer counts either, the result is false and the shadow is hidden.
        if (primaryCollider.IsAlive() && primaryCollider.enabled)
        {
            bounds = primaryCollider.bounds;
            return true;
        }
        var merged = WorldBounds.Renderers(gameObject, true, countsForOwnerBounds);
        bounds = merged ?? default;
        return merged.HasValue;
    }

    /// <summary>
    /// The shadow must not count towards the bounds that size it: at the default 1.15 × 1.5 it is
    /// 1.725 times as wide as the body, and measuring it would enlarge it again on each Refresh.
    /// Particles and lines are left out so that effects do not stretch it.
    /// </summary>
    bool CountsForOwnerBounds(Renderer r)
        => !ReferenceEquals(r, shadowRenderer) && r is not ParticleSystemRenderer && r is not LineRenderer;

    EnemyYSortingController Sorter
    {
        get
        {
            // Looked up again while missing, so a sorting component added after this one was
            // enabled is still found.
            if (!ownerSortingController.IsAlive()) ownerSortingController = GetComponent<EnemyYSortingController>();
            return ownerSortingController;
        }
    }

    string ResolveSortingLayerName()
    {
        var sorter = Sorter;
        if (sorter != null) return sorter.TargetSortingLayerName;
        gameObject.GetComponentsInChildren(true, layerBuffer);
        string found = null;
        for (int i = 0; i < layerBuffer.Count && found == null; i++)
        {
            var r = layerBuffer[i];
            // The shadow's own renderer is skipped because it still carries the name assigned on
            // an earlier Refresh, which would be read back as the actor's layer.
            if (ReferenceEquals(r, shadowRenderer)) continue;
            var n = r.sortingLayerName;
            if (!string.IsNullOrEmpty(n)) found = n;
        }
        layerBuffer.Clear();
        return found ?? DefaultSortingLayerName;
    }

    int OrderForWorldY(float worldY)
    {
        var sorter = Sorter;
        if (sorter != null) return sorter.GetSortingOrderForWorldY(worldY);
        // Lower on the screen means a higher order, drawn in front: y = 2.5 gives -250 and y = -3
        // gives 300. The clamp takes hold beyond 300 units either way and keeps the rounding
        // within int range.
        float value = -DefaultOrderPerWorldYUnit * worldY;
        if (float.IsNaN(value)) value = 0f;
        return Mathf.RoundToInt(Mathf.Clamp(value, DefaultMinSortingOrder, DefaultMaxSortingOrder));
    }

    // ----- building cover -----

    /// <summary>True when a building, a spawned building's container or a tower floor stands in front of the point.</summary>
    public bool IsCoveredByBuilding(Vector3 point) => IsCoveredByBuilding(point, false);

    bool IsCoveredByBuilding(Vector3 point, bool inLateStep)
    {
        var p = new Vector2(point.x, point.y);
        // First test: a collider on a masked layer is enough by itself, with no marker or sprite
        // needed. A mask of 0 skips this test.
        if (buildingMask != 0 && Physics2D.OverlapPoint(p, buildingMask).IsAlive()) return true;

        Physics2D.OverlapPointAll(p, hitBuffer);
        bool covered = false;
        for (int i = 0; i < hitBuffer.Count && !covered; i++)
        {
            var hit = hitBuffer[i];
            // The actor's own colliders, which may lie over the ground point, must not count as a
            // building in front of it.
            if (!hit.IsAlive() || hit.transform.IsChildOf(transform)) continue;
            var go = hit.gameObject;
            // Second test, over colliders of other layers: the nearest kind of marker wins in this
            // order, and one of its sprites must also contain the point. A BuildingRuntimeInstance
            // is recognised only here, since the sprite gathering below does not collect that
            // type.
            Component marker = go.GetComponentInParent<OrvaneTowerFloor>(true);
            marker ??= go.GetComponentInParent<DestructibleBuildingRoot>(true);
            marker ??= go.GetComponentInParent<BuildingRuntimeInstance>(true);
            if (marker != null && AnySpriteContains(marker.gameObject, point)) covered = true;
        }
        hitBuffer.Clear();
        if (covered) return true;

        // Third test, needing no collider: the sprites of floors and building roots. Outside the
        // late step a fresh gathering is made, because buildings may have moved since the last
        // one.
        var cover = inLateStep ? CoverSprites.ForLateStep() : CoverSprites.GatherNow();
        return cover.Contains(point, shadowRenderer);
    }

    bool AnySpriteContains(GameObject root, Vector3 point)
    {
        root.GetComponentsInChildren(true, coverBuffer);
        bool covered = false;
        for (int i = 0; i < coverBuffer.Count && !covered; i++)
        {
            var sr = coverBuffer[i];
            // The test uses the sprite's bounding box, so a point over a transparent corner counts
            // as covered.
            if (sr.enabled && !ReferenceEquals(sr, shadowRenderer) && sr.bounds.Contains(point)) covered = true;
        }
        coverBuffer.Clear();
        return covered;
    }

    /// <summary>
    /// The sprites of every live tower floor and building root with their bounds, gathered once per frame by the
    /// first shadow that needs them in the late step. Nothing moves buildings between one shadow's late step and
    /// the next, so every projected shadow of the frame can share one gathering.
    /// </summary>
    sealed class CoverSprites
    {
        static readonly EngineLocal<CoverSprites> current = new(() => new CoverSprites());

        /// <summary>
        /// The frame the lists were gathered for; -1 matches no frame count and so forces the next
        /// late step to gather.
        /// </summary>
        int frame = -1;
        /// <summary>
        /// renderers and bounds run in parallel: entry i of one belongs to entry i of the other, so
        /// both must be added to and cleared together.
        /// </summary>
        readonly List<SpriteRenderer> renderers = new();
        readonly List<Bounds> bounds = new();
        readonly HashSet<SpriteRenderer> seen = new();
        readonly List<SpriteRenderer> scratch = new();

        public static CoverSprites ForLateStep()
        {
            var c = current.Value;
            int now = Time.frameCount;
            if (c.frame != now)
            {
                c.frame = now;
                c.Gather();
            }
            return c;
        }

        /// <summary>A gathering for a test outside the late step; the late step then gathers again.</summary>
        public static CoverSprites GatherNow()
        {
            var c = current.Value;
            // This refills the same shared lists, perhaps before buildings finish moving this
            // frame, so the stamp is dropped to keep late-step shadows from reusing them.
            c.frame = -1;
            c.Gather();
            return c;
        }

        void Gather()
        {
            renderers.Clear();
            bounds.Clear();
            seen.Clear();
            var floors = ComponentRegistry<OrvaneTowerFloor>.Items;
            for (int i = 0; i < floors.Count; i++)
            {
                var f = floors[i];
                if (f.IsAlive() && f.gameObject.activeInHierarchy) Add(f.gameObject);
            }
            var roots = ComponentRegistry<DestructibleBuildingRoot>.Items;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.IsAlive() && r.gameObject.activeInHierarchy) Add(r.gameObject);
            }
            // The set matters only while gathering; emptying it here avoids holding on to the
            // sprites a second time.
            seen.Clear();
        }

        // A chunk carries a root of its own under its building's root: each sprite is kept once.
        void Add(GameObject root)
        {
            root.GetComponentsInChildren(true, scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                var sr = scratch[i];
                // Disabled sprites are rejected before they enter the set, and Add returns false
                // for a sprite already reached through another root.
                if (!sr.enabled || !seen.Add(sr)) continue;
                renderers.Add(sr);
                // The box is stored as it is now, so a sprite that moves later is still tested at
                // its old place until the next gathering.
                bounds.Add(sr.bounds);
            }
            scratch.Clear();
        }

        public bool Contains(Vector3 point, SpriteRenderer except)
        {
            // The cheap box test comes first, and the liveness test covers sprites destroyed after
            // they were gathered.
            for (int i = 0; i < bounds.Count; i++)
                if (bounds[i].Contains(point) && !ReferenceEquals(renderers[i], except) && renderers[i].IsAlive()) return true;
            return false;
        }
    }
}
