/*
 * Runs the engine showcase scene headless and checks it through what it draws and how it reacts to
 * input. Boot installs the content, loads the scene and ticks it, after which a test finds the
 * EngineShowcase driver and compares its state with a freshly built draw list. ItemsFrom picks the
 * draw items that come from chosen components, and Vertices turns them into plain numbers, so that
 * two frames can be compared. The debug window is driven by a scripted gui, the canvas by mouse
 * input.
 */
using Skyvar.Content;
using Skyvar.Content.Scenes;
using Skyvar.Engine.DebugGui;
using Skyvar.Engine.Fracture;
using Skyvar.Engine.Skeletal;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Scenes;

public class EngineShowcaseTests
{
    /// <summary>
    /// The order matters: the content comes before the scene that is booted from it by name, and a
    /// scripted gui goes in before the first frame, so no pass misses it. The caller owns the
    /// returned fixture and must dispose of it.
    /// </summary>
    static GameFixture Boot(ScriptedDebugGui gui = null, int frames = 30)
    {
        var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        if (gui != null) Gui.SetImplementation(f.Engine, gui);
        f.Engine.Boot(EngineShowcaseScene.Name);
        f.Tick(frames);
        return f;
    }

    /// <summary>
    /// Items without a source component are dropped before the test is applied, so the predicates
    /// need no null check.
    /// </summary>
    static DrawItem[] ItemsFrom(DrawList list, Func<Component, bool> which)
        => list.Items.ToArray().Where(i => i.source != null && which(i.source)).ToArray();

    /// <summary>
    /// Follows every item's index range into the shared vertex list and lays out x and y in drawing
    /// order. Four quads of six indices give 48 numbers. The result is a copy, so it stays valid
    /// when a later draw list is built.
    /// </summary>
    static float[] Vertices(DrawList list, DrawItem[] items)
        => items.SelectMany(i => Enumerable.Range(i.firstIndex, i.indexCount).Select(k => list.vertices[list.indices[k]]))
            .SelectMany(v => new[] { v.x, v.y }).ToArray();

    [Fact]
    public void The_showcase_builds_ticks_cleanly_and_draws_the_skeleton_the_pieces_and_the_widgets()
    {
        using var f = Boot();
        Assert.Empty(f.Faults);
        Assert.Empty(f.Warnings);
        Assert.False(SceneManager.IsRegistered("engineshowcase")); // names are exact
        var driver = Object.FindObjectOfType<EngineShowcase>();
        Assert.NotNull(driver);
        var list = f.Engine.BuildDrawList();

        // The rig's four slots, each its own quad in world space.
        var skeleton = ItemsFrom(list, s => s is MeshRenderer);
        Assert.Equal(4, skeleton.Length);
        Assert.All(skeleton, i => Assert.Equal(DrawSpace.World, i.space));
        Assert.All(skeleton, i => Assert.Equal(6, i.indexCount));

        // The building is in pieces, each drawn with its own window of the picture, none of them whole.
        var pieces = ItemsFrom(list, s => s.GetComponent<DestructibleSprite>() != null);
        // Cutting may yield fewer pieces than asked for, so the count is a range and not a fixed
        // number.
        Assert.InRange(pieces.Length, 4, EngineShowcaseScene.BuildingPieces);
        // One piece may be drawn as several items, so sources are counted once each before the
        // comparison with the driver's list.
        Assert.Equal(driver.Pieces.Count, pieces.Select(i => i.source).Distinct().Count());
        // The window that covers the full picture; a piece with this rectangle would be the
        // building uncut.
        var whole = new PixelRect(0, 320, 0, 512);
        Assert.All(driver.Pieces, p => Assert.NotEqual(whole, p.AlphaRect));
        Assert.All(driver.Pieces, p => Assert.True(p.transform.localPosition.magnitude > 0.1f, "each piece is moved off its place"));

        // The canvas: both fills, the slider's parts, the button and its caption, scaled screen items.
        Component[] widgets = { driver.barFill, driver.radialFill, driver.slider.fillRect.GetComponent<Image>(), driver.slider.handleRect.GetComponent<Image>(), driver.button.GetComponent<Image>() };
        foreach (var w in widgets) Assert.Contains(list.Items.ToArray(), i => i.source == w && i.space == DrawSpace.Screen && i.indexCount > 0);
        var texts = list.Items.ToArray().Where(i => i.kind == DrawItemKind.Text).Select(i => i.text).ToArray();
        Assert.Contains("点我一下", texts);
        Assert.Contains("滑块：0.60", texts);
        Assert.Contains("按钮点击：0", texts);
        // The number moves with the animation, so only the ending of the text is fixed.
        Assert.Contains(texts, t => t.EndsWith(" %", StringComparison.Ordinal));
    }

    [Fact]
    public void The_skeleton_waves_the_fills_move_and_the_pieces_breathe_from_frame_to_frame()
    {
        using var f = Boot(frames: 10);
        var driver = Object.FindObjectOfType<EngineShowcase>();
        var before = f.Engine.BuildDrawList();
        var arm = Vertices(before, ItemsFrom(before, s => s is MeshRenderer));
        // Fills and position are kept as values before ticking, because the same live objects are
        // read again afterwards.
        float bar = driver.barFill.fillAmount, ring = driver.radialFill.fillAmount;
        var piece = driver.Pieces[0].transform.localPosition;

        f.Tick(20);
        var after = f.Engine.BuildDrawList();
        Assert.NotEqual(arm, Vertices(after, ItemsFrom(after, s => s is MeshRenderer)));
        Assert.NotEqual(bar, driver.barFill.fillAmount);
        Assert.NotEqual(ring, driver.radialFill.fillAmount);
        Assert.NotEqual(piece, driver.Pieces[0].transform.localPosition);
    }

    [Fact]
    public void The_debug_window_cuts_the_building_again_and_pauses_the_skeleton()
    {
        var gui = new ScriptedDebugGui();
        using var f = Boot(gui, frames: 3);
        var driver = Object.FindObjectOfType<EngineShowcase>();
        Assert.True(gui.Drew(ScriptedDebugGui.CallKind.Window, EngineShowcase.WindowTitle));
        Assert.True(gui.Drew(ScriptedDebugGui.CallKind.Label, EngineShowcase.WindowLabel));
        Assert.True(gui.Drew(ScriptedDebugGui.CallKind.Toggle, EngineShowcase.PauseToggle));
        Assert.Contains(gui.LastPass, c => c.Kind == ScriptedDebugGui.CallKind.Button && c.Text == EngineShowcase.RecutButton && c.Width == 140f);
        Assert.Contains(gui.LastPass, c => c.Kind == ScriptedDebugGui.CallKind.DragWindow && c.Rect.height == 24f);

        // The list is copied because the driver's own list holds the new pieces after the cut.
        var oldPieces = driver.Pieces.ToArray();
        gui.ClickButton(EngineShowcase.RecutButton);
        f.Tick(2);
        // The cut made while the scene was built counts as the first, so one click brings the
        // number to 2.
        Assert.Equal(2, driver.Cuts);
        Assert.All(oldPieces, p => Assert.False(p.IsAlive()));
        Assert.True(driver.Pieces.Count >= 4);
        Assert.All(driver.Pieces, p => Assert.True(p.IsAlive()));
        // Counting across the whole scene catches a leftover piece that the driver no longer
        // lists.
        Assert.Equal(driver.Pieces.Count, Object.FindObjectsOfType<DestructibleSprite>().Length);

        gui.SetToggle(EngineShowcase.PauseToggle, true);
        f.Tick();
        Assert.True(driver.SkeletonPaused);
        // The reference pose is taken after the frame that applied the toggle, so movement before
        // the pause cannot spoil the comparison.
        var held = f.Engine.BuildDrawList();
        var pose = Vertices(held, ItemsFrom(held, s => s is MeshRenderer));
        f.Tick(10);
        var later = f.Engine.BuildDrawList();
        Assert.Equal(pose, Vertices(later, ItemsFrom(later, s => s is MeshRenderer)));
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// A click is a press seen by one frame and a release seen by the next. Without the tick in
    /// between, the canvas would not see the button go down.
    /// </summary>
    [Fact]
    public void The_button_counts_clicks_and_the_slider_follows_the_pointer_through_the_scaled_canvas()
    {
        using var f = Boot(frames: 2);
        var driver = Object.FindObjectOfType<EngineShowcase>();
        // Screen 1920 x 1080, so the canvas scale is 1: the button's centre is the panel's (1590, 560) plus (0, -190).
        var button = new Vector2(1590f, 370f);
        for (int i = 0; i < 2; i++)
        {
            f.Input.SetMouse(button); f.Input.SetMouseButton(0, true); f.Tick();
            f.Input.SetMouseButton(0, false); f.Tick();
        }
        Assert.Equal(2, driver.ButtonClicks);
        Assert.Equal("按钮点击：2", driver.buttonLabel.text);

        // The handle travels 0..1 over the slider's 440 units less its 16-unit inset: its left quarter is about 0.25.
        var track = driver.slider.handleRect.parent as RectTransform;
        var corners = new Vector3[4];
        track.GetWorldCorners(corners);
        float x = Mathf.Lerp(corners[0].x, corners[2].x, 0.25f), y = (corners[0].y + corners[2].y) / 2f;
        f.Input.SetMouse(new Vector2(x, y)); f.Input.SetMouseButton(0, true); f.Tick();
        f.Input.SetMouseButton(0, false); f.Tick();
        Assert.Equal(0.25f, driver.slider.value, 2);
        Assert.Equal("滑块：0.25", driver.sliderLabel.text);
        Assert.Empty(f.Faults);
    }
}
