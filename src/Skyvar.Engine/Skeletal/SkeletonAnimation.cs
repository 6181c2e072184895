namespace Skyvar.Engine.Skeletal;

/// <summary>
/// Plays a skeleton on its object; the sibling <see cref="MeshRenderer"/> draws it. Each frame step:
/// advance the state (scaled time × <see cref="timeScale"/>), apply it, raise <see cref="UpdateLocal"/>,
/// compute world transforms, raise <see cref="UpdateWorld"/> (and recompute when anyone listens), then
/// <see cref="UpdateComplete"/>. The start animation (<see cref="AnimationName"/> with <see cref="loop"/>)
/// is set when the component initialises, so effect templates animate by themselves.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(MeshRenderer))]
public sealed class SkeletonAnimation : Behaviour
{
    public SkeletonDataAsset skeletonDataAsset;
    /// <summary>Skin set when initialising; empty means none (the default skin still serves).</summary>
    public string initialSkinName = "";
    /// <summary>Whether the start animation loops.</summary>
    public bool loop;
    /// <summary>Speed of this skeleton on top of the game's time scale; negative acts as 0.</summary>
    public float timeScale = 1f;
    string animationName = "";

    public Skeleton Skeleton { get; private set; }
    public AnimationState AnimationState { get; private set; }
    /// <summary>True once initialised with skeleton data.</summary>
    public bool valid { get; private set; }
    public SkeletonDataAsset SkeletonDataAsset => skeletonDataAsset;

    /// <summary>After the animations are applied, before world transforms: write bone locals here.</summary>
    public event Action<SkeletonAnimation> UpdateLocal;
    /// <summary>After world transforms; they are computed again when this has subscribers.</summary>
    public event Action<SkeletonAnimation> UpdateWorld;
    /// <summary>At the end of the frame step.</summary>
    public event Action<SkeletonAnimation> UpdateComplete;

    /// <summary>
    /// The start animation before initialising; afterwards the animation on track 0 (null when none).
    /// Setting it plays it on track 0 with <see cref="loop"/>, unless it already plays with that loop flag;
    /// empty clears track 0.
    /// </summary>
    public string AnimationName
    {
        get
        {
            if (!valid) return animationName;
            return AnimationState.GetCurrent(0)?.Animation.Name;
        }
        set
        {
            animationName = value ?? string.Empty;
            if (!valid) return;
            if (animationName.Length == 0) { AnimationState.ClearTrack(0); return; }
            var current = AnimationState.GetCurrent(0);
            if (current != null && current.Loop == loop && string.Equals(current.Animation.Name, animationName, StringComparison.Ordinal)) return;
            AnimationState.SetAnimation(0, animationName, loop);
        }
    }

    /// <summary>
    /// Builds the skeleton and its animation state from the data, sets the initial skin and the start animation.
    /// With false on a valid component it does nothing; with true it starts over (setup pose, tracks cleared,
    /// state subscribers dropped), keeping the same skeleton objects when the data is unchanged.
    /// Without data the component is left invalid.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        var data = skeletonDataAsset.IsAlive() ? skeletonDataAsset.GetSkeletonData() : null;
        if (data == null)
        {
            valid = false;
            Skeleton = null;
            AnimationState = null;
            return;
        }
        if (Skeleton != null && ReferenceEquals(Skeleton.Data, data))
        {
            AnimationState.ResetToNew();
            Skeleton.ResetToNew();
        }
        else
        {
            Skeleton = new Skeleton(data);
            AnimationState = new AnimationState(data);
        }
        AnimationState.owner = this;
        if (!string.IsNullOrEmpty(initialSkinName) && Skeleton.SetSkin(initialSkinName))
        {
            Skeleton.SetSlotsToSetupPose();
            Skeleton.UpdateWorldTransform();
        }
        valid = true;
        if (animationName.Length > 0) AnimationState.SetAnimation(0, animationName, loop);
    }

    protected override void Awake() => Initialize(false);

    protected override void OnValidate() => Initialize(false);

    protected override void Update() => Step(engine.Time.deltaTime);

    /// <summary>One frame step with the given scaled delta.</summary>
    internal void Step(float deltaTime)
    {
        if (!valid)
        {
            if (!skeletonDataAsset.IsAlive()) return;
            Initialize(false);
            if (!valid) return;
        }
        float scale = timeScale > 0f ? timeScale : 0f;
        AnimationState.Update(deltaTime * scale);
        // An event handler may have re-initialised or emptied the component.
        if (!valid) return;
        var skeleton = Skeleton;
        AnimationState.Apply(skeleton);
        Raise(UpdateLocal);
        skeleton.UpdateWorldTransform();
        if (UpdateWorld != null)
        {
            Raise(UpdateWorld);
            skeleton.UpdateWorldTransform();
        }
        Raise(UpdateComplete);
    }

    void Raise(Action<SkeletonAnimation> handlers)
    {
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); }
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (SkeletonAnimation)source;
        skeletonDataAsset = s.skeletonDataAsset;
        initialSkinName = s.initialSkinName;
        animationName = s.animationName;
        loop = s.loop;
        timeScale = s.timeScale;
    }
}
