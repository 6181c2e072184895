namespace Skyvar.Engine.UI;

/// <summary>
/// A list of listeners, called in the order they were added. Adding the same listener twice makes it run twice;
/// <see cref="RemoveListener"/> removes every entry equal to the delegate (same target, same method), so
/// remove-then-add never leaves a duplicate. Invoke runs over a snapshot, so listeners may add and remove during
/// the call; a listener that throws is logged and the others still run. Listeners are never copied with the object.
/// </summary>
public sealed class UiEvent
{
    readonly ListenerList<Action> list = new();

    public int listenerCount => list.Count;
    public void AddListener(Action listener) => list.Add(listener);
    public void RemoveListener(Action listener) => list.Remove(listener);
    public void RemoveAllListeners() => list.Clear();

    public void Invoke()
    {
        var snap = list.Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snap[i](); }
                catch (Exception ex) { ListenerList<Action>.Report(ex, snap[i]); }
            }
        }
        finally { list.Release(snap, n); }
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    readonly ListenerList<Action<T>> list = new();

    public int listenerCount => list.Count;
    public void AddListener(Action<T> listener) => list.Add(listener);
    public void RemoveListener(Action<T> listener) => list.Remove(listener);
    public void RemoveAllListeners() => list.Clear();

    public void Invoke(T value)
    {
        var snap = list.Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snap[i](value); }
                catch (Exception ex) { ListenerList<Action<T>>.Report(ex, snap[i]); }
            }
        }
        finally { list.Release(snap, n); }
    }
}

internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    TDelegate[] items = Array.Empty<TDelegate>();
    int count;
    TDelegate[] spare;

    public int Count => count;

    public void Add(TDelegate d)
    {
        if (d == null) return;
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, count * 2));
        items[count++] = d;
    }

    public void Remove(TDelegate d)
    {
        if (d == null) return;
        int w = 0;
        for (int r = 0; r < count; r++)
            if (!items[r].Equals(d)) items[w++] = items[r];
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>A copy of the current listeners; reused between calls, fresh only for a nested call.</summary>
    public TDelegate[] Snapshot(out int n)
    {
        n = count;
        var s = spare;
        spare = null;
        if (s == null || s.Length < n) s = new TDelegate[Math.Max(4, n)];
        Array.Copy(items, s, n);
        return s;
    }

    public void Release(TDelegate[] s, int n)
    {
        Array.Clear(s, 0, n);
        spare ??= s;
    }

    public static void Report(Exception ex, Delegate d)
    {
        var context = d.Target as Object;
        var e = Engine.CurrentOrNull;
        if (e == null) { Console.Error.WriteLine(ex); return; }
        e.Log.Exception(ex, context, "An interface listener failed");
        if (e.ThrowOnException) throw new CallbackException(ex, context as Component);
    }
}
