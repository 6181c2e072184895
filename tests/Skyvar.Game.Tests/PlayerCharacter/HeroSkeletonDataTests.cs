/*
 * Checks the hero's content data: how the template is wired, what the two skeletons contain and
 * whether the art is really drawn. Tests of the template go through Template, which registers hero
 * and effects in the fixture's engine and loads the result. Tests of bones, skins and animations
 * ask HeroSkeletons directly and need no fixture. The size test instantiates the template, because
 * it compares world-space bounds and positions.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Content.Templates;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.PlayerCharacter;

public class HeroSkeletonDataTests
{
    /// <summary>
    /// Returns the loaded template itself, not a copy, so a test that wants a live hero has to
    /// instantiate it.
    /// </summary>
    static GameObject Template(GameFixture f)
    {
        HeroTemplate.Register(f.Engine.Resources);
        VfxTemplates.Register(f.Engine);
        return f.Engine.Resources.Load<GameObject>(HeroTemplate.ResourcePath);
    }

    [Fact]
    public void The_template_shows_the_regular_skeleton_hides_the_special_one_and_carries_the_beam_data()
    {
        using var f = new GameFixture();
        var t = Template(f);
        Assert.Null(t.GetComponent<SpriteRenderer>());
        Assert.Null(t.GetComponent<SpriteFrameAnimator>());
        // Each row gives a child's name, whether it starts active and its first skin. Only the
        // regular visual starts shown, so the two bodies do not overlap. Both must share one
        // sorting layer and order, or switching between them would change the hero's depth.
        foreach (var (name, active, skin) in new[] { ("SpineVisual", true, "Skyvar"), ("SpecialVisual", false, "月牙天冲") })
        {
            var v = t.transform.Find(name).gameObject;
            Assert.Equal(active, v.activeSelf);
            var sa = v.GetComponent<SkeletonAnimation>();
            Assert.NotNull(sa.skeletonDataAsset.GetSkeletonData());
            Assert.Equal(skin, sa.initialSkinName);
            var r = v.GetComponent<MeshRenderer>();
            Assert.Equal(("GameplayYSort", 1000), (r.sortingLayerName, r.sortingOrder));
        }
        var animator = t.GetComponent<PlayerSpineAnimator>();
        // Reference checks: the animators must point at the skeletons under this very template,
        // not at equal ones elsewhere.
        Assert.Same(t.transform.Find("SpineVisual").GetComponent<SkeletonAnimation>(), animator.regularVisual);
        Assert.Same(t.transform.Find("SpecialVisual").GetComponent<SkeletonAnimation>(), animator.specialVisual);
        Assert.Same(animator.regularVisual, t.GetComponent<PlayerSpineHeadAimController>().skeletonAnimation);

        var line = t.transform.Find("Laser").GetComponent<LineRenderer>();
        Assert.Equal(("Mat_HeroLaser", "Skyvar/Beam", 10f), (line.sharedMaterial.name, line.sharedMaterial.shader.name, line.sharedMaterial.GetFloat("_LaserThickness")));
        Assert.NotNull(line.sharedMaterial.mainTexture);
        foreach (var fx in new[] { "Laser/StartVFX", "Laser/EndVFX" })
        {
            var r = t.transform.Find(fx).GetComponent<ParticleSystemRenderer>();
            Assert.Equal(("Projectiles", 21), (r.sortingLayerName, r.sortingOrder));
            Assert.Equal("Tex_Spark", r.sprite.name);
        }
        var laser = t.GetComponent<PlayerLaser>();
        Assert.Equal(("UI_HeatRing_Bg", "UI_HeatRing_Fill"), (laser.laserHeatBarBackgroundSprite.name, laser.laserHeatBarFillSprite.name));
        Assert.Equal("Vfx_MeleeHit", t.GetComponent<PlayerMelee>().meleeHitVfxPrefab.name);
    }

    [Fact]
    public void The_regular_skeleton_has_its_bones_slots_and_skins_that_differ_only_in_the_eyes()
    {
        var data = HeroSkeletons.Regular().GetSkeletonData();
        // Sequence equality covers order as well as names, so moving a bone or slot fails here
        // even when nothing is missing.
        Assert.Equal(new[] { "root", "身体", "正常头", "左臂", "右臂", "披风", "双腿" }, data.Bones.Select(b => b.Name));
        Assert.Equal(new[] { "披风", "左臂", "双腿", "身体", "正常头", "眼睛", "右臂", "奶瓶" }, data.Slots.Select(s => s.Name));
        var head = data.FindBone("正常头");
        Assert.Equal((0f, 1f, 1f), (head.Rotation, head.ScaleX, head.ScaleY));
        Assert.Null(data.FindSlot("奶瓶").AttachmentName); // hidden in the setup pose
        foreach (var skin in new[] { "Skyvar", "激光蓄力", "激光发射" })
        {
            // One attachment for each skin, and that one in the eye slot, means a skin change can
            // alter nothing but the eyes.
            var only = Assert.Single(data.FindSkin(skin).Attachments);
            Assert.Equal("眼睛", data.Slots[only.slotIndex].Name);
        }
        var eyes = new[] { "Skyvar", "激光蓄力", "激光发射" }.Select(s => data.FindSkin(s).GetAttachment(data.FindSlot("眼睛").Index, "眼睛").Sprite);
        // Two skins that shared a sprite would leave only 2 distinct ones.
        Assert.Equal(3, eyes.Distinct().Count());
    }

    /// <summary>
    /// Animation name and length in seconds; each row runs as a test case of its own.
    /// </summary>
    public static TheoryData<string, float> RegularAnimations => new()
    {
        { "待机", 1.2f }, { "移动2", 0.8f }, { "受击", 0.3f }, { "喝奶", 1.0f }, { "近战", 0.28f }, { "捆绑", 0.8f },
    };

    [Theory]
    [MemberData(nameof(RegularAnimations))]
    public void Every_regular_animation_has_its_length_and_keys_the_heads_rotation_and_scale(string name, float length)
    {
        var data = HeroSkeletons.Regular().GetSkeletonData();
        var a = data.FindAnimation(name);
        Assert.Equal(length, a.Duration, 4);
        // Timelines refer to bones and slots by index, so the names are resolved first.
        int head = data.FindBone("正常头").Index;
        Assert.Contains(a.Timelines, t => t is RotateTimeline r && r.BoneIndex == head);
        Assert.Contains(a.Timelines, t => t is ScaleTimeline s && s.BoneIndex == head);
        int bottle = data.FindSlot("奶瓶").Index;
        // Comparing two booleans checks both directions: "喝奶" must key the bottle slot and the
        // other animations must leave it alone. The bottle is hidden in the setup pose, so a stray
        // key could make it appear in the wrong animation.
        Assert.Equal(name == "喝奶", a.Timelines.Any(t => t is AttachmentTimeline at && at.SlotIndex == bottle));
    }

    [Fact]
    public void The_special_skeleton_holds_the_crescent_and_its_slash_lasts_two_point_four_seconds()
    {
        var data = HeroSkeletons.Special().GetSkeletonData();
        Assert.Equal(new[] { "root", "身体", "月牙" }, data.Bones.Select(b => b.Name));
        Assert.Equal(new[] { "月牙天冲" }, data.Skins.Select(s => s.Name));
        Assert.Equal(2, data.FindSkin("月牙天冲").Count);
        Assert.Equal(2.4f, data.FindAnimation("animation").Duration, 4);
    }

    [Fact]
    public void The_drawn_hero_stands_about_one_by_one_point_eight_with_his_eye_where_the_beam_starts()
    {
        using var f = new GameFixture();
        var hero = Object.Instantiate(Template(f));
        var regular = hero.transform.Find("SpineVisual");
        var bounds = regular.GetComponent<MeshRenderer>().bounds;
        Assert.InRange(bounds.size.y, 1.65f, 2.05f);
        Assert.InRange(bounds.size.x, 0.7f, 1.3f);
        // The bounds are in world space, so this range assumes that the hero stands at height 0.
        Assert.InRange(bounds.center.y, -0.2f, 0.2f);

        var skeleton = regular.GetComponent<SkeletonAnimation>().Skeleton;
        // Carries the art's eye point through the posed head bone and compares it with the
        // EyePoint child. They are set in separate places, so moving the head, the art or the
        // child alone breaks the 0.03 unit tolerance. Depth is ignored, as the distance is taken
        // in 2D.
        var eye = skeleton.FindBone("正常头").LocalToWorld(HeroSkeletonArt.Eye);
        var eyePoint = hero.transform.Find("EyePoint").position;
        Assert.InRange(Vector2.Distance(eye, eyePoint), 0f, 0.03f);
    }

    [Fact]
    public void Every_piece_is_drawn()
    {
        var names = new[]
        {
            HeroSkeletonArt.Torso, HeroSkeletonArt.Head, HeroSkeletonArt.EyesPlain, HeroSkeletonArt.EyesCharge, HeroSkeletonArt.EyesFire,
            HeroSkeletonArt.BackArm, HeroSkeletonArt.FrontArm, HeroSkeletonArt.Cape, HeroSkeletonArt.Legs, HeroSkeletonArt.Bottle,
            HeroSkeletonArt.SpecialBody, HeroSkeletonArt.Crescent,
        };
        // Sorting both sides makes the order free, yet a piece missing from either list, or listed
        // twice in one, still fails.
        Assert.Equal(names.OrderBy(n => n), HeroSkeletonArt.Names.OrderBy(n => n));
        foreach (var n in names)
        {
            var s = HeroSkeletonArt.Get(n);
            // The sprite's own pixel area within its texture, so pixels outside the piece are not
            // counted.
            var r = s.rect;
            int opaque = 0;
            for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
                if (s.texture.GetPixel32(x, y).a > 128) opaque++;
            // More than 5 % of the pixels must have an alpha above 128: a 100 x 100 piece needs
            // over 500. The name is passed as the message, to show which piece failed.
            Assert.True(opaque > r.width * r.height * 0.05f, n);
        }
        var beam = HeroSkeletonArt.LaserBeamTexture;
        // The beam's profile runs across the texture's height: the middle row is the core and row
        // 0 an edge.
        Assert.Equal(255, beam.GetPixel32(0, beam.height / 2).a); // a solid core
        Assert.True(beam.GetPixel32(0, 0).a < 20); // soft edges
    }
}
