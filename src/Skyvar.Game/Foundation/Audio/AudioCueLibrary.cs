namespace Skyvar.Game.Foundation;

/// <summary>The designers' grouping of cues; nothing branches on it.</summary>
public enum AudioCueCategory
{
    Unknown = 0,
    UI = 1,
    Enemy = 2,
    Environment = 3,
    Player = 4,
}

/// <summary>One cue: its id, its takes and its own loudness factor.</summary>
[Serializable]
public sealed class AudioCueDefinition
{
    public string cueId;
    public string displayName;
    public AudioCueCategory category = AudioCueCategory.Unknown;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float volumeScale = 1f;

    public string CueId => cueId;
    public string DisplayName => string.IsNullOrWhiteSpace(displayName) ? cueId : displayName;
    public AudioCueCategory Category => category;
    public AudioClip[] Clips => clips ?? Array.Empty<AudioClip>();
    public float VolumeScale => Mathf.Max(0f, volumeScale);
}

/// <summary>
/// The cue library data asset, at the resource path "Audio/AudioCueLibrary"
/// (designers create it from "Skyvar/Audio/Audio Cue Library", default file name "AudioCueLibrary").
/// </summary>
public sealed class AudioCueLibrary : DataAsset
{
    public const string MenuEntry = "Skyvar/Audio/Audio Cue Library";
    public const string DefaultFileName = "AudioCueLibrary";

    [Designer("音效定义列表")] public List<AudioCueDefinition> cueDefinitions = new();

    public IReadOnlyList<AudioCueDefinition> CueDefinitions => cueDefinitions;

    /// <summary>The first definition whose id equals the given one exactly.</summary>
    public bool TryGetCue(string cueId, out AudioCueDefinition definition)
    {
        definition = null;
        if (string.IsNullOrWhiteSpace(cueId)) return false;
        foreach (var d in cueDefinitions)
        {
            if (d != null && string.Equals(d.cueId, cueId, StringComparison.Ordinal)) { definition = d; return true; }
        }
        return false;
    }

    protected override void OnValidate()
    {
        foreach (var d in cueDefinitions) if (d != null) d.volumeScale = Mathf.Max(0f, d.volumeScale);
    }
}
