using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

/// <summary>
/// Base of every drawn widget. The drawn colour is <see cref="color"/> times the widget's transition tint, with the
/// alpha also multiplied by every canvas group above it. Within a canvas, graphics draw depth-first in hierarchy
/// order (later siblings on top). A disabled graphic is neither drawn nor hit by the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color colorField = Color.white;

    /// <summary>Whether the pointer ray cast can hit this widget (its whole rectangle).</summary>
    public bool raycastTarget = true;

    // The transition tint (selectable states, toggles): a fade from one colour to another in its own time.
    internal Color tint = Color.white;
    Color tintFrom, tintTo;
    float tintElapsed, tintDuration;
    bool tintRealTime;
    internal bool tintFading;

    public virtual Color color
    {
        get => colorField;
        set
        {
            if (float.IsNaN(value.r) || float.IsNaN(value.g) || float.IsNaN(value.b) || float.IsNaN(value.a)) return;
            colorField = value;
        }
    }

    public RectTransform rectTransform => UiUtil.EnsureRect(this);

    /// <summary>The nearest enabled canvas on this object or above it; null outside any canvas.</summary>
    public Canvas canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parentField)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.isDestroyed && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The texture drawn; null means the shared white texture.</summary>
    public virtual Texture2D mainTexture => null;

    /// <summary>Fades the transition tint towards a colour (alpha too when asked); 0 s is instant.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, TintTarget.a);
        StartTint(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the alpha of the transition tint; 0 s is instant.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = TintTarget;
        StartTint(new Color(t.r, t.g, t.b, alpha), duration, ignoreTimeScale);
    }

    Color TintTarget => tintFading ? tintTo : tint;

    void StartTint(Color target, float duration, bool realTime)
    {
        if (!(duration > 0f) || !isActiveAndEnabled)
        {
            tint = target;
            tintFading = false;
            return;
        }
        if (TintTarget == target) return;
        tintFrom = tint;
        tintTo = target;
        tintElapsed = 0f;
        tintDuration = duration;
        tintRealTime = realTime;
        if (!tintFading) { tintFading = true; engine.Ui.AddFading(this); }
    }

    /// <summary>Advances the tint fade; false once it is over.</summary>
    internal bool StepTint(float scaledDelta, float unscaledDelta)
    {
        if (!tintFading) return false;
        tintElapsed += tintRealTime ? unscaledDelta : scaledDelta;
        float k = tintElapsed >= tintDuration ? 1f : tintElapsed / tintDuration;
        tint = Color.LerpUnclamped(tintFrom, tintTo, k);
        if (k >= 1f) { tint = tintTo; tintFading = false; }
        return tintFading;
    }

    protected override void Awake() => UiUtil.EnsureRect(this);

    protected override void OnEnable()
    {
        UiUtil.EnsureRect(this);
        engine.Ui.MarkStructureChanged();
    }

    protected override void OnDisable() => engine.Ui.MarkStructureChanged();

    /// <summary>Appends this widget's geometry. alpha is the canvas groups' product.</summary>
    internal abstract void Emit(DrawList list, DrawSpace space, float alpha, int sortingOrder);

    /// <summary>The colour that reaches the screen: colour x tint, alpha x groups.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = colorField * tint;
        c.a *= groupAlpha;
        return c;
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Graphic)source;
        colorField = s.colorField;
        raycastTarget = s.raycastTarget;
        tint = s.tintFading ? s.tintTo : s.tint;
    }
}
