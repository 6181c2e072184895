/*
 * Turns elapsed time into sprite changes, one clip at a time. The public play methods all go
 * through PlayInternal, which picks the clip, resets the shared playback state and shows frame 0
 * at once. Update then collects time and calls AdvanceFrame for each full interval; that shows the
 * next picture, tests the frame event and handles looping or the end. Callbacks run in the middle
 * of these steps and may call Play or Stop themselves, so state is written before a callback is
 * invoked and checked again after it.
 */
namespace Skyvar.Game.Foundation;

/// <summary>The twelve clip slots of the frame animator.</summary>
public enum SpriteFrameAnimationKind
{
    /// <summary>
    /// A new slot needs an entry here, a clip field, a line in AllClips for rate validation and a
    /// case in GetClip; without that case GetClip returns null and playing the kind fails.
    /// </summary>
    None = 0,
    Idle = 1,
    Move = 2,
    Attack = 3,
    Hurt = 4,
    Death = 5,
    HandsUp = 6,
    Charge = 7,
    Fire = 8,
    JumpAttack = 9,
    Driver = 10,
    Propeller = 11,
    Wheel = 12,
}

/// <summary>
/// Frame-by-frame sprite clips in twelve slots: swaps one renderer's sprite at each clip's rate, loops or stops,
/// and calls back once at a chosen frame and once when a non-looping clip ends.
/// </summary>
public class SpriteFrameAnimator : Behaviour
{
    /// <summary>One clip: frames in playing order, a rate and whether it loops.</summary>
    [Serializable]
    public sealed class SpriteFrameClip
    {
        public Sprite[] frames = Array.Empty<Sprite>();
        public float framesPerSecond = 8f;
        public bool loop = true;

        public SpriteFrameClip() { }
        public SpriteFrameClip(bool defaultLoop, float defaultFramesPerSecond) { loop = defaultLoop; framesPerSecond = defaultFramesPerSecond; }

        public bool HasFrames => frames != null && frames.Length > 0;
        public int FrameCount => frames?.Length ?? 0;
        /// <summary>
        /// The floor of 0.01 avoids division by zero, so a rate of 0 or less holds each frame for
        /// 100 seconds.
        /// </summary>
        public float FrameInterval => 1f / Mathf.Max(0.01f, framesPerSecond);
        public float Duration => HasFrames ? FrameCount * FrameInterval : 0f;
        public bool Loop => loop;
        /// <summary>
        /// The index is clamped to the array, so -1 gives the first frame and an index past the end
        /// gives the last.
        /// </summary>
        public Sprite GetFrame(int index) => HasFrames ? frames[Mathf.Clamp(index, 0, frames.Length - 1)] : null;
    }

    [Designer("要换帧的 SpriteRenderer；为空时自动查找")] public SpriteRenderer spriteRenderer;
    [Designer("启用时播放的动画")] public SpriteFrameAnimationKind playOnEnableAnimation = SpriteFrameAnimationKind.Idle;
    [Designer("启用时是否自动播放")] public bool playOnEnable = true;
    [Designer("待机")] public SpriteFrameClip idleClip = new(true, 8f);
    [Designer("移动")] public SpriteFrameClip moveClip = new(true, 8f);
    [Designer("攻击（射击类敌人通常在第二帧开火）")] public SpriteFrameClip attackClip = new(false, 10f);
    [Designer("受击")] public SpriteFrameClip hurtClip = new(false, 10f);
    [Designer("死亡")] public SpriteFrameClip deathClip = new(false, 10f);
    [Designer("举手（平民受惊）")] public SpriteFrameClip handsUpClip = new(true, 8f);
    [Designer("蓄力")] public SpriteFrameClip chargeClip = new(true, 8f);
    [Designer("发射")] public SpriteFrameClip fireClip = new(false, 10f);
    [Designer("跳跃攻击")] public SpriteFrameClip jumpAttackClip = new(false, 10f);
    [Designer("坦克上坐着的枪手待机")] public SpriteFrameClip driverClip = new(true, 8f);
    [Designer("直升机螺旋桨")] public SpriteFrameClip propellerClip = new(true, 12f);
    [Designer("车轮滚动")] public SpriteFrameClip wheelClip = new(true, 12f);

    SpriteFrameClip currentClip;
    SpriteFrameAnimationKind currentKind;
    Action frameEventCallback;
    Action completeCallback;
    float frameTimer;
    int currentFrameIndex;
    /// <summary>
    /// A negative index means that no frame event is wanted.
    /// </summary>
    int frameEventIndex = -1;
    bool frameEventFired;
    bool playing;

    public SpriteFrameAnimationKind CurrentKind => currentKind;
    public bool IsPlaying => playing;
    public int CurrentFrameIndex => currentFrameIndex;

    protected override void Awake() => FindRenderer();

    protected override void OnValidate()
    {
        foreach (var c in AllClips()) if (c != null) c.framesPerSecond = Mathf.Max(0.01f, c.framesPerSecond);
    }

    protected override void OnEnable()
    {
        if (playOnEnable && playOnEnableAnimation != SpriteFrameAnimationKind.None)
            PlayInternal(playOnEnableAnimation, true, -1, null, null);
    }

    /// <summary>
    /// Only the callbacks are dropped; the playing flag, the clip and the frame stay. After
    /// re-enabling, the clip goes on from its frame without callbacks, unless playOnEnable starts
    /// its own clip from frame 0.
    /// </summary>
    protected override void OnDisable()
    {
        frameEventCallback = null;
        completeCallback = null;
    }

    IEnumerable<SpriteFrameClip> AllClips()
    {
        yield return idleClip; yield return moveClip; yield return attackClip; yield return hurtClip;
        yield return deathClip; yield return handsUpClip; yield return chargeClip; yield return fireClip;
        yield return jumpAttackClip; yield return driverClip; yield return propellerClip; yield return wheelClip;
    }

    public SpriteFrameClip GetClip(SpriteFrameAnimationKind kind) => kind switch
    {
        SpriteFrameAnimationKind.Idle => idleClip,
        SpriteFrameAnimationKind.Move => moveClip,
        SpriteFrameAnimationKind.Attack => attackClip,
        SpriteFrameAnimationKind.Hurt => hurtClip,
        SpriteFrameAnimationKind.Death => deathClip,
        SpriteFrameAnimationKind.HandsUp => handsUpClip,
        SpriteFrameAnimationKind.Charge => chargeClip,
        SpriteFrameAnimationKind.Fire => fireClip,
        SpriteFrameAnimationKind.JumpAttack => jumpAttackClip,
        SpriteFrameAnimationKind.Driver => driverClip,
        SpriteFrameAnimationKind.Propeller => propellerClip,
        SpriteFrameAnimationKind.Wheel => wheelClip,
        _ => null,
    };

    void FindRenderer()
    {
        if (spriteRenderer.IsAlive()) return;
        spriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);
    }

    public bool Play(SpriteFrameAnimationKind kind, bool restart) => PlayInternal(kind, restart, -1, null, null);

    /// <summary>
    /// Event frames count from 0, so 1 is the second picture, reached after 0.1 seconds at the
    /// default 10 frames per second. An event at frame 0 fires inside this call, before it returns.
    /// </summary>
    public bool PlayAttackWithFrameEvent(int eventFrameIndex, Action onFrameEvent, Action onComplete, bool restart)
        => PlayInternal(SpriteFrameAnimationKind.Attack, restart, eventFrameIndex, onFrameEvent, onComplete);

    public bool PlayDeath(bool restart) => PlayInternal(SpriteFrameAnimationKind.Death, restart, -1, null, null);
    public bool PlayHurt(bool restart) => PlayInternal(SpriteFrameAnimationKind.Hurt, restart, -1, null, null);

    /// <summary>
    /// The current picture stays on the renderer and the completion callback is not invoked.
    /// </summary>
    public void Stop()
    {
        playing = false;
        frameEventCallback = null;
        completeCallback = null;
    }

    /// <summary>
    /// Zero for a missing or empty clip, otherwise the time of one pass: 5 frames at 10 per second
    /// give 0.5 seconds, for looping clips as well.
    /// </summary>
    public float GetDuration(SpriteFrameAnimationKind kind)
    {
        var c = GetClip(kind);
        return c == null || !c.HasFrames ? 0f : c.FrameCount / Mathf.Max(0.01f, c.framesPerSecond);
    }

    /// <summary>
    /// Returns true when the clip now plays or was already playing, and false when it has no frames
    /// or no renderer can be found. Those failures return before the playback state is touched, so
    /// an earlier clip keeps running.
    /// </summary>
    bool PlayInternal(SpriteFrameAnimationKind kind, bool restart, int eventFrameIndex, Action onFrameEvent, Action onComplete)
    {
        var clip = GetClip(kind);
        if (clip == null || !clip.HasFrames) return false;
        // Leaves the running clip with its earlier callbacks; those passed in this call are
        // ignored. A finished or stopped clip is no longer playing, so asking for it again starts
        // from frame 0 even without restart.
        if (!restart && playing && kind == currentKind) return true;
        if (!spriteRenderer.IsAlive()) spriteRenderer = null;
        FindRenderer();
        if (spriteRenderer == null) return false;
        currentClip = clip;
        currentKind = kind;
        frameTimer = 0f;
        currentFrameIndex = 0;
        playing = true;
        frameEventIndex = eventFrameIndex;
        frameEventCallback = onFrameEvent;
        completeCallback = onComplete;
        frameEventFired = false;
        // The picture goes up before the event test, so a callback at frame 0 already sees its own
        // frame shown.
        ShowFrame();
        TestFrameEvent();
        return true;
    }

    protected override void Update()
    {
        var clip = currentClip;
        if (!playing || clip == null || !clip.HasFrames) return;
        float interval = 1f / Mathf.Max(0.01f, clip.framesPerSecond);
        frameTimer += Mathf.Max(0f, Time.deltaTime);
        // A long update can pass several frames, and each is stepped through so that the event
        // frame is not skipped. At 10 frames per second, 0.25 seconds advances twice and carries
        // 0.05 over.
        while (frameTimer >= interval)
        {
            frameTimer -= interval;
            if (!AdvanceFrame()) break;
        }
    }

    /// <summary>One picture on; false when the clip ended (or another clip took over).</summary>
    bool AdvanceFrame()
    {
        var clip = currentClip;
        currentFrameIndex++;
        if (currentFrameIndex >= clip.FrameCount)
        {
            if (!clip.loop)
            {
                // Steps back from one past the end, so the last picture stays up. The end comes
                // only after that picture has had its full interval: 4 frames at 10 per second
                // finish at 0.4 seconds.
                currentFrameIndex = clip.FrameCount - 1;
                ShowFrame();
                playing = false;
                // The callback is copied and the fields are cleared before the call, so a clip
                // started inside it keeps its own callbacks.
                var done = completeCallback;
                frameEventCallback = null;
                completeCallback = null;
                done?.Invoke();
                return false;
            }
            currentFrameIndex = 0;
            // Rearms the event, so a looping clip raises it once in each round.
            frameEventFired = false;
        }
        ShowFrame();
        TestFrameEvent();
        // The event callback may have stopped playback or started another clip. False then ends
        // the loop in Update, so this clip's remaining time does not advance the new one.
        return ReferenceEquals(clip, currentClip) && playing;
    }

    void TestFrameEvent()
    {
        if (frameEventCallback == null || frameEventFired || frameEventIndex < 0 || currentClip == null) return;
        // An index beyond the clip falls back to its last frame: 5 on a 3-frame clip fires at
        // frame 2.
        if (currentFrameIndex >= Mathf.Min(frameEventIndex, currentClip.FrameCount - 1))
        {
            // Set before the call, because a callback that starts a new clip resets this flag for
            // that clip, and setting it afterwards would block the new clip's event.
            frameEventFired = true;
            frameEventCallback();
        }
    }

    void ShowFrame()
    {
        if (spriteRenderer.IsAlive() && currentClip != null && currentClip.HasFrames)
            spriteRenderer.sprite = currentClip.GetFrame(currentFrameIndex);
    }
}
