/*
 * Tests the immediate-mode debug GUI through a small panel that draws itself in OnGUI and notes
 * what was pressed. With the scripted implementation installed, a test queues clicks, toggles,
 * window moves and scrolls, then ticks the engine so that the next GUI pass feeds them to the
 * panel. Without it, the engine's default GUI still lays out the windows but presses nothing. The
 * implementation must be set before the tick that is to use it.
 */
using Skyvar.Engine.DebugGui;
using static Skyvar.Engine.DebugGui.ScriptedDebugGui;

namespace Skyvar.Engine.Tests.UI;

public class DebugGuiTests
{
    /// <summary>A panel laid out like the developer panel: groups, a fixed-width button in a row, a scroll view, a drag strip.</summary>
    sealed class Panel : Behaviour
    {
        public Rect rect = new(20, 20, 380, 620);
        public bool invincible;
        public Vector2 scroll;
        public readonly List<string> actions = new();
        public int refreshFrame = -1;

        /// <summary>
        /// The returned rectangle is stored and passed in again on the next pass, which is how a
        /// move lasts beyond the frame it happened in.
        /// </summary>
        protected override void OnGUI() => rect = Gui.Window(GetInstanceID(), rect, Draw, "测试面板");

        void Draw(int id)
        {
            Gui.BeginVertical();
            Gui.Label("玩家");
            bool v = Gui.Toggle(invincible, "玩家无敌");
            // Toggle returns the value on every pass, so only a difference from the stored one
            // counts as an action.
            if (v != invincible) { invincible = v; actions.Add("toggle " + v); }
            Gui.Space(8);
            Gui.BeginHorizontal();
            Gui.Label("实体刷新");
            if (Gui.Button("刷新列表", 80)) { actions.Add("refresh"); refreshFrame = Time.frameCount; }
            Gui.EndHorizontal();
            // The height follows the window but never drops below 120; the starting 620 gives 620
            // - 330 = 290.
            scroll = Gui.BeginScrollView(scroll, MathF.Max(120, rect.height - 330));
            if (Gui.Button("生成：Soldier")) actions.Add("spawn");
            Gui.EndScrollView();
            Gui.EndVertical();
            Gui.DragWindow(new Rect(0, 0, rect.width, 24));
        }
    }

    [Fact]
    public void Scripted_gui_clicks_by_label_sets_toggles_moves_windows_and_records_each_pass()
    {
        using var t = new TestEngine();
        var gui = new ScriptedDebugGui();
        Gui.SetImplementation(t.Engine, gui);
        var panel = new GameObject("TestPanel").AddComponent<Panel>();
        t.Tick(2);
        Assert.Empty(panel.actions);
        Assert.True(gui.Drew(CallKind.Window, "测试面板"));
        Assert.Contains(gui.LastPass, c => c.Kind == CallKind.Button && c.Text == "刷新列表" && c.Width == 80);
        // For a scroll view the recorded Width holds the height that was passed in, here 290.
        Assert.Contains(gui.LastPass, c => c.Kind == CallKind.BeginScrollView && c.Width == 290);

        // The click is bound to the second frame from now, while the toggle, move and scroll are
        // due in the next pass. The first tick must therefore show only the toggle.
        int target = t.Engine.Time.frameCount + 2;
        gui.ClickButton("刷新列表", target);
        gui.SetToggle("玩家无敌", true);
        gui.MoveWindow(panel.GetInstanceID(), new Rect(300, 40, 380, 620));
        gui.ScrollTo(new Vector2(0, 55));
        t.Tick();
        Assert.Equal(new[] { "toggle True" }, panel.actions);
        Assert.Equal(new Rect(300, 40, 380, 620), panel.rect);
        Assert.Equal(new Vector2(0, 55), panel.scroll);
        t.Tick();
        Assert.Equal(target, panel.refreshFrame);
        // One more pass shows that the click was used up and isn't repeated.
        t.Tick();
        Assert.Equal(new[] { "toggle True", "refresh" }, panel.actions);
        Assert.Equal(new Rect(300, 40, 380, 620), panel.rect); // the moved place sticks
        Assert.Equal(0, gui.PendingClicks);
        Assert.Equal(new Rect(300, 40, 380, 620), Assert.Single(t.Engine.DebugGui.WindowRects));
    }

    [Fact]
    public void Null_gui_keeps_windows_in_place_still_draws_them_and_presses_nothing()
    {
        using var t = new TestEngine();
        var panel = new GameObject("TestPanel").AddComponent<Panel>();
        panel.invincible = true;
        t.Tick(3);
        Assert.Equal(new Rect(20, 20, 380, 620), panel.rect);
        Assert.Empty(panel.actions);
        Assert.True(panel.invincible);
        Assert.Equal(new Rect(20, 20, 380, 620), Assert.Single(t.Engine.DebugGui.WindowRects));
    }

    [Fact]
    public void Calls_outside_the_gui_pass_do_nothing()
    {
        using var t = new TestEngine();
        var gui = new ScriptedDebugGui();
        Gui.SetImplementation(t.Engine, gui);
        gui.ClickButton("x");
        bool drew = false;
        // Called from the test body, outside any pass, so the draw callback must not run and each
        // call must hand back its input.
        var r = Gui.Window(1, new Rect(1, 2, 3, 4), _ => drew = true, "w");
        Assert.False(Gui.Button("x"));
        Assert.True(Gui.Toggle(true, "t"));
        Assert.Equal(new Rect(1, 2, 3, 4), r);
        Assert.False(drew);
        // The queued click for "x" survives the Button call above, since a call outside the pass
        // must not use it up.
        Assert.Equal(1, gui.PendingClicks);
    }
}
