/*
 * Turns the boss's state changes into skeleton animation. Each Play method first applies the skin
 * and then calls PlayAnimation, and both go through EnsureSkeletonReady, which finds the skeleton
 * and initializes it or makes the call do nothing. The names of the skin and animation last
 * applied are remembered, so repeated calls skip work already done. The controller passes the
 * length of its state, and the playback speed is derived from it.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Bosses;

/// <summary>
/// Plays the final boss's skeleton: its skin before every animation and five named animations, the timed ones
/// fitted to the length of the state that plays them. A missing skin or animation is reported once and skipped.
/// </summary>
public class KrovakSpineAnimator : Behaviour
{
    public const string SpineVisualChildName = "SpineVisual";
    public const string MissingSkinMessage = "找不到 Spine 皮肤：";
    public const string MissingAnimationMessage = "找不到 Spine 动画：";

    [Designer("骨骼动画组件；为空时用名为 SpineVisual 的子物体上的，否则子物体中的第一个（含未激活）")] public SkeletonAnimation spineVisual;
    [Designer("每次播放前设置的皮肤")] public string krovakSkinName = "Krovak";
    [Designer("待机循环动画")] public string idleAnimationName = "待机";
    [Designer("受击动画（死亡时也用），按受击时长缩放")] public string hurtAnimationName = "受击";
    [Designer("召唤（吼叫）动画，按吼叫时长缩放")] public string summonAnimationName = "召唤";
    [Designer("防御动画，按防御时长缩放")] public string defenseAnimationName = "防御";
    [Designer("蓄力并发射触手的动画，按原速播放一次并停在最后一帧")] public string tentacleAttackAnimationName = "蓄力触手发射";

    /// <summary>
    /// Names already reported. A missing one is looked up again on each call but logged once.
    /// </summary>
    readonly HashSet<string> warnedMissingAnimations = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedMissingSkins = new(StringComparer.Ordinal);
    /// <summary>
    /// Changed only after an animation has really started, so a failed request leaves the record of
    /// the one still playing.
    /// </summary>
    string currentAnimationName;
    string currentSkinName;
    bool currentLoop;

    public string CurrentAnimationName => currentAnimationName;
    public string CurrentSkinName => currentSkinName;
    public bool CurrentLoop => currentLoop;
    public SkeletonAnimation SpineVisual => spineVisual;

    protected override void Awake()
    {
        CacheReferences();
        SetKrovakSkin();
    }

    /// <summary>
    /// Repeats the work of Awake for a skeleton that was missing or replaced since. With the skin
    /// already applied it costs little.
    /// </summary>
    protected override void OnEnable()
    {
        CacheReferences();
        SetKrovakSkin();
    }

    void CacheReferences()
    {
        if (spineVisual.IsAlive()) return;
        var child = transform.Find(SpineVisualChildName);
        // The named child is preferred. If it is absent or carries no skeleton, the first one
        // among the children is taken, inactive ones included.
        spineVisual = child != null ? child.GetComponent<SkeletonAnimation>() : null;
        if (!spineVisual.IsAlive()) spineVisual = GetComponentInChildren<SkeletonAnimation>(true);
    }

    bool EnsureSkeletonReady()
    {
        CacheReferences();
        var s = spineVisual;
        if (!s.IsAlive()) return false;
        // Comes before the checks below, because the state and the skeleton they test may not
        // exist until initialization.
        s.Initialize(false);
        return s.valid && s.AnimationState != null && s.Skeleton != null;
    }

    public void SetKrovakSkin()
    {
        if (!EnsureSkeletonReady() || string.IsNullOrEmpty(krovakSkinName)) return;
        // Skips the pose reset below when the skin is already on, as each Play method calls this
        // first.
        if (string.Equals(krovakSkinName, currentSkinName, StringComparison.Ordinal)) return;
        var skeleton = spineVisual.Skeleton;
        if (skeleton.Data.FindSkin(krovakSkinName) == null)
        {
            if (warnedMissingSkins.Add(krovakSkinName)) Debug.LogWarning(MissingSkinMessage + krovakSkinName, this);
            return;
        }
        skeleton.SetSkin(krovakSkinName);
        // Slots may still show attachments of the former skin. Resetting them brings in the new
        // skin's, applying the animation state restores the current pose, and the last step
        // recomputes the bones.
        skeleton.SetSlotsToSetupPose();
        spineVisual.AnimationState.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        currentSkinName = krovakSkinName;
    }

    /// <summary>
    /// Plays an animation on track 0. A target duration above 0 stretches it to last exactly that long; without
    /// forcing, the same animation with the same loop flag is left running.
    /// </summary>
    public void PlayAnimation(string animationName, bool loop, float targetDuration, bool forceRestart)
    {
        if (!EnsureSkeletonReady() || string.IsNullOrEmpty(animationName)) return;
        // Lets the idle loop run on when it is asked for again. The timed animations force a
        // restart so that each hit or stance shows from its first frame.
        if (!forceRestart && currentLoop == loop && string.Equals(animationName, currentAnimationName, StringComparison.Ordinal)) return;
        var animation = spineVisual.Skeleton.Data.FindAnimation(animationName);
        if (animation == null)
        {
            if (warnedMissingAnimations.Add(animationName)) Debug.LogWarning(MissingAnimationMessage + animationName, this);
            return;
        }
        var entry = spineVisual.AnimationState.SetAnimation(0, animation, loop);
        if (entry == null) return;
        // A 1.5 second animation in a 1 second state plays at speed 1.5. An animation of zero
        // length is left alone, since its scale would be 0.
        if (targetDuration > 0f && animation.Duration > 0f) entry.TimeScale = animation.Duration / targetDuration;
        currentAnimationName = animationName;
        currentLoop = loop;
    }

    /// <summary>
    /// Passes no target length, so the loop keeps its natural speed.
    /// </summary>
    public void PlayIdle()
    {
        SetKrovakSkin();
        PlayAnimation(idleAnimationName, true, 0f, false);
    }

    public void PlayHurt(float seconds)
    {
        SetKrovakSkin();
        PlayAnimation(hurtAnimationName, false, seconds, true);
    }

    public void PlaySummon(float seconds)
    {
        SetKrovakSkin();
        PlayAnimation(summonAnimationName, false, seconds, true);
    }

    public void PlayDefense(float seconds)
    {
        SetKrovakSkin();
        PlayAnimation(defenseAnimationName, false, seconds, true);
    }

    /// <summary>
    /// The controller does not fit this one to the charge time, because the same animation carries
    /// on into the firing state, whose length is not known beforehand.
    /// </summary>
    public void PlayTentacleAttack()
    {
        SetKrovakSkin();
        PlayAnimation(tentacleAttackAnimationName, false, 0f, true);
    }
}
