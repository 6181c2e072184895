/*
 * Runs scripted physics scenes and compares the contact callbacks of each step, written as text
 * lines, with lines worked out from the contacts themselves. ContactRun builds a scene and
 * attaches the listeners; for each step BeforeStep must come first, to move and switch things, and
 * then Step, which simulates once and returns what was heard. ReferencePairs reads the state after
 * the step, and ExpectedLog turns the difference from the step before into lines. Listener and
 * Line write the same format separately, so a change to one must be made in the other.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Skyvar.Engine.Tests.Physics;

/// <summary>
/// Contact callbacks step by step against a reference: the solid pairs read off every touching contact
/// of the simulation, the trigger pairs from every pair of usable colliders tested exactly, the events
/// from the change between steps, ordered by the pair's ids. A second run of each scene listens for
/// stays on a few objects only (one from the start, one added later, one enabled later) and must hear
/// the same enters, exits and stays, points and speeds included.
/// </summary>
public class ContactReferenceTests
{
    public static TheoryData<string> Scenes => new() { "debris", "triggers", "actors on debris" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_step_delivers_what_the_reference_pairs_give(string scene)
    {
        using var f = new PhysicsFixture();
        var run = new ContactRun(f, scene, everyoneListens: true);
        // The key holds the lower instance id, the higher one and whether the pair is a trigger
        // pair. When a collider turns from trigger to solid, the old key vanishes and a new one
        // appears, which gives an exit and an enter and not a stay.
        var previous = new Dictionary<(int, int, bool), Pair>();
        for (int step = 0; step < run.Length; step++)
        {
            run.BeforeStep(step);
            var log = run.Step(step);
            // The pairs are read after the step and before the next BeforeStep moves anything, so
            // they describe the state the callbacks were sent for.
            var current = ReferencePairs(f, run);
            var expected = ExpectedLog(step, previous, current);
            // The reference does not work out relative speeds, so they are cut off here. They are
            // compared only between the two runs of the other theory.
            var got = log.Select(StripSpeed).ToList();
            Assert.True(expected.SequenceEqual(got), $"{scene}, step {step}: " + Difference(expected, got));
            previous = current;
        }
        // Two empty logs would match at each step, so the scene must prove that it causes enough
        // callbacks.
        Assert.True(run.Heard > 200, $"{scene}: only {run.Heard} callbacks; the scene does not exercise contacts");
        Assert.Empty(f.Test.Faults);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Few_stay_listeners_hear_what_they_hear_when_everyone_listens(string scene)
    {
        // Each run has its own fixture, disposed before the next run starts. The lines hold names
        // and no instance ids, so those of two separate runs can be compared.
        List<string> Run(bool everyone)
        {
            using var f = new PhysicsFixture();
            var run = new ContactRun(f, scene, everyone);
            var all = new List<string>();
            for (int step = 0; step < run.Length; step++)
            {
                run.BeforeStep(step);
                all.AddRange(run.Step(step));
            }
            Assert.Empty(f.Test.Faults);
            return all;
        }

        var everyoneHeard = Run(true);
        var few = Run(false);
        // What the few hear: every enter and exit, and stays only where a stay listener is on at that step.
        var expected = everyoneHeard.Where(line => !IsStay(line) || ContactRun.StayListens(line)).ToList();
        Assert.Equal(expected, few);
        // Equal logs alone would not show that the later listeners heard a stay at all. The
        // leading space ties the name to the receiver, which follows the step number; the other
        // collider's name follows a colon.
        Assert.Contains(few, l => IsStay(l) && l.Contains(" " + ContactRun.LateName));
        Assert.Contains(few, l => IsStay(l) && l.Contains(" " + ContactRun.WokenName));
    }

    /// <summary>
    /// The colons matter: object names such as StayFromStart also contain "Stay".
    /// </summary>
    static bool IsStay(string line) => line.Contains(":TriggerStay:") || line.Contains(":CollisionStay:");

    public static TheoryData<string> MidDelivery => new() { "enabled", "added" };

    [Theory]
    [MemberData(nameof(MidDelivery))]
    public void A_stay_listener_switched_on_by_an_earlier_callback_hears_the_same_step(string how)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var resting = f.Box("Resting", 10, 0, 1, 1, trigger: true);
        var visitor = f.Box("Visitor", 20, 0, 0.5f, 0.5f);
        var sink = new List<string>();
        // Stays null in the "added" case, which tells the callback below to attach a new listener
        // instead of enabling this one.
        StayOnly late = null;
        if (how == "enabled")
        {
            late = resting.gameObject.AddComponent<StayOnly>();
            late.sink = sink;
            late.enabled = false;
        }
        // The circle reaches from 9.9 to 10.5 and so lies over the resting box, which spans 9.5 to
        // 10.5.
        f.Circle("Staying", 10.2f, 0, 0.3f);
        f.Steps(2); // Resting and Staying touch: a pair that only stays from now on
        var opener = zone.gameObject.AddComponent<EdgeOnly>();
        opener.sink = sink;
        // Runs in the middle of delivering a step. At the start of that step nothing on the
        // resting object listens for stays, so a set of stay listeners fixed before delivery would
        // miss this one.
        opener.onEnter = () =>
        {
            if (late != null) late.enabled = true;
            else resting.gameObject.AddComponent<StayOnly>().sink = sink;
        };

        // Zone's pair has the lower ids, so its enter is heard before the resting pair's stay.
        visitor.transform.position = Vector3.zero;
        f.Steps(1);
        Assert.Equal(new[] { "Zone:TriggerEnter:Visitor", "Resting:TriggerStay:Staying" }, sink);
    }

    /// <summary>
    /// Runs for each step, even when the logs agree, because the message is built before the
    /// assertion looks at its condition. It therefore has to cope with equal and empty lists.
    /// </summary>
    static string Difference(List<string> expected, List<string> got)
    {
        int i = 0;
        while (i < expected.Count && i < got.Count && expected[i] == got[i]) i++;
        string Around(List<string> xs) => string.Join("\n  ", xs.Skip(Math.Max(0, i - 2)).Take(6));
        return $"first difference at line {i} of {expected.Count} expected, {got.Count} heard\nexpected\n  {Around(expected)}\nheard\n  {Around(got)}";
    }

    // ----- the reference -----

    sealed record Pair(Collider2D a, Collider2D b, bool trigger, List<string> pointsForA, List<string> pointsForB);

    /// <summary>
    /// The type is part of the id because one object can carry two colliders, as TwoShapes does
    /// with a box and a circle.
    /// </summary>
    static string Id(Collider2D c) => $"{c.name}.{c.GetType().Name}";

    /// <summary>
    /// The round-trip format keeps different floats different as text, so points and speeds are
    /// compared without tolerance. The invariant culture keeps decimal commas from mixing with the
    /// commas between numbers.
    /// </summary>
    static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Touching solid pairs from the simulation's contact list, trigger pairs by brute force.</summary>
    static Dictionary<(int, int, bool), Pair> ReferencePairs(PhysicsFixture f, ContactRun run)
    {
        var pairs = new Dictionary<(int, int, bool), Pair>();
        var head = f.Engine.Physics.Aether.ContactManager.ContactList;
        // The list is a ring whose head is no contact itself, so the walk starts behind the head
        // and ends on coming back to it.
        for (var ct = head.Next; ct != null && ct != head; ct = ct.Next)
        {
            if (!ct.IsTouching || !ct.Enabled) continue;
            if (ct.FixtureA.Tag is not Collider2D ca || ct.FixtureB.Tag is not Collider2D cb) continue;
            // The simulation itself must be up to date: only usable solid shapes whose layers meet touch.
            Assert.True(Usable(ca) && Usable(cb) && !ca.isTrigger && !cb.isTrigger, $"{ca.name} and {cb.name} touch in the simulation but one is not a usable solid");
            Assert.False(Physics2D.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer), $"{ca.name} and {cb.name} touch although their layers do not meet");
            var (a, b) = ca.GetInstanceID() < cb.GetInstanceID() ? (ca, cb) : (cb, ca);
            var key = (a.GetInstanceID(), b.GetInstanceID(), false);
            // One pair can have several contacts, since an L-shaped piece consists of two convex
            // parts. Their points are gathered in one Pair, in the order of the contact list. The
            // pair is entered before its points are counted, so a touching contact without points
            // still counts.
            if (!pairs.TryGetValue(key, out var p)) pairs[key] = p = new Pair(a, b, false, new(), new());
            int n = ct.Manifold.PointCount;
            if (n <= 0) continue;
            ct.GetWorldManifold(out AVec normal, out var pts);
            // The simulation's normal points from fixture A to fixture B, and sorting by id may
            // have swapped the two.
            float sign = ReferenceEquals(a, ca) ? 1f : -1f; // normals from a to b
            for (int k = 0; k < n; k++)
            {
                float nx = normal.X * sign, ny = normal.Y * sign;
                // Each side is given the normal that points towards itself. If the normal from a
                // to b is (0.6, 0.8), a gets (-0.6, -0.8) and b gets (0.6, 0.8).
                p.pointsForA.Add($"{F(pts[k].X)},{F(pts[k].Y)},{F(-nx)},{F(-ny)}");
                p.pointsForB.Add($"{F(pts[k].X)},{F(pts[k].Y)},{F(nx)},{F(ny)}");
            }
        }
        // Only colliders listed in the run are tried, so a scene must register each collider it
        // builds, or its trigger callbacks will look unexpected.
        var usable = run.Colliders.Where(Usable).ToList();
        for (int i = 0; i < usable.Count; i++)
            for (int j = i + 1; j < usable.Count; j++)
            {
                var x = usable[i];
                var y = usable[j];
                if (!x.isTrigger && !y.isTrigger) continue;
                var hx = Body(x);
                var hy = Body(y);
                // Colliders of one body never pair up, such as an actor's hit box and feet.
                // Without any body, the same holds for colliders on one object, such as the two of
                // TwoShapes.
                if (hx != null ? ReferenceEquals(hx, hy) : hy == null && ReferenceEquals(x.gameObject, y.gameObject)) continue;
                if (Physics2D.GetIgnoreLayerCollision(x.gameObject.layer, y.gameObject.layer)) continue;
                // A cheap test ahead of the exact one. Boxes that only share an edge pass on to
                // it, since the comparisons are strict. The bounds are read after Usable has
                // called EnsureBroadBox on both colliders.
                if (x.boxMinX > y.boxMaxX || y.boxMinX > x.boxMaxX || x.boxMinY > y.boxMaxY || y.boxMinY > x.boxMaxY) continue;
                if (!Geometry2D.Overlap(x.EnsureWorldShape(), y.EnsureWorldShape())) continue;
                var (a, b) = x.GetInstanceID() < y.GetInstanceID() ? (x, y) : (y, x);
                pairs[(a.GetInstanceID(), b.GetInstanceID(), true)] = new Pair(a, b, true, null, null);
            }
        return pairs;
    }

    /// <summary>
    /// Finds the nearest rigidbody on the collider's object or above it by walking the hierarchy,
    /// so the reference does not lean on the engine's own link between collider and body. The body
    /// is returned even if it is not simulated; null means there is none.
    /// </summary>
    static Rigidbody2D Body(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody2D>() is { } rb) return rb;
        return null;
    }

    /// <summary>
    /// The check for being alive comes first, so that the later ones are not asked of a destroyed
    /// collider. A collider without a body is usable; one whose body is not simulated is not.
    /// </summary>
    static bool Usable(Collider2D c)
        => c.IsAlive() && c.isActiveAndEnabled && (Body(c) is not { } rb || rb.simulated) && c.EnsureBroadBox();

    /// <summary>Enter, stay or exit per pair, by the pair's ids (an exit before an enter of the same ids); each side hears it in turn.</summary>
    static List<string> ExpectedLog(int step, Dictionary<(int, int, bool), Pair> before, Dictionary<(int, int, bool), Pair> now)
    {
        // The third number ranks events of the same two ids, 0 for an exit and 1 for the rest. It
        // matters when a pair changes between solid and trigger, as both events then fall in one
        // step.
        var events = new List<(int, int, int, string kind, Pair pair)>();
        foreach (var (k, p) in now) events.Add((k.Item1, k.Item2, 1, before.ContainsKey(k) ? "Stay" : "Enter", p));
        // An ended pair exists only in the older dictionary, so its colliders come from there and
        // may be destroyed or switched off by now.
        foreach (var (k, p) in before) if (!now.ContainsKey(k)) events.Add((k.Item1, k.Item2, 0, "Exit", p));
        var log = new List<string>();
        foreach (var (_, _, _, kind, p) in events.OrderBy(e => e.Item1).ThenBy(e => e.Item2).ThenBy(e => e.Item3))
        {
            Hear(log, step, p.a, p.b, p.trigger, kind, kind == "Exit" ? null : p.pointsForA);
            Hear(log, step, p.b, p.a, p.trigger, kind, kind == "Exit" ? null : p.pointsForB);
        }
        return log;
    }

    /// <summary>
    /// Adds up to two lines, one for the collider's own object and one for the object of its body.
    /// It looks for an enabled Everything listener, so it describes only runs in which everyone
    /// listens.
    /// </summary>
    static void Hear(List<string> log, int step, Collider2D self, Collider2D other, bool trigger, string kind, List<string> points)
    {
        void At(GameObject go)
        {
            if (go == null || !go.IsAlive() || !go.activeInHierarchy) return;
            if (go.GetComponent<Everything>() is { } r && r.enabled) log.Add(Line(step, r.label, trigger, kind, other, points));
        }
        At(self.gameObject);
        // A collider switched off has left its body already: only its own object hears its exits.
        var body = self.isDestroyed || self.isActiveAndEnabled ? Body(self) : null;
        // A body on the collider's own object has been served by the call above and must not get
        // the line twice.
        if (body != null && !ReferenceEquals(body.gameObject, self.gameObject)) At(body.gameObject);
    }

    /// <summary>
    /// Collisions have brackets even without points, so an exit reads "12
    /// Piece1:CollisionExit:Street.BoxCollider2D []". Trigger lines end after the collider's id.
    /// </summary>
    static string Line(int step, string label, bool trigger, string kind, Collider2D other, List<string> points)
        => $"{step} {label}:{(trigger ? "Trigger" : "Collision")}{kind}:{Id(other)}"
           + (trigger ? "" : $" [{string.Join(";", points ?? new List<string>())}]");

    /// <summary>
    /// Trigger lines carry no speed and pass through unchanged.
    /// </summary>
    static string StripSpeed(string line)
    {
        int v = line.IndexOf(" v=", StringComparison.Ordinal);
        return v < 0 ? line : line.Substring(0, v);
    }

    // ----- listeners -----

    /// <summary>Writes a line per callback: step, receiver, kind, other, the contact points and the relative speed.</summary>
    public abstract class Listener : Behaviour
    {
        public List<string> sink;
        public string label;
        /// <summary>
        /// A function and not a number, because the listener outlives the step in which it was
        /// added.
        /// </summary>
        public Func<int> step;

        protected void Trigger(string kind, Collider2D other) => sink.Add($"{step()} {label}:Trigger{kind}:{Id(other)}");

        protected void Collision(string kind, Collision2D c)
        {
            var pts = new List<string>();
            for (int i = 0; i < c.contactCount; i++)
            {
                var p = c.GetContact(i);
                // Point first and normal second, in the order ReferencePairs writes them. The
                // order of the points themselves is compared too.
                pts.Add($"{F(p.point.x)},{F(p.point.y)},{F(p.normal.x)},{F(p.normal.y)}");
            }
            sink.Add($"{step()} {label}:Collision{kind}:{Id(c.collider)} [{string.Join(";", pts)}] v={F(c.relativeVelocity.x)},{F(c.relativeVelocity.y)}");
        }
    }

    public sealed class Everything : Listener
    {
        protected override void OnTriggerEnter2D(Collider2D o) => Trigger("Enter", o);
        protected override void OnTriggerStay2D(Collider2D o) => Trigger("Stay", o);
        protected override void OnTriggerExit2D(Collider2D o) => Trigger("Exit", o);
        protected override void OnCollisionEnter2D(Collision2D c) => Collision("Enter", c);
        protected override void OnCollisionStay2D(Collision2D c) => Collision("Stay", c);
        protected override void OnCollisionExit2D(Collision2D c) => Collision("Exit", c);
    }

    /// <summary>
    /// Overrides no stay method, so an object with only this listener has nobody asking for stays.
    /// That is the state of most objects in the second run.
    /// </summary>
    public sealed class Edges : Listener
    {
        protected override void OnTriggerEnter2D(Collider2D o) => Trigger("Enter", o);
        protected override void OnTriggerExit2D(Collider2D o) => Trigger("Exit", o);
        protected override void OnCollisionEnter2D(Collision2D c) => Collision("Enter", c);
        protected override void OnCollisionExit2D(Collision2D c) => Collision("Exit", c);
    }

    /// <summary>
    /// Kept apart from Edges so that listening for stays can be added or enabled later without
    /// touching enters and exits.
    /// </summary>
    public sealed class Stays : Listener
    {
        protected override void OnTriggerStay2D(Collider2D o) => Trigger("Stay", o);
        protected override void OnCollisionStay2D(Collision2D c) => Collision("Stay", c);
    }

    public sealed class EdgeOnly : Behaviour
    {
        public List<string> sink;
        public Action onEnter;
        /// <summary>
        /// The line is written before the action runs, so anything the action sets off is logged
        /// after it.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D o) { sink.Add($"{name}:TriggerEnter:{o.name}"); onEnter?.Invoke(); }
    }

    public sealed class StayOnly : Behaviour
    {
        public List<string> sink;
        protected override void OnTriggerStay2D(Collider2D o) => sink.Add($"{name}:TriggerStay:{o.name}");
    }

    /// <summary>A scripted scene: what is built, what happens before each step, and who listens.</summary>
    sealed class ContactRun
    {
        public const string StayName = "StayFromStart", LateName = "StayAddedLater", WokenName = "StayEnabledLater";
        /// <summary>
        /// Both steps must lie well before the end of the shortest scene, 100 steps, or the later
        /// listeners would have no stays left to hear.
        /// </summary>
        public const int LateStep = 30, WokenStep = 45;
        public readonly List<Collider2D> Colliders = new();
        public readonly List<string> Sink = new();
        public int Length { get; private set; }
        public int Heard { get; private set; }
        readonly PhysicsFixture f;
        readonly bool everyone;
        /// <summary>
        /// Objects that get listeners. Some, such as the platform and actor roots, have no collider
        /// of their own and hear the contacts of their children through their body.
        /// </summary>
        readonly List<GameObject> listening = new();
        readonly List<Transform> walkers = new();
        Action<int> script;
        int current;

        public ContactRun(PhysicsFixture fixture, string scene, bool everyoneListens)
        {
            f = fixture;
            everyone = everyoneListens;
            // The order in this constructor counts: the scene is built, then three objects are
            // renamed, and only then are listeners attached, because a listener copies its
            // object's name as its label.
            if (scene == "debris") Debris();
            else if (scene == "triggers") Triggers();
            else { Debris(); Triggers(); }
            // The few who listen for stays in the second run: one from the start, one added, one enabled later.
            var candidates = listening.Where(g => g.GetComponentInChildren<Collider2D>(true) != null).ToList();
            // The three picks must be different objects, since a second prefix would hide the
            // first from StartsWith. The debris scene has 33 candidates, so the indexes are 16, 11
            // and 8: Piece5, Piece0 and Prop7. Adding or reordering objects in a scene moves the
            // picks.
            Rename(candidates[candidates.Count / 2], StayName);
            Rename(candidates[candidates.Count / 3], LateName);
            Rename(candidates[candidates.Count / 4], WokenName);
            foreach (var go in listening) Listen(go);
        }

        void Rename(GameObject go, string prefix) => go.name = prefix + "_" + go.name;

        /// <summary>Whether the line's receiver had a stay listener on at that line's step in the second run.</summary>
        public static bool StayListens(string line)
        {
            // The step number ends at the first space and the label follows it. "30
            // StayAddedLater_Piece0:CollisionStay:..." gives step 30 and counts as listening; the
            // same line at step 29 does not.
            int space = line.IndexOf(' ');
            int step = int.Parse(line.AsSpan(0, space));
            string label = line.Substring(space + 1);
            if (label.StartsWith(StayName, StringComparison.Ordinal)) return true;
            if (label.StartsWith(LateName, StringComparison.Ordinal)) return step >= LateStep;
            if (label.StartsWith(WokenName, StringComparison.Ordinal)) return step >= WokenStep;
            return false;
        }

        void Listen(GameObject go)
        {
            if (everyone) { Add<Everything>(go); return; }
            Add<Edges>(go);
            if (go.name.StartsWith(StayName, StringComparison.Ordinal)) Add<Stays>(go);
            // The listener exists from the start but is off until BeforeStep enables it. The
            // object named for a late listener gets no stay listener here at all.
            if (go.name.StartsWith(WokenName, StringComparison.Ordinal)) Add<Stays>(go).enabled = false;
        }

        T Add<T>(GameObject go) where T : Listener
        {
            var l = go.AddComponent<T>();
            l.sink = Sink;
            l.label = go.name;
            // Reads the field at each call, so the listener reports the step being run and not the
            // one in which it was added.
            l.step = () => current;
            return l;
        }

        public void BeforeStep(int step)
        {
            // The switch comes before the step is simulated, so the listener already hears that
            // step. StayListens counts on this with its "at or after" comparisons.
            if (!everyone && step == LateStep) Add<Stays>(listening.First(g => g.name.StartsWith(LateName, StringComparison.Ordinal)));
            if (!everyone && step == WokenStep)
                foreach (var s in listening.First(g => g.name.StartsWith(WokenName, StringComparison.Ordinal)).GetComponents<Stays>()) s.enabled = true;
            foreach (var w in walkers)
            {
                // The script destroys one of the walking actors partway through, while its
                // transform stays in this list.
                if (!w.IsAlive()) continue;
                var p = w.position;
                float x = p.x + 0.21f;
                // Walkers that pass 12 come back in on the left, so they keep entering and leaving
                // things: from 11.9 the next position is 12.11, which becomes -11.89.
                w.position = new Vector3(x > 12f ? x - 24f : x, p.y, p.z);
            }
            script?.Invoke(step);
        }

        public List<string> Step(int step)
        {
            // Set before simulating, because the callbacks read it while the step runs.
            current = step;
            Sink.Clear();
            int before = f.Engine.Physics.StepCount;
            f.Steps(1);
            // Exactly one physics step must have run. With two, a pair could begin and end between
            // two readings of the reference.
            Assert.Equal(before + 1, f.Engine.Physics.StepCount);
            Heard += Sink.Count;
            // A copy is returned because the sink is cleared and used again in the next step.
            return new List<string>(Sink);
        }

        GameObject Keep(Collider2D c, bool listen = true)
        {
            Colliders.Add(c);
            var go = c.gameObject;
            // An object gets at most one entry, otherwise it would carry two listeners and each
            // line would appear twice. Without listen, the collider still takes part in the
            // reference.
            if (listen && !listening.Contains(go)) listening.Add(go);
            return go;
        }

        static readonly Vector2[] Ell = { new(0, 0), new(0.8f, 0), new(0.8f, 0.3f), new(0.3f, 0.3f), new(0.3f, 0.8f), new(0, 0.8f) };

        /// <summary>L-shaped pieces (two convex parts each) landing on a street, on each other and on a moving platform.</summary>
        void Debris()
        {
            // Pieces on layer 8 meet layers 7, 8 and 9: the actors, each other, and the street
            // with the platform. The props on layer 6 are left out until step 40 of the script
            // lets them meet.
            Physics2D.SetLayerCollisionMask(8, (1 << 9) | (1 << 7) | (1 << 8));
            var street = f.Box("Street", 0, -0.5f, 40, 1, layer: 9);
            Keep(street);
            for (int i = 0; i < 8; i++) Keep(f.Box("Prop" + i, -9 + i * 2.5f, 0.2f, 0.4f, 0.4f, layer: 6));
            var platformRoot = f.Obj("PlatformRoot", -4, 1.5f);
            platformRoot.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var deck = f.Box("Deck", 0, 0, 3, 0.3f, layer: 9);
            deck.transform.SetParent(platformRoot.transform, false);
            Keep(deck);
            // The root has no collider, so Keep cannot add it. It is listed by hand to hear the
            // deck's contacts through its body.
            listening.Add(platformRoot);
            walkers.Add(platformRoot.transform);
            // The seed is fixed so that both runs build the same scene. The draws go position,
            // rotation, spin for each piece in turn, so an extra draw changes the pieces after it.
            var rnd = new System.Random(5);
            var pieces = new List<PolygonCollider2D>();
            for (int i = 0; i < 22; i++)
            {
                // Two rows of eleven. Piece 13 is in column 2 of the upper row, at x from -5 to
                // -4.8 and y 3.1.
                var go = f.Obj("Piece" + i, -8 + (i % 11) * 1.5f + (float)rnd.NextDouble() * 0.2f, 1.5f + (i / 11) * 1.6f, 8);
                go.transform.rotation = Quaternion.Euler(0, 0, (float)rnd.NextDouble() * 360f);
                var pc = go.AddComponent<PolygonCollider2D>();
                pc.SetPath(0, Ell);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.angularVelocity = (float)rnd.NextDouble() * 200f - 100f;
                pieces.Add(pc);
                Keep(pc);
            }
            // Layer 10 meets nothing, so the piece moved there at step 62 must lose its contacts
            // although it does not move away.
            Physics2D.SetLayerCollisionMask(10, 0);
            script += step =>
            {
                switch (step)
                {
                    case 40: Physics2D.IgnoreLayerCollision(8, 6, false); break;
                    // The street is off for a single step, so its contacts have to exit and then
                    // enter again.
                    case 55: street.enabled = false; break;
                    case 56: street.enabled = true; break;
                    case 62: pieces[3].gameObject.layer = 10; break;
                    // The first call removes a whole object, the second only a collider, whose
                    // object and listener live on and can hear the exit.
                    case 66: Object.Destroy(pieces[5].gameObject); Object.Destroy(pieces[6]); break;
                    case 70: pieces[7].attachedRigidbody.simulated = false; break;
                    case 74: pieces[7].attachedRigidbody.simulated = true; break;
                    case 78: pieces[8].attachedRigidbody.bodyType = RigidbodyType2D.Kinematic; break;
                    case 82: pieces[9].transform.position += new Vector3(0.5f, 1.5f, 0); break;
                    case 86: pieces[10].attachedRigidbody.linearVelocity = new Vector2(0, 6); break;
                    case 90: pieces[11].gameObject.SetActive(false); break;
                    case 94: pieces[11].gameObject.SetActive(true); break;
                }
            };
            // Keeps the larger length when both scenes are built together, so the combined run has
            // 110 steps.
            Length = Math.Max(Length, 110);
        }

        /// <summary>Kinematic actors with child hit boxes walking through zones, props and each other.</summary>
        void Triggers()
        {
            var zone = f.Box("Zone", 0, 0.5f, 3, 2, trigger: true);
            Keep(zone);
            Keep(f.Circle("Pool", 5, 0.3f, 1.2f, trigger: true));
            var prop = f.Obj("TwoShapes", -5, 0.5f);
            prop.AddComponent<BoxCollider2D>().isTrigger = true;
            var solid = prop.AddComponent<CircleCollider2D>();
            solid.radius = 0.4f;
            // The trigger box is registered directly and the solid circle through Keep, which also
            // lists their shared object for a listener.
            Colliders.Add(prop.GetComponent<BoxCollider2D>());
            Keep(solid);
            for (int i = 0; i < 4; i++) Keep(f.Box("Crate" + i, -9 + i * 6, 0.4f, 0.8f, 0.8f));
            var actors = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                var root = f.Obj("Actor" + i, -12 + i * 4.1f, 0.6f, 7);
                root.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                var hit = f.Box("Hit" + i, 0, 0, 0.6f, 1.2f, trigger: true, layer: 7);
                hit.transform.SetParent(root.transform, false);
                var feet = f.Box("Feet" + i, 0, -0.5f, 0.5f, 0.2f, layer: 7);
                feet.transform.SetParent(root.transform, false);
                Keep(hit);
                // The feet get no listener of their own, so their contacts are heard only by the
                // actor's root, through its body.
                Keep(feet, listen: false);
                listening.Add(root);
                walkers.Add(root.transform);
                actors.Add(root);
            }
            // Added to whatever the debris scene has already set, so in the combined scene both
            // scripts run at each step, debris first.
            script += step =>
            {
                switch (step)
                {
                    // The hit box is found by name, so the renaming in the constructor must not
                    // fall on Hit0 or Hit3. In this scene it falls on Hit1, Crate3 and Crate1.
                    case 12: actors[0].transform.Find("Hit0").GetComponent<Collider2D>().enabled = false; break;
                    case 16: actors[0].transform.Find("Hit0").GetComponent<Collider2D>().enabled = true; break;
                    case 20: actors[1].SetActive(false); break;
                    case 24: actors[1].SetActive(true); break;
                    case 28: actors[2].GetComponent<Rigidbody2D>().simulated = false; break;
                    case 33: actors[2].GetComponent<Rigidbody2D>().simulated = true; break;
                    case 38: Physics2D.IgnoreLayerCollision(7, 0); break;
                    case 48: Physics2D.IgnoreLayerCollision(7, 0, false); break;
                    // A child keeps its own layer when its parent's changes, so the hit box is
                    // moved separately. The actor's feet stay on layer 7.
                    case 52: actors[3].layer = 2; actors[3].transform.Find("Hit3").gameObject.layer = 2; break;
                    case 58: Object.Destroy(actors[4]); break;
                    // The zone is solid from step 64 to 69, so its trigger pairs must exit though
                    // nothing has moved apart.
                    case 64: zone.isTrigger = false; break;
                    case 70: zone.isTrigger = true; break;
                    // The zone grows from 3 by 2 to 6 by 3 in place, so new pairs can begin
                    // without either side moving.
                    case 76: ((BoxCollider2D)zone).size = new Vector2(6, 3); break;
                }
            };
            Length = Math.Max(Length, 100);
        }
    }
}
