/*
 * Measures ray, point and circle queries on colliders that exist twice, once in the engine and
 * once in a raw Aether world, and reports the two costs together. Scene scatters the paired
 * colliders and supplies seeded rays, while Raw turns Aether's callback queries into calls that
 * return a hit count. The row, scattered and moving benchmarks each build their own worlds, print
 * hit counts from both sides where they compare answers, then time our lambda against the raw one.
 * Buffers and callbacks are created before timing, so the zero-byte targets concern the queries
 * alone.
 */
using Skyvar.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Skyvar.Bench;

/// <summary>
/// Ray, point and circle queries among many colliders, each beside raw Aether answering the same question
/// about the same shapes (its world ray cast and AABB query with exact fixture tests), timed side by side.
/// </summary>
public sealed class PhysicsQueryBench : IBenchmark
{
    public string Name => "Physics queries";

    /// <summary>
    /// Batch size of the scattered timings: one timed call runs all 64 queries, and the report
    /// scales by 1.0 / Rays, so a batch of 128 us prints as 2 us per ray.
    /// </summary>
    const int Rays = 64;

    public void Run(BenchReport report)
    {
        // Each of these methods disposes its engine on return, so the static Physics2D calls of
        // the next one do not meet leftover colliders.
        RowOfBoxes(report);
        foreach (int n in new[] { 500, 2000, 5000 }) Scattered(report, n);
        MovingScene(report);
    }

    /// <summary>Colliders at a fixed density over a field that grows with their number, mirrored in raw Aether.</summary>
    sealed class Scene : IDisposable
    {
        public readonly Skyvar.Engine.Engine engine = new(new EngineOptions { Seed = 2 });
        public readonly AWorld aether = new(AVec.Zero);
        /// <summary>
        /// ours[i] and raw[i] are the same collider in the two worlds; MovingScene relies on this
        /// shared index to move matching bodies.
        /// </summary>
        public readonly List<Transform> ours = new();
        public readonly List<ABody> raw = new();
        public readonly float width, height = 20f;

        public Scene(int n)
        {
            // Width grows with n while height stays 20, keeping about 0.42 colliders per square
            // unit: 500 gives 60, 2000 gives 240, 5000 gives 600. A ray of length 20 therefore
            // meets a similar number of colliders at any size, and the rows show how cost grows
            // with the total.
            width = 60f * n / 500f;
            // The fixed seed repeats the layout between runs; adding or reordering random draws
            // below would change the scene and make figures incomparable with earlier ones.
            var rnd = new System.Random(7);
            for (int i = 0; i < n; i++)
            {
                float x = (float)rnd.NextDouble() * width - width / 2, y = (float)rnd.NextDouble() * height - height / 2;
                // Shape and angle cycle independently: i = 1 is a turned box, i = 3 an unturned
                // circle, i = 6 a turned circle.
                float angle = i % 5 == 1 ? 30f : 0f;
                var (t, f) = i % 3 == 0 ? Twin.Circle(aether, "C" + i, x, y, 0.4f, angle) : Twin.Box(aether, "C" + i, x, y, 0.8f, 0.8f, angle);
                ours.Add(t);
                raw.Add(f.Body);
            }
        }

        /// <summary>Seeded rays of the given length from points inside the field.</summary>
        public (Vector2[] from, Vector2[] dir) RaySet(int seed, float length)
        {
            var rnd = new System.Random(seed);
            var from = new Vector2[Rays];
            var dir = new Vector2[Rays];
            for (int i = 0; i < Rays; i++)
            {
                from[i] = new Vector2((float)rnd.NextDouble() * width - width / 2, (float)rnd.NextDouble() * height - height / 2);
                double a = rnd.NextDouble() * Math.PI * 2;
                // The direction carries the full length, so from + dir is the end point Aether
                // needs. Callers give our casts the same length again as a distance, and the two
                // must agree. A length of 0 leaves only the start points useful.
                dir[i] = new Vector2((float)Math.Cos(a) * length, (float)Math.Sin(a) * length);
            }
            return (from, dir);
        }

        public void Dispose() => engine.Dispose();
    }

    /// <summary>Aether's ray cast and AABB query with the callbacks the usual game code gives them, made once.</summary>
    sealed class Raw
    {
        readonly AWorld world;
        readonly float[] fractions = new float[1024];
        readonly AFixture[] fixtures = new AFixture[1024];
        readonly nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate all, nearest;
        readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate atPoint, inCircle;
        /// <summary>
        /// Shared by all, atPoint and inCircle, together with the fixtures array, so each query
        /// resets it first and overwrites the previous query's results.
        /// </summary>
        int count;
        AVec point;
        readonly ACircle circle = new(1f, 1f);
        ATransform circlePose;
        public AFixture best;

        public Raw(AWorld w)
        {
            world = w;
            all = (f, p, n, fraction) =>
            {
                // Hits beyond the 1024 slots are dropped without a sign; the largest all-hits
                // scene here that puts its colliders in one line has 500.
                if (count < fractions.Length) { fractions[count] = fraction; fixtures[count] = f; count++; }
                // Returning 1 keeps the ray at full length, so Aether goes on to report the
                // remaining fixtures.
                return 1f;
            };
            // Returning the fraction clips the ray to this hit, so a later report can only be
            // nearer and the last one stored is the nearest.
            nearest = (f, p, n, fraction) => { best = f; return fraction; };
            atPoint = f =>
            {
                // The AABB query yields candidates by bounding box only, so the exact test
                // decides; returning true afterwards continues the search.
                if (f.TestPoint(ref point) && count < fixtures.Length) fixtures[count++] = f;
                return true;
            };
            inCircle = f =>
            {
                f.Body.GetTransform(out var xf);
                if (ACollision.TestOverlap(circle, 0, f.Shape, 0, ref circlePose, ref xf) && count < fixtures.Length) fixtures[count++] = f;
                return true;
            };
        }

        /// <summary>Every fixture on the segment, sorted by fraction.</summary>
        public int All(AVec a, AVec b)
        {
            count = 0;
            world.RayCast(all, a, b);
            // Aether reports hits in tree order, not along the ray. Fractions are the keys and
            // fixtures move with them; limiting the sort to count keeps stale entries from earlier
            // casts out.
            Array.Sort(fractions, fixtures, 0, count);
            return count;
        }

        public bool Nearest(AVec a, AVec b)
        {
            // Without this reset a ray that misses would return the previous ray's fixture as a
            // hit.
            best = null;
            world.RayCast(nearest, a, b);
            return best != null;
        }

        public int Point(AVec p)
        {
            count = 0;
            point = p;
            var box = new AAABB(p, p);
            world.QueryAABB(atPoint, ref box);
            return count;
        }

        public int Circle(AVec c, float r)
        {
            count = 0;
            // The one circle shape is resized and reused, so a query creates no new shape.
            circle.Radius = r;
            circlePose = new ATransform(c, 0f);
            // The square around the circle also admits shapes near its corners. With r = 1, one
            // whose closest point is (0.8, 0.8) from the centre lies 1.13 away, and inCircle
            // rejects it.
            var box = new AAABB(new AVec(c.X - r, c.Y - r), new AVec(c.X + r, c.Y + r));
            world.QueryAABB(inCircle, ref box);
            return count;
        }
    }

    static AVec A(Vector2 v) => new(v.x, v.y);

    static void RowOfBoxes(BenchReport report)
    {
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 1 });
        var aether = new AWorld(AVec.Zero);
        // Centres run from x = 1 to 250.5 and y stays within 0.15 of zero, less than half the box
        // height, so a ray along y = 0 crosses all 500. The buffer of 512 and the raw end point at
        // 1000 both leave room for them.
        for (int i = 0; i < 500; i++) Twin.Box(aether, "Box" + i, 1f + i * 0.5f, (i % 7) * 0.05f - 0.15f, 0.3f, 1f);
        var buffer = new RaycastHit2D[512];
        var raw = new Raw(aether);
        int hits = Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer);
        report.Note($"ray through a row of 500 boxes: {hits} hits (Aether {raw.All(AVec.Zero, new AVec(1000, 0))})");
        var r = SideBySide.Microseconds(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer), () => raw.All(AVec.Zero, new AVec(1000, 0)), 100);
        SideBySide.Report(report, "all-hits ray through a row of 500 (raw: + sort)", r, "us", 1.3);
        report.Figure("RaycastAll, reused buffer: allocated", Measure.BytesPerCall(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer), 200), "B/cast", 0);
        report.Figure("RaycastAll, fresh array", Measure.Microseconds(() => Physics2D.RaycastAll(Vector2.zero, Vector2.right), 100), "us");
    }

    static void Scattered(BenchReport report, int n)
    {
        using var scene = new Scene(n);
        var raw = new Raw(scene.aether);
        var buffer = new RaycastHit2D[512];
        var found = new Collider2D[64];
        var (from, dir) = scene.RaySet(n, 20f);
        float half = scene.width / 2;
        report.Note($"{n} scattered colliders over {scene.width:0} x {scene.height:0}; {Rays} seeded rays of length 20");

        // An untimed pass that counts hits on both sides, so a reader can see whether the engines
        // agree before comparing their speed.
        int ourNear = 0, rawNear = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (Physics2D.Raycast(from[i], dir[i], 20f).collider != null) ourNear++;
            if (raw.Nearest(A(from[i]), A(from[i] + dir[i]))) rawNear++;
        }
        report.Note($"nearest hit found by {ourNear} rays (Aether {rawNear})");
        var near = SideBySide.Microseconds(
            () => { for (int i = 0; i < Rays; i++) Physics2D.Raycast(from[i], dir[i], 20f); },
            () => { for (int i = 0; i < Rays; i++) raw.Nearest(A(from[i]), A(from[i] + dir[i])); }, 20);
        SideBySide.Report(report, $"nearest-hit ray, {n} scattered", near, "us/ray", 1.5, 1.0 / Rays);
        report.Figure($"nearest-hit ray, {n} scattered: allocated", Measure.BytesPerCall(() => Physics2D.Raycast(from[0], dir[0], 20f), 200), "B/cast", 0);

        // Run for one size only: here the field is 60 wide, the ray spans it from -30 to 30, and
        // 500 colliders cannot overflow the buffer.
        if (n == 500)
        {
            // The laser's kind of cast: one long ray across the field, every hit in order.
            var start = new Vector2(-half, -0.3f);
            report.Note($"ray across the field: {Physics2D.RaycastAll(start, Vector2.right, buffer, scene.width)} hits (Aether {raw.All(A(start), new AVec(half, -0.3f))})");
            var across = SideBySide.Microseconds(() => Physics2D.RaycastAll(start, Vector2.right, buffer, scene.width), () => raw.All(A(start), new AVec(half, -0.3f)), 200);
            SideBySide.Report(report, "all-hits ray across 500 scattered (raw: + sort)", across, "us", 1.3);
            report.Figure("all-hits ray, reused buffer: allocated", Measure.BytesPerCall(() => Physics2D.RaycastAll(start, Vector2.right, buffer, scene.width), 200), "B/cast", 0);
        }
        var allHits = SideBySide.Microseconds(
            () => { for (int i = 0; i < Rays; i++) Physics2D.RaycastAll(from[i], dir[i], buffer, 20f); },
            () => { for (int i = 0; i < Rays; i++) raw.All(A(from[i]), A(from[i] + dir[i])); }, 20);
        SideBySide.Report(report, $"all-hits ray of length 20, {n} scattered (raw: + sort)", allHits, "us/ray", 1.3, 1.0 / Rays);

        // Seed n + 1 gives points unrelated to the ray starts; only the positions are kept.
        var points = scene.RaySet(n + 1, 0f).from;
        var pointAll = SideBySide.Microseconds(
            () => { for (int i = 0; i < Rays; i++) Physics2D.OverlapPointAll(points[i], found); },
            () => { for (int i = 0; i < Rays; i++) raw.Point(A(points[i])); }, 40);
        SideBySide.Report(report, $"OverlapPointAll, {n} scattered", pointAll, "us/query", 1.5, 1.0 / Rays);
        // The raw side is the same Point call as in the row above, so it still gathers all
        // fixtures at the point.
        var pointFirst = SideBySide.Microseconds(
            () => { for (int i = 0; i < Rays; i++) Physics2D.OverlapPoint(points[i]); },
            () => { for (int i = 0; i < Rays; i++) raw.Point(A(points[i])); }, 40);
        SideBySide.Report(report, $"OverlapPoint, {n} scattered", pointFirst, "us/query", 1.5, 1.0 / Rays);
        var circleAll = SideBySide.Microseconds(
            () => { for (int i = 0; i < Rays; i++) Physics2D.OverlapCircleAll(points[i], 1f, found); },
            () => { for (int i = 0; i < Rays; i++) raw.Circle(A(points[i]), 1f); }, 40);
        SideBySide.Report(report, $"OverlapCircleAll r 1, {n} scattered", circleAll, "us/query", 1.5, 1.0 / Rays);
        // One call makes three queries, so the figure is their sum.
        report.Figure("point and circle queries, buffers: allocated", Measure.BytesPerCall(() =>
        {
            Physics2D.OverlapPointAll(points[0], found);
            Physics2D.OverlapPoint(points[1]);
            Physics2D.OverlapCircleAll(points[2], 1f, found);
        }, 200), "B/call", 0);
    }

    /// <summary>
    /// A tenth of 2,000 colliders move before every ray, as scrolling buildings do between queries; Aether
    /// moves the same bodies with SetTransform, which updates its broad phase at once.
    /// </summary>
    static void MovingScene(BenchReport report)
    {
        const int n = 2000;
        using var scene = new Scene(n);
        var raw = new Raw(scene.aether);
        var (from, dir) = scene.RaySet(99, 20f);
        var buffer = new RaycastHit2D[512];
        int frame = 0;
        void MoveOurs()
        {
            frame++;
            // Moves 200 colliders, a different tenth each frame: frame 1 takes 1, 11, up to 1991.
            for (int i = frame % 10; i < n; i += 10)
            {
                var p = scene.ours[i].position;
                // A given tenth returns every 10 frames, which flips the tested bit, so its steps
                // alternate: colliders 1, 11 and so on go right in frame 1, left in frame 11. The
                // scene does not drift, however many calls are made.
                scene.ours[i].position = new Vector3(p.x + ((frame & 2) == 0 ? 0.05f : -0.05f), p.y, 0);
            }
        }
        // A separate counter lets each side step through its tenths in order, however the timed
        // calls interleave.
        int rawFrame = 0;
        void MoveRaw()
        {
            rawFrame++;
            for (int i = rawFrame % 10; i < n; i += 10)
            {
                var b = scene.raw[i];
                var p = b.Position;
                p.X += (rawFrame & 2) == 0 ? 0.05f : -0.05f;
                b.SetTransform(p, b.Rotation);
            }
        }
        // Moves are timed together with the rays, so the cost of updating positions counts whether
        // it falls on the write or on the next query.
        var r = SideBySide.Microseconds(
            () => { MoveOurs(); for (int i = 0; i < 8; i++) Physics2D.RaycastAll(from[i], dir[i], buffer, 20f); },
            () => { MoveRaw(); for (int i = 0; i < 8; i++) raw.All(A(from[i]), A(from[i] + dir[i])); }, 40);
        report.Note($"{n} scattered colliders, {n / 10} of them moved before each batch of 8 all-hits rays");
        SideBySide.Report(report, "200 moves + 8 all-hits rays", r, "us", 1.5);
        report.Figure("200 moves + 8 rays: allocated", Measure.BytesPerCall(() => { MoveOurs(); Physics2D.RaycastAll(from[0], dir[0], buffer, 20f); }, 200), "B/batch", 0);
    }
}
