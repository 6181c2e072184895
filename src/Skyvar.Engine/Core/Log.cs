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
    /// <summary>The context's name when the entry was written; null without a context.</summary>
    public readonly string contextName;
    /// <summary>The context's class name; null without a context.</summary>
    public readonly string contextType;
    /// <summary>The context's instance id; 0 without a context.</summary>
    public readonly int contextId;
    public readonly int frame;
    public readonly Exception exception;

    // Only what a reader needs is kept: holding the object would keep its whole scene alive for the log's life.
    public LogEntry(LogLevel level, string message, Object context, int frame, Exception ex = null)
    {
        this.level = level;
        this.message = message;
        contextName = context?.name;
        contextType = context?.GetType().Name;
        contextId = context?.GetInstanceID() ?? 0;
        this.frame = frame;
        exception = ex;
    }

    /// <summary>Whether the entry was written about this object.</summary>
    public bool IsAbout(Object o) => o != null && contextId != 0 && contextId == o.GetInstanceID();

    public override string ToString() => contextName != null ? $"[{level}] {message} ({contextName})" : $"[{level}] {message}";
}

/// <summary>Per-engine log. Tests read <see cref="Entries"/>; the desktop keeps a ring and echoes to stderr.</summary>
public sealed class LogSink
{
    readonly Engine engine;
    readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    readonly bool echo;
    readonly object gate = new();
    // With a capacity, a ring made at that size whose oldest entry goes; without one, it grows (tests).
    readonly int capacity;
    readonly Queue<LogEntry> items;

    internal LogSink(Engine e, bool echo, int capacity)
    {
        engine = e;
        this.echo = echo;
        this.capacity = Math.Max(0, capacity);
        items = new Queue<LogEntry>(this.capacity > 0 ? this.capacity : 16);
    }

    /// <summary>The kept entries, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return items.ToArray(); }
    }

    public event Action<LogEntry> EntryAdded;

    public void Clear() { lock (gate) { items.Clear(); onceKeys.Clear(); } }

    public int Count(LogLevel level)
    {
        lock (gate)
        {
            int n = 0;
            foreach (var x in items) if (x.level == level) n++;
            return n;
        }
    }

    public bool HasErrors
    {
        get
        {
            lock (gate)
            {
                foreach (var x in items) if (x.level >= LogLevel.Error) return true;
                return false;
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level)
    {
        lock (gate)
        {
            var list = new List<string>();
            foreach (var x in items) if (x.level == level) list.Add(x.message);
            return list;
        }
    }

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
            if (capacity > 0 && items.Count == capacity) items.Dequeue();
            items.Enqueue(e);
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
