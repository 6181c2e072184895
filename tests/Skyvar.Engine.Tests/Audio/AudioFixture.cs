/*
 * Gives the audio tests an engine whose sound output is a recorder. The fixture passes its device
 * to the engine; tests then work on sources, advance frames through Tick, and read the command log
 * and the table of live voices. Clips don't run out on the device: a test marks voices as
 * finished, and their entries go only when Stop is called for them.
 */
using Skyvar.Engine.Audio;

namespace Skyvar.Engine.Tests.Audio;

/// <summary>A device that records every command and keeps voices playing until a test ends them.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<string> Commands = new();
    public readonly Dictionary<int, (AudioClip clip, float volume, bool loop)> Live = new();
    public int Capacity = int.MaxValue;
    public bool ThrowOnPlay;
    /// <summary>
    /// Starts at 1 because Play returns 0 when there is no room, so a real handle can't be mistaken
    /// for a refusal.
    /// </summary>
    int next = 1;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (ThrowOnPlay) throw new InvalidOperationException("device lost");
        if (Live.Count >= Capacity) return 0;
        int h = next++;
        Live[h] = (clip, volume, loop);
        Commands.Add($"play {clip.name} {volume:0.###}{(loop ? " loop" : "")}");
        return h;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Live.TryGetValue(voice, out var v)) return;
        Live[voice] = (v.clip, volume, v.loop);
        Commands.Add($"volume {v.clip.name} {volume:0.###}");
    }

    public void Stop(int voice)
    {
        if (Live.Remove(voice, out var v)) Commands.Add($"stop {v.clip.name}");
    }

    /// <summary>
    /// A finished voice stays in Live until Stop removes it, which lets a test see whether the
    /// engine releases voices that have ended.
    /// </summary>
    public bool IsPlaying(int voice) => Live.ContainsKey(voice) && !finished.Contains(voice);

    readonly HashSet<int> finished = new();
    /// <summary>The device reports every voice of this clip as finished from now on.</summary>
    public void Finish(AudioClip clip)
    {
        // Marks the handles live at this moment; a later Play of the same clip gets a new handle
        // and counts as playing.
        foreach (var (h, v) in Live) if (ReferenceEquals(v.clip, clip)) finished.Add(h);
    }

    public IEnumerable<float> VolumesOf(AudioClip clip) => Live.Values.Where(v => ReferenceEquals(v.clip, clip)).Select(v => v.volume);
}

/// <summary>An engine with a recording device (or none), and clips of a given length.</summary>
public sealed class AudioFixture : IDisposable
{
    public Engine Engine { get; }
    public RecordingAudioDevice Device { get; }

    public AudioFixture(bool withDevice = true)
    {
        Device = withDevice ? new RecordingAudioDevice() : null;
        Engine = new Engine(new EngineOptions { Seed = 1, Audio = Device });
    }

    /// <summary>A mono clip at 1000 Hz, so the length in seconds is samples / 1000.</summary>
    public static AudioClip Clip(string name, float seconds = 1f)
        => AudioClip.Create(name, new short[(int)MathF.Round(seconds * 1000f)], 1, 1000);

    public AudioSource Source(string name = "Speaker", AudioClip clip = null, bool playOnStart = false, float volume = 1f)
    {
        var go = new GameObject(name);
        // Kept inactive while the fields are set, because playOnStart acts on activation and has
        // to find the final clip and volume.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnStart = playOnStart;
        s.volume = volume;
        go.SetActive(true);
        return s;
    }

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    public IEnumerable<string> Warnings => Engine.Log.Messages(LogLevel.Warning);

    public void Dispose() => Engine.Dispose();
}
