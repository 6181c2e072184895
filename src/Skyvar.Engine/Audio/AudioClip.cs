/*
 * Holds 16-bit PCM and derives frame count and duration from it. The float overload of Create
 * converts its samples and hands over to the short overload, which repairs bad arguments instead
 * of throwing.
 */
namespace Skyvar.Engine.Audio;

/// <summary>16-bit PCM, mono or stereo, interleaved. Clips are assets shared by every copy.</summary>
public sealed class AudioClip : Object
{
    public short[] data { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }
    /// <summary>Sample frames (per channel).</summary>
    public int samples => channels > 0 ? data.Length / channels : 0;
    /// <summary>
    /// Seconds, from whole frames: 88200 values in stereo at 44100 Hz are 44100 frames, so 1 s.
    /// </summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    AudioClip() { }

    public static AudioClip Create(string name, short[] pcm, int channels, int frequency)
    {
        channels = Math.Clamp(channels, 1, 2);
        if (frequency <= 0) frequency = 44100;
        pcm ??= Array.Empty<short>();
        return new AudioClip { name = name ?? "AudioClip", data = pcm, channels = channels, frequency = frequency };
    }

    /// <summary>From float samples in -1..1 (clipped).</summary>
    public static AudioClip Create(string name, float[] pcm, int channels, int frequency)
    {
        pcm ??= Array.Empty<float>();
        var s = new short[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = pcm[i];
            // NaN fails both range comparisons below, so it must be zeroed before the cast.
            if (float.IsNaN(v)) v = 0f;
            v = v < -1f ? -1f : (v > 1f ? 1f : v);
            // Scaling by 32767 keeps both ends in range: 1 gives 32767, -1 gives -32767.
            s[i] = (short)MathF.Round(v * 32767f);
        }
        return Create(name, s, channels, frequency);
    }
}
