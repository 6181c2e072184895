namespace Skyvar.Engine;

internal enum SceneKind : byte { Normal, Persistent, Templates }

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene, the persistent pseudo-scene, or the template store.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly SceneKind kind;
    internal readonly Engine engine;
    /// <summary>Objects may run callbacks: false while the scene is being built and after it unloads.</summary>
    internal bool activated;

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int handle { get; }
    static int nextHandle;

    internal Scene(Engine e, string name, SceneKind kind)
    {
        engine = e;
        this.name = name;
        this.kind = kind;
        handle = Interlocked.Increment(ref nextHandle);
    }

    /// <summary>False for the template store, which tells a template from a scene object.</summary>
    public bool IsValid() => kind != SceneKind.Templates;

    public int rootCount => roots.Count;

    /// <summary>A fresh array of the root objects in order (objects marked destroyed are listed until the frame ends).</summary>
    public GameObject[] GetRootObjects() => roots.ToArray();

    public void GetRootObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => name;
}

/// <summary>Scene registry and loading. Loads are carried out at the end of the frame.</summary>
public static class SceneManager
{
    /// <summary>Raised after the new scene's creation and enable steps, before its start steps.</summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Engine.Current.Scenes.sceneLoaded += value;
        remove => Engine.Current.Scenes.sceneLoaded -= value;
    }

    public static Scene GetActiveScene() => Engine.Current.Scenes.Active;

    /// <summary>Requests a load of the named scene at the end of this frame; the last request in a frame wins.</summary>
    public static void LoadScene(string sceneName) => Engine.Current.Scenes.RequestLoad(sceneName);
    public static void LoadScene(string sceneName, LoadSceneMode mode) => Engine.Current.Scenes.RequestLoad(sceneName);

    public static bool IsRegistered(string sceneName) => Engine.Current.Scenes.IsRegistered(sceneName);
}

/// <summary>Per-engine scene state: registry, active scene, persistent objects and pending loads.</summary>
public sealed class SceneRegistry
{
    readonly Engine engine;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    string pendingLoad;
    internal Action<Scene, LoadSceneMode> sceneLoaded;

    internal SceneRegistry(Engine e)
    {
        engine = e;
        Persistent = new Scene(e, "DontDestroyOnLoad", SceneKind.Persistent) { activated = true, isLoaded = true };
        Templates = new Scene(e, "Templates", SceneKind.Templates);
        Active = new Scene(e, "Untitled", SceneKind.Normal) { activated = true, isLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public Scene Templates { get; }
    public bool HasPendingLoad => pendingLoad != null;

    /// <summary>Registers a builder: it creates the scene's objects and sets their designer values.</summary>
    public void Register(string sceneName, Action<Scene> builder)
    {
        if (string.IsNullOrEmpty(sceneName) || builder == null) return;
        builders[sceneName] = builder;
    }

    public bool IsRegistered(string sceneName) => sceneName != null && builders.ContainsKey(sceneName);

    internal void RequestLoad(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || !builders.ContainsKey(sceneName))
        {
            engine.Log.Warning($"LoadScene: no scene is registered as \"{sceneName}\"; nothing was loaded.");
            return;
        }
        pendingLoad = sceneName;
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad == null) return;
        string n = pendingLoad;
        pendingLoad = null;
        Load(n, unloadCurrent: true);
    }

    internal void Load(string sceneName, bool unloadCurrent)
    {
        if (!builders.TryGetValue(sceneName, out var builder))
        {
            engine.Log.Warning($"LoadScene: no scene is registered as \"{sceneName}\"; nothing was loaded.");
            return;
        }
        if (unloadCurrent) Unload(Active);
        else if (Active.roots.Count > 0) Unload(Active);

        var scene = new Scene(engine, sceneName, SceneKind.Normal);
        Active = scene;
        using (engine.CreateIn(scene))
        {
            try { builder(scene); }
            catch (Exception ex) { engine.Log.Exception(ex, null, $"Building scene \"{sceneName}\" failed"); }
        }
        engine.Lifecycle.ValidateTree(scene.roots);
        scene.isLoaded = true;
        scene.activated = true;
        engine.Lifecycle.ActivateScene(scene);
        engine.NoteSceneLoaded();
        var handler = sceneLoaded;
        if (handler != null)
        {
            foreach (Action<Scene, LoadSceneMode> h in handler.GetInvocationList())
            {
                try { h(scene, LoadSceneMode.Single); }
                catch (Exception ex) { engine.Log.Exception(ex, h.Target as Object, "sceneLoaded handler failed"); }
            }
        }
    }

    internal void Unload(Scene scene)
    {
        if (scene.roots.Count > 0)
        {
            var roots = scene.roots.ToArray();
            foreach (var r in roots) engine.Destroy(r, 0f);
            engine.FlushDestroys();
        }
        scene.activated = false;
        scene.isLoaded = false;
    }
}
