using System.Collections.ObjectModel;

namespace Skyvar.Content.Audio;

/// <summary>
/// Every cue's clips and both music loops, synthesised on first use and shared by the whole process.
/// Clips are named "&lt;cueId&gt;_01", "_02", ...; the music clips "Music_MainMenu" and "Music_Flight".
/// Each clip object exists from the start; its samples are made once, by whoever asks first: a caller that
/// waits, or the start-up work on other threads (<see cref="MakeAll"/>). A caller that does not wait gets
/// the clip as it stands, possibly still loading.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Cues peak here, leaving headroom so the 16-bit conversion never clips.</summary>
    internal const double CuePeakDbfs = -1;

    // Take 2 is pitched up, take 3 down: enough to tell repeats apart without changing the sound.
    static readonly double[] TakePitch = [1.0, 1.05, 0.95];

    static readonly Dictionary<string, CueEntry> Cues = BuildCueTable();

    static readonly ClipMaker MainMenuMusic = new("Music_MainMenu", () => Music.MainMenu().Data);
    static readonly ClipMaker FlightMusic = new("Music_Flight", () => Music.Flight().Data);

    public static IReadOnlyList<string> CueIds { get; } =
        Array.AsReadOnly(CueRecipes.All.Select(r => r.CueId).ToArray());

    /// <summary>
    /// The takes of a cue (one or more); an empty list for an unknown id. With <paramref name="wait"/> every take
    /// has its samples on return; without, they may still be loading.
    /// </summary>
    public static IReadOnlyList<AudioClip> GetCueClips(string cueId, bool wait = true)
    {
        if (cueId == null || !Cues.TryGetValue(cueId, out var entry)) return ReadOnlyCollection<AudioClip>.Empty;
        if (wait) foreach (var t in entry.Takes) t.Make();
        return entry.Clips;
    }

    /// <summary>The music loop of a scene: "MainMenu" or "FlightGameplay"; null for any other scene. <paramref name="wait"/> as for cues.</summary>
    public static AudioClip GetMusic(string sceneName, bool wait = true)
    {
        var maker = MusicOf(sceneName);
        if (maker == null) return null;
        if (wait) maker.Make();
        return maker.Clip;
    }

    static ClipMaker MusicOf(string sceneName) => sceneName switch
    {
        "MainMenu" => MainMenuMusic,
        "FlightGameplay" => FlightMusic,
        _ => null,
    };

    static int makingAll;

    /// <summary>
    /// Makes every sound that is not made yet, on <paramref name="threads"/> background threads, in this order: the
    /// music of <paramref name="firstScene"/>, the interface cues, the other music, then the rest. Returns at once;
    /// only the first call in a process starts anything.
    /// </summary>
    public static void MakeAll(string firstScene, int threads)
    {
        if (Interlocked.Exchange(ref makingAll, 1) != 0) return;
        var order = new List<ClipMaker>();
        if (MusicOf(firstScene) is ClipMaker first) order.Add(first);
        foreach (var e in Cues.Values) if (e.Recipe.CueId.StartsWith("UI_", StringComparison.Ordinal)) order.AddRange(e.Takes);
        if (!order.Contains(MainMenuMusic)) order.Add(MainMenuMusic);
        if (!order.Contains(FlightMusic)) order.Add(FlightMusic);
        foreach (var e in Cues.Values) if (!e.Recipe.CueId.StartsWith("UI_", StringComparison.Ordinal)) order.AddRange(e.Takes);
        Startup.WorkQueue.Run(order, t => t.Make(), threads, "Sounds");
    }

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

    /// <summary>One clip and the recipe for its samples, made at most once.</summary>
    sealed class ClipMaker
    {
        public readonly AudioClip Clip;
        readonly Lazy<bool> made;

        public ClipMaker(string name, Func<float[]> render)
        {
            Clip = AudioClip.CreateLoading(name, 1, Synth.Rate);
            made = new Lazy<bool>(() =>
            {
                try { Clip.CompleteLoad(render()); }
                catch (Exception ex)
                {
                    // A broken recipe must not take the game down: that sound stays silent.
                    Console.Error.WriteLine($"Sound '{name}' could not be made: {ex}");
                    Clip.FailLoad();
                }
                return true;
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        /// <summary>Makes the samples, or waits for the thread making them.</summary>
        public void Make() => _ = made.Value;
    }

    sealed class CueEntry
    {
        public readonly CueRecipe Recipe;
        public readonly ClipMaker[] Takes;
        public readonly IReadOnlyList<AudioClip> Clips;

        public CueEntry(CueRecipe recipe)
        {
            Recipe = recipe;
            Takes = new ClipMaker[Math.Max(1, recipe.Takes)];
            for (int i = 0; i < Takes.Length; i++)
            {
                int take = i;
                Takes[i] = new ClipMaker($"{recipe.CueId}_{take + 1:00}", () => RenderTake(recipe.CueId, take));
            }
            Clips = Array.AsReadOnly(Takes.Select(t => t.Clip).ToArray());
        }
    }
}
