using System.Runtime;

namespace Skyvar.Bench.Soak;

using Engine = Skyvar.Engine.Engine;

/// <summary>Counts what the log said during a window, and what is alive and how big the heap is at its end.</summary>
public sealed class SoakCensus
{
    const int MaxDistinct = 200;

    public sealed class Window
    {
        public int index;
        public double from, to;
        public TimeSpan wall;
        public SoakTally tally;
        public int exceptions, errors, warnings, infos;
        /// <summary>Distinct exception, error and warning lines with their counts, worst and most frequent first.</summary>
        public List<(string message, int count)> messages;
        public int sceneObjects, persistentObjects, templates, liveEntities, wokenEntities, colliders;
        /// <summary>The lowest heap after a full collection at the main menu in this window, and the highest.</summary>
        public long heapBytes, heapHighBytes;
        public int heapSamples;
    }

    readonly Engine engine;
    readonly Dictionary<string, (LogLevel level, int count)> distinct = new(StringComparer.Ordinal);
    int exceptions, errors, warnings, infos;
    long heapLow, heapHigh;
    int heapSamples;

    public SoakCensus(Engine engine)
    {
        this.engine = engine;
        engine.Log.EntryAdded += Count;
    }

    void Count(LogEntry e)
    {
        switch (e.level)
        {
            case LogLevel.Exception: exceptions++; break;
            case LogLevel.Error: errors++; break;
            case LogLevel.Warning: warnings++; break;
            default: infos++; return;
        }
        string line = e.ToString();
        if (distinct.TryGetValue(line, out var seen)) distinct[line] = (seen.level, seen.count + 1);
        else if (distinct.Count < MaxDistinct) distinct[line] = (e.level, 1);
    }

    public void BeginWindow()
    {
        distinct.Clear();
        exceptions = errors = warnings = infos = 0;
        heapLow = long.MaxValue;
        heapHigh = 0;
        heapSamples = 0;
    }

    /// <summary>
    /// A heap figure at the main menu. The window keeps its lowest: what a leak holds stays in every figure,
    /// while what a pool's free slots happen to hold at one moment does not.
    /// </summary>
    public void SampleHeap()
    {
        long bytes = HeapAfterFullCollection();
        heapLow = Math.Min(heapLow, bytes);
        heapHigh = Math.Max(heapHigh, bytes);
        heapSamples++;
    }

    public Window EndWindow(int index, double from, double to, TimeSpan wall, SoakTally tally)
    {
        var w = new Window
        {
            index = index, from = from, to = to, wall = wall,
            tally = Copy(tally),
            exceptions = exceptions, errors = errors, warnings = warnings, infos = infos,
            messages = distinct.OrderByDescending(kv => kv.Value.level).ThenByDescending(kv => kv.Value.count)
                .Select(kv => (kv.Key, kv.Value.count)).ToList(),
            sceneObjects = CountObjects(engine.Scenes.Active),
            persistentObjects = CountObjects(engine.Scenes.Persistent),
            templates = CountObjects(engine.Scenes.Templates),
            liveEntities = GameplayEntity.CountLive(),
            wokenEntities = GameplayEntity.AllWoken.Count,
            colliders = engine.Physics.ColliderCount,
        };
        SampleHeap();
        w.heapBytes = heapLow;
        w.heapHighBytes = heapHigh;
        w.heapSamples = heapSamples;
        return w;
    }

    static SoakTally Copy(SoakTally t)
    {
        var c = new SoakTally();
        Array.Copy(t.levelStarts, c.levelStarts, c.levelStarts.Length);
        c.towerReached = t.towerReached; c.finalBossReached = t.finalBossReached;
        c.victories = t.victories; c.defeats = t.defeats; c.restarts = t.restarts; c.menuReturns = t.menuReturns;
        c.pauses = t.pauses; c.drinks = t.drinks; c.strikes = t.strikes;
        return c;
    }

    static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.GetRootObjects()) n += CountTree(root.transform);
        return n;
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    public static long HeapAfterFullCollection()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }
}
