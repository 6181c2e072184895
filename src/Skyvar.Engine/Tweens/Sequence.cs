namespace Skyvar.Engine.Tweens;

/// <summary>
/// Tweens on one clock: <see cref="Append"/> starts a group after everything before it, <see cref="Join"/> starts
/// with the last appended item, <see cref="AppendInterval"/> waits, <see cref="AppendCallback"/> calls at that point.
/// Each group lasts as long as its longest member; the duration is the sum of the groups. The sequence drives its
/// children on its own clock and update mode (theirs are ignored); a child's start value is captured when that
/// child starts. Children cannot be controlled one by one; killing the sequence kills them with it. The sequence's
/// own ease is not used: its timeline is linear, each child keeps its ease.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween tween;
        public Action callback;
        public float start;
        public bool started, done;
    }

    readonly List<Item> items = new();
    float lastGroupStart;

    internal Sequence(Engine e) : base(e, 0f) { }

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        lastGroupStart = duration;
        items.Add(new Item { tween = t, start = duration });
        duration += t.duration;
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        items.Add(new Item { tween = t, start = lastGroupStart });
        duration = MathF.Max(duration, lastGroupStart + t.duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        lastGroupStart = duration;
        if (float.IsFinite(seconds) && seconds > 0f) duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!CanEdit() || callback == null) return this;
        lastGroupStart = duration;
        items.Add(new Item { callback = callback, start = duration });
        return this;
    }

    bool CanEdit()
    {
        if (!begun && !completed && !killed) return true;
        engine.Log.WarningOnce("sequence-started", "Sequence: items can only be added before the sequence starts playing.");
        return false;
    }

    bool Adopt(Tween t)
    {
        if (t == null || !CanEdit()) return false;
        if (t == this || t.parent != null || t.begun || t.completed || t.killed)
        {
            engine.Log.WarningOnce("sequence-adopt", "Sequence: a tween can join one sequence, once, before it starts playing.");
            return false;
        }
        for (var p = parent; p != null; p = p.parent)
            if (p == t) return false;
        t.parent = this;
        return true;
    }

    internal override void Begin() { }

    internal override void GoTo(float time)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.done || time < it.start) continue;
            if (it.callback != null)
            {
                it.done = true;
                items[i] = it;
                it.callback();
                continue;
            }
            var t = it.tween;
            if (t.killed || t.TargetDead)
            {
                // A child whose object died is dropped silently; the rest play on.
                it.done = true;
                t.killed = true;
                items[i] = it;
                continue;
            }
            if (!it.started) { it.started = true; t.begun = true; t.Begin(); }
            float local = MathF.Min(time - it.start, t.duration);
            t.elapsed = local;
            t.GoTo(local);
            if (local >= t.duration) { it.done = true; items[i] = it; t.Complete(); }
            else items[i] = it;
        }
    }

    internal override void MarkKilled()
    {
        killed = true;
        for (int i = 0; i < items.Count; i++)
            if (items[i].tween is Tween t && !t.completed) t.MarkKilled();
    }
}
