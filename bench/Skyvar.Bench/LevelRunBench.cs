using System.Diagnostics;
using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// Both levels headless for ten simulated minutes each with the laser held and its aim sweeping over the
/// buildings: the logic frame times (max and p99), the garbage collections inside and between frames, the bytes
/// allocated and the heap, as a player's session makes them. Between frames it does what the desktop does once a
/// frame is out (the idle collection), and gives the cut workers the real time a player's frames would give them,
/// since it runs far faster than real time. The anchors are this run on the build before (main before this
/// round, measured on the same machine) and the issue's figures.
/// Each frame's draw list is built after its logic, as the desktop does, its bytes counted on their own.
/// SKYVAR_BENCH_TOP=1 lists the slowest frames; SKYVAR_BENCH_EVENTS=1 adds what the runtime did in them and the
/// types allocated, by thread; SKYVAR_BENCH_ALLOCS=1 turns on the engine's allocation diagnostic and lists where the
/// bytes of quiet frames (frames that made no engine object) and of all frames went, by pass, type and callback
/// (its own bookkeeping makes that run's times a little longer).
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
            string L = $"level {level}:";
            report.Note($"{L} {r.Frames} frames, {r.Buildings} buildings, score {r.Score}, phase at the end {r.Phase}");
            report.Figure($"{L} logic frame max, from the first frame after the load (was {was.Max} ms; issue 21 ms)", r.MaxMs, "ms", 4);
            report.Figure($"{L} logic frame max after the first second (was {was.MaxWarm} ms)", r.MaxWarmMs, "ms", 4);
            report.Figure($"{L}   the same, frames without a collection (was {was.MaxNoGc} ms)", r.MaxNoGcMs, "ms", 4);
            report.Figure($"{L} logic frame p99 (was {was.P99} ms; issue 0.6 ms)", r.P99Ms, "ms", 0.5);
            report.Figure($"{L} logic frame median (was {was.Median} ms; issue 0.03-0.06 ms)", r.MedianMs, "ms");
            report.Figure($"{L} frames over 2 ms (was {was.Over2})", r.Over2Ms, "");
            report.Figure($"{L} longest collection pause inside a frame (was: frames with one up to {was.GcPause} ms)", r.MaxGcPauseMs, "ms");
            report.Figure($"{L} longest idle collection between frames (was {was.IdlePause} ms)", r.MaxIdlePauseMs, "ms");
            report.Figure($"{L} gen-1 collections inside frames (was {was.Gen1}, none between frames)", r.Gen1InFrames, "");
            report.Figure($"{L} share of frames that allocate (was {was.Allocating} %)", r.AllocatingShare * 100, "%");
            report.Note($"{L} {r.QuietFrames} frames made no engine object; {r.QuietAllocating} of them allocated, {r.QuietBytes} B in all");
            report.Note($"{L} {r.Settled} of them made none in the two frames before either; {r.SettledAllocating} of those allocated, {r.SettledBytes} B in all");
            report.Note($"{L} draw lists: {r.DrawAllocating} of {r.Frames} allocated, {r.DrawBytes} B in all");
            report.Figure($"{L} MiB allocated per 10 simulated minutes (was {was.MiB} MiB; issue 130 MiB)", r.MiBPer10Minutes, "MiB", level == 1 ? 13 : null);
            report.Figure($"{L} heap after the run (was {was.Heap} MiB; {was.HeapFirst} MiB before cuts were prepared ahead)", r.HeapMiB, "MiB");
            report.Figure($"{L} cuts a building or a breaking chunk had to wait for in play", r.Waits, "", 0);
        }
    }

    /// <summary>
    /// This run on main before this round (cuts prepared ahead on worker threads, idle collections, the background
    /// compile of non-virtual methods only, the runtime's default wait before counting calls), alone in its process,
    /// the mean of three runs interleaved with runs of this build on the same machine.
    /// </summary>
    sealed record Before(double Max, double MaxWarm, double MaxNoGc, double P99, double Median, int Over2, double GcPause, int Gen1,
        double Allocating, double MiB, double Heap, double HeapFirst, double IdlePause);

    static readonly Before Level1Before = new(7.74, 7.45, 7.45, 0.37, 0.053, 7, 0.36, 0, 14.8, 29.4, 95.5, 85, 3.77);
    static readonly Before Level2Before = new(4.35, 4.35, 4.35, 0.17, 0.036, 1, 0, 0, 13.9, 26.5, 92.4, 85, 5.16);

    sealed record Result(int Frames, double MaxMs, double MaxWarmMs, double MaxNoGcMs, double P99Ms, double MedianMs, int Over2Ms,
        int Gen1InFrames, double AllocatingShare, double MiBPer10Minutes, int Buildings, int Score, string Phase, double HeapMiB,
        double MaxGcPauseMs, double MaxIdlePauseMs, int Waits, int QuietFrames, int QuietAllocating, long QuietBytes,
        int DrawAllocating, long DrawBytes, int Settled, int SettledAllocating, long SettledBytes);

    static Result RunLevel(int level)
    {
        var input = new ScriptedInput();
        using var e = new Engine(new EngineOptions { Seed = 7, Input = input, Preferences = new MemoryPreferenceStore(), CollectAfterLoad = true });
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
        e.BuildDrawList();
        var ledger = Environment.GetEnvironmentVariable("SKYVAR_BENCH_ALLOCS") != null ? e.TrackAllocations() : null;
        using var events = Environment.GetEnvironmentVariable("SKYVAR_BENCH_EVENTS") != null ? new RuntimeEvents() : null;
        int frames = (int)(RunSeconds / Dt);
        var ms = new double[frames];
        var alloc = new long[frames];
        var collected = new bool[frames];
        var jitMs = new double[frames];
        var jitted = new int[frames];
        int allocating = 0, gen1InFrames = 0, quiet = 0, quietAllocating = 0;
        long quietBytes = 0, drawBytes = 0, settledBytes = 0;
        int settled = 0, settledAllocating = 0, lastMade = -10;
        int drawAllocating = 0;
        long bytes = 0;
        double maxPause = 0, maxIdlePause = 0;
        int waitsBefore = PreparedBuildingCuts.WaitsInThisEngine;
        var sw = new Stopwatch();
        var idlePauses = new List<(int frame, double ms)>();
        for (int i = 0; i < frames; i++)
        {
            float t = i * Dt;
            // The aim sweeps the right half of the screen, low to high, so the beam meets every building that passes.
            float ax = 0.62f + 0.3f * (0.5f + 0.5f * MathF.Sin(t * 0.9f));
            float ay = 0.12f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 2.3f));
            input.SetMouse(new Vector2(ax * e.Screen.width, ay * e.Screen.height));
            events?.BeginFrame();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int made0 = Object.MadeOnThisThread;
            var paused = GC.GetTotalPauseDuration();
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitCount0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            sw.Restart();
            e.Tick(Dt);
            sw.Stop();
            ms[i] = sw.Elapsed.TotalMilliseconds;
            jitMs[i] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
            jitted[i] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCount0);
            double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            maxPause = Math.Max(maxPause, pausedMs);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (used > 0) allocating++;
            bool madeNothing = Object.MadeOnThisThread == made0;
            if (!madeNothing) lastMade = i;
            bool isSettled = madeNothing && i - lastMade > 2;
            if (madeNothing)
            {
                quiet++;
                if (used > 0) { quietAllocating++; quietBytes += used; }
                // An object made in a frame is set up over the next two (its start, fixtures, first emission).
                if (isSettled)
                {
                    settled++;
                    if (used > 0) { settledAllocating++; settledBytes += used; }
                }
            }
            long drawStart = GC.GetAllocatedBytesForCurrentThread();
            e.BuildDrawList();
            long drawn = GC.GetAllocatedBytesForCurrentThread() - drawStart;
            if (drawn > 0) { drawAllocating++; drawBytes += drawn; }
            ledger?.EndFrame(isSettled);
            alloc[i] = used;
            collected[i] = pausedMs > 0 || GC.CollectionCount(0) != g0 || GC.CollectionCount(2) != g2;
            if (GC.CollectionCount(1) != g1) gen1InFrames++;
            events?.EndFrame(i, ms[i], used);

            // This run is far faster than real time; the cut workers get between frames the time a player's frames give them.
            PreparedBuildingCuts.GiveWorkersRealTime();
            // As the desktop does once a frame is out.
            var idleStart = GC.GetTotalPauseDuration();
            if (e.CollectWhileIdle())
            {
                double idleMs = (GC.GetTotalPauseDuration() - idleStart).TotalMilliseconds;
                maxIdlePause = Math.Max(maxIdlePause, idleMs);
                idlePauses.Add((i, idleMs));
            }
        }
        if (Environment.GetEnvironmentVariable("SKYVAR_BENCH_TOP") != null)
            foreach (var k in Enumerable.Range(0, frames).OrderByDescending(k => ms[k]).Take(15))
                Console.WriteLine($"    frame {k} ({k * Dt:0.00} s): {ms[k]:0.00} ms, {alloc[k]} B, {jitted[k]} methods compiled in {jitMs[k]:0.00} ms{(collected[k] ? ", with a collection" : "")}");
        if (Environment.GetEnvironmentVariable("SKYVAR_BENCH_TOP") != null)
            foreach (var (frame, idleMs) in idlePauses.OrderByDescending(p => p.ms).Take(5))
                Console.WriteLine($"    idle collection after frame {frame} ({frame * Dt:0.00} s): {idleMs:0.00} ms");
        events?.PrintSlowFramesAndTypes();
        if (ledger != null)
        {
            Console.WriteLine("    bytes of settled frames (none made in them or the two before), by pass, type and callback (frames that allocated there):");
            foreach (var row in ledger.Top(30, quietOnly: true))
                Console.WriteLine($"      {row.QuietBytes,10} B {row.QuietFrames,6}  {row}");
            Console.WriteLine("    bytes of all frames:");
            foreach (var row in ledger.Top(30, quietOnly: false))
                Console.WriteLine($"      {row.AllBytes,10} B {row.AllFrames,6}  {row}");
        }
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        int over2 = ms.Count(x => x > 2.0);
        double maxWarm = 0, maxNoGc = 0;
        for (int i = (int)(1f / Dt); i < frames; i++)
        {
            maxWarm = Math.Max(maxWarm, ms[i]);
            if (!collected[i]) maxNoGc = Math.Max(maxNoGc, ms[i]);
        }
        double heap = GC.GetTotalMemory(true) / 1048576.0;
        return new Result(frames, sorted[^1], maxWarm, maxNoGc, sorted[(int)(frames * 0.99)], sorted[frames / 2], over2, gen1InFrames,
            allocating / (double)frames, bytes / (1024.0 * 1024.0) * (600.0 / RunSeconds), spawner?.SpawnedBuildingCount ?? 0,
            Object.FindObjectOfType<Player>()?.Score ?? 0, director.CurrentPhase.ToString(), heap, maxPause, maxIdlePause,
            PreparedBuildingCuts.WaitsInThisEngine - waitsBefore, quiet, quietAllocating, quietBytes, drawAllocating, drawBytes, settled, settledAllocating, settledBytes);
    }
}
