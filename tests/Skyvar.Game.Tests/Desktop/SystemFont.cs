using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

/// <summary>The machine's font with Chinese glyphs, found as the game finds it; null on a machine without one.</summary>
static class SystemFont
{
    public static readonly FontLocator.Found Chinese = Find();

    static FontLocator.Found Find()
    {
        var found = FontLocator.Locate(FontLocator.Search.FromEnvironment(), new List<string>());
        return found is { HasChinese: true } ? found : null;
    }
}

/// <summary>A test of the machine's Chinese font: skipped where there is none (CI installs one).</summary>
public sealed class ChineseFontFactAttribute : FactAttribute
{
    public ChineseFontFactAttribute()
    {
        if (SystemFont.Chinese == null) Skip = "this machine has no font with Chinese glyphs";
    }
}
