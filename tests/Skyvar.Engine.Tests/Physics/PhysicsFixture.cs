/*
 * Sets up an engine for physics tests and records the contact callbacks they cause. Constructing a
 * fixture makes its engine current, and the helpers then build objects and colliders in it. A
 * ContactLog added by Listen writes to the fixture's shared Log, so entries from several objects
 * stand in the order in which the callbacks ran. Steps drives the simulation, and Dispose ends the
 * engine.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>A headless engine with helpers that build physics objects in a few lines.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly TestEngine Test = new();
    public Engine Engine => Test.Engine;
    public readonly List<string> Log = new();

    /// <summary>
    /// Static calls such as those on Physics2D go to the current engine, so with two fixtures alive
    /// the newer one is used until MakeCurrent is called on the other.
    /// </summary>
    public PhysicsFixture() { Engine.MakeCurrent(); }

    public GameObject Obj(string name, float x = 0f, float y = 0f, int layer = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.layer = layer;
        return go;
    }

    public BoxCollider2D Box(string name, float x, float y, float w = 1f, float h = 1f, bool trigger = false, int layer = 0)
    {
        var go = Obj(name, x, y, layer);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = new Vector2(w, h);
        b.isTrigger = trigger;
        return b;
    }

    public CircleCollider2D Circle(string name, float x, float y, float r = 0.5f, bool trigger = false, int layer = 0)
    {
        var go = Obj(name, x, y, layer);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = r;
        c.isTrigger = trigger;
        return c;
    }

    public PolygonCollider2D Polygon(string name, float x, float y, params Vector2[][] paths)
    {
        var go = Obj(name, x, y);
        var p = go.AddComponent<PolygonCollider2D>();
        // The count comes first so that each index given to SetPath has a slot; with no paths it
        // is set to 0.
        p.pathCount = paths.Length;
        for (int i = 0; i < paths.Length; i++) p.SetPath(i, paths[i]);
        return p;
    }

    public static Vector2[] Rect(float x0, float y0, float x1, float y1)
        => new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };

    public ContactLog Listen(GameObject go, string label = null)
    {
        var l = go.AddComponent<ContactLog>();
        l.sink = Log;
        l.label = label ?? go.name;
        return l;
    }

    /// <summary>Runs exactly n fixed steps (one frame of n × fixedDeltaTime).</summary>
    public void Steps(int n = 1)
    {
        float dt = Engine.Time.fixedDeltaTime;
        // Each pass is one frame slightly longer than a fixed step, so rounding cannot leave it
        // just short of one. The excess is 0.0001 step a frame, only 0.02 step after 200 frames.
        for (int i = 0; i < n; i++) Engine.Tick(dt * 1.0001f);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Writes every contact callback as "label:Kind:other".</summary>
public class ContactLog : Behaviour
{
    public List<string> sink;
    public string label;
    public Action<string, Collider2D> onTrigger;
    public Action<string, Collision2D> onCollision;
    public Collision2D lastCollision;
    public ContactPoint2D[] lastContacts = Array.Empty<ContactPoint2D>();
    public Vector2 lastRelativeVelocity;

    /// <summary>
    /// Without a sink nothing is written, but the handlers still run; a null other leaves the text
    /// after the last colon empty.
    /// </summary>
    void Rec(string kind, string other) => sink?.Add($"{label}:{kind}:{other}");

    protected override void OnTriggerEnter2D(Collider2D other) { Rec("TriggerEnter", other?.name); onTrigger?.Invoke("Enter", other); }
    protected override void OnTriggerStay2D(Collider2D other) { Rec("TriggerStay", other?.name); onTrigger?.Invoke("Stay", other); }
    protected override void OnTriggerExit2D(Collider2D other) { Rec("TriggerExit", other?.name); onTrigger?.Invoke("Exit", other); }
    /// <summary>
    /// Capture runs before the handler, so onCollision can already read lastContacts, and the log
    /// entry exists even if the handler throws.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D c) { Capture(c); Rec("CollisionEnter", c.collider?.name); onCollision?.Invoke("Enter", c); }
    protected override void OnCollisionStay2D(Collision2D c) { Capture(c); Rec("CollisionStay", c.collider?.name); onCollision?.Invoke("Stay", c); }
    protected override void OnCollisionExit2D(Collision2D c) { Capture(c); Rec("CollisionExit", c.collider?.name); onCollision?.Invoke("Exit", c); }

    void Capture(Collision2D c)
    {
        lastCollision = c;
        lastRelativeVelocity = c.relativeVelocity;
        // Each callback gets a new array, so contacts that a test kept from an earlier one are not
        // overwritten.
        lastContacts = new ContactPoint2D[c.contactCount];
        for (int i = 0; i < c.contactCount; i++) lastContacts[i] = c.GetContact(i);
    }
}
