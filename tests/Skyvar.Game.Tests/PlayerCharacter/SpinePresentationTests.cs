/*
 * Checks that the hero's skeleton visuals follow his state: skins and eyes while firing, the
 * locomotion loop, timed actions, the moon slash and the aiming head. Tests usually build a hero
 * from the template, drive him through input or direct calls, tick the fixture, and then read the
 * skin, the track 0 entry or the head bone. PlayerSpineAnimator switches between a regular and a
 * special visual and holds a mode that decides who may change them. PlayerSpineHeadAimController
 * adds its turn and mirror to the head bone on top of the animated pose. Input and state changes
 * reach the visuals through ticks, so most checks need at least one frame after the change.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;
using static HeroVisualKit;

public class SpinePresentationTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// A point in world space, which is why the mouse gets it only after ToScreen has converted it.
    /// </summary>
    static readonly Vector2 Ahead = new(40f, 0.55f);

    /// <summary>
    /// Reads the sprite now in the eyes slot, so it tells whether a skin change really reached the
    /// drawn part. It needs a filled slot and throws on an empty one.
    /// </summary>
    static string EyesShown(SkeletonAnimation s) => s.Skeleton.FindSlot(HeroSkeletons.Eyes).Attachment.Sprite.name;

    [Fact]
    public void The_charge_skin_shows_for_the_first_moments_of_firing_then_the_fire_skin_and_releasing_restores_the_normal_one()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        var sa = Regular(c);
        f.Tick();
        Assert.Equal("Skyvar", SkinOf(sa));
        Assert.Equal(HeroSkeletonArt.EyesPlain, EyesShown(sa));

        HoldFire(f, Ahead);
        var skins = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            f.Tick();
            skins.Add(SkinOf(sa));
        }
        // the timer starts at 0 on the first firing frame: 0 .. 7/60 s are below 0.12 s
        Assert.All(skins.Take(8), s => Assert.Equal("激光蓄力", s));
        // The ninth firing frame is at 8/60 s, about 0.133 s, and so is the first past the limit.
        Assert.All(skins.Skip(8), s => Assert.Equal("激光发射", s));
        Assert.Equal(HeroSkeletonArt.EyesFire, EyesShown(sa));

        ReleaseFire(f);
        f.Tick();
        Assert.Equal("Skyvar", SkinOf(sa));
        HoldFire(f, Ahead); // a new press starts with the charge skin again
        f.Tick(3);
        Assert.Equal("激光蓄力", SkinOf(sa));
        Assert.Equal(HeroSkeletonArt.EyesCharge, EyesShown(sa));
        Assert.DoesNotContain(f.Warnings, w => w.Contains("Spine"));
    }

    /// <summary>
    /// A crawl of 0.01 still counts as standing, so the switch to the moving loop lies above 0.01
    /// and no higher than 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, "待机")]
    [InlineData(0.01f, "待机")]
    [InlineData(0.3f, "移动2")]
    [InlineData(1f, "移动2")]
    public void The_locomotion_loop_follows_the_world_scroll(float multiplier, string expected)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        WorldScrollRuntime.SetScrollSpeedMultiplier(multiplier);
        f.Tick(2);
        var track = Track0(Regular(c));
        Assert.Equal((expected, true), (track.Animation.Name, track.Loop));
        // Starting an animation makes a new track entry, so getting the same object back 30 frames
        // later proves that the loop ran on undisturbed.
        var entry = track;
        f.Tick(30);
        Assert.Same(entry, Track0(Regular(c))); // a running loop is not restarted
    }

    /// <summary>
    /// The speed fits an animation into its action: 0.3 s of hurt in 0.15 s plays at 2, and 1 s of
    /// drinking over 5 s plays at 0.2.
    /// </summary>
    public static TheoryData<string, string, float> TimedActions => new()
    {
        // what the hero does, the animation, its track speed (own length / the action's time)
        { "hurt", "受击", 0.3f / 0.15f },
        { "milk", "喝奶", 1f / 5f },
        { "melee", "近战", 1f },
        { "bound", "捆绑", 1f },
    };

    [Theory]
    [MemberData(nameof(TimedActions))]
    public void Exclusive_actions_play_their_animation_fitted_to_their_time_and_then_the_loop_returns(string action, string animation, float speed)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        // The pointer is placed and ticked in first, so the melee case already has an aim when its
        // button goes down.
        f.Input.SetMouse(ToScreen(f.Camera, Ahead));
        f.Tick();
        var tentacle = new GameObject("Tentacle").AddComponent<KrovakTentacleController>();
        switch (action)
        {
            case "hurt": c.EnterHurtState(); break;
            case "milk": c.EnterMilkDrinkState(5f, 0f, false, false, false); break;
            // Melee starts from input, so a frame must see the button down before it is let go.
            // The other cases call the hero directly and show their animation without a tick.
            case "melee": f.Input.SetMouseButton(1, true); f.Tick(); f.Input.SetMouseButton(1, false); break;
            case "bound": c.Binding.AddBinding(tentacle, 0f); break;
        }
        var sa = Regular(c);
        var entry = Track0(sa);
        Assert.Equal(animation, entry.Animation.Name);
        // Being bound has no length of its own, so its animation loops until the binding is
        // removed below.
        Assert.Equal(action == "bound", entry.Loop);
        Assert.Equal(speed, entry.TimeScale, 4);
        Assert.NotEqual(PlayerSpineAnimator.PlayerSpineMode.Normal, c.SpineAnimator.mode);
        if (action == "milk")
        {
            // stretched to exactly the drink: not done just before its end, done at it
            f.Engine.RunFor(4.9f);
            Assert.False(entry.IsComplete);
            Assert.Equal(HeroSkeletons.Bottle, sa.Skeleton.FindSlot(HeroSkeletons.Bottle).AttachmentName);
        }
        if (action == "bound") c.Binding.RemoveBinding(tentacle);
        // For the drink this adds up to 5.1 s, just past its 5 s. For the hurt case 0.4 s is well
        // beyond 0.15 s.
        f.Engine.RunFor(action == "milk" ? 0.2f : 0.4f);
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.Normal, c.SpineAnimator.mode);
        Assert.Equal("移动2", Track0(sa).Animation.Name);
        Assert.Null(sa.Skeleton.FindSlot(HeroSkeletons.Bottle).Attachment); // the bottle shows only while drinking
    }

    [Fact]
    public void The_moon_slash_swaps_to_the_special_visual_and_back()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        f.Tick();
        var a = c.SpineAnimator;
        var special = Special(c);
        Assert.False(special.gameObject.activeSelf);

        a.ShowMoonSlashVisual();
        Assert.False(Regular(c).gameObject.activeSelf);
        Assert.True(special.gameObject.activeSelf);
        Assert.Equal("月牙天冲", SkinOf(special));
        // Showing the visual sets its skin but starts no animation; that waits for PlayMoonSlash.
        Assert.Null(Track0(special));
        // Track speed is length over time, so speed 2 for 1.2 s means that the animation itself is
        // 2.4 s long.
        a.PlayMoonSlash(1.2f);
        Assert.Equal(("animation", 2f), (Track0(special).Animation.Name, Track0(special).TimeScale));
        // Both calls would normally bring back the regular visual or its loop. In MoonSlash mode
        // they change nothing, and FinishMoonSlash is what gives the visuals back.
        a.TickNormalVisual(true);
        a.FinishExclusiveAnimation(); // the slash owns the visuals
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.MoonSlash, a.mode);
        Assert.True(special.gameObject.activeSelf);

        a.FinishMoonSlash();
        Assert.Equal(PlayerSpineAnimator.PlayerSpineMode.Normal, a.mode);
        Assert.True(Regular(c).gameObject.activeSelf);
        Assert.False(special.gameObject.activeSelf);
        // FinishMoonSlash restores the mode and the visuals at once, but the loop is checked only
        // after a frame has chosen it again.
        f.Tick();
        Assert.Equal("移动2", Track0(Regular(c)).Animation.Name);
    }

    /// <summary>
    /// At world speed 0.2 the 1.25 real seconds are only 0.25 scaled ones. The entry completes all
    /// the same, so the special visual must advance on unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void The_slash_animation_lasts_the_slashs_real_seconds_in_a_slowed_world(float worldSpeed)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        f.Tick();
        c.enabled = false; // the animator alone
        Time.timeScale = worldSpeed;
        c.SpineAnimator.ShowMoonSlashVisual();
        c.SpineAnimator.PlayMoonSlash(1.2f);
        var entry = Track0(Special(c));
        f.Engine.RunFor(1.15f);
        Assert.False(entry.IsComplete);
        f.Engine.RunFor(0.1f);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void A_missing_animation_or_skin_warns_once_per_visual_and_message()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        var a = c.SpineAnimator;
        for (int i = 0; i < 3; i++)
        {
            a.PlayRegularAnimation("飞翔", true, 0f, true);
            a.PlaySpecialAnimation("飞翔", false, 1f, true);
            a.SetRegularSkin("金色");
        }
        // Nine calls leave three warnings. The animation's message appears twice because the
        // regular and the special visual each report it once; the skin is asked of the regular one
        // alone.
        Assert.Equal(new[] { "找不到 Spine 动画：飞翔", "找不到 Spine 动画：飞翔", "找不到 Spine 皮肤：金色" },
            f.Warnings.Where(w => w.Contains("Spine")));
        Assert.Equal("待机", Track0(Regular(c)).Animation.Name); // nothing was changed
        Assert.Equal("Skyvar", SkinOf(Regular(c)));
    }

    // ----- the head -----

    /// <summary>Holds fire toward the point that lies along d from the head-aim origin.</summary>
    static void AimHead(GameFixture f, PlayerController c, Vector2 d)
    {
        var origin = c.transform.Find("HeadAimOrigin").position;
        // Starting from the origin makes the aim direction exactly d, wherever the hero stands.
        // Normalizing puts the target 5 units away for any d that is not zero.
        HoldFire(f, new Vector2(origin.x, origin.y) + d.normalized * 5f);
    }

    static Bone Head(PlayerController c) => c.SpineHeadAim.HeadBone;

    /// <summary>
    /// Without a mirror the added angle is the aim's own. With a mirror it is measured from
    /// straight behind, so up and back at 135 degrees gives 135 - 180 = -45. Straight up has x = 0
    /// and does not mirror.
    /// </summary>
    public static TheoryData<float, float, bool, float> HeadAims => new()
    {
        // head-aim direction, whether the head is mirrored, the angle added to it
        { 1f, 0f, false, 0f },
        { 0f, 1f, false, 90f },
        { 1f, -1f, false, -45f },
        { -1f, 0f, true, 0f },
        { -1f, 1f, true, -45f },
        { -0.866f, -0.5f, true, 30f },
    };

    [Theory]
    [MemberData(nameof(HeadAims))]
    public void The_head_turns_toward_the_aim_and_mirrors_when_aiming_behind(float dx, float dy, bool flipped, float offset)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        // A smooth speed of 0 turns smoothing off, so the full angle is there as soon as the aim
        // applies.
        c.SpineHeadAim.headAimSmoothSpeed = 0f;
        AimHead(f, c, new Vector2(dx, dy));
        f.Tick(3);
        Assert.True(c.Laser.IsFiring);
        Assert.Equal(flipped, c.SpineHeadAim.IsHeadFlipped);
        Assert.Equal(offset, c.SpineHeadAim.CurrentAimOffset, 1);
        Assert.Equal(offset, Head(c).Rotation, 1);
        Assert.Equal(flipped ? -1f : 1f, Head(c).ScaleX);
        Assert.Equal(1f, Head(c).ScaleY);
    }

    /// <summary>
    /// The three ways of letting go must drop the aim without easing. At 0.3 of the rest per frame,
    /// -45 would still be about -22 after two frames, whereas the test asks for exactly 0.
    /// </summary>
    [Theory]
    [InlineData("released")]
    [InlineData("suppressed")]
    [InlineData("switched off")]
    public void The_head_goes_back_to_the_animation_at_once_when_the_aim_lets_go(string how)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f); // the hover loop, which holds the head at its setup
        AimHead(f, c, new Vector2(-1f, 1f));
        f.Tick(30);
        Assert.True(c.SpineHeadAim.IsHeadFlipped);
        switch (how)
        {
            case "released": ReleaseFire(f); break;
            case "suppressed": c.SetSpineHeadAimSuppressed(true); break;
            case "switched off": c.SpineHeadAim.enableHeadAim = false; break;
        }
        f.Tick(2);
        Assert.False(c.SpineHeadAim.IsHeadFlipped);
        Assert.Equal(0f, c.SpineHeadAim.CurrentAimOffset);
        Assert.Equal((0f, 1f, 1f), (Head(c).Rotation, Head(c).ScaleX, Head(c).ScaleY)); // what the hover loop keys
    }

    [Fact]
    public void The_head_follows_smoothly_but_a_mirror_snaps()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        AimHead(f, c, Vector2.up);
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            f.Tick();
            offsets.Add(c.SpineHeadAim.CurrentAimOffset);
        }
        // Leading zeros come from frames before the aim takes hold and are skipped, so the numbers
        // below count from the first frame that moves the head.
        var moving = offsets.SkipWhile(o => o == 0f).ToArray();
        Assert.Equal(90f * 0.3f, moving[0], 3); // 18 per second over one 60th
        Assert.Equal(27f + 63f * 0.3f, moving[1], 3);
        AimHead(f, c, new Vector2(-1f, 1f));
        // One frame is enough to reach -45. Easing across the mirror would swing the head through
        // angles that belong to the other side.
        f.Tick();
        Assert.True(c.SpineHeadAim.IsHeadFlipped);
        Assert.Equal(-45f, c.SpineHeadAim.CurrentAimOffset, 3);
    }

    [Fact]
    public void A_head_that_its_animation_leaves_unkeyed_still_drops_the_aim_when_firing_stops()
    {
        using var f = new GameFixture();
        // This animation moves only the root. No key ever writes the head bone, so the aim stays
        // on it unless the controller puts back the 12 degrees of the setup pose.
        var data = new SkeletonBuilder("Bare")
            .Bone("root")
            .Bone("正常头", "root", 0f, 0.5f, rotation: 12f)
            .Animation("待机", 1f, a => a.Loop().Translate("root", (0f, 0f, 0f), (0.5f, 0f, 0.1f)))
            .BuildAsset();
        var c = MakeHero();
        var visual = new GameObject("SpineVisual");
        visual.transform.SetParent(c.transform, false);
        var sa = visual.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = data;
        sa.loop = true;
        sa.AnimationName = "待机";
        c.SpineHeadAim.skeletonAnimation = sa;
        c.SpineHeadAim.headAimSmoothSpeed = 0f;
        // Switching the component off and on runs its enabling step again, now that it has a
        // skeleton to work with.
        c.SpineHeadAim.enabled = false;
        c.SpineHeadAim.enabled = true;
        HoldFire(f, new Vector2(0f, 5f)); // this hero aims his head from his own origin
        f.Tick(3);
        var head = sa.Skeleton.FindBone("正常头");
        Assert.Equal(12f + 90f, head.Rotation, 1);
        ReleaseFire(f);
        f.Tick(2);
        Assert.Equal(12f, head.Rotation);
    }

    /// <summary>
    /// The swapped limits 60 and -30 change places. The threshold -3 stops at -1, and the negative
    /// multiplier and smooth speed stop at 0.
    /// </summary>
    [Fact]
    public void Designer_angles_are_put_in_order_and_clamped_when_edited()
    {
        using var f = new GameFixture();
        var h = new GameObject("H").AddComponent<PlayerSpineHeadAimController>();
        h.minHeadAimAngle = 60f;
        h.maxHeadAimAngle = -30f;
        h.backwardAimXThreshold = -3f;
        h.headAimAngleMultiplier = -1f;
        h.headAimSmoothSpeed = -5f;
        h.Validate();
        Assert.Equal((-30f, 60f, -1f, 0f, 0f),
            (h.minHeadAimAngle, h.maxHeadAimAngle, h.backwardAimXThreshold, h.headAimAngleMultiplier, h.headAimSmoothSpeed));
    }
}
