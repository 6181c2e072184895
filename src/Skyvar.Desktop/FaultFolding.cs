using System.Diagnostics;

namespace Skyvar.Desktop;

/// <summary>
/// Logs the faults that escape a frame. One that comes back every frame would flood the log, so after the
/// first few reports of a fault (same type, thrown at the same place) in full, its repeats are counted and
/// written as one line at most once a second. Every report ends up in the log, in full or in a count.
/// </summary>
public sealed class FaultFolding
{
    public const int FullReports = 3;
    public const double FoldSeconds = 1.0;

    sealed class Fault
    {
        public string what;
        public int reports;
        public int pending;
        public double lastWritten;
        public string lastMessage;
    }

    readonly string note;
    readonly Action<Exception, string> writeFull;
    readonly Action<string> writeLine;
    readonly Dictionary<string, Fault> faults = new(StringComparer.Ordinal);
    readonly List<Fault> waiting = new();

    /// <param name="note">What failed, written before each report ("The frame failed").</param>
    /// <param name="writeFull">Writes one report in full: the exception and the note.</param>
    /// <param name="writeLine">Writes one line that counts repeats.</param>
    public FaultFolding(string note, Action<Exception, string> writeFull, Action<string> writeLine)
    {
        this.note = note;
        this.writeFull = writeFull;
        this.writeLine = writeLine;
    }

    /// <summary>One fault at <paramref name="now"/> seconds on any steady clock.</summary>
    public void Report(Exception ex, double now)
    {
        string key = Identify(ex, out string what);
        if (!faults.TryGetValue(key, out var f))
        {
            f = new Fault { what = what };
            faults.Add(key, f);
        }
        f.reports++;
        if (f.reports <= FullReports)
        {
            writeFull(ex, note);
            f.lastWritten = now;
            return;
        }
        f.lastMessage = ex.Message;
        if (f.pending++ == 0) waiting.Add(f);
        if (now - f.lastWritten >= FoldSeconds) WriteCount(f, now);
    }

    /// <summary>Writes the counts that are due; called once a frame, so a fault that stops is still counted.</summary>
    public void Flush(double now)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (now - waiting[i].lastWritten >= FoldSeconds) WriteCount(waiting[i], now);
    }

    /// <summary>Writes every count still open, due or not (at shutdown).</summary>
    public void FlushAll(double now)
    {
        for (int i = waiting.Count - 1; i >= 0; i--) WriteCount(waiting[i], now);
    }

    void WriteCount(Fault f, double now)
    {
        int n = f.pending;
        double span = now - f.lastWritten;
        f.pending = 0;
        f.lastWritten = now;
        waiting.Remove(f);
        writeLine($"{note} again {n} {(n == 1 ? "time" : "times")} in {span:0.0} s: {f.what} (last: {f.lastMessage})");
    }

    /// <summary>The fault's type and the method and instruction that threw it.</summary>
    static string Identify(Exception ex, out string what)
    {
        string type = ex.GetType().Name;
        var trace = new StackTrace(ex, false);
        var frame = trace.FrameCount > 0 ? trace.GetFrame(0) : null;
        var method = frame?.GetMethod();
        if (method == null)
        {
            what = $"{type} at an unknown place";
            return ex.GetType().FullName;
        }
        string place = $"{method.DeclaringType?.FullName}.{method.Name}";
        what = $"{type} at {place}";
        return $"{ex.GetType().FullName}@{place}+{frame.GetILOffset()}";
    }
}
