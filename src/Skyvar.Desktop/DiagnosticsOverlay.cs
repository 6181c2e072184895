using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>The --diagnostics overlay: frame time and a Chinese test line, added to the frame as ordinary draw items.</summary>
public sealed class DiagnosticsOverlay
{
    const string TestLine = "中文测试：开始游戏 · 设置 · 退出游戏 · 积分 · 第一关 Orvane总部 · 确定要放弃本局吗？当前进度不会保存。";

    string text = "帧时间 …\n" + TestLine;
    double sum, since;
    long bytes;
    int frames;

    /// <summary>Averages over half a second, so the text (and its allocation) changes twice a second at most.</summary>
    /// <param name="allocatedBytes">What this thread allocated over the last frame (the overlay's own text included).</param>
    public void Sample(double frameSeconds, long allocatedBytes)
    {
        sum += frameSeconds;
        bytes += allocatedBytes;
        since += frameSeconds;
        frames++;
        if (since < 0.5) return;
        double ms = sum / frames * 1000.0;
        text = $"帧时间 {ms:0.00} ms（{1000.0 / Math.Max(ms, 0.001):0} 帧/秒） 分配 {bytes / (double)frames:0} 字节/帧\n{TestLine}";
        sum = since = 0;
        bytes = 0;
        frames = 0;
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
