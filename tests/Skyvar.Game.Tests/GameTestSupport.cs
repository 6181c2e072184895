namespace Skyvar.Game.Tests;

using Engine = Skyvar.Engine.Engine;

/// <summary>A headless engine for game tests, with the content camera (size 6 at z -10, 16:9).</summary>
public sealed class GameFixture : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public Camera Camera { get; private set; }

    /// <param name="audio">the sound output; none: the engine's silent one</param>
    public GameFixture(int seed = 1234, IPreferenceStore prefs = null, bool camera = true, IAudioDevice audio = null)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Input = Input, Preferences = prefs, Audio = audio, HookAssemblies = { GameAssembly.Assembly } });
        if (camera) Camera = MakeCamera();
    }

    /// <summary>A headless engine with the game's content, booted into the named scene and one frame on.</summary>
    public static GameFixture BootScene(string scene, IAudioDevice audio = null)
    {
        var f = new GameFixture(camera: false, audio: audio);
        Skyvar.Content.SkyvarContent.Install(f.Engine);
        f.Engine.Boot(scene);
        f.Tick(); // the first frame has no input edges to compare with
        return f;
    }

    public static Camera MakeCamera(float size = 6f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 50f;
        return cam;
    }

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    public IEnumerable<string> Warnings => Engine.Log.Messages(LogLevel.Warning);
    /// <summary>
    /// Filtered anew on each enumeration, so an assertion sees what has been logged up to then.
    /// </summary>
    public IEnumerable<LogEntry> Faults => Engine.Log.Entries.Where(e => e.level >= LogLevel.Error);

    public void Dispose() => Engine.Dispose();
}
