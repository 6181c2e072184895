namespace Skyvar.Desktop;

/// <summary>
/// What the debug window's font atlas must hold beyond ASCII and the common Chinese set: every character the
/// developer test panel shows, plus the registered resource names (its spawn buttons show template names).
/// </summary>
public static class DebugWindowTexts
{
    public static readonly string[] Panel =
    {
        "测试面板",
        "玩家", "玩家无敌",
        "道具立即使用", "立即使用：奶瓶", "立即使用：V1 化合物", "立即使用：5号化合物",
        "生成器", "关闭生成器刷新",
        "Boss 战", "直接进入 Boss：Orvane大厦", "直接进入 Boss：Krovak",
        "实体刷新", "刷新列表", "生成：",
    };

    /// <summary>The panel's texts and the given names, joined; the atlas builder keeps each character once.</summary>
    public static string GlyphText(IEnumerable<string> names)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Panel) sb.Append(s);
        if (names != null) foreach (var n in names) sb.Append(n);
        return sb.ToString();
    }
}
