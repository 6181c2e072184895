using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Skyvar.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>One touching pair (a has the lower id), pooled and reused with its collision records.</summary>
    sealed class PairRecord
    {
        public Collider2D a, b;
        public bool trigger, isNew;
        public long key;
        /// <summary>Solid pairs: Aether's touching contacts between the two colliders' fixtures.</summary>
        public int touching;
        /// <summary>The last step the pair was found touching, and the last step it had an event queued.</summary>
        public int lastStep, eventStep;
        public int index;
        public Vector2 relVel; // velocity of b's body minus a's
        public ContactPoint2D[] points = new ContactPoint2D[4]; // normals point from a to b
        public int pointCount;
        public int listenVersion = -1;
        public bool listens;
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

    readonly Dictionary<long, PairRecord> pairs = new();
    readonly List<PairRecord> solidPairs = new(), triggerPairs = new();
    readonly Stack<PairRecord> pairPool = new();
    PendingEvent[] events = new PendingEvent[64];
    int eventCount;
    /// <summary>Rises when a stay listener is switched on or a collider changes body: pairs ask again who listens.</summary>
    int listenerVersion;

    /// <summary>The pair's key in <see cref="pairs"/>: the two ids, lower first, and the top bit for a trigger pair.</summary>
    static long PairKey(Collider2D x, Collider2D y, bool trigger)
    {
        if (x.instanceId > y.instanceId) (x, y) = (y, x);
        long key = ((long)x.instanceId << 32) | (uint)y.instanceId;
        return trigger ? key | long.MinValue : key;
    }

    PairRecord Pair(Collider2D x, Collider2D y, bool trigger)
    {
        if (x.instanceId > y.instanceId) (x, y) = (y, x);
        long key = PairKey(x, y, trigger);
        if (pairs.TryGetValue(key, out var rec)) return rec;
        rec = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
        rec.a = x; rec.b = y; rec.trigger = trigger; rec.key = key; rec.isNew = true;
        rec.touching = 0;
        rec.lastStep = rec.eventStep = -1;
        rec.listenVersion = -1;
        pairs.Add(key, rec);
        var list = trigger ? triggerPairs : solidPairs;
        rec.index = list.Count;
        list.Add(rec);
        return rec;
    }

    PairRecord FindSolid(Collider2D x, Collider2D y)
    {
        pairs.TryGetValue(PairKey(x, y, false), out var rec);
        return rec;
    }

    /// <summary>Found touching in this step: its relative speed as the step left it.</summary>
    void Touched(PairRecord rec)
    {
        if (rec.lastStep == stepIndex) return;
        rec.lastStep = stepIndex;
        rec.relVel = BodyVelocity(rec.b) - BodyVelocity(rec.a);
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

    // Aether tells of every contact that starts or stops touching (also when one is destroyed while touching),
    // so a solid pair is touching exactly while it has touching contacts.
    bool BeginContact(AContact ct)
    {
        if (ct.FixtureA.Tag is Collider2D ca && ct.FixtureB.Tag is Collider2D cb) Pair(ca, cb, false).touching++;
        return true;
    }

    void EndContact(AContact ct)
    {
        if (ct.FixtureA.Tag is Collider2D ca && ct.FixtureB.Tag is Collider2D cb && FindSolid(ca, cb) is { } rec) rec.touching--;
    }

    /// <summary>Solid pairs after the step: enters, exits, and stays where someone listens, with their points.</summary>
    void GatherSolidContacts()
    {
        eventCount = 0;
        // Backwards, so that a dropped pair's place is taken by one already seen.
        for (int i = solidPairs.Count - 1; i >= 0; i--)
        {
            var rec = solidPairs[i];
            if (rec.touching > 0)
            {
                Touched(rec);
                if (rec.isNew) { AddEvent(rec, EventKind.Enter); GatherPoints(rec); }
                else if (Listens(rec)) { AddEvent(rec, EventKind.Stay); GatherPoints(rec); }
            }
            else if (rec.isNew) Drop(rec); // began and ended out of sight: never heard of
            else AddEvent(rec, EventKind.Exit);
        }
    }

    /// <summary>
    /// The pair's contact points, contact by contact in the order of Aether's contact list (newest first, as
    /// a body's own contact list has them too); a polygon may be several fixtures.
    /// </summary>
    void GatherPoints(PairRecord rec)
    {
        rec.pointCount = 0;
        var body = WalkBody(rec.a, rec.b);
        if (body == null) return;
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var ct = ce.Contact;
            if (!ct.IsTouching || !ct.Enabled) continue;
            if (ct.FixtureA.Tag is not Collider2D ca || ct.FixtureB.Tag is not Collider2D cb) continue;
            bool forward = ReferenceEquals(ca, rec.a) && ReferenceEquals(cb, rec.b);
            if (!forward && !(ReferenceEquals(ca, rec.b) && ReferenceEquals(cb, rec.a))) continue;
            int n = ct.Manifold.PointCount;
            if (n <= 0) continue;
            ct.GetWorldManifold(out AVec normal, out var pts);
            float sign = forward ? 1f : -1f;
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

    /// <summary>The pair's Aether body likely to have the shorter contact list: a dynamic one rather than a platform or the ground.</summary>
    static ABody WalkBody(Collider2D a, Collider2D b)
    {
        var ba = a.fixtureBody;
        var bb = b.fixtureBody;
        if (ba == null) return bb;
        if (bb == null) return ba;
        return Rank(bb.BodyType) < Rank(ba.BodyType) ? bb : ba;
    }

    static int Rank(ABodyType t) => t == ABodyType.Dynamic ? 0 : t == ABodyType.Kinematic ? 1 : 2;

    // ----- trigger pass: our own sweep over x, exact shape tests, no body needed -----

    // Every registered collider in order of its box's left edge, kept from step to step: only the colliders
    // that changed get their box and liveness read again, and the order is mended by insertion (it barely
    // changes between steps).
    Collider2D[] sweepCollider = new Collider2D[64];
    float[] sweepMinX = new float[64], sweepMinY = new float[64], sweepMaxX = new float[64], sweepMaxY = new float[64];
    bool[] sweepLive = new bool[64], sweepTrigger = new bool[64];
    int sweepCount;
    bool sweepUnsorted;
    int[] activeTriggers = new int[64], activeSolids = new int[64];
    readonly List<Collider2D> pairColliders = new();

    bool sweepActive;

    void MarkPairs(Collider2D c)
    {
        if (!sweepActive || c.pairQueued) return;
        c.pairQueued = true;
        pairColliders.Add(c);
    }

    // Without a trigger there are no trigger pairs, and nothing to sweep: the sweep is kept only while
    // there is one, and built again from every collider when the next one comes.
    void StartSweep()
    {
        sweepActive = true;
        for (int i = 0; i < colliderCount; i++) MarkPairs(colliders[i]);
    }

    void StopSweep()
    {
        sweepActive = false;
        for (int k = 0; k < sweepCount; k++) if (sweepCollider[k] != null) sweepCollider[k].sweepIndex = -1;
        Array.Clear(sweepCollider, 0, sweepCount);
        sweepCount = 0;
        for (int i = 0; i < pairColliders.Count; i++) pairColliders[i].pairQueued = false;
        pairColliders.Clear();
    }

    void TriggerPass()
    {
        if (triggers.Count > 0)
        {
            if (noted.Count > 0) DrainNotes();
            RefreshSweep();
            if (sweepUnsorted) SortSweep();
            Sweep();
        }
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var rec = triggerPairs[i];
            if (rec.lastStep != stepIndex) AddEvent(rec, EventKind.Exit);
            else if (rec.isNew) AddEvent(rec, EventKind.Enter);
            else if (Listens(rec)) AddEvent(rec, EventKind.Stay);
        }
    }

    /// <summary>Reads the changed colliders' boxes and liveness again and drops the unregistered.</summary>
    void RefreshSweep()
    {
        if (pairColliders.Count > 0) sweepUnsorted = true;
        for (int i = 0; i < pairColliders.Count; i++)
        {
            var c = pairColliders[i];
            c.pairQueued = false;
            int k = c.sweepIndex;
            if (c.worldIndex < 0)
            {
                if (k >= 0) { sweepCollider[k] = null; sweepLive[k] = false; c.sweepIndex = -1; }
                continue;
            }
            if (k < 0)
            {
                if (sweepCount == sweepCollider.Length) GrowSweep(sweepCount * 2);
                k = sweepCount++;
                sweepCollider[k] = c;
                c.sweepIndex = k;
            }
            bool live = Live(c) && c.EnsureBroadBox();
            sweepLive[k] = live;
            sweepTrigger[k] = c.isTrigger;
            if (!live) continue;
            sweepMinX[k] = c.boxMinX; sweepMinY[k] = c.boxMinY;
            sweepMaxX[k] = c.boxMaxX; sweepMaxY[k] = c.boxMaxY;
        }
        pairColliders.Clear();
    }

    /// <summary>Closes the slots of unregistered colliders and sorts by insertion.</summary>
    void SortSweep()
    {
        sweepUnsorted = false;
        int n = 0;
        for (int k = 0; k < sweepCount; k++)
        {
            var c = sweepCollider[k];
            if (c == null) continue;
            float key = sweepMinX[k];
            bool live = sweepLive[k], trig = sweepTrigger[k];
            float y0 = sweepMinY[k], x1 = sweepMaxX[k], y1 = sweepMaxY[k];
            int j = n;
            while (j > 0 && sweepMinX[j - 1] > key)
            {
                MoveSweep(j - 1, j);
                j--;
            }
            sweepCollider[j] = c; c.sweepIndex = j;
            sweepMinX[j] = key; sweepMinY[j] = y0; sweepMaxX[j] = x1; sweepMaxY[j] = y1;
            sweepLive[j] = live; sweepTrigger[j] = trig;
            n++;
        }
        Array.Clear(sweepCollider, n, sweepCount - n);
        sweepCount = n;
    }

    void MoveSweep(int from, int to)
    {
        var c = sweepCollider[from];
        sweepCollider[to] = c; c.sweepIndex = to;
        sweepMinX[to] = sweepMinX[from]; sweepMinY[to] = sweepMinY[from];
        sweepMaxX[to] = sweepMaxX[from]; sweepMaxY[to] = sweepMaxY[from];
        sweepLive[to] = sweepLive[from]; sweepTrigger[to] = sweepTrigger[from];
    }

    void GrowSweep(int n)
    {
        Array.Resize(ref sweepCollider, n);
        Array.Resize(ref sweepMinX, n); Array.Resize(ref sweepMinY, n);
        Array.Resize(ref sweepMaxX, n); Array.Resize(ref sweepMaxY, n);
        Array.Resize(ref sweepLive, n); Array.Resize(ref sweepTrigger, n);
        activeTriggers = new int[n]; activeSolids = new int[n];
    }

    /// <summary>Trigger against trigger and trigger against solid, wherever their boxes overlap.</summary>
    void Sweep()
    {
        int nt = 0, ns = 0;
        for (int e = 0; e < sweepCount; e++)
        {
            if (!sweepLive[e]) continue;
            float x0 = sweepMinX[e];
            for (int j = 0; j < nt;)
            {
                int f = activeTriggers[j];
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
                activeTriggers[nt++] = e;
            }
            else activeSolids[ns++] = e;
        }
    }

    void TestTriggerPair(int e, int f)
    {
        if (sweepMinY[e] > sweepMaxY[f] || sweepMinY[f] > sweepMaxY[e]) return;
        var a = sweepCollider[e];
        var b = sweepCollider[f];
        // Two shapes of one body never pair; nor do two body-less shapes of one object (one implicit body).
        if (a.host != null ? ReferenceEquals(a.host, b.host) : (b.host == null && ReferenceEquals(a.gameObject, b.gameObject))) return;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return;
        if (!Geometry2D.Overlap(a.EnsureWorldShape(), b.EnsureWorldShape())) return;
        Touched(Pair(a, b, true));
    }

    // ----- who listens for stays -----

    /// <summary>Whether a stay of this pair reaches anyone: an enabled component with that stay callback on either side.</summary>
    bool Listens(PairRecord rec)
    {
        if (rec.listenVersion == listenerVersion) return rec.listens;
        rec.listenVersion = listenerVersion;
        rec.listens = SideListens(rec.a, rec.trigger) || SideListens(rec.b, rec.trigger);
        return rec.listens;
    }

    /// <summary>The receivers <see cref="Deliver"/> reaches: the collider's object, then its body's object.</summary>
    static bool SideListens(Collider2D c, bool trigger)
    {
        var go = c.gameObject;
        if (go != null && HasStayListener(go, trigger)) return true;
        var rb = c.host;
        return rb != null && !ReferenceEquals(rb.gameObject, go) && !rb.isDestroyed && HasStayListener(rb.gameObject, trigger);
    }

    static bool HasStayListener(GameObject go, bool trigger)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var info = c.typeInfo;
            if ((trigger ? info.hasTriggerStay : info.hasCollisionStay) && c.enabledState && !c.isDestroyed) return true;
        }
        return false;
    }

    // ----- enter / stay / exit -----

    void AddEvent(PairRecord rec, EventKind kind)
    {
        rec.eventStep = stepIndex;
        if (kind == EventKind.Enter) rec.isNew = false;
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new PendingEvent { rec = rec, kind = kind };
    }

    void DeliverEvents()
    {
        if (eventCount == 0) return;
        if (eventCount > 1) events.AsSpan(0, eventCount).Sort(EventOrder);
        int heardVersion = listenerVersion;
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
                Fill(rec.forA, rec, true, ev.kind);
                Fill(rec.forB, rec, false, ev.kind);
                Deliver(rec.a, rec.b, rec.forA, ev.kind);
                Deliver(rec.b, rec.a, rec.forB, ev.kind);
            }
            // A callback switched a stay listener on: the pairs after this one that it hears stay this step too.
            if (listenerVersion != heardVersion)
            {
                heardVersion = listenerVersion;
                AddLateStays(i);
            }
        }
        // Drop the pairs that ended, after everyone heard of them.
        for (int i = 0; i < eventCount; i++)
            if (events[i].kind == EventKind.Exit) Drop(events[i].rec);
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
    }

    /// <summary>Stays after event i for pairs touching in this step that someone has just begun to hear.</summary>
    void AddLateStays(int i)
    {
        var after = events[i];
        AddLateStays(solidPairs, after);
        AddLateStays(triggerPairs, after);
        int rest = i + 1;
        if (eventCount - rest > 1) events.AsSpan(rest, eventCount - rest).Sort(EventOrder);
    }

    void AddLateStays(List<PairRecord> list, PendingEvent after)
    {
        for (int k = 0; k < list.Count; k++)
        {
            var rec = list[k];
            if (rec.lastStep != stepIndex || rec.eventStep == stepIndex || !Listens(rec)) continue;
            if (EventOrder(new PendingEvent { rec = rec, kind = EventKind.Stay }, after) <= 0) continue;
            if (!rec.trigger) GatherPoints(rec);
            AddEvent(rec, EventKind.Stay);
        }
    }

    void Drop(PairRecord rec)
    {
        if (rec.a == null) return;
        pairs.Remove(rec.key);
        var list = rec.trigger ? triggerPairs : solidPairs;
        var last = list[^1];
        list[rec.index] = last;
        last.index = rec.index;
        list.RemoveAt(list.Count - 1);
        rec.a = null; rec.b = null;
        rec.forA.collider = rec.forA.otherCollider = rec.forB.collider = rec.forB.otherCollider = null;
        rec.forA.rigidbody = rec.forB.rigidbody = null;
        pairPool.Push(rec);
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
        var a = go.engine.allocations;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed || !c.enabledState || !go.activeInHierarchy || c is Transform) continue;
            if (a == null) { Dispatch(c, other, col, kind); continue; }
            var m = a.Begin();
            Dispatch(c, other, col, kind);
            a.End(FrameAllocations.Pass.PhysicsCallbacks, c.GetType(), CallbackNames[(col == null ? 0 : 3) + (int)kind], m);
        }
    }

    static void Dispatch(Component c, Collider2D other, Collision2D col, EventKind kind)
    {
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

    static readonly string[] CallbackNames =
        { "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D", "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D" };
}
