/*
 * Drives a long unattended run of the game and turns it into a process exit code. Arguments are
 * parsed first, then an engine is built around a scripted input and a scripted debug panel, and a
 * player shares those two devices with it. For each window the census counters are reset, the
 * player's script is stepped one frame at a time with an engine tick per step, and the census
 * closes the window into a record. Each record is printed as it is finished and kept, because the
 * verdict compares the first with the last and checks them all.
 */
using System.Diagnostics;
using System.Runtime;
using Skyvar.Content;
using Skyvar.Engine.DebugGui;

namespace Skyvar.Bench.Soak;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// "soak": the whole game headless for a span of simulated time under random input, reported per window.
/// It fails on any exception or error line, when a window misses a boss, when the game quits before the end, or
/// when the heap after a full collection grows by more than the allowed share from the first window to the last.
/// </summary>
public static class SoakCommand
{
    /// <summary>
    /// A share, not a percentage, and the limit itself still passes: from 50 MiB, 55 is accepted
    /// and 56 (a growth of 0.12) fails.
    /// </summary>
    public const double AllowedHeapGrowth = 0.10;
    const int ListedMessages = 8;

    /// <summary>
    /// Returns 2 for arguments that do not parse, before anything is created; otherwise the
    /// verdict's 0 for a pass or 1 for a failure.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!SoakOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }

        // The GUID gives each run its own preferences folder, so runs side by side do not share a
        // file and none starts from settings an earlier one saved. Removing it is best effort: a
        // failed delete must not replace the soak's result.
        string configDir = Path.Combine(Path.GetTempPath(), "skyvar-soak-" + Guid.NewGuid().ToString("N"));
        try { return Soak(options, configDir); }
        finally { try { Directory.Delete(configDir, true); } catch { } }
    }

    static int Soak(SoakOptions options, string configDir)
    {
        // The sounds are made once per process; make them now so the first window's heap is not caught mid-way.
        foreach (var id in Skyvar.Content.Audio.SoundLibrary.CueIds) Skyvar.Content.Audio.SoundLibrary.GetCueClips(id);
        Skyvar.Content.Audio.SoundLibrary.GetMusic(SkyvarContent.GameplayScene);
        Skyvar.Content.Audio.SoundLibrary.GetMusic(SkyvarContent.MainMenuScene);

        // The player writes to these two objects and the engine reads from them, so both must be
        // given the same instances.
        var input = new ScriptedInput();
        var gui = new ScriptedDebugGui();
        using var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Input = input,
            Preferences = new JsonFilePreferenceStore(Path.Combine(configDir, "preferences.json")),
            LogCapacity = 10000, // as the desktop keeps it
        });
        var census = new SoakCensus(engine);
        SkyvarContent.Install(engine);
        Gui.SetImplementation(engine, gui);
        engine.Boot(SkyvarContent.MainMenuScene);

        var player = new SoakPlayer(engine, input, gui, options.Seed);
        if (options.Trace) player.Trace = Console.WriteLine;
        // Adds a heap sample whenever the player's script has walked back to the menu. EndWindow
        // takes one more itself, so a window has at least one.
        player.AtMenu = census.SampleHeap;
        Console.WriteLine($"soak: {options.Minutes:0.##} simulated minutes in windows of {options.WindowMinutes:0.##}, seed {options.Seed}, frames of {SoakPlayer.FrameSeconds * 1000f:0.##} ms");

        var windows = new List<SoakCensus.Window>();
        var wall = Stopwatch.StartNew();
        double windowSeconds = options.WindowMinutes * 60.0;
        // Rounds up to whole windows: 12 minutes in windows of 5 gives 2.4, so 3 windows are
        // played. The small subtraction stops rounding noise just above a whole number from adding
        // a window, and the floor of 1 keeps a tiny span from giving none.
        int count = Math.Max(1, (int)Math.Ceiling(options.Minutes / options.WindowMinutes - 1e-9));
        for (int w = 0; w < count && !engine.Application.hasQuit; w++)
        {
            double startedAt = player.SimulatedSeconds;
            var started = wall.Elapsed;
            census.BeginWindow();
            // Order matters here: advancing the iterator sets the input for a frame, Tick plays
            // that frame, and CountFrame moves the simulated clock and notes the boss phases the
            // script reads on its next step. A window finishes its current episode and the walk to
            // the menu, so it can run past its end time; the next starts from the time really
            // reached.
            foreach (var _ in player.Window(w, startedAt + windowSeconds))
            {
                if (engine.Application.hasQuit) break;
                engine.Tick(SoakPlayer.FrameSeconds);
                if (options.Draw) engine.BuildDrawList();
                player.CountFrame();
            }
            // The census copies the tally, which the player clears and reuses in the next window.
            // The wall time is read before EndWindow runs its closing collection.
            var window = census.EndWindow(w + 1, startedAt, player.SimulatedSeconds, wall.Elapsed - started, player.Tally);
            windows.Add(window);
            Print(window);
        }
        // Nothing the player does quits the game, so a quit cuts the soak short, at a window's end or in the middle of one.
        return Verdict(windows, wall.Elapsed, quit: engine.Application.hasQuit);
    }

    static void Print(SoakCensus.Window w)
    {
        var t = w.tally;
        // The last figure is simulated time over wall time: 300 s played in 10 s prints 30x. The
        // lower bound keeps the division finite.
        Console.WriteLine($"window {w.index}: {Clock(w.from)}-{Clock(w.to)} simulated, {w.wall.TotalSeconds:0.0} s wall ({(w.to - w.from) / Math.Max(1e-9, w.wall.TotalSeconds):0}x)");
        Console.WriteLine($"  played: level 1 x{t.levelStarts[1]}, level 2 x{t.levelStarts[2]}; tower reached x{t.towerReached}, final boss reached x{t.finalBossReached}; "
            + $"victories {t.victories}, defeats {t.defeats}, restarts {t.restarts}, menu returns {t.menuReturns}, pauses {t.pauses}, drinks {t.drinks}, strikes {t.strikes}");
        Console.WriteLine($"  log: exceptions {w.exceptions}, errors {w.errors}, warnings {w.warnings}, info {w.infos}");
        // The census has already sorted these by level and then count, so the cut drops the least
        // serious lines.
        foreach (var (message, n) in w.messages.Take(ListedMessages)) Console.WriteLine($"    x{n} {message}");
        if (w.messages.Count > ListedMessages) Console.WriteLine($"    ... and {w.messages.Count - ListedMessages} more distinct lines");
        Console.WriteLine($"  live: {w.sceneObjects} objects in the scene, {w.persistentObjects} persistent, {w.templates} templates; "
            + $"{w.liveEntities} entities alive of {w.wokenEntities} woken; {w.colliders} colliders");
        Console.WriteLine($"  heap after a full collection at the menu: {w.heapBytes / 1048576.0:0.0} MiB lowest of {w.heapSamples}, {w.heapHighBytes / 1048576.0:0.0} MiB highest");
    }

    static int Verdict(List<SoakCensus.Window> windows, TimeSpan wall, bool quit)
    {
        // Only a quit leaves no window at all.
        if (windows.Count == 0)
        {
            Console.WriteLine("soak: FAILED (the game quit before the soak ended, in its first window)");
            return 1;
        }
        int exceptions = windows.Sum(w => w.exceptions), errors = windows.Sum(w => w.errors);
        bool bossesEveryWindow = windows.All(w => w.tally.towerReached > 0 && w.tally.finalBossReached > 0);
        // These are each window's lowest sample, so a passing peak does not count as growth.
        double first = windows[0].heapBytes, last = windows[^1].heapBytes;
        double growth = (last - first) / first;
        // Growth needs a second window to compare with.
        bool grew = windows.Count > 1 && growth > AllowedHeapGrowth;

        Console.WriteLine($"soak summary: {windows.Count} windows, {Clock(windows[^1].to)} simulated in {wall.TotalSeconds:0.0} s wall");
        Console.WriteLine($"  exceptions {exceptions}, errors {errors}, warnings {windows.Sum(w => w.warnings)}");
        Console.WriteLine($"  heap after a full collection: first window {first / 1048576.0:0.0} MiB, last {last / 1048576.0:0.0} MiB ({growth * 100:+0.0;-0.0} %, allowed +{AllowedHeapGrowth * 100:0} %)");
        Console.WriteLine($"  both bosses reached in every window: {(bossesEveryWindow ? "yes" : "no")}");
        var failures = new List<string>();
        if (exceptions > 0) failures.Add($"{exceptions} exceptions");
        if (errors > 0) failures.Add($"{errors} error lines");
        if (grew) failures.Add("the heap grew");
        if (!bossesEveryWindow) failures.Add("a window did not reach both bosses");
        if (quit) failures.Add("the game quit before the soak ended");
        Console.WriteLine(failures.Count == 0 ? "soak: passed" : "soak: FAILED (" + string.Join(", ", failures) + ")");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Cuts off fractions and has no hours: 754.6 gives 12:34 and 5400 gives 90:00.
    /// </summary>
    static string Clock(double seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";
}

public sealed class SoakOptions
{
    public const string Usage = "usage: soak [--minutes M] [--window-minutes W] [--seed N] [--no-draw] [--trace]";

    public double Minutes = 30;
    public double WindowMinutes = 5;
    public int Seed = 7;
    /// <summary>Build the draw list every frame, as the desktop does before it draws.</summary>
    public bool Draw = true;
    public bool Trace;

    /// <summary>
    /// With no arguments the defaults stand and it succeeds. On false, error holds the message and
    /// options may be partly filled, so callers should not use them. A repeated option takes its
    /// last value.
    /// </summary>
    public static bool TryParse(string[] args, out SoakOptions options, out string error)
    {
        options = new SoakOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--no-draw") { options.Draw = false; continue; }
            if (a == "--trace") { options.Trace = true; continue; }
            // Only a double dash marks a missing value, so "--seed -5" is read as a number while
            // "--minutes --trace" is refused.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"soak: {a} needs a value";
                return false;
            }
            string v = args[++i];
            // Minutes are parsed with the invariant culture, so "2.5" means the same on every
            // machine, and must be above zero because they are divided. Unknown names fall through
            // to false.
            bool ok = a switch
            {
                "--minutes" => double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out options.Minutes) && options.Minutes > 0,
                "--window-minutes" => double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out options.WindowMinutes) && options.WindowMinutes > 0,
                "--seed" => int.TryParse(v, out options.Seed),
                _ => false,
            };
            if (!ok)
            {
                error = $"soak: {a} {v} is not understood";
                return false;
            }
        }
        return true;
    }
}
