/*
 * Tests SkeletonAnimation from set-up through its per-frame step to cloning, and BoneFollower,
 * which pins an object to a bone. One step advances the AnimationState by scaled time, applies it
 * to the bones, raises UpdateLocal, computes world transforms, then raises UpdateWorld and
 * UpdateComplete. Most tests build an ArmScene, tick it in steps of 0.1 s and compare bone angles
 * or TrackTime with values worked out from the keys. EdgeAngle reads the same angle back from the
 * drawn quad.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

public class SkeletonAnimationTests
{
    const float Eps = 1e-3f;

    [Fact]
    public void The_local_update_sees_this_frames_applied_values_and_its_writes_reach_the_world_transforms_and_the_picture()
    {
        using var s = new ArmScene("wave", loop: true);
        var upper = s.Skeleton.FindBone("upper");
        var order = new List<string>();
        float seenLocal = float.NaN, seenWorld = float.NaN, worldAfter = float.NaN;
        // This handler runs after the animation has written the local values and before world
        // transforms are computed, so its 15° still reaches the picture: 39 + 15 = 54.
        s.Anim.UpdateLocal += a =>
        {
            order.Add("local");
            seenLocal = upper.Rotation;
            seenWorld = upper.WorldRotationX;
            upper.Rotation += 15f;
        };
        s.Anim.UpdateWorld += _ => order.Add("world");
        s.Anim.UpdateComplete += _ => { order.Add("complete"); worldAfter = upper.WorldRotationX; };

        s.T.Tick(1, 0.1f);
        Assert.Equal(39f, seenLocal, Eps);   // 30 + (75 − 30) × 0.2
        Assert.Equal(0f, seenWorld, Eps);    // world transforms still from the setup pose
        Assert.Equal(54f, worldAfter, Eps);
        Assert.Equal(new[] { "local", "world", "complete" }, order);
        var list = s.Draw();
        // Item 1 is the upper arm. Measuring its drawn edge shows that the handler's change got as
        // far as the vertices.
        Assert.Equal(54f, EdgeAngle(list, list.items[1].firstIndex), 0.05f);

        // At 0.2 s the key value is 30 + 45 × 0.4 = 48. The 15° added last frame does not pile up,
        // so a handler has to add its offset again every frame.
        s.T.Tick(1, 0.1f);
        Assert.Equal(48f, seenLocal, Eps);   // the animation writes the bone afresh every frame
    }

    [Fact]
    public void Initialize_builds_once_autoplays_the_start_animation_and_a_forced_one_starts_over()
    {
        using var s = new ArmScene("wave", loop: true);
        var sk = s.Skeleton;
        var entry = s.Anim.AnimationState.GetCurrent(0);
        Assert.True(s.Anim.valid);
        Assert.Equal("wave", entry.Animation.Name);
        Assert.True(entry.Loop);
        Assert.Equal(0f, sk.FindBone("upper").Rotation); // setup pose until the first step

        // On a component that is already valid, an unforced call does nothing: the running track
        // entry stays the same object.
        s.Anim.Initialize(false);
        Assert.Same(entry, s.Anim.AnimationState.GetCurrent(0));
        s.T.Tick(3, 0.1f);
        // The tint, the extra track and the three steps are state that a forced Initialize has to
        // clear.
        sk.SetColor(Color.red);
        s.Anim.AnimationState.SetAnimation(1, "blink", false);

        s.Anim.Initialize(true);
        // The Skeleton object is reused and reset, so references to it stay good, while the track
        // entry is replaced. Code holding a TrackEntry must fetch it again after a forced
        // Initialize.
        Assert.Same(sk, s.Anim.Skeleton);
        Assert.Equal(Color.white, sk.Color);
        Assert.Equal(0f, sk.FindBone("upper").Rotation);
        Assert.Null(s.Anim.AnimationState.GetCurrent(1));
        var fresh = s.Anim.AnimationState.GetCurrent(0);
        Assert.NotSame(entry, fresh);
        Assert.Equal(0f, fresh.TrackTime);
        Assert.Equal("wave", s.Anim.AnimationName);
    }

    [Fact]
    public void Without_data_the_component_is_invalid_draws_nothing_and_starts_once_data_arrives()
    {
        using var s = new ArmScene("wave", loop: true, withData: false);
        s.Holder.transform.position = new Vector3(2f, 3f, 0f);
        s.T.Tick(2);
        Assert.False(s.Anim.valid);
        Assert.Null(s.Anim.Skeleton);
        Assert.Null(s.Anim.AnimationState);
        Assert.Equal("wave", s.Anim.AnimationName);
        Assert.False(s.Renderer.hasContent);
        // Without a skeleton the bounds are a point at the object's world position, not at the
        // origin.
        Assert.Equal(new Bounds(new Vector3(2f, 3f, 0f), Vector3.zero), s.Renderer.bounds);
        Assert.Equal(0, s.Draw().itemCount);
        Assert.Empty(s.T.Faults);

        // Nobody calls Initialize here. The next tick finds the data, builds the skeleton and
        // already plays that frame, so TrackTime is 0.1 and not 0.
        s.Anim.skeletonDataAsset = s.Asset;
        s.T.Tick(1, 0.1f);
        Assert.True(s.Anim.valid);
        Assert.Equal(0.1f, s.Anim.AnimationState.GetCurrent(0).TrackTime, Eps);
    }

    /// <summary>
    /// The expected time is 5 × 0.1 s × game scale × own scale, so 0.5 and 2 give 0.5 s. A negative
    /// own scale counts as zero: the clock stands still and does not run backwards.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f)]     // paused game
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(1f, -1f, 0f)]
    public void The_skeleton_runs_on_scaled_time_times_its_own_scale(float gameScale, float ownScale, float played)
    {
        using var s = new ArmScene("wave", loop: true);
        s.T.Engine.Time.timeScale = gameScale;
        s.Anim.timeScale = ownScale;
        s.T.Tick(5, 0.1f);
        Assert.Equal(played, s.Anim.AnimationState.GetCurrent(0).TrackTime, Eps);
    }

    [Fact]
    public void A_faulty_handler_is_logged_and_the_frame_step_goes_on()
    {
        using var s = new ArmScene("raise");
        bool worldDone = false;
        // One handler throws from inside the state's own notice and the other from the component's
        // event, so both paths are covered. The world transforms must still reach 90° and
        // UpdateComplete must still be raised.
        s.Anim.AnimationState.GetCurrent(0).Complete += _ => throw new InvalidOperationException("boom");
        s.Anim.UpdateLocal += _ => throw new InvalidOperationException("bang");
        s.Anim.UpdateComplete += _ => worldDone = true;
        s.T.Tick(6, 0.1f);
        Assert.True(worldDone);
        Assert.Equal(90f, s.Skeleton.FindBone("upper").WorldRotationX, Eps);
        Assert.Contains(s.T.Faults, f => f.message.Contains("boom"));
        Assert.Contains(s.T.Faults, f => f.message.Contains("bang"));
    }

    [Fact]
    public void Instantiate_copies_the_settings_but_gives_every_copy_its_own_fresh_skeleton()
    {
        using var s = new ArmScene();
        var asset = s.Asset;
        // The factory stands in for a prefab: it sets the fields that cloning has to carry over,
        // and a child whose follower points back at the animation.
        s.T.Engine.Resources.Register("Test/Arm", () =>
        {
            var go = new GameObject("Arm");
            var a = go.AddComponent<SkeletonAnimation>();
            a.skeletonDataAsset = asset;
            a.initialSkinName = "glove";
            a.AnimationName = "wave";
            a.loop = true;
            a.timeScale = 2f;
            var r = go.GetComponent<MeshRenderer>();
            r.sortingLayerName = "GameplayYSort";
            r.sortingOrder = 1000;
            var eye = new GameObject("Eye");
            eye.transform.SetParent(go.transform, false);
            var f = eye.AddComponent<BoneFollower>();
            f.skeletonAnimation = a;
            f.boneName = "hand";
            return go;
        });
        var template = Resources.Load<GameObject>("Test/Arm");
        var tplAnim = template.GetComponent<SkeletonAnimation>();
        Assert.True(tplAnim.valid); // the validation step initialised it, so its bounds are known

        var live = Object.Instantiate(template);
        var anim = live.GetComponent<SkeletonAnimation>();
        Assert.True(anim.valid);
        // Skeleton and state hold per-instance pose and time, so each clone needs its own. The
        // SkeletonData behind them is shared.
        Assert.NotSame(tplAnim.Skeleton, anim.Skeleton);
        Assert.NotSame(tplAnim.AnimationState, anim.AnimationState);
        Assert.Same(tplAnim.Skeleton.Data, anim.Skeleton.Data);
        Assert.Equal("glove", anim.Skeleton.Skin.Name);
        Assert.Equal("wave", anim.AnimationName);
        Assert.True(anim.AnimationState.GetCurrent(0).Loop);
        Assert.Equal(2f, anim.timeScale);
        var renderer = live.GetComponent<MeshRenderer>();
        Assert.Equal("GameplayYSort", renderer.sortingLayerName);
        Assert.Equal(1000, renderer.sortingOrder);
        var follower = live.transform.Find("Eye").GetComponent<BoneFollower>();
        // The follower's reference is redirected to the clone's own animation. If it still pointed
        // at the template, the eye would follow the wrong arm.
        Assert.Same(anim, follower.skeletonAnimation);

        int liveSteps = 0;
        anim.UpdateLocal += _ => liveSteps++;
        anim.Skeleton.SetColor(Color.red);
        s.T.Tick(1, 0.1f);
        // Cloned from an object that is already tinted and has been playing. The copy takes the
        // settings but not the running state: its colour is white and its track starts at 0.
        var copy = Object.Instantiate(live).GetComponent<SkeletonAnimation>();
        Assert.NotSame(anim.Skeleton, copy.Skeleton);
        Assert.Equal(Color.white, copy.Skeleton.Color);
        Assert.Equal(0f, copy.AnimationState.GetCurrent(0).TrackTime);
        s.T.Tick(2, 0.1f);
        // One tick before the copy and two after make 3. Had the copy inherited the event handler,
        // its own two steps would have raised this to 5.
        Assert.Equal(3, liveSteps);
        Assert.Equal(Color.red, anim.Skeleton.Color);
        // Two ticks of 0.1 s at the copied timeScale of 2.
        Assert.Equal(0.4f, copy.AnimationState.GetCurrent(0).TrackTime, Eps);
        var copyEye = copy.transform.Find("Eye");
        var hand = copy.Skeleton.FindBone("hand").GetWorldPosition(copy.transform);
        Assert.Equal(hand.x, copyEye.position.x, Eps);
        Assert.Equal(hand.y, copyEye.position.y, Eps);
    }

    [Fact]
    public void A_bone_follower_sits_on_its_bone_also_under_a_mirrored_parent()
    {
        using var s = new ArmScene();
        s.Holder.transform.position = new Vector3(5f, 0f, 0f);
        s.Holder.transform.localScale = new Vector3(-1f, 1f, 1f);
        var eye = new GameObject("Eye");
        eye.transform.SetParent(s.Go.transform, false);
        eye.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        var f = eye.AddComponent<BoneFollower>();
        Assert.True(f.SetBone("hand"));
        Assert.Same(s.Anim, f.skeletonAnimation); // found up the parents

        // SetBone places the object at once, without a tick. The hand is at x 1.15 in the rig, and
        // the mirrored parent at 5 puts it at 5 − 1.15 = 3.85.
        Assert.Equal(3.85f, eye.transform.position.x, Eps);
        Assert.Equal(0.85f, eye.transform.position.y, Eps);
        Assert.Equal(-1f, eye.transform.right.x, Eps);  // the hand points left in a mirrored picture

        s.Anim.AnimationState.SetAnimation(0, "raise", false);
        s.T.Tick(6, 0.1f);
        // The raised arm stands straight up from the shoulder at (0.2, 0.85), so the hand is at x
        // 5 − 0.2 and 0.95 above it. The follower leaves the z offset of −0.5 alone.
        Assert.Equal(4.8f, eye.transform.position.x, Eps);
        Assert.Equal(1.8f, eye.transform.position.y, Eps);
        Assert.Equal(-0.5f, eye.transform.position.z, Eps);
        Assert.Equal(1f, eye.transform.right.y, Eps);

        // An unknown name also drops the bone followed so far.
        Assert.False(f.SetBone("nope"));
        Assert.Null(f.bone);
    }

    /// <summary>
    /// Angle in degrees, from −180 to 180, of the edge between the quad's first two indices. It
    /// relies on that edge running along the bone's x axis, so a change in the order of emitted
    /// corners would alter the result.
    /// </summary>
    static float EdgeAngle(DrawList list, int firstIndex)
    {
        var v0 = list.vertices[list.indices[firstIndex]];
        var v1 = list.vertices[list.indices[firstIndex + 1]];
        return MathF.Atan2(v1.y - v0.y, v1.x - v0.x) * Mathf.Rad2Deg;
    }
}
