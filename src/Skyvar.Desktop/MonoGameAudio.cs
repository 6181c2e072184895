using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using EA = Skyvar.Engine.Audio;

namespace Skyvar.Desktop;

/// <summary>
/// Sound through MonoGame: one SoundEffect per clip (made on first play, kept), voices as pooled
/// SoundEffectInstances. Any fault turns the device silent with one warning; nothing throws. A voice the
/// device cannot take is reported as 0, and the engine then times it silently.
/// </summary>
public sealed class MonoGameAudio : EA.IAudioDevice, IDisposable
{
    struct Voice { public SoundEffectInstance instance; public SoundEffect effect; }

    readonly Dictionary<EA.AudioClip, SoundEffect> effects = new();
    readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> idle = new();
    Voice[] voices = new Voice[80];
    readonly Stack<int> freeHandles = new();
    int nextHandle = 1;
    float master = 1f;
    bool failed;

    /// <summary>Warnings go to the engine's log once it exists: (key, message).</summary>
    public Action<string, string> WarnOnce = (_, msg) => Console.Error.WriteLine(msg);

    MonoGameAudio() { }

    /// <summary>The device, or null with the reason when there is no usable sound output.</summary>
    public static MonoGameAudio TryCreate(out string reason)
    {
        reason = null;
        try
        {
            SoundEffect.MasterVolume = 1f;
            // A tiny effect proves the output opens; without hardware this is where it fails.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new MonoGameAudio();
        }
        catch (NoAudioHardwareException ex) { reason = $"no audio hardware ({ex.Message})"; }
        catch (Exception ex) { reason = $"{ex.GetType().Name}: {ex.Message}"; }
        return null;
    }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Clamp01(value);
            if (failed) return;
            try { SoundEffect.MasterVolume = master; }
            catch (Exception ex) { Fail(ex); }
        }
    }

    public int Play(EA.AudioClip clip, float volume, bool loop)
    {
        if (failed || clip == null) return 0;
        try
        {
            var effect = EffectFor(clip);
            if (effect == null) return 0;
            var inst = idle.TryGetValue(effect, out var stack) && stack.Count > 0 ? stack.Pop() : effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Clamp01(volume);
            inst.Play();
            int h = freeHandles.Count > 0 ? freeHandles.Pop() : nextHandle++;
            if (h >= voices.Length) Array.Resize(ref voices, voices.Length * 2);
            voices[h] = new Voice { instance = inst, effect = effect };
            return h;
        }
        catch (InstancePlayLimitException)
        {
            WarnOnce("audio-instance-limit", "Sound: the sound output has no free voice; some sounds are skipped.");
            return 0;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return 0;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (failed || !Valid(voice)) return;
        try { voices[voice].instance.Volume = Clamp01(volume); }
        catch (Exception ex) { Fail(ex); }
    }

    public void Stop(int voice)
    {
        if (!Valid(voice)) return;
        var v = voices[voice];
        voices[voice] = default;
        freeHandles.Push(voice);
        if (failed) return;
        try
        {
            v.instance.Stop();
            if (!idle.TryGetValue(v.effect, out var stack)) idle[v.effect] = stack = new Stack<SoundEffectInstance>(2);
            stack.Push(v.instance);
        }
        catch (Exception ex) { Fail(ex); }
    }

    public bool IsPlaying(int voice)
    {
        if (failed || !Valid(voice)) return false;
        try { return voices[voice].instance.State != SoundState.Stopped; }
        catch (Exception ex) { Fail(ex); return false; }
    }

    bool Valid(int voice) => voice > 0 && voice < voices.Length && voices[voice].instance != null;

    SoundEffect EffectFor(EA.AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var e)) return e;
        if (clip.frequency < 8000 || clip.frequency > 48000 || clip.data.Length == 0)
        {
            WarnOnce("audio-clip-format:" + clip.name, $"Sound: clip \"{clip.name}\" ({clip.frequency} Hz) cannot be played by the sound output; it stays silent.");
            effects[clip] = null;
            return null;
        }
        // 16-bit little-endian PCM, interleaved, exactly as the clip holds it.
        byte[] bytes = MemoryMarshal.AsBytes(clip.data.AsSpan()).ToArray();
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i + 1 < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        e = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.name };
        effects[clip] = e;
        return e;
    }

    void Fail(Exception ex)
    {
        if (failed) return;
        failed = true;
        WarnOnce("audio-device-failed", $"Sound: the sound output failed ({ex.GetType().Name}: {ex.Message}); the game goes on without sound.");
    }

    static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    public void Dispose()
    {
        try
        {
            for (int i = 0; i < voices.Length; i++) voices[i].instance?.Dispose();
            foreach (var s in idle.Values) foreach (var inst in s) inst.Dispose();
            foreach (var e in effects.Values) e?.Dispose();
        }
        catch { /* closing down: a failing driver must not stop the exit */ }
        effects.Clear();
        idle.Clear();
    }
}
