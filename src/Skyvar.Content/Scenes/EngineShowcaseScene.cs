/*
 * Builds a demonstration scene in code and runs it with one driver behaviour. Build creates the
 * camera, ground, skeleton and an empty root for the building, then the driver, and BuildCanvas
 * makes the widgets and stores them in the driver's fields before binding them. From then on the
 * driver works alone: Start cuts the building, Update moves the fills and the pieces, and OnGUI
 * draws the debug window, which can cut again or pause the skeleton. The cut pieces live in three
 * lists that share one index, and Recut is the only method that changes those lists.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Engine.DebugGui;
using Skyvar.Engine.Fracture;
using Skyvar.Engine.Skeletal;
using Skyvar.Engine.UI;

namespace Skyvar.Content.Scenes;

/// <summary>
/// "EngineShowcase": a developer scene, reached only with <c>--scene EngineShowcase</c>, that puts the engine's
/// parts on one screen: a waving skeleton, an office building cut into pieces that drift apart so the cuts show,
/// a scaled screen canvas with a horizontal bar, a radial fill, a slider and a button, and a debug window.
/// </summary>
public static class EngineShowcaseScene
{
    public const string Name = "EngineShowcase";
    public const string BuildingSprite = "Bld_OfficeGlass";
    /// <summary>
    /// Both the number of pieces asked of the fracture and the number printed in the caption, so
    /// the two agree as long as the cut succeeds.
    /// </summary>
    public const int BuildingPieces = 7;

    /// <summary>The debug window's texts, for the font atlas of the desktop's debug window.</summary>
    public static readonly string[] DebugTexts = { EngineShowcase.WindowTitle, EngineShowcase.WindowLabel, EngineShowcase.RecutButton, EngineShowcase.PauseToggle };

    public static void Register(Skyvar.Engine.Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// The driver has to exist before BuildCanvas, which writes into it, and its skeleton and
    /// fractureRoot have to be set before its Start runs, because Start cuts the building under
    /// that root.
    /// </summary>
    static void Build(Scene scene)
    {
        var cam = SceneParts.MainCamera();
        cam.backgroundColor = new Color(0.46f, 0.62f, 0.78f, 1f);
        SceneParts.Bootstrap();

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, EngineShowcase.GroundY, 0f);
        ground.transform.localScale = new Vector3(400f, 40f, 1f);
        var gr = ground.AddComponent<SpriteRenderer>();
        // With the pivot at the middle of the top edge, the object's position is the ground's
        // surface and the large scale grows it downwards and sideways only, so GroundY stays the
        // line things stand on.
        gr.sprite = TestSkeletons.Solid("Ground", new Color(0.3f, 0.33f, 0.36f), 4, 4, new Vector2(0.5f, 1f));
        gr.sortingOrder = -100;

        var skeleton = new GameObject("ShowcaseSkeleton");
        skeleton.transform.position = new Vector3(-7f, EngineShowcase.GroundY, 0f);
        skeleton.transform.localScale = new Vector3(3f, 3f, 1f);
        var anim = skeleton.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = TestSkeletons.WavingArm();
        anim.loop = true;
        anim.AnimationName = "wave";
        // Comes last so that the asset, the loop flag and the animation name are already in place
        // when the skeleton is set up.
        anim.Initialize(true);

        // An empty parent that stays put while Recut replaces what hangs under it; it alone fixes
        // where the building's foot stands.
        var demo = new GameObject("FractureDemo");
        demo.transform.position = new Vector3(-1f, EngineShowcase.GroundY, 0f);

        var driver = new GameObject("EngineShowcase").AddComponent<EngineShowcase>();
        driver.skeleton = anim;
        driver.fractureRoot = demo.transform;
        BuildCanvas(driver);
    }

    /// <summary>
    /// Creates every widget the driver refers to, so a new driver field of this kind has to be
    /// filled here before BindWidgets at the end. Later siblings draw over earlier ones, which
    /// makes the order of creation matter where widgets overlap.
    /// </summary>
    static void BuildCanvas(EngineShowcase driver)
    {
        var root = new GameObject("ShowcaseCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // On a 1920 by 1080 screen one canvas unit is one pixel, so the positions below can be
        // read as pixels from the bottom-left corner.
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        // Clicks and drags need both this raycaster, which finds the graphic under the pointer,
        // and the event system below, which sends it the event.
        root.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var c = root.transform;

        Label("Title", c, new Vector2(960f, 1040f), new Vector2(1800f, 60f), "引擎展示：骨骼动画 · 精灵破碎 · 界面组件 · 调试窗口", 40, TextAnchor.MiddleCenter);
        Label("SkeletonCaption", c, new Vector2(330f, 170f), new Vector2(400f, 40f), "骨骼动画（挥手）", 28, TextAnchor.MiddleCenter);
        Label("FractureCaption", c, new Vector2(870f, 170f), new Vector2(500f, 40f), $"精灵破碎：{BuildingPieces} 块", 28, TextAnchor.MiddleCenter);

        // Centred at (1590, 560) with size 560 by 760, the panel covers x from 1310 to 1870 and y
        // from 180 to 940. Children must stay within 280 units sideways and 380 up or down of its
        // centre to remain inside.
        var panel = Widget<Image>("WidgetPanel", c, new Vector2(1590f, 560f), new Vector2(560f, 760f));
        panel.sprite = ArtLibrary.Get("UI_Window");
        panel.type = Image.Type.Sliced;
        panel.raycastTarget = false;
        var p = panel.transform;
        // Positions below are inside the panel, from its centre.

        Label("BarCaption", p, new Vector2(0f, 320f), new Vector2(460f, 40f), "水平填充", 28, TextAnchor.MiddleLeft);
        var frame = Widget<Image>("BarFrame", p, new Vector2(0f, 270f), new Vector2(460f, 44f));
        frame.sprite = ArtLibrary.Get("UI_Bar_Frame");
        frame.type = Image.Type.Sliced;
        // A child of the frame and 12 units smaller each way, so 6 units of frame stay visible on
        // every side when the bar is full.
        var fill = Widget<Image>("BarFill", frame.transform, Vector2.zero, new Vector2(448f, 32f));
        fill.sprite = ArtLibrary.Get("UI_Bar_Fill");
        // fillAmount, which the driver changes each frame, only has an effect on an image of the
        // Filled type.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.color = new Color(0.98f, 0.68f, 0.2f, 1f);
        fill.raycastTarget = false;
        driver.barFill = fill;

        Label("RadialCaption", p, new Vector2(0f, 190f), new Vector2(460f, 40f), "径向填充", 28, TextAnchor.MiddleLeft);
        var ringBack = Widget<Image>("RadialBack", p, new Vector2(-150f, 90f), new Vector2(150f, 150f));
        ringBack.sprite = ArtLibrary.Get("UI_HeatRing_Bg");
        ringBack.raycastTarget = false;
        // Same position and size as the background ring and created after it, so it lies exactly
        // on top and the background shows where the fill is absent.
        var ring = Widget<Image>("RadialFill", p, new Vector2(-150f, 90f), new Vector2(150f, 150f));
        ring.sprite = ArtLibrary.Get("UI_HeatRing_Fill");
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillClockwise = true;
        ring.color = new Color(0.35f, 0.85f, 1f, 1f);
        ring.raycastTarget = false;
        driver.radialFill = ring;
        // Starts empty because the driver's first Update writes it.
        driver.radialLabel = Label("RadialValue", p, new Vector2(80f, 90f), new Vector2(220f, 60f), "", 32, TextAnchor.MiddleLeft);

        driver.sliderLabel = Label("SliderCaption", p, new Vector2(0f, -20f), new Vector2(460f, 40f), "", 28, TextAnchor.MiddleLeft);
        driver.slider = MakeSlider(p, new Vector2(0f, -70f), new Vector2(440f, 36f));

        var button = Widget<Image>("ShowcaseButton", p, new Vector2(0f, -190f), new Vector2(300f, 96f));
        button.sprite = ArtLibrary.Get("UI_Button");
        button.type = Image.Type.Sliced;
        // The button sits on the image's own object; that image keeps its raycast target on, and
        // so receives the clicks.
        driver.button = button.gameObject.AddComponent<Button>();
        driver.button.targetGraphic = button;
        Label("Caption", button.transform, new Vector2(0f, 4f), new Vector2(280f, 80f), "点我一下", 36, TextAnchor.MiddleCenter);
        driver.buttonLabel = Label("ButtonCount", p, new Vector2(0f, -290f), new Vector2(460f, 40f), "", 28, TextAnchor.MiddleCenter);
        // Has to follow the creation of the slider, the button and both of their labels, since
        // binding reads the first two and writes to the others at once.
        driver.BindWidgets();
    }

    /// <summary>
    /// Builds the slider from a background, a fill inside an inset area and a handle inside
    /// another. The inset areas are stretched to the background, so the parts follow its size.
    /// </summary>
    static Slider MakeSlider(Transform parent, Vector2 at, Vector2 size)
    {
        var back = Widget<Image>("ShowcaseSlider", parent, at, size);
        back.color = new Color(0.12f, 0.14f, 0.2f, 0.9f);
        var slider = back.gameObject.AddComponent<Slider>();
        slider.targetGraphic = back;

        // With anchors at opposite corners the size is a difference from the parent: a 440 by 36
        // slider gives a fill area of 424 by 24, leaving 8 units free at each side and 6 above and
        // below.
        var fillArea = Widget<RectTransform>("Fill Area", back.transform, Vector2.zero, new Vector2(-16f, -12f), Vector2.zero, Vector2.one);
        var fill = Widget<Image>("Fill", fillArea, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        fill.color = new Color(0.35f, 0.8f, 0.45f, 1f);
        fill.raycastTarget = false;

        var handleArea = Widget<RectTransform>("Handle Slide Area", back.transform, Vector2.zero, new Vector2(-16f, 0f), Vector2.zero, Vector2.one);
        // Anchored to the left edge over the full height, so the width is a plain 24 while the
        // height is the parent's plus 16: 52 units for a slider 36 high.
        var handle = Widget<Image>("Handle", handleArea, Vector2.zero, new Vector2(24f, 16f), Vector2.zero, new Vector2(0f, 1f));
        handle.color = new Color(0.95f, 0.95f, 0.9f, 1f);

        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // Set after the range, so 0.6 is judged against 0 to 1. No label listener exists yet at
        // this point, which is why BindWidgets shows the value itself.
        slider.value = 0.6f;
        return slider;
    }

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, int fontSize, TextAnchor alignment)
    {
        var t = Widget<Text>(name, parent, at, size);
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = Color.white;
        // Text never catches the pointer, so a caption lying on the button does not block clicks
        // meant for it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A widget centred at a position: canvas units from the bottom-left for a child of the canvas, from the centre otherwise.</summary>
    static T Widget<T>(string name, Transform parent, Vector2 at, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of preserving the world position, so the
        // new widget takes on its parent's scale.
        rt.SetParent(parent, false);
        // Only the direct parent is tested, so a grandchild of the canvas keeps the centred
        // anchors. Collapsing both anchors to the corner is what makes the position count from the
        // bottom-left.
        if (parent.GetComponent<Canvas>() != null) rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        // The object already has its RectTransform, so a request for that type returns it instead
        // of adding a second one.
        return typeof(T) == typeof(RectTransform) ? rt as T : go.AddComponent<T>();
    }

    /// <summary>
    /// Runs the simpler overload, then replaces the anchors it chose. Position and size are written
    /// again afterwards because their meaning depends on the anchors: with stretched ones, a size
    /// of zero means exactly as large as the parent.
    /// </summary>
    static T Widget<T>(string name, Transform parent, Vector2 at, Vector2 size, Vector2 anchorMin, Vector2 anchorMax) where T : Component
    {
        var w = Widget<T>(name, parent, at, size);
        var rt = (RectTransform)w.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return w;
    }
}

/// <summary>
/// Drives the showcase: animates the two fills, shows the slider's value and the button's clicks, lets the cut
/// pieces of the building breathe apart and together, and draws a small debug window that can cut the building
/// again and pause the skeleton.
/// </summary>
public sealed class EngineShowcase : Behaviour
{
    /// <summary>
    /// The scene's DebugTexts lists this string and the three below it for the font atlas, so a new
    /// text in the debug window has to be added there too.
    /// </summary>
    public const string WindowTitle = "引擎展示";
    public const string WindowLabel = "调试窗口：标签、按钮、开关";
    public const string RecutButton = "重新切割";
    public const string PauseToggle = "暂停动画";
    public const float GroundY = -3.6f;

    /// <summary>
    /// The scene builder fills the references from here to the button; Start, Update and
    /// BindWidgets use them without null checks.
    /// </summary>
    public SkeletonAnimation skeleton;
    public Transform fractureRoot;
    public Image barFill, radialFill;
    public Text radialLabel, sliderLabel, buttonLabel;
    public Slider slider;
    public Button button;
    public Rect windowRect = new(20f, 20f, 320f, 132f);

    public int ButtonClicks { get; private set; }
    /// <summary>
    /// Counts every Recut, including one where the fracture fails and the building stays whole.
    /// </summary>
    public int Cuts { get; private set; }
    public bool SkeletonPaused { get; private set; }
    /// <summary>
    /// A view of the live list, not a snapshot: the next Recut empties and refills it, and it can
    /// still hold pieces destroyed in the meantime.
    /// </summary>
    public IReadOnlyList<DestructibleSprite> Pieces => pieces;

    /// <summary>
    /// Entry i of this list, pieceHome and pieceAway describes one piece: the object, its resting
    /// local position and its direction of travel, which is a unit vector or zero. They must be
    /// cleared and extended together.
    /// </summary>
    readonly List<DestructibleSprite> pieces = new();
    readonly List<Vector3> pieceHome = new();
    readonly List<Vector3> pieceAway = new();
    /// <summary>
    /// Created once in the constructor, so OnGUI does not allocate a new delegate every time it
    /// runs.
    /// </summary>
    readonly Action<int> drawWindow;
    /// <summary>
    /// No percentage equals -1, so the first Update always writes the label.
    /// </summary>
    int shownPercent = -1;

    public EngineShowcase() { drawWindow = DrawWindow; }

    /// <summary>Hooks the slider and the button to their labels.</summary>
    public void BindWidgets()
    {
        // Meant to run once per driver; binding again would add the handlers a second time and
        // count each click twice. The direct calls below give both labels their text before the
        // user touches anything.
        slider.onValueChanged.AddListener(ShowSlider);
        button.onClick.AddListener(OnButton);
        ShowSlider(slider.value);
        ShowClicks();
    }

    /// <summary>
    /// The invariant culture keeps a decimal point whatever the system's language, so 0.6 shows as
    /// 0.60.
    /// </summary>
    void ShowSlider(float v) => sliderLabel.text = "滑块：" + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    void OnButton()
    {
        ButtonClicks++;
        ShowClicks();
    }

    void ShowClicks() => buttonLabel.text = "按钮点击：" + ButtonClicks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Replaces the building with a fresh one and cuts it.</summary>
    public void Recut()
    {
        // Pieces already destroyed elsewhere are skipped; the lists are then emptied so that
        // Spread never pairs a new piece with an old position.
        foreach (var p in pieces) if (p.IsAlive()) Destroy(p.gameObject);
        pieces.Clear();
        pieceHome.Clear();
        pieceAway.Clear();

        var go = new GameObject("ShowcaseBuilding");
        go.transform.SetParent(fractureRoot, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get(EngineShowcaseScene.BuildingSprite);
        sr.sortingLayerName = "Buildings";
        var ds = go.AddComponent<DestructibleSprite>();
        // The cut needs the sprite's pixel data, so it is built here if waking up has not already
        // made it ready.
        if (!ds.IsReady) ds.Rebuild();
        if (!Fracture.TryFracture(ds, EngineShowcaseScene.BuildingPieces, false, 0, -1))
        {
            // Nothing to show apart: the building stays whole.
            pieces.Add(ds);
            // A zero direction makes Spread put the building back at its home position every
            // frame, so the uncut case needs no branch there.
            pieceHome.Add(go.transform.localPosition);
            pieceAway.Add(Vector3.zero);
            Cuts++;
            return;
        }
        // Each piece moves away from the middle of the building's foot, so nothing sinks into the ground.
        var centre = ds.PixelToLocal(new Vector2(ds.AlphaWidth * 0.5f, 0f));
        foreach (var piece in ds.SplitPieces)
        {
            if (!piece.IsAlive()) continue;
            var r = piece.AlphaRect;
            // The middle of the piece's pixel rectangle, converted by the piece itself.
            // Subtracting the original's foot point from it relies on both conversions giving
            // coordinates in the same local frame.
            var mid = piece.PixelToLocal(new Vector2((r.MinX + r.MaxX) * 0.5f, (r.MinY + r.MaxY) * 0.5f));
            var away = new Vector2(mid.x - centre.x, mid.y - centre.y);
            float len = away.magnitude;
            // Scales the direction to length 1, so all pieces travel equally far: (3, 4) has
            // length 5 and becomes (0.6, 0.8). A piece centred almost on the foot point has no
            // usable direction and goes straight up, which also avoids dividing by zero.
            away = len > 1e-4f ? away / len : Vector2.up;
            pieces.Add(piece);
            pieceHome.Add(piece.transform.localPosition);
            pieceAway.Add(new Vector3(away.x, away.y, 0f));
        }
        Cuts++;
        // Moves the new pieces to the current offset at once instead of leaving them closed up
        // until the next Update.
        Spread(Time.time);
    }

    // The first cut waits for the live scene: the sprite builds its alpha when it wakes.
    protected override void Start() => Recut();

    protected override void Update()
    {
        float t = Time.time;
        // Maps the sine from -1..1 to 0..1; a full swing takes 2π / 0.9, about 7 seconds.
        barFill.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
        // The product is taken before the remainder, so the ring fills once every 5 seconds and
        // jumps back to empty. At 7 seconds, 1.4 leaves 0.4, shown as 40 %.
        radialFill.fillAmount = t * 0.2f % 1f;
        int percent = (int)MathF.Round(radialFill.fillAmount * 100f);
        // The label is touched only when the rounded number changes, about 20 times a second at
        // this speed, instead of on every frame.
        if (percent != shownPercent)
        {
            shownPercent = percent;
            radialLabel.text = Percent(percent);
        }
        Spread(t);
    }

    // The labels 0 % .. 100 % are made once, so the readout costs nothing per frame.
    static readonly string[] percents = Enumerable.Range(0, 101).Select(i => $"{i} %").ToArray();
    /// <summary>
    /// Clamping keeps the index inside the 101 prepared strings even if the fill ever falls outside
    /// 0 to 1.
    /// </summary>
    static string Percent(int p) => percents[Math.Clamp(p, 0, 100)];

    void Spread(float t)
    {
        // Between 0.12 and 0.42 units apart: wide enough that every cut reads as a gap.
        float d = 0.27f + 0.15f * MathF.Sin(t * 1.3f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.IsAlive()) continue;
            // Computed from the stored home each time and not added to the current position, so
            // errors cannot build up. At time 0 the distance is 0.27, and a direction of (0.6,
            // 0.8) gives an offset of (0.162, 0.216).
            p.transform.localPosition = pieceHome[i] + pieceAway[i] * d;
        }
    }

    /// <summary>
    /// The returned rectangle is stored because it carries the window's new place after a drag;
    /// without that the window would snap back. The instance id keeps this window distinct from
    /// those of other objects.
    /// </summary>
    protected override void OnGUI() => windowRect = Gui.Window(GetInstanceID(), windowRect, drawWindow, WindowTitle);

    void DrawWindow(int id)
    {
        Gui.BeginVertical();
        Gui.Label(WindowLabel);
        Gui.Space(4f);
        if (Gui.Button(RecutButton, 140f)) Recut();
        bool paused = Gui.Toggle(SkeletonPaused, PauseToggle);
        // The toggle returns its state on every pass, so the comparison limits the change to the
        // moment it flips. A time scale of 0 freezes the arm in its current pose, while the fills
        // and the pieces go on moving.
        if (paused != SkeletonPaused)
        {
            SkeletonPaused = paused;
            if (skeleton.IsAlive()) skeleton.timeScale = paused ? 0f : 1f;
        }
        Gui.EndVertical();
        // Only the top 24 units of the window act as a drag handle, in the window's own
        // coordinates. It comes after the controls so that they get the pointer first.
        Gui.DragWindow(new Rect(0f, 0f, windowRect.width, 24f));
    }
}
