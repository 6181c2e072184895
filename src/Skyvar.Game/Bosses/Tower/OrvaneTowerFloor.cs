using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Bosses;

/// <summary>
/// One floor of the headquarters tower. It watches the building chunks under it (the list changes as they break),
/// keeps them from taking damage until the whole floor is on screen, pools their health so that the floor breaks
/// all at once, and tells the tower when it is gone. When a floor below breaks, the tower lets it fall smoothly.
/// Anything under it counts as building cover for shadows, which find every live floor through
/// <c>ComponentRegistry&lt;OrvaneTowerFloor&gt;</c>.
/// </summary>
public class OrvaneTowerFloor : Behaviour, IBuildingChunkDamageRedirect, IBuildingChunkDamageGate
{
    [Designer("把所监视碎块自身的摧毁分数设为 0，由大厦为整层计一次分")] public bool overrideChunkScoreToZero = true;
    [Designer("两次扫描本层碎块之间的秒数（至少 0.02）")] public float chunkRefreshInterval = 0.1f;
    [Designer("整层完全进入屏幕后碎块才受激光、近战和范围伤害")] public bool requireFullyInsideCameraToTakeDamage = true;
    [Designer("判断是否在屏幕内的相机；为空时用主相机，首次使用时记下")] public Camera damageCamera;
    [Designer("屏幕内判断的视口内缩（0..0.45）；0 表示刚好完全在屏幕内")] public float damageViewportInset;
    [Designer("共享生命耗尽时碎块直接变成碎片，不再二次切割（避免整层破碎的那一帧卡顿）")] public bool skipDebrisFractureWhenSharedHealthBreaks = true;
    [Designer("编辑器中本层轮廓的颜色")] public Color gizmoColor = new(0.2f, 0.75f, 1f, 0.35f);

    readonly List<DestructibleBuildingChunk> watchedChunks = new();
    readonly List<DestructibleBuildingChunk> scanBuffer = new();
    Action<DestructibleBuildingChunk> chunkDestroyedHandler;
    OrvaneTowerController owner;
    bool hasEverFoundChunks;
    // The tower reads and writes these directly.
    internal bool destroyed;
    internal int floorIndexFromBottom;
    internal int currentSlotIndex;
    internal int scoreOnDestroyed;
    float nextRefreshTime;
    Vector3 moveStartPosition, moveTargetPosition;
    float moveDuration, moveElapsed;
    bool moving;
    bool useSharedFloorHealth;
    bool sharedHealthInitialized;
    float sharedMaxHealth, sharedCurrentHealth;
    int lastSharedDamageFrame = -1;
    int lastDamageVisibilityFrame = -1;
    bool cachedCanTakeDamageInView;

    /// <summary>Raised once, when the last watched chunk is gone.</summary>
    public event Action<OrvaneTowerFloor> Destroyed;

    public bool IsDestroyed => destroyed;
    public int FloorIndexFromBottom => floorIndexFromBottom;
    public int CurrentSlotIndex => currentSlotIndex;
    public int ScoreOnDestroyed => scoreOnDestroyed;
    public OrvaneTowerController Owner => owner;
    public bool IsMoving => moving;
    public bool UsesSharedFloorHealth => useSharedFloorHealth;
    public bool IsSharedHealthInitialized => sharedHealthInitialized;
    public float SharedMaxHealth => sharedMaxHealth;
    public float SharedCurrentHealth => sharedCurrentHealth;
    public IReadOnlyList<DestructibleBuildingChunk> WatchedChunks => watchedChunks;

    // ----- engine steps -----

    protected override void Awake() => ComponentRegistry<OrvaneTowerFloor>.Add(this);

    protected override void OnDestroy() => ComponentRegistry<OrvaneTowerFloor>.Remove(this);

    protected override void OnValidate()
    {
        chunkRefreshInterval = Mathf.Max(0.02f, chunkRefreshInterval);
        damageViewportInset = Mathf.Clamp(damageViewportInset, 0f, 0.45f);
    }

    protected override void OnEnable()
    {
        nextRefreshTime = 0f;
        if (!destroyed) RefreshChunkWatch();
    }

    protected override void OnDisable() => ReleaseWatchedChunks();

    protected override void Update()
    {
        TickMove();
        if (destroyed) return;
        if (Time.time >= nextRefreshTime) RefreshChunkWatch();
        CheckFloorDestroyed();
    }

    protected override void OnDrawGizmosSelected()
    {
        if (!TryGetWorldBounds(out var b)) return;
        Gizmos.color = gizmoColor;
        Gizmos.DrawWireCube(b.center, b.size);
    }

    // ----- set-up by the tower -----

    public void Initialize(OrvaneTowerController newOwner, int newFloorIndexFromBottom, int newCurrentSlotIndex, int newScoreOnDestroyed,
        bool newUseSharedFloorHealth)
    {
        owner = newOwner;
        useSharedFloorHealth = newUseSharedFloorHealth;
        floorIndexFromBottom = Math.Max(0, newFloorIndexFromBottom);
        currentSlotIndex = newCurrentSlotIndex;
        scoreOnDestroyed = Math.Max(0, newScoreOnDestroyed);
        destroyed = false;
        moving = false;
        sharedHealthInitialized = false;
        sharedMaxHealth = 0f;
        sharedCurrentHealth = 0f;
        lastSharedDamageFrame = -1;
        lastDamageVisibilityFrame = -1;
        cachedCanTakeDamageInView = false;
        RefreshChunkWatch();
    }

    public void SetCurrentSlotIndex(int index) => currentSlotIndex = index;

    // ----- chunk watch -----

    /// <summary>Watches every chunk under the floor now: split pieces appear, debris leaves.</summary>
    void RefreshChunkWatch()
    {
        nextRefreshTime = Time.time + chunkRefreshInterval;
        ReleaseWatchedChunks();
        chunkDestroyedHandler ??= HandleChunkDestroyed;
        gameObject.GetComponentsInChildren(true, scanBuffer);
        for (int i = 0; i < scanBuffer.Count; i++)
        {
            var chunk = scanBuffer[i];
            if (!chunk.IsAlive()) continue;
            if (overrideChunkScoreToZero) chunk.SetScoreOnDestroyed(0);
            chunk.SetDamageGate(this);
            chunk.SetDamageRedirect(useSharedFloorHealth ? this : null);
            chunk.Destroyed += chunkDestroyedHandler;
            watchedChunks.Add(chunk);
        }
        scanBuffer.Clear();
        if (watchedChunks.Count > 0)
        {
            hasEverFoundChunks = true;
            InitializeSharedHealthIfNeeded();
        }
    }

    void ReleaseWatchedChunks()
    {
        for (int i = 0; i < watchedChunks.Count; i++)
        {
            var chunk = watchedChunks[i];
            if (!chunk.IsAlive()) continue;
            if (chunkDestroyedHandler != null) chunk.Destroyed -= chunkDestroyedHandler;
            chunk.SetDamageRedirect(null);
            chunk.SetDamageGate(null);
        }
        watchedChunks.Clear();
    }

    void HandleChunkDestroyed(DestructibleBuildingChunk chunk) => CheckFloorDestroyed();

    void CheckFloorDestroyed()
    {
        if (destroyed || !hasEverFoundChunks) return;
        for (int i = 0; i < watchedChunks.Count; i++)
        {
            var c = watchedChunks[i];
            if (c.IsAlive() && !c.IsDestroyed) return;
        }
        MarkDestroyed();
    }

    void MarkDestroyed()
    {
        moving = false;
        destroyed = true;
        ReleaseWatchedChunks();
        Destroyed?.Invoke(this);
    }

    // ----- the on-screen gate -----

    /// <summary>Open for every chunk of the floor at once, and only while the whole floor is on screen.</summary>
    public virtual bool CanBuildingChunkTakeDamage(DestructibleBuildingChunk chunk)
    {
        if (!requireFullyInsideCameraToTakeDamage) return true;
        if (destroyed) return false;
        int frame = Time.frameCount;
        if (lastDamageVisibilityFrame == frame) return cachedCanTakeDamageInView;
        // Every chunk asks for every hit and the laser asks every frame: one test per frame serves them all.
        lastDamageVisibilityFrame = frame;
        cachedCanTakeDamageInView = IsFullyInsideDamageView();
        return cachedCanTakeDamageInView;
    }

    bool IsFullyInsideDamageView()
    {
        if (!TryGetWorldBounds(out var b)) return false;
        if (!damageCamera.IsAlive()) damageCamera = Camera.main;
        var cam = damageCamera;
        if (cam == null) return true;
        var min = b.min;
        var max = b.max;
        float z = b.center.z;
        return IsViewportPointInsideDamageView(cam.WorldToViewportPoint(new Vector3(min.x, min.y, z)), damageViewportInset)
            && IsViewportPointInsideDamageView(cam.WorldToViewportPoint(new Vector3(max.x, min.y, z)), damageViewportInset)
            && IsViewportPointInsideDamageView(cam.WorldToViewportPoint(new Vector3(min.x, max.y, z)), damageViewportInset)
            && IsViewportPointInsideDamageView(cam.WorldToViewportPoint(new Vector3(max.x, max.y, z)), damageViewportInset);
    }

    /// <summary>In front of the camera, with x and y inside the view shrunk by the inset on each side.</summary>
    public static bool IsViewportPointInsideDamageView(Vector3 viewportPoint, float inset)
        => viewportPoint.z >= 0f
            && viewportPoint.x >= inset && viewportPoint.x <= 1f - inset
            && viewportPoint.y >= inset && viewportPoint.y <= 1f - inset;

    /// <summary>The merged bounds of the floor's renderers and 2D colliders on active objects; false when it has none.</summary>
    public bool TryGetWorldBounds(out Bounds bounds) => GameplayBounds.TryGetRenderersThenColliders(gameObject, out bounds);

    // ----- shared health -----

    void InitializeSharedHealthIfNeeded()
    {
        if (!useSharedFloorHealth || sharedHealthInitialized) return;
        float sum = 0f;
        for (int i = 0; i < watchedChunks.Count; i++)
        {
            var c = watchedChunks[i];
            if (c.IsAlive() && !c.IsDestroyed) sum += c.MaxHealth;
        }
        sharedMaxHealth = sum;
        if (!(sum > 0f)) return;
        sharedCurrentHealth = sum;
        sharedHealthInitialized = true;
    }

    /// <summary>A chunk's accepted hit, taken from the floor's pool: one hit per frame counts, whichever chunk reports it.</summary>
    public virtual void ApplyRedirectedChunkDamage(DestructibleBuildingChunk chunk, float damage)
    {
        if (!useSharedFloorHealth || !(damage > 0f) || destroyed) return;
        if (!CanBuildingChunkTakeDamage(chunk)) return;
        InitializeSharedHealthIfNeeded();
        if (!sharedHealthInitialized) return;
        int frame = Time.frameCount;
        if (lastSharedDamageFrame == frame) return;
        lastSharedDamageFrame = frame;
        sharedCurrentHealth = Mathf.Max(0f, sharedCurrentHealth - damage);
        if (sharedCurrentHealth <= 0f) BreakAllChunksFromSharedHealth();
    }

    void BreakAllChunksFromSharedHealth()
    {
        // The last chunk to break marks the floor destroyed, which empties the watch list: walk a copy.
        var chunks = watchedChunks.ToArray();
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            if (!c.IsAlive() || c.IsDestroyed) continue;
            c.SetDamageRedirect(null);
            c.BreakApartFromSharedHealth(skipDebrisFractureWhenSharedHealthBreaks);
        }
    }

    // ----- melee (the hero's melee leaves tower floors alone; kept for other callers) -----

    public void ApplyMeleeDamage(Vector3 hitPoint, float damage)
    {
        if (!(damage > 0f) || destroyed) return;
        var chunk = FindNearestLiveChunk(hitPoint);
        if (chunk == null)
        {
            RefreshChunkWatch();
            chunk = FindNearestLiveChunk(hitPoint);
        }
        if (chunk == null || !CanBuildingChunkTakeDamage(chunk)) return;
        chunk.ApplyDamage(damage);
    }

    DestructibleBuildingChunk FindNearestLiveChunk(Vector3 point)
    {
        DestructibleBuildingChunk best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < watchedChunks.Count; i++)
        {
            var c = watchedChunks[i];
            if (!c.IsAlive() || c.IsDestroyed) continue;
            var p = c.transform.position;
            float dx = p.x - point.x, dy = p.y - point.y;
            float sq = dx * dx + dy * dy;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = c;
            }
        }
        return best;
    }

    // ----- the fall -----

    /// <summary>Moves the floor to a local position over the duration, easing in and out.</summary>
    public void MoveToLocalPosition(Vector3 targetLocalPosition, float duration)
    {
        moveStartPosition = transform.localPosition;
        moveTargetPosition = targetLocalPosition;
        moveElapsed = 0f;
        moveDuration = Mathf.Max(0.01f, duration);
        moving = true;
    }

    public void MoveToWorldPosition(Vector3 targetWorldPosition, float duration)
    {
        var parent = transform.parent;
        MoveToLocalPosition(parent != null ? parent.InverseTransformPoint(targetWorldPosition) : targetWorldPosition, duration);
    }

    void TickMove()
    {
        if (!moving) return;
        moveElapsed += Time.deltaTime;
        float a = Mathf.Clamp01(moveElapsed / moveDuration);
        if (a >= 1f)
        {
            transform.localPosition = moveTargetPosition;
            moving = false;
            return;
        }
        transform.localPosition = moveStartPosition + (moveTargetPosition - moveStartPosition) * SmoothStep(a);
    }

    /// <summary>3a² − 2a³: the ease of every fall of the tower.</summary>
    internal static float SmoothStep(float a) => a * a * (3f - 2f * a);
}
