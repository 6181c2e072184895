using System.Runtime.InteropServices;
using System.Text;
using ImGuiNET;
using E = Skyvar.Engine;
using EI = Skyvar.Engine.Input;
using Num = System.Numerics;
using Rect = Skyvar.Engine.Rect;

namespace Skyvar.Desktop;

/// <summary>
/// The debug window on ImGui: one ImGui frame per engine frame, fed from the engine's input snapshot, its draw
/// data drawn by <see cref="ImGuiRenderer"/> above everything. The native library does not recover from a broken
/// call sequence (an EndGroup without a BeginGroup corrupts its heap and ends the process; a zero-sized invisible
/// button or an unclosed frame trips its checks), so every call the game makes is checked against our own stack
/// first, and whatever a window's content leaves open is closed when the window ends. Strings go through one
/// reused UTF-8 buffer, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class ImGuiDebugGui : E.DebugGui.IDebugGui, IDisposable
{
    /// <summary>The texture id the renderer binds to the font atlas.</summary>
    public const int AtlasTextureId = 1;

    const ImGuiWindowFlags WindowFlags = ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings;
    const int MaxWindowDepth = 8;

    enum Open : byte { Vertical, Horizontal, Scroll }

    struct Entry
    {
        public Open kind;
        public bool rowStarted;
    }

    sealed class WindowState
    {
        public Rect returned;
        public bool seen;
        public string title;
        public byte[] name = new byte[64];
        public Num.Vector2[] scroll = new Num.Vector2[2];
        public bool[] scrollSeen = new bool[2];
        public int lastPass;
    }

    struct WindowContext
    {
        public WindowState state;
        public int stackBase;
        public int scrollCount;
    }

    readonly E.Engine engine;
    readonly IntPtr context;
    IntPtr fontMemory;
    ImFontGlyphRangesBuilderPtr rangesBuilder;
    readonly Dictionary<int, WindowState> windows = new();
    readonly List<int> staleWindows = new();
    readonly WindowContext[] contexts = new WindowContext[MaxWindowDepth];
    int contextCount;
    Entry[] stack = new Entry[32];
    int stackCount;
    byte[] utf8 = new byte[256];
    bool frameOpen, hasDrawData, disposed;
    int pass;
    readonly bool[] keysSent = new bool[DesktopKeys.All.Length];
    readonly bool[] buttonsSent = new bool[3];
    bool ctrlSent, shiftSent;

    /// <summary>The font atlas as RGBA bytes (white glyphs with alpha), handed to the renderer once, then dropped.</summary>
    public byte[] AtlasPixels { get; private set; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    /// <summary>Characters the atlas holds.</summary>
    public int GlyphCount { get; }

    /// <summary>Fires once per kind of misuse by the game's code (unbalanced groups and the like).</summary>
    public Action<string, string> WarnOnce;

    ImGuiDebugGui(E.Engine engine, byte[] fontData, float fontPixels, string extraGlyphs)
    {
        this.engine = engine;
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        try
        {
            Setup(fontData, fontPixels, extraGlyphs, out var atlas, out int w, out int h, out int glyphs);
            AtlasPixels = atlas;
            AtlasWidth = w;
            AtlasHeight = h;
            GlyphCount = glyphs;
        }
        catch
        {
            // Nothing of a half-made context stays behind.
            ImGui.DestroyContext(context);
            if (rangesBuilder.NativePtr != null) rangesBuilder.Destroy();
            if (fontMemory != IntPtr.Zero) Marshal.FreeHGlobal(fontMemory);
            throw;
        }
    }

    void Setup(byte[] fontData, float fontPixels, string extraGlyphs, out byte[] atlasPixels, out int atlasWidth, out int atlasHeight, out int glyphCount)
    {
        var io = ImGui.GetIO();
        // No imgui.ini and no log file next to the game.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.ConfigWindowsMoveFromTitleBarOnly = true;
        io.BackendFlags = ImGuiBackendFlags.None;
        io.DisplaySize = new Num.Vector2(1920f, 1080f);
        io.DeltaTime = 1f / 60f;

        rangesBuilder = new ImFontGlyphRangesBuilderPtr(ImGuiNative.ImFontGlyphRangesBuilder_ImFontGlyphRangesBuilder());
        rangesBuilder.AddRanges(io.Fonts.GetGlyphRangesDefault());
        rangesBuilder.AddRanges(io.Fonts.GetGlyphRangesChineseSimplifiedCommon());
        if (!string.IsNullOrEmpty(extraGlyphs)) rangesBuilder.AddText(extraGlyphs);
        rangesBuilder.BuildRanges(out ImVector ranges);

        // The atlas keeps a pointer to the font bytes; they live in native memory until Dispose.
        fontMemory = Marshal.AllocHGlobal(fontData.Length);
        Marshal.Copy(fontData, 0, fontMemory, fontData.Length);
        var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
        config.FontDataOwnedByAtlas = false;
        // Thousands of Chinese glyphs: no horizontal oversampling keeps the atlas small, and pixel snapping keeps it sharp.
        config.OversampleH = 1;
        config.OversampleV = 1;
        config.PixelSnapH = true;
        var font = io.Fonts.AddFontFromMemoryTTF(fontMemory, fontData.Length, fontPixels, config, ranges.Data);
        config.Destroy();
        if (font.NativePtr == null) throw new InvalidOperationException("the font could not be added to the atlas");
        io.Fonts.TexDesiredWidth = 2048;
        if (!io.Fonts.Build()) throw new InvalidOperationException("the font atlas could not be built");
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int w, out int h, out int bpp);
        atlasWidth = w;
        atlasHeight = h;
        atlasPixels = new byte[w * h * 4];
        Marshal.Copy((IntPtr)pixels, atlasPixels, 0, atlasPixels.Length);
        io.Fonts.SetTexID((IntPtr)AtlasTextureId);
        io.Fonts.ClearTexData();
        glyphCount = font.Glyphs.Size;

        var style = ImGui.GetStyle();
        style.WindowRounding = 6f;
        style.FrameRounding = 3f;
        style.WindowTitleAlign = new Num.Vector2(0.5f, 0.5f);
        style.Colors[(int)ImGuiCol.WindowBg] = new Num.Vector4(0.08f, 0.09f, 0.12f, 0.92f);
    }

    /// <summary>
    /// Loads the native library and builds the font atlas (ASCII, the common Chinese set and every character of
    /// <paramref name="glyphText"/>) from the game's font. Null with the reason when either fails.
    /// </summary>
    public static ImGuiDebugGui TryCreate(E.Engine engine, byte[] fontData, float fontPixels, string glyphText, out string failure)
    {
        failure = null;
        if (fontData == null || fontData.Length == 0)
        {
            failure = "there is no font to draw it with";
            return null;
        }
        // ImGui's reader ends the process on a damaged font, so it gets only a face that passed the checks (made
        // once: the game's font passed them when it was found).
        string damage = FontCheck.CheckFaceOnce(fontData);
        if (damage != null)
        {
            failure = $"its font cannot be read ({damage})";
            return null;
        }
        if (!(fontPixels >= 6f && fontPixels <= 96f)) fontPixels = 18f;
        try { return new ImGuiDebugGui(engine, fontData, fontPixels, glyphText); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            failure = $"its native library (cimgui) could not be loaded ({FirstSentence(ex.Message)})";
        }
        catch (Exception ex)
        {
            failure = $"it could not be set up: {ex.Message}";
        }
        return null;
    }

    // The loader's message goes on for lines about every path it tried; the first sentence says enough.
    static string FirstSentence(string message)
    {
        message ??= string.Empty;
        int end = message.IndexOfAny(new[] { '\n', '\r' });
        if (end >= 0) message = message[..end];
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return (dot >= 0 ? message[..(dot + 1)] : message).Trim();
    }

    /// <summary>Taken by the renderer once it has uploaded the atlas.</summary>
    public void ReleaseAtlasPixels() => AtlasPixels = null;

    /// <summary>The last finished frame's draw data, or null.</summary>
    public ImDrawDataPtr? DrawData
    {
        get
        {
            if (!hasDrawData || disposed) return null;
            ImGui.SetCurrentContext(context);
            var d = ImGui.GetDrawData();
            return d.NativePtr == null || !d.Valid ? null : d;
        }
    }

    // ----- the pass -----

    public void BeginPass()
    {
        if (disposed || frameOpen) return;
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        int w = engine.Screen.width, h = engine.Screen.height;
        io.DisplaySize = new Num.Vector2(Math.Max(1, w), Math.Max(1, h));
        float dt = engine.Time.unscaledDeltaTime;
        io.DeltaTime = float.IsFinite(dt) ? Math.Clamp(dt, 1e-4f, 0.5f) : 1f / 60f;
        FeedInput(io, h);
        ImGui.NewFrame();
        frameOpen = true;
        hasDrawData = false;
        contextCount = 0;
        stackCount = 0;
        pass++;
    }

    public void EndPass()
    {
        if (disposed || !frameOpen) return;
        ImGui.SetCurrentContext(context);
        // A window left open by a fault in its content is closed here, so the frame always ends cleanly.
        while (contextCount > 0) CloseWindow();
        ImGui.Render();
        frameOpen = false;
        hasDrawData = true;
        if (windows.Count > 32) DropStaleWindows();
    }

    void FeedInput(ImGuiIOPtr io, int screenHeight)
    {
        if (EI.Input.mousePresent)
        {
            var m = EI.Input.mousePosition;
            // The snapshot has the origin at the bottom left; ImGui wants it at the top left.
            io.AddMousePosEvent(m.x, screenHeight - m.y);
        }
        else io.AddMousePosEvent(-float.MaxValue, -float.MaxValue);
        for (int b = 0; b < 3; b++)
        {
            bool down = EI.Input.GetMouseButton(b);
            if (down == buttonsSent[b]) continue;
            buttonsSent[b] = down;
            io.AddMouseButtonEvent(b, down);
        }
        var wheel = EI.Input.mouseScrollDelta;
        if (wheel.x != 0f || wheel.y != 0f) io.AddMouseWheelEvent(wheel.x, wheel.y);
        var keys = DesktopKeys.All;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = EI.Input.GetKey(keys[i].code);
            if (down == keysSent[i]) continue;
            keysSent[i] = down;
            io.AddKeyEvent(keys[i].imgui, down);
        }
        bool ctrl = EI.Input.GetKey(EI.KeyCode.LeftControl) || EI.Input.GetKey(EI.KeyCode.RightControl);
        bool shift = EI.Input.GetKey(EI.KeyCode.LeftShift) || EI.Input.GetKey(EI.KeyCode.RightShift);
        if (ctrl != ctrlSent) { ctrlSent = ctrl; io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, ctrl); }
        if (shift != shiftSent) { shiftSent = shift; io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, shift); }
    }

    // ----- windows -----

    public Rect Window(int id, Rect rect, Action<int> draw, string title)
    {
        if (!frameOpen || contextCount >= MaxWindowDepth)
        {
            // Outside a frame (or nested too deep) the content still runs, as on the null GUI; its calls do nothing.
            if (frameOpen) Warn("depth", $"Debug window: windows nested deeper than {MaxWindowDepth} are not drawn.");
            int saved = contextCount;
            contextCount = MaxWindowDepth + 1;
            try { draw?.Invoke(id); }
            finally { contextCount = saved; }
            return rect;
        }

        if (!windows.TryGetValue(id, out var st))
        {
            st = new WindowState();
            windows.Add(id, st);
        }
        st.lastPass = pass;
        if (!ReferenceEquals(st.title, title) && st.title != title) EncodeName(st, title, id);

        // The game's rectangle is pushed only when it differs from what came back last frame (first sight included);
        // otherwise ImGui keeps its own, so a drag or a resize holds.
        if (!st.seen || rect != st.returned)
        {
            var r = Sanitise(rect);
            ImGui.SetNextWindowPos(new Num.Vector2(r.x, r.y), ImGuiCond.Always);
            ImGui.SetNextWindowSize(new Num.Vector2(r.width, r.height), ImGuiCond.Always);
        }

        fixed (byte* name = st.name) ImGuiNative.igBegin(name, null, WindowFlags);
        contexts[contextCount++] = new WindowContext { state = st, stackBase = stackCount, scrollCount = 0 };
        try
        {
            draw?.Invoke(id);
        }
        finally
        {
            // A nested window that is still open belongs to this content: close it first.
            while (contextCount > 0 && !ReferenceEquals(contexts[contextCount - 1].state, st)) CloseWindow();
            // Read after the content, so a drag through the strip this frame is in the result.
            st.returned = CloseWindow();
            st.seen = true;
        }
        return st.returned;
    }

    /// <summary>Closes what the top window's content left open, then the window; returns the window's rectangle.</summary>
    Rect CloseWindow()
    {
        ref var ctx = ref contexts[contextCount - 1];
        if (stackCount > ctx.stackBase)
            Warn("unbalanced", "Debug window: a window's content left a group or scroll view open; it was closed.");
        while (stackCount > ctx.stackBase) PopEntry();
        var pos = ImGui.GetWindowPos();
        var size = ImGui.GetWindowSize();
        ImGui.End();
        contextCount--;
        return new Rect(pos.X, pos.Y, size.X, size.Y);
    }

    static Rect Sanitise(Rect r)
    {
        float x = float.IsFinite(r.x) ? r.x : 0f, y = float.IsFinite(r.y) ? r.y : 0f;
        float w = float.IsFinite(r.width) ? r.width : 300f, h = float.IsFinite(r.height) ? r.height : 200f;
        // A size of 0 means "fit the content" to ImGui; a window is never smaller than its title bar.
        return new Rect(x, y, Math.Clamp(w, 32f, 16384f), Math.Clamp(h, 32f, 16384f));
    }

    void EncodeName(WindowState st, string title, int id)
    {
        // "title###id": the title is shown, and only the id names the window, so a new title keeps its place.
        st.title = title;
        string t = title ?? string.Empty;
        int max = Encoding.UTF8.GetMaxByteCount(t.Length) + 16;
        if (st.name.Length < max) st.name = new byte[max];
        int n = Encoding.UTF8.GetBytes(t, 0, t.Length, st.name, 0);
        st.name[n++] = (byte)'#'; st.name[n++] = (byte)'#'; st.name[n++] = (byte)'#';
        n += WriteInt(st.name, n, id);
        st.name[n] = 0;
    }

    static int WriteInt(byte[] dst, int at, int value)
    {
        long v = value;
        int start = at;
        if (v < 0) { dst[at++] = (byte)'-'; v = -v; }
        int digitsStart = at;
        do { dst[at++] = (byte)('0' + (int)(v % 10)); v /= 10; } while (v > 0);
        Array.Reverse(dst, digitsStart, at - digitsStart);
        return at - start;
    }

    void DropStaleWindows()
    {
        staleWindows.Clear();
        foreach (var kv in windows) if (kv.Value.lastPass < pass - 1) staleWindows.Add(kv.Key);
        foreach (int id in staleWindows) windows.Remove(id);
    }

    public void DragWindow(Rect localRect)
    {
        if (!InWindow || InScrollView) return;
        // The title bar already drags; the strip adds the part of it that reaches below the bar.
        float bar = ImGui.GetFrameHeight();
        var wp = ImGui.GetWindowPos();
        var ws = ImGui.GetWindowSize();
        if (!(float.IsFinite(localRect.x) && float.IsFinite(localRect.y) && float.IsFinite(localRect.width) && float.IsFinite(localRect.height))) return;
        float x0 = Math.Max(0f, localRect.xMin), x1 = Math.Min(ws.X, localRect.xMax);
        float y0 = Math.Max(bar, localRect.yMin), y1 = Math.Min(ws.Y, localRect.yMax);
        if (x1 - x0 < 1f || y1 - y0 < 1f) return;
        var cursor = ImGui.GetCursorScreenPos();
        ImGui.SetCursorScreenPos(new Num.Vector2(wp.X + x0, wp.Y + y0));
        fixed (byte* id = DragId) ImGuiNative.igInvisibleButton(id, new Num.Vector2(x1 - x0, y1 - y0), ImGuiButtonFlags.None);
        if (ImGui.IsItemActive() && ImGui.IsMouseDragging(ImGuiMouseButton.Left, 0f))
        {
            var d = ImGui.GetIO().MouseDelta;
            ImGui.SetWindowPos(new Num.Vector2(wp.X + d.X, wp.Y + d.Y));
        }
        ImGui.SetCursorScreenPos(cursor);
    }

    static readonly byte[] DragId = Encoding.ASCII.GetBytes("##skyvar-drag\0");

    // ----- layout -----

    bool InWindow => frameOpen && contextCount > 0 && contextCount <= MaxWindowDepth;
    bool InScrollView
    {
        get
        {
            int b = contexts[contextCount - 1].stackBase;
            for (int i = stackCount - 1; i >= b; i--) if (stack[i].kind == Open.Scroll) return true;
            return false;
        }
    }

    /// <summary>Inside a horizontal group every item after the first goes on the same line.</summary>
    void BeforeItem()
    {
        if (stackCount <= contexts[contextCount - 1].stackBase) return;
        ref var top = ref stack[stackCount - 1];
        if (top.kind != Open.Horizontal) return;
        if (top.rowStarted) ImGui.SameLine();
        top.rowStarted = true;
    }

    bool TopIsHorizontal => stackCount > contexts[contextCount - 1].stackBase && stack[stackCount - 1].kind == Open.Horizontal;

    void Push(Open kind)
    {
        if (stackCount == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[stackCount++] = new Entry { kind = kind };
    }

    void PopEntry()
    {
        var e = stack[--stackCount];
        if (e.kind == Open.Scroll) ImGui.EndChild();
        else ImGui.EndGroup();
    }

    public void BeginVertical()
    {
        if (!InWindow) return;
        BeforeItem();
        ImGui.BeginGroup();
        Push(Open.Vertical);
    }

    public void BeginHorizontal()
    {
        if (!InWindow) return;
        BeforeItem();
        ImGui.BeginGroup();
        Push(Open.Horizontal);
    }

    public void EndVertical() => EndGroup("EndVertical");
    public void EndHorizontal() => EndGroup("EndHorizontal");

    void EndGroup(string call)
    {
        if (!InWindow) return;
        if (stackCount <= contexts[contextCount - 1].stackBase || stack[stackCount - 1].kind == Open.Scroll)
        {
            Warn(call, $"Debug window: {call} without a matching group was ignored.");
            return;
        }
        PopEntry();
    }

    public void Label(string text)
    {
        if (!InWindow) return;
        BeforeItem();
        int n = Encode(text);
        fixed (byte* p = utf8) ImGuiNative.igTextUnformatted(p, p + n);
    }

    public bool Button(string text, float width)
    {
        if (!InWindow) return false;
        BeforeItem();
        EncodeLabel(text);
        var size = new Num.Vector2(width > 0f && float.IsFinite(width) ? width : 0f, 0f);
        fixed (byte* p = utf8) return ImGuiNative.igButton(p, size) != 0;
    }

    public bool Toggle(bool value, string text)
    {
        if (!InWindow) return value;
        BeforeItem();
        EncodeLabel(text);
        byte v = value ? (byte)1 : (byte)0;
        fixed (byte* p = utf8) ImGuiNative.igCheckbox(p, &v);
        return v != 0;
    }

    public void Space(float pixels)
    {
        if (!InWindow || !(pixels > 0f) || !float.IsFinite(pixels)) return;
        bool across = TopIsHorizontal;
        BeforeItem();
        // The item spacing around the gap is already there; the gap adds the requested pixels beyond it.
        var spacing = ImGui.GetStyle().ItemSpacing;
        if (across) ImGui.Dummy(new Num.Vector2(Math.Max(1f, pixels - spacing.X), 1f));
        else ImGui.Dummy(new Num.Vector2(1f, Math.Max(1f, pixels - spacing.Y)));
    }

    public E.Vector2 BeginScrollView(E.Vector2 scrollPosition, float height)
    {
        if (!InWindow) return scrollPosition;
        ref var ctx = ref contexts[contextCount - 1];
        var st = ctx.state;
        int index = ctx.scrollCount++;
        if (st.scroll.Length <= index)
        {
            Array.Resize(ref st.scroll, index + 2);
            Array.Resize(ref st.scrollSeen, index + 2);
        }
        BeforeItem();
        float h = float.IsFinite(height) ? Math.Clamp(height, 1f, 16384f) : 120f;
        ImGuiNative.igBeginChild_ID(0x5C7A0000u + (uint)index, new Num.Vector2(0f, h), 1, ImGuiWindowFlags.None);
        Push(Open.Scroll);
        var passed = new Num.Vector2(float.IsFinite(scrollPosition.x) ? scrollPosition.x : 0f, float.IsFinite(scrollPosition.y) ? scrollPosition.y : 0f);
        Num.Vector2 result;
        if (st.scrollSeen[index] && passed != st.scroll[index])
        {
            // The game moved it: ImGui takes the new place from the next frame on, and this frame reports it.
            ImGui.SetScrollX(Math.Max(0f, passed.X));
            ImGui.SetScrollY(Math.Max(0f, passed.Y));
            result = passed;
        }
        else result = new Num.Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
        st.scroll[index] = result;
        st.scrollSeen[index] = true;
        return new E.Vector2(result.X, result.Y);
    }

    public void EndScrollView()
    {
        if (!InWindow) return;
        if (stackCount <= contexts[contextCount - 1].stackBase || stack[stackCount - 1].kind != Open.Scroll)
        {
            Warn("EndScrollView", "Debug window: EndScrollView without a matching scroll view was ignored.");
            return;
        }
        PopEntry();
    }

    // ----- strings -----

    int Encode(string text)
    {
        text ??= string.Empty;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 8;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, utf8, 0);
        utf8[n] = 0;
        return n;
    }

    /// <summary>A widget label is also its id in ImGui; an empty one gets a hidden id so it is still a widget.</summary>
    void EncodeLabel(string text)
    {
        int n = Encode(text);
        if (n > 0) return;
        utf8[0] = (byte)'#'; utf8[1] = (byte)'#'; utf8[2] = (byte)'_'; utf8[3] = 0;
    }

    void Warn(string key, string message)
    {
        try { WarnOnce?.Invoke("debuggui." + key, message); }
        catch { }
    }


    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ImGui.SetCurrentContext(context);
        ImGui.DestroyContext(context);
        if (rangesBuilder.NativePtr != null) rangesBuilder.Destroy();
        Marshal.FreeHGlobal(fontMemory);
    }
}
