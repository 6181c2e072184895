using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Foundation;

/// <summary>
/// Plays a skeletal effect that sits on its own template: once and then hide or destroy itself, in a loop,
/// a start animation running into a loop, or a finish animation followed by hiding. The static helpers make
/// fire-and-forget one-shots and the reusable instances that callers keep in a field of their own.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(SkeletonAnimation))]
public class SpineVfxPlayer : Behaviour
{
    /// <summary>What happens when a watched one-shot completes.</summary>
    public enum CompleteAction
    {
        None = 0,
        /// <summary>Stop and hide the object.</summary>
        Disable = 1,
        /// <summary>Destroy the object.</summary>
        Destroy = 2,
    }

    const string FallbackAnimationName = "default";

    [Designer("要播放的骨骼动画组件；为空时使用同一物体上的组件")] public SkeletonAnimation skeletonAnimation;
    [Designer("每次播放前设置的皮肤；为空则不设置")] public string defaultSkinName = "default";
    [Designer("单次播放使用的动画名")] public string defaultAnimationName = "default";
    [Designer("“开始后循环”中先播放一次的开始动画名")] public string startAnimationName = "start";
    [Designer("循环动画名")] public string loopAnimationName = "loop";
    [Designer("收尾动画名（播完后隐藏）")] public string finishAnimationName = "finish";
    [Designer("单次播放结束后销毁物体；关闭则隐藏以便复用")] public bool destroyAfterDefaultOneShot = true;
    [Designer("网格渲染器的排序层；为空则不修改")] public string sortingLayerName = "BossBuildingLayer";
    [Designer("网格渲染器的排序顺序")] public int sortingOrder = -10;

    TrackEntry currentTrackEntry;
    CompleteAction completeAction = CompleteAction.None;

    /// <summary>The track entry whose completion is watched, or null.</summary>
    public TrackEntry CurrentTrackEntry => currentTrackEntry;
    /// <summary>What the watched completion will do.</summary>
    public CompleteAction PendingCompleteAction => completeAction;

    // ----- static helpers -----

    /// <summary>
    /// Makes an effect from a template at a world position (under the parent when given) and plays its one-shot.
    /// Null without a template, or when the template carries no skeleton (the instance is then removed again).
    /// </summary>
    public static SpineVfxPlayer PlayOneShot(GameObject template, Vector3 worldPosition, Transform parent)
    {
        if (!template.IsAlive()) return null;
        var go = Object.Instantiate(template, worldPosition, Quaternion.identity, parent.IsAlive() ? parent : null);
        var player = TakeOrAddPlayer(go);
        if (player == null)
        {
            // Nothing could ever end this object; leaving it would leak one per call.
            Object.Destroy(go);
            return null;
        }
        player.transform.position = worldPosition;
        player.PlayDefaultOneShot();
        return player;
    }

    /// <summary>
    /// The caller's reusable effect: made once from the template (hidden) and placed on every call, under
    /// <paramref name="parent"/> at <paramref name="localPosition"/>, or at that world position without a parent.
    /// It stays hidden until the caller plays it. Null without a template (the field is left alone) or when the
    /// template carries no skeleton.
    /// </summary>
    public static SpineVfxPlayer GetOrCreateInstance(ref SpineVfxPlayer instance, GameObject template, Transform parent, Vector3 localPosition)
    {
        if (!template.IsAlive()) return null;
        bool hasParent = parent.IsAlive();
        if (!IsLive(instance))
        {
            var go = hasParent ? Object.Instantiate(template, parent) : Object.Instantiate(template);
            var player = TakeOrAddPlayer(go);
            instance = player;
            if (player == null)
            {
                // Made again on every call otherwise, once a frame for a loop.
                Object.Destroy(go);
                return null;
            }
            go.SetActive(false);
        }
        var t = instance.transform;
        if (hasParent)
        {
            if (!ReferenceEquals(t.parent, parent)) t.SetParent(parent, false);
            t.localPosition = localPosition;
            t.localRotation = Quaternion.identity;
        }
        else
        {
            t.position = localPosition;
            t.rotation = Quaternion.identity;
        }
        return instance;
    }

    /// <summary>Destroys the instance's object and clears the field; nothing for an empty field.</summary>
    public static void DestroyInstance(ref SpineVfxPlayer instance)
    {
        if (instance is null) return;
        if (instance.gameObject.IsAlive()) Object.Destroy(instance.gameObject);
        instance = null;
    }

    static bool IsLive(SpineVfxPlayer p) => p.IsAlive() && p.gameObject.IsAlive();

    static SpineVfxPlayer TakeOrAddPlayer(GameObject go)
    {
        var player = go.GetComponent<SpineVfxPlayer>();
        if (player != null) return player;
        if (go.GetComponent<SkeletonAnimation>() == null) return null;
        return go.AddComponent<SpineVfxPlayer>();
    }

    // ----- engine steps -----

    protected override void Awake() => ApplySorting();

    protected override void OnEnable() => ApplySorting();

    protected override void OnDestroy() => RemoveWatch();

    // ----- plays -----

    /// <summary>Plays the one-shot once, then destroys or hides the object per <see cref="destroyAfterDefaultOneShot"/>.</summary>
    public void PlayDefaultOneShot()
        => PlayOnce(ResolveAnimationName(defaultAnimationName, FallbackAnimationName),
            destroyAfterDefaultOneShot ? CompleteAction.Destroy : CompleteAction.Disable);

    /// <summary>Loops the loop animation (else the one-shot's, else "default"); nothing plays when none exists.</summary>
    public void PlayLoop()
    {
        var state = BeginUnwatchedPlay();
        if (state == null) return;
        string loop = ResolveLoopName();
        if (loop != null) state.SetAnimation(0, loop, true);
        PoseFirstFrame();
    }

    /// <summary>The start animation once, then the loop for ever; straight into the loop without a start animation.</summary>
    public void PlayStartThenLoop()
    {
        var state = BeginUnwatchedPlay();
        if (state == null) return;
        string loop = ResolveLoopName();
        string start = ResolveAnimationName(startAnimationName);
        if (start != null)
        {
            state.SetAnimation(0, start, false);
            if (loop != null) state.AddAnimation(0, loop, true, 0f);
        }
        else if (loop != null)
        {
            state.SetAnimation(0, loop, true);
        }
        PoseFirstFrame();
    }

    /// <summary>The finish animation once, then hide; hides at once when there is no finish animation.</summary>
    public void PlayFinishThenDisable()
    {
        string finish = ResolveAnimationName(finishAnimationName);
        if (finish == null)
        {
            StopImmediately(false);
            return;
        }
        // The finish never shows the effect: a hidden one stays hidden.
        PlayOnce(finish, CompleteAction.Disable, show: false);
    }

    /// <summary>Stops at once and puts the skeleton in its setup pose; destroys the object or hides it.</summary>
    public void StopImmediately(bool destroyObject)
    {
        RemoveWatch();
        completeAction = CompleteAction.None;
        var anim = FindSkeletonAnimation();
        if (anim != null)
        {
            anim.Initialize(false);
            if (anim.valid)
            {
                anim.AnimationState.ClearTrack(0);
                anim.Skeleton.SetToSetupPose();
                anim.Skeleton.UpdateWorldTransform();
            }
        }
        if (destroyObject) Object.Destroy(gameObject);
        else if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    // ----- inside -----

    void PlayOnce(string animationName, CompleteAction action, bool show = true)
    {
        if (show) MakeVisible();
        if (!Prepare()) return;
        if (animationName == null || skeletonAnimation.Skeleton.Data.FindAnimation(animationName) == null)
        {
            if (action == CompleteAction.Destroy) Object.Destroy(gameObject);
            else StopImmediately(false);
            return;
        }
        RemoveWatch();
        completeAction = action;
        var state = skeletonAnimation.AnimationState;
        state.ClearTrack(0);
        var entry = state.SetAnimation(0, animationName, false);
        if (entry == null) return;
        currentTrackEntry = entry;
        entry.Complete += trackCompleteHandler ??= HandleTrackComplete;
        PoseFirstFrame();
    }

    /// <summary>Shows and starts the skeleton over with nothing watched and track 0 empty; null when it cannot play.</summary>
    AnimationState BeginUnwatchedPlay()
    {
        MakeVisible();
        if (!Prepare()) return null;
        RemoveWatch();
        completeAction = CompleteAction.None;
        var state = skeletonAnimation.AnimationState;
        state.ClearTrack(0);
        return state;
    }

    string ResolveLoopName() => ResolveAnimationName(loopAnimationName, defaultAnimationName, FallbackAnimationName);

    // One delegate for every play: a method group makes a new one at each += and -=.
    Action<TrackEntry> trackCompleteHandler;

    void HandleTrackComplete(TrackEntry entry)
    {
        // Only the entry of the latest one-shot counts; an earlier one finishing late changes nothing.
        if (!ReferenceEquals(entry, currentTrackEntry)) return;
        var action = completeAction;
        RemoveWatch();
        switch (action)
        {
            case CompleteAction.Disable: StopImmediately(false); break;
            case CompleteAction.Destroy: Object.Destroy(gameObject); break;
        }
    }

    void RemoveWatch()
    {
        if (currentTrackEntry != null) currentTrackEntry.Complete -= trackCompleteHandler;
        currentTrackEntry = null;
    }

    /// <summary>
    /// Shows the new animation's first frame at once. Starting over resets the skeleton to its setup pose, and
    /// a play that comes after the skeleton's own step this frame would otherwise show that pose for a frame.
    /// </summary>
    void PoseFirstFrame()
    {
        var anim = skeletonAnimation;
        if (anim == null || !anim.valid) return;
        anim.AnimationState.Apply(anim.Skeleton);
        anim.Skeleton.UpdateWorldTransform();
    }

    void MakeVisible()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    SkeletonAnimation FindSkeletonAnimation()
    {
        if (!skeletonAnimation.IsAlive()) skeletonAnimation = GetComponent<SkeletonAnimation>();
        return skeletonAnimation;
    }

    /// <summary>Starts the skeleton over with its sorting and skin; false when there is no skeleton or no data.</summary>
    bool Prepare()
    {
        var anim = FindSkeletonAnimation();
        if (anim == null || !anim.skeletonDataAsset.IsAlive() || anim.skeletonDataAsset.GetSkeletonData() == null) return false;
        anim.Initialize(true);
        if (!anim.valid) return false;
        ApplySorting();
        if (!string.IsNullOrEmpty(defaultSkinName) && anim.Skeleton.Data.FindSkin(defaultSkinName) != null)
        {
            anim.Skeleton.SetSkin(defaultSkinName);
            anim.Skeleton.SetSlotsToSetupPose();
        }
        return true;
    }

    void ApplySorting()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh == null) return;
        if (!string.IsNullOrEmpty(sortingLayerName)) mesh.sortingLayerName = sortingLayerName;
        mesh.sortingOrder = sortingOrder;
    }

    /// <summary>The first candidate that is not blank and names an animation of the skeleton's data; null when none does.</summary>
    string ResolveAnimationName(string a, string b = null, string c = null)
    {
        var anim = FindSkeletonAnimation();
        var data = anim != null && anim.skeletonDataAsset.IsAlive() ? anim.skeletonDataAsset.GetSkeletonData() : null;
        if (data == null) return null;
        if (Names(data, a)) return a;
        if (Names(data, b)) return b;
        if (Names(data, c)) return c;
        return null;
    }

    static bool Names(SkeletonData data, string name)
        => !string.IsNullOrWhiteSpace(name) && data.FindAnimation(name) != null;
}
