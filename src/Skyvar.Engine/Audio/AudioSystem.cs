namespace Skyvar.Engine.Audio;

/// <summary>One sounding clip: a source's main voice or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioSource owner;
    public AudioClip clip;
    /// <summary>One-shot volume scale (1 for the main voice); the heard volume is clamp01(source volume × scale).</summary>
    public float scale;
    public bool loop;
    public bool main;
    public bool committed;
    public bool volumeDirty;
    /// <summary>The voice runs on the engine's silent device (the real one could not take it).</summary>
    public bool silent;
    public int handle;

    public float Volume => AudioSystem.Clamp01(owner.volume * scale);
}

/// <summary>
/// Per-engine audio state: every source's voices, committed to the device once per frame after the
/// end-of-frame step, so a voice started and stopped within one frame never reaches the device.
/// A voice whose clip is still loading waits, uncommitted, and starts at the first commit after its samples exist.
/// Sound runs on unscaled time: pause and slow motion neither stop nor slow it.
/// </summary>
internal sealed class AudioSystem
{
    public const int MaxVoices = 64;

    readonly Engine engine;
    readonly IAudioDevice device;
    /// <summary>Times the voices the real device could not take, and every voice when there is none.</summary>
    readonly SilentAudioDevice silent;
    readonly List<AudioVoice> voices = new(MaxVoices);
    readonly Stack<AudioVoice> pool = new();
    readonly List<(int handle, bool silent)> pendingStops = new(MaxVoices);
    float master = 1f;
    bool masterDirty = true;
    bool deviceFailed;
    bool shut;

    public AudioSystem(Engine e, IAudioDevice device)
    {
        engine = e;
        this.device = device;
        silent = new SilentAudioDevice(() => e.Time.unscaledTimeAsDouble);
    }

    /// <summary>False during shutdown: audio calls then do nothing and create nothing.</summary>
    public bool Accepting => !shut && !engine.Application.isQuitting;

    public int VoiceCount => voices.Count;

    public float MasterVolume
    {
        get => master;
        set
        {
            float v = Clamp01(value);
            if (v == master) return;
            master = v;
            masterDirty = true;
        }
    }

    /// <summary>A new voice waiting for the frame's commit, or null beyond the voice cap.</summary>
    public AudioVoice Start(AudioSource owner, AudioClip clip, float scale, bool loop, bool main)
    {
        if (voices.Count >= MaxVoices) return null;
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.owner = owner;
        v.clip = clip;
        v.scale = scale;
        v.loop = loop;
        v.main = main;
        v.committed = false;
        v.volumeDirty = false;
        v.silent = false;
        v.handle = 0;
        voices.Add(v);
        return v;
    }

    /// <summary>Ends a voice now. A committed one gets its device stop at the frame's commit; an uncommitted one never sounds.</summary>
    public void Release(AudioVoice v)
    {
        if (!voices.Remove(v)) return;
        if (v.committed) pendingStops.Add((v.handle, v.silent));
        Recycle(v);
    }

    public void WarnVoiceCap(AudioSource source)
        => engine.Log.WarningOnce("audio-voice-cap",
            $"AudioSource.Play: {MaxVoices} voices are already sounding; {source.name} stays silent.", source);

    /// <summary>Commits this frame's plays, stops and volume changes, then prunes finished voices.</summary>
    public void EndFrame()
    {
        if (shut) return;
        for (int i = 0; i < pendingStops.Count; i++)
        {
            var (h, onSilent) = pendingStops[i];
            StopOnDevice(h, onSilent);
        }
        pendingStops.Clear();

        if (masterDirty)
        {
            masterDirty = false;
            if (device != null && !deviceFailed)
            {
                try { device.MasterVolume = master; }
                catch (Exception ex) { Fail(ex); }
            }
        }

        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.committed)
            {
                if (v.clip.loadState == AudioDataLoadState.Loading) continue;
                v.committed = true;
                v.volumeDirty = false;
                v.handle = PlayOnDevice(v);
            }
            else if (v.volumeDirty)
            {
                v.volumeDirty = false;
                if (!v.silent && !deviceFailed)
                {
                    try { device.SetVolume(v.handle, v.Volume); }
                    catch (Exception ex) { Fail(ex); }
                }
            }
        }

        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.committed || IsSounding(v)) continue;
            voices.RemoveAt(i);
            StopOnDevice(v.handle, v.silent);
            v.owner.Detach(v);
            Recycle(v);
        }
    }

    /// <summary>Stops every voice; from now on audio calls do nothing.</summary>
    public void Shutdown()
    {
        if (shut) return;
        shut = true;
        for (int i = 0; i < pendingStops.Count; i++) StopOnDevice(pendingStops[i].handle, pendingStops[i].silent);
        pendingStops.Clear();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.committed) StopOnDevice(v.handle, v.silent);
            v.owner.Detach(v);
            Recycle(v);
        }
        voices.Clear();
    }

    int PlayOnDevice(AudioVoice v)
    {
        if (device != null && !deviceFailed && v.clip.samples > 0)
        {
            try
            {
                int h = device.Play(v.clip, v.Volume, v.loop);
                if (h > 0) return h;
            }
            catch (Exception ex) { Fail(ex); }
        }
        v.silent = true;
        return silent.Play(v.clip, v.Volume, v.loop);
    }

    bool IsSounding(AudioVoice v)
    {
        if (v.silent) return silent.IsPlaying(v.handle);
        try { return device.IsPlaying(v.handle); }
        catch (Exception ex) { Fail(ex); }
        return v.silent && silent.IsPlaying(v.handle);
    }

    void StopOnDevice(int handle, bool onSilent)
    {
        if (onSilent) { silent.Stop(handle); return; }
        if (deviceFailed) return;
        try { device.Stop(handle); }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>A faulty device is dropped: its voices carry on silently (timed again from now), with one warning.</summary>
    void Fail(Exception ex)
    {
        if (deviceFailed) return;
        deviceFailed = true;
        engine.Log.WarningOnce("audio-device-failed",
            $"Audio: the sound device failed ({ex.GetType().Name}: {ex.Message}); the game goes on without sound.");
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.committed || v.silent) continue;
            v.silent = true;
            v.handle = silent.Play(v.clip, v.Volume, v.loop);
        }
    }

    void Recycle(AudioVoice v)
    {
        v.owner = null;
        v.clip = null;
        pool.Push(v);
    }

    internal static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;
}
