using Skyvar.Engine.Skeletal;
using A = Skyvar.Content.Art.KrovakArt;

namespace Skyvar.Content.Skeletons;

/// <summary>
/// The final boss's skeleton: bones "root", "身体", "头", "下颚", "左臂", "右臂", "胸口"; slots back to front
/// "右臂", "身体", "胸口" (the maw closed, or open as "胸口_开"), "头", "下颚", "左臂"; every piece in the skin
/// "Krovak". Animations: "待机" (2.0 s loop), "受击" (0.4 s), "召唤" (1.0 s), "防御" (1.2 s) and "蓄力触手发射"
/// (0.45 s, ending with the maw open). Each animation keys every bone and the maw, so none inherits a pose left
/// by the one before.
/// </summary>
public static class KrovakSkeleton
{
    public const string Path = "Skeletons/Boss/Krovak";
    public const string SkinName = "Krovak";

    public const string Body = "身体";
    public const string Head = "头";
    public const string Jaw = "下颚";
    public const string FrontArm = "左臂";
    public const string BackArm = "右臂";
    public const string Chest = "胸口";
    public const string ChestOpen = "胸口_开";

    public const string Idle = "待机";
    public const string Hurt = "受击";
    public const string Summon = "召唤";
    public const string Defense = "防御";
    public const string TentacleAttack = "蓄力触手发射";

    static readonly string[] AnimatedBones = { Body, Head, Jaw, FrontArm, BackArm, Chest };

    static readonly Lazy<SkeletonDataAsset> asset = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared, immutable data (one for every engine and copy).</summary>
    public static SkeletonDataAsset Asset => asset.Value;

    public static void Register(ResourceRegistry resources)
    {
        if (!resources.IsRegistered(Path)) resources.Register(Path, () => Asset);
    }

    static SkeletonDataAsset Create()
    {
        var hip = A.HipAt;
        var b = new SkeletonBuilder("Krovak")
            .Bone("root")
            .Bone(Body, "root", hip.x, hip.y)
            .Bone(Chest, Body, A.ChestAt.x - hip.x, A.ChestAt.y - hip.y)
            .Bone(Head, Body, A.HeadAt.x - hip.x, A.HeadAt.y - hip.y)
            .Bone(Jaw, Head, A.JawAt.x - A.HeadAt.x, A.JawAt.y - A.HeadAt.y)
            .Bone(FrontArm, Body, A.FrontShoulderAt.x - hip.x, A.FrontShoulderAt.y - hip.y)
            .Bone(BackArm, Body, A.BackShoulderAt.x - hip.x, A.BackShoulderAt.y - hip.y)
            // back to front
            .Slot(BackArm, BackArm, BackArm)
            .Slot(Body, Body, Body)
            .Slot(Chest, Chest, Chest)
            .Slot(Head, Head, Head)
            .Slot(Jaw, Jaw, Jaw)
            .Slot(FrontArm, FrontArm, FrontArm)
            .Skin(SkinName, s => s
                .Region(BackArm, A.Get(A.BackArm))
                .Region(Body, A.Get(A.Body))
                .Region(Chest, A.Get(A.ChestClosed))
                .Region(Chest, A.Get(A.ChestOpen), ChestOpen)
                .Region(Head, A.Get(A.Head))
                .Region(Jaw, A.Get(A.Jaw))
                .Region(FrontArm, A.Get(A.FrontArm)));

        // Breathing: the chest heaves, the arms sway a little behind it, the jaw works.
        b.Animation(Idle, 2.0f, a => Keys(a.Loop(), closedMaw: true, m =>
        {
            m.Move[Body] = new Key2[] { (0f, 0f, 0f), (1.0f, 0f, -0.06f) };
            m.Scale[Chest] = new Key2[] { (0f, 1f, 1f), (1.0f, 1.06f, 1.06f) };
            m.Rotate[Head] = new Key[] { (0f, 0f), (1.0f, 2.5f) };
            m.Rotate[Jaw] = new Key[] { (0f, 0f), (0.6f, 4f), (1.2f, 0f) };
            m.Rotate[FrontArm] = new Key[] { (0f, 0f), (1.1f, -3f) };
            m.Rotate[BackArm] = new Key[] { (0f, 0f), (1.0f, 3f) };
        }));

        // Flinch: thrown back, head snapped up, arms flung, then settling.
        b.Animation(Hurt, 0.4f, a => Keys(a, closedMaw: true, m =>
        {
            m.Rotate[Body] = new Key[] { (0f, 0f), (0.08f, -6f), (0.4f, 0f) };
            m.Move[Body] = new Key2[] { (0f, 0f, 0f), (0.08f, 0.18f, 0.04f), (0.4f, 0f, 0f) };
            m.Rotate[Head] = new Key[] { (0f, 0f), (0.08f, -12f), (0.4f, 0f) };
            m.Rotate[Jaw] = new Key[] { (0f, 0f), (0.08f, 18f), (0.4f, 0f) };
            m.Rotate[FrontArm] = new Key[] { (0f, 0f), (0.1f, -18f), (0.4f, 0f) };
            m.Rotate[BackArm] = new Key[] { (0f, 0f), (0.1f, 14f), (0.4f, 0f) };
        }));

        // Roar: arms flung up, head thrown back, jaw wide, held, then down again.
        b.Animation(Summon, 1.0f, a => Keys(a, closedMaw: true, m =>
        {
            m.Rotate[FrontArm] = new Key[] { (0f, 0f), (0.25f, -125f), (0.8f, -118f), (1.0f, 0f) };
            m.Rotate[BackArm] = new Key[] { (0f, 0f), (0.25f, 120f), (0.8f, 114f), (1.0f, 0f) };
            m.Rotate[Head] = new Key[] { (0f, 0f), (0.25f, -16f), (0.8f, -14f), (1.0f, 0f) };
            m.Rotate[Jaw] = new Key[] { (0f, 0f), (0.25f, 32f), (0.8f, 30f), (1.0f, 0f) };
            m.Move[Body] = new Key2[] { (0f, 0f, 0f), (0.25f, 0f, 0.14f), (0.8f, 0f, 0.1f), (1.0f, 0f, 0f) };
            m.Rotate[Body] = new Key[] { (0f, 0f), (0.25f, -4f), (0.8f, -3f), (1.0f, 0f) };
        }));

        // Guard: arms crossed over the chest, hunched and lowered, head tucked in.
        b.Animation(Defense, 1.2f, a => Keys(a, closedMaw: true, m =>
        {
            m.Rotate[FrontArm] = new Key[] { (0f, 0f), (0.2f, 72f), (1.0f, 70f), (1.2f, 0f) };
            m.Rotate[BackArm] = new Key[] { (0f, 0f), (0.2f, -58f), (1.0f, -56f), (1.2f, 0f) };
            m.Rotate[Body] = new Key[] { (0f, 0f), (0.2f, 6f), (1.0f, 6f), (1.2f, 0f) };
            m.Move[Body] = new Key2[] { (0f, 0f, 0f), (0.2f, 0f, -0.3f), (1.0f, 0f, -0.28f), (1.2f, 0f, 0f) };
            m.Rotate[Head] = new Key[] { (0f, 0f), (0.2f, 10f), (1.0f, 9f), (1.2f, 0f) };
            m.Move[Head] = new Key2[] { (0f, 0f, 0f), (0.2f, 0f, -0.2f), (1.0f, 0f, -0.2f), (1.2f, 0f, 0f) };
        }));

        // Charge and launch: a lean back, then the chest thrown forward as the maw opens; the last frame holds.
        b.Animation(TentacleAttack, 0.45f, a => Keys(a, closedMaw: false, m =>
        {
            m.Rotate[Body] = new Key[] { (0f, 0f), (0.18f, -5f), (0.45f, 7f) };
            m.Move[Body] = new Key2[] { (0f, 0f, 0f), (0.18f, 0.1f, 0f), (0.45f, -0.18f, 0f) };
            m.Rotate[FrontArm] = new Key[] { (0f, 0f), (0.18f, 8f), (0.45f, -14f) };
            m.Rotate[BackArm] = new Key[] { (0f, 0f), (0.18f, -6f), (0.45f, 12f) };
            m.Rotate[Head] = new Key[] { (0f, 0f), (0.18f, 6f), (0.45f, -10f) };
            m.Rotate[Jaw] = new Key[] { (0f, 0f), (0.45f, 20f) };
            m.Scale[Chest] = new Key2[] { (0f, 1f, 1f), (0.18f, 0.92f, 0.92f), (0.45f, 1.18f, 1.18f) };
        }));

        return b.BuildAsset("Krovak");
    }

    /// <summary>Bone keys by bone; any bone or channel left out is held at its setup pose.</summary>
    sealed class Motion
    {
        public readonly Dictionary<string, Key[]> Rotate = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Key2[]> Move = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Key2[]> Scale = new(StringComparer.Ordinal);
    }

    static AnimationBuilder Keys(AnimationBuilder a, bool closedMaw, Action<Motion> describe)
    {
        var m = new Motion();
        describe(m);
        foreach (var bone in AnimatedBones)
        {
            a.Rotate(bone, m.Rotate.TryGetValue(bone, out var r) ? r : new Key[] { (0f, 0f) });
            a.Translate(bone, m.Move.TryGetValue(bone, out var t) ? t : new Key2[] { (0f, 0f, 0f) });
            a.Scale(bone, m.Scale.TryGetValue(bone, out var s) ? s : new Key2[] { (0f, 1f, 1f) });
        }
        if (closedMaw) a.Attach(Chest, (0f, Chest));
        else a.Attach(Chest, (0f, Chest), (0.2f, ChestOpen));
        return a;
    }
}
