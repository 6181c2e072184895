/*
 * Runs a civilian as a small timed state machine. Enabling resets it into a random act or into
 * Waiting; each frame then finds the hero, advances the state and moves, in that order, so a state
 * entered this frame already shapes this frame's motion. Random acts time out into Waiting,
 * Waiting leads to Panic, and Panic to Flee, which TickState never leaves. The Enter methods all
 * go through SetState, so one timer measures the time spent in the current state.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// A civilian on the street: it stands or wanders at random, scrolls left with the city, raises its hands when the
/// hero comes close along x, then flees to the right and is switched off once it has left the screen. On a roof it
/// stays put and keeps its hands up instead of fleeing.
/// </summary>
public class HumanController : GameplayEntity
{
    /// <summary>
    /// Only Waiting tests the hero's distance. A hero who arrives during EntryRun or EntryIdle
    /// causes no panic until that act has timed out.
    /// </summary>
    public enum HumanRuntimeState
    {
        EntryRun = 0,
        EntryIdle = 1,
        Waiting = 2,
        Panic = 3,
        Flee = 4,
    }

    /// <summary>
    /// Floor applied where the duration is used: with entryBehaviorSeconds at 0 a random act still
    /// lasts at least 0.05 s.
    /// </summary>
    const float MinEntryBehaviorSeconds = 0.05f;

    [Designer("主角水平距离不超过此值时开始惊慌（只看 X）")] public float fleeTriggerDistance = 3f;
    [Designer("逃跑速度（世界单位/秒）")] public float fleeSpeed = 4f;
    [Designer("逃跑方向；默认向右")] public Vector2 fleeDirection = new(1f, 0f);
    [Designer("举手惊慌多少秒后开始逃跑")] public float panicSeconds = 2f;
    [Designer("不时随机选择：站立、向左跑或向右跑")] public bool randomizeEntryBehavior = true;
    [Designer("每次随机跑动或站立的秒数（至少按 0.05 计）")] public float entryBehaviorSeconds = 1f;
    [Designer("随机跑动的速度（世界单位/秒）")] public float entryRunSpeed = 2f;
    [Designer("两次随机行为之间等待的秒数范围")] public Vector2 randomBehaviorIntervalRange = new(1f, 3f);
    [Designer("是否随世界一起向左移动（需与建筑同速经过屏幕的人物）")] public bool affectedByWorldScroll = true;
    [Designer("随世界移动时使用的向左速度（世界单位/秒）")] public float worldScrollSpeed = 1.6384f;
    [Designer("朝向翻转的物体；为空时用自身")] public Transform visualRoot;
    [Designer("未翻转时美术是否朝右")] public bool defaultFacesRight;
    [Designer("向右逃出屏幕后关闭物体，交给生成者回收或销毁")] public bool despawnWhenFleeRightOffscreen = true;
    [Designer("向右逃跑的平民越过此视口 X 即算离开")] public float rightDespawnViewportX = 1.08f;
    [Designer("没有主相机时改用的世界 X")] public float fallbackRightDespawnWorldX = 18f;
    [Designer("惊慌后一直举手，不再逃跑")] public bool stayPanickedInsteadOfFleeing;

    Player player;
    SpriteFrameAnimator frameAnimator;
    HumanRuntimeState state = HumanRuntimeState.Waiting;
    Vector2 entryRunDirection;
    Vector3 visualRootBaseScale = Vector3.one;
    bool visualRootBaseScaleCached;
    float stateTimer;
    /// <summary>
    /// Seconds to stay in Waiting before the next random act, drawn again on each entry to Waiting.
    /// </summary>
    float randomBehaviorDelay;

    public HumanRuntimeState State => state;
    public float StateTimer => stateTimer;
    public float RandomBehaviorDelay => randomBehaviorDelay;
    public Vector2 EntryRunDirection => entryRunDirection;

    // ----- engine steps -----

    protected override void Awake()
    {
        base.Awake();
        EnemyYSortingController.Ensure(gameObject);
        EnemyShadowController.EnsureForOwner(this);
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        fleeTriggerDistance = Mathf.Max(0f, fleeTriggerDistance);
        fleeSpeed = Mathf.Max(0f, fleeSpeed);
        panicSeconds = Mathf.Max(0f, panicSeconds);
        entryBehaviorSeconds = Mathf.Max(0f, entryBehaviorSeconds);
        entryRunSpeed = Mathf.Max(0f, entryRunSpeed);
        // Only negative values are removed; x may stay above y, because EnterWaiting sorts the
        // pair.
        randomBehaviorIntervalRange = new Vector2(Mathf.Max(0f, randomBehaviorIntervalRange.x), Mathf.Max(0f, randomBehaviorIntervalRange.y));
        worldScrollSpeed = Mathf.Max(0f, worldScrollSpeed);
        // Viewport x is 1 at the right edge, so a minimum of 1 keeps the switch-off point from
        // falling inside the picture.
        rightDespawnViewportX = Mathf.Max(1f, rightDespawnViewportX);
    }

    protected override void OnEnable() => ResetEntity();

    public override void ResetEntity()
    {
        base.ResetEntity();
        player = null;
        stateTimer = 0f;
        // Fetched before a state is entered, because the Enter methods play their clip at once.
        if (!frameAnimator.IsAlive()) frameAnimator = GetComponent<SpriteFrameAnimator>();
        if (randomizeEntryBehavior) EnterRandomBehavior();
        else EnterWaiting();
    }

    protected override void Update() => TickHuman();

    /// <summary>One frame of the civilian: find the hero, advance the state, move.</summary>
    protected virtual void TickHuman()
    {
        // A dead civilian keeps its state and its place; even the world scroll stops moving it
        // here.
        if (IsDead) return;
        CachePlayer();
        TickState();
        MoveHuman();
    }

    /// <summary>For a roof: no scroll of its own, no wandering, never switched off at the edge, hands up for good.</summary>
    public virtual void ConfigureAsBuildingTopHuman()
    {
        affectedByWorldScroll = false;
        randomizeEntryBehavior = false;
        despawnWhenFleeRightOffscreen = false;
        stayPanickedInsteadOfFleeing = true;
        // Enabling may already have started a random act under the old settings, so the state is
        // entered again after they change.
        EnterWaiting();
    }

    void CachePlayer()
    {
        // The scene is searched only while no live hero is held; with no hero present the search
        // repeats each frame.
        if (!player.IsAlive()) player = Object.FindObjectOfType<Player>();
    }

    // ----- states -----

    void SetState(HumanRuntimeState next)
    {
        state = next;
        stateTimer = 0f;
    }

    void EnterRandomBehavior()
    {
        // The upper bound is exclusive: 0, 1 and 2 are equally likely, giving stand, run left and
        // run right.
        switch (Random.Range(0, 3))
        {
            case 0: EnterEntryIdle(); break;
            case 1: EnterEntryRun(new Vector2(-1f, 0f)); break;
            default: EnterEntryRun(new Vector2(1f, 0f)); break;
        }
    }

    void EnterEntryRun(Vector2 direction)
    {
        SetState(HumanRuntimeState.EntryRun);
        // Unit length lets entryRunSpeed alone set the pace; a zero direction becomes right.
        entryRunDirection = direction.sqrMagnitude <= float.Epsilon ? new Vector2(1f, 0f) : direction.normalized;
        PlayClip(SpriteFrameAnimationKind.Move);
        FaceDirection(entryRunDirection);
    }

    void EnterEntryIdle()
    {
        SetState(HumanRuntimeState.EntryIdle);
        entryRunDirection = Vector2.zero;
        PlayClip(SpriteFrameAnimationKind.Idle);
    }

    void EnterWaiting()
    {
        SetState(HumanRuntimeState.Waiting);
        float a = randomBehaviorIntervalRange.x, b = randomBehaviorIntervalRange.y;
        // Accepts the range in either order and lifts negatives to 0: (3, 1) waits 1 to 3 s, and
        // (-2, -1) waits 0 s.
        float lo = Mathf.Max(0f, Mathf.Min(a, b));
        float hi = Mathf.Max(lo, Mathf.Max(a, b));
        randomBehaviorDelay = Random.Range(lo, hi);
        entryRunDirection = Vector2.zero;
        PlayClip(SpriteFrameAnimationKind.Idle);
    }

    void EnterPanic()
    {
        SetState(HumanRuntimeState.Panic);
        entryRunDirection = Vector2.zero;
        // If the hands-up clip does not start, Idle is tried instead; the state is Panic either
        // way.
        if (!PlayClip(SpriteFrameAnimationKind.HandsUp)) PlayClip(SpriteFrameAnimationKind.Idle);
    }

    void EnterFlee()
    {
        SetState(HumanRuntimeState.Flee);
        PlayClip(SpriteFrameAnimationKind.Move);
        FaceDirection(fleeDirection);
    }

    bool PlayClip(SpriteFrameAnimationKind kind) => frameAnimator.IsAlive() && frameAnimator.Play(kind, true);

    void TickState()
    {
        stateTimer += Time.deltaTime;
        switch (state)
        {
            case HumanRuntimeState.EntryRun:
            case HumanRuntimeState.EntryIdle:
                if (stateTimer >= Mathf.Max(MinEntryBehaviorSeconds, entryBehaviorSeconds)) EnterWaiting();
                break;
            case HumanRuntimeState.Waiting:
                // Panic is tested first, so when the hero is near and a random act is due in the
                // same frame, panic wins.
                if (ShouldStartPanic()) EnterPanic();
                else if (randomizeEntryBehavior && stateTimer >= randomBehaviorDelay) EnterRandomBehavior();
                break;
            case HumanRuntimeState.Panic:
                // The hero's distance is not tested again: once in Panic, walking away does not
                // calm the civilian.
                if (stateTimer >= panicSeconds && !stayPanickedInsteadOfFleeing) EnterFlee();
                break;
        }
    }

    bool ShouldStartPanic()
    {
        if (!player.IsAlive()) return false;
        // The limit itself counts: with a distance of 3, a civilian at x = 5 panics when the hero
        // stands at x = 2, whatever their heights.
        return MathF.Abs(player.transform.position.x - transform.position.x) <= Mathf.Max(0f, fleeTriggerDistance);
    }

    // ----- motion -----

    void MoveHuman()
    {
        // Scroll and own motion add up. With the default settings and a scroll multiplier of 1,
        // fleeing right gives 4 - 1.6384 = 2.3616 units per second.
        Vector2 velocity = Vector2.zero;
        if (affectedByWorldScroll)
            velocity.x -= Mathf.Max(0f, worldScrollSpeed) * WorldScrollRuntime.ScrollSpeedMultiplier;
        if (state == HumanRuntimeState.Flee && fleeDirection.sqrMagnitude > float.Epsilon)
            velocity += fleeDirection.normalized * Mathf.Max(0f, fleeSpeed);
        if (state == HumanRuntimeState.EntryRun)
            velocity += entryRunDirection * Mathf.Max(0f, entryRunSpeed);
        if (velocity.x != 0f || velocity.y != 0f)
        {
            float dt = Time.deltaTime;
            var p = transform.position;
            p.x += velocity.x * dt;
            p.y += velocity.y * dt;
            transform.position = p;
        }
        // Comes after the move, so the edge test sees this frame's position.
        TryDespawnAfterRightFlee();
    }

    void TryDespawnAfterRightFlee()
    {
        // Only a flight with a rightward part can end here; one aimed left or straight up is never
        // switched off by this method.
        if (!despawnWhenFleeRightOffscreen || state != HumanRuntimeState.Flee || !(fleeDirection.x > 0f)) return;
        var cam = Camera.main;
        var p = transform.position;
        bool gone = cam != null
            ? cam.WorldToViewportPoint(p).x >= rightDespawnViewportX
            : p.x >= fallbackRightDespawnWorldX;
        // The object is switched off and not destroyed, so enabling it again runs ResetEntity and
        // starts afresh.
        if (gone) gameObject.SetActive(false);
    }

    void FaceDirection(Vector2 direction)
    {
        // A purely vertical direction says nothing about left or right, so the present facing
        // stays.
        if (MathF.Abs(direction.x) <= float.Epsilon) return;
        if (!visualRootBaseScaleCached)
        {
            // The base scale is read once, before the first flip. Every later flip starts from it,
            // so the sign never builds up and the authored size is kept.
            if (visualRoot == null) visualRoot = transform;
            visualRootBaseScale = visualRoot.localScale;
            visualRootBaseScaleCached = true;
        }
        if (visualRoot == null) return;
        float ax = MathF.Abs(visualRootBaseScale.x);
        // Positive scale when the wanted side matches the art, negative when it does not: art
        // facing left (false) and a run to the right (true) differ, so x is mirrored.
        float s = defaultFacesRight == (direction.x > 0f) ? ax : -ax;
        visualRoot.localScale = new Vector3(s, visualRootBaseScale.y, visualRootBaseScale.z);
    }
}
