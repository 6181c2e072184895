/*
 * Tracks which collider pairs touch from step to step and turns changes into enter, stay and exit
 * calls. GatherSolidContacts reads solid contacts from Aether and TriggerPass finds trigger
 * overlaps with its own sweep; both report through Touch, which stamps a pooled PairRecord with
 * the current stepIndex. DeliverEvents then compares stamps, sorts the events, calls the handlers
 * and recycles ended pairs. Both gathering passes therefore have to run before it within the same
 * stepIndex, or a pair that still touches would be reported as ended.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Skyvar.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>One touching pair (a has the lower id), pooled and reused with its collision records.</summary>
    sealed class PairRecord
    {
        /// <summary>
        /// Null while the record is idle in the pool; DeliverEvents relies on that to find ended
        /// entries in activePairs.
        /// </summary>
        public Collider2D a, b;
        public bool trigger, isNew;
        public long key;
        public int lastStep;
        public Vector2 relVel; // velocity of b's body minus a's
        /// <summary>
        /// Grows when needed and is kept across reuse, so only the first pointCount entries are
        /// valid.
        /// </summary>
        public ContactPoint2D[] points = new ContactPoint2D[4]; // normals point from a to b
        public int pointCount;
        /// <summary>
        /// Refilled for each event of a solid pair, so a handler that keeps its Collision2D will
        /// see the contents change later.
        /// </summary>
        public readonly Collision2D forA = new(), forB = new();
    }

    struct PendingEvent
    {
        public PairRecord rec;
        public EventKind kind;
    }

    // A cached delegate: sorting with an IComparer would wrap it in a fresh delegate on every call.
    static readonly Comparison<PendingEvent> EventOrder = (x, y) =>
    {
        // Ordering by ids makes the callback order independent of the order in which contacts were
        // gathered.
        int c = x.rec.a.instanceId.CompareTo(y.rec.a.instanceId);
        if (c != 0) return c;
        c = x.rec.b.instanceId.CompareTo(y.rec.b.instanceId);
        if (c != 0) return c;
        // A pair that turns from solid to trigger (or back) in one step: its exit goes first.
        return (x.kind == EventKind.Exit ? 0 : 1).CompareTo(y.kind == EventKind.Exit ? 0 : 1);
    };

    /// <summary>
    /// Holds the same records as activePairs: this one for lookup by key, the list for iteration.
    /// Records must enter and leave both together.
    /// </summary>
    readonly Dictionary<long, PairRecord> pairs = new();
    readonly List<PairRecord> activePairs = new();
    readonly Stack<PairRecord> pairPool = new();
    PendingEvent[] events = new PendingEvent[64];
    int eventCount;

    PairRecord Touch(Collider2D x, Collider2D y, bool trigger)
    {
        // Sorting by id gives a pair one key whichever way round it is reported: ids 5 and 3
        // become 3 and 5, key 12884901893.
        if (x.instanceId > y.instanceId) (x, y) = (y, x);
        long key = ((long)x.instanceId << 32) | (uint)y.instanceId;
        // The top bit separates a trigger record from a solid record of the same two colliders, so
        // a switch between them ends one and starts the other. It is free only while ids are not
        // negative.
        if (trigger) key |= long.MinValue;
        if (!pairs.TryGetValue(key, out var rec))
        {
            rec = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
            rec.a = x; rec.b = y; rec.trigger = trigger; rec.key = key; rec.isNew = true;
            // Cannot equal a non-negative stepIndex, so the block below always runs and clears
            // what the record held in its previous use.
            rec.lastStep = -1;
            pairs.Add(key, rec);
            activePairs.Add(rec);
        }
        // Only the first touch in a step resets the points; further fixtures of the same two
        // colliders then append theirs.
        if (rec.lastStep != stepIndex)
        {
            rec.lastStep = stepIndex;
            rec.pointCount = 0;
            rec.relVel = BodyVelocity(y) - BodyVelocity(x);
        }
        return rec;
    }

    /// <summary>
    /// A collider without a body, or on a static one, counts as still. A dynamic a with
    /// preStepVelocity (3,0) against such a b gives a relVel of (-3,0).
    /// </summary>
    static Vector2 BodyVelocity(Collider2D c)
    {
        var rb = c.host;
        if (rb == null || rb.bodyType == RigidbodyType2D.Static) return Vector2.zero;
        return rb.bodyType == RigidbodyType2D.Dynamic ? rb.preStepVelocity : rb.velocity;
    }

    /// <summary>Touching solid contacts from Aether, merged per collider pair (a polygon may be several fixtures).</summary>
    void GatherSolidContacts()
    {
        var head = world.ContactList;
        // The list is circular with head as a marker that is no contact itself, so the walk starts
        // after it and ends on coming back to it.
        for (var ct = head.Next; ct != null && ct != head; ct = ct.Next)
        {
            if (!ct.IsTouching || !ct.Enabled) continue;
            if (ct.FixtureA.Tag is not Collider2D ca || ct.FixtureB.Tag is not Collider2D cb) continue;
            var rec = Touch(ca, cb, false);
            int n = ct.Manifold.PointCount;
            // Comes after Touch on purpose: a touching contact without manifold points still keeps
            // its pair alive.
            if (n <= 0) continue;
            ct.GetWorldManifold(out AVec normal, out var pts);
            // Aether's normal runs from fixture A to fixture B; it is flipped when Touch has made
            // ca the record's b.
            float sign = ReferenceEquals(rec.a, ca) ? 1f : -1f;
            for (int k = 0; k < n; k++)
            {
                if (rec.pointCount == rec.points.Length) Array.Resize(ref rec.points, rec.points.Length * 2);
                var p = pts[k];
                rec.points[rec.pointCount++] = new ContactPoint2D
                {
                    point = new Vector2(p.X, p.Y),
                    normal = new Vector2(normal.X * sign, normal.Y * sign),
                };
            }
        }
    }

    // ----- trigger pass: our own sweep over x, exact shape tests, no body needed -----

    int[] sweepOrder = new int[64];
    /// <summary>
    /// Sorted together with sweepOrder, so it is indexed by sort position afterwards, while the
    /// other sweep arrays keep the index at which a collider was entered.
    /// </summary>
    float[] sweepKeys = new float[64];
    Collider2D[] sweepCollider = new Collider2D[64];
    float[] sweepMinY = new float[64], sweepMaxX = new float[64], sweepMaxY = new float[64];
    bool[] sweepTrigger = new bool[64];
    int[] activeTriggers = new int[64], activeSolids = new int[64];

    void TriggerPass()
    {
        int n = 0;
        bool anyTrigger = false;
        if (sweepOrder.Length < colliderCount) GrowSweep(colliderCount);
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if (!Live(c) || !c.EnsureBroadBox()) continue;
            sweepCollider[n] = c;
            sweepKeys[n] = c.boxMinX;
            sweepMinY[n] = c.boxMinY;
            sweepMaxX[n] = c.boxMaxX;
            sweepMaxY[n] = c.boxMaxY;
            bool t = c.isTrigger;
            sweepTrigger[n] = t;
            anyTrigger |= t;
            sweepOrder[n] = n;
            n++;
        }
        if (anyTrigger)
        {
            // Without a trigger no pair can matter, so sort and sweep are skipped; otherwise
            // colliders are visited by their left edge.
            Array.Sort(sweepKeys, sweepOrder, 0, n);
            int nt = 0, ns = 0;
            for (int k = 0; k < n; k++)
            {
                int e = sweepOrder[k];
                float x0 = sweepKeys[k];
                // Every newcomer is tested against the open triggers, but only a trigger against
                // the open solids. Solid pairs are thus never tested, and each other pair is met
                // once, when its later member arrives.
                for (int j = 0; j < nt;)
                {
                    int f = activeTriggers[j];
                    // An interval that ended before x0 cannot meet later colliders either. The
                    // last entry fills the gap and j stays put so that it is examined too; ending
                    // exactly at x0 still counts as touching.
                    if (sweepMaxX[f] < x0) { activeTriggers[j] = activeTriggers[--nt]; continue; }
                    TestTriggerPair(e, f);
                    j++;
                }
                if (sweepTrigger[e])
                {
                    for (int j = 0; j < ns;)
                    {
                        int f = activeSolids[j];
                        if (sweepMaxX[f] < x0) { activeSolids[j] = activeSolids[--ns]; continue; }
                        TestTriggerPair(e, f);
                        j++;
                    }
                    // Added only after the tests, so a collider is never paired with itself.
                    activeTriggers[nt++] = e;
                }
                else activeSolids[ns++] = e;
            }
        }
        // Drops the references so that the scratch array does not keep colliders alive between
        // steps.
        Array.Clear(sweepCollider, 0, n);
    }

    /// <summary>
    /// Discards the old contents, so it may only run before the arrays are filled. From 64 slots, a
    /// need for 70 gives 128 and a need for 200 gives 200.
    /// </summary>
    void GrowSweep(int n)
    {
        n = Math.Max(n, sweepOrder.Length * 2);
        sweepOrder = new int[n]; sweepKeys = new float[n]; sweepCollider = new Collider2D[n];
        sweepMinY = new float[n]; sweepMaxX = new float[n]; sweepMaxY = new float[n]; sweepTrigger = new bool[n];
        activeTriggers = new int[n]; activeSolids = new int[n];
    }

    void TestTriggerPair(int e, int f)
    {
        // Only y is compared, as the sweep has already established overlap in x. The exact shape
        // test comes last because it costs the most.
        if (sweepMinY[e] > sweepMaxY[f] || sweepMinY[f] > sweepMaxY[e]) return;
        var a = sweepCollider[e];
        var b = sweepCollider[f];
        // Two shapes of one body never pair; nor do two body-less shapes of one object (one implicit body).
        if (a.host != null ? ReferenceEquals(a.host, b.host) : (b.host == null && ReferenceEquals(a.gameObject, b.gameObject))) return;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return;
        if (!Geometry2D.Overlap(a.EnsureWorldShape(), b.EnsureWorldShape())) return;
        Touch(a, b, true);
    }

    // ----- enter / stay / exit -----

    void AddEvent(PairRecord rec, EventKind kind)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new PendingEvent { rec = rec, kind = kind };
    }

    void DeliverEvents()
    {
        eventCount = 0;
        for (int i = 0; i < activePairs.Count; i++)
        {
            var rec = activePairs[i];
            // A record not stamped in this step was not reported by either pass, so its pair has
            // ended.
            if (rec.lastStep == stepIndex)
            {
                AddEvent(rec, rec.isNew ? EventKind.Enter : EventKind.Stay);
                rec.isNew = false;
            }
            else AddEvent(rec, EventKind.Exit);
        }
        if (eventCount == 0) return;
        if (eventCount > 1) events.AsSpan(0, eventCount).Sort(EventOrder);
        for (int i = 0; i < eventCount; i++)
        {
            var ev = events[i];
            var rec = ev.rec;
            if (rec.trigger)
            {
                Deliver(rec.a, rec.b, null, ev.kind);
                Deliver(rec.b, rec.a, null, ev.kind);
            }
            else
            {
                // Both sides are filled before either handler runs, so what one handler changes
                // does not alter the data the other receives.
                Fill(rec.forA, rec, true, ev.kind);
                Fill(rec.forB, rec, false, ev.kind);
                Deliver(rec.a, rec.b, rec.forA, ev.kind);
                Deliver(rec.b, rec.a, rec.forB, ev.kind);
            }
        }
        // Drop the pairs that ended, after everyone heard of them.
        for (int i = 0; i < eventCount; i++)
        {
            if (events[i].kind != EventKind.Exit) continue;
            var rec = events[i].rec;
            pairs.Remove(rec.key);
            rec.a = null; rec.b = null;
            // Clears the references so that a pooled record does not hold on to colliders or
            // bodies.
            rec.forA.collider = rec.forA.otherCollider = rec.forB.collider = rec.forB.otherCollider = null;
            rec.forA.rigidbody = rec.forB.rigidbody = null;
            pairPool.Push(rec);
        }
        // Runs backwards because RemoveAt shifts the entries after it.
        for (int i = activePairs.Count - 1; i >= 0; i--)
            if (activePairs[i].a == null) activePairs.RemoveAt(i);
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    static void Fill(Collision2D col, PairRecord rec, bool forA, EventKind kind)
    {
        var self = forA ? rec.a : rec.b;
        var other = forA ? rec.b : rec.a;
        col.collider = other;
        col.otherCollider = self;
        col.rigidbody = other.host;
        col.relativeVelocity = forA ? rec.relVel : -rec.relVel;
        // An exit carries no contact points. Otherwise the array grows to the record's capacity,
        // and entries from count onwards may be left over from earlier events.
        int n = kind == EventKind.Exit ? 0 : rec.pointCount;
        if (col.contacts.Length < n) col.contacts = new ContactPoint2D[rec.points.Length];
        // Normals are stored from a to b; each side gets the one pointing at itself.
        float sign = forA ? -1f : 1f;
        // With a stored normal of (1,0), a receives (-1,0) and b receives (1,0).
        for (int i = 0; i < n; i++)
        {
            var p = rec.points[i];
            col.contacts[i] = new ContactPoint2D { point = p.point, normal = p.normal * sign };
        }
        col.count = n;
    }

    /// <summary>To the behaviours on the collider's object, then on its body's object when that is another one.</summary>
    static void Deliver(Collider2D self, Collider2D other, Collision2D col, EventKind kind)
    {
        var go = self.gameObject;
        if (go == null) return;
        Invoke(go, other, col, kind);
        // Read after the first Invoke, so a body that a handler has just destroyed or detached is
        // not called.
        var rb = self.host;
        if (rb != null && !ReferenceEquals(rb.gameObject, go) && !rb.isDestroyed) Invoke(rb.gameObject, other, col, kind);
    }

    // Receivers are re-checked before every call: a handler that destroys or deactivates an object silences it.
    static void Invoke(GameObject go, Collider2D other, Collision2D col, EventKind kind)
    {
        var comps = go.components;
        // Indexed, with Count read on each turn, since a handler may change the components during
        // the loop and a foreach over a List would then throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed || !c.enabledState || !go.activeInHierarchy || c is Transform) continue;
            // A null col marks a trigger event; DeliverEvents passes a filled Collision2D only for
            // solid pairs.
            if (col == null)
            {
                if (kind == EventKind.Enter) c.InvokeTriggerEnter(other);
                else if (kind == EventKind.Stay) c.InvokeTriggerStay(other);
                else c.InvokeTriggerExit(other);
            }
            else
            {
                if (kind == EventKind.Enter) c.InvokeCollisionEnter(col);
                else if (kind == EventKind.Stay) c.InvokeCollisionStay(col);
                else c.InvokeCollisionExit(col);
            }
        }
    }
}
