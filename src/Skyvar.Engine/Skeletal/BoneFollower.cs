namespace Skyvar.Engine.Skeletal;

/// <summary>
/// Keeps its transform on a bone of a skeleton: the bone's origin (x and y; its own z is kept) and, when
/// asked, the direction of the bone's x axis as a rotation about z. It follows right after the skeleton's
/// frame step and again in the late step, so readers in either pass see this frame's pose.
/// Without a skeleton set, the nearest one up the parents is used.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    public SkeletonAnimation skeletonAnimation;
    public string boneName = "";
    public bool followXYPosition = true;
    public bool followBoneRotation = true;

    SkeletonAnimation subscribed;
    Skeleton boundSkeleton;
    string boundName;

    /// <summary>The bone followed, or null (no skeleton, or no bone of that name).</summary>
    public Bone bone { get; private set; }

    /// <summary>True while there is a bone to follow.</summary>
    public bool valid => Resolve();

    /// <summary>Follows another bone from now on; false (and nothing followed) when the skeleton has none of that name.</summary>
    public bool SetBone(string name)
    {
        boneName = name ?? string.Empty;
        if (!Resolve()) return false;
        Follow();
        return true;
    }

    protected override void OnEnable()
    {
        if (skeletonAnimation == null) skeletonAnimation = GetComponentInParent<SkeletonAnimation>(true);
        Subscribe();
        Follow();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void LateUpdate()
    {
        // The skeleton may have been swapped since the subscription.
        if (!ReferenceEquals(subscribed, skeletonAnimation)) Subscribe();
        Follow();
    }

    void Subscribe()
    {
        Unsubscribe();
        if (skeletonAnimation == null) return;
        subscribed = skeletonAnimation;
        subscribed.UpdateComplete += OnSkeletonUpdated;
    }

    void Unsubscribe()
    {
        if (subscribed != null) subscribed.UpdateComplete -= OnSkeletonUpdated;
        subscribed = null;
    }

    void OnSkeletonUpdated(SkeletonAnimation _) => Follow();

    bool Resolve()
    {
        var sa = skeletonAnimation;
        if (!sa.IsAlive()) { bone = null; boundSkeleton = null; return false; }
        if (!sa.valid) sa.Initialize(false);
        var sk = sa.valid ? sa.Skeleton : null;
        if (!ReferenceEquals(sk, boundSkeleton) || !string.Equals(boundName, boneName, StringComparison.Ordinal))
        {
            boundSkeleton = sk;
            boundName = boneName;
            bone = sk?.FindBone(boneName);
        }
        return bone != null;
    }

    /// <summary>Moves the transform onto the bone now.</summary>
    public void Follow()
    {
        if (!Resolve()) return;
        var m = skeletonAnimation.transform.localToWorldMatrix;
        var b = bone;
        var t = transform;
        if (followXYPosition)
        {
            var p = t.position;
            t.position = new Vector3(m.m00 * b.WorldX + m.m01 * b.WorldY + m.m03, m.m10 * b.WorldX + m.m11 * b.WorldY + m.m13, p.z);
        }
        if (followBoneRotation)
        {
            // The bone's x axis in the scene; a mirrored skeleton turns it the other way.
            float ax = m.m00 * b.A + m.m01 * b.C, ay = m.m10 * b.A + m.m11 * b.C;
            if (ax != 0f || ay != 0f) t.rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(ay, ax) * Mathf.Rad2Deg);
        }
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (BoneFollower)source;
        skeletonAnimation = ctx.Remap(s.skeletonAnimation);
        boneName = s.boneName;
        followXYPosition = s.followXYPosition;
        followBoneRotation = s.followBoneRotation;
    }
}
