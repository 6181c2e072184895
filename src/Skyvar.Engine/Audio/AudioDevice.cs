namespace Skyvar.Engine.Audio;

/// <summary>
/// The platform's sound output. The engine keeps all play state itself; the device only mixes.
/// Commands arrive once per frame, after the end-of-frame step. Volumes are already clamped to 0..1.
/// Nothing here may throw: a device without hardware plays silence.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice; returns a handle &gt; 0, or 0 when no voice is free.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    /// <summary>False once a non-looping voice has finished.</summary>
    bool IsPlaying(int voice);
    /// <summary>Master volume (0..1); muting sets 0.</summary>
    float MasterVolume { get; set; }
}
