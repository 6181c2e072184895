using Skyvar.Desktop;
using Skyvar.Engine.DebugGui;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Desktop;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// The desktop debug window on the real ImGui library, driven by scripted input, with no window and no GPU.
/// ImGui has one current context per process, so every case lives in this one class (run one at a time).
/// </summary>
public class ImGuiDebugGuiTests
{
    sealed class Rig : IDisposable
    {
        public readonly ScriptedInput Input = new();
        public readonly Engine Engine;
        public readonly ImGuiDebugGui Gui;

        public Rig()
        {
            Engine = new Engine(new EngineOptions { Seed = 3, Input = Input });
            Gui = ImGuiDebugGui.TryCreate(Engine, TestFonts.Chinese, 18f, DebugWindowTexts.GlyphText(null), out string failure);
            Assert.True(Gui != null, failure);
            Gui.WarnOnce = (key, msg) => Engine.Log.WarningOnce(key, msg);
            Skyvar.Engine.DebugGui.Gui.SetImplementation(Engine, Gui);
        }

        /// <summary>One frame with the mouse at a top-left point (the debug window's space).</summary>
        public void Mouse(float x, float y, bool down)
        {
            Input.SetMouse(new Vector2(x, Engine.Screen.height - y));
            Input.SetMouseButton(0, down);
            Engine.Tick(1f / 60f);
        }

        /// <summary>Press at one point, move there in steps, release.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            Mouse(from.x, from.y, false);
            Mouse(from.x, from.y, true);
            Mouse(from.x, from.y, true);
            for (int i = 1; i <= steps; i++) Mouse(Mathf.Lerp(from.x, to.x, i / (float)steps), Mathf.Lerp(from.y, to.y, i / (float)steps), true);
            Mouse(to.x, to.y, false);
            Mouse(to.x, to.y, false);
        }

        public void Click(float x, float y)
        {
            Mouse(x, y, false);
            Mouse(x, y, true);
            Mouse(x, y, true);
            Mouse(x, y, false);
            Mouse(x, y, false);
        }

        public void Dispose()
        {
            Engine.Dispose();
            Gui.Dispose();
        }
    }

    /// <summary>A window laid out like the developer panel; its content can be swapped for a faulty one.</summary>
    sealed class Panel : Behaviour
    {
        public Rect rect = new(40, 60, 300, 260);
        public float stripHeight = 24f;
        public bool toggle;
        public Vector2 scroll;
        public readonly List<string> pressed = new();
        public Action content;

        protected override void OnGUI() => rect = Gui.Window(GetInstanceID(), rect, Draw, "测试面板");

        void Draw(int id)
        {
            if (content != null) { content(); return; }
            Gui.BeginVertical();
            Gui.Label("玩家");
            toggle = Gui.Toggle(toggle, "玩家无敌");
            Gui.Space(8);
            Gui.BeginHorizontal();
            Gui.Label("实体刷新");
            if (Gui.Button("刷新列表", 80)) pressed.Add("刷新列表");
            Gui.EndHorizontal();
            scroll = Gui.BeginScrollView(scroll, 90);
            for (int i = 0; i < 20; i++) Gui.Label("生成：" + i);
            Gui.EndScrollView();
            Gui.EndVertical();
            Gui.DragWindow(new Rect(0, 0, rect.width, stripHeight));
        }
    }

    static Panel MakePanel(Rig rig)
    {
        var p = new GameObject("Panel").AddComponent<Panel>();
        rig.Engine.Tick(1f / 60f);
        rig.Engine.Tick(1f / 60f);
        return p;
    }

    [Fact]
    public void The_window_takes_the_game_rectangle_moves_with_a_title_drag_and_keeps_its_place()
    {
        using var rig = new Rig();
        var panel = MakePanel(rig);
        Assert.Equal(new Rect(40, 60, 300, 260), panel.rect);

        rig.Drag(new Vector2(190, 70), new Vector2(490, 220));
        Assert.Equal(new Rect(340, 210, 300, 260), panel.rect);
        for (int i = 0; i < 5; i++) rig.Mouse(900, 900, false);
        Assert.Equal(new Rect(340, 210, 300, 260), panel.rect);

        // The game moves it: the new rectangle is pushed and comes back from then on.
        panel.rect = new Rect(100, 100, 320, 300);
        rig.Mouse(900, 900, false);
        rig.Mouse(900, 900, false);
        Assert.Equal(new Rect(100, 100, 320, 300), panel.rect);

        // U10 reads the same rectangle: the pointer over the window is over an interactive widget.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        rig.Mouse(900, 900, false);
        var es = EventSystem.current;
        Assert.True(es.IsPointerOverInteractiveWidget(new Vector2(110, rig.Engine.Screen.height - 110)));
        Assert.False(es.IsPointerOverInteractiveWidget(new Vector2(90, rig.Engine.Screen.height - 110)));
        Assert.Empty(rig.Engine.Log.Messages(LogLevel.Warning));
    }

    // The title bar is 24 px high (18 px font): a strip of the same height adds nothing; a taller one drags below it.
    [Theory]
    [InlineData(24f, 0f)]
    [InlineData(40f, 60f)]
    public void The_drag_strip_moves_the_window_where_it_reaches_below_the_title_bar(float strip, float expectedMove)
    {
        using var rig = new Rig();
        var panel = MakePanel(rig);
        panel.stripHeight = strip;
        rig.Mouse(900, 900, false);
        // 30 px down: below the title bar, above the first label; the window's own empty space never drags.
        rig.Drag(new Vector2(250, 60 + 30), new Vector2(310, 60 + 30));
        Assert.Equal(40f + expectedMove, panel.rect.x);
        Assert.Equal(60f, panel.rect.y);
    }

    [Fact]
    public void Buttons_fire_once_on_release_toggles_flip_and_the_wheel_scrolls_the_scroll_view()
    {
        using var rig = new Rig();
        var panel = MakePanel(rig);
        Assert.Empty(panel.pressed);

        // Rows of 18 px text with 4 px spacing and 3 px frame padding, from y = 60 + 24 (title) + 8 (window padding).
        float toggleY = 60 + 24 + 8 + 22 + 12;
        rig.Click(60, toggleY);
        Assert.True(panel.toggle);
        rig.Click(60, toggleY);
        Assert.False(panel.toggle);

        float rowY = toggleY + 12 + 4 + 8 + 12;
        rig.Mouse(170, rowY, false);
        rig.Mouse(170, rowY, true);
        rig.Mouse(170, rowY, true);
        Assert.Empty(panel.pressed);
        rig.Mouse(170, rowY, false);
        Assert.Equal(new[] { "刷新列表" }, panel.pressed);
        rig.Mouse(170, rowY, false);
        Assert.Single(panel.pressed);

        // The wheel over the list scrolls it down; the game can also set a place, which sticks.
        float listY = rowY + 60;
        rig.Mouse(150, listY, false);
        rig.Input.Scroll(new Vector2(0, -2));
        rig.Mouse(150, listY, false);
        rig.Mouse(150, listY, false);
        Assert.True(panel.scroll.y > 0f, $"scrolled to {panel.scroll}");
        panel.scroll = new Vector2(0, 30);
        rig.Mouse(900, 900, false);
        rig.Mouse(900, 900, false);
        Assert.Equal(30f, panel.scroll.y, 1);
    }

    public static TheoryData<string, Action> FaultyContents => new()
    {
        { "end without begin", () => { Gui.EndVertical(); Gui.EndHorizontal(); Gui.EndScrollView(); Gui.Label("a"); } },
        { "left open", () => { Gui.BeginVertical(); Gui.BeginHorizontal(); Gui.BeginScrollView(Vector2.zero, 50); Gui.Label("a"); } },
        { "mismatched ends", () => { Gui.BeginScrollView(Vector2.zero, 50); Gui.EndVertical(); Gui.BeginVertical(); Gui.EndScrollView(); Gui.EndScrollView(); } },
        { "throws inside a group", () => { Gui.BeginHorizontal(); Gui.BeginScrollView(Vector2.zero, 40); throw new InvalidOperationException("content fault"); } },
        { "odd sizes", () => { Gui.DragWindow(new Rect(0, 0, 0, 0)); Gui.DragWindow(new Rect(float.NaN, 0, 10, 90)); Gui.Space(float.NaN); Gui.Space(-5); Gui.BeginScrollView(new Vector2(float.NaN, -10), 0); Gui.EndScrollView(); Gui.Button("", -3); Gui.Toggle(true, ""); Gui.Label(null); } },
        { "nested windows", () => { for (int i = 0; i < 12; i++) NestedWindow(i); } },
    };

    static void NestedWindow(int depth)
    {
        Gui.Window(1000 + depth, new Rect(500 + depth * 10, 100, 200, 100), _ => { Gui.BeginVertical(); Gui.Label("n" + depth); if (depth < 11) NestedWindow(depth + 1); }, "内层");
    }

    [Theory]
    [MemberData(nameof(FaultyContents))]
    public void Faulty_window_content_never_breaks_the_frame_and_the_window_works_afterwards(string name, Action content)
    {
        using var rig = new Rig();
        var panel = MakePanel(rig);
        panel.content = content;
        // Calls outside any window are ignored.
        Gui.Label("outside");
        for (int i = 0; i < 4; i++) rig.Mouse(900, 900, false);
        Assert.True(float.IsFinite(panel.rect.x) && panel.rect.width > 0, name);

        panel.content = null;
        panel.rect = new Rect(40, 60, 300, 260);
        for (int i = 0; i < 2; i++) rig.Mouse(900, 900, false);
        rig.Drag(new Vector2(190, 70), new Vector2(290, 70));
        Assert.Equal(140f, panel.rect.x);
        Assert.DoesNotContain(rig.Engine.Log.Messages(LogLevel.Error), m => !m.Contains("content fault"));
    }

    [ChineseFontFact]
    public void The_atlas_holds_the_common_chinese_set_of_the_system_font()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        using var gui = ImGuiDebugGui.TryCreate(engine, SystemFont.Chinese.Data, 18f, DebugWindowTexts.GlyphText(null), out string failure);
        Assert.True(gui != null, failure);
        Assert.True(gui.GlyphCount > 2500, $"{gui.GlyphCount} glyphs in {SystemFont.Chinese.Path}");
        Assert.True(gui.AtlasWidth * gui.AtlasHeight <= 2048 * 2048);
    }

    static readonly Dictionary<string, byte[]> unreadable = new(FontFileTests.Damaged)
    {
        { "no font", null }, { "zeros", new byte[4096] }, { "a collection, not a face", TestFonts.Collection(TestFonts.Chinese) },
    };

    public static TheoryData<string> UnreadableNames => new(unreadable.Keys);

    // ImGui's own reader would end the process on these; the window stays the engine's null window instead.
    [Theory]
    [MemberData(nameof(UnreadableNames))]
    public void A_missing_or_damaged_font_gives_the_null_window(string name)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        Assert.Null(ImGuiDebugGui.TryCreate(engine, unreadable[name], 18f, "", out string failure));
        Assert.True(failure?.Contains("font") == true, $"{name}: {failure}");
    }
}
