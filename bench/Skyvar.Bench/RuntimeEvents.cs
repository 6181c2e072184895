using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Skyvar.Bench;

/// <summary>
/// What the runtime does while the level bench runs, for finding where a slow frame went: the methods compiled on
/// the main thread and the runtime's suspensions in each slow frame, and the types allocated, by thread (sampled
/// every 100 KB). The runtime hands its events over late, so they are placed in frames by their time stamps once
/// the run is over.
/// </summary>
sealed class RuntimeEvents : EventListener
{
    const EventKeywords Gc = (EventKeywords)0x1, Jit = (EventKeywords)0x10, Tiering = (EventKeywords)0x1000000000;
    readonly long mainThread = CurrentThreadId();
    readonly List<(DateTime at, string what)> happened = new();
    readonly List<(int frame, DateTime from, DateTime to, double ms, long bytes)> slow = new();
    readonly Dictionary<(string type, bool main), long> samples = new();
    DateTime frameStart;

    [DllImport("libc", EntryPoint = "gettid")] static extern int GetTid();

    /// <summary>
    /// The id the runtime's events name this thread by: the kernel's on Linux. Elsewhere the managed id stands in,
    /// which no event carries, so every event counts as another thread's and the compiled methods are not listed.
    /// </summary>
    static long CurrentThreadId() => OperatingSystem.IsLinux() ? GetTid() : Environment.CurrentManagedThreadId;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Gc | Jit | Tiering);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string name = e.EventName ?? "";
        bool main = e.OSThreadId == mainThread;
        if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) && main)
            lock (happened) happened.Add((e.TimeStamp.ToUniversalTime(), Payload(e, "MethodNamespace") + "::" + Payload(e, "MethodName") + Tier(e)));
        else if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
            lock (happened) happened.Add((e.TimeStamp.ToUniversalTime(), "(runtime suspended, reason " + Payload(e, "Reason") + ")"));
        else if (name.StartsWith("TieredCompilation", StringComparison.Ordinal))
            lock (happened) happened.Add((e.TimeStamp.ToUniversalTime(), "(" + name + ")"));
        else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal))
            lock (happened) happened.Add((e.TimeStamp.ToUniversalTime(), "(runtime restarted)"));
        else if (name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            lock (samples)
            {
                var key = (Payload(e, "TypeName"), main);
                samples.TryGetValue(key, out long n);
                samples[key] = n + 1;
            }
    }

    static readonly string[] tiers = { "", " (min-opt)", " (optimized)", " (tier 0)", " (tier 1)", " (tier 1 OSR)", " (ready to run)", " (prejit)", " (instrumented)", " (tier 1 instrumented)" };

    static string Tier(EventWrittenEventArgs e)
    {
        int i = e.PayloadNames?.IndexOf("MethodFlags") ?? -1;
        if (i < 0) return "";
        int tier = (int)((Convert.ToUInt32(e.Payload[i]) >> 7) & 0xF);
        return tier < tiers.Length ? tiers[tier] : $" (tier {tier})";
    }

    static string Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload[i]?.ToString() : "?";
    }

    public void BeginFrame() => frameStart = DateTime.UtcNow;

    public void EndFrame(int frame, double ms, long bytes)
    {
        if (ms >= 2.0) slow.Add((frame, frameStart, DateTime.UtcNow, ms, bytes));
    }

    public void PrintSlowFramesAndTypes()
    {
        Thread.Sleep(1500); // let the last events arrive
        lock (happened)
            foreach (var f in slow)
            {
                var inFrame = happened.Where(h => h.at >= f.from && h.at <= f.to).Select(h => h.what).ToList();
                Console.WriteLine($"    slow frame {f.frame}: {f.ms:0.00} ms, {f.bytes} B; {inFrame.Count} events: {string.Join(" | ", inFrame.Take(60))}");
            }
        lock (samples)
            foreach (var kv in samples.OrderByDescending(k => k.Value).Take(40))
                Console.WriteLine($"    {(kv.Key.main ? "main  " : "others")} ~{kv.Value * 100,7} KB  {kv.Key.type}");
    }
}
