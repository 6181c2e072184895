/*
 * Tests the data side of skeletal animation: how timelines turn a time into bone and slot values,
 * how bones compose into world transforms, and when SkeletonData refuses changes. Animations are
 * applied straight to a new Skeleton, so no engine or AnimationState is involved. The samples are
 * based on the "probe" animation from Rigs or on small data sets built in the test. Creating a
 * Skeleton freezes its data, so whatever a test adds must be added before that.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

public class TimelineTests
{
    const float Eps = 1e-4f;

    // time, loop → bone rotation, x, y, scaleX, scaleY (setup: rotation 10, position (1, 2), scale (2, 3)).
    public static TheoryData<float, bool, float, float, float, float, float> BoneSamples => new()
    {
        { -1f, false, 20f, 1f, 2f, 2f, 3f },          // before the first rotate key: held at it
        { 0.2f, false, 20f, 1.4f, 1.2f, 2.8f, 2.7f },
        { 0.4f, false, 40f, 1.8f, 0.4f, 3.6f, 2.4f },  // linear 10 → 50
        { 0.6f, false, 60f, 2.2f, -0.4f, 4.4f, 2.1f }, // the stepped key itself
        { 0.8f, false, 60f, 2.6f, -1.2f, 5.2f, 1.8f }, // stepped: holds until the next key
        { 1f, false, 100f, 3f, -2f, 6f, 1.5f },
        { 2.5f, false, 100f, 3f, -2f, 6f, 1.5f },      // after the end: held at the last key
        { 1.4f, true, 40f, 1.8f, 0.4f, 3.6f, 2.4f },   // a loop wraps to 0.4
        { 2f, true, 20f, 1f, 2f, 2f, 3f },             // exactly at a wrap: the start again
    };

    [Theory]
    [MemberData(nameof(BoneSamples))]
    public void Bone_timelines_sample_linear_and_stepped_keys_relative_to_the_setup_pose(float time, bool loop, float rotation, float x, float y, float sx, float sy)
    {
        var data = Rigs.Probe();
        var sk = new Skeleton(data);
        // Rotation and translation keys are added to the setup pose, and scale keys multiply it.
        // At 0.4 s the rotation key is halfway from 10 to 50, so 10 + 30 = 40; x is 1 + 0.8 = 1.8,
        // and scaleX is 2 × 1.8 = 3.6.
        data.FindAnimation("probe").Apply(sk, time, loop);
        var b = sk.FindBone("b");
        Assert.Equal(rotation, b.Rotation, Eps);
        Assert.Equal(x, b.X, Eps);
        Assert.Equal(y, b.Y, Eps);
        Assert.Equal(sx, b.ScaleX, Eps);
        Assert.Equal(sy, b.ScaleY, Eps);
    }

    /// <summary>
    /// The colour falls linearly from white to black, so grey is 1 − time, and past the end it
    /// holds the last key. The attachment changes exactly at its key: still "a" at 0.4999, "b" at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "a")]
    [InlineData(0.25f, 0.75f, "a")]
    [InlineData(0.4999f, 0.5001f, "a")]
    [InlineData(0.5f, 0.5f, "b")]
    [InlineData(3f, 0f, "b")]
    public void Slot_timelines_lerp_the_colour_and_step_the_attachment(float time, float grey, string attachment)
    {
        var data = Rigs.Probe();
        var sk = new Skeleton(data);
        data.FindAnimation("probe").Apply(sk, time, false);
        var s = sk.FindSlot("s");
        Assert.Equal(grey, s.R, Eps);
        Assert.Equal(grey, s.B, Eps);
        Assert.Equal(1f, s.A, Eps);
        Assert.Equal(attachment, s.AttachmentName);
        Assert.Same(data.DefaultSkin.GetAttachment(0, attachment), s.Attachment);
    }

    [Fact]
    public void Frames_set_out_of_order_are_sorted_and_two_keys_at_one_time_make_a_jump()
    {
        var data = new SkeletonData("Jump");
        var root = data.AddBone("root");
        var t = new RotateTimeline(root.Index, 4);
        // Sorted by time, the keys are 0 → 0, 0.5 → 10, 0.5 → 50 and 1 → 100. Before the jump
        // values run towards 10, giving 5 at 0.25; after it they run from 50, giving 75 at 0.75.
        // For equal times the order of the frame indices matters.
        t.SetFrame(0, 1f, 100f);
        t.SetFrame(1, 0f, 0f);
        t.SetFrame(2, 0.5f, 10f);
        t.SetFrame(3, 0.5f, 50f); // same time, later: the value from 0.5 on
        var anim = data.AddAnimation(new Animation("jump", new Timeline[] { t }));
        Assert.Equal(1f, anim.Duration);
        var sk = new Skeleton(data);

        anim.Apply(sk, 0.25f, false);
        Assert.Equal(5f, sk.RootBone.Rotation, Eps);
        anim.Apply(sk, 0.5f, false);
        Assert.Equal(50f, sk.RootBone.Rotation, Eps);
        anim.Apply(sk, 0.75f, false);
        Assert.Equal(75f, sk.RootBone.Rotation, Eps);
        // By now the timeline belongs to data in use, so its frames can no longer be changed.
        Assert.Throws<InvalidOperationException>(() => t.SetFrame(0, 0f, 1f));
    }

    [Fact]
    public void A_seamless_loop_closes_every_value_timeline_at_its_length()
    {
        var wave = Content.Skeletons.TestSkeletons.WavingArm().GetSkeletonData().FindAnimation("wave");
        var sk = new Skeleton(wave.Data);
        // Applied without looping, so the return to the first key has to come from a key in the
        // timeline itself and not from wrapping the time.
        wave.Apply(sk, 0.75f, false);
        // 75° at 0.5, back to the first key's 30° at 1.0.
        Assert.Equal(52.5f, sk.FindBone("upper").Rotation, Eps);
        wave.Apply(sk, 0.999f, false);
        // At 0.999 the value is still 0.09° above 30, hence the wider tolerance.
        Assert.Equal(30f, sk.FindBone("upper").Rotation, 0.1f);
    }

    [Fact]
    public void World_transforms_compose_full_affines_so_a_rotated_child_under_a_non_uniform_parent_stays_exact()
    {
        var data = new SkeletonData("Affine");
        var root = data.AddBone("root", scaleX: 2f);
        data.AddBone("child", root, x: 1f, rotation: 90f);
        var sk = new Skeleton(data);
        sk.X = 10f;
        // World values are not kept up to date by the setters, so this call must come after
        // changing X. The child's origin is then 10 + 2 × 1 = 12.
        sk.UpdateWorldTransform();
        var c = sk.FindBone("child");
        Assert.Equal(12f, c.WorldX, Eps);
        Assert.Equal(0f, c.WorldY, Eps);
        // The child's x axis points up with length 1; its y axis points left, stretched by the parent's 2.
        Assert.Equal(0f, c.A, Eps);
        Assert.Equal(1f, c.C, Eps);
        Assert.Equal(-2f, c.B, Eps);
        Assert.Equal(0f, c.D, Eps);
        Assert.Equal(90f, c.WorldRotationX, Eps);
        // The point is origin + 0.5 × (A, C) + 0.25 × (B, D): x = 12 − 0.5 = 11.5 and y = 0.5.
        // WorldToLocal must undo this exactly, stretch included.
        var p = c.LocalToWorld(new Vector2(0.5f, 0.25f));
        Assert.Equal(11.5f, p.x, Eps);
        Assert.Equal(0.5f, p.y, Eps);
        var back = c.WorldToLocal(p);
        Assert.Equal(0.5f, back.x, Eps);
        Assert.Equal(0.25f, back.y, Eps);
    }

    [Fact]
    public void Data_is_locked_once_a_skeleton_uses_it_and_bad_references_are_refused_while_building()
    {
        var data = new SkeletonData("Lock");
        var root = data.AddBone("root");
        // Three refusals: a bone name used twice, a second bone without a parent, and a timeline
        // for bone index 5 in data with a single bone.
        Assert.Throws<ArgumentException>(() => data.AddBone("root", root));
        Assert.Throws<ArgumentException>(() => data.AddBone("orphan"));
        Assert.Throws<ArgumentException>(() => data.AddAnimation(new Animation("bad", new Timeline[] { new RotateTimeline(5, 1) })));
        // Built only for its side effect of freezing the data; from here on additions throw
        // InvalidOperationException.
        _ = new Skeleton(data);
        Assert.True(data.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => data.AddBone("late", root));
        Assert.Throws<InvalidOperationException>(() => data.AddSkin("late"));
    }
}
