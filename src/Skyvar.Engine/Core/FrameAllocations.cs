namespace Skyvar.Engine;

/// <summary>
/// A diagnostic for finding garbage: the bytes the engine's thread allocates in each frame, by pass and, in the
/// passes that call components, routines and tweens, by the type called and the callback. Off unless a tool turns it
/// on with <see cref="Engine.TrackAllocations"/>; while off, a frame only finds the engine's field empty once a pass
/// and once for each callback, routine step and tween step it makes.
/// A tool ends each frame with <see cref="EndFrame"/>, saying whether the frame made objects, so rows can be read for
/// quiet frames (frames that made nothing) apart from the others.
/// </summary>
public sealed class FrameAllocations
{
    public enum Pass : byte
    {
        FrameStart, InterfaceEvents, PhysicsStep, PhysicsCallbacks, Start, Update, Coroutines, LateUpdate, Tweens,
        DebugGui, EndOfFrame, AudioCommit, DrawList,
    }

    /// <summary>
    /// One row: a pass's own bytes (type null) or one type's calls in it. Bytes and the frames that allocated are
    /// kept for quiet frames and for all frames.
    /// </summary>
    public sealed class Row
    {
        public Pass Pass { get; internal init; }
        public Type Type { get; internal init; }
        public string Callback { get; internal init; }
        public long QuietBytes { get; internal set; }
        public int QuietFrames { get; internal set; }
        public long AllBytes { get; internal set; }
        public int AllFrames { get; internal set; }
        internal long frameBytes;

        public override string ToString() => Callback == null ? $"{Pass} (its own)" : $"{Pass}: {Type?.Name ?? "-"}.{Callback}";
    }

    readonly Dictionary<(Pass, Type, string), Row> rows = new();
    readonly List<Row> touched = new();
    // Bytes already given to rows, and bytes of this ledger's own rows: a row opened around others leaves both out.
    long attributed, self;

    public IReadOnlyCollection<Row> Rows => rows.Values;

    /// <summary>Where a measured span began.</summary>
    internal readonly struct Mark
    {
        internal readonly long bytes, attributed, self;
        internal Mark(long bytes, long attributed, long self) { this.bytes = bytes; this.attributed = attributed; this.self = self; }
    }

    internal Mark Begin() => new(GC.GetAllocatedBytesForCurrentThread(), attributed, self);

    /// <summary>The span's bytes, less those of the spans measured inside it, go to the row.</summary>
    internal void End(Pass pass, Type type, string callback, in Mark from)
    {
        long total = GC.GetAllocatedBytesForCurrentThread() - from.bytes;
        long bytes = total - (attributed - from.attributed) - (self - from.self);
        if (bytes <= 0) return;
        attributed += bytes;
        if (!rows.TryGetValue((pass, type, callback), out var row))
        {
            long s = GC.GetAllocatedBytesForCurrentThread();
            row = new Row { Pass = pass, Type = type, Callback = callback };
            rows.Add((pass, type, callback), row);
            touched.Capacity = Math.Max(touched.Capacity, rows.Count);
            self += GC.GetAllocatedBytesForCurrentThread() - s;
        }
        if (row.frameBytes == 0) touched.Add(row);
        row.frameBytes += bytes;
    }

    /// <summary>Ends one pass's own row and begins the next.</summary>
    internal Mark Next(Pass ended, in Mark from)
    {
        End(ended, null, null, from);
        return Begin();
    }

    /// <summary>Ends the frame's rows; <paramref name="quiet"/> says the frame made no engine object.</summary>
    public void EndFrame(bool quiet)
    {
        for (int i = 0; i < touched.Count; i++)
        {
            var row = touched[i];
            row.AllBytes += row.frameBytes;
            row.AllFrames++;
            if (quiet) { row.QuietBytes += row.frameBytes; row.QuietFrames++; }
            row.frameBytes = 0;
        }
        touched.Clear();
    }

    /// <summary>The rows with the most bytes, in quiet frames or in all.</summary>
    public List<Row> Top(int count, bool quietOnly)
    {
        var list = new List<Row>();
        foreach (var r in rows.Values)
            if ((quietOnly ? r.QuietBytes : r.AllBytes) > 0) list.Add(r);
        list.Sort((a, b) => quietOnly ? b.QuietBytes.CompareTo(a.QuietBytes) : b.AllBytes.CompareTo(a.AllBytes));
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        return list;
    }
}
