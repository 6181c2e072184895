/*
 * Collects log entries in memory for one engine and can copy them to stderr. The static Debug
 * calls look up the current engine's LogSink, or print straight to stderr when there is none. The
 * sink's write methods build a LogEntry stamped with the frame number and pass it to Add, which
 * stores it, echoes it, then raises EntryAdded. One lock guards the entry list and the once keys;
 * the echo and the event run outside it.
 */
using System.Text;

namespace Skyvar.Engine;

/// <summary>
/// Order matters: HasErrors tests level &gt;= Error, so a new level placed after Error counts as an
/// error.
/// </summary>
public enum LogLevel : byte { Info, Warning, Error, Exception }

public readonly struct LogEntry
{
    public readonly LogLevel level;
    /// <summary>The exact text, with no prefix.</summary>
    public readonly string message;
    public readonly Object context;
    /// <summary>The context's name when the entry was written (the object may die later).</summary>
    public readonly string contextName;
    public readonly int frame;
    public readonly Exception exception;

    public LogEntry(LogLevel level, string message, Object context, int frame, Exception ex = null)
    {
        this.level = level;
        this.message = message;
        this.context = context;
        contextName = context?.name;
        this.frame = frame;
        exception = ex;
    }

    public override string ToString() => contextName != null ? $"[{level}] {message} ({contextName})" : $"[{level}] {message}";
}

/// <summary>Per-engine log. Tests read <see cref="Entries"/>; the desktop keeps a ring and echoes to stderr.</summary>
public sealed class LogSink
{
    readonly Engine engine;
    readonly List<LogEntry> entries = new();
    readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    readonly bool echo;
    readonly int capacity;
    readonly object gate = new();

    internal LogSink(Engine e, bool echo, int capacity)
    {
        engine = e;
        this.echo = echo;
        this.capacity = capacity;
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }
    public event Action<LogEntry> EntryAdded;

    /// <summary>
    /// Forgets the once keys too, so a key already used with WarningOnce can warn again.
    /// </summary>
    public void Clear() { lock (gate) { entries.Clear(); onceKeys.Clear(); } }

    public int Count(LogLevel level) { lock (gate) return entries.Count(x => x.level == level); }
    public bool HasErrors { get { lock (gate) return entries.Any(x => x.level >= LogLevel.Error); } }
    /// <summary>
    /// ToArray must run inside the lock: the query is lazy and would otherwise read the list after
    /// the lock is released.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) { lock (gate) return entries.Where(x => x.level == level).Select(x => x.message).ToArray(); }

    public void Info(string message, Object context = null) => Add(new LogEntry(LogLevel.Info, message, context, Frame));
    public void Warning(string message, Object context = null) => Add(new LogEntry(LogLevel.Warning, message, context, Frame));
    public void Error(string message, Object context = null) => Add(new LogEntry(LogLevel.Error, message, context, Frame));

    /// <summary>A warning written at most once per key for the engine's life.</summary>
    public bool WarningOnce(string key, string message, Object context = null)
    {
        // Testing and adding in one locked step lets just one of two racing threads through. A
        // null key falls back to the message.
        lock (gate) { if (!onceKeys.Add(key ?? message)) return false; }
        Warning(message, context);
        return true;
    }

    /// <summary>
    /// Needs a non-null ex. Note "Tick failed", a Door named "Gate" and a FormatException saying
    /// "bad" give "Tick failed: Door on Gate: FormatException: bad".
    /// </summary>
    public void Exception(Exception ex, Object context, string note)
    {
        var sb = new StringBuilder();
        if (note != null) sb.Append(note).Append(": ");
        if (context != null) sb.Append(context.GetType().Name).Append(" on ").Append(context.name).Append(": ");
        sb.Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        Add(new LogEntry(LogLevel.Exception, sb.ToString(), context, Frame, ex));
    }

    /// <summary>
    /// Gives 0 while the engine has no Time yet.
    /// </summary>
    int Frame => engine?.Time?.frameCount ?? 0;

    void Add(LogEntry e)
    {
        lock (gate)
        {
            // Zero or less means no limit. With capacity 3 and A, B, C stored, adding D drops A.
            if (capacity > 0 && entries.Count >= capacity) entries.RemoveAt(0);
            entries.Add(e);
        }
        if (echo)
        {
            try
            {
                Console.Error.WriteLine(e.ToString());
                if (e.exception != null) Console.Error.WriteLine(e.exception);
            }
            catch { /* a closed stderr must not stop the game */ }
        }
        // Runs on the logging thread with the lock released. A handler that logs re-enters Add, so
        // it needs its own stop; what it throws reaches the code that logged.
        EntryAdded?.Invoke(e);
    }
}

/// <summary>The log of the current engine; with no engine running it writes to stderr.</summary>
public static class Debug
{
    static LogSink Sink => Engine.CurrentOrNull?.Log;

    public static void Log(object message, Object context = null)
    {
        var s = Sink;
        if (s != null) s.Info(message?.ToString() ?? "null", context); else Fallback("Info", message);
    }

    public static void LogWarning(object message, Object context = null)
    {
        var s = Sink;
        if (s != null) s.Warning(message?.ToString() ?? "null", context); else Fallback("Warning", message);
    }

    public static void LogError(object message, Object context = null)
    {
        var s = Sink;
        if (s != null) s.Error(message?.ToString() ?? "null", context); else Fallback("Error", message);
    }

    public static void LogException(Exception ex, Object context = null)
    {
        var s = Sink;
        if (s != null) s.Exception(ex, context, null); else Fallback("Exception", ex);
    }

    /// <summary>A warning written at most once per key.</summary>
    public static void LogWarningOnce(string key, object message, Object context = null)
    {
        var s = Sink;
        // Without an engine there is no key memory, so each call prints.
        if (s != null) s.WarningOnce(key, message?.ToString() ?? "null", context); else Fallback("Warning", message);
    }

    static void Fallback(string level, object message)
    {
        try { Console.Error.WriteLine($"[{level}] {message}"); } catch { }
    }
}
