namespace Skyvar.Engine.Audio;

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, which honours <see cref="loop"/>) and any number of
/// overlapping one-shots. All sound is 2D. Commands reach the device at the end of the frame.
/// Disabling the component, deactivating its object or destroying either stops every voice.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip clipField;
    float volumeField = 1f;
    float spatialBlendField;
    AudioVoice mainVoice;
    List<AudioVoice> oneShots;

    public AudioClip clip { get => clipField; set => clipField = value; }

    /// <summary>0..1. A change also rescales the one-shots still sounding.</summary>
    public float volume
    {
        get => volumeField;
        set
        {
            float v = AudioSystem.Clamp01(value);
            if (v == volumeField) return;
            volumeField = v;
            if (mainVoice != null) mainVoice.volumeDirty = true;
            if (oneShots != null)
                for (int i = 0; i < oneShots.Count; i++) oneShots[i].volumeDirty = true;
        }
    }

    /// <summary>Applies to the main voice from its next <see cref="Play"/>.</summary>
    public bool loop { get; set; }

    /// <summary>Plays the clip whenever the source becomes active and enabled (scene load, copy, add, re-enable).</summary>
    public bool playOnStart { get; set; } = true;

    /// <summary>Stored only: every sound is heard in 2D.</summary>
    public float spatialBlend { get => spatialBlendField; set => spatialBlendField = AudioSystem.Clamp01(value); }

    /// <summary>Whether the main voice sounds; one-shots do not count.</summary>
    public bool isPlaying => mainVoice != null;

    /// <summary>One-shots still sounding (finished ones are pruned every frame).</summary>
    public int oneShotCount => oneShots?.Count ?? 0;

    bool CanSound => engine != null && engine.Audio.Accepting && isActiveAndEnabled;

    /// <summary>
    /// Plays the clip from its start on the main voice, replacing what it played. A clip still loading is heard
    /// from the moment its samples exist (the voice counts as playing meanwhile), so music never goes missing.
    /// </summary>
    public void Play()
    {
        if (!CanSound) return;
        var c = clipField;
        if (!c.IsAlive()) return;
        var audio = engine.Audio;
        if (mainVoice != null) { audio.Release(mainVoice); mainVoice = null; }
        mainVoice = audio.Start(this, c, 1f, loop, main: true);
        if (mainVoice == null) audio.WarnVoiceCap(this);
    }

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        if (engine == null || !engine.Audio.Accepting) return;
        StopAll();
    }

    /// <summary>
    /// Plays a clip once, overlapping whatever sounds, at clamp01(<see cref="volume"/> × volumeScale).
    /// False when nothing was started: no clip, a clip still loading (heard late, a sound would be out of place),
    /// a source that is off, or every voice busy.
    /// </summary>
    public bool PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanSound || !clip.IsAlive() || clip.loadState == AudioDataLoadState.Loading) return false;
        float scale = volumeScale > 0f ? (float.IsPositiveInfinity(volumeScale) ? float.MaxValue : volumeScale) : 0f;
        var v = engine.Audio.Start(this, clip, scale, false, main: false);
        if (v == null) return false;
        (oneShots ??= new List<AudioVoice>(4)).Add(v);
        return true;
    }

    void StopAll()
    {
        var audio = engine.Audio;
        if (mainVoice != null) { audio.Release(mainVoice); mainVoice = null; }
        if (oneShots != null)
        {
            for (int i = 0; i < oneShots.Count; i++) audio.Release(oneShots[i]);
            oneShots.Clear();
        }
    }

    /// <summary>The engine drops a finished voice (or every voice at shutdown).</summary>
    internal void Detach(AudioVoice v)
    {
        if (ReferenceEquals(mainVoice, v)) mainVoice = null;
        else oneShots?.Remove(v);
    }

    protected override void OnEnable()
    {
        if (playOnStart && clipField.IsAlive()) Play();
    }

    protected override void OnDisable()
    {
        if (engine != null && engine.Audio.Accepting) StopAll();
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (AudioSource)source;
        clipField = s.clipField;
        volumeField = s.volumeField;
        loop = s.loop;
        playOnStart = s.playOnStart;
        spatialBlendField = s.spatialBlendField;
    }
}

/// <summary>The listener. Its static <see cref="volume"/> is the master volume of the current engine.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1, applied to every voice.</summary>
    public static float volume
    {
        get => Engine.Current.Audio.MasterVolume;
        set => Engine.Current.Audio.MasterVolume = value;
    }
}
