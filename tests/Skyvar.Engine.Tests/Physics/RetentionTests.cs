/*
 * Fills a scene with objects, replaces it with another and uses weak references to see whether the
 * garbage collector can reclaim them. Build creates the objects and lets the physics world see
 * them through ray casts and steps; the theory method then loads "Menu", ticks, optionally queries
 * again, and collects. The steps after the change of scene matter, as they give the world its
 * chance to let go.
 */
using System.Runtime.CompilerServices;

namespace Skyvar.Engine.Tests.Physics;

/// <summary>Colliders and bodies that leave the world must not keep their objects alive through its inner trees.</summary>
public class RetentionTests
{
    static readonly (string name, Action<GameObject> make)[] shapes =
    {
        ("nothing", go => { }),
        ("static box", go => go.AddComponent<BoxCollider2D>()),
        ("trigger circle on a kinematic body", go => { go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic; var c = go.AddComponent<CircleCollider2D>(); c.isTrigger = true; }),
        ("dynamic polygon", go => { go.AddComponent<Rigidbody2D>(); var p = go.AddComponent<PolygonCollider2D>(); p.SetPath(0, PhysicsFixture.Rect(-1, -1, 1, 1)); }),
    };

    // With and without a query in the next scene: the world must let go either way.
    public static TheoryData<string, Action<GameObject>, bool> Shapes()
    {
        var data = new TheoryData<string, Action<GameObject>, bool>();
        foreach (var (name, make) in shapes)
            foreach (bool queried in new[] { false, true }) data.Add(name, make, queried);
        return data;
    }

    /// <summary>
    /// Kept out of line so that the strong references to the objects live in this frame and are
    /// gone when it returns; inlined, they could stay in the test's own frame and keep objects
    /// alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] Build(Engine e, Action<GameObject> shape, int count)
    {
        e.Scenes.Load("Level", unloadCurrent: true);
        var refs = new WeakReference[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Piece" + i);
            go.transform.position = new Vector3(i * 3f, 0f, 0f);
            shape(go);
            // Something the ray casts see, so the query tree holds it too.
            Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.right, 100f);
            refs[i] = new WeakReference(go);
        }
        // Each tick is a hair longer than 0.02, so rounding can't leave it just short of a step.
        for (int i = 0; i < 3; i++) e.Tick(0.02f * 1.0001f);
        return refs;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Objects_gone_from_the_world_can_be_collected(string name, Action<GameObject> shape, bool queriedAfter)
    {
        using var test = new TestEngine();
        var e = test.Engine;
        e.MakeCurrent();
        e.Scenes.Register("Level", _ => { });
        e.Scenes.Register("Menu", _ => new GameObject("Menu"));
        var refs = Build(e, shape, 6);
        e.Scenes.Load("Menu", unloadCurrent: true);
        for (int i = 0; i < 3; i++) e.Tick(0.02f * 1.0001f);
        if (queriedAfter) Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.right, 100f);

        // The first collection may only queue objects for finalization; the second reclaims them
        // once the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(refs.All(r => !r.IsAlive), $"{name}: {refs.Count(r => r.IsAlive)} of {refs.Length} objects still reachable");
    }
}
