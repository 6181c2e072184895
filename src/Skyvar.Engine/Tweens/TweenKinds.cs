/*
 * Interpolates one value from a start read in Begin to a fixed end: a property of an engine
 * object, a transform's scale, or a number behind delegates. Begin must run before GoTo because it
 * fills the start value; Step, Kill and Sequence keep that order. GoTo writes the end value itself
 * once time reaches the duration, so rounding leaves no remainder, and before that blends by the
 * eased Progress.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tweens;

/// <summary>A float property of an engine object, read and written through shared (non-capturing) accessors.</summary>
internal sealed class PropertyTween<T> : Tween where T : Object
{
    readonly T obj;
    readonly Func<T, float> get;
    readonly Action<T, float> set;
    readonly float to;
    float from;

    public PropertyTween(Engine e, T obj, Func<T, float> get, Action<T, float> set, float to, float d) : base(e, d)
    {
        this.obj = obj; this.get = get; this.set = set; this.to = to;
        target = obj;
    }

    /// <summary>
    /// SetTarget can replace target, so the animated object is tested through its own field.
    /// </summary>
    internal override bool ObjectDead => !obj.IsAlive();
    internal override void Begin() => from = get(obj);
    /// <summary>
    /// With a duration of 0, the first GoTo(0) already writes the end value.
    /// </summary>
    internal override void GoTo(float time) => set(obj, time >= duration ? to : Mathf.LerpUnclamped(from, to, Progress(time)));
}

internal static class TweenAccessors
{
    public static readonly Func<Graphic, float> graphicAlpha = g => g.color.a;
    /// <summary>
    /// Rereads the colour at each step, so changes made meanwhile to the other channels survive.
    /// </summary>
    public static readonly Action<Graphic, float> setGraphicAlpha = (g, a) => { var c = g.color; c.a = a; g.color = c; };
    public static readonly Func<CanvasGroup, float> groupAlpha = g => g.alpha;
    public static readonly Action<CanvasGroup, float> setGroupAlpha = (g, a) => g.alpha = a;
    public static readonly Func<RectTransform, float> anchorY = r => r.anchoredPosition.y;
    public static readonly Action<RectTransform, float> setAnchorY = (r, y) => { var p = r.anchoredPosition; p.y = y; r.anchoredPosition = p; };
}

internal sealed class ScaleTween : Tween
{
    readonly Transform transform;
    readonly Vector3 to;
    Vector3 from;

    public ScaleTween(Engine e, Transform t, Vector3 to, float d) : base(e, d) { transform = t; this.to = to; target = t; }

    internal override bool ObjectDead => !transform.IsAlive();
    internal override void Begin() => from = transform.localScale;

    internal override void GoTo(float time)
    {
        if (time >= duration) { transform.localScale = to; return; }
        float k = Progress(time);
        // Unclamped, so OutBack can overshoot: from 1 to 2 at half time, k is about 1.088 and the
        // scale 2.088.
        transform.localScale = new Vector3(
            Mathf.LerpUnclamped(from.x, to.x, k), Mathf.LerpUnclamped(from.y, to.y, k), Mathf.LerpUnclamped(from.z, to.z, k));
    }
}

/// <summary>
/// Sets no target, so Kill by target finds it only after SetTarget.
/// </summary>
internal sealed class IntTween : Tween
{
    readonly Func<int> getter;
    readonly Action<int> setter;
    readonly int end;
    int from;

    public IntTween(Engine e, Func<int> get, Action<int> set, int end, float d) : base(e, d) { getter = get; setter = set; this.end = end; }

    internal override void Begin() => from = getter != null ? getter() : 0;

    internal override void GoTo(float time)
    {
        if (setter == null) return;
        if (time >= duration) { setter(end); return; }
        // Subtracting as double keeps a wide range, such as -1 to int.MaxValue, from overflowing.
        double v = from + ((double)end - from) * Progress(time);
        // Clamps before the cast because a back ease can pass the int limits.
        setter((int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue));
    }
}

internal sealed class FloatTween : Tween
{
    readonly Func<float> getter;
    readonly Action<float> setter;
    readonly float end;
    float from;

    public FloatTween(Engine e, Func<float> get, Action<float> set, float end, float d) : base(e, d) { getter = get; setter = set; this.end = end; }

    internal override void Begin() => from = getter != null ? getter() : 0f;

    internal override void GoTo(float time)
    {
        // Without a setter nothing is written, but the tween still runs its time and completes.
        if (setter == null) return;
        setter(time >= duration ? end : Mathf.LerpUnclamped(from, end, Progress(time)));
    }
}
