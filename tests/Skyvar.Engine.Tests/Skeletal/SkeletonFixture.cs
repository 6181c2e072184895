using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

/// <summary>Small rigs and a scene holding the waving arm.</summary>
internal static class Rigs
{
    public static readonly Sprite Unit = TestSkeletons.Solid("Unit", Color.white, 64, 64, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Bone "b" with setup x 1, y 2, rotation 10, scale (2, 3) under "root"; slot "s" on it showing "a"
    /// (skin "default" also has "b"). Animations:
    /// "probe" (1 s): rotate (0.2, 10), step (0.6, 50), (1, 90); translate (0, 0, 0) → (1, 2, −4);
    ///   scale (0, 1, 1) → (1, 3, 0.5); colour white → black; attachment "a" then "b" from 0.5.
    /// "once" (1 s): events "begin" at 0, "mid" at 0.5, "last" at 1. "cycle" (1 s): events "tick" at 0, "mid" at 0.5.
    /// "other" (0.5 s): event "go" at 0. "still" (0 s).
    /// </summary>
    public static SkeletonData Probe() => new SkeletonBuilder("Probe")
        .Bone("root")
        .Bone("b", "root", x: 1f, y: 2f, rotation: 10f, scaleX: 2f, scaleY: 3f)
        .Slot("s", "b", "a")
        .Skin("default", s => s.Region("s", Unit, "a").Region("s", Unit, "b", width: 2f))
        .Animation("probe", 1f, a => a
            .Rotate("b", (0.2f, 10f), Key.Step(0.6f, 50f), (1f, 90f))
            .Translate("b", (0f, 0f, 0f), (1f, 2f, -4f))
            .Scale("b", (0f, 1f, 1f), (1f, 3f, 0.5f))
            .SlotColor("s", (0f, Color.white), (1f, Color.black))
            .Attach("s", (0f, "a"), (0.5f, "b")))
        .Animation("once", 1f, a => a.Event(0f, "begin").Event(0.5f, "mid").Event(1f, "last"))
        .Animation("cycle", 1f, a => a.Event(0.5f, "mid").Event(0f, "tick"))
        .Animation("other", 0.5f, a => a.Event(0f, "go").Rotate("b", (0f, 0f)))
        .Animation("still", 0f, a => { })
        .Build();

    /// <summary>Records the state's notices as "start:once", "complete:once", "end:once", "event:once:mid".</summary>
    public static List<string> Watch(AnimationState state)
    {
        var log = new List<string>();
        state.Start += e => log.Add("start:" + e.Animation.Name);
        state.Complete += e => log.Add("complete:" + e.Animation.Name);
        state.End += e => log.Add("end:" + e.Animation.Name);
        state.Event += (e, ev) => log.Add("event:" + e.Animation.Name + ":" + ev.Name);
        return log;
    }

    /// <summary>Steps a state in equal slices.</summary>
    public static void Run(AnimationState state, float seconds, float dt)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) state.Update(dt);
    }
}

/// <summary>An engine with the waving arm on an object "Arm", the child of a root "Holder" at the origin.</summary>
internal sealed class ArmScene : IDisposable
{
    public readonly TestEngine T = new();
    public readonly SkeletonDataAsset Asset = TestSkeletons.WavingArm();
    public GameObject Holder, Go;
    public SkeletonAnimation Anim;
    public MeshRenderer Renderer;

    public ArmScene(string animation = null, bool loop = false, bool withData = true)
    {
        Holder = new GameObject("Holder");
        Go = new GameObject("Arm");
        Go.transform.SetParent(Holder.transform, false);
        Go.SetActive(false);
        Anim = Go.AddComponent<SkeletonAnimation>();
        Renderer = Go.GetComponent<MeshRenderer>();
        if (withData) Anim.skeletonDataAsset = Asset;
        Anim.AnimationName = animation;
        Anim.loop = loop;
        Go.SetActive(true);
    }

    public Skeleton Skeleton => Anim.Skeleton;

    public DrawList Draw()
    {
        var list = new DrawList();
        Renderer.Emit(list, 0);
        return list;
    }

    public void Dispose() => T.Dispose();
}
