/*
 * Runs iterator routines in segments, each lasting until the routine yields something to wait for.
 * CoroutineRunner.Start runs the first segment at once through Step, which records the kind of
 * wait on the Coroutine. ResumeAll then tests that wait on later frames and steps the routines
 * that are due, while ResumeEndedTweenWaits does the same for tween waits alone. Finish only marks
 * a routine and detaches it from its owner; the shared running list keeps it until the end of the
 * next ResumeAll, so indices hold while a pass is walking the list.
 */
using System.Collections;
using Skyvar.Engine.Tweens;

namespace Skyvar.Engine;

/// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>A wait that ends when <see cref="keepWaiting"/> turns false (checked once per frame).</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    /// <summary>
    /// A null predicate ends the wait at the first check.
    /// </summary>
    public override bool keepWaiting => predicate != null && !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate != null && predicate();
}

/// <summary>A running routine. It ends when its owner is destroyed or leaves the active hierarchy; disabling the owner does not stop it.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// The top is the innermost enumerator. Yielding an enumerator pushes it, and when it ends it
    /// is popped and the one below goes on.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal bool finished;
    /// <summary>
    /// The earliest frame in which ResumeAll may step this routine; ResumeEndedTweenWaits does not
    /// look at it.
    /// </summary>
    internal int resumeFrame;
    internal WaitKind wait;
    /// <summary>
    /// An absolute time, on the scaled or the unscaled clock depending on the wait kind. A
    /// WaitForSeconds(0.5) yielded at scaled time 12.0 stores 12.5.
    /// </summary>
    internal double waitUntil;
    internal Coroutine waitFor;
    internal CustomYieldInstruction custom;
    internal Tween tween;

    internal enum WaitKind : byte { Frame, Scaled, Realtime, Routine, Custom, Tween }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isFinished => finished;
}

internal sealed class CoroutineRunner
{
    readonly Engine engine;
    readonly List<Coroutine> running = new();

    public CoroutineRunner(Engine e) { engine = e; }

    /// <summary>
    /// Includes routines that finished since the last ResumeAll, as they are still in the list.
    /// </summary>
    public int RunningCount => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) return null;
        if (!owner.IsAlive() || owner.gameObject == null || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Warning($"StartCoroutine: {owner?.name} is not active, so the routine was not started.", owner);
            return null;
        }
        var co = new Coroutine(owner, routine);
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
        running.Add(co);
        // Runs after both lists hold the routine, so a StopAll from inside the first segment finds
        // it. The routine returned may already be finished.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co == null || co.finished) return;
        Finish(co);
    }

    public void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list == null) return;
        // Finish removes the entry from this same list, so walking backwards keeps the remaining
        // indices valid.
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
        list.Clear();
    }

    void Finish(Coroutine co)
    {
        if (co.finished) return;
        co.finished = true;
        co.stack.Clear();
        co.owner.routines?.Remove(co);
    }

    /// <summary>The resume pass: each routine whose wait is over runs its next segment, in start order.</summary>
    public void ResumeAll()
    {
        // Routines started during the pass land beyond n. Their first segment has already run, so
        // they are first looked at in the next pass.
        int n = running.Count;
        int frame = engine.Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.finished) continue;
            var owner = co.owner;
            if (owner.isDestroyed || owner.gameObject == null || !owner.gameObject.activeInHierarchyCached) { Finish(co); continue; }
            // A routine that yields in frame 10 gets resumeFrame 11, so this pass skips it if it
            // runs later in frame 10. Even a wait of zero seconds therefore lasts until the next
            // frame.
            if (frame < co.resumeFrame) continue;
            switch (co.wait)
            {
                case Coroutine.WaitKind.Scaled:
                    if (engine.Time.timeAsDouble < co.waitUntil) continue;
                    break;
                case Coroutine.WaitKind.Realtime:
                    if (engine.Time.unscaledTimeAsDouble < co.waitUntil) continue;
                    break;
                case Coroutine.WaitKind.Routine:
                    // A routine stopped early counts as finished too. A child started by the
                    // waiting routine sits after it in the list, so if the child ends in this pass
                    // the parent goes on in the next one; a routine earlier in the list releases
                    // its waiter in the same pass.
                    if (co.waitFor != null && !co.waitFor.finished) continue;
                    break;
                case Coroutine.WaitKind.Tween:
                    if (co.tween != null && co.tween.IsActive()) continue;
                    break;
                case Coroutine.WaitKind.Custom:
                    bool keep;
                    // The condition is user code: if it throws, only this routine ends and the
                    // pass goes on.
                    try { keep = co.custom != null && co.custom.keepWaiting; }
                    catch (Exception ex) { engine.Log.Exception(ex, owner, "A routine's wait failed"); Finish(co); continue; }
                    if (keep) continue;
                    break;
            }
            StepCounted(co);
        }
        int w = 0;
        // Compacts in place and keeps start order. It reads up to the current count rather than n,
        // so routines that both started and finished during the pass are dropped as well.
        for (int r = 0; r < running.Count; r++)
            if (!running[r].finished) running[w++] = running[r];
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>
    /// Resumes, in start order, each routine whose wait on a tween is over, whatever frame it began waiting in: the
    /// tween step calls it so that a routine goes on in the frame its tween ended. True when any resumed.
    /// </summary>
    public bool ResumeEndedTweenWaits()
    {
        bool any = false;
        // A routine resumed here that yields another tween is not visited again in this call, and
        // finished entries are left for ResumeAll to remove.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.finished || co.wait != Coroutine.WaitKind.Tween) continue;
            if (co.tween != null && co.tween.IsActive()) continue;
            var owner = co.owner;
            if (owner.isDestroyed || owner.gameObject == null || !owner.gameObject.activeInHierarchyCached) { Finish(co); continue; }
            any = true;
            StepCounted(co);
        }
        return any;
    }

    /// <summary>A resumed segment, its bytes to its owner's row when the allocation diagnostic is on.</summary>
    void StepCounted(Coroutine co)
    {
        var a = engine.allocations;
        if (a == null) { Step(co); return; }
        var m = a.Begin();
        Step(co);
        a.End(FrameAllocations.Pass.Coroutines, co.owner.GetType(), "routine", m);
    }

    void Step(Coroutine co)
    {
        int frame = engine.Time.frameCount;
        // Each round is one MoveNext, and only entering or leaving a nested enumerator leads to
        // another. The limit therefore counts rounds without a wait, not depth: 500 nested
        // enumerators that end at once, one after another, use two rounds each and reach it.
        for (int guard = 0; guard < 1000; guard++)
        {
            if (co.finished || co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, co.owner, null);
                Finish(co);
                return;
            }
            // Must come before the Pop below: Finish has emptied the stack, and Pop on an empty
            // stack throws.
            if (co.finished) return; // stopped from inside its own segment
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            object y = top.Current;
            // Set for each yield, before its kind is known, and the old wait's references are
            // dropped, so only the field of the new kind is filled.
            co.resumeFrame = frame + 1;
            co.waitFor = null;
            co.custom = null;
            co.tween = null;
            switch (y)
            {
                case null:
                    co.wait = Coroutine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.WaitKind.Scaled;
                    co.waitUntil = engine.Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.wait = Coroutine.WaitKind.Realtime;
                    co.waitUntil = engine.Time.unscaledTimeAsDouble + wr.seconds;
                    return;
                // The nested enumerator's first segment runs in the next round of this same call,
                // so entering it costs no frame; neither does returning to the outer one.
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine child:
                    co.wait = Coroutine.WaitKind.Routine;
                    co.waitFor = child;
                    return;
                case WaitForTween wt:
                    co.wait = Coroutine.WaitKind.Tween;
                    co.tween = wt.tween;
                    return;
                case CustomYieldInstruction cy:
                    co.wait = Coroutine.WaitKind.Custom;
                    co.custom = cy;
                    return;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    co.wait = Coroutine.WaitKind.Frame;
                    return;
            }
        }
        engine.Log.Warning("A routine nested too deeply and was stopped.", co.owner);
        Finish(co);
    }
}
