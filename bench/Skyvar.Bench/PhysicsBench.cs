/*
 * Compares the engine's physics layer with the Aether library it is built on by giving both the
 * same shapes and the same work. Two ray tests fill an engine and a raw Aether world side by side,
 * one with a dense row and one with scattered colliders; the debris test steps both worlds in
 * turn; a last test times the convex split alone, with no raw counterpart. The ratios hold only
 * while both sides stay identical, so a change to a shape, position, filter or random draw on one
 * side must be made on the other too.
 */
using System.Diagnostics;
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
/// Ray casts through many colliders and a debris-heavy fixed step, each beside raw Aether doing the same
/// work (same shapes; the ray's hits sorted by distance too), so the ratio shows what the facade costs.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "Physics";

    public void Run(BenchReport report)
    {
        RaycastThroughAll(report);
        RaycastSparse(report);
        DebrisStep(report);
        ConvexSplit(report);
    }

    /// <summary>A chunk outline as the kit makes them: a ragged ring of corners, with window holes.</summary>
    static void ConvexSplit(BenchReport report)
    {
        foreach (int corners in new[] { 60, 300 })
        {
            // Seeding with the corner count gives the same ragged outline on each run.
            var rnd = new System.Random(corners);
            var src = new ShapeData();
            // The extra 16 points are the four holes with four corners each.
            src.BeginPolygon(corners + 16);
            for (int i = 0; i < corners; i++)
            {
                // The angle only grows and the radius stays between 3.0 and 3.8, so the ring is
                // counter-clockwise and cannot cross itself, however ragged it gets.
                double a = 2 * Math.PI * i / corners, r = 3.0 + rnd.NextDouble() * 0.8;
                src.AddPoint((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
            }
            src.EndPath();
            for (int h = 0; h < 4; h++)
            {
                // The holes' lower left corners are at -1.5 or 0.5 on both axes. Their farthest
                // point lies about 2.12 from the centre, well inside the ring, and their corners
                // run clockwise, against the outline.
                float x = -1.5f + (h % 2) * 2f, y = -1.5f + (h / 2) * 2f;
                src.AddPoint(x, y); src.AddPoint(x, y + 0.6f); src.AddPoint(x + 0.6f, y + 0.6f); src.AddPoint(x + 0.6f, y);
                src.EndPath();
            }
            src.EndPolygon();
            var parts = new ShapeData();
            // One untimed split first. The timed calls write to the same parts object, and its
            // pathCount is read for the label after the last of them.
            ConvexDecomposer.Decompose(src, parts);
            double us = Timed(() => ConvexDecomposer.Decompose(src, parts), 20);
            report.Figure($"convex split of a {corners}-corner outline with 4 holes ({parts.pathCount} parts)", us / 1000.0, "ms");
        }
    }

    /// <summary>Runs the action for a while first, so the measured code is the fully optimised one.</summary>
    static double Timed(Action action, int iterations)
    {
        // The clock is looked at between calls, so the action runs at least once and a slow one
        // may go past the 400 ms.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 400) action();
        return Measure.Microseconds(action, iterations);
    }

    // ----- ray casts -----

    static void RaycastThroughAll(BenchReport report)
    {
        // Not named again below, yet it must live until the method ends: the objects and the
        // Physics2D calls work on it without being handed it.
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 1 });
        var aether = new AWorld(AVec.Zero);
        for (int i = 0; i < 500; i++)
        {
            // Boxes are 0.3 wide and 0.5 apart, so they do not overlap. Their centres stray at
            // most 0.15 from y = 0 while they reach 0.5 up and down, so the ray along the axis
            // crosses all 500.
            float x = 1f + i * 0.5f, y = (i % 7) * 0.05f - 0.15f;
            var go = new GameObject("Box" + i);
            go.transform.position = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 1f);
            var b = aether.CreateBody(new AVec(x, y), 0f, ABodyType.Static);
            b.CreateRectangle(0.3f, 1f, 1f, AVec.Zero);
        }
        // Larger than the 500 boxes, so the buffer does not cut the result short.
        var buffer = new RaycastHit2D[512];
        int hits = Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer);
        report.Note($"ray through a row of 500 boxes: {hits} hits");
        double allocating = Timed(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right), 400);
        double ours = Timed(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer), 400);
        double bytes = Measure.BytesPerCall(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer), 200);
        var raw = new RawRay(aether);
        // Aether takes two end points. The far one at 1000 lies well past the last box, which ends
        // near x = 250.65.
        int rawHits = raw.Cast(new AVec(0, 0), new AVec(1000, 0));
        double theirs = Timed(() => raw.Cast(new AVec(0, 0), new AVec(1000, 0)), 400);
        report.Figure("RaycastAll, 500 hits, reused buffer", ours, "us", 20);
        report.Figure("RaycastAll, 500 hits, reused buffer: allocated", bytes, "B/cast", 0);
        report.Figure("RaycastAll, 500 hits, fresh array", allocating, "us");
        report.Figure($"raw Aether RayCast + sort, {rawHits} hits", theirs, "us");
        report.Figure("ours / raw Aether", ours / theirs, "x");
    }

    static void RaycastSparse(BenchReport report)
    {
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 2 });
        var aether = new AWorld(AVec.Zero);
        var rnd = new System.Random(7);
        for (int i = 0; i < 500; i++)
        {
            // The x draw comes before the y draw, and both worlds use the same pair, so the
            // scatter is identical on both sides and on each run.
            float x = (float)rnd.NextDouble() * 60f - 30f, y = (float)rnd.NextDouble() * 20f - 10f;
            var go = new GameObject("C" + i);
            go.transform.position = new Vector3(x, y, 0);
            // Every third shape is a circle of radius 0.4, as wide as the 0.8 boxes.
            bool circle = i % 3 == 0;
            if (circle) go.AddComponent<CircleCollider2D>().radius = 0.4f;
            else go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            var b = aether.CreateBody(new AVec(x, y), 0f, ABodyType.Static);
            if (circle) b.CreateCircle(0.4f, 1f);
            else b.CreateRectangle(0.8f, 0.8f, 1f, AVec.Zero);
        }
        var buffer = new RaycastHit2D[512];
        // Starts on the left border of the scatter and runs 60 units to the right border. The
        // engine takes a direction and a length, the raw cast the matching end point.
        var from = new Vector2(-30, -0.3f);
        int hits = Physics2D.RaycastAll(from, Vector2.right, buffer, 60f);
        double ours = Timed(() => Physics2D.RaycastAll(from, Vector2.right, buffer, 60f), 1000);
        double bytes = Measure.BytesPerCall(() => Physics2D.RaycastAll(from, Vector2.right, buffer, 60f), 200);
        var raw = new RawRay(aether);
        int rawHits = raw.Cast(new AVec(from.x, from.y), new AVec(from.x + 60f, from.y));
        double theirs = Timed(() => raw.Cast(new AVec(from.x, from.y), new AVec(from.x + 60f, from.y)), 1000);
        // Printing both counts shows whether the two sides found the same number of colliders.
        report.Note($"ray across 500 scattered colliders: {hits} hits (Aether {rawHits})");
        report.Figure("RaycastAll among 500, few hits, reused buffer", ours, "us", 20);
        report.Figure("RaycastAll among 500, few hits: allocated", bytes, "B/cast", 0);
        report.Figure("raw Aether RayCast + sort, same ray", theirs, "us");
        report.Figure("ours / raw Aether", ours / theirs, "x");
    }

    /// <summary>Aether's ray cast collecting every fixture on the ray, then sorted by fraction.</summary>
    sealed class RawRay
    {
        readonly AWorld world;
        /// <summary>
        /// Parallel arrays: the fraction and the fixture of one hit share an index. They are
        /// allocated once, like the callback, so a cast does not add garbage from this class to the
        /// timing.
        /// </summary>
        readonly float[] fractions = new float[1024];
        readonly AFixture[] fixtures = new AFixture[1024];
        readonly nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate callback;
        int count;

        public RawRay(AWorld w)
        {
            world = w;
            callback = (f, p, n, fraction) =>
            {
                // Hits beyond the 1,024 slots are dropped, which 500 colliders cannot reach.
                if (count < fractions.Length) { fractions[count] = fraction; fixtures[count] = f; count++; }
                // Returning 1 tells Aether to carry on with the ray at full length. A smaller
                // value would clip it and lose the hits behind.
                return 1f;
            };
        }

        public int Cast(AVec a, AVec b)
        {
            // Resetting the count is enough. Old entries stay in the arrays, but only the first
            // count slots are sorted and meant to be read.
            count = 0;
            world.RayCast(callback, a, b);
            // Sorts by fraction and moves the fixtures along, so nearest comes first, the same
            // order of work the engine's cast has to deliver.
            Array.Sort(fractions, fixtures, 0, count);
            return count;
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
    /// </summary>
    static void DebrisStep(BenchReport report, int actors, int warm = 10)
    {
        const int debris = 300, statics = 200, measured = 60;
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 3 });
        Physics2D.SetLayerCollisionMask(8, (1 << 9) | (1 << 7));
        var aether = new AWorld(new AVec(0f, -9.81f));
        // Two fixtures touch only if both filters agree. Debris accepts the ground category alone,
        // so it passes through props and other debris even though those fixtures keep their
        // default mask.
        const Category groundCat = Category.Cat2, debrisCat = Category.Cat3, propCat = Category.Cat4;
        var rnd = new System.Random(11);

        var groundGo = new GameObject("StreetGround") { layer = 9 };
        groundGo.transform.position = new Vector3(0, -3, 0);
        groundGo.AddComponent<BoxCollider2D>().size = new Vector2(80, 1);
        var gf = aether.CreateBody(new AVec(0, -3), 0f, ABodyType.Static).CreateRectangle(80, 1, 1f, AVec.Zero);
        gf.CollisionCategories = groundCat;
        // Starts at 1 because the ground is the first of the 200 static colliders. The first row
        // of props has its underside at -2.3 - 0.2 = -2.5, exactly on top of the ground, and each
        // later row is 0.05 higher.
        for (int i = 1; i < statics; i++)
        {
            float x = -38f + (i % 40) * 1.9f, y = -2.3f + (i / 40) * 0.05f;
            var go = new GameObject("Prop" + i) { layer = 6 };
            go.transform.position = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
            var pf = aether.CreateBody(new AVec(x, y), 0f, ABodyType.Static).CreateRectangle(0.4f, 0.4f, 1f, AVec.Zero);
            pf.CollisionCategories = propCat;
        }
        // With zero actors the array is empty and MoveActors does nothing, so the same loop serves
        // both variants.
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

        // The outline is split once here for the raw bodies, which need convex polygons. The
        // engine's colliders receive the whole outline through SetPath.
        var parts = new ShapeData();
        var local = new ShapeData();
        local.BeginPolygon(Chunk.Length);
        foreach (var v in Chunk) local.AddPoint(v.x, v.y);
        local.EndPath();
        local.EndPolygon();
        ConvexDecomposer.Decompose(local, parts);
        int hits = 0;
        for (int i = 0; i < debris; i++)
        {
            // Sixty columns by five rows, with up to 0.3 of sideways jitter. Piece 125 is in
            // column 5 of row 2: x from -25 and y = 0.5 + 2 * 1.3 = 3.1.
            float x = -30f + (i % 60) * 1.0f + (float)rnd.NextDouble() * 0.3f, y = 0.5f + (i / 60) * 1.3f;
            // Drawn once per piece and given to both engines. A draw made for one side only would
            // shift all the later ones.
            float vx = (float)rnd.NextDouble() * 4f - 2f, spin = (float)rnd.NextDouble() * 360f - 180f;
            var go = new GameObject("Debris" + i) { layer = 8 };
            go.transform.position = new Vector3(x, y, 0);
            var pc = go.AddComponent<PolygonCollider2D>();
            pc.SetPath(0, Chunk);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.linearVelocity = new Vector2(vx, 0);
            rb.angularVelocity = spin;
            go.AddComponent<DebrisCounter>().onHit = () => hits++;

            var b = aether.CreateBody(new AVec(x, y), 0f, ABodyType.Dynamic);
            for (int p = 0; p < parts.pathCount; p++)
            {
                var verts = new AVertices();
                // Part p owns the points from starts[p] up to, but not including, starts[p + 1].
                for (int k = parts.starts[p]; k < parts.starts[p + 1]; k++) verts.Add(new AVec(parts.xs[k], parts.ys[k]));
                var f = new AFixture(new APolygon(verts, 1f));
                b.Add(f); // Aether throws when a filter is set on a fixture that has no body yet
                f.CollisionCategories = debrisCat;
                f.CollidesWith = groundCat;
            }
            b.LinearVelocity = new AVec(vx, 0);
            // The engine's spin is in degrees per second and Aether's in radians: 90 becomes about
            // 1.571.
            b.AngularVelocity = spin * MathF.PI / 180f;
        }

        var physics = engine.Physics;
        const float dt = 0.02f;
        var sw = new Stopwatch();
        var ours = new double[measured];
        var theirs = new double[measured];
        long allocated = 0, rawAllocated = 0;
        // The two worlds take turns, so they stay at the same simulated time. The first warm steps
        // go unrecorded; with warm = 10, steps 10 to 69 fill slots 0 to 59.
        for (int i = 0; i < warm + measured; i++)
        {
            // Outside both timed spans, so the cost of writing the transforms themselves is not
            // counted.
            MoveActors(movers);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            physics.Step(dt);
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= warm) { ours[i - warm] = sw.Elapsed.TotalMilliseconds; allocated += after - before; }
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            aether.Step(dt);
            sw.Stop();
            after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= warm) { theirs[i - warm] = sw.Elapsed.TotalMilliseconds; rawAllocated += after - before; }
        }
        // The warm-up run ends here, since its steps have already done their job.
        if (report == null) return;
        // Later, with the pools warm and the debris at rest: what a step still allocates.
        for (int i = 0; i < 1500; i++) { MoveActors(movers); physics.Step(dt); aether.Step(dt); }
        long steadyOurs = 0, steadyRaw = 0;
        for (int i = 0; i < 200; i++)
        {
            MoveActors(movers);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            physics.Step(dt);
            // One reading closes the engine's span and opens Aether's, so three readings cover
            // both.
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            aether.Step(dt);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            steadyOurs += b1 - b0; steadyRaw += b2 - b1;
        }
        // Needed by the figures below: the median is slot 30 and the slowest step the last slot.
        Array.Sort(ours);
        Array.Sort(theirs);
        double o = ours[measured / 2], t = theirs[measured / 2];
        string what = actors > 0 ? $", {actors} moving trigger actors" : "";
        // The collision count covers all steps so far, including warm-up and settling.
        report.Note($"{debris} dynamic debris ({parts.pathCount} convex parts each) + {statics} static colliders{what}; {hits} collision callbacks");
        report.Figure("physics step (sync, Aether, write-back, triggers, callbacks)", o, "ms", 1);
        report.Figure("physics step, slowest measured", ours[measured - 1], "ms");
        report.Figure("physics step: allocated while debris lands (pools filling)", allocated / (double)measured, "B");
        report.Figure("raw Aether step, same bodies and filter", t, "ms");
        report.Figure("raw Aether step: allocated while debris lands", rawAllocated / (double)measured, "B");
        // The engine's step runs Aether inside it, so the raw allocation is taken off to leave
        // what the layer adds for each of the 200 steps.
        report.Figure("physics step, steady: allocated beyond Aether's own", (steadyOurs - steadyRaw) / 200.0, "B", 0);
        report.Figure("raw Aether step, steady: allocated", steadyRaw / 200.0, "B");
        report.Figure("ours / raw Aether", o / t, "x");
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
