using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Skyvar.Bench;

/// <summary>
/// What the runtime does while the level bench runs, for finding where a slow frame went: the methods compiled on
/// the main thread and the runtime's suspensions in each slow frame, and the types allocated, by thread (sampled
/// every 100 KB).
/// </summary>
sealed class RuntimeEvents : EventListener
{
    const EventKeywords Gc = (EventKeywords)0x1, Jit = (EventKeywords)0x10;
    readonly long mainThread = GetTid();
    readonly List<string> inFrame = new();
    readonly Dictionary<(string type, bool main), long> samples = new();

    [DllImport("libc", EntryPoint = "gettid")] static extern int GetTid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Gc | Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string name = e.EventName ?? "";
        bool main = e.OSThreadId == mainThread;
        if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) && main)
            lock (inFrame) inFrame.Add(Payload(e, "MethodNamespace") + "::" + Payload(e, "MethodName"));
        else if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
            lock (inFrame) inFrame.Add("(runtime suspended, reason " + Payload(e, "Reason") + ")");
        else if (name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            lock (samples)
            {
                var key = (Payload(e, "TypeName"), main);
                samples.TryGetValue(key, out long n);
                samples[key] = n + 1;
            }
    }

    static string Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload[i]?.ToString() : "?";
    }

    public void BeginFrame()
    {
        lock (inFrame) inFrame.Clear();
    }

    public void EndFrame(int frame, double ms, long bytes)
    {
        if (ms < 2.5) return;
        lock (inFrame)
            Console.WriteLine($"    slow frame {frame}: {ms:0.00} ms, {bytes} B; {inFrame.Count} events: {string.Join(" | ", inFrame.Take(12))}");
    }

    public void PrintTypes()
    {
        lock (samples)
            foreach (var kv in samples.OrderByDescending(k => k.Value).Take(30))
                Console.WriteLine($"    {(kv.Key.main ? "main  " : "others")} ~{kv.Value * 100,7} KB  {kv.Key.type}");
    }
}
