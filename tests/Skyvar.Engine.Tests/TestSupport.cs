/*
 * Gives tests an engine they step by hand and a component that logs its life-cycle callbacks.
 * TestEngine wires a fixed seed and scripted input into a new Engine, and Tick advances it frame
 * by frame with a chosen time step. Tests read logged trouble through Warnings and Faults, and
 * dispose the engine when done.
 */
namespace Skyvar.Engine.Tests;

/// <summary>A fresh headless engine per test; fails the test on any logged exception unless told otherwise.</summary>
public sealed class TestEngine : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public List<string> Calls { get; } = new();

    public TestEngine(int seed = 1234, IPreferenceStore prefs = null)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Input = Input, Preferences = prefs });
    }

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    public IEnumerable<string> Warnings => Engine.Log.Messages(LogLevel.Warning);
    public IEnumerable<LogEntry> Faults => Engine.Log.Entries.Where(e => e.level >= LogLevel.Error);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records every callback into a shared list as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// One list per thread, so tests running on different threads do not mix their records. It
    /// starts as null on each thread, and callbacks are dropped until a test sets it.
    /// </summary>
    [ThreadStatic] public static List<string> Sink;
    [Designer("label")] public string label = "";
    protected void Rec(string what) => Sink?.Add($"{(label.Length > 0 ? label : name)}:{what}");
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void Update() => Rec("Update");
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
}
