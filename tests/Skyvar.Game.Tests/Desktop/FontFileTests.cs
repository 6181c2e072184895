using Skyvar.Desktop;
using StbTrueTypeSharp;

namespace Skyvar.Game.Tests.Desktop;

/// <summary>
/// Font files as a damaged disk, a cut-short download or a hostile user would leave them. Before the checks, the
/// TrueType reader followed their offsets and ended the test process (an access violation cannot be caught).
/// </summary>
public sealed class FontFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("skyvar-fonts-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static byte[] Garbage(int length, bool fontHeader)
    {
        var rng = new System.Random(7);
        var b = new byte[length];
        rng.NextBytes(b);
        if (fontHeader)
        {
            // A plausible header and directory whose tables point anywhere.
            b[0] = 0; b[1] = 1; b[2] = 0; b[3] = 0; b[4] = 0; b[5] = 7;
            string tags = "cmapglyfheadhheahmtxlocamaxp";
            for (int i = 0; i < 7; i++)
                for (int k = 0; k < 4; k++) b[12 + 16 * i + k] = (byte)tags[4 * i + k];
        }
        return b;
    }

    static byte[] Cut(byte[] b, int length) => b[..length];

    static readonly byte[] font = TestFonts.Chinese;
    static readonly byte[] collection = TestFonts.Collection(TestFonts.Chinese, TestFonts.Latin);

    // The cases go to the test runner by name: it would copy every byte of a font into each case.
    public static readonly IReadOnlyDictionary<string, byte[]> Damaged = new Dictionary<string, byte[]>
    {
        { "garbage", Garbage(5000, false) },
        { "garbage behind a font header", Garbage(5000, true) },
        { "empty", Array.Empty<byte>() },
        { "one byte", new byte[] { 0 } },
        { "cut inside the header", Cut(font, 10) },
        { "cut inside the directory", Cut(font, 40) },
        { "cut after the directory", Cut(font, 200) },
        { "cut in the middle", Cut(font, font.Length / 2) },
        { "cut by one byte", Cut(font, font.Length - 1) },
        { "collection cut inside its header", Cut(collection, 14) },
        { "collection cut inside its first face", Cut(collection, 60) },
        { "collection cut short", Cut(collection, collection.Length / 2) },
        { "collection of no fonts", new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "collection whose face lies outside", new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0 } },
        { "table offset far outside", TestFonts.WithTableRecord(font, "glyf", offset: 0x7FFFFFF0) },
        { "table offset and length wrap around", TestFonts.WithTableRecord(font, "cmap", offset: 0xFFFFFFF0, length: 0x20) },
        { "table longer than the file", TestFonts.WithTableRecord(font, "loca", length: 0x10000000) },
        { "glyph locations beyond the glyphs", TestFonts.WithTableRecord(font, "glyf", length: 40) },
        { "more glyphs than locations", TestFonts.WithTableValue(font, "maxp", 4, 0xFFFF) },
        { "unknown location format", TestFonts.WithTableValue(font, "head", 50, 7) },
        { "more widths than the width table holds", TestFonts.WithTableValue(font, "hhea", 34, 0xFFFF) },
        { "equal ascent and descent", TestFonts.WithTableValue(TestFonts.WithTableValue(font, "hhea", 4, 0), "hhea", 6, 0) },
        { "character map pointing outside itself", TestFonts.WithTableValue(font, "cmap", 8, 0x7FFF) },
        { "character map with too many segments", TestFonts.WithTableValue(font, "cmap", 18, 0xFFFE) },
        { "character map search past its segments", TestFonts.WithTableValue(font, "cmap", 24, 0xFFFE) },
        { "no character map", TestFonts.WithTableRecord(font, "cmap", offset: 0, length: 0) },
    };

    public static TheoryData<string> DamagedNames => new(Damaged.Keys);

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void A_damaged_font_is_refused_with_its_reason_before_any_reader_sees_it(string name)
    {
        Assert.Null(FontCheck.ReadFace(Damaged[name], out string problem));
        Assert.False(string.IsNullOrWhiteSpace(problem), name);
    }

    static readonly Dictionary<string, byte[]> sound = new()
    {
        { "a font", TestFonts.Chinese },
        { "a font without Chinese", TestFonts.Latin },
        { "a collection", collection },
        { "a collection whose first face has no Chinese", TestFonts.Collection(TestFonts.Latin, TestFonts.Chinese) },
    };

    [Theory]
    [InlineData("a font", true)]
    [InlineData("a font without Chinese", false)]
    [InlineData("a collection", true)]
    [InlineData("a collection whose first face has no Chinese", false)]
    public void A_sound_font_passes_and_its_first_face_reads_as_before(string name, bool chinese)
    {
        byte[] face = FontCheck.ReadFace(sound[name], out string problem);
        Assert.True(face != null, $"{name}: {problem}");
        Assert.Null(FontCheck.CheckFace(face));
        var info = StbTrueType.CreateFont(face, 0);
        Assert.NotNull(info);
        Assert.NotEqual(0, StbTrueType.stbtt_FindGlyphIndex(info, 'A'));
        Assert.Equal(chinese, StbTrueType.stbtt_FindGlyphIndex(info, '中') != 0);
    }

    string Write(string name, byte[] data)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    FontLocator.Search Only(string named, params string[] files) => new() { NamedFile = named, FontConfig = null, Files = files };

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void A_damaged_font_named_by_the_setting_gives_one_warning_and_the_next_font_is_used(string name)
    {
        string bad = Write("bad.ttf", Damaged[name]), good = Write("good.ttf", TestFonts.Chinese);
        var warnings = new List<string>();
        var found = FontLocator.Locate(Only(bad, good), warnings);
        Assert.Equal(good, found?.Path);
        Assert.True(found.HasChinese);
        string w = Assert.Single(warnings);
        Assert.StartsWith($"Text: SKYVAR_FONT names {bad}, which cannot be used (", w);
        Assert.EndsWith($"; {good} is used instead.", w);
        Assert.True(w.Length > $"Text: SKYVAR_FONT names {bad}, which cannot be used (); {good} is used instead.".Length, name);
    }

    [Fact]
    public void A_damaged_system_font_is_skipped_with_one_warning_even_when_listed_twice()
    {
        string bad = Write("cut.ttc", Cut(collection, collection.Length / 2)), good = Write("good.ttf", TestFonts.Chinese);
        var warnings = new List<string>();
        var found = FontLocator.Locate(Only(null, bad, Path.Combine(dir, ".", "cut.ttc"), good), warnings);
        Assert.Equal(good, found?.Path);
        string w = Assert.Single(warnings);
        Assert.StartsWith($"Text: the font {bad} cannot be used (", w);
        Assert.EndsWith("; it is skipped.", w);
    }

    public static TheoryData<string, string, string, string> UnusableSetting => new()
    {
        // what SKYVAR_FONT names, the other files, the font used, the warning
        { "missing.ttf", "good.ttf", "good.ttf", "Text: SKYVAR_FONT names {missing.ttf}, which does not exist; {good.ttf} is used instead." },
        { "folder", "good.ttf", "good.ttf", "Text: SKYVAR_FONT names {folder}, which is a folder, not a font file; {good.ttf} is used instead." },
        { "latin.ttf", "good.ttf", "good.ttf", "Text: SKYVAR_FONT names {latin.ttf}, which has no Chinese glyphs; {good.ttf} is used instead." },
        { "latin.ttf", "", "latin.ttf", "Text: SKYVAR_FONT names {latin.ttf}, which has no Chinese glyphs; no other font has them, so it is used and Chinese text will be missing." },
        { "missing.ttf", "", null, "Text: no font with Chinese glyphs was found, so text is not drawn. Set SKYVAR_FONT to a .ttf or .ttc file (SKYVAR_FONT names {missing.ttf}, which does not exist)." },
        { "folder", "latin.ttf", "latin.ttf", "Text: SKYVAR_FONT names {folder}, which is a folder, not a font file; {latin.ttf} is used instead.|Text: no font with Chinese glyphs was found; {latin.ttf} is used and Chinese text will be missing. Set SKYVAR_FONT to a .ttf or .ttc file with Chinese glyphs." },
        { "good.ttf", "latin.ttf", "good.ttf", "" },
    };

    [Theory]
    [MemberData(nameof(UnusableSetting))]
    public void An_unusable_setting_says_why_and_which_font_is_used_instead(string named, string others, string used, string expected)
    {
        Write("good.ttf", TestFonts.Chinese);
        Write("latin.ttf", TestFonts.Latin);
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        string P(string n) => Path.Combine(dir, n);
        string Fill(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"\{([^}]+)\}", m => P(m.Groups[1].Value));

        var warnings = new List<string>();
        var found = FontLocator.Locate(Only(P(named), others.Length == 0 ? Array.Empty<string>() : others.Split(',').Select(P).ToArray()), warnings);
        Assert.Equal(used == null ? null : P(used), found?.Path);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : Fill(expected).Split('|'), warnings);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    string FakeFontConfig(string script)
    {
        string path = Write("fc-match", System.Text.Encoding.ASCII.GetBytes($"#!/bin/sh\n{script}\n"));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_fontconfig_that_hangs_is_stopped_after_its_timeout()
    {
        if (OperatingSystem.IsWindows()) return;
        string good = Write("good.ttf", TestFonts.Chinese);
        // Answers only after 30 s, through a child process that holds the output pipe.
        string script = FakeFontConfig($"sleep 30\necho {good}");

        Assert.Null(FontLocator.AskFontConfig(script, 300, out string problem, out bool timedOut));
        Assert.True(timedOut);
        Assert.Equal($"fontconfig ({script}) did not answer within 0.3 s and was stopped", problem);

        var warnings = new List<string>();
        var found = FontLocator.Locate(new FontLocator.Search { FontConfig = script, FontConfigTimeoutMs = 300, Files = new[] { good } }, warnings);
        Assert.Equal(good, found?.Path);
        Assert.Equal(new[] { $"Text: {problem}; the usual font files are tried." }, warnings);
    }

    [Fact]
    public void Fontconfig_answers_with_a_font_file_and_a_missing_program_is_only_a_note()
    {
        if (OperatingSystem.IsWindows()) return;
        string good = Write("good.ttf", TestFonts.Chinese);
        string script = FakeFontConfig($"echo error text >&2\nprintf '%s' {good}");
        Assert.Equal(good, FontLocator.AskFontConfig(script, 5000, out string problem, out _));
        Assert.Null(problem);

        Assert.Null(FontLocator.AskFontConfig(Path.Combine(dir, "no-such-program"), 5000, out problem, out bool timedOut));
        Assert.False(timedOut);
        Assert.StartsWith("fontconfig could not be asked", problem);
    }
}
