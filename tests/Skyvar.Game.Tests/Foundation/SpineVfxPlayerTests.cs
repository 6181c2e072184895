/*
 * Drives SpineVfxPlayer on a headless engine and checks which animation plays, whether it loops,
 * and whether the object ends up destroyed, hidden or still showing. Data builds a small skeleton
 * from the animation names and lengths a test picks, and Template registers a factory for an
 * object that carries it. A test then plays through PlayOneShot, or through GetOrCreateInstance
 * followed by a play call. Time moves only when the test runs the engine, so the timed checks sit
 * a few frames to either side of an animation's length.
 */
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.Foundation;

public class SpineVfxPlayerTests
{
    /// <summary>
    /// Length of one engine step in seconds; a run of 0.25 s is about 15 steps.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>One bone "fx" with a sprite; each named animation scales it from 2 to 1 over its length.</summary>
    static SkeletonDataAsset Data(string[] skins, params (string name, float duration)[] animations)
    {
        // The bone has scale 1 in the setup pose, so a ScaleX other than 1 shows that an animation
        // has posed it.
        var b = new SkeletonBuilder("TestFx")
            .Bone("root")
            .Part("fx", "root", TestSkeletons.Solid("Fx", Color.white, 8, 8, new Vector2(0.5f, 0.5f)));
        // Each skin puts its own sprite on the same slot, so the sprite name tells which skin is
        // in effect: the skin glow shows Fx_glow, no skin shows Fx.
        foreach (var s in skins) b.Skin(s, k => k.Region("fx", TestSkeletons.Solid("Fx_" + s, Color.red, 8, 8, new Vector2(0.5f, 0.5f))));
        // The keys sit at 0 and at d, so the scale also tells how far the play has come: 2 at the
        // start, about 1.5 halfway, 1 at the end.
        foreach (var (name, d) in animations) b.Animation(name, d, a => a.Scale("fx", (0f, 2f, 2f), (d, 1f, 1f)));
        return b.BuildAsset();
    }

    static SkeletonDataAsset Data(params (string name, float duration)[] animations) => Data(Array.Empty<string>(), animations);

    /// <summary>
    /// Shared by the tests of this class and raised atomically, so that each template gets a path
    /// of its own even if tests run at the same time.
    /// </summary>
    static int templates;

    /// <summary>A template in the engine's template store, as content makes them.</summary>
    static GameObject Template(GameFixture f, SkeletonDataAsset data, Action<SpineVfxPlayer> setup = null, bool player = true, bool skeleton = true)
    {
        string path = "Test/Fx/" + Interlocked.Increment(ref templates);
        f.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject("Fx");
            // Null data still adds the component, which gives a skeleton without an asset. That is
            // a different case from skeleton: false, where the component is absent.
            if (skeleton) go.AddComponent<SkeletonAnimation>().skeletonDataAsset = data;
            if (player)
            {
                var p = go.AddComponent<SpineVfxPlayer>();
                setup?.Invoke(p);
            }
            return go;
        });
        return f.Engine.Resources.Load<GameObject>(path);
    }

    static (string name, float duration)[] Full => new[] { ("default", 0.3f), ("start", 0.2f), ("loop", 0.5f), ("finish", 0.25f) };

    /// <summary>
    /// Gives null when track 0 is empty, which several tests use as the sign that nothing plays.
    /// </summary>
    static TrackEntry Current(SpineVfxPlayer p) => p.GetComponent<SkeletonAnimation>().AnimationState.GetCurrent(0);

    /// <summary>
    /// Counts inactive objects too; a leftover that was merely hidden would otherwise go unnoticed.
    /// </summary>
    static int SceneObjectCount() => Object.FindObjectsOfType<Transform>(true).Length;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_shot_destroys_or_hides_its_object_once_its_animation_is_done(bool destroy)
    {
        using var f = new GameFixture();
        // The flag is set on the template, so the instance that PlayOneShot makes has to carry it
        // over.
        var template = Template(f, Data(Full), p => p.destroyAfterDefaultOneShot = destroy);
        var fx = SpineVfxPlayer.PlayOneShot(template, new Vector3(2f, 3f, 0f), null);
        Assert.NotNull(fx);
        Assert.Equal(new Vector3(2f, 3f, 0f), fx.transform.position);
        Assert.Equal("default", Current(fx).Animation.Name);
        Assert.False(Current(fx).Loop);
        // The animation lasts 0.3 s: after 0.25 s the object must still show, and after 0.35 s it
        // must have ended.
        f.Engine.RunFor(0.25f, Dt);
        Assert.True(fx.gameObject.activeSelf);
        f.Engine.RunFor(0.1f, Dt);
        Assert.Equal(!destroy, fx.gameObject.IsAlive());
        // A destroyed object cannot be replayed, so only the hidden case goes on.
        if (destroy) return;
        Assert.False(fx.gameObject.activeSelf);
        // a hidden one-shot plays again and hides again
        fx.PlayDefaultOneShot();
        Assert.True(fx.gameObject.activeSelf);
        f.Engine.RunFor(0.35f, Dt);
        Assert.True(fx.gameObject.IsAlive());
        Assert.False(fx.gameObject.activeSelf);
    }

    [Fact]
    public void A_hidden_one_shot_played_again_finishes_without_garbage()
    {
        using var f = new GameFixture();
        var fx = SpineVfxPlayer.PlayOneShot(Template(f, Data(Full), p => p.destroyAfterDefaultOneShot = false), Vector3.zero, null);
        f.Engine.RunFor(0.35f, Dt);
        long allocated = 0;
        // The first two rounds warm up whatever grows on first use; only rounds 2 and 3 count
        // towards the total.
        for (int round = 0; round < 4; round++)
        {
            fx.PlayDefaultOneShot(); // a new entry on the track: the play may allocate, its frames may not
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Runs past the 0.3 s animation, so the frame that completes it and hides the object
            // is measured along with the ordinary ones.
            f.Engine.RunFor(0.35f, Dt);
            if (round >= 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(fx.gameObject.activeSelf);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void One_shot_of_an_unknown_name_falls_back_to_the_animation_named_default()
    {
        using var f = new GameFixture();
        // The data has no animation called boom, so the play must fall back to default; other is
        // there as a wrong choice it could make.
        var template = Template(f, Data(("default", 0.3f), ("other", 2f)), p => p.defaultAnimationName = "boom");
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        Assert.Equal("default", Current(fx).Animation.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_shot_without_any_animation_to_play_ends_at_once(bool destroy)
    {
        using var f = new GameFixture();
        // Only loop exists, and a one-shot does not take it as a substitute. With no default
        // either, the play ends inside the call, before the engine has run a frame.
        var template = Template(f, Data(("loop", 0.5f)), p => p.destroyAfterDefaultOneShot = destroy);
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        Assert.NotNull(fx);
        Assert.Equal(!destroy, fx.gameObject.IsAlive());
        // Holds for both endings: the object may be gone or hidden, but not alive and showing.
        Assert.False(fx.gameObject.activeSelf && fx.gameObject.IsAlive());
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// The loop name is tried first, then default. A null expectation means that the track stays
    /// empty while the object is still shown.
    /// </summary>
    public static TheoryData<string, string[], string> LoopCases() => new()
    {
        // player loop name, animations present, what loops
        { "loop", new[] { "default", "loop" }, "loop" },
        { "spin", new[] { "default", "loop" }, "default" },   // missing loop name: the one-shot's
        { "  ", new[] { "default" }, "default" },
        { "loop", new[] { "other" }, null },                   // nothing to loop: nothing plays
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loop_plays_the_first_animation_that_exists_and_never_ends(string loopName, string[] present, string expected)
    {
        using var f = new GameFixture();
        // Each animation lasts 0.5 s, so the 2 s run below covers four passes; a play that ended
        // with its animation would have hidden or destroyed the object by then.
        var template = Template(f, Data(present.Select(n => (n, 0.5f)).ToArray()), p => p.loopAnimationName = loopName);
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayLoop();
        // GetOrCreateInstance made the object hidden, so PlayLoop itself has to show it, even when
        // it finds nothing to loop.
        Assert.True(fx.gameObject.activeSelf);
        f.Engine.RunFor(2f, Dt);
        Assert.True(fx.gameObject.IsAlive() && fx.gameObject.activeSelf);
        var current = Current(fx);
        Assert.Equal(expected, current?.Animation.Name);
        if (expected != null) Assert.True(current.Loop);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void Start_then_loop_plays_the_start_once_then_loops_for_ever()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayStartThenLoop();
        Assert.Equal("start", Current(fx).Animation.Name);
        Assert.False(Current(fx).Loop);
        // The start animation lasts 0.2 s: it is still current after 0.15 s, and the loop has
        // taken over after 0.25 s.
        f.Engine.RunFor(0.15f, Dt);
        Assert.Equal("start", Current(fx).Animation.Name);
        f.Engine.RunFor(0.1f, Dt);
        Assert.Equal("loop", Current(fx).Animation.Name);
        Assert.True(Current(fx).Loop);
        // Six passes of the 0.5 s loop, enough to show that the end of a pass neither hides the
        // object nor brings the start back.
        f.Engine.RunFor(3f, Dt);
        Assert.Equal("loop", Current(fx).Animation.Name);
        Assert.True(fx.gameObject.activeSelf);
    }

    [Fact]
    public void Start_then_loop_without_a_start_loops_at_once()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(("loop", 0.5f)));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayStartThenLoop();
        Assert.Equal("loop", Current(fx).Animation.Name);
        Assert.True(Current(fx).Loop);
        // No second entry may wait behind the loop, as it would if a start were assumed to come
        // first.
        Assert.Null(Current(fx).Next);
    }

    [Fact]
    public void Finish_plays_once_then_hides_and_leaves_the_setup_pose()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayLoop();
        f.Engine.RunFor(0.3f, Dt);
        fx.PlayFinishThenDisable();
        Assert.Equal("finish", Current(fx).Animation.Name);
        // The finish lasts 0.25 s, so the object still shows after 0.2 s and must be hidden after
        // 0.3 s.
        f.Engine.RunFor(0.2f, Dt);
        Assert.True(fx.gameObject.activeSelf);
        f.Engine.RunFor(0.1f, Dt);
        Assert.True(fx.gameObject.IsAlive());
        Assert.False(fx.gameObject.activeSelf);
        var anim = fx.GetComponent<SkeletonAnimation>();
        // Ending a finish empties the track as well as hiding the object, so the next play does
        // not begin on top of an old entry.
        Assert.Null(anim.AnimationState.GetCurrent(0));
        Assert.Equal(1f, anim.Skeleton.FindBone("fx").ScaleX);
    }

    [Fact]
    public void Finish_without_a_finish_animation_hides_at_once()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(("loop", 0.5f)));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayLoop();
        // No frame runs between this call and the check, so the hiding has to happen inside the
        // call when there is no finish to wait for.
        fx.PlayFinishThenDisable();
        Assert.False(fx.gameObject.activeSelf);
        Assert.True(fx.gameObject.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Finish_of_a_hidden_effect_keeps_it_hidden(bool hasFinish)
    {
        using var f = new GameFixture();
        var template = Template(f, hasFinish ? Data(Full) : Data(("loop", 0.5f)));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        // Hidden as made, and hidden again after a loop that was stopped.
        for (int round = 0; round < 2; round++)
        {
            // A finish asked of a hidden object must not show it, not even when the data has a
            // finish animation to play.
            fx.PlayFinishThenDisable();
            Assert.False(fx.gameObject.activeSelf);
            // Twice the length of the 0.25 s finish, so a finish that had started anyway would
            // have had time to act.
            f.Engine.RunFor(0.5f, Dt);
            Assert.False(fx.gameObject.activeSelf);
            Assert.True(fx.gameObject.IsAlive());
            fx.PlayLoop();
            Assert.True(fx.gameObject.activeSelf);
            // Hides without destroying, so the second round starts from an object that has already
            // played.
            fx.StopImmediately(false);
        }
        // A later play is not ended by the finish that never ran.
        fx.PlayLoop();
        f.Engine.RunFor(1f, Dt);
        Assert.True(fx.gameObject.activeSelf);
    }

    [Fact]
    public void Completion_of_an_earlier_play_changes_nothing_after_a_new_play()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        f.Engine.RunFor(0.2f, Dt);
        // a new one-shot before the first is done: the first one's end must not destroy the second
        fx.PlayDefaultOneShot();
        // The first play would end here, 0.35 s after its start, but the second is only 0.15 s
        // into its 0.3 s. The next run takes the second to 0.35 s, and then its own end destroys
        // the object.
        f.Engine.RunFor(0.15f, Dt);
        Assert.True(fx.gameObject.IsAlive());
        f.Engine.RunFor(0.2f, Dt);
        Assert.False(fx.gameObject.IsAlive());

        // a loop started over a one-shot is never ended by it
        var looped = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        looped.PlayLoop();
        f.Engine.RunFor(1f, Dt);
        Assert.True(looped.gameObject.IsAlive() && looped.gameObject.activeSelf);
        // CurrentTrackEntry does not report a loop. It is null here although the object is alive
        // and showing, so it cannot be used to ask whether anything plays.
        Assert.Null(looped.CurrentTrackEntry);
    }

    [Fact]
    public void A_play_shows_its_first_frame_before_the_skeleton_steps()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        SpineVfxPlayer fx = null;
        SpineVfxPlayer.GetOrCreateInstance(ref fx, template, null, Vector3.zero);
        fx.PlayLoop();
        // Halfway through the 0.5 s loop the scale is near 1.5; the range leaves room for the size
        // of a step.
        f.Engine.RunFor(0.25f, Dt);
        var bone = fx.GetComponent<SkeletonAnimation>().Skeleton.FindBone("fx");
        Assert.InRange(bone.ScaleX, 1.4f, 1.6f);
        fx.PlayFinishThenDisable();
        // The finish starts at scale 2, and no frame has run since the call. The play therefore
        // has to pose the skeleton itself, or the loop's 1.5 would stay visible until the next
        // step.
        Assert.Equal(2f, bone.ScaleX, 4);
    }

    [Fact]
    public void Reusable_instance_is_made_once_hidden_and_placed_on_every_call()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        // Moved away from the origin so that a local position can be told from a world position.
        b.position = new Vector3(5f, 0f, 0f);
        SpineVfxPlayer field = null;
        var first = SpineVfxPlayer.GetOrCreateInstance(ref field, template, a, new Vector3(0f, 1f, 0f));
        Assert.Same(field, first);
        Assert.False(first.gameObject.activeSelf);
        Assert.Same(a, first.transform.parent);
        // Counted once the first instance exists, so the second call must add no object at all.
        int count = SceneObjectCount();
        var second = SpineVfxPlayer.GetOrCreateInstance(ref field, template, b, new Vector3(0f, 2f, 0f));
        Assert.Same(first, second);
        Assert.Equal(count, SceneObjectCount());
        Assert.Same(b, second.transform.parent);
        // With a parent the position is local to it: (0, 2, 0) under a parent at (5, 0, 0) gives
        // (5, 2, 0) in the world.
        Assert.Equal(new Vector3(5f, 2f, 0f), second.transform.position);
        // without a parent the position is a world position and the parent stays
        SpineVfxPlayer.GetOrCreateInstance(ref field, template, null, new Vector3(-3f, 4f, 0f));
        Assert.Same(b, field.transform.parent);
        Assert.Equal(new Vector3(-3f, 4f, 0f), field.transform.position);
        // once its own one-shot has destroyed it, the next call makes a new one
        field.PlayDefaultOneShot();
        // The template keeps the preset for destroyAfterDefaultOneShot, which destroys the object
        // once the 0.3 s animation is over.
        f.Engine.RunFor(0.4f, Dt);
        Assert.False(field.IsAlive());
        // The field still refers to the destroyed player, so the call must test whether the
        // instance is alive and not only whether the field is null.
        var third = SpineVfxPlayer.GetOrCreateInstance(ref field, template, a, Vector3.zero);
        Assert.NotSame(first, third);
        Assert.True(third.IsAlive());
    }

    [Fact]
    public void Missing_template_gives_none_and_leaves_the_field_alone()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        SpineVfxPlayer field = null;
        SpineVfxPlayer.GetOrCreateInstance(ref field, template, null, Vector3.zero);
        var kept = field;
        // Refused even though the field holds a live instance, so a null template does not mean
        // "reuse what is there".
        Assert.Null(SpineVfxPlayer.GetOrCreateInstance(ref field, null, null, Vector3.zero));
        Assert.Same(kept, field);
        Assert.Null(SpineVfxPlayer.PlayOneShot(null, Vector3.zero, null));
    }

    [Fact]
    public void Template_without_skeleton_gives_none_and_leaves_no_object_behind()
    {
        using var f = new GameFixture();
        var plain = Template(f, null, player: false, skeleton: false);
        // One frame is run before each of the two counts, so both are taken in the same settled
        // state.
        f.Tick();
        int before = SceneObjectCount();
        Assert.Null(SpineVfxPlayer.PlayOneShot(plain, Vector3.zero, null));
        SpineVfxPlayer field = null;
        // A failed call leaves the field null, so each repeat is a fresh attempt. One leftover
        // object per call would raise the count by six, the one-shot above included.
        for (int i = 0; i < 5; i++) Assert.Null(SpineVfxPlayer.GetOrCreateInstance(ref field, plain, null, Vector3.zero));
        Assert.Null(field);
        f.Tick();
        Assert.Equal(before, SceneObjectCount());
    }

    [Fact]
    public void Template_with_a_skeleton_but_no_player_gets_one()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full), player: false);
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        Assert.NotNull(fx);
        Assert.Equal("default", Current(fx).Animation.Name);
        // Counts the players on the instance, since adding one without looking for an existing one
        // could leave two.
        Assert.Single(fx.GetComponents<SpineVfxPlayer>());
    }

    [Fact]
    public void Skeleton_without_data_plays_nothing_and_stays_visible()
    {
        using var f = new GameFixture();
        // With no asset there is no animation whose end could be awaited, so the one-shot does not
        // end. This differs from data that merely lacks a default, where it ends at once.
        var template = Template(f, null);
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        Assert.NotNull(fx);
        fx.PlayLoop();
        fx.PlayStartThenLoop();
        f.Engine.RunFor(1f, Dt);
        Assert.True(fx.gameObject.IsAlive() && fx.gameObject.activeSelf);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Destroy_instance_ends_the_object_and_clears_the_field()
    {
        using var f = new GameFixture();
        SpineVfxPlayer field = null;
        // Destroying through an empty field is allowed and leaves it null.
        SpineVfxPlayer.DestroyInstance(ref field);
        Assert.Null(field);
        var template = Template(f, Data(Full));
        SpineVfxPlayer.GetOrCreateInstance(ref field, template, null, Vector3.zero);
        // Kept aside because the field is null after the call, and the object must still be
        // checked.
        var go = field.gameObject;
        SpineVfxPlayer.DestroyInstance(ref field);
        Assert.Null(field);
        Assert.False(go.IsAlive());
    }

    [Theory]
    [InlineData("BossBuildingLayer", -10, "BossBuildingLayer")]
    [InlineData("Projectiles", 4, "Projectiles")]
    [InlineData("", 7, "Default")]   // an empty name leaves the renderer's layer alone
    public void Play_applies_the_sorting_to_the_mesh_renderer(string layer, int order, string expected)
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full), p => { p.sortingLayerName = layer; p.sortingOrder = order; });
        // Gives the renderer a known layer before it is copied, so the row with the empty name can
        // tell that the play left it unchanged.
        template.GetComponent<MeshRenderer>().sortingLayerName = "Default";
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        var mesh = fx.GetComponent<MeshRenderer>();
        Assert.Equal(expected, mesh.sortingLayerName);
        Assert.Equal(order, mesh.sortingOrder);
    }

    [Theory]
    [InlineData("glow", "glow")]
    [InlineData("missing", null)]   // a skin the data lacks: no skin is set, the default attachments show
    [InlineData("", null)]
    public void Play_sets_the_designer_skin_when_the_data_has_it(string skin, string expected)
    {
        using var f = new GameFixture();
        var template = Template(f, Data(new[] { "glow" }, Full), p => p.defaultSkinName = skin);
        var fx = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null);
        var skeleton = fx.GetComponent<SkeletonAnimation>().Skeleton;
        Assert.Equal(expected, skeleton.Skin?.Name);
        // The skin's name alone would not prove that the slot was refilled, so the sprite actually
        // attached is checked too.
        string sprite = skeleton.FindSlot("fx").Attachment.Sprite.name;
        Assert.Equal(expected == "glow" ? "Fx_glow" : "Fx", sprite);
        Assert.Equal("default", Current(fx).Animation.Name);
    }

    [Fact]
    public void Stop_immediately_clears_the_track_and_hides_or_destroys()
    {
        using var f = new GameFixture();
        var template = Template(f, Data(Full));
        SpineVfxPlayer field = null;
        SpineVfxPlayer.GetOrCreateInstance(ref field, template, null, Vector3.zero);
        field.PlayDefaultOneShot();
        field.StopImmediately(false);
        Assert.False(field.gameObject.activeSelf);
        // Stopping empties the track and forgets the awaited entry within the call; no frame has
        // run yet.
        Assert.Null(Current(field));
        Assert.Null(field.CurrentTrackEntry);
        // shown again by the next play, and the stopped one-shot never destroys it
        field.PlayLoop();
        // Far past the 0.3 s after which the stopped one-shot would have destroyed the object.
        f.Engine.RunFor(1f, Dt);
        Assert.True(field.gameObject.activeSelf);
        field.StopImmediately(true);
        Assert.False(field.gameObject.IsAlive());
    }
}
