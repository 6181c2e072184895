namespace Skyvar.Engine.Audio;

/// <summary>Where a clip's samples are: still being made, there, or failed to be made.</summary>
public enum AudioDataLoadState { Loading, Loaded, Failed }

/// <summary>
/// 16-bit PCM, mono or stereo, interleaved. Clips are assets shared by every copy. A clip can be made before its
/// samples (<see cref="CreateLoading"/>) and filled later from any thread; until then it holds no samples.
/// </summary>
public sealed class AudioClip : Object
{
    short[] pcmData = Array.Empty<short>();
    volatile AudioDataLoadState state = AudioDataLoadState.Loaded;

    public short[] data => pcmData;
    public int channels { get; private set; }
    public int frequency { get; private set; }
    /// <summary>Sample frames (per channel).</summary>
    public int samples => channels > 0 ? pcmData.Length / channels : 0;
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    public AudioDataLoadState loadState => state;

    AudioClip() { }

    public static AudioClip Create(string name, short[] pcm, int channels, int frequency)
    {
        var clip = CreateLoading(name, channels, frequency);
        clip.pcmData = pcm ?? Array.Empty<short>();
        clip.state = AudioDataLoadState.Loaded;
        return clip;
    }

    /// <summary>From float samples in -1..1 (clipped).</summary>
    public static AudioClip Create(string name, float[] pcm, int channels, int frequency) => Create(name, ToPcm(pcm), channels, frequency);

    /// <summary>A clip whose samples come later, through <see cref="CompleteLoad(float[])"/> or <see cref="FailLoad"/>.</summary>
    public static AudioClip CreateLoading(string name, int channels, int frequency) => new()
    {
        name = name ?? "AudioClip",
        channels = Math.Clamp(channels, 1, 2),
        frequency = frequency > 0 ? frequency : 44100,
        state = AudioDataLoadState.Loading,
    };

    /// <summary>Gives a loading clip its samples (float, -1..1, clipped); from any thread. A clip already done is left alone.</summary>
    public void CompleteLoad(float[] pcm)
    {
        if (state != AudioDataLoadState.Loading) return;
        pcmData = ToPcm(pcm);
        // The samples are in place before anyone can read the clip as loaded.
        state = AudioDataLoadState.Loaded;
    }

    /// <summary>The samples could not be made: the clip stays empty, and silent wherever it is played.</summary>
    public void FailLoad()
    {
        if (state == AudioDataLoadState.Loading) state = AudioDataLoadState.Failed;
    }

    static short[] ToPcm(float[] pcm)
    {
        pcm ??= Array.Empty<float>();
        var s = new short[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = pcm[i];
            if (float.IsNaN(v)) v = 0f;
            v = v < -1f ? -1f : (v > 1f ? 1f : v);
            s[i] = (short)MathF.Round(v * 32767f);
        }
        return s;
    }
}
