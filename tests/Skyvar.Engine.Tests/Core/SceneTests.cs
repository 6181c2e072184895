/*
 * Checks scene loading, start-up hooks, persistent objects and shutdown. Scenes are registered as
 * builder functions; Boot loads the first one, and later LoadScene requests take effect during a
 * Tick. The tests therefore request, tick and then inspect the active scene or the Recorder calls.
 */
namespace Skyvar.Engine.Tests.Core;

public class SceneTests
{
    sealed class Keeper : Behaviour { }

    /// <summary>
    /// The sink is set before returning because the builders add Recorders, which write as soon as
    /// a scene is built. Registering builds nothing, so callers still have to call Boot.
    /// </summary>
    static Engine Build(out List<string> calls)
    {
        var e = new Engine(new EngineOptions { Seed = 1 });
        calls = Recorder.Sink = new List<string>();
        e.Scenes.Register("A", s => { new GameObject("InA").AddComponent<Recorder>(); });
        e.Scenes.Register("B", s => { new GameObject("InB").AddComponent<Recorder>(); });
        return e;
    }

    [Fact]
    public void Load_is_deferred_to_frame_end_unloads_the_old_scene_and_keeps_persistent_objects()
    {
        using var e = Build(out var calls);
        e.Boot("A");
        var keep = new GameObject("Keep");
        keep.AddComponent<Keeper>();
        Object.DontDestroyOnLoad(keep);
        Scene seen = null;
        // Subscribing after Boot means the handler sees only the load of B. It writes to the same
        // list as the Recorders, which makes its position comparable with their callbacks.
        SceneManager.sceneLoaded += (s, m) => { seen = s; calls.Add("loaded:" + s.name); };
        e.Tick(1 / 60f);
        calls.Clear();
        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("InA"));
        e.Tick(1 / 60f);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("InA"));
        Assert.True(keep.IsAlive());
        Assert.NotNull(Object.FindObjectOfType<Keeper>());
        Assert.DoesNotContain(keep, SceneManager.GetActiveScene().GetRootObjects());
        Assert.Equal("B", seen.name);
        int loadedAt = calls.IndexOf("loaded:B");
        // The old scene is torn down before the new one wakes, and sceneLoaded fires after the new
        // objects are enabled. Their Start waits for the following tick, since the load happens at
        // the end of this one.
        Assert.True(calls.IndexOf("InA:OnDestroy") < calls.IndexOf("InB:Awake"));
        Assert.True(calls.IndexOf("InB:OnEnable") < loadedAt);
        Assert.DoesNotContain("InB:Start", calls);
        e.Tick(1 / 60f);
        Assert.Contains("InB:Start", calls);
    }

    [Fact]
    public void Unknown_scene_warns_and_loads_nothing()
    {
        using var e = Build(out _);
        e.Boot("A");
        SceneManager.LoadScene("Nope");
        e.Tick(1 / 60f);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Contains(e.Log.Messages(LogLevel.Warning), m => m.Contains("Nope"));
    }

    /// <summary>
    /// Asking for the scene that is already active is not ignored: the old InA dies and the builder
    /// makes another.
    /// </summary>
    [Fact]
    public void Reloading_the_active_scene_builds_a_fresh_copy()
    {
        using var e = Build(out _);
        e.Boot("A");
        var first = GameObject.Find("InA");
        SceneManager.LoadScene("A");
        e.Tick(1 / 60f);
        var second = GameObject.Find("InA");
        Assert.False(first.IsAlive());
        Assert.NotSame(first, second);
    }

    public static class Hooks
    {
        /// <summary>
        /// The field is null on threads that have not set it, and the hooks then do nothing.
        /// Engines started by tests on other threads cannot add to this list.
        /// </summary>
        [ThreadStatic] public static List<string> Order;
        [BeforeFirstSceneLoad] static void Before() => Order?.Add("before:" + (Engine.Current.Scenes.Active.name));
        [AfterFirstSceneLoad] static void After() => Order?.Add("after:" + SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The list must be set before Boot, which runs both hooks. The first still sees a scene named
    /// Untitled, and the second already sees A.
    /// </summary>
    [Fact]
    public void Start_up_hooks_run_around_the_first_load()
    {
        var e = new Engine(new EngineOptions { HookAssemblies = { typeof(SceneTests).Assembly } });
        using var _ = e;
        Hooks.Order = new List<string>();
        e.Scenes.Register("A", s => new GameObject("x"));
        e.Boot("A");
        Assert.Equal(new[] { "before:Untitled", "after:A" }, Hooks.Order);
    }

    /// <summary>
    /// Only a root object can be made persistent. For a child the call warns and leaves it in the
    /// active scene.
    /// </summary>
    [Fact]
    public void A_child_cannot_persist_alone()
    {
        using var t = new TestEngine();
        var p = new GameObject("P");
        var c = new GameObject("C");
        c.transform.SetParent(p.transform);
        Object.DontDestroyOnLoad(c);
        Assert.Contains(t.Warnings, w => w.StartsWith("DontDestroyOnLoad:"));
        Assert.Same(t.Engine.Scenes.Active, c.scene);
    }

    /// <summary>
    /// Scene objects are fully disabled and destroyed before persistent ones begin. Save is not
    /// called, and the stored volume is checked before Dispose, so the shutdown itself must have
    /// flushed it. Dispose afterwards must cope with an engine that has already shut down.
    /// </summary>
    [Fact]
    public void Shutdown_destroys_scene_then_persistent_objects_with_callbacks_and_flushes_preferences()
    {
        var store = new MemoryPreferenceStore();
        var e = new Engine(new EngineOptions { Preferences = store });
        var calls = Recorder.Sink = new List<string>();
        new GameObject("S").AddComponent<Recorder>();
        var p = new GameObject("P");
        p.AddComponent<Recorder>();
        Object.DontDestroyOnLoad(p);
        Preferences.SetFloat("Vol", 0.5f);
        e.Tick(1 / 60f);
        calls.Clear();
        Application.Quit();
        e.Tick(1 / 60f);
        Assert.Equal(new[] { "S:OnDisable", "S:OnDestroy", "P:OnDisable", "P:OnDestroy" }, calls.Where(c => c.Contains(":OnD")));
        Assert.Equal(0.5f, store.Saved.floats["Vol"]);
        Assert.True(e.Application.isQuitting);
        e.Dispose();
    }
}
