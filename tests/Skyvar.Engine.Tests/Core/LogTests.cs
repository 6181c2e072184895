/*
 * Checks that the log describes objects without keeping them alive, and that its ring buffer holds
 * the right entries. Entries carry a context's name, type and id, which stay readable after the
 * object is gone. The collection test logs in a helper method, unloads the scene, forces a
 * collection and looks at a weak reference; the others compare entries directly.
 */
using System.Runtime.CompilerServices;

namespace Skyvar.Engine.Tests.Core;

public class LogTests
{
    sealed class Payload : Behaviour { public byte[] bytes = new byte[1 << 20]; }

    /// <summary>
    /// The flag is set before the throw, as nothing after it would run; so one exception entry is
    /// written, however many frames pass.
    /// </summary>
    sealed class ThrowsOnce : Behaviour
    {
        bool thrown;
        protected override void Update()
        {
            if (thrown) return;
            thrown = true;
            throw new InvalidOperationException("boom");
        }
    }

    // Built in its own frame so no local of the test keeps the scene's objects reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadAndLog(Engine e)
    {
        e.Scenes.Load("Level", unloadCurrent: true);
        var go = SceneQuery.FindByName("Hero", true);
        var payload = go.GetComponent<Payload>();
        Debug.Log("drank milk", payload);
        Debug.LogWarning("odd value", go);
        e.Log.WarningOnce("once", "only once", payload);
        e.Tick(1f / 60f); // the throwing update is logged with its component
        // A weak reference lets the caller see whether the object was collected without keeping it
        // alive itself.
        return new WeakReference(go);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10000)]
    public void A_scene_unloaded_after_logging_about_it_can_be_collected(int capacity)
    {
        using var e = new Engine(new EngineOptions { LogCapacity = capacity });
        e.Scenes.Register("Level", _ =>
        {
            var go = new GameObject("Hero");
            go.AddComponent<Payload>();
            go.AddComponent<ThrowsOnce>();
        });
        e.Scenes.Register("Menu", _ => new GameObject("Menu"));
        var hero = LoadAndLog(e);
        e.Scenes.Load("Menu", unloadCurrent: true);
        e.Tick(1f / 60f);

        // The first pass may leave objects waiting for their finalizers; after those have run, the
        // second pass can free them too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(hero.IsAlive);
        var entries = e.Log.Entries;
        var drank = Assert.Single(entries, x => x.message == "drank milk");
        Assert.Equal("Hero", drank.contextName);
        Assert.Equal(nameof(Payload), drank.contextType);
        Assert.NotEqual(0, drank.contextId);
        var fault = Assert.Single(entries, x => x.level == LogLevel.Exception);
        Assert.Equal(nameof(ThrowsOnce), fault.contextType);
        Assert.Equal("Hero", fault.contextName);
    }

    [Fact]
    public void An_entry_knows_which_object_it_was_about_by_id()
    {
        using var e = new Engine();
        var a = new GameObject("A");
        // Bears the same name as the first object, so only the id can tell the two apart.
        var b = new GameObject("A");
        Debug.LogWarning("about a", a);
        Debug.LogWarning("about nothing");
        var entries = e.Log.Entries;
        Assert.True(entries[0].IsAbout(a));
        Assert.False(entries[0].IsAbout(b));
        Assert.False(entries[1].IsAbout(a));
        // An entry without a context is not about null either: a missing object matches nothing.
        Assert.False(entries[1].IsAbout(null));
        Assert.Null(entries[1].contextName);
        Assert.Null(entries[1].contextType);
    }

    public static TheoryData<int, int> RingCases => new()
    {
        { 3, 0 }, { 3, 2 }, { 3, 3 }, { 3, 4 }, { 3, 10 }, { 1, 5 }, { 0, 25 },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void The_ring_keeps_the_newest_entries_in_order(int capacity, int written)
    {
        using var e = new Engine(new EngineOptions { LogCapacity = capacity });
        for (int i = 0; i < written; i++)
            if (i % 2 == 0) e.Log.Info("line " + i); else e.Log.Warning("line " + i);

        // A capacity of 0 means no limit. With capacity 3 and 10 written, kept is 3 and the
        // expected lines are 7, 8 and 9.
        int kept = capacity > 0 ? Math.Min(capacity, written) : written;
        var expected = Enumerable.Range(written - kept, kept).Select(i => "line " + i).ToArray();
        Assert.Equal(expected, e.Log.Entries.Select(x => x.message).ToArray());
        Assert.Equal(expected.Where((_, k) => (written - kept + k) % 2 == 1), e.Log.Messages(LogLevel.Warning));
        Assert.Equal(expected.Count(m => int.Parse(m[5..]) % 2 == 0), e.Log.Count(LogLevel.Info));

        e.Log.Clear();
        Assert.Empty(e.Log.Entries);
        // Writing again after Clear shows that a ring that had wrapped starts afresh, with no old
        // line beside the new one.
        e.Log.Error("after clear");
        Assert.Equal(new[] { "after clear" }, e.Log.Entries.Select(x => x.message));
        Assert.True(e.Log.HasErrors);
    }
}
