using System.Diagnostics;
using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// Both levels headless for ten simulated minutes each with the laser held and its aim sweeping over the
/// buildings: the logic frame times (max and p99) and the bytes allocated, as a player's session makes them.
/// The anchors are the figures of the build before the buildings' cuts were made ahead of time, measured by
/// this same run ("was") and in the issue.
/// </summary>
public sealed class LevelRunBench : IBenchmark
{
    public string Name => "levelrun";

    const float Dt = 1f / 60f;
    const float RunSeconds = 600f;

    public void Run(BenchReport report)
    {
        foreach (int level in new[] { 1, 2 })
        {
            var r = RunLevel(level);
            var was = level == 1 ? Level1Before : Level2Before;
            report.Note($"level {level}: {r.Frames} frames, {r.Buildings} buildings, score {r.Score}, phase at the end {r.Phase}, heap after {r.HeapMiB:0} MiB");
            report.Figure($"level {level}: logic frame max, from the first frame after the load (was {was.Max} ms; issue 21 ms)", r.MaxMs, "ms", 4);
            report.Figure($"level {level}: logic frame max after the first second (was {was.MaxWarm} ms)", r.MaxWarmMs, "ms", 4);
            report.Figure($"level {level}:   the same, frames without a garbage collection (was {was.MaxNoGc} ms)", r.MaxNoGcMs, "ms", 4);
            report.Figure($"level {level}: logic frame p99 (was {was.P99} ms; issue 0.6 ms)", r.P99Ms, "ms", 0.5);
            report.Figure($"level {level}: logic frame median (issue 0.03-0.06 ms)", r.MedianMs, "ms");
            report.Figure($"level {level}: frames over 2 ms (was {was.Over2})", r.Over2Ms, "");
            report.Figure($"level {level}: gen-1 collections (was {was.Gen1})", r.Gen1, "");
            report.Figure($"level {level}: share of frames that allocate (was {was.Allocating} %)", r.AllocatingShare * 100, "%");
            report.Figure($"level {level}: MiB allocated per 10 simulated minutes (was {was.MiB} MiB; issue 130 MiB)", r.MiBPer10Minutes, "MiB", level == 1 ? 13 : null);
            report.Figure($"level {level}: longest garbage-collection pause inside one frame", r.MaxGcPauseMs, "ms");
            report.Figure($"level {level}: cuts a building or a breaking chunk had to wait for", r.Waits, "", 0);
            report.Figure($"level {level}: longest young collection between frames (the host's idle time)", r.MaxIdlePauseMs, "ms");
        }
    }

    /// <summary>This run on the build where every building was cut in the frame it started.</summary>
    sealed record Before(double Max, double MaxWarm, double MaxNoGc, double P99, int Over2, int Gen1, double Allocating, double MiB);

    const double BaseNoGc1 = 16.9, BaseNoGc2 = 5.8;
    static readonly Before Level1Before = new(65.3, 15.2, BaseNoGc1, 1.20, 151, 6, 19.9, 222);
    static readonly Before Level2Before = new(11.9, 11.9, BaseNoGc2, 0.68, 116, 2, 19.4, 183);

    sealed record Result(int Frames, double MaxMs, double MaxWarmMs, double MaxNoGcMs, double P99Ms, double MedianMs, int Over2Ms, int Gen1,
        double AllocatingShare, double MiBPer10Minutes, int Buildings, int Score, string Phase, double HeapMiB, double MaxGcPauseMs, int Waits, double MaxIdlePauseMs);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")] static extern int GetTid();

    static Result RunLevel(int level)
    {
        var input = new ScriptedInput();
        using var e = new Engine(new EngineOptions { Seed = 7, Input = input, Preferences = new MemoryPreferenceStore() });
        SkyvarContent.Install(e);
        e.Boot(SkyvarContent.GameplayScene);
        if (level == 2)
        {
            Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
            GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        }
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        // The timed section fills the run: buildings and waves all along.
        director.firstLevelSeconds = director.secondLevelSeconds = RunSeconds + 30f;
        // Nobody steers the hero: keep him alive so the run is not cut short by a defeat screen.
        Object.FindObjectOfType<Player>()?.SetExternalDamageImmune(true);
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        input.SetMouseButton(0, true);

        e.Tick(Dt); // the scene load and the level's start
        AllocTicks ticks = null;
        if (Environment.GetEnvironmentVariable("SKYVAR_BENCH_TYPES") != null) { ticks = new AllocTicks(); ticks.mainOs = GetTid(); }
        int frames = (int)(RunSeconds / Dt);
        var ms = new double[frames];
        var alloc = new long[frames];
        var gcs = new string[frames];
        int allocating = 0;
        long bytes = 0;
        var sw = new Stopwatch();
        int gen1Before = GC.CollectionCount(1);
        double maxPause = 0;
        double maxIdlePause = 0;
        long allThreadsBefore = GC.GetTotalAllocatedBytes(true);
        int waitsBefore = PreparedBuildingCuts.WaitsInThisEngine;
        for (int i = 0; i < frames; i++)
        {
            float t = i * Dt;
            // The aim sweeps the right half of the screen, low to high, so the beam meets every building that passes.
            float ax = 0.62f + 0.3f * (0.5f + 0.5f * MathF.Sin(t * 0.9f));
            float ay = 0.12f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 2.3f));
            input.SetMouse(new Vector2(ax * e.Screen.width, ay * e.Screen.height));
            if (ticks != null) lock (ticks.jitted) ticks.jitted.Clear();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var paused = GC.GetTotalPauseDuration();
            sw.Restart();
            e.Tick(Dt);
            sw.Stop();
            double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            maxPause = Math.Max(maxPause, pausedMs);
            if (pausedMs > 1.5 && Environment.GetEnvironmentVariable("SKYVAR_BENCH_GC") != null)
            {
                var gi = GC.GetGCMemoryInfo(GCKind.Any);
                Console.WriteLine($"    gc frame {i}: paused {pausedMs:0.00} ms; gc #{gi.Index} gen {gi.Generation} concurrent {gi.Concurrent} compacted {gi.Compacted} promoted {gi.PromotedBytes / 1048576.0:0.0} MiB heap {gi.HeapSizeBytes / 1048576.0:0} MiB pauses {string.Join(",", gi.PauseDurations.ToArray().Select(d => d.TotalMilliseconds.ToString("0.00")))} gens {string.Join(",", gi.GenerationInfo.ToArray().Select(g => (g.SizeAfterBytes / 1048576.0).ToString("0.0")))}");
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (used > 0) allocating++;
            alloc[i] = used;
            gcs[i] = $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}";
            ms[i] = sw.Elapsed.TotalMilliseconds;
            if (ticks != null)
            {
                lock (ticks.jitted)
                {
                    if (ms[i] > 2.5) Console.WriteLine($"    slow frame {i} {ms[i]:0.00} ms gc {gcs[i]} alloc {alloc[i]}: {ticks.jitted.Count(j => !j.StartsWith("(other)"))} jitted on main: {string.Join(" | ", ticks.jitted.Where(j => !j.StartsWith("(other)")).Take(12))}; precompiled {Skyvar.Engine.Precompile.IsDone}");
                    ticks.jitted.Clear();
                }
            }
            // This run is far faster than real time; the cut workers get between frames the time a player's frames give them.
            PreparedBuildingCuts.GiveWorkersRealTime();
            // As the desktop does once a frame is out.
            var idleStart = GC.GetTotalPauseDuration();
            if (e.CollectWhileIdle()) maxIdlePause = Math.Max(maxIdlePause, (GC.GetTotalPauseDuration() - idleStart).TotalMilliseconds);
        }
        if (Environment.GetEnvironmentVariable("SKYVAR_BENCH_TOP") != null)
        {
            var idx = Enumerable.Range(0, frames).OrderByDescending(k => ms[k]).Take(15);
            foreach (var k in idx) Console.WriteLine($"    frame {k} ({k * Dt:0.00} s): {ms[k]:0.00} ms, {alloc[k]} B, gc {gcs[k]}");
            Console.WriteLine($"    waits before the first measured frame: {waitsBefore}");
        }
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        int over2 = 0;
        foreach (var x in ms) if (x > 2.0) over2++;
        double maxWarm = 0, maxNoGc = 0;
        for (int i = (int)(1f / Dt); i < frames; i++)
        {
            maxWarm = Math.Max(maxWarm, ms[i]);
            if (gcs[i] == "0/0/0") maxNoGc = Math.Max(maxNoGc, ms[i]);
        }
        int gen1 = GC.CollectionCount(1) - gen1Before;
        if (ticks != null)
        {
            ticks.Dispose();
            foreach (var kv in ticks.byType.OrderByDescending(k => k.Value).Take(40)) Console.WriteLine($"    {(kv.Key.Item2 ? "main" : "other")} {kv.Value * 100} KB {kv.Key.Item1}");
        }
        if (Environment.GetEnvironmentVariable("SKYVAR_BENCH_GC") != null)
            Console.WriteLine($"    all threads allocated {(GC.GetTotalAllocatedBytes(true) - allThreadsBefore) / 1048576.0:0} MiB, gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        double heap = GC.GetTotalMemory(true) / 1048576.0;
        return new Result(frames, sorted[^1], maxWarm, maxNoGc, sorted[(int)(frames * 0.99)], sorted[frames / 2], over2, gen1, allocating / (double)frames,
            bytes / (1024.0 * 1024.0) * (600.0 / RunSeconds), spawner?.SpawnedBuildingCount ?? 0, Object.FindObjectOfType<Player>()?.Score ?? 0, director.CurrentPhase.ToString(), heap,
            maxPause, PreparedBuildingCuts.WaitsInThisEngine - waitsBefore, maxIdlePause);
    }
}
