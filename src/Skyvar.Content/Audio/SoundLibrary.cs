using System.Collections.ObjectModel;

namespace Skyvar.Content.Audio;

/// <summary>
/// Every cue's clips and both music loops, synthesised on first use and shared by the whole process.
/// Clips are named "&lt;cueId&gt;_01", "_02", ...; the music clips "Music_MainMenu" and "Music_Flight".
/// </summary>
public static class SoundLibrary
{
    /// <summary>Cues peak here, leaving headroom so the 16-bit conversion never clips.</summary>
    internal const double CuePeakDbfs = -1;

    // Take 2 is pitched up, take 3 down: enough to tell repeats apart without changing the sound.
    static readonly double[] TakePitch = [1.0, 1.05, 0.95];

    static readonly Dictionary<string, CueEntry> Cues = BuildCueTable();

    static readonly Lazy<AudioClip> MainMenuMusic = new(() => ToClip("Music_MainMenu", Music.MainMenu()));
    static readonly Lazy<AudioClip> FlightMusic = new(() => ToClip("Music_Flight", Music.Flight()));

    public static IReadOnlyList<string> CueIds { get; } =
        Array.AsReadOnly(CueRecipes.All.Select(r => r.CueId).ToArray());

    /// <summary>The takes of a cue (one or more); an empty list for an unknown id.</summary>
    public static IReadOnlyList<AudioClip> GetCueClips(string cueId) =>
        cueId != null && Cues.TryGetValue(cueId, out var entry) ? entry.Clips.Value : ReadOnlyCollection<AudioClip>.Empty;

    /// <summary>The music loop of a scene: "MainMenu" or "FlightGameplay"; null for any other scene.</summary>
    public static AudioClip GetMusic(string sceneName) => sceneName switch
    {
        "MainMenu" => MainMenuMusic.Value,
        "FlightGameplay" => FlightMusic.Value,
        _ => null,
    };

    /// <summary>Renders one take afresh, bypassing the cache; the float samples before 16-bit conversion.</summary>
    internal static float[] RenderTake(string cueId, int take)
    {
        var recipe = Cues[cueId].Recipe;
        var t = new Take(StableHash(cueId) + (ulong)take * 0x9E3779B97F4A7C15UL);
        var wave = recipe.Render(t);
        // A loop keeps its exact length and its seam: no resampling, no end fade.
        if (!recipe.IsLoop)
        {
            // Thin: drop any offset (rumble noise wanders) so the peak is spent on sound.
            // Then fade whatever is left at the very end, so a one-shot never stops on a step.
            wave = wave.Resample(TakePitch[take % TakePitch.Length]).Thin(15).FadeOut(0.004);
        }
        return wave.NormalizePeak(CuePeakDbfs).Data;
    }

    static AudioClip ToClip(string name, Wave wave) => AudioClip.Create(name, wave.Data, 1, Synth.Rate);

    static Dictionary<string, CueEntry> BuildCueTable()
    {
        var table = new Dictionary<string, CueEntry>(StringComparer.Ordinal);
        foreach (var recipe in CueRecipes.All) table.Add(recipe.CueId, new CueEntry(recipe));
        return table;
    }

    /// <summary>FNV-1a: a seed that is the same in every process (string.GetHashCode is not).</summary>
    static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    sealed class CueEntry
    {
        public readonly CueRecipe Recipe;
        readonly Lazy<AudioClip>[] takes;
        public readonly Lazy<IReadOnlyList<AudioClip>> Clips;

        public CueEntry(CueRecipe recipe)
        {
            Recipe = recipe;
            takes = new Lazy<AudioClip>[Math.Max(1, recipe.Takes)];
            for (int i = 0; i < takes.Length; i++)
            {
                int take = i;
                takes[i] = new Lazy<AudioClip>(() =>
                    AudioClip.Create($"{recipe.CueId}_{take + 1:00}", RenderTake(recipe.CueId, take), 1, Synth.Rate));
            }
            Clips = new Lazy<IReadOnlyList<AudioClip>>(() => Array.AsReadOnly(takes.Select(l => l.Value).ToArray()));
        }
    }
}
