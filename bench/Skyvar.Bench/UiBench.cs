/*
 * Measures the interface system on one canvas of 300 widgets. Run builds the widgets and ticks
 * once, then measures ray casts, hover queries, event dispatch, canvas rebuilds and drawing, and
 * last starts 50 tweens for the tween and whole-frame figures. The stages share one engine, so the
 * tweens come last to keep them out of the earlier figures. Probe positions are worked out from
 * the widget grid, so changing the layout means changing them too.
 */
using Skyvar.Engine.Tweens;
using Skyvar.Engine.UI;

namespace Skyvar.Bench;

/// <summary>Interface costs: the pointer ray cast over a full screen of widgets, event dispatch, canvas drawing, tweens.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run(BenchReport report)
    {
        var input = new ScriptedInput();
        using var engine = new Skyvar.Engine.Engine(new EngineOptions { Seed = 1, Input = input });
        engine.MakeCurrent();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("GameplayCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();

        // 30 panels of 10 widgets each: images, labels and buttons, some panels under canvas groups.
        int widgets = 0;
        for (int p = 0; p < 30; p++)
        {
            // Panels stand in 6 columns and 5 rows around the canvas centre. For p = 15, column 3
            // and row 2 give (150, 0).
            var panel = Widget<Image>($"Panel{p}", canvasGo.transform, new Vector2((p % 6) * 300 - 750, (p / 6) * 200 - 400), new Vector2(280, 180));
            widgets++;
            if (p % 3 == 0) panel.gameObject.AddComponent<CanvasGroup>();
            for (int i = 0; i < 9; i++)
            {
                // Nine widgets in a 3 × 3 grid around the panel's centre. The column picks the
                // kind: buttons at x = -90, labels at 0, filled icons at 90.
                var pos = new Vector2((i % 3) * 90 - 90, (i / 3) * 55 - 55);
                if (i % 3 == 0) { Widget<Image>($"Btn{p}_{i}", panel.transform, pos, new Vector2(80, 50)).gameObject.AddComponent<Button>(); }
                else if (i % 3 == 1) { Widget<Text>($"Label{p}_{i}", panel.transform, pos, new Vector2(80, 50)).text = "1200"; }
                else { var img = Widget<Image>($"Icon{p}_{i}", panel.transform, pos, new Vector2(80, 50)); img.type = Image.Type.Filled; img.fillAmount = 0.6f; }
                widgets++;
            }
        }
        engine.Tick(1f / 60f);

        // Over a button in the middle row of panels (canvas scale 1 on 1920 x 1080).
        var data = new PointerEventData(es) { position = new Vector2(1020, 540) };
        // One list serves all casts, with room for 64 hits, so that growing it doesn't show up in
        // the allocation figure.
        var results = new List<RaycastResult>(64);
        Action cast = () => { results.Clear(); es.RaycastAll(data, results); };
        // Fills the results once for the hit count in the note.
        cast();
        report.Note($"{widgets} widgets, {results.Count} hits at the probe point");
        // Long warm-up: this is the first figure, and the code must be past its first JIT tier.
        report.Figure("pointer ray cast, 300 widgets", Measure.Microseconds(cast, 2000, warmup: 40000), "us", 20);
        report.Figure("pointer ray cast, 300 widgets, allocation", Measure.BytesPerCall(cast, 2000), "B", 0);
        // Over a label: every hit is walked up to the canvas before the answer is no.
        Action over = () => es.IsPointerOverInteractiveWidget(new Vector2(1110, 540));
        // The queried point lies 150 right of the centre, on the middle label of panel 15, where
        // neither the label nor its panel has a Button.
        report.Figure("over-interactive-widget query (answer no)", Measure.Microseconds(over, 2000), "us", 20);
        report.Figure("over-interactive-widget query, allocation", Measure.BytesPerCall(over, 2000), "B", 0);

        input.SetMouse(new Vector2(970, 545));
        Action dispatch = () => engine.Ui.DispatchEvents();
        report.Figure("event dispatch (mouse over widgets)", Measure.Microseconds(dispatch, 2000), "us");
        report.Figure("event dispatch, allocation", Measure.BytesPerCall(dispatch, 2000), "B", 0);

        // Any spawn anywhere changes the hierarchy; the canvases then rebuild their draw order once.
        Action rebuild = () => { engine.Hierarchy.version++; engine.Ui.Prepare(); };
        // Raising the version inside the action gives Prepare a changed hierarchy on each call.
        // Raised just once outside, it would leave later calls with nothing new to rebuild.
        report.Figure("canvas rebuild after a hierarchy change, 300 widgets", Measure.Microseconds(rebuild, 500), "us");
        report.Figure("canvas rebuild, allocation", Measure.BytesPerCall(rebuild, 500), "B", 0);

        Action draw = () => engine.BuildDrawList();
        report.Figure("canvas draw list, 300 widgets", Measure.Microseconds(draw, 500), "us");
        report.Figure("canvas draw list, allocation", Measure.BytesPerCall(draw, 500), "B", 0);

        // 50 tweens running: fades, scales, moves, a counter and sequences, on both clocks.
        var imgs = canvasGo.GetComponentsInChildren<Image>();
        int shown = 0;
        for (int i = 0; i < 50; i++)
        {
            var img = imgs[i];
            // The remainder spreads the 50 tweens evenly, ten of each kind.
            switch (i % 5)
            {
                // A duration of a million seconds, here and in the other cases, keeps the tweens
                // from finishing while they are measured.
                case 0: Tween.FadeAlpha(img, 0f, 1e6f); break;
                case 1: Tween.Scale(img.transform, new Vector3(2, 2, 1), 1e6f).SetUpdate(true); break;
                case 2: Tween.AnchorPosY(img.rectTransform, 500f, 1e6f).SetEase(Ease.OutBack); break;
                case 3: Tween.To(() => shown, v => shown = v, 1_000_000, 1e6f).SetUpdate(true); break;
                default:
                    // The scale joins the fade, so both run together, and the interval follows
                    // them.
                    Tween.Sequence().Append(Tween.FadeAlpha(img, 0.5f, 1e6f)).Join(Tween.Scale(img.transform, Vector3.one, 1e6f))
                        .AppendInterval(1f).SetTarget(img.gameObject);
                    break;
            }
        }
        engine.Tick(1f / 60f);
        // Calls the tween step by itself, without the rest of the frame that Tick runs in the last
        // figure.
        Action advance = () => engine.Tweens.Advance();
        report.Figure("tween step, 50 running", Measure.Microseconds(advance, 2000), "us");
        report.Figure("tween step, 50 running, allocation", Measure.BytesPerCall(advance, 2000), "B", 0);
        Action frame = () => engine.Tick(1f / 60f);
        report.Figure("whole frame with 50 tweens and 300 widgets, allocation", Measure.BytesPerCall(frame, 500), "B", 0);
        // Shows whether the tweens were still running once the figures had been taken.
        report.Note($"{Tween.PlayingCount} tweens still playing");
    }

    /// <summary>
    /// Creates a game object with a RectTransform, places it under the parent and only then adds
    /// the component, so T finds its rectangle already set. The position is relative to the parent,
    /// and the component is returned for further setup.
    /// </summary>
    static T Widget<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }
}
