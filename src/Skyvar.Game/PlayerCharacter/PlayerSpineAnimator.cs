/*
 * Decides which of the hero's two skeletons is shown and what it plays. The mode field says who
 * owns the picture: TickNormalVisual acts only in Normal, while the timed, bound and moon-slash
 * calls set their own mode and take over at once. Nothing here watches for an animation to end, so
 * the caller has to give the visuals back, with FinishExclusiveAnimation after a timed or bound
 * one and FinishMoonSlash after the slash. Playing goes through PlayAnimation and skins through
 * SetSkin; both remember the last name applied to each skeleton and skip a repeated request.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Chooses what the hero's two skeletons show: in normal play a locomotion loop by the world's scroll speed
/// and a skin that changes while the laser fires; timed one-shots for hurt, milk and melee; the bound loop;
/// and the special moon-slash visual. The player states call it; it has no frame step of its own.
/// </summary>
public sealed class PlayerSpineAnimator : Behaviour
{
    public enum PlayerSpineMode { Normal = 0, TimedAction = 1, Bound = 2, MoonSlash = 3 }

    public const string RegularVisualName = "SpineVisual";
    public const string SpecialVisualName = "SpecialVisual";
    public const string MissingAnimationMessage = "找不到 Spine 动画：";
    public const string MissingSkinMessage = "找不到 Spine 皮肤：";

    [Designer("所属的主角控制器；为空时取同物体上的组件")] public PlayerController controller;
    [Designer("常规骨骼动画；为空时按名称 \"SpineVisual\" 查找（只找激活的物体）")] public SkeletonAnimation regularVisual;
    [Designer("月牙天冲专用骨骼动画；为空时按名称 \"SpecialVisual\" 查找（包括未激活的物体）")] public SkeletonAnimation specialVisual;
    [Designer("常规皮肤名")] public string normalSkinName = "Skyvar";
    [Designer("开始发射激光的最初片刻使用的皮肤")] public string laserChargeSkinName = "激光蓄力";
    [Designer("激光发射中使用的皮肤")] public string laserFireSkinName = "激光发射";
    [Designer("蓄力皮肤显示多久（秒，至少 0）；只影响表现，不会推迟激光")] public float laserChargeSkinSeconds = 0.12f;
    [Designer("待机循环动画名")] public string idleAnimationName = "待机";
    [Designer("移动循环动画名")] public string moveAnimationName = "移动2";
    [Designer("受击动画名（拉伸到受击时长）")] public string hurtAnimationName = "受击";
    [Designer("喝奶动画名（拉伸到喝奶时长）")] public string milkAnimationName = "喝奶";
    [Designer("被捆绑循环动画名")] public string boundAnimationName = "捆绑";
    [Designer("近战动画名（拉伸到挥击时长）")] public string meleeAnimationName = "近战";
    [Designer("世界滚动倍率绝对值大于此值时播放移动循环，否则待机（至少 0）")] public float moveAnimationScrollThreshold = 0.01f;
    [Designer("月牙天冲专用皮肤名")] public string moonSlashSkinName = "月牙天冲";
    [Designer("月牙天冲专用动画名")] public string moonSlashAnimationName = "animation";

    /// <summary>
    /// Owner of the visuals at the moment. Any value but Normal makes TickNormalVisual do nothing,
    /// so a mode that is not handed back freezes the locomotion loop and the laser skins.
    /// </summary>
    public PlayerSpineMode mode = PlayerSpineMode.Normal;

    /// <summary>
    /// Locomotion and skins are requested every frame, so a missing name would fill the log without
    /// these two sets.
    /// </summary>
    readonly HashSet<string> warnedMissingAnimations = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedMissingSkins = new(StringComparer.Ordinal);
    /// <summary>
    /// The names and loop flags record the last request that succeeded. An animation or skin set
    /// directly on a skeleton bypasses them, and an equal request made afterwards would be skipped
    /// as already done.
    /// </summary>
    string currentRegularAnimationName;
    string currentSpecialAnimationName;
    string currentRegularSkinName;
    string currentSpecialSkinName;
    bool currentRegularLoop;
    bool currentSpecialLoop;
    bool wasLaserFiring;
    float laserSkinTimer;

    public string CurrentRegularAnimationName => currentRegularAnimationName;
    public string CurrentSpecialAnimationName => currentSpecialAnimationName;
    public string CurrentRegularSkinName => currentRegularSkinName;
    public string CurrentSpecialSkinName => currentSpecialSkinName;
    public bool CurrentRegularLoop => currentRegularLoop;

    // ----- engine steps -----

    protected override void Awake()
    {
        FindReferences();
        SetVisualActive(regularVisual, true);
        SetVisualActive(specialVisual, false);
        SetRegularSkin(normalSkinName);
        // A target duration of 0 leaves the speed of the animation as it is.
        PlayRegularAnimation(idleAnimationName, true, 0f, false);
    }

    protected override void OnEnable()
    {
        FindReferences();
        // Enabling the object again in the middle of a moon slash must not bring the regular
        // skeleton back.
        if (mode == PlayerSpineMode.MoonSlash) return;
        SetVisualActive(regularVisual, true);
        SetVisualActive(specialVisual, false);
    }

    protected override void OnValidate()
    {
        laserChargeSkinSeconds = Mathf.Max(0f, laserChargeSkinSeconds);
        moveAnimationScrollThreshold = Mathf.Max(0f, moveAnimationScrollThreshold);
    }

    void FindReferences()
    {
        if (!controller.IsAlive()) controller = GetComponent<PlayerController>();
        if (!regularVisual.IsAlive()) regularVisual = FindSkeletonByName(this, RegularVisualName, false);
        // The special visual is searched among inactive objects too, because this class itself
        // switches it off in normal play.
        if (!specialVisual.IsAlive()) specialVisual = FindSkeletonByName(this, SpecialVisualName, true);
    }

    /// <summary>
    /// A direct child of that name with a skeleton; else the first skeleton in the children whose object has that
    /// name; else, for "SpineVisual" only, the first one not named "SpecialVisual".
    /// </summary>
    internal static SkeletonAnimation FindSkeletonByName(Component owner, string objectName, bool includeInactive)
    {
        if (!owner.IsAlive()) return null;
        var child = owner.transform.Find(objectName);
        // An inactive child is passed over when only active ones are wanted, and the wider search
        // below gets its turn.
        if (child != null && (includeInactive || child.gameObject.activeInHierarchy))
        {
            var direct = child.GetComponent<SkeletonAnimation>();
            if (direct != null) return direct;
        }
        var all = owner.GetComponentsInChildren<SkeletonAnimation>(includeInactive);
        foreach (var s in all)
            if (string.Equals(s.gameObject.name, objectName, StringComparison.Ordinal)) return s;
        // Only the regular visual may fall back to another name. With a single skeleton called
        // "Body", asking for "SpineVisual" returns it, but asking for "SpecialVisual" returns
        // null, so one skeleton is not used in both roles.
        if (!string.Equals(objectName, RegularVisualName, StringComparison.Ordinal)) return null;
        foreach (var s in all)
            if (!string.Equals(s.gameObject.name, SpecialVisualName, StringComparison.Ordinal)) return s;
        return null;
    }

    public void SetController(PlayerController owner)
    {
        // A missing owner is ignored and the present controller stays.
        if (owner.IsAlive()) controller = owner;
    }

    // ----- normal play -----

    /// <summary>Every frame of the Normal and Overheated states: the laser skin and the locomotion loop.</summary>
    public void TickNormalVisual(bool laserIsFiring)
    {
        if (mode != PlayerSpineMode.Normal) return;
        ShowRegular();
        string skin;
        if (laserIsFiring)
        {
            // The timer is 0 on the first firing frame and grows from the second on. With 0.12 s
            // of charge and frames of 0.05 s it reads 0, 0.05, 0.10 and 0.15, so three frames show
            // the charge skin and the fourth the fire skin. A charge time of 0 shows the fire skin
            // at once.
            laserSkinTimer = wasLaserFiring ? laserSkinTimer + Time.deltaTime : 0f;
            skin = laserSkinTimer < laserChargeSkinSeconds ? laserChargeSkinName : laserFireSkinName;
        }
        else
        {
            skin = normalSkinName;
            ResetLaserSkinState();
        }
        wasLaserFiring = laserIsFiring;
        SetRegularSkin(skin);
        // The absolute value makes backward scrolling count as moving. A multiplier exactly at the
        // threshold still counts as idle.
        bool moving = MathF.Abs(WorldScrollRuntime.ScrollSpeedMultiplier) > moveAnimationScrollThreshold;
        // Asked every frame without a forced restart, so the running loop goes on and only a
        // change between idle and moving starts a new one.
        PlayRegularAnimation(moving ? moveAnimationName : idleAnimationName, true, 0f, false);
    }

    public void ResetLaserSkinState()
    {
        wasLaserFiring = false;
        laserSkinTimer = 0f;
    }

    // ----- exclusive animations -----

    /// <summary>A one-shot of the regular visual stretched or squeezed to last exactly the duration.</summary>
    public void PlayTimedRegularAnimation(string animationName, float duration)
    {
        mode = PlayerSpineMode.TimedAction;
        ResetLaserSkinState();
        ShowRegular();
        // The laser skins are normally taken off by TickNormalVisual, which is idle in this mode,
        // so the normal skin has to be set here.
        SetRegularSkin(normalSkinName);
        // The restart is forced, so a second hurt during the first plays from its beginning. The
        // mode stays TimedAction after the last frame until FinishExclusiveAnimation is called.
        PlayRegularAnimation(animationName, false, duration, true);
    }

    public void PlayHurt(float duration) => PlayTimedRegularAnimation(hurtAnimationName, duration);
    public void PlayMilk(float duration) => PlayTimedRegularAnimation(milkAnimationName, duration);
    public void PlayMelee(float duration) => PlayTimedRegularAnimation(meleeAnimationName, duration);

    public void PlayBound()
    {
        mode = PlayerSpineMode.Bound;
        ResetLaserSkinState();
        ShowRegular();
        SetRegularSkin(normalSkinName);
        // Loops at its own speed until FinishExclusiveAnimation is called or another exclusive
        // visual takes over.
        PlayRegularAnimation(boundAnimationName, true, 0f, true);
    }

    /// <summary>Back to Normal (the next normal tick picks the loop), unless the moon slash owns the visuals.</summary>
    public void FinishExclusiveAnimation()
    {
        // The end of a hurt or melee may be reported after the slash has begun; the slash keeps
        // the visuals until FinishMoonSlash.
        if (mode == PlayerSpineMode.MoonSlash) return;
        mode = PlayerSpineMode.Normal;
        ResetLaserSkinState();
    }

    public void ShowMoonSlashVisual()
    {
        mode = PlayerSpineMode.MoonSlash;
        ResetLaserSkinState();
        ShowSpecial();
        SetSpecialSkin(moonSlashSkinName);
        // Shows the special skeleton with its skin but with nothing playing; PlayMoonSlash starts
        // the motion.
        if (EnsureSkeletonReady(specialVisual)) specialVisual.AnimationState.ClearTracks();
        // The tracks are now empty, so the remembered name must go too. Otherwise an unforced
        // request for the same animation would be skipped as already playing.
        currentSpecialAnimationName = null;
        currentSpecialLoop = false;
    }

    public void PlayMoonSlash(float duration)
    {
        mode = PlayerSpineMode.MoonSlash;
        ResetLaserSkinState();
        ShowSpecial();
        SetSpecialSkin(moonSlashSkinName);
        var entry = PlayAnimation(specialVisual, moonSlashAnimationName, false, duration, true,
            ref currentSpecialAnimationName, ref currentSpecialLoop);
        // The slash is timed in real seconds while the world is slowed; the skeleton runs on game time.
        float worldSpeed = Time.timeScale;
        // A 2 s clip with a duration of 1 s gets a TimeScale of 2 from PlayAnimation. At a world
        // speed of 0.25 this becomes 8, and one real second, being 0.25 s of game time, plays the
        // full 2 s. A stopped world is left out to avoid dividing by zero. The speed is read once,
        // so a change during the slash is not followed.
        if (entry != null && worldSpeed > 0f && worldSpeed != 1f) entry.TimeScale /= worldSpeed;
    }

    public void FinishMoonSlash()
    {
        // A mode set by another call in the meantime is kept; the regular skeleton is shown again
        // in either case.
        if (mode == PlayerSpineMode.MoonSlash) mode = PlayerSpineMode.Normal;
        SetVisualActive(specialVisual, false);
        SetVisualActive(regularVisual, true);
        currentSpecialAnimationName = null;
        currentSpecialLoop = false;
        ResetLaserSkinState();
    }

    void ShowRegular()
    {
        SetVisualActive(regularVisual, true);
        SetVisualActive(specialVisual, false);
    }

    void ShowSpecial()
    {
        SetVisualActive(regularVisual, false);
        SetVisualActive(specialVisual, true);
    }

    static void SetVisualActive(SkeletonAnimation visual, bool active)
    {
        if (!visual.IsAlive()) return;
        var go = visual.gameObject;
        // ShowRegular runs every normal frame, so SetActive is called only when the state really
        // changes.
        if (go.activeSelf != active) go.SetActive(active);
    }

    // ----- playing and skins -----

    public void PlayRegularAnimation(string animationName, bool loop, float targetDuration, bool forceRestart)
        => PlayAnimation(regularVisual, animationName, loop, targetDuration, forceRestart, ref currentRegularAnimationName, ref currentRegularLoop);

    public void PlaySpecialAnimation(string animationName, bool loop, float targetDuration, bool forceRestart)
        => PlayAnimation(specialVisual, animationName, loop, targetDuration, forceRestart, ref currentSpecialAnimationName, ref currentSpecialLoop);

    public void SetRegularSkin(string skinName) => SetSkin(regularVisual, skinName, ref currentRegularSkinName);
    public void SetSpecialSkin(string skinName) => SetSkin(specialVisual, skinName, ref currentSpecialSkinName);

    /// <summary>The entry set on track 0, or null when nothing was (re)started.</summary>
    TrackEntry PlayAnimation(SkeletonAnimation target, string animationName, bool loop, float targetDuration, bool forceRestart,
        ref string currentName, ref bool currentLoop)
    {
        if (!EnsureSkeletonReady(target) || string.IsNullOrEmpty(animationName)) return null;
        // Both the name and the loop flag must match to count as already playing; the same
        // animation asked for with the other flag starts again.
        if (!forceRestart && currentLoop == loop && string.Equals(currentName, animationName, StringComparison.Ordinal)) return null;
        var animation = target.Skeleton.Data.FindAnimation(animationName);
        if (animation == null)
        {
            WarnOnce(warnedMissingAnimations, target, MissingAnimationMessage + animationName);
            // The remembered name is left alone here, since the previous animation is still the
            // one playing.
            return null;
        }
        var entry = target.AnimationState.SetAnimation(0, animation, loop);
        // A 0.5 s clip that has to last 0.25 s gets a TimeScale of 2. A clip of zero length is
        // left alone, because the division would give a scale of 0.
        if (entry != null && targetDuration > 0f && animation.Duration > 0f) entry.TimeScale = animation.Duration / targetDuration;
        currentName = animationName;
        currentLoop = loop;
        return entry;
    }

    void SetSkin(SkeletonAnimation target, string skinName, ref string currentSkin)
    {
        if (!EnsureSkeletonReady(target) || string.IsNullOrEmpty(skinName)) return;
        if (string.Equals(currentSkin, skinName, StringComparison.Ordinal)) return;
        var skeleton = target.Skeleton;
        // Looked up first, so that an unknown name brings one warning and the present skin stays
        // on.
        if (skeleton.Data.FindSkin(skinName) == null)
        {
            WarnOnce(warnedMissingSkins, target, MissingSkinMessage + skinName);
            return;
        }
        skeleton.SetSkin(skinName);
        // The slots go back to their setup attachments so that they show the new skin. This also
        // wipes what the running animation had set on them, so the animation is applied again
        // right after.
        skeleton.SetSlotsToSetupPose();
        target.AnimationState.Apply(skeleton);
        currentSkin = skinName;
    }

    static bool EnsureSkeletonReady(SkeletonAnimation target)
    {
        if (!target.IsAlive()) return false;
        // A request may come before the skeleton has set itself up, so it is made ready here. The
        // checks that follow turn away one that still has nothing to play.
        target.Initialize(false);
        return target.valid && target.AnimationState != null && target.Skeleton != null;
    }

    /// <summary>One warning per visual and message for the life of this animator.</summary>
    void WarnOnce(HashSet<string> warned, SkeletonAnimation target, string message)
    {
        // The object name is part of the key, so the same name missing on both skeletons is
        // reported for each.
        string key = target.IsAlive() ? target.gameObject.name + "_" + message : message;
        if (!warned.Add(key)) return;
        Debug.LogWarning(message, target);
    }
}
