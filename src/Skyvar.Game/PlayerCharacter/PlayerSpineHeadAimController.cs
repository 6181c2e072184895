/*
 * Lays an aim rotation over the head bone of the hero's regular skeleton. OnEnable finds the
 * skeleton and the bone and subscribes HandleUpdateLocal to the skeleton's UpdateLocal; OnDisable
 * takes the handler off. Each call either lets go of the head, when IsAllowed refuses, or works
 * out a target angle, mirrors the head if needed, eases toward the target and writes the rotation.
 * The flip state and the last written rotation are kept between calls, so that both can be undone
 * once aiming stops.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Turns the regular skeleton's head bone toward the aim while the laser fires, mirroring the head when the
/// hero aims behind himself. It works inside the skeleton's own step, after the animation has posed the bones
/// and before their world transforms are computed.
/// </summary>
public sealed class PlayerSpineHeadAimController : Behaviour
{
    public enum BackwardHeadFlipAxis { VerticalAxis = 0, HorizontalAxis = 1 }

    /// <summary>
    /// Keeps a head scaled to zero from losing its sign, which carries the mirroring.
    /// </summary>
    const float MinimumFlipScale = 0.0001f;

    [Designer("常规骨骼动画；为空时取子物体 \"SpineVisual\" 上的，再取子物体中第一个不叫 \"SpecialVisual\" 的（包括未激活的）")] public SkeletonAnimation skeletonAnimation;
    [Designer("头部瞄准方向的来源；为空时取同物体上的组件")] public PlayerAim playerAim;
    [Designer("激光（读取是否在发射）；为空时取同物体上的组件")] public PlayerLaser playerLaser;
    [Designer("被转动的头部骨骼名")] public string headBoneName = "正常头";
    [Designer("关闭后头部只跟随动画")] public bool enableHeadAim = true;
    [Designer("附加角度的下限（度）")] public float minHeadAimAngle = -180f;
    [Designer("附加角度的上限（度）")] public float maxHeadAimAngle = 180f;
    [Designer("只在激光发射时转头")] public bool requireLaserFiring = true;
    [Designer("瞄准身后时镜像头部")] public bool flipHeadWhenAimingBackward = true;
    [Designer("镜像所用的轴：竖轴（翻转 x 缩放，头朝另一边）或横轴（翻转 y 缩放）")] public BackwardHeadFlipAxis backwardHeadFlipAxis = BackwardHeadFlipAxis.VerticalAxis;
    [Designer("瞄准方向 x 小于此值时算作瞄准身后（-1 到 1）")] public float backwardAimXThreshold = -0.01f;
    [Designer("缩放后再加的角度，用于校正骨骼的静止朝向（度）")] public float headAimAngleOffset;
    [Designer("跟随角度的缩放（至少 0）")] public float headAimAngleMultiplier = 1f;
    [Designer("每秒平滑速率（至少 0）；0 为立即到位")] public float headAimSmoothSpeed = 18f;

    Bone headBone;
    /// <summary>
    /// Degrees added to the head's setup rotation, kept between frames as the start of the next
    /// smoothing step.
    /// </summary>
    float currentAimOffset;
    bool externalSuppressed;
    bool currentHeadFlipped;
    /// <summary>
    /// The skeleton that really holds the handler. The public field may be pointed elsewhere in the
    /// meantime, and unsubscribing must still reach the old one.
    /// </summary>
    SkeletonAnimation subscribedSkeleton;
    // What this component last wrote to the bone, so an animation that leaves the head unkeyed does not keep the aim.
    bool wroteHeadRotation;
    float writtenHeadRotation;

    public float CurrentAimOffset => currentAimOffset;
    public bool IsExternallySuppressed => externalSuppressed;
    public bool IsHeadFlipped => currentHeadFlipped;
    public Bone HeadBone => headBone;

    protected override void OnValidate()
    {
        if (minHeadAimAngle > maxHeadAimAngle) (minHeadAimAngle, maxHeadAimAngle) = (maxHeadAimAngle, minHeadAimAngle);
        backwardAimXThreshold = Mathf.Clamp(backwardAimXThreshold, -1f, 1f);
        headAimAngleMultiplier = Mathf.Max(0f, headAimAngleMultiplier);
        headAimSmoothSpeed = Mathf.Max(0f, headAimSmoothSpeed);
    }

    protected override void OnEnable()
    {
        FindReferences();
        // Taking the old handler off first keeps the skeleton from calling it twice per step.
        Unsubscribe();
        if (skeletonAnimation.IsAlive())
        {
            skeletonAnimation.UpdateLocal += HandleUpdateLocal;
            subscribedSkeleton = skeletonAnimation;
        }
        FindHeadBone();
    }

    protected override void OnDisable() => Unsubscribe();

    void Unsubscribe()
    {
        if (subscribedSkeleton != null) subscribedSkeleton.UpdateLocal -= HandleUpdateLocal;
        subscribedSkeleton = null;
    }

    void FindReferences()
    {
        if (!skeletonAnimation.IsAlive())
        {
            var child = transform.Find(PlayerSpineAnimator.RegularVisualName);
            skeletonAnimation = child != null ? child.GetComponent<SkeletonAnimation>() : null;
            if (!skeletonAnimation.IsAlive())
            {
                skeletonAnimation = null;
                foreach (var s in GetComponentsInChildren<SkeletonAnimation>(true))
                {
                    if (string.Equals(s.gameObject.name, PlayerSpineAnimator.SpecialVisualName, StringComparison.Ordinal)) continue;
                    skeletonAnimation = s;
                    break;
                }
            }
        }
        if (!playerAim.IsAlive()) playerAim = GetComponent<PlayerAim>();
        if (!playerLaser.IsAlive()) playerLaser = GetComponent<PlayerLaser>();
    }

    /// <summary>True also zeroes the followed angle.</summary>
    public void SetExternalSuppressed(bool suppressed)
    {
        externalSuppressed = suppressed;
        // The next aim then eases in from the setup rotation. The bone itself is let go in the
        // next HandleUpdateLocal.
        if (suppressed) currentAimOffset = 0f;
    }

    bool IsAllowed()
    {
        if (!enableHeadAim || externalSuppressed || !playerAim.IsAlive()) return false;
        // The laser is needed only when requireLaserFiring is on; a missing laser then counts as
        // not firing.
        return !requireLaserFiring || (playerLaser.IsAlive() && playerLaser.IsFiring);
    }

    void FindHeadBone()
    {
        var sa = skeletonAnimation;
        if (!sa.IsAlive() || string.IsNullOrEmpty(headBoneName)) { headBone = null; return; }
        sa.Initialize(false);
        var skeleton = sa.valid ? sa.Skeleton : null;
        // A bone belongs to one skeleton instance. When the skeleton has been rebuilt, the old
        // bone no longer affects what is shown and must be looked up again.
        if (headBone != null && ReferenceEquals(headBone.Skeleton, skeleton)) return;
        headBone = skeleton?.FindBone(headBoneName);
        // A newly found bone has not been touched yet, so there is no flip or rotation to undo on
        // it.
        currentHeadFlipped = false;
        wroteHeadRotation = false;
    }

    void HandleUpdateLocal(SkeletonAnimation sa)
    {
        if (!IsAllowed())
        {
            currentAimOffset = 0f;
            ResetHeadFlipIfNeeded();
            ReleaseHeadRotation();
            return;
        }
        if (headBone == null || !ReferenceEquals(headBone.Skeleton, skeletonAnimation?.Skeleton)) FindHeadBone();
        var bone = headBone;
        if (bone == null) return;

        var d = playerAim.HeadAimDirection;
        bool behind = flipHeadWhenAimingBackward && d.x < backwardAimXThreshold;
        float target = TargetOffset(d, behind);
        bool flipChanged = ApplyHeadFlip(behind);
        float offset = target;
        // At a speed of 18 and 60 frames a second each step covers 0.3 of the remaining angle, by
        // the shorter way round; the clamp stops a long frame from overshooting. A change of flip
        // skips the easing: going from 89 to 95 degrees moves the target from 89 to -85, and
        // easing would swing the mirrored head through 174 degrees.
        if (headAimSmoothSpeed > 0f && !flipChanged)
            offset = currentAimOffset + Mathf.DeltaAngle(currentAimOffset, target) * Mathf.Clamp01(headAimSmoothSpeed * Time.deltaTime);
        currentAimOffset = offset;
        // Built on the setup rotation and not on the current one, so the offset does not pile up
        // from frame to frame. The animation's own head rotation is replaced while aiming.
        bone.Rotation = bone.Data.Rotation + offset;
        wroteHeadRotation = true;
        // Read back from the bone, because ReleaseHeadRotation compares for exact equality.
        writtenHeadRotation = bone.Rotation;
    }

    /// <summary>The angle added to the head's setup rotation for a head-aim direction.</summary>
    float TargetOffset(Vector2 d, bool behind)
    {
        // Without a direction the head takes its setup rotation, and headAimAngleOffset is not
        // added.
        if (d.sqrMagnitude <= float.Epsilon) return 0f;
        float angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
        // The mirrored head already faces backward, so only the rest is left to turn. An aim of
        // 170 degrees gives -10, and one of -100 gives -280, which wraps to 80.
        if (behind) angle = WrapAngle(angle - 180f);
        float lo = Mathf.Min(minHeadAimAngle, maxHeadAimAngle), hi = Mathf.Max(minHeadAimAngle, maxHeadAimAngle);
        // The multiplier works before the offset, and the limits apply to the sum. The limits are
        // ordered again above, because code can set the fields without OnValidate.
        return Mathf.Clamp(angle * Mathf.Max(0f, headAimAngleMultiplier) + headAimAngleOffset, lo, hi);
    }

    /// <summary>Into (-180, 180].</summary>
    static float WrapAngle(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>Sets the head's scale on the flip axis to its setup sign, negated when flipping; true when the flip state changed.</summary>
    bool ApplyHeadFlip(bool flip)
    {
        var bone = headBone;
        if (bone == null) return false;
        float s = SetupSign(bone);
        // The size comes from the current pose, so an animated scale survives, while the absolute
        // value drops the sign left by an earlier flip. A scale of 1.2 with a positive setup sign
        // becomes -1.2 when flipped and stays 1.2 otherwise.
        float value = s * Mathf.Max(MathF.Abs(AxisScale(bone)), MinimumFlipScale);
        SetAxisScale(bone, flip ? -value : value);
        bool changed = currentHeadFlipped != flip;
        currentHeadFlipped = flip;
        return changed;
    }

    void ResetHeadFlipIfNeeded()
    {
        var bone = headBone;
        // A head that is not flipped is left alone, so the scale given by the animation stands.
        if (bone == null || !currentHeadFlipped) return;
        SetAxisScale(bone, SetupSign(bone) * Mathf.Max(MathF.Abs(AxisScale(bone)), MinimumFlipScale));
        currentHeadFlipped = false;
    }

    /// <summary>When nothing has keyed the head since the aim wrote it, it goes back to its setup rotation.</summary>
    void ReleaseHeadRotation()
    {
        if (!wroteHeadRotation) return;
        wroteHeadRotation = false;
        var bone = headBone;
        // If the aim wrote 35 and the bone still reads 35, it returns to its setup rotation. If
        // the animation has since posed it at 12, it stays at 12.
        if (bone != null && bone.Rotation == writtenHeadRotation) bone.Rotation = bone.Data.Rotation;
    }

    float SetupSign(Bone bone)
    {
        float setup = backwardHeadFlipAxis == BackwardHeadFlipAxis.VerticalAxis ? bone.Data.ScaleX : bone.Data.ScaleY;
        // A setup scale of zero counts as positive, so the sign is never 0.
        return setup < 0f ? -1f : 1f;
    }

    float AxisScale(Bone bone) => backwardHeadFlipAxis == BackwardHeadFlipAxis.VerticalAxis ? bone.ScaleX : bone.ScaleY;

    void SetAxisScale(Bone bone, float value)
    {
        if (backwardHeadFlipAxis == BackwardHeadFlipAxis.VerticalAxis) bone.ScaleX = value;
        else bone.ScaleY = value;
    }
}
