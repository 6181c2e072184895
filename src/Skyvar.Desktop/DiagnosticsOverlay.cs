using System.Text;
using E = Skyvar.Engine;
using EI = Skyvar.Engine.Input;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// The --diagnostics overlay, added to the frame as ordinary draw items: the frame time and the longest frame of each
/// half second, the bytes allocated per frame, the collections made between frames, the input held and a Chinese
/// test line; and a summary line for the console when the game ends.
/// </summary>
public sealed class DiagnosticsOverlay
{
    const string TestLine = "中文测试：开始游戏 · 设置 · 退出游戏 · 积分 · 第一关 Orvane总部 · 确定要放弃本局吗？当前进度不会保存。";

    string text = "帧时间 …\n" + TestLine;
    static readonly EI.KeyCode[] allKeys = Enum.GetValues<EI.KeyCode>();
    readonly StringBuilder sb = new();
    double sum, since, windowLongest, longestFrame, runSeconds;
    readonly IdleCollections idle;
    long bytes;
    int frames, bytesFrames;
    bool refreshed;

    /// <param name="idle">The collections made between frames, shown and summed up when there are any; null leaves them out.</param>
    public DiagnosticsOverlay(IdleCollections idle = null) => this.idle = idle;

    /// <summary>Averages over half a second, so the text (and its allocation) changes twice a second at most.</summary>
    /// <param name="allocatedBytes">
    /// What this thread allocated over the last frame. A frame that follows a refresh of this text is left
    /// out, because it carries the overlay's own formatting and layout.
    /// </param>
    public void Sample(double frameSeconds, long allocatedBytes)
    {
        // The first second is the start-up's; from then on the longest frame is what a player would feel.
        if (runSeconds > 1.0) longestFrame = Math.Max(longestFrame, frameSeconds);
        runSeconds += frameSeconds;
        windowLongest = Math.Max(windowLongest, frameSeconds);
        sum += frameSeconds;
        if (!refreshed) { bytes += allocatedBytes; bytesFrames++; }
        refreshed = false;
        since += frameSeconds;
        frames++;
        if (since < 0.5) return;
        double ms = sum / frames * 1000.0;
        sb.Clear();
        sb.Append($"帧时间 {ms:0.00} ms（{1000.0 / Math.Max(ms, 0.001):0} 帧/秒，最长 {windowLongest * 1000.0:0.00} ms） 分配 {bytes / (double)Math.Max(1, bytesFrames):0} 字节/帧  ");
        if (idle != null && idle.Count > 0)
            sb.Append($"空闲回收 {idle.Count} 次，最长 {idle.LongestMilliseconds:0.00} ms  ");
        var m = EI.Input.mousePosition;
        sb.Append($"鼠标 ({m.x:0}, {m.y:0})");
        for (int b = 0; b < 3; b++) if (EI.Input.GetMouseButton(b)) sb.Append(" 键").Append(b);
        foreach (var k in allKeys) if (k != EI.KeyCode.None && EI.Input.GetKey(k)) sb.Append(' ').Append(k);
        for (int t = 0; t < EI.Input.touchCount; t++) sb.Append($" 触摸{EI.Input.GetTouch(t).fingerId}");
        sb.Append('\n').Append(TestLine);
        text = sb.ToString();
        sum = since = windowLongest = 0;
        bytes = 0;
        frames = bytesFrames = 0;
        refreshed = true;
    }

    /// <summary>One line for the console when the game ends: the longest frame after the first second and the idle collections.</summary>
    public string Summary()
    {
        string collections = idle == null || idle.Count == 0
            ? "no idle collections"
            : $"{idle.Count} idle collections, the longest {idle.LongestMilliseconds:0.00} ms, the least wait left after one {idle.LeastLeftMilliseconds:0.00} ms";
        return $"diagnostics: longest frame after the first second {longestFrame * 1000.0:0.00} ms; {collections}";
    }

    public void AppendTo(ER.DrawList list)
    {
        float w = list.screenWidth, h = list.screenHeight;
        float boxH = Math.Max(90f, h * 0.16f);
        var shade = new E.Color32(0, 0, 0, 150);
        list.AddQuad(ER.DrawSpace.Screen, null,
            new ER.DrawVertex(0, h - boxH, 0, 0, shade), new ER.DrawVertex(w, h - boxH, 1, 0, shade),
            new ER.DrawVertex(w, h, 1, 1, shade), new ER.DrawVertex(0, h, 0, 1, shade), 99, 0, null);
        ref var it = ref list.AddItem();
        it = default;
        it.kind = ER.DrawItemKind.Text;
        it.space = ER.DrawSpace.Screen;
        it.text = text;
        it.fontSize = Math.Max(14f, h * 0.03f);
        it.rect = new E.Rect(16f, h - boxH + 8f, w - 32f, boxH - 16f);
        it.alignment = ER.TextAnchor.UpperLeft;
        it.color = new E.Color(1f, 1f, 1f, 1f);
        it.wrap = true;
        it.lineSpacing = 1.1f;
    }
}
