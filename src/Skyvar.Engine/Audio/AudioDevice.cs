namespace Skyvar.Engine.Audio;

/// <summary>
/// The platform's sound output. The engine keeps all play state itself; the device only mixes.
/// Commands arrive once per frame, after the end-of-frame step. Volumes are already clamped to 0..1.
/// Nothing here may throw: a device without hardware plays silence.
/// </summary>
public interface IAudioDevice
{
    /// <summary>
    /// Starts a voice; returns a handle &gt; 0, or 0 when the device cannot take it (no voice free, no
    /// hardware). The engine then times that voice itself, silently, so play state stays the same.
    /// </summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    /// <summary>Stops the voice and frees its handle. The engine calls it for every voice it is done with, finished ones included.</summary>
    void Stop(int voice);
    /// <summary>False once a non-looping voice has finished.</summary>
    bool IsPlaying(int voice);
    /// <summary>Master volume (0..1); muting sets 0.</summary>
    float MasterVolume { get; set; }
}

/// <summary>
/// A device that mixes nothing but keeps play state: a non-looping voice ends after its clip's length on
/// the given clock, a looping one lasts until stopped. Used headless, when muted and without hardware.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    struct Slot { public double start; public double length; public bool loop; public bool used; }

    readonly Func<double> clock;
    Slot[] slots = new Slot[64];
    readonly Stack<int> free = new();
    int next = 1;

    /// <param name="clock">Seconds, never scaled by game time (the engine passes its unscaled time).</param>
    public SilentAudioDevice(Func<double> clock) { this.clock = clock ?? (() => 0d); }

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int h = free.Count > 0 ? free.Pop() : next++;
        if (h >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[h] = new Slot { start = clock(), length = clip != null ? clip.length : 0f, loop = loop, used = true };
        return h;
    }

    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice)
    {
        if (voice <= 0 || voice >= slots.Length || !slots[voice].used) return;
        slots[voice] = default;
        free.Push(voice);
    }

    public bool IsPlaying(int voice)
    {
        if (voice <= 0 || voice >= slots.Length || !slots[voice].used) return false;
        ref var s = ref slots[voice];
        // A hair of slack so a clip whose length is a whole number of frames ends on that frame.
        return s.loop || clock() - s.start < s.length - 1e-6;
    }
}
