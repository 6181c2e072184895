namespace Skyvar.Game.Tests.Enemies;

using Engine = Skyvar.Engine.Engine;

/// <summary>Hears which cues reach the sound output: each cue's clip is named after its id.</summary>
public sealed class CueRecorder : IAudioDevice
{
    public readonly List<string> Played = new();
    readonly bool takesVoices;
    int next = 1;

    /// <param name="takesVoices">false: every sound gets no voice (0), so the engine times each one itself</param>
    public CueRecorder(bool takesVoices = true) => this.takesVoices = takesVoices;

    public float MasterVolume { get; set; } = 1f;
    public int Play(AudioClip clip, float volume, bool loop) { Played.Add(clip.name); return takesVoices ? next++ : 0; }
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;

    public int Count(string cueId) => Played.Count(c => c == cueId);
}

/// <summary>
/// A headless engine with the content camera (size 6 at z -10) and a cue library in which every cue of the ground
/// units has a clip, so that the recorder hears them.
/// </summary>
public sealed class GroundFixture : IDisposable
{
    static readonly string[] CueIds =
    {
        AudioCueIds.EnemySecurityAttack, AudioCueIds.EnemyMilitaryAttack, AudioCueIds.EnemySurfaceToAirMissileLaunch,
        AudioCueIds.EnemySurfaceToAirMissileFlight, AudioCueIds.EnemySurfaceToAirMissileHit,
        AudioCueIds.EnvironmentHelicopterEntry, AudioCueIds.EnvironmentCarEntry,
    };

    public Engine Engine { get; }
    public CueRecorder Cues { get; } = new();
    public Camera Camera { get; }

    public GroundFixture(bool camera = true, int seed = 1234)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Input = new ScriptedInput(), Audio = Cues, HookAssemblies = { GameAssembly.Assembly } });
        var lib = new AudioCueLibrary();
        foreach (var id in CueIds)
            lib.cueDefinitions.Add(new AudioCueDefinition { cueId = id, clips = new[] { AudioClip.Create(id, new short[441], 1, 44100) }, volumeScale = 1f });
        Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        if (camera) Camera = GameFixture.MakeCamera();
    }

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    public void RunFor(float seconds) => Engine.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float timeout) => Engine.RunUntil(condition, timeout);

    public IEnumerable<LogEntry> Faults => Engine.Log.Entries.Where(e => e.level >= LogLevel.Warning);

    public void Dispose() => Engine.Dispose();
}

public static class GroundUnitKit
{
    public static Player Hero(Vector3 at)
    {
        var p = new GameObject("Skyvar").AddComponent<Player>();
        p.transform.position = at;
        return p;
    }

    static Sprite[] Frames(int count)
    {
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        return frames;
    }

    /// <summary>An animator with 4-frame Idle, Move, Attack (10 per second: 0.4 s), Hurt and Death clips; Driver when asked.</summary>
    public static SpriteFrameAnimator Animator(GameObject go, bool driver = false, int attackFrames = 4)
    {
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteFrameAnimator>();
        anim.idleClip.frames = Frames(4);
        anim.moveClip.frames = Frames(4);
        anim.attackClip.frames = Frames(attackFrames);
        anim.hurtClip.frames = Frames(2);
        anim.deathClip.frames = Frames(4);
        if (driver) anim.driverClip.frames = Frames(2);
        return anim;
    }

    /// <summary>Builds an inactive object, lets the caller add parts and settings, then switches it on.</summary>
    public static T Make<T>(Vector3 at, Action<GameObject> parts = null, Action<T> setup = null, string name = null) where T : Component
    {
        var go = new GameObject(name ?? typeof(T).Name);
        go.SetActive(false);
        go.transform.position = at;
        parts?.Invoke(go);
        var c = go.GetComponent<T>() ?? go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>A shooter with no spread whose bullets stand still, so that every shot stays countable.</summary>
    public static EnemyProjectileShooter StillShooter(GameObject go)
    {
        var s = go.AddComponent<EnemyProjectileShooter>();
        s.spreadAngle = 0f;
        s.projectileSpeed = 0f;
        s.projectileLifetime = 60f;
        return s;
    }

    public static int BulletsOf(Component owner) => Object.FindObjectsOfType<EnemyBullet>().Count(b => b.Owner == owner.gameObject);

    /// <summary>A template in the engine's template store, as content makes them.</summary>
    public static GameObject Template(GroundFixture f, string path, Func<GameObject> build)
    {
        f.Engine.Resources.Register(path, build);
        return f.Engine.Resources.Load<GameObject>(path);
    }

    /// <summary>A plain entity template with an idle clip, thrown out of wrecks in the drop tests.</summary>
    public static GameObject PersonTemplate(GroundFixture f, string path) => Template(f, path, () =>
    {
        var go = new GameObject("Person");
        go.AddComponent<GameplayEntity>().baseScoreOnDeath = 5;
        return go;
    });
}
