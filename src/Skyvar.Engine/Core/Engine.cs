using System.Globalization;
using System.Reflection;
using Skyvar.Engine.Audio;
using Skyvar.Engine.Input;
using Skyvar.Engine.Physics;
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine;

/// <summary>Devices and settings an engine starts with. Null devices mean headless.</summary>
public sealed class EngineOptions
{
    public IInputDevice Input;
    public IAudioDevice Audio;
    public IPreferenceStore Preferences;
    /// <summary>Seed of the gameplay random stream; null seeds from the clock.</summary>
    public int? Seed = 0;
    /// <summary>Echo every log entry to stderr (the desktop does).</summary>
    public bool EchoLogToStderr;
    /// <summary>0 keeps every entry (tests); the desktop keeps a ring.</summary>
    public int LogCapacity;
    /// <summary>Assemblies searched for start-up hooks.</summary>
    public List<Assembly> HookAssemblies = new();
    /// <summary>
    /// A young collection at the end of each new scene's first frame (the desktop's engine). Off for engines that
    /// rehearse on worker threads: a collection stops every thread, the one the player sees too.
    /// </summary>
    public bool CollectAfterLoad;
}

/// <summary>
/// One running game: time, input, physics, audio, the loaded scene, persistent objects and the log.
/// The static facades (Time, Random, Physics2D, Object.Find...) resolve to the engine current on this thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine current;

    /// <summary>The engine whose frame runs on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");
    /// <summary>The engine current on this thread, or null (for code that must never throw, such as teardown paths).</summary>
    public static Engine CurrentOrNull => current;

    public EngineOptions Options { get; }
    public LogSink Log { get; }
    public TimeState Time { get; }
    /// <summary>The seed this engine's random streams started from: <see cref="EngineOptions.Seed"/>, else the clock's.</summary>
    public int Seed { get; }
    public RandomStream Random { get; }
    /// <summary>Engine-internal jitter (particles, the fracture kit's seeds); never the gameplay stream.</summary>
    public RandomStream InternalRandom { get; }
    public SceneRegistry Scenes { get; }
    public ResourceRegistry Resources { get; }
    public PreferenceService Preferences { get; }
    public ApplicationState Application { get; }
    public ScreenState Screen { get; }
    public bool ThrowOnException { get; set; }

    internal readonly Lifecycle Lifecycle;
    internal readonly HierarchyOps Hierarchy;
    internal readonly SceneQueries Find;
    internal readonly Cloner Cloner;
    internal readonly CoroutineRunner Coroutines;
    internal readonly InputSystem InputSystem;
    internal readonly PhysicsWorld Physics;
    internal readonly AudioSystem Audio;
    internal readonly RenderSystem Render;
    internal readonly UI.UiSystem Ui;
    internal readonly Tweens.TweenSystem Tweens;
    internal readonly DebugGui.DebugGuiSystem DebugGui;

    long serialCounter;
    Scene creationScene;
    bool booted;
    object[] locals = new object[16];

    readonly List<Object> destroyQueue = new();
    readonly List<(Object obj, double at)> delayedDestroys = new();

    public Engine(EngineOptions options = null)
    {
        Options = options ?? new EngineOptions();
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        current = this;
        Log = new LogSink(this, Options.EchoLogToStderr, Options.LogCapacity);
        Time = new TimeState(this);
        Seed = Options.Seed ?? Environment.TickCount;
        Random = new RandomStream(Seed);
        InternalRandom = new RandomStream(Seed ^ 0x5EED1234);
        Lifecycle = new Lifecycle(this);
        Hierarchy = new HierarchyOps(this);
        Find = new SceneQueries(this);
        Cloner = new Cloner(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneRegistry(this);
        Resources = new ResourceRegistry(this);
        Preferences = new PreferenceService(this, Options.Preferences ?? new MemoryPreferenceStore());
        Application = new ApplicationState(this);
        Screen = new ScreenState();
        InputSystem = new InputSystem(this, Options.Input);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, Options.Audio);
        Render = new RenderSystem(this);
        Ui = new UI.UiSystem(this);
        Tweens = new Tweens.TweenSystem(this);
        DebugGui = new DebugGui.DebugGuiSystem(this);
    }

    /// <summary>Makes this engine the one the static facades use on this thread.</summary>
    public void MakeCurrent() => current = this;

    internal long NextSerial() => ++serialCounter;

    // ----- start-up -----

    /// <summary>
    /// Runs the before-load hooks, loads the first scene, then runs the after-load hooks.
    /// The frames begin with the next Tick.
    /// </summary>
    public void Boot(string firstScene) => Boot(firstScene, null);

    /// <summary>As <see cref="Boot(string)"/>, with a step run after the before-load hooks and before the first load.</summary>
    public void Boot(string firstScene, Action beforeFirstLoad)
    {
        MakeCurrent();
        if (booted) { Log.Warning("Boot: the engine has already started."); return; }
        booted = true;
        RunHooks(typeof(BeforeFirstSceneLoadAttribute));
        if (beforeFirstLoad != null)
        {
            try { beforeFirstLoad(); }
            catch (Exception ex) { Log.Exception(ex, null, "The start-up step failed"); }
        }
        if (!string.IsNullOrEmpty(firstScene))
        {
            if (Scenes.IsRegistered(firstScene)) Scenes.Load(firstScene, unloadCurrent: true);
            else Log.Warning($"LoadScene: no scene is registered as \"{firstScene}\"; nothing was loaded.");
        }
        RunHooks(typeof(AfterFirstSceneLoadAttribute));
    }

    void RunHooks(Type attribute)
    {
        var methods = new List<MethodInfo>();
        foreach (var asm in Options.HookAssemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.IsDefined(attribute, false) && m.GetParameters().Length == 0) methods.Add(m);
        }
        methods.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.DeclaringType.FullName, b.DeclaringType.FullName);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        foreach (var m in methods)
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, null, $"Start-up hook {m.DeclaringType.Name}.{m.Name} failed"); }
        }
    }

    // ----- the frame -----

    /// <summary>
    /// One frame: time, input, physics, start and frame steps, coroutines, late steps, tweens (routines waiting on a
    /// tween that ends there resume in the same pass), the debug pass, then the end of frame.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        MakeCurrent();
        if (Application.hasQuit) return;
        // With the allocation diagnostic on, each pass's bytes go to its row; off, each line finds the field empty.
        var a = allocations;
        var m = a?.Begin() ?? default;
        Time.BeginFrame(unscaledDelta);
        InputSystem.BeginFrame();
        m = a?.Next(FrameAllocations.Pass.FrameStart, m) ?? default;
        Ui.DispatchEvents();
        m = a?.Next(FrameAllocations.Pass.InterfaceEvents, m) ?? default;
        Physics.Simulate(Time.deltaTime);
        m = a?.Next(FrameAllocations.Pass.PhysicsStep, m) ?? default;
        Lifecycle.CommitPasses();
        Lifecycle.RunStartPass();
        m = a?.Next(FrameAllocations.Pass.Start, m) ?? default;
        Lifecycle.RunUpdatePass();
        m = a?.Next(FrameAllocations.Pass.Update, m) ?? default;
        Coroutines.ResumeAll();
        m = a?.Next(FrameAllocations.Pass.Coroutines, m) ?? default;
        Lifecycle.RunLatePass();
        m = a?.Next(FrameAllocations.Pass.LateUpdate, m) ?? default;
        Tweens.Advance();
        m = a?.Next(FrameAllocations.Pass.Tweens, m) ?? default;
        DebugGui.BeginPass();
        Lifecycle.RunGuiPass();
        DebugGui.EndPass();
        m = a?.Next(FrameAllocations.Pass.DebugGui, m) ?? default;
        EndOfFrame();
        m = a?.Next(FrameAllocations.Pass.EndOfFrame, m) ?? default;
        Audio.EndFrame();
        a?.End(FrameAllocations.Pass.AudioCommit, null, null, m);
        CollectAfterLoad();
    }

    internal FrameAllocations allocations;

    /// <summary>
    /// Turns on the diagnostic that attributes this thread's allocated bytes to the frame's passes and the types they
    /// call (for the bench; it costs a little time per call). Returns the ledger; the tool ends its frames.
    /// </summary>
    public FrameAllocations TrackAllocations() => allocations ??= new FrameAllocations();

    int loadedInFrame = -1;

    internal void NoteSceneLoaded() => loadedInFrame = Time.frameCount;

    /// <summary>
    /// At the end of the first frame of a new scene (its objects' start steps), whose frame is a long one anyway: a
    /// young collection of what the load made, so the first collection in play finds only play's garbage.
    /// </summary>
    void CollectAfterLoad()
    {
        if (!Options.CollectAfterLoad || loadedInFrame < 0 || Time.frameCount <= loadedInFrame) return;
        loadedInFrame = -1;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        collectionsSeen = GC.CollectionCount(0);
        nextIdleCollection = Time.unscaledTime + IdleCollectionSeconds;
    }

    /// <summary>Builds what the device draws this frame.</summary>
    public DrawList BuildDrawList()
    {
        MakeCurrent();
        if (allocations == null) return Render.Build();
        var m = allocations.Begin();
        var list = Render.Build();
        allocations.End(FrameAllocations.Pass.DrawList, null, null, m);
        return list;
    }

    /// <summary>Seconds of play between two young collections made in the host's idle time.</summary>
    public const float IdleCollectionSeconds = 0.5f;

    float nextIdleCollection = -1f;
    int collectionsSeen = -1;

    /// <summary>
    /// For the host, between frames in time it would otherwise wait: a young-generation collection when none has run
    /// for half a second of play. Collections then find little to keep, take a fraction of a millisecond and come
    /// here, instead of stopping a frame when the young generation fills. True when it collected.
    /// <paramref name="idleMilliseconds"/> is the wait left before the next frame is due, and
    /// <paramref name="neededMilliseconds"/> what a collection may take: with less time left than that, a collection
    /// that is due waits for a frame that leaves enough.
    /// </summary>
    public bool CollectWhileIdle(double idleMilliseconds = double.PositiveInfinity, double neededMilliseconds = 0)
    {
        float now = Time.unscaledTime;
        int seen = GC.CollectionCount(0);
        // A collection of the runtime's own starts the half second again.
        if (seen != collectionsSeen || nextIdleCollection < 0f) nextIdleCollection = now + IdleCollectionSeconds;
        collectionsSeen = seen;
        if (now < nextIdleCollection || idleMilliseconds < neededMilliseconds) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        collectionsSeen = GC.CollectionCount(0);
        nextIdleCollection = now + IdleCollectionSeconds;
        return true;
    }

    /// <summary>Ticks at a fixed step for a span of simulated seconds.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        if (!(dt > 0f)) dt = 1f / 60f;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames && !Application.hasQuit; i++) Tick(dt);
    }

    /// <summary>Ticks until the condition holds, the game quits, or the simulated timeout passes. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds, float dt = 1f / 60f)
    {
        if (!(dt > 0f)) dt = 1f / 60f;
        MakeCurrent();
        double start = Time.unscaledTimeAsDouble;
        while (!Application.hasQuit)
        {
            if (condition()) return true;
            if (Time.unscaledTimeAsDouble - start >= timeoutSeconds) return false;
            Tick(dt);
        }
        return condition();
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (obj, at) = delayedDestroys[i];
                if (!obj.IsAlive()) { delayedDestroys.RemoveAt(i--); continue; }
                if (now >= at) { delayedDestroys.RemoveAt(i--); Destroy(obj, 0f); }
            }
        }
        FlushDestroys();
        Scenes.RunPendingLoad();
        if (Application.quitRequested) Shutdown();
    }

    // ----- creation context -----

    internal Scene CreationScene => creationScene ?? Scenes.Active;

    /// <summary>Objects made inside the scope go to the given scene (a scene being built, or the template store).</summary>
    internal CreationScope CreateIn(Scene scene)
    {
        var prev = creationScene;
        creationScene = scene;
        return new CreationScope(this, prev);
    }

    internal readonly struct CreationScope : IDisposable
    {
        readonly Engine e; readonly Scene prev;
        public CreationScope(Engine e, Scene prev) { this.e = e; this.prev = prev; }
        public void Dispose() => e.creationScene = prev;
    }

    internal void AttachNewRoot(GameObject go)
    {
        var scene = CreationScene;
        go.home = scene;
        scene.roots.Add(go);
        Hierarchy.version++;
        go.activeInHierarchyCached = go.activeSelf && scene.activated;
    }

    // ----- destroy -----

    internal void Destroy(Object obj, float delay)
    {
        if (!obj.IsAlive()) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
                if (ReferenceEquals(delayedDestroys[i].obj, obj)) { delayedDestroys.RemoveAt(i); break; }
            delayedDestroys.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go:
                if (go.home != null && go.home.kind == SceneKind.Templates && !Application.isQuitting)
                {
                    Log.Warning($"Destroy: {go.name} is a template and cannot be destroyed.", go);
                    return;
                }
                MarkDestroyed(go);
                destroyQueue.Add(go);
                break;
            case Transform tr:
                Log.Warning($"Destroy: the Transform of {tr.name} cannot be removed; destroy the object instead.", tr.gameObject);
                break;
            case Component c:
                if (c.gameObject != null && c.gameObject.home?.kind == SceneKind.Templates)
                {
                    Log.Warning($"Destroy: {c.name} belongs to a template and cannot be changed.", c.gameObject);
                    return;
                }
                c.isDestroyed = true;
                if (c is global::Skyvar.Engine.Physics.Collider2D or global::Skyvar.Engine.Physics.Rigidbody2D && c.transform is { physicsUsers: not 0 } ct) Physics.NoteChanged(ct);
                destroyQueue.Add(c);
                break;
            default:
                obj.isDestroyed = true;
                obj.OnAssetDestroyed();
                break;
        }
    }

    static void MarkDestroyed(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.components) c.isDestroyed = true;
        // Its colliders leave the simulation at the next step, which may come before the end of the frame.
        if (go.transform.physicsUsers != 0) go.engine.Physics.NoteChanged(go.transform);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) MarkDestroyed(t.GetChild(i).gameObject);
    }

    /// <summary>Runs disable and destroy steps for everything marked, then detaches it. New marks made meanwhile are handled too.</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o is GameObject go) Lifecycle.FinishDestroy(go);
            else if (o is Component c) Lifecycle.FinishDestroy(c);
        }
        destroyQueue.Clear();
    }

    internal bool HasQueuedDestroys => destroyQueue.Count > 0;

    // ----- persistence -----

    internal void DontDestroyOnLoad(Object target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (!go.IsAlive()) return;
        if (go.transform.parent != null)
        {
            Log.Warning($"DontDestroyOnLoad: {go.name} is not a root object; only root objects can persist.", go);
            return;
        }
        if (go.home == Scenes.Persistent || go.home.kind == SceneKind.Templates) return;
        go.home.roots.Remove(go);
        Scenes.Persistent.roots.Add(go);
        Hierarchy.SetHome(go, Scenes.Persistent);
        Hierarchy.version++;
    }

    // ----- shutdown -----

    /// <summary>Ends the game: flushes preferences and destroys everything with its callbacks.</summary>
    public void Shutdown()
    {
        if (Application.hasQuit) return;
        MakeCurrent();
        Application.isQuitting = true;
        try { Preferences.FlushOnExit(); } catch (Exception ex) { Log.Exception(ex, null, "Saving preferences on exit failed"); }
        foreach (var r in Scenes.Active.roots.ToArray()) Destroy(r, 0f);
        FlushDestroys();
        foreach (var r in Scenes.Persistent.roots.ToArray()) Destroy(r, 0f);
        FlushDestroys();
        Audio.Shutdown();
        Application.hasQuit = true;
    }

    public void Dispose()
    {
        if (!Application.hasQuit) Shutdown();
        if (current == this) current = null;
    }

    // ----- faults -----

    internal static void ReportCallbackException(Engine e, Exception ex, Component c)
    {
        if (e == null) { Console.Error.WriteLine(ex); return; }
        e.Log.Exception(ex, c, null);
        if (e.ThrowOnException) throw new CallbackException(ex, c);
    }

    // ----- engine-scoped statics -----

    internal T GetLocal<T>(EngineLocal<T> slot)
    {
        int i = slot.index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        var box = locals[i] as EngineLocal<T>.Box;
        if (box == null) { box = new EngineLocal<T>.Box { value = slot.CreateInitial() }; locals[i] = box; }
        return box.value;
    }

    internal void SetLocal<T>(EngineLocal<T> slot, T value)
    {
        int i = slot.index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        if (locals[i] is EngineLocal<T>.Box box) box.value = value;
        else locals[i] = new EngineLocal<T>.Box { value = value };
    }
}

/// <summary>Thrown out of the frame only when <see cref="Engine.ThrowOnException"/> is set (tests).</summary>
public sealed class CallbackException : Exception
{
    public Component Component { get; }
    public CallbackException(Exception inner, Component c) : base($"{c?.GetType().Name} on {c?.name}: {inner.Message}", inner) { Component = c; }
}

/// <summary>
/// A static value that lives per engine: it survives scene loads and is fresh in every engine,
/// so tests running engines side by side never share it.
/// </summary>
public sealed class EngineLocal<T>
{
    internal readonly int index;
    readonly Func<T> initial;

    internal sealed class Box { public T value; }

    public EngineLocal(Func<T> initial = null)
    {
        this.initial = initial;
        index = LocalIndexCounter.Next();
    }

    internal T CreateInitial() => initial != null ? initial() : default;

    public T Value
    {
        get => Engine.Current.GetLocal(this);
        set => Engine.Current.SetLocal(this, value);
    }

    /// <summary>The value in a given engine (for tools that hold an engine).</summary>
    public T Get(Engine e) => e.GetLocal(this);
    public void Set(Engine e, T value) => e.SetLocal(this, value);
}

// One counter for every EngineLocal<T>, whatever T, so slots never collide.
internal static class LocalIndexCounter
{
    static int counter = -1;
    public static int Next() => Interlocked.Increment(ref counter);
}
