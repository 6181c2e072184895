/*
 * Measures what destructible buildings cost when they start and while a street is in play. Run
 * first times one tower by three routes: the tick that starts and cuts it, the balanced cut called
 * directly, and the start after the cut was prepared ahead. Each pass builds a fresh tower and
 * ends with Clear, so pieces do not pile up from pass to pass. The same engine is then filled with
 * buildings, debris and bullets, and whole ticks are measured. Objects are created without naming
 * an engine, so the engine has to be made before them.
 */
using System.Diagnostics;
using Skyvar.Content;
using Skyvar.Engine.Fracture;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>A building cut into its chunks when it starts, and a busy street: standing buildings, flying debris, bullets.</summary>
public sealed class BuildingBench : IBenchmark
{
    public string Name => "Building";

    const int W = 400, H = 800;
    const float Ppu = 64f;
    const float Dt = 1f / 60f;

    /// <summary>
    /// Pixels are stored row by row, y * w + x, and alpha alone decides the outline; the colours
    /// just vary across the picture. The pivot at (0.5, 0) puts an object's position at the middle
    /// of the sprite's bottom edge.
    /// </summary>
    static Sprite MakeSprite(int w, int h, Func<int, int, byte> alpha)
    {
        var tex = new Texture2D(w, h);
        var px = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 3), (byte)(y * 5), 120, alpha(x, y));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), Ppu);
    }

    // A tower with setbacks, a roof antenna and a faint rim, as the street buildings are drawn.
    static byte Tower(int x, int y)
    {
        // Half the width at this height. At y = 600 it is 150, so x = 349 gives d = -1 and is
        // opaque, x = 350 gives 0 and is the faint rim, and x = 351 is empty. From y = 795 up, -1
        // makes d at least 1 even in the middle column, so those rows are empty.
        int half = y < 500 ? 190 : y < 680 ? 150 : y < 760 ? 100 : (y < 795 ? 6 : -1);
        int d = Math.Abs(x - 200) - half;
        if (d < 0) return 255;
        return d == 0 ? (byte)96 : (byte)0;
    }

    /// <summary>
    /// Only assembles the object; the cut comes with the next tick, when the root starts. That lets
    /// callers time the tick apart from the set-up. The body is kinematic, so gravity does not pull
    /// the building down during a run.
    /// </summary>
    static GameObject MakeBuilding(Sprite sprite, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Building") { layer = 6 };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var ds = go.AddComponent<DestructibleSprite>();
        ds.shape = sprite;
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<DestructiblePolygonCollider>();
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<DestructibleMassCalculator>();
        go.AddComponent<DestructibleBuildingRoot>();
        return go;
    }

    /// <summary>
    /// Finds the objects by DestructibleSprite, so it takes the chunks of a cut building along with
    /// any uncut one. The tick after the Destroy calls lets the engine finish with them before the
    /// next pass builds its tower.
    /// </summary>
    static void Clear(Engine engine)
    {
        foreach (var ds in engine.Find.AllOfType<DestructibleSprite>(true)) Object.Destroy(ds.gameObject);
        engine.Tick(Dt);
    }

    public void Run(BenchReport report)
    {
        using var engine = new Engine(new EngineOptions { Seed = 3 });
        PhysicsLayers.ApplyCollisionMatrix();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.orthographicSize = 6f;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var tower = MakeSprite(W, H, Tower);

        // ----- the cut at start -----
        const int rounds = 25, warm = 10;
        var samples = new List<double>();
        var alone = new List<double>();
        int chunks = 0;
        for (int i = 0; i < rounds + warm; i++)
        {
            MakeBuilding(tower, null, Vector3.zero);
            var sw = Stopwatch.StartNew();
            engine.Tick(Dt); // the building's start: its root cuts it and sets the chunks up
            sw.Stop();
            if (i >= warm) samples.Add(sw.Elapsed.TotalMilliseconds);
            // Has to be read before Clear removes the chunks. The report shows the count of the
            // last pass.
            chunks = engine.Find.AllOfType<DestructibleBuildingChunk>(true).Length;
            Clear(engine);

            var ds = MakeBuilding(tower, null, Vector3.zero).GetComponent<DestructibleSprite>();
            // The root is switched off so that the cut is made by the direct call below and not by
            // the building's own start. No tick runs between building the tower and cutting it.
            ds.GetComponent<DestructibleBuildingRoot>().enabled = false;
            sw.Restart();
            BuildingBalancedFractureUtility.TryFracture(ds, 4, false, 3, -1, 0.35f, 0.12f, 8);
            sw.Stop();
            if (i >= warm) alone.Add(sw.Elapsed.TotalMilliseconds);
            Clear(engine);
        }
        report.Figure($"cut a 400x800 building into its chunks at start ({chunks} chunks)", Measure.Median(samples), "ms", 8);
        report.Figure("  of which the balanced cut (8 seedings, masks, kit split)", Measure.Median(alone), "ms");

        // ----- the start of a building whose cut was made ahead of time -----
        var handed = new List<double>();
        for (int i = 0; i < rounds + warm; i++)
        {
            var root = MakeBuilding(tower, null, Vector3.zero);
            // Preparing and waiting both happen before the stopwatch starts, so the sample holds
            // only the tick that takes over finished pieces. Without the wait, the start could
            // meet a cut that is still being made.
            PreparedBuildingCuts.PrepareTemplate(root);
            while (!PreparedBuildingCuts.IsReady(root)) Thread.Sleep(1);
            var sw = Stopwatch.StartNew();
            engine.Tick(Dt); // the building's start: its root hands the prepared pieces over
            sw.Stop();
            if (i >= warm) handed.Add(sw.Elapsed.TotalMilliseconds);
            Clear(engine);
        }
        report.Figure("start of the same building with its cut made ahead (anchor: the cut at start above)", Measure.Median(handed), "ms", 1);

        // ----- a busy street -----
        var streetRoot = new GameObject("Buildings").transform;
        var buildingSprite = MakeSprite(320, 512, (x, y) => 255); // 5 x 8 units, as the office tower
        for (int b = 0; b < 6; b++)
        {
            var container = new GameObject($"BuildingRuntime_Bench_{b + 1:000}");
            container.transform.SetParent(streetRoot, false);
            // Places the buildings 9 units apart, at x = -8, 1, 10, 19, 28 and 37. Each is 5 units
            // wide, which leaves a gap of 4 between neighbours.
            container.transform.position = new Vector3(-8f + b * 9f, -2.5f, 0f);
            container.AddComponent<BuildingRuntimeInstance>().Initialize(3.2f, -100f, 0.25f, 0.25f);
            container.AddComponent<ScreenEntryInvulnerability>().Initialize(camera);
            MakeBuilding(buildingSprite, container.transform, Vector3.zero);
        }
        engine.Tick(Dt); // the six are cut

        // 120 pieces of debris, falling from high up so they are still in the air while measured.
        var chunkSprite = MakeSprite(133, 267, (x, y) => 255);
        // A fixed seed drops the debris at the same places in each run, so figures can be
        // compared.
        var rng = new System.Random(1);
        int pieces = 0;
        // Breaks one chunk at a time and recounts the debris in the engine, since a break may give
        // fewer pieces than asked for. The request shrinks near the end: with 117 pieces present
        // it is Math.Min(6, 3) = 3. The count is read straight after ApplyDamage, with no tick
        // between, so the pieces must exist by then.
        while (pieces < 120)
        {
            var go = new GameObject("Chunk") { layer = 6 };
            go.transform.position = new Vector3(rng.Next(-10, 10), 200f + rng.Next(0, 40), 0f);
            go.AddComponent<SpriteRenderer>().sprite = chunkSprite;
            go.AddComponent<DestructibleSprite>();
            go.AddComponent<PolygonCollider2D>();
            go.AddComponent<DestructiblePolygonCollider>();
            go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            go.AddComponent<DestructibleMassCalculator>();
            var chunk = go.AddComponent<DestructibleBuildingChunk>();
            chunk.Initialize(DestructibleBuildingType.Thick, 1f, 0, 999f, 0, Math.Min(6, 120 - pieces), 3, -1, 5f, 1.5f, 2f, 2f,
                1000f, 0.5f, new Vector2(-180f, 180f), "BuildingDebris", "DebrisRoot");
            chunk.ApplyDamage(1f);
            pieces = engine.Find.AllOfType<BuildingDebrisLifetime>(true).Length;
        }

        // A hero far away, so 40 bullets fly without hitting anything.
        var hero = new GameObject("Hero") { layer = 2 };
        hero.transform.position = new Vector3(0f, -400f, 0f);
        hero.AddComponent<Player>();
        // Spreads the bullets from x = 10 to 29.5 over eight heights, y = -3 to 4. Bullet 9, for
        // example, starts at (14.5, -2).
        for (int i = 0; i < 40; i++)
        {
            var bullet = EnemyBullet.CreateRuntimeBullet(new Vector3(10f + i * 0.5f, -3f + i % 8, 0f));
            bullet.gameObject.layer = 2;
            bullet.Initialize(new Vector2(-1f, 0f), 2f, 8f, 1000f, null);
        }

        // One simulated second passes first, so the starts of the new debris and bullets stay out
        // of the measured frames.
        for (int i = 0; i < 60; i++) engine.Tick(Dt);
        double frameUs = Measure.Microseconds(() => engine.Tick(Dt), 30, rounds: 5, warmup: 20);
        double bytes = Measure.BytesPerCall(() => engine.Tick(Dt), 60, warmup: 10);
        report.Figure("frame: 6 buildings, 120 debris pieces, 40 bullets (game + physics)", frameUs / 1000.0, "ms", 2);
        report.Figure("  allocated per frame after warm-up", bytes, "B", 0);
        // Counted after the measuring, to show how much of the intended load was still there. A
        // drop in these counts would make the frame figures look better than they are.
        report.Note($"live: {engine.Find.AllOfType<BuildingRuntimeInstance>(false).Length} buildings, " +
                    $"{engine.Find.AllOfType<BuildingDebrisLifetime>(false).Length} debris, {engine.Find.AllOfType<EnemyBullet>(false).Length} bullets");
    }
}
