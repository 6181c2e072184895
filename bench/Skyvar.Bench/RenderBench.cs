/*
 * Times BuildDrawList on one engine as its scene is made harder in stages: unchanged sprites, some
 * sorting orders rewritten, all orders changed, runs merged, then lines and particles added. The
 * stages share the scene and the random generator, so each figure depends on what ran before it.
 * Moving a stage changes the load of those after it. The last figures time a whole Tick instead of
 * the draw list alone.
 */
namespace Skyvar.Bench;

/// <summary>Building and sorting the frame's draw list.</summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "Render";

    public void Run(BenchReport report)
    {
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 1 });
        // The fixed seed gives the same scene on each run. The shuffle stage below draws from this
        // generator too, so adding or reordering draws changes both.
        var rng = new System.Random(7);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();

        var textures = Enumerable.Range(0, 4).Select(i => new Texture2D(32, 32) { name = "T" + i }).ToArray();
        var sprites = textures.Select(t => Sprite.Create(t, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f)).ToArray();
        // Filled in creation order, ten per actor with the root first, so indexes 0, 10, 20 and so
        // on are the actor roots.
        var renderers = new List<SpriteRenderer>();
        // 200 actors of ten sprites each, nested two deep, spread over the layers like a busy level.
        for (int a = 0; a < 200; a++)
        {
            // Each actor has 1 root, 3 limbs and 6 parts, which makes 200 × 10 = 2,000 renderers.
            var root = NewSprite("Actor" + a, null);
            for (int c = 0; c < 3; c++)
            {
                var limb = NewSprite("Limb", root.transform);
                for (int g = 0; g < 2; g++) NewSprite("Part", limb.transform);
            }
        }

        SpriteRenderer NewSprite(string name, Transform parent)
        {
            var go = new GameObject(name);
            if (parent != null) go.transform.SetParent(parent, false);
            // The upper bound of Next is exclusive: x runs from -9.00 to 8.99, y from -5.00 to
            // 4.99, and z is 0, 0.5 or 1, each relative to the parent.
            go.transform.localPosition = new Vector3(rng.Next(-900, 900) / 100f, rng.Next(-500, 500) / 100f, rng.Next(0, 3) * 0.5f);
            go.transform.localRotation = Quaternion.Euler(0f, 0f, rng.Next(0, 360));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[rng.Next(sprites.Length)];
            sr.sortingLayerID = rng.Next(0, 5);
            sr.sortingOrder = rng.Next(-100, 100);
            renderers.Add(sr);
            return sr;
        }

        engine.Tick(1f / 60f);
        Action build = () => engine.BuildDrawList();
        report.Note($"{renderers.Count} sprite renderers, {engine.BuildDrawList().itemCount} items");
        // Measure returns microseconds, so dividing by 1000 gives the milliseconds that the target
        // is stated in.
        report.Figure("build and sort, steady state", Measure.Microseconds(build, 200) / 1000.0, "ms", 0.3);
        report.Figure("bytes allocated per build", Measure.BytesPerCall(build, 200), "B", 0);

        // Depth sorting rewrites every actor's order each frame.
        int frame = 0;
        // The frame counter is captured and keeps rising across the timing and allocation runs, so
        // each call writes different orders from the call before.
        Action resort = () =>
        {
            frame++;
            // Touches the 200 actor roots alone. The result stays within -100 to 99: for i = 10
            // and frame = 1 it is 71 - 100 = -29. A root's order rises by one per frame and wraps
            // from 99 to -100.
            for (int i = 0; i < renderers.Count; i += 10) renderers[i].sortingOrder = (i * 7 + frame) % 200 - 100;
            engine.BuildDrawList();
        };
        report.Figure("build with 200 orders rewritten per frame", Measure.Microseconds(resort, 200) / 1000.0, "ms", 0.3);
        report.Figure("bytes allocated per rewritten build", Measure.BytesPerCall(resort, 200), "B", 0);

        // The worst case (a scene load, a shuffle): nothing is where it was.
        Action shuffled = () =>
        {
            // The 2,000 random draws and assignments are part of the timed action, so the figure
            // holds more than the build and its sort.
            for (int i = 0; i < renderers.Count; i++) renderers[i].sortingOrder = rng.Next(-100, 100);
            engine.BuildDrawList();
        };
        report.Figure("build with every order changed (full sort)", Measure.Microseconds(shuffled, 100) / 1000.0, "ms");

        // Each call builds the list again before merging, so the figure covers both steps. The
        // orders are those left by the last shuffle.
        Action merged = () => engine.BuildDrawList().MergeAdjacent();
        report.Figure("build plus merge of same-texture runs", Measure.Microseconds(merged, 200) / 1000.0, "ms");
        report.Note($"items after merging: {engine.BuildDrawList().MergeAdjacent()}");

        // Lines and particles on top: 50 bent beams and 20 emitters of 100 particles.
        for (int i = 0; i < 50; i++)
        {
            var lr = new GameObject("Beam").AddComponent<LineRenderer>();
            lr.SetPositions(new[] { new Vector3(-5f, i * 0.1f, 0f), new Vector3(0f, i * 0.1f + 1f, 0f), new Vector3(5f, i * 0.1f, 0f), new Vector3(6f, 2f, 0f) });
            lr.numCornerVertices = 8;
            lr.numCapVertices = 8;
            lr.widthMultiplier = 0.2f;
        }
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Emitter");
            // The emitter stays inactive until its limit, lifetime and burst are set, so it
            // doesn't start with default settings.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.maxParticles = 100;
            // The lifetime must outlast the measurement. The tick figures below advance about
            // 1,700 frames, some 28 seconds at 60 per second, so particles born at the start don't
            // expire midway.
            ps.main.startLifetime = 100f;
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 100) });
            go.SetActive(true);
        }
        // The bursts are due at time 0, so a frame has to pass before the particles can be part of
        // the measured build.
        engine.Tick(1f / 60f);
        report.Figure("build with 50 lines and 2,000 particles added", Measure.Microseconds(build, 200) / 1000.0, "ms");
        report.Figure("bytes allocated per build with lines and particles", Measure.BytesPerCall(build, 200), "B", 0);
        Action tick = () => engine.Tick(1f / 60f);
        report.Figure("frame tick with 20 emitters simulating", Measure.Microseconds(tick, 200) / 1000.0, "ms");
        report.Figure("bytes allocated per tick", Measure.BytesPerCall(tick, 200), "B", 0);
    }
}
