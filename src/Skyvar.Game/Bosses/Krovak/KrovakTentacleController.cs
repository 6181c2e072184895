/*
 * Builds, grows, draws and tears down a tentacle made of KrovakTentacleSegment objects. Initialize
 * clamps the settings, rolls a random route and creates the segments hidden; Update does nothing
 * until that is done. Each frame then re-aims, advances the growth timer, places the segments and
 * redraws the line, in that order, because the later steps read what the earlier ones left.
 * Segments call back through BindPlayer when they reach the hero and through BreakFromSegment when
 * their health is gone. BreakFromSegment and ForceRelease both set completed, after which frame
 * work and new binds are refused.
 */
namespace Skyvar.Game.Bosses;

/// <summary>
/// One of the final boss's tentacles, made at run time: a chain of segments that grows from the chest toward a
/// point just short of the hero along a bending, swinging cubic path. It re-aims a few times while it grows and
/// stops after too many re-aims without a bind; a segment that touches the hero binds him. Breaking any segment
/// drops the tentacle there (the part nearer the boss vanishes, the rest falls). A smooth line through the
/// segments makes it look like one piece.
/// </summary>
public class KrovakTentacleController : Behaviour
{
    public const string ObjectNameFormat = "KrovakTentacle_{0:00}";
    public const string SmoothVisualName = "SmoothTentacleVisual";
    public const string RuntimeMaterialName = "Runtime_KrovakTentacleSmoothVisual";
    public static readonly Color BareSegmentTint = new(0.02f, 0.45f, 0.28f, 1f);

    Transform rootPoint;
    Player targetPlayer;
    PlayerBindingController boundPlayer;
    GameObject segmentPrefab;
    int segmentCount = 1;
    float segmentHealth = 20f, segmentRadius = 0.18f, segmentSizeMultiplier = 2.5f;
    /// <summary>
    /// How many of the newest segments keep following the moving path; older ones freeze relative
    /// to the chest (see UpdateSegments).
    /// </summary>
    int dynamicTipSegmentCount = 3;
    bool smoothVisualEnabled;
    Material smoothVisualMaterial;
    Color smoothVisualColor = BareSegmentTint;
    float smoothVisualWidthMultiplier = 1f;
    int smoothVisualSamplesPerSegment = 4;
    bool hideAttachedSegmentSprites = true;
    int smoothVisualSortingOrder = 30;
    float extendSeconds = 1.2f;
    float aimBeforePlayerDistance = 1.1f;
    float aimRefreshInterval = 0.35f;
    int missesBeforeStop = 3;
    float swingAmplitude, swingFrequency;
    float bindDamagePerSecond = 6f;
    float debrisLifetime = 3f, debrisGravity = 14f;
    float pathCurveOffset, swingPhase;
    float controlT1, controlT2, controlOffsetA, controlOffsetB;
    /// <summary>
    /// One sine wave per entry, with a strength in the first array and a start phase in the second;
    /// GetPathPoint adds them up, so both must have the same length.
    /// </summary>
    float[] randomBendOffsets = Array.Empty<float>();
    float[] randomBendPhases = Array.Empty<float>();
    /// <summary>
    /// Poses of frozen segments in the chest's frame, indexed by segment number and valid only
    /// where segmentLocked is true.
    /// </summary>
    Vector3[] lockedSegmentLocalPositions = Array.Empty<Vector3>();
    Quaternion[] lockedSegmentRotations = Array.Empty<Quaternion>();
    bool[] segmentLocked = Array.Empty<bool>();
    Vector3 currentAimPoint;
    /// <summary>
    /// Seconds since the last re-aim; it restarts from zero, so time past the interval is not
    /// carried over.
    /// </summary>
    float aimRefreshTimer;
    int missedAimCount;
    float extendTimer;
    /// <summary>
    /// Set by too many misses and also by a successful bind. Nothing but Initialize clears it, so
    /// growth does not resume after the hero is released.
    /// </summary>
    bool extensionStoppedByMiss;
    bool initialized;

    /// <summary>Set once the tentacle is finished (broken or released); its boss and the hero's binding drop it.</summary>
    public bool completed;

    readonly List<KrovakTentacleSegment> segments = new();
    readonly List<Vector3> smoothVisualSourcePoints = new();
    readonly List<Vector3> smoothVisualRenderPoints = new();
    LineRenderer smoothVisualLine;
    Material smoothVisualRuntimeMaterial;

    public bool IsCompleted => completed;
    /// <summary>
    /// Goes false by itself if the binding component dies, even when nobody called
    /// ReleasePlayerBinding.
    /// </summary>
    public bool IsBindingPlayer => !completed && boundPlayer.IsAlive();
    public bool IsExtensionStopped => extensionStoppedByMiss;
    public int MissedAimCount => missedAimCount;
    public float ExtendProgress => Mathf.Clamp01(extendTimer / extendSeconds);
    public Vector3 CurrentAimPoint => currentAimPoint;
    public IReadOnlyList<KrovakTentacleSegment> Segments => segments;
    public LineRenderer SmoothVisualLine => smoothVisualLine;
    public PlayerBindingController BoundPlayer => boundPlayer.IsAlive() ? boundPlayer : null;

    /// <summary>
    /// Base of the path and of the locked poses; falls back to the tentacle's own transform when
    /// the chest is gone, so the frame code still has a point to work from.
    /// </summary>
    Transform Root => rootPoint.IsAlive() ? rootPoint : transform;

    /// <summary>Called once by the boss right after it made the tentacle.</summary>
    public void Initialize(Transform rootPoint, Player targetPlayer, GameObject segmentPrefab, int segmentCount, float segmentHealth,
        float segmentRadius, float segmentSizeMultiplier, int dynamicTipSegmentCount, float extendSeconds, float aimBeforePlayerDistance,
        float aimRefreshInterval, int missesBeforeStop, float swingAmplitude, float swingFrequency, float bindDamagePerSecond,
        float debrisLifetime, float debrisGravity, float pathCurveOffset, float swingPhase, int randomBendCount, float randomBendAmplitude,
        bool smoothVisualEnabled, Material smoothVisualMaterial, Color smoothVisualColor, float smoothVisualWidthMultiplier,
        int smoothVisualSamplesPerSegment, bool hideAttachedSegmentSprites, int smoothVisualSortingOrder)
    {
        this.rootPoint = rootPoint;
        this.targetPlayer = targetPlayer;
        this.segmentPrefab = segmentPrefab;
        // The lower bounds here protect later code: segmentCount, extendSeconds and the samples
        // per segment are used as divisors, and the arrays need at least one slot.
        this.segmentCount = Math.Max(1, segmentCount);
        this.segmentHealth = Mathf.Max(0.01f, segmentHealth);
        this.segmentRadius = Mathf.Max(0.01f, segmentRadius);
        this.segmentSizeMultiplier = Mathf.Max(0.01f, segmentSizeMultiplier);
        this.dynamicTipSegmentCount = Math.Max(1, dynamicTipSegmentCount);
        this.smoothVisualEnabled = smoothVisualEnabled;
        this.smoothVisualMaterial = smoothVisualMaterial;
        this.smoothVisualColor = smoothVisualColor;
        this.smoothVisualWidthMultiplier = Mathf.Max(0.01f, smoothVisualWidthMultiplier);
        this.smoothVisualSamplesPerSegment = Math.Max(1, smoothVisualSamplesPerSegment);
        this.hideAttachedSegmentSprites = hideAttachedSegmentSprites;
        this.smoothVisualSortingOrder = smoothVisualSortingOrder;
        this.extendSeconds = Mathf.Max(0.01f, extendSeconds);
        this.aimBeforePlayerDistance = Mathf.Max(0f, aimBeforePlayerDistance);
        this.aimRefreshInterval = Mathf.Max(0.01f, aimRefreshInterval);
        // Zero is allowed and means there is no miss limit: UpdateAimPoint then re-aims without
        // counting.
        this.missesBeforeStop = Math.Max(0, missesBeforeStop);
        this.swingAmplitude = Mathf.Max(0f, swingAmplitude);
        this.swingFrequency = Mathf.Max(0f, swingFrequency);
        this.bindDamagePerSecond = Mathf.Max(0f, bindDamagePerSecond);
        this.debrisLifetime = Mathf.Max(0.05f, debrisLifetime);
        this.debrisGravity = Mathf.Max(0f, debrisGravity);
        this.pathCurveOffset = pathCurveOffset;
        this.swingPhase = swingPhase;

        // Needs rootPoint, targetPlayer and aimBeforePlayerDistance, so it comes after those
        // assignments; GetPathPoint depends on the result.
        currentAimPoint = CalculateCurrentAimPoint();
        aimRefreshTimer = 0f;
        missedAimCount = 0;
        extendTimer = 0f;
        extensionStoppedByMiss = false;
        completed = false;
        CreateRandomRoute(pathCurveOffset, randomBendCount, randomBendAmplitude);
        // Sized from the clamped field, not the raw parameter, because the segments created below
        // use the same indices.
        lockedSegmentLocalPositions = new Vector3[this.segmentCount];
        lockedSegmentRotations = new Quaternion[this.segmentCount];
        segmentLocked = new bool[this.segmentCount];
        CreateSmoothVisual();
        for (int i = 0; i < this.segmentCount; i++) CreateSegment(i);
        initialized = true;
        // At progress 0 no threshold is met (the first is 0.5 / segmentCount), so the segments
        // stay hidden until Update has advanced the timer.
        UpdateSegments();
    }

    // ----- route and path -----

    void CreateRandomRoute(float curveOffset, int bendCount, float bendAmplitude)
    {
        controlT1 = Random.Range(0.22f, 0.45f);
        controlT2 = Random.Range(0.58f, 0.85f);
        // A negative amplitude counts as zero, which keeps each Random.Range(-a, a) below in
        // ascending order.
        float a = Mathf.Max(0f, bendAmplitude);
        controlOffsetA = curveOffset + Random.Range(-a, a);
        float r = Random.Range(0.35f, 0.75f);
        controlOffsetB = Random.Range(-a, a) - curveOffset * r;
        int n = Math.Max(0, bendCount);
        randomBendOffsets = new float[n];
        randomBendPhases = new float[n];
        for (int k = 0; k < n; k++)
        {
            randomBendOffsets[k] = Random.Range(-a, a);
            randomBendPhases[k] = Random.Range(0f, MathF.PI * 2f);
        }
    }

    /// <summary>The aim: a little short of the hero on the boss's side, or 8 units left of the chest without a hero.</summary>
    Vector3 CalculateCurrentAimPoint()
    {
        var r = Root.position;
        if (!targetPlayer.IsAlive()) return r + new Vector3(-8f, 0f, 0f);
        var p = targetPlayer.transform.position;
        var toRoot = new Vector2(r.x - p.x, r.y - p.y);
        // With hero and chest on the same spot there is no direction to step back along, so the
        // hero's own position is used.
        if (toRoot.sqrMagnitude <= float.Epsilon) return p;
        // Steps from the hero toward the chest. With the chest at (0, 0), the hero at (-6, 0) and
        // a distance of 1.1, the aim is (-4.9, 0).
        var n = toRoot.normalized * aimBeforePlayerDistance;
        return new Vector3(p.x + n.x, p.y + n.y, p.z);
    }

    /// <summary>The point at t (0 at the chest, 1 at the aim) of the bending, swinging path, from the chest's pose now.</summary>
    public Vector3 GetPathPoint(float t)
    {
        var r3 = Root.position;
        var r = new Vector2(r3.x, r3.y);
        var q = new Vector2(currentAimPoint.x, currentAimPoint.y);
        var d = q - r;
        var n = d.normalized;
        // An aim that sits on the chest gives a zero direction; pointing left keeps the sideways
        // vector s usable.
        if (n.sqrMagnitude <= float.Epsilon) n = new Vector2(-1f, 0f);
        // The direction turned a quarter turn counter-clockwise. For a tentacle heading left, n =
        // (-1, 0) gives s = (0, -1), so positive offsets bend it downward.
        var s = new Vector2(-n.y, n.x);
        var p1 = r + d * Mathf.Clamp01(controlT1) + s * controlOffsetA;
        var p2 = r + d * Mathf.Clamp01(controlT2) + s * controlOffsetB;
        float u = 1f - t;
        // Cubic Bezier from chest r to aim q with p1 and p2 as control points; the four weights
        // add up to 1 for any t.
        var b = r * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + q * (t * t * t);
        // Each bend has k + 1.5 half waves along the path, so higher entries wiggle faster; the
        // random phase shifts where the wave starts.
        float bend = 0f;
        for (int k = 0; k < randomBendOffsets.Length; k++)
            bend += randomBendOffsets[k] * MathF.Sin(MathF.PI * t * (k + 1.5f) + randomBendPhases[k]);
        // The only part that depends on time: a wave of three half waves that travels along the
        // path. Unlocked segments sway because they are placed from here again each frame.
        float swing = swingAmplitude * MathF.Sin(3f * MathF.PI * t + (Time.time * swingFrequency + swingPhase));
        // Sin(PI * t) is zero at both ends and 1 in the middle, so bends and swing leave the chest
        // and the aim point where they are.
        var result = b + s * (MathF.Sin(MathF.PI * t) * (bend + swing));
        return new Vector3(result.x, result.y, 0f);
    }

    // ----- frame -----

    protected override void Update()
    {
        if (!initialized || completed) return;
        // Runs before the timer: if this call stops the growth, the timer stays at the value the
        // segments were last placed for.
        UpdateAimPoint();
        if (!extensionStoppedByMiss) extendTimer += Time.deltaTime;
        int latest = UpdateSegments();
        UpdateSmoothVisual(latest);
    }

    /// <summary>
    /// Moves the aim once per interval and counts each move as a miss, since reaching this point
    /// means the hero is not bound. With an interval of 0.35 s and a limit of 3, re-aims come at
    /// about 0.35, 0.7 and 1.05 s and the third ends the growth, at around 87% of a 1.2 s
    /// extension.
    /// </summary>
    void UpdateAimPoint()
    {
        if (!targetPlayer.IsAlive() || extensionStoppedByMiss || IsBindingPlayer) return;
        aimRefreshTimer += Time.deltaTime;
        if (aimRefreshTimer < aimRefreshInterval) return;
        aimRefreshTimer = 0f;
        currentAimPoint = CalculateCurrentAimPoint();
        if (missesBeforeStop <= 0) return;
        missedAimCount++;
        if (missedAimCount >= missesBeforeStop) StopExtensionAfterMisses();
    }

    /// <summary>
    /// Segment i is reached when progress passes the middle of its share of the path. With 4
    /// segments the thresholds are 0.125, 0.375, 0.625 and 0.875, so progress 0.5 returns 1.
    /// UpdateSegments uses the same formula, and the two must change together.
    /// </summary>
    int LatestReachedIndex(float progress)
    {
        int latest = -1;
        for (int i = 0; i < segmentCount; i++)
            if (progress >= (i + 0.5f) / segmentCount) latest = i;
        return latest;
    }

    /// <summary>Shows the segments the growth has reached and places them; returns the newest reached index (-1: none).</summary>
    int UpdateSegments()
    {
        float p = Mathf.Clamp01(extendTimer / extendSeconds);
        int latest = LatestReachedIndex(p);
        // Segments below this index freeze. With latest = 5 and a tip of 3 the result is 3:
        // segments 0 to 2 lock while 3, 4 and 5 keep moving.
        int lockBelow = Math.Max(0, latest - dynamicTipSegmentCount + 1);
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            if (!seg.IsAlive()) continue;
            float ti = (i + 0.5f) / segmentCount;
            bool reached = p >= ti;
            // A segment not yet reached has never been shown, so there is nothing to place.
            if (!seg.IsUsable && !reached) continue;
            if (!seg.IsFalling && !seg.IsDestroyed) seg.SetSegmentActive(reached);
            // Falling and removed segments are inactive and stop here, so the path no longer moves
            // them.
            if (!seg.IsActiveSegment) continue;
            if (segmentLocked[i])
            {
                // Locked segments skip the path, so a new aim or the swing no longer bends them;
                // they only follow the chest's position and rotation.
                PlaceLocked(i, seg);
                continue;
            }
            if (!seg.IsUsable) continue;
            var t = seg.transform;
            var here = GetPathPoint(ti);
            // Looks one segment spacing further along to get the facing; clamped to 1 so the last
            // segment looks at the aim point and not beyond it.
            var ahead = GetPathPoint(Mathf.Min(1f, ti + 1f / segmentCount));
            t.position = here;
            var dir = new Vector2(ahead.x - here.x, ahead.y - here.y);
            // Turns the segment's local right side along the path: a step to the left, (-1, 0),
            // gives 180 degrees. A zero step keeps the old rotation.
            if (dir.sqrMagnitude > 0f) t.rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg);
            // Comes after placing, because LockSegment stores the pose the segment has at that
            // moment.
            if (i < lockBelow) LockSegment(i, seg);
        }
        return latest;
    }

    /// <summary>
    /// Stores the pose with the chest's position and rotation taken out; PlaceLocked applies the
    /// reverse. Scale is not part of it, so scaling the chest does not spread locked segments. A
    /// second call is ignored, which keeps the first pose.
    /// </summary>
    void LockSegment(int i, KrovakTentacleSegment seg)
    {
        if (segmentLocked[i]) return;
        var root = Root;
        var inv = Quaternion.Inverse(root.rotation);
        var t = seg.transform;
        lockedSegmentLocalPositions[i] = inv * (t.position - root.position);
        lockedSegmentRotations[i] = inv * t.rotation;
        segmentLocked[i] = true;
    }

    void PlaceLocked(int i, KrovakTentacleSegment seg)
    {
        var root = Root;
        var t = seg.transform;
        t.position = root.position + root.rotation * lockedSegmentLocalPositions[i];
        t.rotation = root.rotation * lockedSegmentRotations[i];
    }

    /// <summary>Growth ends: every usable segment grown so far freezes relative to the chest.</summary>
    void StopExtensionAfterMisses()
    {
        if (extensionStoppedByMiss) return;
        extensionStoppedByMiss = true;
        int latest = LatestReachedIndex(Mathf.Clamp01(extendTimer / extendSeconds));
        for (int i = 0; i <= latest && i < segments.Count; i++)
        {
            var seg = segments[i];
            if (seg.IsAlive() && seg.IsUsable) LockSegment(i, seg);
        }
    }

    // ----- segments -----

    void CreateSegment(int i)
    {
        GameObject go;
        if (segmentPrefab.IsAlive())
        {
            go = Object.Instantiate(segmentPrefab, transform);
        }
        else
        {
            go = new GameObject(string.Format("TentacleSegment_{0}", i));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.color = BareSegmentTint;
            // Added before the segment is initialized, so that its collider lookup finds this one.
            go.AddComponent<CircleCollider2D>();
            go.AddComponent<KrovakTentacleSegment>();
            go.transform.SetParent(transform, false);
        }
        go.name = string.Format("TentacleSegment_{0:00}", i);
        var seg = go.GetComponent<KrovakTentacleSegment>() ?? go.AddComponent<KrovakTentacleSegment>();
        seg.Initialize(this, i, segmentHealth, bindDamagePerSecond);
        var t = go.transform;
        // The diameter used as scale: radius 0.18 and multiplier 2.5 give 0.9. With the circle's
        // local radius of 0.5 the collider is then 0.45 wide from its centre, if the parent is
        // unscaled.
        float size = segmentRadius * 2f * segmentSizeMultiplier;
        t.localScale = new Vector3(size, size, t.localScale.z);
        if (seg.SegmentCollider is CircleCollider2D circle)
        {
            circle.radius = 0.5f;
            circle.isTrigger = true;
        }
        seg.SetSegmentActive(false);
        // Must follow seg.Initialize, which resets the sprite to visible. With the smooth line on,
        // the sprites may be hidden while the colliders go on working.
        seg.SetAttachedSpriteVisible(!smoothVisualEnabled || !hideAttachedSegmentSprites);
        segments.Add(seg);
    }

    // ----- smooth line -----

    void CreateSmoothVisual()
    {
        if (!smoothVisualEnabled) return;
        var go = new GameObject(SmoothVisualName);
        go.transform.SetParent(transform, false);
        var line = go.AddComponent<LineRenderer>();
        // The points are written in world space, so the tentacle's own transform must not move
        // them a second time.
        line.useWorldSpace = true;
        line.positionCount = 0;
        line.numCapVertices = 8;
        line.numCornerVertices = 8;
        line.alignment = LineAlignment.View;
        line.textureMode = LineTextureMode.Stretch;
        // Drawn on the segments' own layer: on the default layer it would sit behind the boss.
        string layer = SegmentTemplateSortingLayer();
        if (layer != null) line.sortingLayerName = layer;
        line.sortingOrder = smoothVisualSortingOrder;
        line.startColor = smoothVisualColor;
        line.endColor = smoothVisualColor;
        float width = segmentRadius * 2f * segmentSizeMultiplier * smoothVisualWidthMultiplier;
        line.startWidth = width;
        line.endWidth = width;
        if (smoothVisualMaterial.IsAlive())
        {
            line.sharedMaterial = smoothVisualMaterial;
        }
        else
        {
            var shader = Shader.Find("Sprites/Default");
            if (shader != null)
            {
                // Made for this tentacle alone, so it is kept in a field and destroyed in
                // OnDestroy; a material passed in from outside is only referenced.
                smoothVisualRuntimeMaterial = new Material(shader) { name = RuntimeMaterialName };
                line.sharedMaterial = smoothVisualRuntimeMaterial;
            }
            else
            {
                line.sharedMaterial = null;
            }
        }
        line.enabled = false;
        smoothVisualLine = line;
    }

    /// <summary>
    /// Reads the layer from the prefab, since no segment exists yet when the line is created. Null
    /// leaves the line on its default layer.
    /// </summary>
    string SegmentTemplateSortingLayer()
    {
        if (!segmentPrefab.IsAlive()) return null;
        var sr = segmentPrefab.GetComponentInChildren<SpriteRenderer>(true);
        return sr != null ? sr.sortingLayerName : null;
    }

    /// <summary>
    /// Rebuilds the line from the chest through the living reached segments. A Catmull-Rom curve
    /// passes exactly through each source point, so before the sway the line meets the segment
    /// centres.
    /// </summary>
    void UpdateSmoothVisual(int latest)
    {
        var line = smoothVisualLine;
        if (!line.IsAlive()) return;
        var src = smoothVisualSourcePoints;
        src.Clear();
        src.Add(Root.position);
        int last = Math.Min(latest, segments.Count - 1);
        for (int i = 0; i <= last; i++)
            if (segments[i].IsAlive()) src.Add(segments[i].transform.position);
        // One point is only the chest, so no segment is out yet and the line is hidden.
        if (src.Count < 2)
        {
            HideSmoothVisual();
            return;
        }
        var render = smoothVisualRenderPoints;
        render.Clear();
        render.Add(src[0]);
        int s = smoothVisualSamplesPerSegment;
        int lastSource = src.Count - 1;
        for (int j = 0; j < lastSource; j++)
        {
            // The neighbours are clamped at both ends of the list, so the first and last spans
            // reuse their end point where a neighbour is lacking.
            var p0 = src[Math.Max(0, j - 1)];
            var p1 = src[j];
            var p2 = src[j + 1];
            var p3 = src[Math.Min(lastSource, j + 2)];
            // Starts at 1 because u = 0 is the end of the span before it. Four source points with
            // 4 samples each give 1 + 3 * 4 = 13 line points.
            for (int k = 1; k <= s; k++)
            {
                float u = (float)k / s, u2 = u * u, u3 = u2 * u;
                render.Add(0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3));
            }
        }
        line.enabled = true;
        line.positionCount = render.Count;
        // The offset goes only into the line, not into the render list, so SwingOffset measures
        // its direction from unshifted neighbours.
        for (int i = 0; i < render.Count; i++) line.SetPosition(i, render[i] + SwingOffset(i));
    }

    /// <summary>
    /// Adds a sideways sway to the drawn line only; segments and colliders do not take part. The
    /// strength follows half a sine wave over the length, so it is greatest in the middle and both
    /// ends stay fixed.
    /// </summary>
    Vector3 SwingOffset(int i)
    {
        var render = smoothVisualRenderPoints;
        int count = render.Count;
        // Point 0 is pinned to the chest, and leaving here also keeps the i - 1 lookup below
        // inside the list.
        if (swingAmplitude <= 0f || swingFrequency <= 0f || i == 0 || count <= 2) return Vector3.zero;
        float a = (float)i / (count - 1) * MathF.PI;
        float w = MathF.Sin(a);
        if (w <= float.Epsilon) return Vector3.zero;
        var next = render[Math.Min(count - 1, i + 1)];
        var prev = render[i - 1];
        var d = new Vector2(next.x - prev.x, next.y - prev.y);
        if (d.sqrMagnitude <= float.Epsilon) return Vector3.zero;
        float len = d.magnitude;
        var u = len > 0.00001f ? d / len : Vector2.zero;
        float k = w * swingAmplitude * MathF.Sin(3f * a + Time.time * swingFrequency + swingPhase);
        return new Vector3(-u.y * k, u.x * k, 0f);
    }

    void HideSmoothVisual()
    {
        var line = smoothVisualLine;
        if (!line.IsAlive()) return;
        line.positionCount = 0;
        line.enabled = false;
    }

    // ----- binding, break and release -----

    public void BindPlayer(PlayerBindingController binding, float damagePerSecond)
    {
        if (completed || !binding.IsAlive()) return;
        boundPlayer = binding;
        binding.AddBinding(this, damagePerSecond);
        extensionStoppedByMiss = true;
    }

    /// <summary>
    /// Also called by segments when they fall, are removed or are disabled, so it has to cope with
    /// repeated calls.
    /// </summary>
    public void ReleasePlayerBinding()
    {
        var binding = boundPlayer;
        if (binding is null) return;
        // Cleared before RemoveBinding, so a call that comes back here during the removal finds
        // nothing left to release.
        boundPlayer = null;
        if (binding.IsAlive()) binding.RemoveBinding(this);
    }

    /// <summary>The segment at <paramref name="segmentIndex"/> broke: the part nearer the boss goes, the rest falls.</summary>
    public void BreakFromSegment(int segmentIndex)
    {
        if (completed) return;
        // Set before anything else, since the calls below lead back into this class through the
        // segments.
        completed = true;
        ReleasePlayerBinding();
        HideSmoothVisual();
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            if (!seg.IsAlive()) continue;
            // A segment the growth never reached still sits at the tentacle's origin; it would fall from mid-screen.
            if (i < segmentIndex || !seg.IsActiveSegment)
            {
                seg.DisableAndDestroy();
                continue;
            }
            float vx = Random.Range(-1.2f, 0.8f);
            // Starts upward, so pieces hop before they drop: 2.8 units per second against gravity
            // 14 peaks after 0.2 s, 0.28 units up.
            float vy = Random.Range(2.2f, 4.2f);
            seg.StartFalling(debrisLifetime, new Vector2(vx, vy), debrisGravity);
        }
        // The falling pieces have left this parent and destroy themselves; this object outlasts
        // their lifetime by a tenth of a second.
        Object.Destroy(gameObject, debrisLifetime + 0.1f);
    }

    /// <summary>The boss lets go: the tentacle and every segment vanish at once.</summary>
    public void ForceRelease()
    {
        if (completed) return;
        completed = true;
        ReleasePlayerBinding();
        HideSmoothVisual();
        for (int i = 0; i < segments.Count; i++)
            if (segments[i].IsAlive()) segments[i].DisableAndDestroy();
        Object.Destroy(gameObject);
    }

    /// <summary>
    /// Covers a tentacle destroyed without BreakFromSegment or ForceRelease, so the hero does not
    /// stay bound to it.
    /// </summary>
    protected override void OnDestroy()
    {
        ReleasePlayerBinding();
        if (smoothVisualRuntimeMaterial != null) Object.Destroy(smoothVisualRuntimeMaterial);
        smoothVisualRuntimeMaterial = null;
    }
}
