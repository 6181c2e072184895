using Skyvar.Content.Art;
using Skyvar.Engine.UI;

namespace Skyvar.Content.Scenes;

/// <summary>
/// Builders for interface widgets in canvas units (1920×1080 reference): rectangles, images, labels, buttons
/// with a caption, volume sliders and shaded windows. Every object gets a rectangle transform before its widgets.
/// </summary>
internal static class UiParts
{
    public static readonly Color CaptionColour = new(0.97f, 0.98f, 1f, 1f);
    public static readonly Color GoldText = new(1f, 0.83f, 0.42f, 1f);
    public static readonly Color ShadeColour = new(0f, 0f, 0f, 0.55f);
    public static readonly Color SliderFillColour = new(0.30f, 0.64f, 1f, 1f);

    public const string CaptionObjectName = "Caption";

    /// <summary>An event system for mouse and touch pointers.</summary>
    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A screen overlay canvas scaled from 1920×1080 with match 0.5, taking pointer ray casts.</summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle of this size centred on the parent's centre plus an offset.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle anchored to one point of its parent (0..1 on each axis), placed by its pivot.</summary>
    public static RectTransform AnchoredRect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, position, size);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Rect(name, parent, Vector2.zero, Vector2.zero);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>Puts an image of the named sprite (nine-sliced when the sprite has borders) on the rectangle.</summary>
    public static Image AddImage(RectTransform rt, string spriteName, bool raycastTarget = true)
    {
        var image = rt.gameObject.AddComponent<Image>();
        if (spriteName != null)
        {
            image.sprite = ArtLibrary.Get(spriteName);
            if (image.sprite != null && image.sprite.border != default) image.type = Image.Type.Sliced;
        }
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Image Picture(string name, Transform parent, Vector2 position, Vector2 size, string spriteName, bool raycastTarget = true)
        => AddImage(Rect(name, parent, position, size), spriteName, raycastTarget);

    /// <summary>A label that never takes the pointer.</summary>
    public static Text Label(string name, Transform parent, string text, int fontSize, Vector2 position, Vector2 size,
        Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Rect(name, parent, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        label.alignment = alignment;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label with a dark copy drawn behind it (its previous sibling), for text over a busy picture.</summary>
    public static Text ShadowedLabel(string name, Transform parent, string text, int fontSize, Vector2 position, Vector2 size,
        Color colour, Vector2 shadowOffset, Color shadowColour)
    {
        Label(name + "Shadow", parent, text, fontSize, position + shadowOffset, size, shadowColour);
        return Label(name, parent, text, fontSize, position, size, colour);
    }

    /// <summary>A button on a sprite with a centred "Caption" child.</summary>
    public static Button CaptionButton(string name, Transform parent, Vector2 position, Vector2 size, string spriteName,
        string caption, int fontSize)
    {
        var image = Picture(name, parent, position, size, spriteName);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label(CaptionObjectName, image.transform, caption, fontSize, Vector2.zero, size, CaptionColour);
        return button;
    }

    /// <summary>
    /// A 0..1 slider: a framed track, a tinted fill and a round handle; the whole track takes the pointer.
    /// </summary>
    public static Slider VolumeSlider(string name, Transform parent, Vector2 position, Vector2 size, Color fillColour)
    {
        var root = Rect(name, parent, position, size);
        AddImage(Stretch("Track", root), "UI_Bar_Frame");
        var fillArea = Stretch("FillArea", root);
        fillArea.offsetMin = new Vector2(6f, 6f);
        fillArea.offsetMax = new Vector2(-6f, -6f);
        var fill = AddImage(Stretch("Fill", fillArea), "UI_Bar_Fill", raycastTarget: false);
        fill.color = fillColour;
        float handle = size.y + 24f;
        var handleArea = Stretch("HandleArea", root);
        handleArea.offsetMin = new Vector2(handle * 0.5f, 0f);
        handleArea.offsetMax = new Vector2(-handle * 0.5f, 0f);
        var knob = Rect("Handle", handleArea, Vector2.zero, new Vector2(handle, 24f));
        var knobImage = AddImage(knob, "UI_Joystick_Handle");
        var slider = root.gameObject.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.direction = Slider.Direction.LeftToRight;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = knob;
        slider.targetGraphic = knobImage;
        slider.value = 1f;
        return slider;
    }

    /// <summary>A volume row: a label on the left and a 0..1 slider on the right.</summary>
    public static Slider VolumeRow(string rowName, Transform window, float y, string labelName, string labelText, string sliderName)
    {
        var row = Rect(rowName, window, new Vector2(0f, y), new Vector2(700f, 90f));
        Label(labelName, row, labelText, 46, new Vector2(-255f, 0f), new Vector2(190f, 80f), CaptionColour, TextAnchor.MiddleLeft);
        return VolumeSlider(sliderName, row, new Vector2(95f, 0f), new Vector2(480f, 36f), SliderFillColour);
    }

    /// <summary>
    /// A full-screen panel: a "Shade" that darkens and blocks what lies behind, and a centred "窗口" window.
    /// </summary>
    public static RectTransform ShadedWindow(string name, Transform parent, Vector2 windowSize, out RectTransform window)
    {
        var panel = Stretch(name, parent);
        var shade = AddImage(Stretch("Shade", panel), null);
        shade.color = ShadeColour;
        window = Rect("窗口", panel, Vector2.zero, windowSize);
        AddImage(window, "UI_Window");
        return panel;
    }

    /// <summary>
    /// The keyboard's back key on a canvas: each screen with the name of its back button beneath it, topmost
    /// screen first; a null name is a screen with no back control. A name that finds no button is warned about,
    /// and that screen has no back control either.
    /// </summary>
    public static UiBackKeyController BackKey(GameObject canvas, params (Transform screen, string buttonName)[] screens)
    {
        var key = canvas.AddComponent<UiBackKeyController>();
        foreach (var (screen, buttonName) in screens)
        {
            var button = buttonName == null ? null : SceneQuery.FindDescendant(screen, buttonName)?.GetComponent<Button>();
            if (buttonName != null && button == null)
                Debug.LogWarning($"UiBackKeyController on \"{canvas.name}\": screen \"{screen.name}\" has no Button named \"{buttonName}\"; the back key does nothing there.", screen.gameObject);
            key.backControls.Add(new UiBackKeyController.BackControl(screen.gameObject, button));
        }
        return key;
    }
}
