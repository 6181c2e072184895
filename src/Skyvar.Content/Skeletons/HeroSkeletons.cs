using Skyvar.Content.Art;
using Skyvar.Engine.Skeletal;
using A = Skyvar.Content.Art.HeroSkeletonArt;

namespace Skyvar.Content.Skeletons;

/// <summary>
/// The hero's two skeletons. "SpineVisual" is the regular one: bones "root", "身体", "正常头", "左臂", "右臂",
/// "披风", "双腿"; the body parts sit in the skin "default", and the skins "Skyvar", "激光蓄力" and "激光发射"
/// differ only in the "眼睛" slot. Its animations are "待机" (1.2 s loop), "移动2" (0.8 s loop), "受击" (0.3 s),
/// "喝奶" (1.0 s, the only one that shows "奶瓶"), "近战" (0.28 s) and "捆绑" (0.8 s loop). Every one of them keys
/// the head's rotation and scale, so the head drops the aim's last turn and mirror as soon as the aim lets go.
/// "SpecialVisual" is the moon slash: bones "root", "身体", "月牙", skin "月牙天冲", animation "animation" (2.4 s).
/// </summary>
public static class HeroSkeletons
{
    public const string RegularPath = "Skeletons/Hero/SpineVisual";
    public const string SpecialPath = "Skeletons/Hero/SpecialVisual";

    public const string Head = "正常头";
    public const string Body = "身体";
    public const string BackArm = "左臂";
    public const string FrontArm = "右臂";
    public const string Cape = "披风";
    public const string Legs = "双腿";
    public const string Eyes = "眼睛";
    public const string Bottle = "奶瓶";
    public const string Crescent = "月牙";

    public const string NormalSkin = "Skyvar";
    public const string ChargeSkin = "激光蓄力";
    public const string FireSkin = "激光发射";
    public const string MoonSlashSkin = "月牙天冲";

    public const string Idle = "待机";
    public const string Move = "移动2";
    public const string Hurt = "受击";
    public const string Milk = "喝奶";
    public const string Melee = "近战";
    public const string Bound = "捆绑";
    public const string MoonSlash = "animation";

    public static void Register(ResourceRegistry resources)
    {
        if (!resources.IsRegistered(RegularPath)) resources.Register(RegularPath, Regular);
        if (!resources.IsRegistered(SpecialPath)) resources.Register(SpecialPath, Special);
    }

    public static SkeletonDataAsset Regular()
    {
        var hip = A.Hip;
        var head = A.HeadCentre;
        var b = new SkeletonBuilder("SpineVisual")
            .Bone("root")
            .Bone(Body, "root", hip.x, hip.y)
            .Bone(Head, Body, head.x, head.y)
            .Bone(BackArm, Body, A.BackShoulder.x, A.BackShoulder.y)
            .Bone(FrontArm, Body, A.FrontShoulder.x, A.FrontShoulder.y)
            .Bone(Cape, Body, A.CapeRoot.x, A.CapeRoot.y)
            .Bone(Legs, Body)
            // back to front
            .Slot(Cape, Cape, Cape)
            .Slot(BackArm, BackArm, BackArm)
            .Slot(Legs, Legs, Legs)
            .Slot(Body, Body, Body)
            .Slot(Head, Head, Head)
            .Slot(Eyes, Head, Eyes)
            .Slot(FrontArm, FrontArm, FrontArm)
            .Slot(Bottle, FrontArm)
            .Skin("default", s => s
                .Region(Cape, A.Get(A.Cape))
                .Region(BackArm, A.Get(A.BackArm))
                .Region(Legs, A.Get(A.Legs))
                .Region(Body, A.Get(A.Torso))
                .Region(Head, A.Get(A.Head))
                .Region(FrontArm, A.Get(A.FrontArm))
                .Region(Bottle, A.Get(A.Bottle), Bottle, A.FrontHand.x, A.FrontHand.y, A.BottleRotation))
            .Skin(NormalSkin, s => s.Region(Eyes, A.Get(A.EyesPlain), x: A.Eye.x, y: A.Eye.y))
            .Skin(ChargeSkin, s => s.Region(Eyes, A.Get(A.EyesCharge), x: A.Eye.x, y: A.Eye.y))
            .Skin(FireSkin, s => s.Region(Eyes, A.Get(A.EyesFire), x: A.Eye.x, y: A.Eye.y));

        // Hover: a slow bob, the cape swaying, arms and legs lagging a little behind.
        b.Animation(Idle, 1.2f, a => HeadKeys(a.Loop())
            .Translate(Body, (0f, 0f, 0f), (0.3f, 0f, 0.08f), (0.6f, 0f, 0f), (0.9f, 0f, -0.08f))
            .Rotate(Cape, (0f, -2f), (0.4f, 6f), (1.0f, -6f))
            .Rotate(BackArm, (0f, 0f), (0.45f, -4f), (0.9f, 2f))
            .Rotate(FrontArm, (0f, 0f), (0.35f, 4f), (0.85f, -2f))
            .Rotate(Legs, (0f, 0f), (0.45f, -4f), (1.0f, 3f)));

        // Flying forwards: leaning in, fist ahead, legs trailing and the cape streaming out behind.
        b.Animation(Move, 0.8f, a => HeadKeys(a.Loop(), (0f, 8f), (0.4f, 10f))
            .Rotate(Body, (0f, -14f), (0.4f, -12f))
            .Translate(Body, (0f, 0f, 0f), (0.2f, 0f, 0.03f), (0.6f, 0f, -0.03f))
            .Rotate(FrontArm, (0f, 100f), (0.4f, 104f))
            .Rotate(BackArm, (0f, -34f), (0.4f, -30f))
            .Rotate(Legs, (0f, -14f), (0.2f, -18f), (0.6f, -10f))
            .Rotate(Cape, (0f, -44f), (0.2f, -36f), (0.4f, -46f), (0.6f, -38f)));

        // Struck: thrown back and up, arms flung, then settling.
        b.Animation(Hurt, 0.3f, a => HeadKeys(a, (0f, 0f), (0.06f, 16f), (0.3f, 0f))
            .Rotate(Body, (0f, 0f), (0.06f, 18f), (0.2f, 8f), (0.3f, 0f))
            .Translate(Body, (0f, 0f, 0f), (0.06f, -0.1f, 0.02f), (0.3f, 0f, 0f))
            .Rotate(BackArm, (0f, 0f), (0.06f, -42f), (0.3f, 0f))
            .Rotate(FrontArm, (0f, 0f), (0.06f, 50f), (0.3f, 0f))
            .Rotate(Legs, (0f, 0f), (0.06f, 12f), (0.3f, 0f))
            .Rotate(Cape, (0f, 0f), (0.06f, 14f), (0.3f, 0f)));

        // Drinking: the bottle comes up to the mouth with the head tilted back, then goes away.
        b.Animation(Milk, 1.0f, a => HeadKeys(a, (0f, 0f), (0.25f, 22f), (0.6f, 26f), (0.8f, 22f), (1.0f, 0f))
            .Attach(Bottle, (0f, Bottle), (1.0f, null))
            .Rotate(FrontArm, (0f, 0f), (0.25f, 148f), (0.5f, 152f), (0.8f, 148f), (1.0f, 0f))
            .Rotate(Body, (0f, 0f), (0.25f, 6f), (0.8f, 6f), (1.0f, 0f))
            .Rotate(BackArm, (0f, 0f), (0.25f, -12f), (1.0f, 0f))
            .Rotate(Cape, (0f, 0f), (0.5f, 5f), (1.0f, 0f)));

        // A right-hand punch: a short wind-up, the fist out at the hit (0.08 s), held, then back.
        b.Animation(Melee, 0.28f, a => HeadKeys(a, (0f, 0f), (0.08f, 8f), (0.17f, 8f), (0.28f, 0f))
            .Rotate(FrontArm, (0f, 0f), (0.03f, -30f), (0.08f, 96f), (0.17f, 96f), (0.28f, 0f))
            .Rotate(Body, (0f, 0f), (0.03f, 4f), (0.08f, -12f), (0.17f, -10f), (0.28f, 0f))
            .Translate(Body, (0f, 0f, 0f), (0.08f, 0.08f, 0f), (0.17f, 0.06f, 0f), (0.28f, 0f, 0f))
            .Rotate(BackArm, (0f, 0f), (0.08f, -36f), (0.28f, 0f))
            .Rotate(Cape, (0f, 0f), (0.08f, -18f), (0.28f, 0f)));

        // Bound: arms pinned to the sides, the body twisting against the grip, legs kicking.
        b.Animation(Bound, 0.8f, a => HeadKeys(a.Loop(), (0f, 6f), (0.2f, -8f), (0.4f, 8f), (0.6f, -6f))
            .Rotate(Body, (0f, -4f), (0.2f, 5f), (0.4f, -5f), (0.6f, 4f))
            .Translate(Body, (0f, 0f, 0f), (0.1f, 0.03f, 0f), (0.3f, -0.03f, 0f), (0.5f, 0.03f, 0.01f), (0.7f, -0.02f, 0f))
            .Rotate(FrontArm, (0f, 10f), (0.2f, 6f), (0.4f, 12f), (0.6f, 6f))
            .Rotate(BackArm, (0f, -10f), (0.2f, -6f), (0.4f, -12f), (0.6f, -6f))
            .Rotate(Legs, (0f, 0f), (0.2f, 12f), (0.4f, -10f), (0.6f, 8f))
            .Rotate(Cape, (0f, 0f), (0.3f, 6f), (0.6f, -5f)));

        return b.BuildAsset();
    }

    /// <summary>The head's rotation (given keys, else held at the setup) and its scale held at the setup.</summary>
    static AnimationBuilder HeadKeys(AnimationBuilder a, params Key[] rotation)
        => a.Rotate(Head, rotation.Length > 0 ? rotation : new Key[] { (0f, 0f) })
            .Scale(Head, (0f, 1f, 1f));

    public static SkeletonDataAsset Special()
    {
        var hand = A.SpecialHand;
        var b = new SkeletonBuilder("SpecialVisual")
            .Bone("root")
            .Bone(Body, "root")
            .Bone(Crescent, Body, hand.x, hand.y)
            .Slot(Body, Body, Body)
            .Slot(Crescent, Crescent, Crescent)
            .Skin(MoonSlashSkin, s => s
                .Region(Body, A.Get(A.SpecialBody))
                .Region(Crescent, A.Get(A.Crescent)));

        var clear = new Color(1f, 1f, 1f, 0f);
        // Fly out into the pose (0.6 s), one bright crescent sweep (1.2 s), return (0.6 s).
        b.Animation(MoonSlash, 2.4f, a => a
            .Rotate(Body, (0f, 0f), (0.6f, -18f), (1.2f, 6f), (1.8f, 14f), (2.4f, 0f))
            .Translate(Body, (0f, 0f, 0f), (0.6f, 0.12f, 0.16f), (1.8f, 0.2f, 0.1f), (2.4f, 0f, 0f))
            .Rotate(Crescent, (0f, 60f), (0.6f, 70f), (1.2f, -70f), (1.8f, -200f), (2.4f, -200f))
            .Scale(Crescent, (0f, 0.5f, 0.5f), (0.6f, 1f, 1f), (1.2f, 1.7f, 1.7f), (1.8f, 1.2f, 1.2f), (2.4f, 0.6f, 0.6f))
            .SlotColor(Crescent, (0f, clear), (0.45f, new Color(1f, 1f, 1f, 0.7f)), (0.6f, Color.white),
                (1.2f, new Color(1f, 1f, 0.92f, 1f)), (1.8f, Color.white), (2.3f, clear), (2.4f, clear)));

        return b.BuildAsset();
    }
}
