using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the world in viewport pixels; the root rectangle is the screen divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world by its transform; its rectangle is in canvas units under that transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a group of widgets that draw together. Screen canvases draw after the world in ascending
/// <see cref="sortingOrder"/> (ties in hierarchy order); world canvases draw after every world renderer and before
/// the screen canvases, ordered among themselves the same way. A nested canvas with <see cref="overrideSorting"/>
/// sorts as a canvas of its own; without it, it draws inside its parent canvas.
/// </summary>
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    RenderMode mode = RenderMode.ScreenSpaceOverlay;
    bool overrideSortingField;
    int sortingOrderField;
    string sortingLayer = "Default";
    Camera worldCameraField;

    /// <summary>Canvas units per sprite pixel at 100 pixels per unit; sliced borders use it.</summary>
    public float referencePixelsPerUnit = 100f;

    // Worked out by the interface system when the structure changes.
    internal Canvas parentCanvas;
    internal CanvasBatch batch;

    public RenderMode renderMode
    {
        get => mode;
        set { if (mode == value) return; mode = value; engine?.Ui.MarkStructureChanged(); }
    }

    /// <summary>For a nested canvas: sort as a canvas of its own instead of drawing inside the parent canvas.</summary>
    public bool overrideSorting
    {
        get => overrideSortingField;
        set { if (overrideSortingField == value) return; overrideSortingField = value; engine?.Ui.MarkStructureChanged(); }
    }

    public int sortingOrder
    {
        get => sortingOrderField;
        set => sortingOrderField = value;
    }

    /// <summary>Stored only: canvases draw after the world whatever their layer.</summary>
    public string sortingLayerName
    {
        get => sortingLayer;
        set => sortingLayer = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>World canvases: the camera that projects pointers onto the canvas; null means the main camera.</summary>
    public Camera worldCamera
    {
        get => worldCameraField;
        set => worldCameraField = value;
    }

    public RectTransform rectTransform => UiUtil.EnsureRect(this);

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas { get { engine?.Ui.Prepare(); return parentCanvas == null; } }

    public Canvas rootCanvas
    {
        get
        {
            engine?.Ui.Prepare();
            var c = this;
            while (c.parentCanvas != null) c = c.parentCanvas;
            return c;
        }
    }

    /// <summary>Canvas units to pixels: the scaler's factor on a root screen canvas, else the root's, 1 in the world.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.mode != RenderMode.ScreenSpaceOverlay) return 1f;
            var scaler = root.GetComponent<CanvasScaler>();
            if (scaler == null || !scaler.enabled) return 1f;
            var s = engine?.Screen;
            return scaler.ComputeScale(s?.width ?? 1920, s?.height ?? 1080);
        }
    }

    /// <summary>The render mode that counts: a nested canvas follows its root.</summary>
    internal RenderMode EffectiveMode
    {
        get
        {
            var c = this;
            while (c.parentCanvas != null) c = c.parentCanvas;
            return c.mode;
        }
    }

    internal bool IsSortingRoot => parentCanvas == null || overrideSortingField;

    protected override void Awake() => UiUtil.EnsureRect(this);

    protected override void OnEnable()
    {
        UiUtil.EnsureRect(this);
        engine.Ui.Register(this);
        engine.Ui.UpdateRoot(this);
    }

    protected override void OnDisable() => engine.Ui.Unregister(this);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Canvas)source;
        mode = s.mode;
        overrideSortingField = s.overrideSortingField;
        sortingOrderField = s.sortingOrderField;
        sortingLayer = s.sortingLayer;
        worldCameraField = ctx.Remap(s.worldCameraField);
        referencePixelsPerUnit = s.referencePixelsPerUnit;
    }
}

/// <summary>Scales a root screen canvas so its layout fits any viewport.</summary>
[DisallowMultipleComponent]
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 matches the width, 1 the height; between, a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The factor in ConstantPixelSize mode.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>scale = 2^lerp(log2(w / rw), log2(h / rh), match), or the constant factor.</summary>
    public float ComputeScale(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        float rw = referenceResolution.x, rh = referenceResolution.y;
        if (!(rw > 0f) || !(rh > 0f) || width <= 0 || height <= 0) return 1f;
        float match = Mathf.Clamp01(matchWidthOrHeight);
        float lw = MathF.Log2(width / rw), lh = MathF.Log2(height / rh);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, match));
    }

    protected override void OnEnable() => engine.Ui.MarkStructureChanged();
    protected override void OnDisable() => engine.Ui.MarkStructureChanged();

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (CanvasScaler)source;
        uiScaleMode = s.uiScaleMode;
        referenceResolution = s.referenceResolution;
        matchWidthOrHeight = s.matchWidthOrHeight;
        scaleFactor = s.scaleFactor;
        referencePixelsPerUnit = s.referencePixelsPerUnit;
    }
}

/// <summary>A canvas takes part in the pointer ray cast only while it carries an enabled one of these.</summary>
[DisallowMultipleComponent]
public sealed class GraphicRaycaster : Behaviour
{
    protected override void OnEnable() => engine.Ui.MarkStructureChanged();
    protected override void OnDisable() => engine.Ui.MarkStructureChanged();
}

/// <summary>A marker kept for familiarity: drawing needs nothing from it.</summary>
public sealed class CanvasRenderer : Component
{
}

/// <summary>A stored layout hint. There are no layout groups; <see cref="ignoreLayout"/> is only remembered.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        ignoreLayout = ((LayoutElement)source).ignoreLayout;
    }
}

/// <summary>
/// Multiplies the alpha of everything beneath it, and can make the selectables beneath it inert or take the
/// graphics beneath it out of the pointer ray cast. Groups nest: their values multiply (alpha) or combine (flags)
/// unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaField = 1f;

    public float alpha
    {
        get => alphaField;
        set => alphaField = float.IsNaN(value) ? alphaField : Mathf.Clamp01(value);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void OnEnable() => engine.Ui.MarkStructureChanged();
    protected override void OnDisable() => engine.Ui.MarkStructureChanged();

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (CanvasGroup)source;
        alphaField = s.alphaField;
        interactable = s.interactable;
        blocksRaycasts = s.blocksRaycasts;
        ignoreParentGroups = s.ignoreParentGroups;
    }

    /// <summary>Whether every enabled group from this object up allows interaction (ignoring groups stop the walk).</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go?.transform; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && !g.isDestroyed && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }
}

internal static class UiUtil
{
    /// <summary>The component's rectangle transform, made (replacing the plain transform) when missing.</summary>
    public static RectTransform EnsureRect(Component c)
    {
        var t = c.transform;
        if (t is RectTransform rt) return rt;
        if (c.gameObject == null || c.isDestroyed) return null;
        return c.gameObject.AddComponent<RectTransform>();
    }
}
