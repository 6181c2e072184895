/*
 * Builds seeded random scenes, changes them in the ways game code would, and after each change
 * compares the Physics2D queries with brute-force answers. The theory method drives a QueryScene:
 * one of Scatter, Ties or Nested fills it, then mutations and steps alternate, with a Check after
 * each. Check asks each question through the array, buffer, list and single-result forms, and
 * takes the expected answer from ReferenceRay or ReferenceOverlap, which run Geometry2D over the
 * scene's colliders without any tree. One random generator feeds scene building, mutations and
 * queries alike, so a seed repeats a run only while the order of draws stays the same.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>
/// Every query against a straightforward reference that tests each collider of the scene exactly, in
/// scattered, tied and nested scenes, after steps and after moves, additions, toggles and reshapes made
/// since the last step (what a frame's game code does before physics runs again).
/// </summary>
public class QueryReferenceTests
{
    /// <summary>
    /// The value is a complement: bits 2 and 8 are 4 + 256 = 260, and ~260 = -261.
    /// </summary>
    const int LaserMask = -261; // every layer but 2 and 8
    /// <summary>
    /// The last mask, 0, selects no layer, so queries using it must come back empty.
    /// </summary>
    static readonly int[] Masks = { Physics2D.AllLayers, Physics2D.DefaultRaycastLayers, 1 << 6, LaserMask, 0 };
    /// <summary>
    /// Edge values for ray length: the reference treats -1 and NaN as 0, and infinity as a ray
    /// without an end.
    /// </summary>
    static readonly float[] Distances = { 0f, -1f, float.NaN, 1e-4f, 0.5f, float.PositiveInfinity };

    public static TheoryData<string, int> Scenes => new()
    {
        { "scattered", 1 }, { "scattered", 2 }, { "scattered", 3 },
        { "ties", 4 },
        { "nested", 5 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Rays_points_and_circles_match_the_reference_through_a_frame_of_changes(string kind, int seed)
    {
        using var f = new PhysicsFixture();
        var scene = new QueryScene(f, seed);
        if (kind == "scattered") scene.Scatter(160);
        else if (kind == "ties") scene.Ties();
        else scene.Nested();

        // Colliders must be found before the first step, so queries can't rely on the simulation
        // having seen them.
        scene.Check("fresh, before any step");
        f.Steps(3);
        scene.Check("after three steps");
        // From here on, a Check straight after a change covers state the last step doesn't know
        // about, and the Check after the next step covers the same change once the simulation has
        // taken it in. Swapping a change and its Check would lose the first case.
        scene.MoveSome();
        scene.Check("moved since the step");
        f.Steps(1);
        scene.Check("moved, then stepped");
        scene.AddSome(20);
        scene.Check("added since the step");
        scene.Toggle();
        scene.Check("toggled since the step");
        f.Steps(2);
        scene.Check("toggled, then stepped");
        scene.Reshape();
        scene.Check("reshaped since the step");
        f.Steps(1);
        scene.Check("reshaped, then stepped");
        // Scrolling comes last because it moves the scene out of the area where the earlier
        // positions were, which shows up any place remembered from before.
        scene.Scroll();
        scene.Check("scrolled far since the step");
        Assert.Empty(f.Test.Faults);
    }

    /// <summary>A seeded scene and the queries asked of it.</summary>
    sealed class QueryScene
    {
        readonly PhysicsFixture f;
        readonly System.Random rnd;
        /// <summary>
        /// Destroyed colliders stay in this list, so indices keep their meaning between mutations;
        /// code that runs after Toggle has to ask IsAlive before using an entry.
        /// </summary>
        readonly List<Collider2D> all = new();
        readonly List<GameObject> parents = new();

        /// <summary>
        /// The seed fixes scene, changes and queries together. An extra draw anywhere shifts
        /// everything after it, so a failing case may vanish when code that uses rnd is edited.
        /// </summary>
        public QueryScene(PhysicsFixture fixture, int seed) { f = fixture; rnd = new System.Random(seed); }

        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        /// <summary>
        /// All arguments are evaluated before one is chosen, so Pick(x, R(1, 40)) consumes the draw
        /// for R even when x wins.
        /// </summary>
        T Pick<T>(params T[] xs) => xs[rnd.Next(xs.Length)];

        /// <summary>
        /// Parents are tilted, scaled unevenly and sometimes mirrored (scale -1), so that children
        /// get world shapes their own settings don't show. The copies take sources 0, 7, 14, 21, 28
        /// and 35, which means n must be at least 36.
        /// </summary>
        public void Scatter(int n)
        {
            for (int i = 0; i < 4; i++)
            {
                var p = f.Obj("Parent" + i, R(-15, 15), R(-5, 5));
                p.transform.rotation = Quaternion.Euler(0, 0, R(-40, 40));
                p.transform.localScale = new Vector3(Pick(1f, 1.5f, -1f), Pick(1f, 0.7f), 1);
                parents.Add(p);
            }
            for (int i = 0; i < n; i++) all.Add(RandomCollider("S" + i));
            // Exact copies: equal distances on every ray, told apart by id.
            for (int i = 0; i < 6; i++)
            {
                var copy = Object.Instantiate(all[i * 7].gameObject);
                copy.name = "Copy" + i;
                // The copy joins the same parent first and then takes the source's local position
                // and rotation, so both end up with the same world pose even under a tilted or
                // mirrored parent.
                copy.transform.SetParent(all[i * 7].transform.parent, false);
                copy.transform.localPosition = all[i * 7].transform.localPosition;
                copy.transform.localRotation = all[i * 7].transform.localRotation;
                all.Add(copy.GetComponent<Collider2D>());
            }
        }

        /// <summary>Rows of equal boxes and circles: whole columns at the same distance along the axes.</summary>
        public void Ties()
        {
            // Centres lie at x = 1, 3, ... 15 and y = -1.5 to 1.5 in steps of 0.5. Circles of
            // radius 0.2 and boxes 0.4 wide both begin 0.2 before their centre, so a vertical ray
            // up a column meets them at regular places and a horizontal one through the centres
            // can't tell circle from box by distance.
            for (int x = 0; x < 8; x++)
                for (int y = -3; y <= 3; y++)
                {
                    if ((x + y) % 3 == 0) all.Add(f.Circle($"C{x}_{y}", x * 2f + 1f, y * 0.5f, 0.2f, trigger: y == 0));
                    else all.Add(f.Box($"B{x}_{y}", x * 2f + 1f, y * 0.5f, 0.4f, 0.4f, layer: y < 0 ? 6 : 0));
                }
            // The box B2_0 already stands at (5, 0), so with these four there are five equal boxes
            // in one place and only the id can order them.
            for (int i = 0; i < 4; i++) all.Add(f.Box("Over" + i, 5f, 0f, 0.4f, 0.4f));
        }

        /// <summary>Rings and boxes inside each other, so that many rays start inside several colliders.</summary>
        public void Nested()
        {
            // Half-widths run from 1 to 5, with the second path 0.4 further in, so for k = 0 the
            // outer square reaches 1 and the inner one 0.6. Discs and tilted boxes of growing size
            // overlap them near the origin.
            for (int k = 0; k < 5; k++)
            {
                float s = 1f + k;
                all.Add(f.Polygon("Ring" + k, 0, 0, PhysicsFixture.Rect(-s, -s, s, s), PhysicsFixture.Rect(-s + 0.4f, -s + 0.4f, s - 0.4f, s - 0.4f)));
                all.Add(f.Circle("Disc" + k, k * 0.3f, -k * 0.2f, 0.5f + k * 0.6f, trigger: k % 2 == 0));
                var b = f.Box("Tilt" + k, -k * 0.4f, k * 0.25f, 1f + k, 0.5f + k * 0.3f);
                b.transform.rotation = Quaternion.Euler(0, 0, 15 * k);
                all.Add(b);
            }
            // This scene has no parents, so the parenting branch of RandomCollider is skipped, and
            // its draw with it.
            for (int i = 0; i < 40; i++) all.Add(RandomCollider("N" + i));
        }

        /// <summary>
        /// Rolls a collider with random layer, pose, shape, offset and body. Layer 0 is listed
        /// three times in seven, so it is the commonest. The caller adds the result to the list,
        /// including those that end up disabled or inactive, because the queries must leave them
        /// out.
        /// </summary>
        Collider2D RandomCollider(string name)
        {
            var go = f.Obj(name, R(-20, 20), R(-8, 8), Pick(0, 0, 0, 2, 6, 8, 9));
            // The count is tested first: without parents no number is drawn and no empty list is
            // indexed. The true argument keeps the world pose while the object changes parent.
            if (parents.Count > 0 && rnd.Next(5) == 0)
                go.transform.SetParent(parents[rnd.Next(parents.Count)].transform, true);
            if (rnd.Next(3) == 0) go.transform.rotation = Quaternion.Euler(0, 0, R(0, 360));
            if (rnd.Next(5) == 0) go.transform.localScale = new Vector3(Pick(-1f, 2f, 0.5f), Pick(1f, 1.5f), 1);
            Collider2D c;
            switch (rnd.Next(4))
            {
                case 0:
                    var box = go.AddComponent<BoxCollider2D>();
                    box.size = new Vector2(R(0.2f, 2f), R(0.2f, 2f));
                    c = box;
                    break;
                case 1:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.radius = R(0.15f, 1.2f);
                    c = circle;
                    break;
                case 2:
                    var star = go.AddComponent<PolygonCollider2D>();
                    // The upper bound of Next is exclusive, so stars have 3 to 8 points.
                    star.SetPath(0, Star(rnd.Next(3, 9), R(0.3f, 1.5f)));
                    c = star;
                    break;
                default:
                    var ring = go.AddComponent<PolygonCollider2D>();
                    float s = R(0.6f, 1.6f);
                    // The path count has to be raised before path 1 can be set.
                    ring.pathCount = 2;
                    ring.SetPath(0, PhysicsFixture.Rect(-s, -s, s, s));
                    ring.SetPath(1, PhysicsFixture.Rect(-s * 0.5f, -s * 0.5f, s * 0.5f, s * 0.5f));
                    c = ring;
                    break;
            }
            if (rnd.Next(4) == 0) c.offset = new Vector2(R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            c.isTrigger = rnd.Next(4) == 0;
            // One in ten gets a kinematic body, simulated half the time, and one in ten a drifting
            // body without gravity. The other eight stay without a body of their own.
            int bodyRoll = rnd.Next(10);
            if (bodyRoll == 0)
            {
                var rb = go.AddComponent<Rigidbody2D>();
                rb.bodyType = RigidbodyType2D.Kinematic;
                rb.simulated = rnd.Next(2) == 0;
            }
            else if (bodyRoll == 1)
            {
                var rb = go.AddComponent<Rigidbody2D>();
                rb.gravityScale = 0f;
                rb.linearVelocity = new Vector2(R(-3, 3), R(-3, 3));
            }
            // The second roll happens only when the first misses, so a collider starts out
            // disabled or on an inactive object, but not both.
            if (rnd.Next(15) == 0) c.enabled = false;
            else if (rnd.Next(15) == 0) go.SetActive(false);
            return c;
        }

        /// <summary>
        /// Gives 2 × points corners, even ones at the full radius and odd ones at 0.45 of it. With
        /// 5 points the corners are 36 degrees apart. At 0.45 the odd corners lie inside the line
        /// between their neighbours, even for 3 points where that line is at 0.5, so the outline is
        /// concave and a ray may cross it more than twice.
        /// </summary>
        Vector2[] Star(int points, float radius)
        {
            var v = new Vector2[points * 2];
            for (int i = 0; i < v.Length; i++)
            {
                float a = MathF.PI * i / points, r = i % 2 == 0 ? radius : radius * 0.45f;
                v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            return v;
        }

        /// <summary>
        /// Moving the parents shifts their children without touching the children's own transforms.
        /// After that every third collider moves, and those at multiples of 6 also turn. There is
        /// no IsAlive test here, so this has to run before Toggle destroys anything.
        /// </summary>
        public void MoveSome()
        {
            foreach (var p in parents) p.transform.position += new Vector3(R(-2, 2), R(-1, 1), 0);
            for (int i = 0; i < all.Count; i += 3)
            {
                var tr = all[i].transform;
                tr.position += new Vector3(R(-3, 3), R(-3, 3), 0);
                if (i % 2 == 0) tr.rotation = Quaternion.Euler(0, 0, R(0, 360));
            }
        }

        public void AddSome(int n)
        {
            for (int i = 0; i < n; i++) all.Add(RandomCollider("New" + i));
        }

        /// <summary>
        /// Spreads the kinds of change by index, so each hits about a ninth of the list; remainders
        /// 3, 6 and 8 are left alone as a control.
        /// </summary>
        public void Toggle()
        {
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsAlive()) continue;
                switch (i % 9)
                {
                    case 0: c.enabled = !c.enabled; break;
                    case 1: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                    case 2: c.gameObject.layer = Pick(0, 2, 6, 8); break;
                    // Only colliders with a body can change here; for the rest this case does
                    // nothing.
                    case 4: if (c.attachedRigidbody is { } rb) rb.simulated = !rb.simulated; break;
                    // Index 5, 23, 41 and so on lose the whole object, while in the next case 7,
                    // 34, 61 and so on lose only the collider and keep the object.
                    case 5: if (i % 18 == 5) Object.Destroy(c.gameObject); break;
                    case 7: if (i % 27 == 7) Object.Destroy(c); break;
                }
            }
        }

        /// <summary>
        /// Changes shape data at indices 1, 5, 9 and so on, and scales the first parent so that its
        /// children change shape without being touched themselves. It runs after Toggle, hence the
        /// IsAlive tests.
        /// </summary>
        public void Reshape()
        {
            if (parents.Count > 0) parents[0].transform.localScale = new Vector3(2f, 0.5f, 1f);
            for (int i = 1; i < all.Count; i += 4)
            {
                var c = all[i];
                if (!c.IsAlive()) continue;
                if (i % 3 == 0) c.isTrigger = !c.isTrigger;
                c.offset += new Vector2(0.3f, -0.2f);
                // Both old values are read before the new size is stored: a box of 2 by 1 becomes
                // 1.5 by 2. For a ring only path 0 is replaced, so its inner path stays.
                if (c is BoxCollider2D b) b.size = new Vector2(b.size.y * 1.5f, b.size.x);
                else if (c is CircleCollider2D r) r.radius *= 1.7f;
                else if (c is PolygonCollider2D p) p.SetPath(0, Star(5, 2f));
            }
            // Unusable shapes are skipped; they warn once, as the game allows.
            if (all[2] is BoxCollider2D zero && zero.IsAlive()) zero.size = new Vector2(0, 1);
        }

        /// <summary>Every live object far along x, as the city scrolls.</summary>
        public void Scroll()
        {
            // Children are skipped because they travel with their parent, which the loop below
            // moves; shifting both would take them 74 units instead of 37.
            foreach (var c in all)
            {
                if (!c.IsAlive() || c.transform.parent != null) continue;
                c.transform.position += new Vector3(-37f, 0, 0);
            }
            foreach (var p in parents) p.transform.position += new Vector3(-37f, 0, 0);
        }

        /// <summary>
        /// Compares queries and reference for the scene as it stands now. It changes nothing in the
        /// scene, but it draws random numbers, so adding or removing a call alters the later
        /// mutations. The state text goes into the failure messages to tell which stage broke.
        /// </summary>
        public void Check(string state)
        {
            var rays = new List<(Vector2 from, Vector2 dir, float dist, int mask)>();
            // The limit is tested before adding, so at most 121 rays come from this loop.
            foreach (var c in all)
            {
                if (!c.IsAlive() || rays.Count > 120) continue;
                // From inside or near each collider, in a random direction, length and mask.
                var centre = (Vector2)c.bounds.center;
                // The factors 3 and 0.01 give directions that aren't unit length. The distance
                // counts in world units whatever the length of the direction, so a query that
                // forgot to normalise would differ here.
                var dir = new Vector2(R(-1, 1), R(-1, 1)) * Pick(1f, 3f, 0.01f);
                rays.Add((centre + new Vector2(R(-0.3f, 0.3f), R(-0.3f, 0.3f)), dir, Pick(Distances[rnd.Next(Distances.Length)], R(1, 40)), Masks[rnd.Next(Masks.Length)]));
            }
            // The range from -60 to 25 covers the scene both where it was built and after it has
            // scrolled 37 units left.
            for (int i = 0; i < 60; i++)
                rays.Add((new Vector2(R(-60, 25), R(-10, 10)), Pick(Vector2.right, Vector2.left, Vector2.up, Vector2.down, new Vector2(R(-1, 1), R(-1, 1))), Pick(float.PositiveInfinity, R(1, 60)), Masks[rnd.Next(Masks.Length)]));
            // Along the rows of equal boxes, and exactly through corners and edges.
            for (int y = -3; y <= 3; y++) rays.Add((new Vector2(-1, y * 0.5f), Vector2.right, float.PositiveInfinity, Physics2D.AllLayers));
            // In the tied scene x * 2 + 1.2 is the right edge of a column, since the centre is at
            // x * 2 + 1 and the half-width is 0.2. The ray at y = 0.2 below runs along the top
            // edge of the middle row in the same way.
            for (int x = 0; x < 8; x++) rays.Add((new Vector2(x * 2f + 1.2f, -5), Vector2.up, 10f, Physics2D.DefaultRaycastLayers));
            rays.Add((new Vector2(-1, 0.2f), Vector2.right, 100f, Physics2D.AllLayers));
            // A ray without a direction and one from a NaN origin must both hit nothing, even with
            // all layers selected.
            rays.Add((Vector2.zero, Vector2.zero, 10f, Physics2D.AllLayers));
            rays.Add((new Vector2(float.NaN, 0), Vector2.right, 10f, Physics2D.AllLayers));

            // Three slots are fewer than many rays hit, so the buffer form has to return the
            // nearest three and not the first three it happens to find.
            var buffer = new RaycastHit2D[3];
            var list = new List<RaycastHit2D>();
            foreach (var (from, dir, dist, mask) in rays)
            {
                var expected = ReferenceRay(from, dir, dist, mask);
                string what = $"{state}: ray from {from} along {dir}, distance {dist}, mask {mask}";
                AssertHits(expected, Physics2D.RaycastAll(from, dir, dist, mask), what);
                int n = Physics2D.RaycastAll(from, dir, buffer, dist, mask);
                AssertHits(expected.Take(3).ToList(), buffer.Take(n).ToArray(), what + " (buffer of 3)");
                // The list is reused without clearing, so the call must replace the hits of the
                // previous ray; appending would fail the count.
                Physics2D.RaycastAll(from, dir, list, dist, mask);
                AssertHits(expected, list.ToArray(), what + " (list)");
                var nearest = Physics2D.Raycast(from, dir, dist, mask);
                if (expected.Count == 0) Assert.True(nearest.collider == null, what + ": nearest should be none");
                else AssertHits(expected.Take(1).ToList(), new[] { nearest }, what + " (nearest)");
            }

            var points = new List<Vector2>();
            foreach (var c in all) if (c.IsAlive() && points.Count < 80) points.Add((Vector2)c.bounds.center + new Vector2(R(-0.4f, 0.4f), R(-0.4f, 0.4f)));
            for (int i = 0; i < 40; i++) points.Add(new Vector2(R(-60, 25), R(-10, 10)));
            points.Add(new Vector2(1.2f, 0.2f)); // a corner of the tied boxes
            points.Add(new Vector2(float.PositiveInfinity, 0));
            // Two slots force the overlap queries to cut their results short; the two lowest ids
            // must remain. Only the first n entries are compared, since older results may follow
            // them.
            var found = new Collider2D[2];
            var foundList = new List<Collider2D>();
            foreach (var p in points)
            {
                int mask = Masks[rnd.Next(Masks.Length)];
                // Radius 0 and -1 both act as 0 in the reference.
                float radius = Pick(0f, 0.5f, 2f, -1f);
                string what = $"{state}: point {p}, radius {radius}, mask {mask}";
                var atPoint = ReferenceOverlap(p, 0f, mask, circle: false);
                Assert.Equal(Names(atPoint), Names(Physics2D.OverlapPointAll(p, mask)));
                // With nothing found, FirstOrDefault gives null and the query must return a true
                // null reference, as ReferenceEquals ignores any overloaded equality.
                Assert.True(ReferenceEquals(atPoint.FirstOrDefault(), Physics2D.OverlapPoint(p, mask)), what + " (first at point)");
                int n = Physics2D.OverlapPointAll(p, found, mask);
                Assert.Equal(Names(atPoint.Take(2)), Names(found.Take(n)));
                Physics2D.OverlapPointAll(p, foundList, mask);
                Assert.Equal(Names(atPoint), Names(foundList));

                var inCircle = ReferenceOverlap(p, radius, mask, circle: true);
                Assert.Equal(Names(inCircle), Names(Physics2D.OverlapCircleAll(p, radius, mask)));
                Assert.True(ReferenceEquals(inCircle.FirstOrDefault(), Physics2D.OverlapCircle(p, radius, mask)), what + " (first in circle)");
                n = Physics2D.OverlapCircleAll(p, radius, found, mask);
                Assert.Equal(Names(inCircle.Take(2)), Names(found.Take(n)));
                Physics2D.OverlapCircleAll(p, radius, foundList, mask);
                Assert.Equal(Names(inCircle), Names(foundList));
            }
        }

        /// <summary>
        /// Names make a failure readable, and the instance id makes the comparison strict, in order
        /// as well as content.
        /// </summary>
        static IEnumerable<string> Names(IEnumerable<Collider2D> cs) => cs.Select(c => $"{c.name}#{c.GetInstanceID()}");

        /// <summary>
        /// Distance and fraction are compared without tolerance, so the queries have to reach the
        /// same float values as the reference. A cheaper formula in either place, even if nearly
        /// equal, would fail.
        /// </summary>
        static void AssertHits(List<RaycastHit2D> expected, RaycastHit2D[] actual, string what)
        {
            // The R format prints enough digits to tell neighbouring floats apart; a shorter one
            // could show two equal lists for a failed comparison.
            string Describe(IEnumerable<RaycastHit2D> hs) => string.Join(", ", hs.Select(h => $"{h.collider?.name}@{h.distance:R}"));
            Assert.True(expected.Count == actual.Length, $"{what}: expected [{Describe(expected)}], got [{Describe(actual)}]");
            for (int i = 0; i < expected.Count; i++)
            {
                var e = expected[i];
                var a = actual[i];
                Assert.True(ReferenceEquals(e.collider, a.collider) && e.distance == a.distance && e.point == a.point && e.normal == a.normal && e.fraction == a.fraction,
                    $"{what}: hit {i}: expected [{Describe(expected)}], got [{Describe(actual)}]");
            }
        }

        /// <summary>
        /// The rules a query must apply: alive, active and enabled, layer in the mask, and a
        /// simulated body or none. The mask test is != 0 and not &gt; 0, because the bit of layer
        /// 31 makes the result negative.
        /// </summary>
        bool Usable(Collider2D c, int mask)
            => c.IsAlive() && c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0
               && (c.attachedRigidbody is not { } rb || rb.simulated);

        /// <summary>Every usable collider tested exactly, nearest first, equal distances by id.</summary>
        List<RaycastHit2D> ReferenceRay(Vector2 from, Vector2 direction, float distance, int mask)
        {
            var hits = new List<RaycastHit2D>();
            float len = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
            // A NaN or infinite direction makes len non-finite and a zero direction makes it too
            // small to divide by; both give an empty result. The distance isn't tested here, as
            // infinity is allowed.
            if (!float.IsFinite(len) || len < 1e-12f || !float.IsFinite(from.x) || !float.IsFinite(from.y)) return hits;
            float dx = direction.x / len, dy = direction.y / len;
            // A negative or NaN distance becomes 0, so the ray is reduced to its start point.
            if (float.IsNaN(distance) || distance < 0f) distance = 0f;
            foreach (var c in AllColliders())
            {
                if (!Usable(c, mask)) continue;
                if (!Geometry2D.Raycast(c.EnsureWorldShape(), from.x, from.y, dx, dy, distance, out float t, out float nx, out float ny)) continue;
                // A hit at or before the start is reported at distance 0, with the start itself as
                // its point, free of rounding. The fraction is t / distance, so 5 of 20 gives
                // 0.25; it is 0 when the distance is 0 or infinite, where the division would mean
                // nothing.
                if (t <= 0f) t = 0f;
                hits.Add(new RaycastHit2D
                {
                    collider = c,
                    point = t == 0f ? from : new Vector2(from.x + dx * t, from.y + dy * t),
                    normal = new Vector2(nx, ny),
                    distance = t,
                    fraction = distance > 0f && !float.IsPositiveInfinity(distance) ? t / distance : 0f,
                });
            }
            // Ids break ties, which gives the exact copies and stacked boxes one defined order.
            return hits.OrderBy(h => h.distance).ThenBy(h => h.collider.GetInstanceID()).ToList();
        }

        List<Collider2D> ReferenceOverlap(Vector2 p, float radius, int mask, bool circle)
        {
            var r = new List<Collider2D>();
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return r;
            // Written as a negation so that NaN, for which every comparison is false, also becomes
            // 0.
            if (!(radius > 0f)) radius = 0f;
            foreach (var c in AllColliders())
            {
                if (!Usable(c, mask)) continue;
                var s = c.EnsureWorldShape();
                // A point query and a circle of radius 0 go through different Geometry2D calls, so
                // each is checked against its own one.
                if (circle ? Geometry2D.OverlapCircle(s, p.x, p.y, radius) : Geometry2D.ContainsPoint(s, p.x, p.y)) r.Add(c);
            }
            // Overlaps have no distance to sort by, so the id alone gives the order.
            return r.OrderBy(c => c.GetInstanceID()).ToList();
        }

        /// <summary>The scene's colliders, copies and unregistered ones included: the reference filters them itself.</summary>
        IEnumerable<Collider2D> AllColliders() => Object.FindObjectsByType<Collider2D>(true);
    }
}
