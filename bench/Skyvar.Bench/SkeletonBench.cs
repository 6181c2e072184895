/*
 * Measures the cost of one animated skeleton per frame. BuildRig makes the skeleton asset in code,
 * Run attaches it to a game object with two looping tracks, and the local Frame function steps the
 * animation and emits the quads into a reused draw list. Time and allocation are measured on that
 * same function, one after the other, so the animation carries on between them.
 */
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Bench;

/// <summary>
/// One skeleton of 30 bones and 30 slots with two looping tracks: the frame step (advance, apply, local
/// update, world transforms) plus drawing its quads.
/// </summary>
public sealed class SkeletonBench : IBenchmark
{
    public string Name => "Skeleton";

    public void Run(BenchReport report)
    {
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 1 });
        engine.MakeCurrent();
        var asset = BuildRig();
        var go = new GameObject("Rig");
        // Kept inactive until the asset, animation name and loop flag are set, so that activation
        // finds them in place.
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = asset;
        anim.AnimationName = "body";
        anim.loop = true;
        go.SetActive(true);
        anim.AnimationState.SetAnimation(1, "overlay", true);
        var head = anim.Skeleton.FindBone("b7");
        // Adds a user callback to each step, which turns one bone by 5 degrees.
        anim.UpdateLocal += _ => head.Rotation += 5f;
        go.transform.localScale = new Vector3(-1f, 1f, 1f);
        var renderer = go.GetComponent<MeshRenderer>();
        var list = new DrawList();

        void Frame()
        {
            anim.Step(1f / 60f);
            // Without clearing, quads would pile up over the calls, and the count noted at the end
            // would not be that of one frame.
            list.Clear();
            renderer.Emit(list, 0);
        }

        double us = Measure.Microseconds(Frame, 20000);
        double bytes = Measure.BytesPerCall(Frame, 20000);
        report.Figure("30 bones, 30 slots, 2 tracks: step + world + emit", us, "µs", 30);
        report.Figure("allocated per frame", bytes, "B", 0);
        report.Note($"quads drawn per frame: {list.itemCount}");
    }

    static SkeletonDataAsset BuildRig()
    {
        // One atlas texture, one 16 × 16 region per part.
        var tex = new Texture2D(128, 64) { name = "BenchAtlas" };
        var b = new SkeletonBuilder("Bench").Bone("root");
        for (int i = 0; i < 30; i++)
        {
            // Regions fill the atlas in rows of eight: i = 9 gives x = 16, y = 16. The last, i =
            // 29, ends at y = 64, the texture's height.
            var sprite = Sprite.Create(tex, new Rect(i % 8 * 16, i / 8 * 16, 16, 16), new Vector2(0f, 0.5f), 64f);
            // The parts form a binary tree: b1 and b2 hang from b0, and b7 from b3. A parent is
            // added before its children.
            string parent = i == 0 ? "root" : "b" + ((i - 1) / 2);
            b.Part("b" + i, parent, sprite, x: 0.25f, rotation: i % 3 * 15f);
        }
        b.Skin("default", s => { for (int i = 0; i < 30; i += 6) s.Region("b" + i, null, "alt" + i, width: 0.2f, height: 0.2f); });
        b.Animation("body", 1f, a =>
        {
            a.Loop();
            for (int i = 0; i < 30; i++)
            {
                a.Rotate("b" + i, (0f, 0f), (0.33f, 20f + i), Key.Step(0.66f, -10f));
                if (i % 3 == 0) a.Translate("b" + i, (0f, 0f, 0f), (0.5f, 0.05f, 0.1f));
            }
            a.Event(0.25f, "step").Event(0.75f, "step");
        });
        b.Animation("overlay", 0.7f, a =>
        {
            a.Loop();
            for (int i = 0; i < 30; i += 3)
            {
                a.Scale("b" + i, (0f, 1f, 1f), (0.35f, 1.2f, 0.8f));
                // Tints the slot after the scaled bone. The last i is 27, so the highest name is
                // b28, which exists.
                a.SlotColor("b" + (i + 1), (0f, Color.white), (0.35f, new Color(1f, 0.5f, 0.5f, 0.8f)));
            }
            // The step of 6 must match the skin loop above, which defines the alt regions that
            // these keys switch to.
            for (int i = 0; i < 30; i += 6) a.Attach("b" + i, (0f, "b" + i), (0.3f, "alt" + i), (0.5f, "b" + i));
        });
        return b.BuildAsset();
    }
}
