using System.Buffers.Binary;

namespace Skyvar.Game.Tests.Desktop;

/// <summary>
/// Small TrueType and OpenType fonts made in code, every character a box, so the text tests need no font on the machine.
/// The metrics follow the common Chinese system font (2048 units, full-width Chinese), so layouts match it.
/// </summary>
static class TestFonts
{
    const int UnitsPerEm = 2048, Ascent = 1918, Descent = -483;

    /// <summary>ASCII, Chinese punctuation, the unified ideographs and the full-width forms.</summary>
    public static readonly byte[] Chinese = Boxes(Ranges((0x20, 0x7E), (0x3000, 0x303F), (0x4E00, 0x9FFF), (0xFF00, 0xFFEF)));

    public static readonly byte[] Latin = Boxes(Ranges((0x20, 0x7E)));

    static IEnumerable<int> Ranges(params (int first, int last)[] ranges) => ranges.SelectMany(r => Enumerable.Range(r.first, r.last - r.first + 1));

    /// <summary>ASCII with CFF outlines, the same boxes drawn as charstrings.</summary>
    public static readonly byte[] LatinCff = Boxes(Ranges((0x20, 0x7E)), Outlines.Cff, out LatinCffParts);

    /// <summary>Where <see cref="LatinCff"/>'s parts start inside its CFF table.</summary>
    public static readonly CffParts LatinCffParts;

    /// <summary>ASCII with CID-keyed CFF outlines: one font dictionary, chosen for every glyph by a range map.</summary>
    public static readonly byte[] LatinCid = Boxes(Ranges((0x20, 0x7E)), Outlines.CidKeyedCff, out LatinCidParts);

    /// <summary>Where <see cref="LatinCid"/>'s parts start inside its CFF table.</summary>
    public static readonly CffParts LatinCidParts;

    enum Outlines { TrueType, Cff, CidKeyedCff }

    /// <summary>A font with one box glyph for each code point (Basic Multilingual Plane only).</summary>
    public static byte[] Boxes(IEnumerable<int> codePoints) => Boxes(codePoints, Outlines.TrueType, out _);

    static byte[] Boxes(IEnumerable<int> codePoints, Outlines outlines, out CffParts cffParts)
    {
        int[] cps = codePoints.Where(c => c is > 0 and < 0xFFFF).Distinct().OrderBy(c => c).ToArray();
        int glyphs = cps.Length + 1;

        // Glyph 0 (.notdef) is empty; each other glyph is one closed square.
        var boxes = new List<(int lo, int hi, int top)?> { null };
        var hmtx = new List<byte>();
        Put16(hmtx, UnitsPerEm / 2);
        Put16(hmtx, 0);
        foreach (int cp in cps)
        {
            int advance = cp == ' ' ? 532 : cp < 0x2E80 ? 1100 : UnitsPerEm;
            int lo = advance / 8, hi = advance - advance / 8, top = Ascent * 3 / 4;
            boxes.Add(cp == ' ' ? null : (lo, hi, top));
            Put16(hmtx, advance);
            Put16(hmtx, lo);
        }

        var head = new List<byte>();
        Put32(head, 0x00010000); Put32(head, 0x00010000); Put32(head, 0); Put32(head, 0x5F0F3CF5);
        Put16(head, 0); Put16(head, UnitsPerEm);
        for (int i = 0; i < 16; i++) head.Add(0);   // created, modified
        Put16(head, 0); Put16(head, Descent); Put16(head, UnitsPerEm); Put16(head, Ascent);
        Put16(head, 0); Put16(head, 8); Put16(head, 2);
        Put16(head, 1);   // long glyph locations
        Put16(head, 0);

        var hhea = new List<byte>();
        Put32(hhea, 0x00010000); Put16(hhea, Ascent); Put16(hhea, Descent); Put16(hhea, 0);
        Put16(hhea, UnitsPerEm);
        for (int i = 0; i < 11; i++) Put16(hhea, i == 3 ? 1 : 0);   // bearings, extent, caret (rise 1), reserved, format
        Put16(hhea, glyphs);

        var maxp = new List<byte>();
        if (outlines == Outlines.TrueType)
        {
            Put32(maxp, 0x00010000); Put16(maxp, glyphs);
            for (int i = 0; i < 13; i++) Put16(maxp, i == 0 ? 4 : i == 1 ? 1 : 0);
        }
        else
        {
            Put32(maxp, 0x00005000); Put16(maxp, glyphs);
        }

        var tables = new List<(string, List<byte>)> { ("cmap", SegmentMap(cps)), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        cffParts = null;
        if (outlines == Outlines.TrueType)
        {
            var glyf = new List<byte>();
            var loca = new List<byte>();
            foreach (var box in boxes)
            {
                Put32(loca, glyf.Count);
                if (box is { } b) glyf.AddRange(Box(b.lo, b.hi, b.top));
            }
            Put32(loca, glyf.Count);
            tables.Add(("glyf", glyf));
            tables.Add(("loca", loca));
        }
        else tables.Add(("CFF ", CompactOutlines(boxes, outlines == Outlines.CidKeyedCff, out cffParts)));
        return Assemble(tables.OrderBy(t => t.Item1, StringComparer.Ordinal).ToArray(), outlines == Outlines.TrueType ? 0x00010000u : 0x4F54544Fu);
    }

    /// <summary>A glyph of one closed square, its corners on the curve as 16-bit deltas.</summary>
    static List<byte> Box(int lo, int hi, int top)
    {
        var g = GlyphHeader(1, lo, 0, hi, top);
        Put16(g, 3);   // last point of the contour
        Put16(g, 0);   // no instructions
        for (int i = 0; i < 4; i++) g.Add(0x01);
        foreach (int dx in new[] { lo, hi - lo, 0, lo - hi }) Put16(g, dx);
        foreach (int dy in new[] { 0, 0, top, -top }) Put16(g, dy);
        return g;
    }

    static List<byte> GlyphHeader(int contours, int x0, int y0, int x1, int y1)
    {
        var g = new List<byte>();
        Put16(g, contours); Put16(g, x0); Put16(g, y0); Put16(g, x1); Put16(g, y1);
        return g;
    }

    /// <summary>
    /// A simple glyph as it stands in the glyph table: the count of contours (by default one per end point), each
    /// contour's last point, the instruction count, then <paramref name="rest"/> as it is (instructions, flags,
    /// coordinates).
    /// </summary>
    public static byte[] Simple(int[] contourEnds, int instructionCount, byte[] rest, int? contours = null)
    {
        var g = GlyphHeader(contours ?? contourEnds.Length, 0, 0, 1000, 1000);
        foreach (int end in contourEnds) Put16(g, end);
        Put16(g, instructionCount);
        g.AddRange(rest);
        return g.ToArray();
    }

    // Component flags as the reader takes them.
    public const int WordOffsets = 0x0001, Offsets = 0x0002, Scale = 0x0008, MoreComponents = 0x0020, XYScale = 0x0040, TwoByTwo = 0x0080;

    /// <summary>A composite glyph: each component a glyph placed at (0, 0), its offsets and scale as the flags say.</summary>
    public static byte[] Composite(params (int glyph, int flags)[] components)
    {
        var g = GlyphHeader(-1, 0, 0, 1000, 1000);
        for (int i = 0; i < components.Length; i++)
        {
            var (glyph, flags) = components[i];
            if (i < components.Length - 1) flags |= MoreComponents;
            Put16(g, flags);
            Put16(g, glyph);
            if ((flags & Offsets) != 0) g.AddRange(new byte[(flags & WordOffsets) != 0 ? 4 : 2]);
            int scales = (flags & Scale) != 0 ? 1 : (flags & XYScale) != 0 ? 2 : (flags & TwoByTwo) != 0 ? 4 : 0;
            for (int k = 0; k < scales; k++) Put16(g, scales == 4 && k is 1 or 2 ? 0 : 0x4000);   // 1.0, or the identity
        }
        return g.ToArray();
    }

    /// <summary>A composite glyph of the glyphs, each at (0, 0) by byte offsets.</summary>
    public static byte[] Composite(params int[] glyphs) => Composite(glyphs.Select(g => (g, Offsets)).ToArray());

    /// <summary>A copy of a font made by <see cref="Boxes(IEnumerable{int})"/> with some glyphs' outlines replaced.</summary>
    public static byte[] WithGlyphs(byte[] font, params (int glyph, byte[] outline)[] replaced)
    {
        var tables = TablesOf(font);
        var glyf = Table(tables, "glyf");
        var loca = Table(tables, "loca");
        int count = BinaryPrimitives.ReadUInt16BigEndian(Table(tables, "maxp").AsSpan(4));
        var newGlyf = new List<byte>();
        var newLoca = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            Put32(newLoca, newGlyf.Count);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * i)), next = (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * i + 4));
            int r = Array.FindIndex(replaced, x => x.glyph == i);
            newGlyf.AddRange(r >= 0 ? replaced[r].outline : glyf[at..next]);
        }
        Put32(newLoca, newGlyf.Count);
        return WithTable(WithTable(font, "glyf", newGlyf.ToArray()), "loca", newLoca.ToArray());
    }

    /// <summary>A copy of the font with the table replaced, or added.</summary>
    public static byte[] WithTable(byte[] font, string tag, byte[] data)
    {
        var tables = TablesOf(font);
        int i = tables.FindIndex(t => t.tag == tag);
        if (i >= 0) tables[i] = (tag, data);
        else tables.Add((tag, data));
        return Assemble(tables.Select(t => (t.tag, new List<byte>(t.data))).ToArray(), BinaryPrimitives.ReadUInt32BigEndian(font));
    }

    static List<(string tag, byte[] data)> TablesOf(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new List<(string, byte[])>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            tables.Add((System.Text.Encoding.ASCII.GetString(font, rec, 4), font[at..(at + length)]));
        }
        return tables;
    }

    static byte[] Table(List<(string tag, byte[] data)> tables, string tag) => tables.First(t => t.tag == tag).data;

    // Where the parts of a Positioning table start: its lookup list, its one lookup, and that lookup's pair subtable.
    public const int LookupListAt = 14, LookupAt = 18, PairsAt = 26;

    /// <summary>
    /// A GPOS table of one pair-adjustment lookup that gives each (first, second) glyph pair its x advance: as pair
    /// sets under a coverage list (format 1), or by classes (format 2: each glyph its own class, coverage as ranges,
    /// the first glyphs' classes as an array and the second glyphs' as ranges).
    /// </summary>
    public static byte[] Positioning(bool byClass, params (int first, int second, int advance)[] pairs)
    {
        int[] firsts = pairs.Select(p => p.first).Distinct().Order().ToArray();
        int[] seconds = pairs.Select(p => p.second).Distinct().Order().ToArray();
        var t = new List<byte>();
        Put32(t, 0x00010000); Put16(t, 10); Put16(t, 12); Put16(t, LookupListAt);   // version 1.0; script, feature and lookup lists
        Put16(t, 0); Put16(t, 0);                                                   // no scripts, no features
        Put16(t, 1); Put16(t, LookupAt - LookupListAt);                            // one lookup
        Put16(t, 2); Put16(t, 0); Put16(t, 1); Put16(t, PairsAt - LookupAt);       // pair adjustment, no flags, one subtable

        var sub = new List<byte>();
        if (!byClass)
        {
            int coverageAt = 10 + 2 * firsts.Length, setsAt = coverageAt + 4 + 2 * firsts.Length;
            Put16(sub, 1); Put16(sub, coverageAt); Put16(sub, 4); Put16(sub, 0); Put16(sub, firsts.Length);   // x advance of the first glyph only
            var sets = new List<byte>();
            foreach (int first in firsts)
            {
                Put16(sub, setsAt + sets.Count);
                var set = pairs.Where(p => p.first == first).OrderBy(p => p.second).ToArray();
                Put16(sets, set.Length);
                foreach (var p in set) { Put16(sets, p.second); Put16(sets, p.advance); }
            }
            Put16(sub, 1); Put16(sub, firsts.Length);
            foreach (int first in firsts) Put16(sub, first);
            sub.AddRange(sets);
        }
        else
        {
            int c1 = firsts.Length + 1, c2 = seconds.Length + 1;
            int coverageAt = 16 + 2 * c1 * c2, class1At = coverageAt + 4 + 6 * firsts.Length;
            int class2At = class1At + 6 + 2 * (firsts[^1] - firsts[0] + 1);
            Put16(sub, 2); Put16(sub, coverageAt); Put16(sub, 4); Put16(sub, 0);
            Put16(sub, class1At); Put16(sub, class2At); Put16(sub, c1); Put16(sub, c2);
            for (int a = 0; a < c1; a++)
                for (int b = 0; b < c2; b++)
                    Put16(sub, a == 0 || b == 0 ? 0 : pairs.Where(p => p.first == firsts[a - 1] && p.second == seconds[b - 1]).Select(p => p.advance).FirstOrDefault());
            Put16(sub, 2); Put16(sub, firsts.Length);
            for (int i = 0; i < firsts.Length; i++) { Put16(sub, firsts[i]); Put16(sub, firsts[i]); Put16(sub, i); }
            Put16(sub, 1); Put16(sub, firsts[0]); Put16(sub, firsts[^1] - firsts[0] + 1);
            for (int g = firsts[0]; g <= firsts[^1]; g++) Put16(sub, Array.IndexOf(firsts, g) + 1);
            Put16(sub, 2); Put16(sub, seconds.Length);
            for (int i = 0; i < seconds.Length; i++) { Put16(sub, seconds[i]); Put16(sub, seconds[i]); Put16(sub, i + 1); }
        }
        t.AddRange(sub);
        return t.ToArray();
    }

    /// <summary>Where the parts of a CFF table start, from the table's start (the top dictionary's data, not its INDEX).</summary>
    public sealed record CffParts(int TopDict, int Strings, int GlobalSubrs, int CharStrings, int FontDicts, int FdSelect, int Private, int Subrs);

    /// <summary>
    /// A CFF table: each box a charstring that moves to a corner, draws three sides, and ends in the one local
    /// subroutine (which ends the glyph). Offsets in the dictionaries are 5-byte numbers, so their sizes are known
    /// before the offsets are.
    /// </summary>
    static List<byte> CompactOutlines(List<(int lo, int hi, int top)?> boxes, bool cid, out CffParts parts)
    {
        var charStrings = boxes.Select(box => box is { } b
            ? [.. Num(b.lo), .. Num(0), 21, .. Num(b.hi - b.lo), 6, .. Num(b.top), 7, .. Num(b.lo - b.hi), 6, .. Num(-107), 10]
            : new byte[] { 14 }).ToList();
        byte[] name = Index(new[] { "Boxes"u8.ToArray() });
        int topDictLength = cid ? 20 : 17;
        int topDictAt = 4 + name.Length + 5;
        int stringsAt = topDictAt + topDictLength, globalSubrsAt = stringsAt + 2, charStringsAt = globalSubrsAt + 2;
        byte[] charStringIndex = Index(charStrings);
        byte[] subrs = Index(new[] { new byte[] { 14 } });
        const int privateLength = 6;
        int fontDictsAt = charStringsAt + charStringIndex.Length, fdSelectAt = fontDictsAt + (cid ? 5 + 11 : 0);
        int privateAt = fdSelectAt + (cid ? 8 : 0), subrsAt = privateAt + privateLength;

        var privateDict = new List<byte>(); Int(privateDict, privateLength); privateDict.Add(19);   // local subroutines right after it
        var privateRef = new List<byte>(); Int(privateRef, privateLength); Int(privateRef, privateAt); privateRef.Add(18);
        var top = new List<byte>();
        Int(top, charStringsAt); top.Add(17);
        if (cid) { Int(top, fontDictsAt); top.Add(12); top.Add(36); Int(top, fdSelectAt); top.Add(12); top.Add(37); }
        else top.AddRange(privateRef);

        var c = new List<byte> { 1, 0, 4, 4 };   // version 1.0, header of 4 bytes
        c.AddRange(name);
        c.AddRange(Index(new[] { top.ToArray() }));
        c.AddRange(new byte[4]);                   // no strings, no global subroutines
        c.AddRange(charStringIndex);
        if (cid)
        {
            c.AddRange(Index(new[] { privateRef.ToArray() }));
            c.Add(3); Put16(c, 1); Put16(c, 0); c.Add(0); Put16(c, boxes.Count);   // one range: every glyph takes dictionary 0
        }
        c.AddRange(privateDict);
        c.AddRange(subrs);
        parts = new CffParts(topDictAt, stringsAt, globalSubrsAt, charStringsAt, cid ? fontDictsAt : -1, cid ? fdSelectAt : -1, privateAt, subrsAt);
        return c;

        static byte[] Num(int v) => new[] { (byte)28, (byte)(v >> 8), (byte)v };
        static void Int(List<byte> d, int v) { d.Add(29); Put32(d, v); }
    }

    /// <summary>A CFF INDEX: the count, the offset size, the 1-based offsets, the data.</summary>
    static byte[] Index(IReadOnlyList<byte[]> items)
    {
        var d = new List<byte>();
        Put16(d, items.Count);
        if (items.Count == 0) return d.ToArray();
        int total = items.Sum(i => i.Length) + 1;
        int size = total <= 0xFF ? 1 : total <= 0xFFFF ? 2 : 4;
        d.Add((byte)size);
        int at = 1;
        void Offset(int v) { for (int k = size - 1; k >= 0; k--) d.Add((byte)(v >> (8 * k))); }
        Offset(at);
        foreach (var item in items) Offset(at += item.Length);
        foreach (var item in items) d.AddRange(item);
        return d.ToArray();
    }

    /// <summary>A character map (Windows, Unicode BMP) of format 4: one segment per run of consecutive code points.</summary>
    static List<byte> SegmentMap(int[] cps)
    {
        var runs = new List<(int start, int end, int firstGlyph)>();
        for (int i = 0; i < cps.Length; i++)
        {
            if (runs.Count > 0 && runs[^1].end + 1 == cps[i]) runs[^1] = (runs[^1].start, cps[i], runs[^1].firstGlyph);
            else runs.Add((cps[i], cps[i], i + 1));
        }
        runs.Add((0xFFFF, 0xFFFF, 0));
        int seg = runs.Count;
        int pow = 1, log = 0;
        while (pow * 2 <= seg) { pow *= 2; log++; }

        var sub = new List<byte>();
        Put16(sub, 4); Put16(sub, 16 + 8 * seg); Put16(sub, 0);
        Put16(sub, 2 * seg); Put16(sub, 2 * pow); Put16(sub, log); Put16(sub, 2 * seg - 2 * pow);
        foreach (var r in runs) Put16(sub, r.end);
        Put16(sub, 0);
        foreach (var r in runs) Put16(sub, r.start);
        foreach (var r in runs) Put16(sub, r.start == 0xFFFF ? 1 : (r.firstGlyph - r.start) & 0xFFFF);
        foreach (var _ in runs) Put16(sub, 0);

        var cmap = new List<byte>();
        Put16(cmap, 0); Put16(cmap, 1);
        Put16(cmap, 3); Put16(cmap, 1); Put32(cmap, 12);
        cmap.AddRange(sub);
        return cmap;
    }

    /// <summary>
    /// A character map of one subtable in format 0 (bytes), 4 (segments reading a glyph array), 6 (a trimmed array),
    /// 12 (groups of consecutive glyphs) or 13 (groups of one glyph), mapping each code point to its glyph.
    /// </summary>
    public static byte[] CharacterMap(int format, params (int codePoint, int glyph)[] map)
    {
        map = map.OrderBy(m => m.codePoint).ToArray();
        var sub = new List<byte>();
        switch (format)
        {
            case 0:
                Put16(sub, 0); Put16(sub, 262); Put16(sub, 0);
                for (int cp = 0; cp < 256; cp++) sub.Add((byte)map.FirstOrDefault(m => m.codePoint == cp).glyph);
                break;
            case 6:
                int first = map[0].codePoint, count = map[^1].codePoint - first + 1;
                Put16(sub, 6); Put16(sub, 10 + 2 * count); Put16(sub, 0); Put16(sub, first); Put16(sub, count);
                for (int cp = first; cp < first + count; cp++) Put16(sub, map.FirstOrDefault(m => m.codePoint == cp).glyph);
                break;
            case 4:
                // One segment per run of code points, each reading its glyphs from the glyph array; then the last segment.
                var runs = new List<(int start, int end, int at)>();
                for (int i = 0; i < map.Length; i++)
                {
                    if (runs.Count > 0 && runs[^1].end + 1 == map[i].codePoint) runs[^1] = (runs[^1].start, map[i].codePoint, runs[^1].at);
                    else runs.Add((map[i].codePoint, map[i].codePoint, i));
                }
                int seg = runs.Count + 1, pow = 1, log = 0;
                while (pow * 2 <= seg) { pow *= 2; log++; }
                Put16(sub, 4); Put16(sub, 16 + 8 * seg + 2 * map.Length); Put16(sub, 0);
                Put16(sub, 2 * seg); Put16(sub, 2 * pow); Put16(sub, log); Put16(sub, 2 * seg - 2 * pow);
                foreach (var r in runs) Put16(sub, r.end);
                Put16(sub, 0xFFFF); Put16(sub, 0);
                foreach (var r in runs) Put16(sub, r.start);
                Put16(sub, 0xFFFF);
                foreach (var _ in runs) Put16(sub, 0);
                Put16(sub, 1);
                for (int i = 0; i < runs.Count; i++) Put16(sub, 2 * (seg - i) + 2 * runs[i].at);
                Put16(sub, 0);
                foreach (var (_, glyph) in map) Put16(sub, glyph);
                break;
            default:
                var groups = new List<(int start, int end, int glyph)>();
                foreach (var (cp, glyph) in map)
                {
                    bool joins = groups.Count > 0 && groups[^1].end + 1 == cp && (format == 13 ? groups[^1].glyph == glyph : groups[^1].glyph + cp - groups[^1].start == glyph);
                    if (joins) groups[^1] = (groups[^1].start, cp, groups[^1].glyph);
                    else groups.Add((cp, cp, glyph));
                }
                Put16(sub, format); Put16(sub, 0); Put32(sub, 16 + 12 * groups.Count); Put32(sub, 0); Put32(sub, groups.Count);
                foreach (var (start, end, glyph) in groups) { Put32(sub, start); Put32(sub, end); Put32(sub, glyph); }
                break;
        }
        var cmap = new List<byte>();
        Put16(cmap, 0); Put16(cmap, 1);
        if (format >= 12) { Put16(cmap, 3); Put16(cmap, 10); }   // Windows, full repertoire
        else { Put16(cmap, 0); Put16(cmap, 3); }                  // Unicode, BMP
        Put32(cmap, 12);
        cmap.AddRange(sub);
        return cmap.ToArray();
    }

    static byte[] Assemble((string tag, List<byte> data)[] tables, uint version = 0x00010000)
    {
        int n = tables.Length;
        var font = new List<byte>();
        Put32(font, version); Put16(font, n); Put16(font, 0); Put16(font, 0); Put16(font, 0);
        int at = 12 + 16 * n;
        foreach (var (tag, data) in tables)
        {
            foreach (char c in tag) font.Add((byte)c);
            Put32(font, 0);
            Put32(font, at);
            Put32(font, data.Count);
            at += (data.Count + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            font.AddRange(data);
            while (font.Count % 4 != 0) font.Add(0);
        }
        return font.ToArray();
    }

    /// <summary>A collection of the faces, each face's tables copied after the header, offsets rewritten.</summary>
    public static byte[] Collection(params byte[][] faces)
    {
        var c = new List<byte>();
        Put32(c, 0x74746366); Put32(c, 0x00010000); Put32(c, faces.Length);
        int at = 12 + 4 * faces.Length;
        foreach (var f in faces) { Put32(c, at); at += f.Length; }
        foreach (var f in faces)
        {
            int faceAt = c.Count;
            var copy = (byte[])f.Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                var rec = copy.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)faceAt);
            }
            c.AddRange(copy);
        }
        return c.ToArray();
    }

    /// <summary>A copy with one table's offset or length in the directory replaced.</summary>
    public static byte[] WithTableRecord(byte[] font, string tag, uint? offset = null, uint? length = null)
    {
        var copy = (byte[])font.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, rec, 4) != tag) continue;
            if (offset is uint o) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(rec + 8), o);
            if (length is uint l) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(rec + 12), l);
            return copy;
        }
        throw new ArgumentException($"no table {tag}");
    }

    /// <summary>A copy with a 16-bit value written at an offset inside a table.</summary>
    public static byte[] WithTableValue(byte[] font, string tag, int at, int value)
    {
        var copy = (byte[])font.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, rec, 4) != tag) continue;
            int table = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(rec + 8));
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(table + at), (ushort)value);
            return copy;
        }
        throw new ArgumentException($"no table {tag}");
    }

    /// <summary>The 16-bit value at an offset inside a table.</summary>
    public static int TableValue(byte[] font, string tag, int at) => BinaryPrimitives.ReadUInt16BigEndian(Table(TablesOf(font), tag).AsSpan(at));

    static void Put16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    static void Put32(List<byte> b, long v) { b.Add((byte)(v >> 24)); b.Add((byte)(v >> 16)); b.Add((byte)(v >> 8)); b.Add((byte)v); }
}
