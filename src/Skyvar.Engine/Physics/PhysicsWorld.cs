using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace Skyvar.Engine.Physics;

/// <summary>The implicit static body shared by the body-less solid colliders of one object.</summary>
internal sealed class StaticHost
{
    public GameObject owner;
    public ABody body;
    /// <summary>
    /// Counts the colliders that have built fixtures on this body; when it drops to zero,
    /// ReleaseStaticHost removes the body.
    /// </summary>
    public int users;
    public int syncedChange = -1;
}

/// <summary>
/// The 2D physics world of one engine. Aether does the solid simulation (fixtures for non-trigger colliders);
/// our own code owns the exact shapes, the queries and the trigger pairs, which need no rigid body.
/// Each fixed step: sync what changed to bodies, Aether step, write dynamic poses back, contacts, trigger pass,
/// callbacks. Transforms, layers, destroys, shapes and body settings report their changes, so a step or a
/// query looks only at what changed since the last one: a world at rest costs about what Aether's own costs.
/// </summary>
internal sealed partial class PhysicsWorld
{
    public const int MaxStepsPerFrame = 8;
    public static readonly Vector2 Gravity = new(0f, -9.81f);
    // Aether wants at least this much between the corners of a polygon.
    const float WeldDistance = 0.0025f;
    /// <summary>
    /// Compared with the absolute area left after welding, so it catches long slivers whose corners
    /// are all far enough apart: a triangle 1 long and 0.000002 high has area 0.000001 and is
    /// skipped.
    /// </summary>
    const float MinPartArea = 2e-6f;

    readonly Engine engine;
    readonly AWorld world;

    Collider2D[] colliders = new Collider2D[64];
    int colliderCount;
    Rigidbody2D[] bodies = new Rigidbody2D[32];
    int bodyCount;
    readonly Dictionary<GameObject, StaticHost> staticHosts = new();
    readonly List<AShape> shapeScratch = new();
    readonly List<Collider2D> colliderScratch = new();
    AVec[] pointScratch = new AVec[ConvexDecomposer.MaxVertices];
    readonly AVertices vertexScratch = new(ConvexDecomposer.MaxVertices);
    readonly List<APolygon> polygonScratch = new();
    readonly uint[] ignoreRows = new uint[32];
    /// <summary>Rises with every change of the collision matrix; syncedMatrix is the one the last step refiltered for.</summary>
    int matrixVersion, syncedMatrix;
    int stepIndex;
    bool anyTeleport;
    ABody lastTeleported;

    // What changed since it was last looked at: transforms told of a change, then the colliders and bodies
    // the next step syncs, and the colliders whose query proxies the next query refreshes.
    readonly List<Transform> noted = new();
    readonly List<Collider2D> simColliders = new();
    readonly List<Rigidbody2D> simBodies = new();
    readonly List<Collider2D> queryColliders = new();
    readonly List<Collider2D> triggers = new();
    /// <summary>Dynamic bodies the last write-back found moving or just asleep: the next step prepares them.</summary>
    readonly List<Rigidbody2D> moving = new();

    /// <summary>
    /// The setting is static in Aether, so it applies to every Aether world in the process, not
    /// just to this one.
    /// </summary>
    static PhysicsWorld()
    {
        // Discrete collision, as bodies default to in the engines our data was designed around. Aether's
        // time-of-impact pass cost about 4 ms and 25 KB of garbage per step with 300 debris pieces; our fast
        // movers (bullets) are triggers, and debris speeds stay far below the ground's thickness per step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    public PhysicsWorld(Engine e)
    {
        engine = e;
        world = new AWorld(new AVec(Gravity.x, Gravity.y));
        world.ContactManager.ContactFilter = FilterContact;
        world.ContactManager.BeginContact = BeginContact;
        world.ContactManager.EndContact = EndContact;
        rayAll = RayAllCandidate;
        rayNearest = RayNearestCandidate;
        shortRayAll = ShortRayAllCandidate;
        shortRayNearest = ShortRayNearestCandidate;
        overlapAll = OverlapCandidate;
        overlapFirst = FirstCandidate;
    }

    internal int ColliderCount => colliderCount;
    internal int StepCount => stepIndex;
    /// <summary>The simulation itself, for tests that check our contacts against its own.</summary>
    internal AWorld Aether => world;
    /// <summary>Every collider and body is looked at in every step, as if each had changed: what tests hold the change notes to.</summary>
    internal bool syncEverything;

    // ----- registration (colliders and bodies register while active and enabled) -----

    internal void RegisterCollider(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        if (colliderCount == colliders.Length) Array.Resize(ref colliders, colliders.Length * 2);
        c.worldIndex = colliderCount;
        colliders[colliderCount++] = c;
        c.hostDirty = true;
        c.transform.physicsUsers++;
        if (c.isTrigger) AddTrigger(c);
        MarkSim(c);
        MarkQuery(c);
    }

    internal void UnregisterCollider(Collider2D c)
    {
        int i = c.worldIndex;
        if (i < 0) return;
        DetachFromHost(c);
        RemoveFixtures(c);
        Uncount(c);
        RemoveProxy(c);
        // A collider that is gone must not wait in the query notes until someone queries: that could be never.
        UnmarkQuery(c);
        RemoveTrigger(c);
        MarkPairs(c); // leaves the sweep, and its trigger pairs end
        c.transform.physicsUsers--;
        var last = colliders[--colliderCount];
        colliders[i] = last;
        last.worldIndex = i;
        colliders[colliderCount] = null;
        c.worldIndex = -1;
    }

    internal void RegisterBody(Rigidbody2D rb)
    {
        if (rb.worldIndex >= 0) return;
        if (bodyCount == bodies.Length) Array.Resize(ref bodies, bodies.Length * 2);
        rb.worldIndex = bodyCount;
        bodies[bodyCount++] = rb;
        rb.syncedChange = -1;
        rb.massDirty = true;
        rb.velocityDirty = true;
        rb.solidCount = 0;
        rb.transform.physicsUsers++;
        MarkSim(rb);
        MarkSubtreeForRehost(rb.gameObject);
    }

    internal void UnregisterBody(Rigidbody2D rb)
    {
        int i = rb.worldIndex;
        if (i < 0) return;
        RemoveAetherBody(rb);
        for (int k = rb.attached.Count - 1; k >= 0; k--)
        {
            var c = rb.attached[k];
            Uncount(c);
            c.host = null;
            c.hostDirty = true;
            MarkSim(c);
        }
        rb.attached.Clear();
        rb.solidCount = 0;
        rb.transform.physicsUsers--;
        var last = bodies[--bodyCount];
        bodies[i] = last;
        last.worldIndex = i;
        bodies[bodyCount] = null;
        rb.worldIndex = -1;
        MarkSubtreeForRehost(rb.gameObject);
    }

    void MarkSubtreeForRehost(GameObject go)
    {
        if (go == null) return;
        go.GetComponentsInChildren(true, colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            c.hostDirty = true;
            if (c.worldIndex >= 0) MarkSim(c);
        }
        colliderScratch.Clear();
    }

    void AddTrigger(Collider2D c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
        if (triggers.Count == 1) StartSweep();
    }

    void RemoveTrigger(Collider2D c)
    {
        int i = c.triggerIndex;
        if (i < 0) return;
        var last = triggers[^1];
        triggers[i] = last;
        last.triggerIndex = i;
        triggers.RemoveAt(triggers.Count - 1);
        c.triggerIndex = -1;
        if (triggers.Count == 0) StopSweep();
    }

    // ----- change notes -----

    /// <summary>A registered collider's or body's object moved, changed layer or was marked destroyed.</summary>
    internal void NoteChanged(Transform t)
    {
        if (t.physicsNoted) return;
        t.physicsNoted = true;
        noted.Add(t);
    }

    internal void ColliderChanged(Collider2D c)
    {
        if (c.isTrigger) AddTrigger(c);
        else RemoveTrigger(c);
        MarkSim(c);
        MarkQuery(c);
    }

    internal void BodyChanged(Rigidbody2D rb, bool shapesToo = false)
    {
        MarkSim(rb);
        // Switching simulation on or off changes whether its shapes are live, fixtures or not.
        if (shapesToo)
            for (int k = 0; k < rb.attached.Count; k++) MarkSim(rb.attached[k]);
    }

    internal void StayListenerEnabled() => listenerVersion++;

    void MarkSim(Collider2D c)
    {
        MarkPairs(c);
        if (c.simQueued) return;
        c.simQueued = true;
        simColliders.Add(c);
    }

    void MarkQuery(Collider2D c)
    {
        if (c.queryIndex >= 0) return;
        c.queryIndex = queryColliders.Count;
        queryColliders.Add(c);
    }

    // The order of the notes decides only the order of the tree's leaves, never a result: every query sorts
    // or picks by distance and id.
    void UnmarkQuery(Collider2D c)
    {
        int i = c.queryIndex;
        if (i < 0) return;
        var last = queryColliders[^1];
        queryColliders[i] = last;
        last.queryIndex = i;
        queryColliders.RemoveAt(queryColliders.Count - 1);
        c.queryIndex = -1;
    }

    void MarkSim(Rigidbody2D rb)
    {
        rb.restSeen = false;
        if (rb.simQueued) return;
        rb.simQueued = true;
        simBodies.Add(rb);
    }

    void MarkMass(Rigidbody2D rb)
    {
        rb.massDirty = true;
        MarkSim(rb);
    }

    /// <summary>Hands the noted transforms' colliders and bodies to the step and query lists.</summary>
    void DrainNotes()
    {
        for (int i = 0; i < noted.Count; i++)
        {
            var t = noted[i];
            t.physicsNoted = false;
            var go = t.gameObject;
            if (go == null) continue;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Collider2D c)
                {
                    if (c.worldIndex < 0) continue;
                    MarkSim(c);
                    MarkQuery(c);
                }
                else if (comps[k] is Rigidbody2D rb && rb.worldIndex >= 0)
                {
                    MarkSim(rb);
                    // A body marked destroyed leaves its shapes on other objects without a body.
                    for (int a = 0; a < rb.attached.Count; a++) MarkSim(rb.attached[a]);
                }
            }
        }
        noted.Clear();
    }

    /// <summary>Finds the collider's body again when the hierarchy or the bodies may have changed.</summary>
    internal void EnsureHost(Collider2D c)
    {
        var tr = c.transform;
        int hv = engine.Hierarchy.version;
        if (!c.hostDirty && (c.host == null || !c.host.isDestroyed)
            && (c.hostHierarchyVersion == hv || c.hostChangeSeen == tr.changeCount)) return;
        c.hostDirty = false;
        c.hostHierarchyVersion = hv;
        c.hostChangeSeen = tr.changeCount;
        var found = FindBody(c);
        if (ReferenceEquals(found, c.host)) return;
        DetachFromHost(c);
        c.host = found;
        found?.attached.Add(c);
        // Who hears the collider's contacts has changed with its body.
        listenerVersion++;
        if (c.worldIndex >= 0) MarkSim(c);
    }

    static Rigidbody2D FindBody(Collider2D c)
    {
        // Starts at the collider's own object and goes up, so with nested bodies the nearest one
        // wins.
        for (var t = c.transform; t != null; t = t.parentField)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    void DetachFromHost(Collider2D c)
    {
        if (c.host == null) return;
        RemoveFixtures(c);
        Uncount(c); // a collider counts on its own body only
        c.host.attached.Remove(c);
        MarkMass(c.host);
        c.host = null;
    }

    /// <summary>Usable for queries and contacts right now: alive, valid, and not on a non-simulated body.</summary>
    bool Live(Collider2D c)
    {
        if (c.isDestroyed) return false;
        // Must come before c.host is read, because a change of parent or body may have made the
        // cached host stale.
        EnsureHost(c);
        var h = c.host;
        if (h != null && !h.simulated) return false;
        return c.EnsureLocal();
    }

    // ----- collision matrix -----

    internal bool LayersCollide(int a, int b) => (ignoreRows[a & 31] & (1u << (b & 31))) == 0;

    bool CheckLayer(int layer)
    {
        if (layer >= 0 && layer < 32) return true;
        engine.Log.WarningOnce("physics-layer:" + layer, $"Physics2D: layer {layer} is outside 0..31; the call was ignored.");
        return false;
    }

    internal void SetIgnore(int a, int b, bool ignore)
    {
        if (!CheckLayer(a) || !CheckLayer(b)) return;
        // For layers 3 and 5, row 3 gets bit 5 and row 5 gets bit 3.
        if (ignore) { ignoreRows[a] |= 1u << b; ignoreRows[b] |= 1u << a; }
        else { ignoreRows[a] &= ~(1u << b); ignoreRows[b] &= ~(1u << a); }
        matrixVersion++;
    }

    /// <summary>
    /// The range tests are needed because LayersCollide wraps its arguments to 0..31: layer 35
    /// would otherwise answer for layer 3.
    /// </summary>
    internal bool GetIgnore(int a, int b) => a >= 0 && a < 32 && b >= 0 && b < 32 && !LayersCollide(a, b);

    /// <summary>
    /// The rows store ignored layers and the mask stores colliding ones, hence the inversion. A
    /// layer outside the range gives 0, which collides with nothing.
    /// </summary>
    internal int GetCollisionMask(int layer) => layer >= 0 && layer < 32 ? (int)~ignoreRows[layer] : 0;

    internal void SetCollisionMask(int layer, int mask)
    {
        if (!CheckLayer(layer)) return;
        // A cleared mask bit means ignore. The other layers' rows are updated too, and the version
        // goes up once for the whole mask rather than for each of the 32 layers.
        for (int k = 0; k < 32; k++) SetIgnoreBits(layer, k, ((mask >> k) & 1) == 0);
        matrixVersion++;
    }

    void SetIgnoreBits(int a, int b, bool ignore)
    {
        if (ignore) { ignoreRows[a] |= 1u << b; ignoreRows[b] |= 1u << a; }
        else { ignoreRows[a] &= ~(1u << b); ignoreRows[b] &= ~(1u << a); }
    }

    bool FilterContact(AFixture fa, AFixture fb)
    {
        // BuildFixtures tags each fixture with its collider; a pair without two such tags is let
        // through unfiltered.
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        var ga = a.gameObject; var gb = b.gameObject;
        return ga != null && gb != null && LayersCollide(ga.layer, gb.layer);
    }

    // ----- frame -----

    /// <summary>Runs the fixed steps that this frame's scaled time allows, delivering contacts after each.</summary>
    public void Simulate(float scaledDelta)
    {
        int steps = engine.Time.TakeFixedSteps(MaxStepsPerFrame);
        float dt = engine.Time.fixedDeltaTime;
        for (int i = 0; i < steps; i++)
        {
            // A failed step is logged and the remaining steps still run, but a CallbackException
            // goes on to the caller and ends the loop.
            try { Step(dt); }
            catch (CallbackException) { throw; }
            catch (Exception ex) { engine.Log.Exception(ex, null, "Physics step failed"); }
        }
    }

    /// <summary>One fixed step of dt seconds.</summary>
    internal void Step(float dt)
    {
        stepIndex++;
        var a = engine.allocations;
        var m = a?.Begin() ?? default;
        SyncToSimulation();
        a?.End(FrameAllocations.Pass.PhysicsStep, null, "sync", m);
        m = a?.Begin() ?? default;
        world.Step(dt);
        a?.End(FrameAllocations.Pass.PhysicsStep, null, "aether", m);
        m = a?.Begin() ?? default;
        WriteBack();
        GatherSolidContacts();
        a?.End(FrameAllocations.Pass.PhysicsStep, null, "gather", m);
        m = a?.Begin() ?? default;
        TriggerPass();
        a?.End(FrameAllocations.Pass.PhysicsStep, null, "trigger", m);
        DeliverEvents();
    }

    // ----- transforms to bodies -----

    /// <summary>
    /// What changed since the last step goes to Aether: each changed collider finds its body and whether it
    /// wants fixtures (which sets the bodies' solid counts), then the changed bodies, then the fixtures.
    /// </summary>
    void SyncToSimulation()
    {
        anyTeleport = false;
        lastTeleported = null;
        DrainNotes();
        ForgetLastQuery();
        if (syncEverything) QueueEverything();
        else if (matrixVersion != syncedMatrix)
        {
            // A changed matrix refilters every fixture.
            for (int i = 0; i < colliderCount; i++) MarkSim(colliders[i]);
        }
        syncedMatrix = matrixVersion;
        // In registration order, as a sync of everything would go: the order in which Aether gets its bodies,
        // fixtures and moves decides the order of its contacts, and so the last bits of the simulation.
        simColliders.Sort(ByWorldIndex);
        for (int i = 0; i < simColliders.Count; i++) SyncWant(simColliders[i]);
        simBodies.Sort(ByBodyIndex);
        for (int i = 0; i < simBodies.Count; i++) SyncBody(simBodies[i]);
        simColliders.Sort(ByWorldIndex);
        for (int i = 0; i < simColliders.Count; i++)
        {
            var c = simColliders[i];
            c.simQueued = false;
            if (c.worldIndex >= 0) SyncFixtures(c);
        }
        simColliders.Clear();
        // Only bodies changed since the last step, or moving at its end (or just fallen asleep), have
        // anything to hand to Aether: a sleeper's speed is zero on both sides.
        for (int i = 0; i < simBodies.Count; i++) PrepareDynamics(simBodies[i]);
        for (int i = 0; i < moving.Count; i++) PrepareDynamics(moving[i]);
        moving.Clear();
        for (int i = 0; i < simBodies.Count; i++) simBodies[i].simQueued = false;
        simBodies.Clear();
        // A teleport only queues the moved proxies; one SetTransform makes Aether pair them before it steps.
        if (anyTeleport && lastTeleported != null && lastTeleported.World != null)
        {
            var p = lastTeleported.Position;
            lastTeleported.SetTransform(ref p, lastTeleported.Rotation);
        }
    }

    /// <summary>Every collider and body, in the order of the registries, whatever was queued before.</summary>
    void QueueEverything()
    {
        for (int i = 0; i < simColliders.Count; i++) simColliders[i].simQueued = false;
        simColliders.Clear();
        for (int i = 0; i < simBodies.Count; i++) simBodies[i].simQueued = false;
        simBodies.Clear();
        for (int i = 0; i < colliderCount; i++) MarkSim(colliders[i]);
        for (int i = 0; i < bodyCount; i++) MarkSim(bodies[i]);
    }

    static readonly Comparison<Collider2D> ByWorldIndex = (a, b) => a.worldIndex.CompareTo(b.worldIndex);
    static readonly Comparison<Rigidbody2D> ByBodyIndex = (a, b) => a.worldIndex.CompareTo(b.worldIndex);

    /// <summary>Whether the collider wants fixtures now, counted on its body.</summary>
    void SyncWant(Collider2D c)
    {
        if (c.worldIndex < 0) { Uncount(c); return; }
        EnsureHost(c);
        // A layer that the matrix lets touch nothing needs no fixtures at all (building pieces scroll
        // every frame; their proxies would only churn Aether's broad phase).
        bool want = !c.isDestroyed && !c.isTrigger && ignoreRows[c.gameObject.layer] != uint.MaxValue && c.EnsureLocal();
        c.wantFixtures = want;
        var counted = want ? c.host : null;
        if (ReferenceEquals(counted, c.countedBody)) return;
        Uncount(c);
        if (counted != null)
        {
            counted.solidCount++;
            c.countedBody = counted;
            MarkSim(counted);
        }
    }

    void Uncount(Collider2D c)
    {
        var b = c.countedBody;
        if (b == null) return;
        b.solidCount--;
        c.countedBody = null;
        if (b.worldIndex >= 0) MarkSim(b);
    }

    static ABodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Dynamic => ABodyType.Dynamic,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    static void Pose(Transform tr, out AVec p, out float angle)
    {
        var wp = tr.position;
        p = new AVec(wp.x, wp.y);
        angle = PhysicsMath.ZAngleRadians(tr.rotation);
    }

    void Teleport(ABody b, Transform tr)
    {
        Pose(tr, out var p, out float a);
        b.SetTransformIgnoreContacts(ref p, a);
        // A sleeping body would otherwise stay asleep at its new place, for example in mid-air.
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        anyTeleport = true;
        lastTeleported = b;
    }

    void SyncBody(Rigidbody2D rb)
    {
        if (rb.worldIndex < 0) return;
        var had = rb.aether;
        bool wasEnabled = had != null && had.Enabled;
        var hadType = rb.aetherType;
        SyncAetherBody(rb);
        // Shapes follow their body: a new, removed, retyped or switched body has them rebuild or keep theirs.
        if (!ReferenceEquals(had, rb.aether) || (rb.aether != null && (wasEnabled != rb.aether.Enabled || hadType != rb.aetherType)) || rb.isDestroyed)
            for (int k = 0; k < rb.attached.Count; k++) MarkSim(rb.attached[k]);
    }

    void SyncAetherBody(Rigidbody2D rb)
    {
        if (rb.isDestroyed) { RemoveAetherBody(rb); return; }
        bool need = rb.bodyType == RigidbodyType2D.Dynamic || rb.solidCount > 0;
        if (!need) { RemoveAetherBody(rb); return; }
        var tr = rb.transform;
        if (rb.aether == null)
        {
            Pose(tr, out var p, out float a);
            rb.aether = world.CreateBody(p, a, Map(rb.bodyType));
            rb.aether.Tag = rb;
            rb.aetherType = rb.bodyType;
            rb.syncedChange = tr.changeCount;
            rb.massDirty = true;
            rb.velocityDirty = true;
            rb.lastX = float.NaN;
        }
        var b = rb.aether;
        if (rb.aetherType != rb.bodyType)
        {
            b.BodyType = Map(rb.bodyType);
            rb.aetherType = rb.bodyType;
            rb.massDirty = true;
            rb.velocityDirty = true;
            if (rb.bodyType == RigidbodyType2D.Kinematic) { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0f; }
        }
        if (b.Enabled != rb.simulated)
        {
            b.Enabled = rb.simulated;
            rb.syncedChange = -1; // the transform may have moved while the body was out
        }
        if (!rb.simulated) return;
        if (tr.changeCount != rb.syncedChange)
        {
            Teleport(b, tr);
            rb.syncedChange = tr.changeCount;
        }
        bool ignoreGravity = rb.gravityScale != 1f;
        if (b.IgnoreGravity != ignoreGravity) b.IgnoreGravity = ignoreGravity;
    }

    void RemoveAetherBody(Rigidbody2D rb)
    {
        var b = rb.aether;
        if (b == null) return;
        foreach (var f in b.FixtureList)
        {
            if (f.Tag is Collider2D c)
            {
                c.fixtures.Clear();
                c.fixtureBody = null;
                c.fixtureShape = -1;
            }
        }
        if (b.World != null) world.Remove(b);
        foreach (var f in b.FixtureList) Forget(f);
        b.Tag = null;
        rb.aether = null;
    }

    StaticHost GetStaticHost(GameObject go)
    {
        var tr = go.transform;
        if (!staticHosts.TryGetValue(go, out var sh))
        {
            Pose(tr, out var p, out float a);
            sh = new StaticHost { owner = go, body = world.CreateBody(p, a, ABodyType.Static), syncedChange = tr.changeCount };
            sh.body.Tag = sh;
            staticHosts.Add(go, sh);
        }
        else if (sh.syncedChange != tr.changeCount)
        {
            Teleport(sh.body, tr);
            sh.syncedChange = tr.changeCount;
        }
        return sh;
    }

    void ReleaseStaticHost(Collider2D c)
    {
        var sh = c.staticHost;
        if (sh == null) return;
        c.staticHost = null;
        if (--sh.users > 0) return;
        if (sh.body.World != null) world.Remove(sh.body);
        sh.body.Tag = null;
        staticHosts.Remove(sh.owner);
    }

    void SyncFixtures(Collider2D c)
    {
        if (!c.wantFixtures) { RemoveFixtures(c); return; }
        ABody target;
        StaticHost sh = null;
        if (c.host != null)
        {
            if (!c.host.simulated) return; // kept as they are until the body comes back
            target = c.host.aether;
        }
        else
        {
            sh = GetStaticHost(c.gameObject);
            target = sh.body;
        }
        if (target == null) { RemoveFixtures(c); return; }
        var tr = c.transform;
        // A different body, shape, layer or matrix version always needs new fixtures; movement is
        // judged separately below.
        bool rebuild = !ReferenceEquals(c.fixtureBody, target) || c.fixtureShape != c.shapeVersion
            || c.fixtureLayer != c.gameObject.layer || c.fixtureMatrix != matrixVersion;
        if (!rebuild && tr.changeCount != c.fixtureChangeSeen)
        {
            // A moved transform matters only if the collider moved relative to its body. When a
            // parent body is shifted by 3 units, both move and the six numbers stay the same, so
            // the fixtures are kept.
            ComputeRel(tr, target, out float r00, out float r01, out float r10, out float r11, out float rx, out float ry);
            rebuild = !Near(r00, c.rel00) || !Near(r01, c.rel01) || !Near(r10, c.rel10) || !Near(r11, c.rel11)
                || !Near(rx, c.relX) || !Near(ry, c.relY);
            // Remembers the harmless move, so that the comparison is not repeated until the
            // transform changes again.
            if (!rebuild) c.fixtureChangeSeen = tr.changeCount;
        }
        if (rebuild) BuildFixtures(c, target, sh);
    }

    /// <summary>
    /// The tolerance grows with the value: 0.00001 around 0, and 0.001 around 99.
    /// </summary>
    static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-5f * (1f + MathF.Abs(b));

    /// <summary>The collider's local-to-world matrix seen from the body: body-local = rel × collider-local.</summary>
    static void ComputeRel(Transform tr, ABody body, out float r00, out float r01, out float r10, out float r11, out float rx, out float ry)
    {
        var m = tr.localToWorldMatrix;
        var p = body.Position;
        float th = body.Rotation, cos = MathF.Cos(th), sin = MathF.Sin(th);
        float tx = m.m03 - p.X, ty = m.m13 - p.Y;
        // Multiplies by the inverse of the body's rotation after subtracting its position. With
        // the body at (2, 0) turned by 90 degrees, a collider at (2, 1) gets the offset (1, 0).
        r00 = cos * m.m00 + sin * m.m10;
        r01 = cos * m.m01 + sin * m.m11;
        r10 = -sin * m.m00 + cos * m.m10;
        r11 = -sin * m.m01 + cos * m.m11;
        rx = cos * tx + sin * ty;
        ry = -sin * tx + cos * ty;
    }

    void BuildFixtures(Collider2D c, ABody target, StaticHost sh)
    {
        var a = engine.allocations;
        if (a == null) { BuildFixturesNow(c, target, sh); return; }
        // A collider never built before is new: its fixtures belong to the frame that made it.
        string what = c.fixtureChangeSeen == -1 ? "first fixtures" : "fixtures rebuilt";
        var m = a.Begin();
        BuildFixturesNow(c, target, sh);
        a.End(FrameAllocations.Pass.PhysicsStep, c.GetType(), what, m);
    }

    void BuildFixturesNow(Collider2D c, ABody target, StaticHost sh)
    {
        // Counted before the old fixtures go: a rebuild on the same implicit body must not let it go empty.
        if (sh != null) sh.users++;
        RemoveFixtures(c);
        var tr = c.transform;
        ComputeRel(tr, target, out c.rel00, out c.rel01, out c.rel10, out c.rel11, out c.relX, out c.relY);
        c.fixtureBody = target;
        c.fixtureShape = c.shapeVersion;
        c.fixtureLayer = c.gameObject.layer;
        c.fixtureMatrix = matrixVersion;
        c.fixtureChangeSeen = tr.changeCount;
        c.staticHost = sh;
        try
        {
            BuildSimShapes(c, target, shapeScratch);
            for (int i = 0; i < shapeScratch.Count; i++)
            {
                var f = target.CreateFixture(shapeScratch[i]);
                f.Tag = c;
                c.fixtures.Add(f);
            }
        }
        catch (Exception ex)
        {
            engine.Log.Warning($"{c.GetType().Name} on \"{c.name}\": the simulation could not use its shape ({ex.Message}); it is left out of the physics world.", c);
        }
        shapeScratch.Clear();
        if (c.host != null) MarkMass(c.host);
    }

    // Aether's broad phase keeps a removed fixture in its freed tree node until the node is reused, so the
    // fixture must not lead back to the collider and the object tree it sits in. Called once it has left
    // (never inside Aether's step: it refuses removals then, and our contact callbacks remove nothing).
    static void Forget(AFixture f) => f.Tag = null;

    void RemoveFixtures(Collider2D c)
    {
        if (c.fixtures.Count > 0)
        {
            var b = c.fixtureBody;
            if (b != null && b.World != null)
                for (int i = 0; i < c.fixtures.Count; i++)
                    if (c.fixtures[i].Body == b) b.Remove(c.fixtures[i]);
            for (int i = 0; i < c.fixtures.Count; i++) Forget(c.fixtures[i]);
            c.fixtures.Clear();
            if (c.host != null) MarkMass(c.host);
        }
        c.fixtureBody = null;
        c.fixtureShape = -1;
        ReleaseStaticHost(c);
    }

    /// <summary>Aether shapes in the body's frame: convex parts of polygons, the rule-made box or circle.</summary>
    void BuildSimShapes(Collider2D c, ABody target, List<AShape> into)
    {
        into.Clear();
        var bp = target.Position;
        float th = target.Rotation, cos = MathF.Cos(th), sin = MathF.Sin(th);
        if (c is PolygonCollider2D pc)
        {
            var parts = pc.EnsureConvexParts();
            for (int p = 0; p < parts.pathCount; p++)
            {
                int n = 0;
                // Part p holds the points from starts[p] up to but not including starts[p + 1].
                // They are collider-local, so the rel matrix takes them straight into the body's
                // frame.
                for (int i = parts.starts[p]; i < parts.starts[p + 1] && n < pointScratch.Length; i++)
                {
                    float x = parts.xs[i], y = parts.ys[i];
                    pointScratch[n++] = new AVec(c.rel00 * x + c.rel01 * y + c.relX, c.rel10 * x + c.rel11 * y + c.relY);
                }
                AddPolygon(n, into);
            }
            return;
        }
        // This shape is in world space, so the body's pose is undone instead of using rel; that
        // only works because the body was synced to its transform earlier in the step.
        var s = c.EnsureWorldShape();
        if (s.kind == ShapeKind.Circle)
        {
            float dx = s.cx - bp.X, dy = s.cy - bp.Y;
            into.Add(new ACircle(s.r, 1f) { Position = new AVec(cos * dx + sin * dy, -sin * dx + cos * dy) });
        }
        else if (s.kind == ShapeKind.Polygon)
        {
            int n = 0;
            for (int i = 0; i < s.pointCount && n < pointScratch.Length; i++)
            {
                float dx = s.xs[i] - bp.X, dy = s.ys[i] - bp.Y;
                pointScratch[n++] = new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
            }
            AddPolygon(n, into);
        }
    }

    /// <summary>Welds close corners, makes the winding counter-clockwise, and skips parts too small for Aether.</summary>
    void AddPolygon(int n, List<AShape> into)
    {
        var pts = pointScratch;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (m > 0 && Dist2(pts[i], pts[m - 1]) < WeldDistance * WeldDistance) continue;
            pts[m++] = pts[i];
        }
        while (m > 1 && Dist2(pts[m - 1], pts[0]) < WeldDistance * WeldDistance) m--;
        if (m < 3) return;
        float area = 0f;
        for (int i = 0, j = m - 1; i < m; j = i++) area += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        area *= 0.5f;
        if (MathF.Abs(area) < MinPartArea) return;
        // The shape takes a copy of the points, so one list serves every polygon; and a fixture takes a copy of
        // the shape, so the shapes of one collider's parts are used again for the next collider.
        var verts = vertexScratch;
        verts.Clear();
        if (area > 0f) for (int i = 0; i < m; i++) verts.Add(pts[i]);
        else for (int i = m - 1; i >= 0; i--) verts.Add(pts[i]);
        if (into.Count >= polygonScratch.Count) polygonScratch.Add(new APolygon(1f));
        var shape = polygonScratch[into.Count];
        shape.Vertices = verts;
        into.Add(shape);
    }

    static float Dist2(AVec a, AVec b) { float dx = a.X - b.X, dy = a.Y - b.Y; return dx * dx + dy * dy; }

    /// <summary>Mass, forces, gravity scale and velocities handed to Aether just before it steps.</summary>
    void PrepareDynamics(Rigidbody2D rb)
    {
        var b = rb.aether;
        if (b == null || rb.isDestroyed || !rb.simulated || rb.preparedStep == stepIndex) return;
        rb.preparedStep = stepIndex;
        if (rb.bodyType != RigidbodyType2D.Dynamic)
        {
            rb.velocityDirty = false;
            rb.pendingForce = Vector2.zero;
            rb.preStepVelocity = rb.velocity;
            return;
        }
        if (rb.massDirty) ApplyMass(rb);
        if (rb.wake) { b.Awake = true; rb.wake = false; }
        if (rb.velocityDirty)
        {
            b.LinearVelocity = new AVec(rb.velocity.x, rb.velocity.y);
            b.AngularVelocity = rb.angularDegrees * Mathf.Deg2Rad;
            rb.velocityDirty = false;
        }
        if (rb.pendingForce != Vector2.zero)
        {
            b.ApplyForce(new AVec(rb.pendingForce.x, rb.pendingForce.y), b.WorldCenter);
            rb.pendingForce = Vector2.zero;
        }
        // World gravity covers scale 1; other scales get their own share as a force (Aether has no per-body scale).
        float gs = rb.gravityScale;
        if (gs != 1f && gs != 0f && b.Awake)
            b.ApplyForce(new AVec(0f, Gravity.y * gs * b.Mass), b.WorldCenter);
        var v = b.LinearVelocity;
        rb.preStepVelocity = new Vector2(v.X, v.Y);
    }

    void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.aether;
        rb.massDirty = false;
        if (b.BodyType != ABodyType.Dynamic) return;
        // What Aether worked out from the fixtures at density 1: keeps the shape of the inertia.
        float m0 = b.Mass;
        var lc0 = b.LocalCenter;
        // Aether reports inertia about the body's origin; subtracting mass times squared distance
        // to the centre gives it about the centre of mass. It must be read before the mass and
        // centre are overwritten.
        float i0 = b.Inertia - m0 * (lc0.X * lc0.X + lc0.Y * lc0.Y);
        float m = rb.mass;
        Vector2 worldCentre = rb.worldCenterOfMass;
        var p = b.Position;
        float th = b.Rotation, cos = MathF.Cos(th), sin = MathF.Sin(th);
        float dx = worldCentre.x - p.X, dy = worldCentre.y - p.Y;
        var local = new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
        b.Mass = m;
        b.LocalCenter = local;
        // Scales the central inertia with the mass and moves it back to the origin: i0 = 2, m0 =
        // 4, m = 8 and a centre at (1, 0) give 2 * 2 + 8 * 1 = 12. Set last, since Aether
        // subtracts the offset using the current mass and centre.
        if (i0 > 0f && m0 > 0f) b.Inertia = i0 * (m / m0) + m * (local.X * local.X + local.Y * local.Y);
    }

    /// <summary>Area at density 1 and area centroid of the colliders this body hosts (mass 1 at the pivot without any).</summary>
    internal void ComputeMass(Rigidbody2D rb, out float mass, out Vector2 worldCentre)
    {
        var go = rb.gameObject;
        double area = 0, sx = 0, sy = 0;
        if (go != null)
        {
            go.GetComponentsInChildren(false, colliderScratch);
            for (int i = 0; i < colliderScratch.Count; i++)
            {
                var c = colliderScratch[i];
                // Looks the body up directly instead of trusting the cached host, and leaves out
                // colliders that belong to a nested body.
                if (!c.enabled || !ReferenceEquals(FindBody(c), rb)) continue;
                float a = c.WorldArea(out var centre);
                // Written as a negated test so that NaN is rejected along with zero and negative
                // areas.
                if (!(a > 0f) || !float.IsFinite(a)) continue;
                area += a; sx += a * centre.x; sy += a * centre.y;
            }
            colliderScratch.Clear();
        }
        if (area <= 1e-12)
        {
            mass = 1f;
            worldCentre = rb.transform != null ? (Vector2)rb.transform.position : Vector2.zero;
            return;
        }
        mass = MathF.Max(1e-4f, (float)area);
        // Area-weighted mean of the centres: area 1 at x = 0 and area 3 at x = 4 give x = 12 / 4 =
        // 3.
        worldCentre = new Vector2((float)(sx / area), (float)(sy / area));
    }

    // ----- bodies to transforms -----

    void WriteBack()
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var rb = bodies[i];
            var b = rb.aether;
            if (b == null || rb.isDestroyed || !rb.simulated || rb.bodyType != RigidbodyType2D.Dynamic) continue;
            // Asleep since the last write-back, with nothing changed meanwhile: Aether moved nothing.
            bool asleep = !b.Awake;
            if (asleep && rb.restSeen) continue;
            rb.restSeen = asleep;
            moving.Add(rb);
            var v = b.LinearVelocity;
            rb.velocity = new Vector2(v.X, v.Y);
            rb.angularDegrees = b.AngularVelocity * Mathf.Rad2Deg;
            var p = b.Position;
            float a = b.Rotation;
            if (p.X == rb.lastX && p.Y == rb.lastY && a == rb.lastAngle) continue;
            var tr = rb.transform;
            var attached = rb.attached;
            for (int k = 0; k < attached.Count; k++)
            {
                var c = attached[k];
                c.cleanMark = c.transform.changeCount == c.fixtureChangeSeen;
            }
            float z = tr.position.z;
            // Our own write needs no second look from the next step; only the queries and the sweep must see it.
            bool noted = tr.physicsNoted;
            tr.physicsNoted = true;
            tr.SetPositionAndRotation(new Vector3(p.X, p.Y, z), Quaternion.Euler(0f, 0f, a * Mathf.Rad2Deg));
            tr.physicsNoted = noted;
            rb.syncedChange = tr.changeCount;
            // It moves the fixtures with the body; it is no reason to rebuild them.
            for (int k = 0; k < attached.Count; k++)
            {
                var c = attached[k];
                if (c.cleanMark) c.fixtureChangeSeen = c.transform.changeCount;
                MarkQuery(c);
                MarkPairs(c);
            }
            rb.lastX = p.X; rb.lastY = p.Y; rb.lastAngle = a;
        }
    }
}
