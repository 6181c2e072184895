/*
 * Plans where each floor should come to rest and starts its move there, keeping the plan apart
 * from positions that may be in mid-fall. CaptureCurrentSlotPositions has to run on the standing
 * tower first, because the seams, edge offsets and planned positions it stores are what the
 * anchor-based collapse works from; without them CollapseFloorsAbove falls back to heights. Both
 * ways end in ShiftFloorsAbove, which lowers slot indices, updates the plan and starts the falls.
 * The roof entity is measured against the planned top floor when it spawns, so it should spawn
 * after the capture. After a collapse, TrySyncFixedRoofEntityToCurrentTopFloor plans its new seat
 * and TickFixedRoofEntityMove carries it there frame by frame.
 */
namespace Skyvar.Game.Bosses;

/// <summary>
/// The collapse and roof half of the tower: when a floor is destroyed, the floors above it fall smoothly into the
/// gap so that the tower stays one stack with the same seams, never below the bottom limit; one entity can ride on
/// the roof and drops with the top floor. Heights are in the tower's local space; planned positions and falls are
/// the floors' local positions (the two agree for floors that are direct children of the tower).
/// </summary>
public partial class OrvaneTowerController
{
    [Designer("战斗开始时放在楼顶的实体模板；为空则没有楼顶实体")] public GameObject fixedRoofEntityPrefab;
    [Designer("楼顶实体的放置点；为空时用下面的本地偏移")] public Transform fixedRoofEntitySpawnPoint;
    [Designer("没有放置点时相对大厦根节点的位置")] public Vector3 fixedRoofEntityLocalOffset = new(0f, 9f, 0f);
    [Designer("楼顶实体成为大厦的子物体、关闭它的世界滚动并跟随顶层下落")] public bool parentFixedRoofEntityToTower = true;
    [Designer("最初的顶层被摧毁后楼顶实体额外抬高的高度（顶层明显矮于其他层时使用）")] public float fixedRoofExtraLocalYOffsetAfterInitialTopDestroyed;
    [Designer("楼层和楼顶实体下落一次的秒数（至少 0.01）")] public float floorFallDuration = 0.35f;
    [Designer("下落楼层能到达的最低点；为空时使用名为 Floor_01_Bottom 的物体")] public Transform floorFallBottomLimitReference;
    [Designer("无法按锚点下落时用楼层高度计算下落距离；关闭则用楼层间距")] public bool useDestroyedFloorHeightForCollapse = true;
    [Designer("什么都量不出时使用的楼层高度（至少 0.01）")] public float fallbackFloorCollapseHeight = 1f;

    public const string DefaultBottomFloorName = "Floor_01_Bottom";

    /// <summary>
    /// Limits measuring to sprite renderers that show a sprite, so other renderers on a floor, such
    /// as particles, do not stretch its height.
    /// </summary>
    static readonly Func<Renderer, bool> SpriteWithPicture = static r => r is SpriteRenderer sr && sr.sprite != null;

    /// <summary>
    /// This list and the slot lists below share one index, the floor's place from the bottom at
    /// capture. They keep describing the tower as captured and are not changed by a collapse.
    /// </summary>
    readonly List<Vector3> slotLocalPositions = new();
    readonly List<float> slotLocalHeights = new();
    readonly List<float> slotBottomLocalYs = new();
    readonly List<float> slotTopLocalYs = new();
    /// <summary>
    /// Has one entry fewer than there are floors: entry i is the gap between floor i and floor i +
    /// 1.
    /// </summary>
    readonly List<float> slotSeamGapAbove = new();
    readonly Dictionary<OrvaneTowerFloor, float> floorLocalHeightByFloor = new();
    /// <summary>
    /// Bottom edge relative to the floor's own origin, so it stays valid while the floor falls. The
    /// top offsets below work the same way.
    /// </summary>
    readonly Dictionary<OrvaneTowerFloor, float> floorBottomOffsetByFloor = new();
    readonly Dictionary<OrvaneTowerFloor, float> floorTopOffsetByFloor = new();
    /// <summary>
    /// Where each floor is heading, which differs from its transform during a fall. New collapses
    /// build on this value.
    /// </summary>
    readonly Dictionary<OrvaneTowerFloor, Vector3> floorFallTargetLocalPositionByFloor = new();
    /// <summary>
    /// Negative infinity means that no limit has been captured.
    /// </summary>
    float capturedFloorFallMinimumBottomLocalY = float.NegativeInfinity;

    Transform fixedRoofEntityInstance;
    /// <summary>
    /// The planned position is the seat the entity is heading for; the initial one keeps the place
    /// where it spawned.
    /// </summary>
    Vector3 fixedRoofEntityInitialLocalPosition, fixedRoofEntityPlannedLocalPosition;
    Vector3 fixedRoofEntityMoveStartLocalPosition, fixedRoofEntityMoveTargetLocalPosition;
    float fixedRoofEntityMoveDuration, fixedRoofEntityMoveElapsed;
    bool fixedRoofEntityMoving, fixedRoofEntitySpawned;
    float fixedRoofEntityBottomOffset;
    /// <summary>
    /// Distance from the top floor's top edge to the entity's bottom edge at spawn, negative if
    /// they overlap. It is kept for later top floors too.
    /// </summary>
    float fixedRoofSeamGapAboveTopFloor;
    OrvaneTowerFloor fixedRoofInitialTopFloor;
    bool fixedRoofExtraLocalYOffsetAfterInitialTopDestroyedEnabled;

    public Transform FixedRoofEntityInstance => fixedRoofEntityInstance;
    public bool IsFixedRoofEntityMoving => fixedRoofEntityMoving;
    public Vector3 FixedRoofEntityPlannedLocalPosition => fixedRoofEntityPlannedLocalPosition;
    public Vector3 FixedRoofEntityInitialLocalPosition => fixedRoofEntityInitialLocalPosition;
    internal IReadOnlyList<Vector3> SlotLocalPositions => slotLocalPositions;
    internal IReadOnlyList<float> SlotBottomLocalYs => slotBottomLocalYs;
    internal IReadOnlyList<float> SlotTopLocalYs => slotTopLocalYs;
    internal IReadOnlyList<float> SlotSeamGapAbove => slotSeamGapAbove;
    internal float CapturedFloorFallMinimumBottomLocalY => capturedFloorFallMinimumBottomLocalY;

    void ValidateCollapse()
    {
        floorFallDuration = Mathf.Max(0.01f, floorFallDuration);
        fallbackFloorCollapseHeight = Mathf.Max(0.01f, fallbackFloorCollapseHeight);
    }

    /// <summary>
    /// Clamped again on reading, so a value set at run time without validation still gives a
    /// positive height.
    /// </summary>
    float FallbackHeight => Mathf.Max(0.01f, fallbackFloorCollapseHeight);

    // ----- measures -----

    float TowerLocalY(Transform t) => t.parent == transform ? t.localPosition.y : transform.InverseTransformPoint(t.position).y;

    /// <summary>Bottom and top of world bounds in tower-local y, taken at the bounds' centre x and z.</summary>
    bool TryTowerLocalExtents(Bounds? bounds, out float bottom, out float top)
    {
        bottom = top = 0f;
        if (!bounds.HasValue) return false;
        var b = bounds.Value;
        var c = b.center;
        // Both edges are converted as points, so the tower's position and scale are taken into
        // account. With an unscaled tower at y = 1, world bounds from 2 to 5 become 1 to 4.
        bottom = transform.InverseTransformPoint(new Vector3(c.x, b.min.y, c.z)).y;
        top = transform.InverseTransformPoint(new Vector3(c.x, b.max.y, c.z)).y;
        // Bounds flatter than 0.001 count as not measured, which sends callers on to their next
        // source. The absolute value allows for a flipped tower, where top lands below bottom.
        return Mathf.Abs(top - bottom) > 0.001f;
    }

    bool TrySpriteExtents(GameObject obj, out float bottom, out float top)
        => TryTowerLocalExtents(obj.IsAlive() ? WorldBounds.Renderers(obj, false, SpriteWithPicture) : null, out bottom, out top);

    bool TryFullExtents(GameObject obj, out float bottom, out float top)
    {
        bool found = GameplayBounds.TryGetRenderersThenColliders(obj, out var b);
        return TryTowerLocalExtents(found ? b : null, out bottom, out top);
    }

    /// <summary>
    /// Full bounds are tried only when the sprites give nothing usable, and they then overwrite
    /// both results.
    /// </summary>
    bool TryPreferredExtents(GameObject obj, out float bottom, out float top)
        => TrySpriteExtents(obj, out bottom, out top) || TryFullExtents(obj, out bottom, out top);

    bool TryFloorExtents(OrvaneTowerFloor floor, out float bottom, out float top)
    {
        if (TrySpriteExtents(floor.gameObject, out bottom, out top)) return true;
        bool found = floor.TryGetWorldBounds(out var b);
        return TryTowerLocalExtents(found ? b : null, out bottom, out top);
    }

    /// <summary>
    /// Uses the same sources in the same order as TryFloorExtents, but ends at the fallback height,
    /// so the caller gets a positive number even for a missing floor.
    /// </summary>
    float FloorHeightOrFallback(OrvaneTowerFloor floor)
    {
        if (!floor.IsAlive()) return FallbackHeight;
        if (TrySpriteExtents(floor.gameObject, out float b, out float t)) return Mathf.Abs(t - b);
        if (floor.TryGetWorldBounds(out var bounds) && TryTowerLocalExtents(bounds, out b, out t)) return Mathf.Abs(t - b);
        return FallbackHeight;
    }

    bool TryGetFloorAnchorData(OrvaneTowerFloor floor, out float bottom, out float top, out float bottomOffset, out float topOffset)
    {
        bottomOffset = topOffset = 0f;
        if (!floor.IsAlive() || !TryFloorExtents(floor, out bottom, out top))
        {
            // A missing floor skips the measuring call, so both results have to be set here. A
            // failure leaves all four at 0.
            bottom = top = 0f;
            return false;
        }
        // The origin is taken in tower space like the edges, so the offsets are plain differences.
        // An origin at 3 with edges at 2 and 4.5 gives -1 and 1.5.
        float y = TowerLocalY(floor.transform);
        bottomOffset = bottom - y;
        topOffset = top - y;
        return true;
    }

    float GetFloorBottomOffset(OrvaneTowerFloor floor)
    {
        // The captured offset wins, then a fresh measurement, then half the height below the
        // origin, which assumes a centred origin. During a capture the stored offsets have just
        // been cleared, so the fresh measurement is used.
        if (floorBottomOffsetByFloor.TryGetValue(floor, out float stored)) return stored;
        if (TryGetFloorAnchorData(floor, out _, out _, out float offset, out _)) return offset;
        return -FloorHeightOrFallback(floor) * 0.5f;
    }

    /// <summary>The sprite height of an object under the tower, in tower-local units.</summary>
    public bool TryCalculateTransformSpriteLocalHeight(Transform target, out float height)
    {
        height = 0f;
        if (!target.IsAlive() || !TrySpriteExtents(target.gameObject, out float b, out float t)) return false;
        height = Mathf.Abs(t - b);
        return true;
    }

    // ----- the bottom limit -----

    Transform ResolveFloorFallBottomLimitReference()
    {
        // Tries the assigned object, then a floor in the list with the default name, then any
        // descendant with it. The result is kept in the designer field, so the search is not
        // repeated while that object lives; a failed search is tried again on the next call.
        if (floorFallBottomLimitReference.IsAlive()) return floorFallBottomLimitReference;
        Transform found = null;
        for (int i = 0; i < floorsInBottomToTopOrder.Count && found == null; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            if (f.IsAlive() && f.name == DefaultBottomFloorName) found = f.transform;
        }
        found ??= SceneQuery.FindDescendant(transform, DefaultBottomFloorName);
        floorFallBottomLimitReference = found;
        return found;
    }

    /// <summary>The lowest tower-local y a falling floor's bottom may reach; minus infinity for no limit.</summary>
    float ComputeFloorFallMinimumBottomLocalY()
    {
        // With a reference, the limit is its measured bottom edge, or its origin when it cannot be
        // measured.
        var reference = ResolveFloorFallBottomLimitReference();
        if (reference != null)
            return TryPreferredExtents(reference.gameObject, out float b, out _) ? b : TowerLocalY(reference);
        // Without a reference, the lowest bottom edge among the living floors becomes the limit.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            if (!f.IsAlive()) continue;
            float bottom = TryGetFloorAnchorData(f, out float anchorBottom, out _, out _, out _)
                ? anchorBottom
                : TowerLocalY(f.transform) - FloorHeightOrFallback(f) * 0.5f;
            lowest = Mathf.Min(lowest, bottom);
        }
        // With no living floor, the starting value is turned into negative infinity, meaning no
        // limit. Left positive, it would push each clamped target upward without bound.
        return float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest;
    }

    /// <summary>The limit captured with the slots, else computed now.</summary>
    public float GetFloorFallMinimumBottomLocalY()
        => float.IsNegativeInfinity(capturedFloorFallMinimumBottomLocalY) ? ComputeFloorFallMinimumBottomLocalY() : capturedFloorFallMinimumBottomLocalY;

    Vector3 ClampTargetToBottomLimit(OrvaneTowerFloor floor, Vector3 target, float limit)
    {
        if (float.IsNegativeInfinity(limit)) return target;
        float offset = GetFloorBottomOffset(floor);
        // Compares the floor's bottom edge, not its origin. With a limit of 0 and an offset of
        // -1.5, a target y of 1 would put the bottom at -0.5, so y is raised to 1.5.
        if (target.y + offset < limit) target.y = limit - offset;
        return target;
    }

    // ----- slots -----

    /// <summary>Records every floor's place, height, bottom and top, and the seams between them, as they stand now.</summary>
    public void CaptureCurrentSlotPositions()
    {
        // Everything is rebuilt from nothing, so a second capture drops the old plans and seams as
        // well.
        slotLocalPositions.Clear();
        slotLocalHeights.Clear();
        slotBottomLocalYs.Clear();
        slotTopLocalYs.Clear();
        slotSeamGapAbove.Clear();
        floorLocalHeightByFloor.Clear();
        floorBottomOffsetByFloor.Clear();
        floorTopOffsetByFloor.Clear();
        floorFallTargetLocalPositionByFloor.Clear();

        // Needed before the first loop, which clamps each floor's planned position with it.
        float limit = ComputeFloorFallMinimumBottomLocalY();
        capturedFloorFallMinimumBottomLocalY = limit;
        int n = floorsInBottomToTopOrder.Count;
        for (int i = 0; i < n; i++)
        {
            var floor = floorsInBottomToTopOrder[i];
            if (!floor.IsAlive())
            {
                // A placeholder keeps the list index equal to the slot number when a floor is
                // missing.
                slotLocalPositions.Add(Vector3.zero);
                continue;
            }
            var position = ClampTargetToBottomLimit(floor, floor.transform.localPosition, limit);
            slotLocalPositions.Add(position);
            floorFallTargetLocalPositionByFloor[floor] = position;
            // Slot numbers go back to list order here; collapses lower them from then on.
            floor.currentSlotIndex = i;
        }
        for (int i = 0; i < n; i++)
        {
            var floor = floorsInBottomToTopOrder[i];
            if (!floor.IsAlive())
            {
                slotLocalHeights.Add(0f);
                slotBottomLocalYs.Add(0f);
                slotTopLocalYs.Add(0f);
                continue;
            }
            // Heights and edges are measured where the floor stands now, while slotLocalPositions
            // holds the clamped place.
            float h = FloorHeightOrFallback(floor);
            slotLocalHeights.Add(h);
            floorLocalHeightByFloor[floor] = h;
            if (TryGetFloorAnchorData(floor, out float bottom, out float top, out float bottomOffset, out float topOffset))
            {
                floorBottomOffsetByFloor[floor] = bottomOffset;
                floorTopOffsetByFloor[floor] = topOffset;
                slotBottomLocalYs.Add(bottom);
                slotTopLocalYs.Add(top);
            }
            else
            {
                // An unmeasurable floor is treated as centred on its origin: at y = 4 with a
                // height of 2, its edges are 3 and 5.
                float y = TowerLocalY(floor.transform);
                floorBottomOffsetByFloor[floor] = -h * 0.5f;
                floorTopOffsetByFloor[floor] = h * 0.5f;
                slotBottomLocalYs.Add(y - h * 0.5f);
                slotTopLocalYs.Add(y + h * 0.5f);
            }
        }
        // Negative where floors overlap: a top at 2.0 under a bottom at 1.9 gives -0.1, and a
        // collapse reproduces that overlap.
        for (int i = 0; i + 1 < n; i++) slotSeamGapAbove.Add(slotBottomLocalYs[i + 1] - slotTopLocalYs[i]);
    }

    /// <summary>
    /// A floor without a plan counts as staying where it is.
    /// </summary>
    Vector3 GetPlannedLocalPosition(OrvaneTowerFloor floor)
        => floorFallTargetLocalPositionByFloor.TryGetValue(floor, out var planned) ? planned : floor.transform.localPosition;

    /// <summary>
    /// Works from the plan, not the transform, so the answer is the resting edge even in mid-fall.
    /// It fails for a floor that had no offset captured.
    /// </summary>
    bool TryGetPlannedBottom(OrvaneTowerFloor floor, out float bottom)
    {
        bottom = 0f;
        if (!floorBottomOffsetByFloor.TryGetValue(floor, out float offset)) return false;
        bottom = GetPlannedLocalPosition(floor).y + offset;
        return true;
    }

    bool TryGetPlannedTop(OrvaneTowerFloor floor, out float top)
    {
        top = 0f;
        if (!floorTopOffsetByFloor.TryGetValue(floor, out float offset)) return false;
        top = GetPlannedLocalPosition(floor).y + offset;
        return true;
    }

    /// <summary>
    /// Destroyed floors may remain in the list, so being alive is not enough to count as part of
    /// the stack.
    /// </summary>
    static bool IsStanding(OrvaneTowerFloor floor) => floor.IsAlive() && !floor.destroyed;

    /// <summary>
    /// Compares current slot numbers over the whole list, because after a collapse these no longer
    /// match list positions. The given slot itself is excluded, and null means nothing stands above
    /// it.
    /// </summary>
    OrvaneTowerFloor FindNearestStandingFloorAbove(int slot)
    {
        OrvaneTowerFloor best = null;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            if (!IsStanding(f) || f.currentSlotIndex <= slot) continue;
            if (best == null || f.currentSlotIndex < best.currentSlotIndex) best = f;
        }
        return best;
    }

    OrvaneTowerFloor FindNearestStandingFloorBelow(int slot)
    {
        OrvaneTowerFloor best = null;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            if (!IsStanding(f) || f.currentSlotIndex >= slot) continue;
            if (best == null || f.currentSlotIndex > best.currentSlotIndex) best = f;
        }
        return best;
    }

    /// <summary>
    /// Null once no floor is standing; the roof entity then keeps its last planned seat.
    /// </summary>
    OrvaneTowerFloor FindTopStandingFloor()
    {
        OrvaneTowerFloor best = null;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            if (!IsStanding(f)) continue;
            if (best == null || f.currentSlotIndex > best.currentSlotIndex) best = f;
        }
        return best;
    }

    float GetCanonicalSeamGapAbove(OrvaneTowerFloor floor)
    {
        // Looks up the floor's original index, not its current slot, because the seam list is not
        // shifted by collapses. The original top floor has no entry and gets 0.
        int i = floor.floorIndexFromBottom;
        return i >= 0 && i < slotSeamGapAbove.Count ? slotSeamGapAbove[i] : 0f;
    }

    // ----- the collapse -----

    void CollapseFloorsAbove(OrvaneTowerFloor destroyedFloor, int slot)
    {
        if (!TryCollapseFloorsAboveUsingAnchors(slot)) CollapseFloorsAboveByFallbackHeight(destroyedFloor, slot);
    }

    /// <summary>
    /// Every floor above falls by the same distance, so that the lowest of them rests on the floor below with the
    /// seam captured above that floor, or on the freed slot's bottom when nothing stands below.
    /// </summary>
    bool TryCollapseFloorsAboveUsingAnchors(int slot)
    {
        if (slot < 0) return false;
        var above = FindNearestStandingFloorAbove(slot);
        // With nothing standing above, this fails and the fallback runs, but ShiftFloorsAbove then
        // finds no floor to move.
        if (above == null || !TryGetPlannedBottom(above, out float aboveBottom)) return false;
        float freedBottom;
        var below = FindNearestStandingFloorBelow(slot);
        // The new resting height for the lowest falling floor. If the floor below tops out at 2
        // with a seam of 0.1, this is 2.1; a floor above whose bottom is planned at 4.2 then gives
        // a shift of -2.1.
        if (below != null && TryGetPlannedTop(below, out float belowTop)) freedBottom = belowTop + GetCanonicalSeamGapAbove(below);
        else if (slot < slotBottomLocalYs.Count) freedBottom = slotBottomLocalYs[slot];
        else
        {
            // Reached when nothing usable stands below and the slot has no captured bottom; the
            // bottom limit then serves as the resting height.
            float limit = GetFloorFallMinimumBottomLocalY();
            if (float.IsNegativeInfinity(limit)) return false;
            freedBottom = limit;
        }
        ShiftFloorsAbove(slot, freedBottom - aboveBottom);
        return true;
    }

    void CollapseFloorsAboveByFallbackHeight(OrvaneTowerFloor destroyedFloor, int slot)
    {
        float height = GetFallbackCollapseHeight(destroyedFloor, slot);
        // An invalid slot moves nothing; otherwise slot numbers would be lowered for floors that
        // were not above a gap.
        if (slot < 0) return;
        ShiftFloorsAbove(slot, -Mathf.Max(0.01f, height));
    }

    float GetFallbackCollapseHeight(OrvaneTowerFloor destroyedFloor, int slot)
    {
        // By default this averages the destroyed floor's height with that of the floor above, or
        // of the roof entity if no floor is left there. For centred floors in contact that is the
        // distance between their origins: heights 2 and 3 give 2.5. With no upper height known,
        // the destroyed floor's own height is used.
        if (!useDestroyedFloorHeightForCollapse) return GetSlotStep(slot);
        float a = KnownFloorHeight(destroyedFloor, slot);
        float b = 0f;
        var above = FindNearestStandingFloorAbove(slot);
        if (above != null) b = KnownFloorHeight(above, above.currentSlotIndex);
        else if (fixedRoofEntityInstance.IsAlive() && TryPreferredExtents(fixedRoofEntityInstance.gameObject, out float rb, out float rt))
            b = Mathf.Abs(rt - rb);
        return b > 0f ? Mathf.Max(0.01f, (a + b) * 0.5f) : a;
    }

    float KnownFloorHeight(OrvaneTowerFloor floor, int slot)
    {
        // Captured heights come first because they still hold when a destroyed floor can no longer
        // be measured. The slot's captured height follows, then a fresh measurement, then the
        // fallback.
        if (floor != null && floorLocalHeightByFloor.TryGetValue(floor, out float stored) && stored > 0f) return stored;
        if (slot >= 0 && slot < slotLocalHeights.Count && slotLocalHeights[slot] > 0f) return slotLocalHeights[slot];
        return FloorHeightOrFallback(floor);
    }

    float GetSlotStep(int slot)
    {
        int n = slotLocalPositions.Count;
        if (slot < 0) return FallbackHeight;
        // Distance to the captured slot below; the lowest slot uses the one above instead. For
        // slots at y 0, 2 and 5, slot 2 gives 3 and slot 0 gives 2. A lone or out-of-range slot
        // gets the fallback height.
        if (slot > 0 && slot < n) return Mathf.Max(0.01f, Mathf.Abs(slotLocalPositions[slot].y - slotLocalPositions[slot - 1].y));
        if (slot + 1 < n) return Mathf.Max(0.01f, Mathf.Abs(slotLocalPositions[slot + 1].y - slotLocalPositions[slot].y));
        return FallbackHeight;
    }

    /// <summary>
    /// Moves every standing floor above the slot down one slot and by delta from where it was going to be, so a floor
    /// still falling when another breaks ends at the sum of both shifts.
    /// </summary>
    void ShiftFloorsAbove(int slot, float delta)
    {
        float limit = GetFloorFallMinimumBottomLocalY();
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            // The test uses the number from before the decrement and the slot stays fixed, so each
            // floor moves at most once whatever the list order.
            if (!IsStanding(f) || f.currentSlotIndex <= slot) continue;
            f.currentSlotIndex--;
            // Starting from the plan adds up overlapping falls: a floor now at 7 on its way to 6,
            // given a shift of -2, ends at 4, not 5.
            var target = GetPlannedLocalPosition(f);
            target.y += delta;
            // Clamped before being stored, so the plan matches where the floor will really stop
            // and later shifts start from there.
            target = ClampTargetToBottomLimit(f, target, limit);
            floorFallTargetLocalPositionByFloor[f] = target;
            f.MoveToLocalPosition(target, floorFallDuration);
        }
    }

    // ----- the roof entity -----

    void SpawnFixedRoofEntityIfNeeded()
    {
        // The flag stays set after the entity is gone, so it is not spawned a second time through
        // this method.
        if (fixedRoofEntitySpawned || !fixedRoofEntityPrefab.IsAlive()) return;
        // A blocked spawn leaves the flag unset, so a later call can try again.
        if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(fixedRoofEntityPrefab)) return;
        // Instantiate takes a world position, so the local offset is converted through the tower's
        // transform first.
        var position = fixedRoofEntitySpawnPoint.IsAlive()
            ? fixedRoofEntitySpawnPoint.position
            : transform.TransformPoint(fixedRoofEntityLocalOffset);
        var go = Object.Instantiate(fixedRoofEntityPrefab, position, fixedRoofEntityPrefab.transform.rotation,
            parentFixedRoofEntityToTower ? transform : null);
        if (go == null) return;
        go.SetActive(true);
        fixedRoofEntitySpawned = true;
        fixedRoofEntityInstance = go.transform;
        // In the tower's space only when the entity is its child; otherwise this is a world
        // position, and the sync method below leaves such an entity alone.
        fixedRoofEntityInitialLocalPosition = fixedRoofEntityPlannedLocalPosition = go.transform.localPosition;
        fixedRoofEntityMoving = false;

        // Bottom edge relative to the entity's origin. If it cannot be measured, the origin is
        // taken as the centre of something of fallback height.
        fixedRoofEntityBottomOffset = TryPreferredExtents(go, out float bottom, out _)
            ? bottom - fixedRoofEntityPlannedLocalPosition.y
            : -FallbackHeight * 0.5f;
        fixedRoofInitialTopFloor = FindTopStandingFloor();
        // With the entity at 9, a bottom offset of -1 and a floor top at 7.8, the gap is 0.2. It
        // stays 0 if no floor stands or its top was not captured.
        fixedRoofSeamGapAboveTopFloor = fixedRoofInitialTopFloor != null && TryGetPlannedTop(fixedRoofInitialTopFloor, out float top)
            ? fixedRoofEntityPlannedLocalPosition.y + fixedRoofEntityBottomOffset - top
            : 0f;
        fixedRoofExtraLocalYOffsetAfterInitialTopDestroyedEnabled = false;

        // A child already moves with the tower, so its own scrolling would be added on top. Movers
        // on inactive children are included.
        if (parentFixedRoofEntityToTower)
            foreach (var mover in go.GetComponentsInChildren<WorldScrollMovement>(true)) mover.enabled = false;
        var entity = go.GetComponentInChildren<GameplayEntity>(true);
        // Reset last, once the entity is active, placed and measured.
        if (entity != null) entity.ResetEntity();
    }

    /// <summary>The height added to the roof entity's seat now: the extra offset once the first top floor is gone.</summary>
    public float GetFixedRoofCurrentLocalYOffset()
        => fixedRoofExtraLocalYOffsetAfterInitialTopDestroyedEnabled ? fixedRoofExtraLocalYOffsetAfterInitialTopDestroyed : 0f;

    void TrySyncFixedRoofEntityToCurrentTopFloor()
    {
        if (!fixedRoofEntityInstance.IsAlive() || !parentFixedRoofEntityToTower) return;
        // Reads planned tops, so it has to be called after the floors' plans have been updated;
        // before that it would see the old seat.
        var top = FindTopStandingFloor();
        if (top == null || !TryGetPlannedTop(top, out float topY)) return;
        // Stacks the gap and any extra height on the top edge, then turns the bottom edge into an
        // origin. Continuing the example, a top that drops from 7.8 to 5.8 gives 5.8 + 0.2 + 0 + 1
        // = 7.
        float targetY = topY + fixedRoofSeamGapAboveTopFloor + GetFixedRoofCurrentLocalYOffset() - fixedRoofEntityBottomOffset;
        // Compared with the plan, not the current position, so repeated calls during a fall do not
        // restart it.
        if (Mathf.Abs(targetY - fixedRoofEntityPlannedLocalPosition.y) <= 0.001f) return;
        // Starts from where the entity is now, so a new collapse in mid-fall redirects it without
        // a jump.
        fixedRoofEntityMoveStartLocalPosition = fixedRoofEntityInstance.localPosition;
        fixedRoofEntityMoveTargetLocalPosition = new Vector3(fixedRoofEntityPlannedLocalPosition.x, targetY, fixedRoofEntityPlannedLocalPosition.z);
        fixedRoofEntityMoveDuration = Mathf.Max(0.01f, floorFallDuration);
        fixedRoofEntityMoveElapsed = 0f;
        fixedRoofEntityMoving = true;
        // The plan changes at once, before the entity arrives, just as the floors' plans do.
        fixedRoofEntityPlannedLocalPosition = fixedRoofEntityMoveTargetLocalPosition;
    }

    void TickFixedRoofEntityMove()
    {
        if (!fixedRoofEntityMoving) return;
        // The entity can be destroyed while falling; the move is then dropped so that
        // IsFixedRoofEntityMoving does not stay true.
        if (!fixedRoofEntityInstance.IsAlive())
        {
            fixedRoofEntityMoving = false;
            return;
        }
        fixedRoofEntityMoveElapsed += Time.deltaTime;
        // The duration was held at 0.01 or more when the move began, so this cannot divide by
        // zero.
        float a = Mathf.Clamp01(fixedRoofEntityMoveElapsed / fixedRoofEntityMoveDuration);
        if (a >= 1f)
        {
            // Places the entity exactly on its target, so no rounding error is left from the
            // interpolation.
            fixedRoofEntityInstance.localPosition = fixedRoofEntityMoveTargetLocalPosition;
            fixedRoofEntityMoving = false;
            return;
        }
        // Computed from the fixed start and target each frame, not from the last position, so
        // errors do not build up. It uses the floor class's easing and the same duration setting,
        // to keep the entity in step with the floors.
        fixedRoofEntityInstance.localPosition = fixedRoofEntityMoveStartLocalPosition
            + (fixedRoofEntityMoveTargetLocalPosition - fixedRoofEntityMoveStartLocalPosition) * OrvaneTowerFloor.SmoothStep(a);
    }
}
