using Skyvar.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Category = nkast.Aether.Physics2D.Dynamics.Category;

namespace Skyvar.Bench;

/// <summary>
/// A debris-heavy fixed step beside raw Aether doing the same work (same shapes and filter), so the ratio
/// shows what the facade costs; and the convex split the fracture kit leans on. Queries: PhysicsQueryBench.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "Physics";

    public void Run(BenchReport report)
    {
        DebrisStep(report);
        ConvexSplit(report);
    }

    /// <summary>A chunk outline as the kit makes them: a ragged ring of corners, with window holes.</summary>
    static void ConvexSplit(BenchReport report)
    {
        foreach (int corners in new[] { 60, 300 })
        {
            var rnd = new System.Random(corners);
            var src = new ShapeData();
            src.BeginPolygon(corners + 16);
            for (int i = 0; i < corners; i++)
            {
                double a = 2 * Math.PI * i / corners, r = 3.0 + rnd.NextDouble() * 0.8;
                src.AddPoint((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
            }
            src.EndPath();
            for (int h = 0; h < 4; h++)
            {
                float x = -1.5f + (h % 2) * 2f, y = -1.5f + (h / 2) * 2f;
                src.AddPoint(x, y); src.AddPoint(x, y + 0.6f); src.AddPoint(x + 0.6f, y + 0.6f); src.AddPoint(x + 0.6f, y);
                src.EndPath();
            }
            src.EndPolygon();
            var parts = new ShapeData();
            ConvexDecomposer.Decompose(src, parts);
            // A long warm-up: the measured code is the fully optimised one.
            double us = Measure.Microseconds(() => ConvexDecomposer.Decompose(src, parts), 20, warmupMilliseconds: 400);
            report.Figure($"convex split of a {corners}-corner outline with 4 holes ({parts.pathCount} parts)", us / 1000.0, "ms");
        }
    }

    // ----- a debris step -----

    static readonly Vector2[] Chunk =
    {
        new(0, 0), new(0.6f, -0.1f), new(0.9f, 0.3f), new(0.5f, 0.4f), new(0.7f, 0.8f), new(0.2f, 0.9f), new(-0.2f, 0.5f),
    };

    static void DebrisStep(BenchReport report)
    {
        // A first, unreported run lets the JIT finish with both engines; cold steps are several times slower.
        DebrisStep(null, actors: 60, warm: 200);
        DebrisStep(report, actors: 0);
        DebrisStep(report, actors: 60);
    }

    /// <summary>
    /// The game's debris rules: debris (layer 8) touches the ground (9) and actors (7) only; props sit on
    /// "Building" (6). Raw Aether gets the same filter as categories. Actors are kinematic trigger boxes moved
    /// by transform writes, which only our trigger pass handles, so that variant has no raw counterpart.
    /// Steps are timed in pairs (ours, then Aether's, the order alternating), first while the debris lands,
    /// then, without actors, once every body in both worlds has gone to sleep.
    /// </summary>
    static void DebrisStep(BenchReport report, int actors, int warm = 10)
    {
        const int debris = 300, statics = 200, measured = 60;
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 3 });
        Physics2D.SetLayerCollisionMask(8, (1 << 9) | (1 << 7));
        var aether = new AWorld(new AVec(0f, -9.81f));
        const Category groundCat = Category.Cat2, debrisCat = Category.Cat3, propCat = Category.Cat4;
        var rnd = new System.Random(11);

        Twin.Box(aether, "StreetGround", 0, -3, 80, 1, layer: 9).raw.CollisionCategories = groundCat;
        for (int i = 1; i < statics; i++)
            Twin.Box(aether, "Prop" + i, -38f + (i % 40) * 1.9f, -2.3f + (i / 40) * 0.05f, 0.4f, 0.4f, layer: 6).raw.CollisionCategories = propCat;
        var movers = new Transform[actors];
        for (int i = 0; i < actors; i++)
        {
            var go = new GameObject("Actor" + i) { layer = 7 };
            go.transform.position = new Vector3(-30f + i, -2f, 0);
            go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(0.6f, 1.2f);
            movers[i] = go.transform;
        }

        var parts = new ShapeData();
        var local = new ShapeData();
        local.BeginPolygon(Chunk.Length);
        foreach (var v in Chunk) local.AddPoint(v.x, v.y);
        local.EndPath();
        local.EndPolygon();
        ConvexDecomposer.Decompose(local, parts);
        int hits = 0;
        var ourBodies = new Rigidbody2D[debris];
        for (int i = 0; i < debris; i++)
        {
            float x = -30f + (i % 60) * 1.0f + (float)rnd.NextDouble() * 0.3f, y = 0.5f + (i / 60) * 1.3f;
            float vx = (float)rnd.NextDouble() * 4f - 2f, spin = (float)rnd.NextDouble() * 360f - 180f;
            var go = new GameObject("Debris" + i) { layer = 8 };
            go.transform.position = new Vector3(x, y, 0);
            var pc = go.AddComponent<PolygonCollider2D>();
            pc.SetPath(0, Chunk);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.linearVelocity = new Vector2(vx, 0);
            rb.angularVelocity = spin;
            ourBodies[i] = rb;
            go.AddComponent<DebrisCounter>().onHit = () => hits++;

            var b = aether.CreateBody(new AVec(x, y), 0f, ABodyType.Dynamic);
            for (int p = 0; p < parts.pathCount; p++)
            {
                var verts = new AVertices();
                for (int k = parts.starts[p]; k < parts.starts[p + 1]; k++) verts.Add(new AVec(parts.xs[k], parts.ys[k]));
                var f = new AFixture(new APolygon(verts, 1f));
                b.Add(f); // Aether throws when a filter is set on a fixture that has no body yet
                f.CollisionCategories = debrisCat;
                f.CollidesWith = groundCat;
            }
            b.LinearVelocity = new AVec(vx, 0);
            b.AngularVelocity = spin * MathF.PI / 180f;
        }

        var physics = engine.Physics;
        const float dt = 0.02f;
        Action stepOurs = () => physics.Step(dt), stepRaw = () => aether.Step(dt);
        var ours = new double[measured];
        var theirs = new double[measured];
        var ratios = new double[measured];
        long allocated = 0, rawAllocated = 0;
        for (int i = 0; i < warm + measured; i++)
        {
            MoveActors(movers);
            SideBySide.Once(stepOurs, stepRaw, (i & 1) == 0, out double o, out double t, out long ob, out long tb);
            if (i < warm) continue;
            ours[i - warm] = o; theirs[i - warm] = t; ratios[i - warm] = o / t;
            allocated += ob; rawAllocated += tb;
        }
        if (report == null) return;
        string what = actors > 0 ? $", {actors} moving trigger actors" : "";
        report.Note($"{debris} dynamic debris ({parts.pathCount} convex parts each) + {statics} static colliders{what}");
        report.Figure($"physics step while debris lands ({debris} moving + {statics} static{(actors > 0 ? $" + {actors} actors" : "")})", Measure.Median(ours), "ms", 1);
        report.Figure("raw Aether step, same bodies and filter", Measure.Median(theirs), "ms");
        report.Figure("physics step while debris lands: ours / raw Aether", Measure.Median(ratios), "x", actors > 0 ? null : 1.15);
        report.Figure("physics step: allocated while debris lands (pools filling)", allocated / (double)measured, "B");
        report.Figure("raw Aether step: allocated while debris lands", rawAllocated / (double)measured, "B");

        // Later, with the pools warm and the debris at rest: what a step still allocates, and what it costs.
        for (int i = 0; i < 4000 && (i < 1500 || AwakeOurs(ourBodies) + AwakeRaw(aether) > 0); i++)
        {
            MoveActors(movers); physics.Step(dt); aether.Step(dt);
        }
        int awakeOurs = AwakeOurs(ourBodies), awakeRaw = AwakeRaw(aether);
        const int quiet = 200;
        var qOurs = new double[quiet];
        var qTheirs = new double[quiet];
        var qRatios = new double[quiet];
        long steadyOurs = 0, steadyRaw = 0;
        for (int i = 0; i < quiet; i++)
        {
            MoveActors(movers);
            SideBySide.Once(stepOurs, stepRaw, (i & 1) == 0, out qOurs[i], out qTheirs[i], out long ob, out long tb);
            qRatios[i] = qOurs[i] / qTheirs[i];
            steadyOurs += ob; steadyRaw += tb;
        }
        report.Note($"{hits} collision enter callbacks; at rest: {awakeOurs} of our bodies awake, {awakeRaw} of Aether's");
        report.Figure("physics step, steady: allocated beyond Aether's own", (steadyOurs - steadyRaw) / (double)quiet, "B", 0);
        report.Figure("raw Aether step, steady: allocated", steadyRaw / (double)quiet, "B");
        if (actors > 0) return;
        report.Figure("physics step, every body asleep", Measure.Median(qOurs) * 1000.0, "us");
        report.Figure("raw Aether step, every body asleep", Measure.Median(qTheirs) * 1000.0, "us");
        report.Figure("physics step, every body asleep: ours / raw Aether", Measure.Median(qRatios), "x", 2);
    }

    static int AwakeOurs(Rigidbody2D[] bodies)
    {
        int n = 0;
        foreach (var rb in bodies) if (rb.aether != null && rb.aether.Awake) n++;
        return n;
    }

    static int AwakeRaw(AWorld world)
    {
        int n = 0;
        foreach (var b in world.BodyList) if (b.BodyType == ABodyType.Dynamic && b.Awake) n++;
        return n;
    }

    // Actors walk right and wrap around, so trigger pairs with the debris keep starting and ending.
    static void MoveActors(Transform[] movers)
    {
        for (int a = 0; a < movers.Length; a++)
        {
            var p = movers[a].position;
            float x = p.x + 0.03f;
            // Subtracting the full span of 60 keeps the spacing: an actor at 29.99 moves to 30.02
            // and reappears at -29.98.
            if (x > 30f) x -= 60f;
            movers[a].position = new Vector3(x, p.y, p.z);
        }
    }

    sealed class DebrisCounter : Behaviour
    {
        public Action onHit;
        /// <summary>
        /// The null check covers a component whose onHit is not set; DebrisStep assigns it only
        /// after AddComponent has returned.
        /// </summary>
        protected override void OnCollisionEnter2D(Collision2D collision) => onHit?.Invoke();
    }
}
