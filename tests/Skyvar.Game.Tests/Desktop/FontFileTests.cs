/*
 * Holds FontCheck and FontLocator to font files built in memory, sound and broken.
 * FontCheck.ReadFace must return a font's first face, or null with a reason; FontLocator must turn
 * such a refusal into a warning and go on to the next candidate. The dictionaries Damaged and
 * sound hold the files under the names by which the theories ask for them, and faces that pass are
 * read back through StbTrueType to show that they still work. Locator tests write their files to a
 * temporary folder, and the fontconfig tests put a shell script in place of the real program.
 */
using Skyvar.Desktop;
using StbTrueTypeSharp;

namespace Skyvar.Game.Tests.Desktop;

/// <summary>
/// Font files as a damaged disk, a cut-short download or a hostile user would leave them. Before the checks, the
/// TrueType reader followed their offsets and ended the test process (an access violation cannot be caught).
/// </summary>
public sealed class FontFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has a folder of its own and
    /// names such as "good.ttf" cannot collide between cases running in parallel.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("skyvar-fonts-").FullName;

    /// <summary>
    /// Deletes recursively, because the folder holds the written fonts and, in one theory, a
    /// subfolder; a plain delete would throw on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// With fontHeader set, length must be at least 112, since the last tag byte goes to index 12 +
    /// 16 × 6 + 3 = 111.
    /// </summary>
    static byte[] Garbage(int length, bool fontHeader)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new System.Random(7);
        var b = new byte[length];
        rng.NextBytes(b);
        if (fontHeader)
        {
            // A plausible header and directory whose tables point anywhere.
            b[0] = 0; b[1] = 1; b[2] = 0; b[3] = 0; b[4] = 0; b[5] = 7;
            // Seven tags of four letters, matching the table count 7 in bytes 4 and 5. The
            // directory starts at byte 12 with 16 bytes per record, so the third tag, "head",
            // lands at byte 44. The other 12 bytes of a record, its checksum, offset and length,
            // stay random.
            string tags = "cmapglyfheadhheahmtxlocamaxp";
            for (int i = 0; i < 7; i++)
                for (int k = 0; k < 4; k++) b[12 + 16 * i + k] = (byte)tags[4 * i + k];
        }
        return b;
    }

    /// <summary>
    /// A range on an array copies, so the shared fonts are not changed. The length may not exceed
    /// the array's, or the range throws.
    /// </summary>
    static byte[] Cut(byte[] b, int length) => b[..length];

    /// <summary>
    /// Static fields are initialised in the order they are written. These three must stay above
    /// kerned, Damaged and sound, whose initialisers use them; moved below, they would still be
    /// null there.
    /// </summary>
    static readonly byte[] font = TestFonts.Chinese;
    static readonly byte[] latin = TestFonts.Latin;
    static readonly byte[] collection = TestFonts.Collection(TestFonts.Chinese, TestFonts.Latin);

    // The test fonts' glyphs for 'A' to 'E', each a box.
    const int A = 34, B = 35, C = 36, D = 37, E = 38;

    /// <summary>A composite glyph at <paramref name="first"/> made of the next, and so on, <paramref name="depth"/> deep, down to a box.</summary>
    static (int, byte[])[] Nested(int first, int depth) => Enumerable.Range(first, depth).Select(g => (g, TestFonts.Composite(g + 1))).ToArray();

    /// <summary>
    /// Replaces the glyph of 'A' with an outline put together from its parts, so that they can
    /// contradict each other. For example, ends of { 3000 } promise 3001 points while rest holds
    /// the data of four, and contours can claim a count that differs from the number of ends.
    /// </summary>
    static byte[] Outline(int[] ends, int instructions, byte[] rest, int? contours = null) =>
        TestFonts.WithGlyphs(font, (A, TestFonts.Simple(ends, instructions, rest, contours)));

    // Four points on the curve, one contour: flags, then x and y as 16-bit deltas.
    static readonly byte[] square = { 1, 1, 1, 1, 0, 100, 0, 100, 0, 0, 0xFF, 0x38, 0, 0, 0, 0, 0, 100, 0xFF, 0x9C };

    /// <summary>
    /// First glyph, second glyph and the change in advance between them, in font units; a negative
    /// value draws the two together. Both kerned fonts are built from this list, and the kerning
    /// test reads the same numbers back, so a new pair is tested in both forms.
    /// </summary>
    static readonly (int, int, int)[] pairs = { (A, B, -100), (A, C, -50), (D, B, -80), (D, E, -7) };
    /// <summary>
    /// The same pairs are stored in the two forms that GPOS pair positioning knows: here as glyph
    /// pairs, and below, with true, as classes of glyphs. They reach different structures, so the
    /// damaged cases need both.
    /// </summary>
    static readonly byte[] kerned = TestFonts.WithTable(latin, "GPOS", TestFonts.Positioning(false, pairs));
    static readonly byte[] kernedByClass = TestFonts.WithTable(latin, "GPOS", TestFonts.Positioning(true, pairs));

    /// <summary>A kerned font with one value of its GPOS table replaced, found from the pair subtable's own offset at <paramref name="offsetAt"/>.</summary>
    static byte[] Kerning(byte[] kernedFont, int offsetAt, int field, int value) =>
        TestFonts.WithTableValue(kernedFont, "GPOS", TestFonts.PairsAt + TestFonts.TableValue(kernedFont, "GPOS", TestFonts.PairsAt + offsetAt) + field, value);

    /// <summary>
    /// Overwrites two bytes of the CFF table, counted from its start; the tag has four characters,
    /// so its trailing space counts. In "CFF without charstrings" the value keeps the low byte of
    /// the charstrings offset and turns the operator after it into 15, which is charset in the CFF
    /// format, so the dictionary no longer says where the charstrings are.
    /// </summary>
    static byte[] Cff(int at, int value) => TestFonts.WithTableValue(TestFonts.LatinCff, "CFF ", at, value);
    /// <summary>
    /// The CID-keyed font is needed for the cases about font dictionaries and the map from glyphs
    /// to them, which a plain CFF font does not have.
    /// </summary>
    static byte[] Cid(int at, int value) => TestFonts.WithTableValue(TestFonts.LatinCid, "CFF ", at, value);
    static readonly TestFonts.CffParts cff = TestFonts.LatinCffParts, cid = TestFonts.LatinCidParts;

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

        // Composite glyphs, which the reader follows component by component, recursively
        { "composite glyph made of itself", TestFonts.WithGlyphs(font, (A, TestFonts.Composite(A))) },
        { "composite glyphs made of each other", TestFonts.WithGlyphs(font, (A, TestFonts.Composite(B)), (B, TestFonts.Composite(C, A))) },
        { "composite glyphs nested nine deep", TestFonts.WithGlyphs(font, Nested(A, 9)) },
        { "composite glyph of a glyph that does not exist", TestFonts.WithGlyphs(font, (A, TestFonts.Composite(0xFFF0))) },
        { "composite glyph cut inside its components", TestFonts.WithGlyphs(font, (A, Cut(TestFonts.Composite(B, C), 16))) },
        { "composite glyphs multiplying to too many points", TestFonts.WithGlyphs(font, (A, TestFonts.Composite(Enumerable.Repeat(B, 300).ToArray())), (B, TestFonts.Composite(Enumerable.Repeat(C, 300).ToArray()))) },
        // Simple glyphs, which it reads point by point from the glyph's start
        { "glyph shorter than its header", TestFonts.WithGlyphs(font, (A, new byte[6])) },
        { "glyph locations out of order", TestFonts.WithTableValue(font, "loca", 4 * B + 2, 0) },
        { "outline with more contours than its glyph holds", Outline(new[] { 3 }, 0, square, contours: 0x7FFF) },
        { "outline with more points than its glyph holds", Outline(new[] { 3000 }, 0, square) },
        { "outline with instructions past its end", Outline(new[] { 3 }, 0xFFF0, square) },
        { "outline whose flag repeat lies past its end", Outline(new[] { 3 }, 0, new byte[] { 1, 1, 1, 9 }) },
        { "outline whose coordinates run past its end", Outline(new[] { 3 }, 0, square[..12]) },
        { "outline whose contours end in reverse order", Outline(new[] { 3, 1 }, 0, square) },
        { "outline ending in a lone off-curve point", Outline(new[] { 3, 4 }, 0, new byte[] { 1, 1, 1, 1, 0 }.Concat(new byte[20]).ToArray()) },
        // Glyphs the character map gives, whose widths and locations the reader then looks up
        { "fewer glyphs than the character map names", TestFonts.WithTableValue(font, "maxp", 4, 100) },
        // The map's first segment's delta: the map starts at 12, its five segments' deltas at 16 + 4 × 5 in it.
        { "segment map whose delta names glyphs that do not exist", TestFonts.WithTableValue(font, "cmap", 12 + 16 + 4 * 5, 0x7000) },
        { "segment map whose glyph array names a glyph that does not exist", TestFonts.WithTable(latin, "cmap", TestFonts.CharacterMap(4, ('A', A), ('B', 0x7000))) },
        { "byte map naming a glyph that does not exist", TestFonts.WithTable(latin, "cmap", TestFonts.CharacterMap(0, ('A', 200))) },
        { "trimmed map naming a glyph that does not exist", TestFonts.WithTable(latin, "cmap", TestFonts.CharacterMap(6, ('A', A), ('B', 0x7000))) },
        { "group map running past the last glyph", TestFonts.WithTable(font, "cmap", TestFonts.CharacterMap(12, Enumerable.Range(0, 26).Select(i => ('a' + i, 21380 + i)).ToArray())) },
        { "one-glyph group map naming a glyph that does not exist", TestFonts.WithTable(latin, "cmap", TestFonts.CharacterMap(13, ('A', 0x7000))) },
        // Kerning positions (GPOS), which the reader searches for every pair of glyphs
        { "kerning positions cut short", TestFonts.WithTable(latin, "GPOS", new byte[] { 0, 1, 0, 0, 0, 0 }) },
        { "kerning lookup list outside its table", TestFonts.WithTableValue(kerned, "GPOS", 8, 0xFFF0) },
        { "kerning lookups past their table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.LookupListAt, 0x7FFF) },
        { "kerning lookup outside its table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.LookupListAt + 2, 0xFFF0) },
        { "kerning subtables past their table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.LookupAt + 4, 0x7FFF) },
        { "kerning subtable outside its table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.LookupAt + 6, 0xFFF0) },
        { "kerning coverage outside its table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.PairsAt + 2, 0xFFF0) },
        { "kerning coverage of too many glyphs", Kerning(kerned, 2, 2, 0x7FFF) },
        { "kerning coverage of too many ranges", Kerning(kernedByClass, 2, 2, 0x7FFF) },
        { "kerning pair set outside its table", TestFonts.WithTableValue(kerned, "GPOS", TestFonts.PairsAt + 10, 0xFFF0) },
        { "kerning pair set of too many pairs", Kerning(kerned, 10, 0, 0x7FFF) },
        { "kerning class list outside its table", TestFonts.WithTableValue(kernedByClass, "GPOS", TestFonts.PairsAt + 8, 0xFFF0) },
        { "kerning class list of too many glyphs", Kerning(kernedByClass, 8, 4, 0x7FFF) },
        { "kerning class ranges past their table", Kerning(kernedByClass, 10, 2, 0x7FFF) },
        { "kerning class values past their table", TestFonts.WithTableValue(kernedByClass, "GPOS", TestFonts.PairsAt + 12, 0x7FFF) },
        // CFF outlines: the INDEX structures and dictionaries the reader walks from the table's start
        { "CFF names past their table", Cff(4, 0x7FFF) },
        { "CFF top dictionaries past their table", Cff(cff.TopDict - 5, 0x7FFF) },
        { "CFF strings with a damaged index", Cff(cff.Strings, 0x7FFF) },
        { "CFF global subroutines with a damaged index", Cff(cff.GlobalSubrs, 0x7FFF) },
        { "CFF charstrings outside their table", Cff(cff.TopDict + 1, 0x7FFF) },
        { "CFF charstrings past their table", Cff(cff.CharStrings, 0x7FFF) },
        { "CFF charstring data past its table", Cff(cff.CharStrings + 3 + 2 * 96, 0xFFFF) },   // the last of 97 two-byte offsets
        { "CFF without charstrings", Cff(cff.TopDict + 4, (cff.CharStrings & 0xFF) << 8 | 15) },
        { "CFF private dictionary outside its table", Cff(cff.TopDict + 12, 0x7FFF) },
        { "CFF private dictionary longer than its table", Cff(cff.TopDict + 7, 0x7FFF) },
        { "CFF local subroutines outside their table", Cff(cff.Private + 1, 0x7FFF) },
        { "CFF local subroutines past their table", Cff(cff.Subrs, 0x7FFF) },
        { "CFF font dictionaries outside their table", Cid(cid.TopDict + 7, 0x7FFF) },
        { "CFF dictionary map outside its table", Cid(cid.TopDict + 14, 0x7FFF) },
        { "CFF dictionary ranges past their table", Cid(cid.FdSelect + 1, 0x7FFF) },
        { "CFF dictionary list past its table", Cid(cid.FdSelect, 0) },
        { "CFF font dictionary's private dictionary outside its table", Cid(cid.FontDicts + 5 + 6, 0x7FFF) },
    };

    /// <summary>
    /// Two theories draw on these names, so an entry added to Damaged is tested both directly
    /// against FontCheck and through FontLocator.
    /// </summary>
    public static TheoryData<string> DamagedNames => new(Damaged.Keys);

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void A_damaged_font_is_refused_with_its_reason_before_any_reader_sees_it(string name)
    {
        // A null face alone is not enough: the reason must also hold some text, because
        // FontLocator puts it in the warning the player reads.
        Assert.Null(FontCheck.ReadFace(Damaged[name], out string problem));
        Assert.False(string.IsNullOrWhiteSpace(problem), name);
    }

    /// <summary>Each code point of the Chinese test font with its glyph, as its own map gives them.</summary>
    static (int, int)[] ChineseGlyphs()
    {
        // Reads the test font without FontCheck, so the maps built from the result do not depend
        // on the code under test.
        var info = StbTrueType.CreateFont(font, 0);
        // Covers code points 1 to 0xFFFE. 0xFFFF is left out because a segment map (format 4)
        // reserves it for its closing segment. Glyph 0 stands for a missing character, so code
        // points that lead to it are dropped.
        return Enumerable.Range(1, 0xFFFE).Select(cp => (cp, StbTrueType.stbtt_FindGlyphIndex(info, cp))).Where(m => m.Item2 != 0).ToArray();
    }

    /// <summary>
    /// The keys must match the InlineData rows below: an entry without a row is not tested, and a
    /// row without an entry throws. The composite font marks the depth that must still pass.
    /// Nested(E, 8) makes glyphs 38 to 45 composites that end at the box 46; 'A' enters at E + 1 =
    /// 39, which leaves seven, and adds itself as the eighth. One level more, as in Nested(A, 9),
    /// must be refused.
    /// </summary>
    static readonly Dictionary<string, byte[]> sound = new()
    {
        { "a font", TestFonts.Chinese },
        { "a font without Chinese", TestFonts.Latin },
        { "a collection", collection },
        { "a collection whose first face has no Chinese", TestFonts.Collection(TestFonts.Latin, TestFonts.Chinese) },
        // 'A' is made of a scaled box, a box scaled in x and y, and a composite seven deep (so 'A' is eight deep).
        { "a font with composite glyphs", TestFonts.WithGlyphs(font, Nested(E, 8).Append((A, TestFonts.Composite(
            (B, TestFonts.Offsets | TestFonts.WordOffsets | TestFonts.Scale), (C, TestFonts.Offsets | TestFonts.XYScale), (E + 1, TestFonts.Offsets | TestFonts.TwoByTwo)))).ToArray()) },
        { "a font with a group map", TestFonts.WithTable(font, "cmap", TestFonts.CharacterMap(12, ChineseGlyphs())) },
        { "a font with a segment map of glyph arrays", TestFonts.WithTable(font, "cmap", TestFonts.CharacterMap(4, ChineseGlyphs())) },
        { "a font with kerning pairs", kerned },
        { "a font with kerning classes", kernedByClass },
        { "a font with CFF outlines", TestFonts.LatinCff },
        { "a font with CID-keyed CFF outlines", TestFonts.LatinCid },
    };

    [Theory]
    [InlineData("a font", true)]
    [InlineData("a font without Chinese", false)]
    [InlineData("a collection", true)]
    [InlineData("a collection whose first face has no Chinese", false)]
    [InlineData("a font with composite glyphs", true)]
    [InlineData("a font with a group map", true)]
    [InlineData("a font with a segment map of glyph arrays", true)]
    [InlineData("a font with kerning pairs", false)]
    [InlineData("a font with kerning classes", false)]
    [InlineData("a font with CFF outlines", false)]
    [InlineData("a font with CID-keyed CFF outlines", false)]
    public void A_sound_font_passes_and_its_first_face_reads_as_before(string name, bool chinese)
    {
        byte[] face = FontCheck.ReadFace(sound[name], out string problem);
        Assert.True(face != null, $"{name}: {problem}");
        // The returned face must pass the check on its own, also when it was taken from a
        // collection.
        Assert.Null(FontCheck.CheckFace(face));
        // Offset 0 is right even for a collection, because ReadFace returns a face that can be
        // read from its first byte.
        var info = StbTrueType.CreateFont(face, 0);
        Assert.NotNull(info);
        Assert.NotEqual(0, StbTrueType.stbtt_FindGlyphIndex(info, 'A'));
        // For the collection that starts with the Latin font this must be false, although its
        // second face has the character: only the first face counts.
        Assert.Equal(chinese, StbTrueType.stbtt_FindGlyphIndex(info, '中') != 0);
        // Finding a glyph number does not prove that its outline can be read, so 'A' is also
        // drawn. This follows the composite, CFF and CID outlines to the end.
        Assert.True(Ink(face, 'A') > 0, name);
    }

    /// <summary>How much ink the game's rasteriser puts down for the character at 32 pixels.</summary>
    static long Ink(byte[] face, int codePoint)
    {
        // Goes through the FontStashSharp loader rather than StbTrueType directly, so the face is
        // tested on the path that draws text.
        var source = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(face);
        int glyph = source.GetGlyphId(codePoint) ?? 0;
        source.GetGlyphMetrics(glyph, 32, out _, out int x0, out int y0, out int x1, out int y1);
        // The metrics give the corners of the glyph's box, and the buffer holds one byte of
        // coverage for each pixel in it. The row stride passed below is therefore the box width. A
        // glyph with an empty box gives no pixels and a sum of 0.
        var pixels = new byte[(x1 - x0) * (y1 - y0)];
        source.RasterizeGlyphBitmap(glyph, 32, pixels, 0, x1 - x0, y1 - y0, x1 - x0);
        return pixels.Sum(p => (long)p);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kerning_positions_give_the_reader_the_advances_they_were_built_with(bool byClass)
    {
        // The face passes through ReadFace first, so this also shows that the GPOS table is still
        // readable in what the check returns.
        var info = StbTrueType.CreateFont(FontCheck.ReadFace(byClass ? kernedByClass : kerned, out _), 0);
        foreach (var (first, second, advance) in pairs) Assert.Equal(advance, StbTrueType.stbtt_GetGlyphKernAdvance(info, first, second));
        // The order within a pair counts: (A, B) is -100, but B stands first in no pair, so (B, A)
        // must give 0.
        Assert.Equal(0, StbTrueType.stbtt_GetGlyphKernAdvance(info, B, A));
    }

    /// <summary>The fonts installed where the usual systems keep them.</summary>
    static IEnumerable<string> InstalledFonts()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // This is an empty string on systems other than Windows. It then becomes an empty entry in
        // the list, which the filter below drops.
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
        string[] dirs =
        {
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/System/Library/Fonts", "/Library/Fonts", windows.Length > 0 ? Path.Combine(windows, "Fonts") : "",
        };
        string[] kinds = { ".ttf", ".ttc", ".otf", ".otc" };
        // Folders that do not exist are passed over, so one list serves all systems. Extensions
        // are compared in lower case, so "ARIAL.TTF" is found as well.
        return dirs.Where(d => d.Length > 0 && Directory.Exists(d))
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => kinds.Contains(Path.GetExtension(f).ToLowerInvariant()));
    }

    // The checks refuse only what the readers cannot read safely, so every font a system comes with must pass.
    [Fact]
    public void Every_font_installed_on_this_machine_passes()
    {
        // A refused font is listed with its path and reason, so one failing run names them all. On
        // a machine with no fonts in these folders the list is empty and the test passes.
        var refused = InstalledFonts().Select(f => (f, problem: FontCheck.ReadFace(File.ReadAllBytes(f), out string p) == null ? p : null))
            .Where(r => r.problem != null).Select(r => $"{r.f}: {r.problem}").ToList();
        Assert.Empty(refused);
    }

    /// <summary>
    /// Replaces a file of the same name and returns the full path, the form in which the locator's
    /// warnings name a font.
    /// </summary>
    string Write(string name, byte[] data)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// FontConfig is null so that no installed fontconfig is asked and the outcome does not depend
    /// on the machine's fonts. The candidates are the named file, which may be null, and then the
    /// files in their order.
    /// </summary>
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
        // The start and the end would also match a warning with empty brackets. Being longer than
        // the two together proves that a reason stands between them.
        Assert.True(w.Length > $"Text: SKYVAR_FONT names {bad}, which cannot be used (); {good} is used instead.".Length, name);
    }

    [Fact]
    public void A_damaged_system_font_is_skipped_with_one_warning_even_when_listed_twice()
    {
        string bad = Write("cut.ttc", Cut(collection, collection.Length / 2)), good = Write("good.ttf", TestFonts.Chinese);
        var warnings = new List<string>();
        // Path.Combine keeps the ".", so the damaged file is listed under two different strings.
        // The locator has to see that they are one file to warn once, and the warning uses the
        // first spelling.
        var found = FontLocator.Locate(Only(null, bad, Path.Combine(dir, ".", "cut.ttc"), good), warnings);
        Assert.Equal(good, found?.Path);
        string w = Assert.Single(warnings);
        Assert.StartsWith($"Text: the font {bad} cannot be used (", w);
        Assert.EndsWith("; it is skipped.", w);
    }

    /// <summary>
    /// The rows are static and cannot know the folder of the test instance, so a name in braces
    /// stands for a path that is filled in later. A "|" separates two warnings, an empty text means
    /// no other files or no warnings, and a null font means that none is found.
    /// </summary>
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
        // All the files are written for every row, whether it lists them or not. Where "good.ttf"
        // lies in the folder but is not listed, as in the fourth row, the locator must not pick it
        // up. "missing.ttf" is never written.
        Write("good.ttf", TestFonts.Chinese);
        Write("latin.ttf", TestFonts.Latin);
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        string P(string n) => Path.Combine(dir, n);
        string Fill(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"\{([^}]+)\}", m => P(m.Groups[1].Value));

        var warnings = new List<string>();
        // Splitting an empty text gives one empty string, which P would turn into the folder
        // itself as a candidate. The same holds for the expected warnings below, where it would
        // demand one empty warning.
        var found = FontLocator.Locate(Only(P(named), others.Length == 0 ? Array.Empty<string>() : others.Split(',').Select(P).ToArray()), warnings);
        Assert.Equal(used == null ? null : P(used), found?.Path);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : Fill(expected).Split('|'), warnings);
    }

    /// <summary>
    /// File.SetUnixFileMode does not work on Windows, so callers must return early there, as both
    /// tests below do.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    string FakeFontConfig(string script)
    {
        // ASCII writes no byte order mark, so "#!" are the first bytes, as the system needs to
        // find the shell. A character outside ASCII in the script or in a path it names would
        // become "?".
        string path = Write("fc-match", System.Text.Encoding.ASCII.GetBytes($"#!/bin/sh\n{script}\n"));
        // Without the execute permission the script could not be started, and the tests would see
        // a program that cannot be run instead of its answer.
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

        // 300 ms is far below the script's 30 s, so the answer cannot arrive in time. Stopping the
        // shell alone would leave "sleep" holding the pipe, and a read to its end would go on
        // waiting.
        Assert.Null(FontLocator.AskFontConfig(script, 300, out string problem, out bool timedOut));
        Assert.True(timedOut);
        Assert.Equal($"fontconfig ({script}) did not answer within 0.3 s and was stopped", problem);

        var warnings = new List<string>();
        var found = FontLocator.Locate(new FontLocator.Search { FontConfig = script, FontConfigTimeoutMs = 300, Files = new[] { good } }, warnings);
        Assert.Equal(good, found?.Path);
        // The locator passes on the text AskFontConfig gave, so a hanging fontconfig costs one
        // warning and the listed file is still used.
        Assert.Equal(new[] { $"Text: {problem}; the usual font files are tried." }, warnings);
    }

    [Fact]
    public void Fontconfig_answers_with_a_font_file_and_a_missing_program_is_only_a_note()
    {
        if (OperatingSystem.IsWindows()) return;
        string good = Write("good.ttf", TestFonts.Chinese);
        // The script also writes to the error stream, which must not end up in the path. printf
        // leaves out the closing newline, so an answer without one must be accepted too.
        string script = FakeFontConfig($"echo error text >&2\nprintf '%s' {good}");
        Assert.Equal(good, FontLocator.AskFontConfig(script, 5000, out string problem, out _));
        Assert.Null(problem);

        // A program that does not exist gives null and a note rather than an exception, and it
        // must not be reported as a timeout.
        Assert.Null(FontLocator.AskFontConfig(Path.Combine(dir, "no-such-program"), 5000, out problem, out bool timedOut));
        Assert.False(timedOut);
        Assert.StartsWith("fontconfig could not be asked", problem);
    }
}
