using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tweens;

internal sealed class GraphicAlphaTween : Tween
{
    readonly Graphic graphic;
    readonly float to;
    float from;

    public GraphicAlphaTween(Engine e, Graphic g, float to, float d) : base(e, d) { graphic = g; this.to = to; target = g; }

    internal override bool ObjectDead => !graphic.IsAlive();
    internal override void Begin() => from = graphic.color.a;

    internal override void GoTo(float time)
    {
        var c = graphic.color;
        c.a = time >= duration ? to : Mathf.LerpUnclamped(from, to, Progress(time));
        graphic.color = c;
    }
}

internal sealed class GroupAlphaTween : Tween
{
    readonly CanvasGroup group;
    readonly float to;
    float from;

    public GroupAlphaTween(Engine e, CanvasGroup g, float to, float d) : base(e, d) { group = g; this.to = to; target = g; }

    internal override bool ObjectDead => !group.IsAlive();
    internal override void Begin() => from = group.alpha;
    internal override void GoTo(float time) => group.alpha = time >= duration ? to : Mathf.LerpUnclamped(from, to, Progress(time));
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
        transform.localScale = new Vector3(
            Mathf.LerpUnclamped(from.x, to.x, k), Mathf.LerpUnclamped(from.y, to.y, k), Mathf.LerpUnclamped(from.z, to.z, k));
    }
}

internal sealed class AnchorYTween : Tween
{
    readonly RectTransform rect;
    readonly float to;
    float from;

    public AnchorYTween(Engine e, RectTransform r, float to, float d) : base(e, d) { rect = r; this.to = to; target = r; }

    internal override bool ObjectDead => !rect.IsAlive();
    internal override void Begin() => from = rect.anchoredPosition.y;

    internal override void GoTo(float time)
    {
        var p = rect.anchoredPosition;
        p.y = time >= duration ? to : Mathf.LerpUnclamped(from, to, Progress(time));
        rect.anchoredPosition = p;
    }
}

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
        double v = from + ((double)end - from) * Progress(time);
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
        if (setter == null) return;
        setter(time >= duration ? end : Mathf.LerpUnclamped(from, end, Progress(time)));
    }
}
