/*
 * Listens to the .NET runtime's own events, counting allocation ticks by type and thread in one
 * table and logging compiled methods and execution engine suspensions in one list, in the order
 * they arrive.
 */
using System.Diagnostics.Tracing;

namespace Skyvar.Bench;

sealed class AllocTicks : EventListener
{
    public readonly Dictionary<(string, bool), long> byType = new();
    public readonly List<string> jitted = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime raises allocation ticks at Verbose level, so a lower level here would leave
        // byType empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x10));
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null) return;
        if (e.EventName.StartsWith("MethodLoadVerbose"))
        {
            var ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]?.ToString();
            var n = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString();
            lock (jitted) jitted.Add(e.OSThreadId == mainOs ? ns + "::" + n : "(other) " + ns + "::" + n);
            return;
        }
        if (e.EventName.StartsWith("GCSuspendEEBegin"))
        {
            lock (jitted) jitted.Add("(suspend) reason " + e.Payload[e.PayloadNames.IndexOf("Reason")] + " at " + DateTime.Now.ToString("ss.ffff"));
            return;
        }
        if (e.EventName.StartsWith("GCRestartEEEnd"))
        {
            lock (jitted) jitted.Add("(restart) at " + DateTime.Now.ToString("ss.ffff"));
            return;
        }
        if (!e.EventName.StartsWith("GCAllocationTick")) return;
        string type = e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString();
        // The event carries the id of the thread that raised it, which need not be the thread
        // running this handler.
        bool main = e.OSThreadId == mainOs;
        lock (byType)
        {
            // A missing key leaves c at 0, so the first tick of a type stores 1. The figure counts
            // ticks, not objects.
            byType.TryGetValue((type, main), out long c);
            byType[(type, main)] = c + 1;
        }
    }
    /// <summary>
    /// Until this is set it stays 0, and events are filed as another thread's.
    /// </summary>
    public long mainOs;
}
