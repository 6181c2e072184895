using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack }

/// <summary>
/// A value animated over time, or a <see cref="Sequence"/> of them. Made by the static factories
/// (<see cref="FadeAlpha(Graphic, float, float)"/>, <see cref="Scale"/>, <see cref="AnchorPosY"/>, <see cref="To(Func{int}, Action{int}, int, float)"/>,
/// <see cref="Sequence()"/>), it starts at the tween step of the frame that made it: the start value is captured
/// then (not when it was built) and t = 0 is applied; from the next frame on it advances by the frame's delta,
/// scaled game time by default or real time after <c>SetUpdate(true)</c>. The default ease is OutQuad.
/// <para>
/// Killing: <see cref="Kill(bool)"/> without completing leaves the target exactly where the last step put it
/// (part-way) and runs no <c>OnComplete</c>; callers that need a clean end state set it themselves. With complete
/// true the end value is applied and <c>OnComplete</c> runs. Either way a <see cref="WaitForTween"/> on it ends.
/// A tween whose target or animated object has been destroyed is killed silently before its next step.
/// </para>
/// </summary>
public abstract class Tween
{
    internal readonly Engine engine;
    internal Sequence parent;
    internal object target;
    internal float duration;
    internal Ease ease = Ease.OutQuad;
    internal bool realTime;
    internal Action onComplete;
    internal bool begun, completed, killed;
    // Double, so sixty steps of 1/60 s add up to a whole second.
    internal double elapsed;

    private protected Tween(Engine e, float duration)
    {
        engine = e;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        e.Tweens.Add(this);
    }

    public object Target => target;
    public float Duration => duration;
    public Ease EaseType => ease;
    /// <summary>True when it runs on real (unscaled) time.</summary>
    public bool IsRealTime => realTime;

    /// <summary>Neither completed nor killed (a sequence's child also ends with its sequence).</summary>
    public bool IsActive() => !completed && !killed && (parent == null || parent.IsActive());
    public bool IsComplete() => completed;

    /// <summary>
    /// Stops it. Without completing, the target keeps the values of the last step and no callback runs; with
    /// completing, the end value is applied and OnComplete runs. A child of a sequence cannot be killed alone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (completed || killed) return;
        if (parent != null)
        {
            engine.Log.WarningOnce("tween-child-kill", "Tween: a tween inside a sequence is controlled by its sequence and cannot be killed on its own.");
            return;
        }
        if (complete)
        {
            try
            {
                if (!begun) { begun = true; Begin(); }
                elapsed = duration;
                GoTo(duration);
                Complete();
            }
            catch (Exception ex) { Fail(ex); }
        }
        MarkKilled();
    }

    internal virtual void MarkKilled() => killed = true;

    /// <summary>Waits in a routine until it completes or is killed.</summary>
    public WaitForTween WaitForCompletion() => new(this);

    // ----- the protocol a sequence drives -----

    /// <summary>Captures the start values.</summary>
    internal abstract void Begin();
    /// <summary>Applies the state at a local time in 0..duration.</summary>
    internal abstract void GoTo(float time);
    /// <summary>Whether the animated object has been destroyed.</summary>
    internal virtual bool ObjectDead => false;

    internal bool TargetDead => (target is Object o && !o.IsAlive()) || ObjectDead;

    internal void Complete()
    {
        if (completed) return;
        completed = true;
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke();
    }

    internal void Fail(Exception ex)
    {
        engine.Log.Exception(ex, target as Object, "A tween failed and was stopped");
        if (engine.ThrowOnException) throw new CallbackException(ex, target as Component);
    }

    /// <summary>A top-level step: the start-up at dt 0, then advancing. Returns false once it is over.</summary>
    internal bool Step(float dt)
    {
        if (!begun)
        {
            begun = true;
            Begin();
            GoTo(0f);
            if (duration <= 0f) { Complete(); return false; }
            return true;
        }
        elapsed += dt;
        if (elapsed >= duration)
        {
            elapsed = duration;
            GoTo(duration);
            Complete();
            return false;
        }
        GoTo((float)elapsed);
        return true;
    }

    internal float Progress(float time) => duration <= 0f ? 1f : Evaluate(ease, Mathf.Clamp01(time / duration));

    /// <summary>The eased value of t in 0..1; every curve gives exactly 0 at 0 and 1 at 1 (OutBack overshoots between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (s + 1f) * u * u * u + s * u * u; }
            default: return t;
        }
    }

    // ----- factories -----

    static Engine E => Engine.Current;

    /// <summary>Fades a text label's or an image's colour alpha.</summary>
    public static Tween FadeAlpha(Graphic graphic, float to, float duration)
        => new PropertyTween<Graphic>(E, graphic, TweenAccessors.graphicAlpha, TweenAccessors.setGraphicAlpha, to, duration);

    /// <summary>Fades a canvas group's alpha.</summary>
    public static Tween FadeAlpha(CanvasGroup group, float to, float duration)
        => new PropertyTween<CanvasGroup>(E, group, TweenAccessors.groupAlpha, TweenAccessors.setGroupAlpha, to, duration);

    /// <summary>Scales a transform's local scale.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration) => new ScaleTween(E, transform, to, duration);

    /// <summary>Moves a rectangle's anchored y.</summary>
    public static Tween AnchorPosY(RectTransform rect, float to, float duration)
        => new PropertyTween<RectTransform>(E, rect, TweenAccessors.anchorY, TweenAccessors.setAnchorY, to, duration);

    /// <summary>An integer through a getter and a setter: each step writes the rounded value (ties to even), the last exactly <paramref name="end"/>.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) => new IntTween(E, getter, setter, end, duration);

    /// <summary>A float through a getter and a setter; the last step writes exactly <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => new FloatTween(E, getter, setter, end, duration);

    public static Sequence Sequence() => new(E);

    /// <summary>
    /// Kills every top-level tween and sequence whose target is this reference (children of sequences are never
    /// matched; a killed sequence takes its children with it). Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false) => target == null ? 0 : E.Tweens.KillTarget(target, complete);

    /// <summary>How many tweens and sequences are running at top level.</summary>
    public static int PlayingCount => E.Tweens.PlayingCount;
}

/// <summary>Fluent settings; they return the tween itself so a sequence stays a sequence.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>The object that <see cref="Tween.Kill(object, bool)"/> matches; a destroyed engine object also kills it.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }

    /// <summary>True: real (unscaled) time, running through a time scale of 0. False: game time.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween { t.realTime = realTime; return t; }

    /// <summary>Runs once, after the exact end value was applied. A second call replaces the first.</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
}

/// <summary>
/// A routine wait that ends when the tween (or sequence) completes or is killed. The routine resumes in that same
/// frame: in the tween step when the tween ends there or in a late step, in the resume pass when it is killed in a
/// frame step.
/// </summary>
public sealed class WaitForTween : CustomYieldInstruction
{
    internal readonly Tween tween;
    public WaitForTween(Tween tween) { this.tween = tween; }
    public override bool keepWaiting => tween != null && tween.IsActive();
}
