namespace Skyvar.Desktop;

/// <summary>
/// What the debug window's font atlas must hold beyond ASCII and the common Chinese set: every character the
/// developer test panel shows, plus the registered resource names (its spawn buttons show template names).
/// </summary>
public static class DebugWindowTexts
{
    /// <summary>The panel's texts and the given names, joined; the atlas builder keeps each character once.</summary>
    public static string GlyphText(IEnumerable<string> names)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in GameplayTestPanel.PanelTexts) sb.Append(s);
        if (names != null) foreach (var n in names) sb.Append(n);
        return sb.ToString();
    }
}
