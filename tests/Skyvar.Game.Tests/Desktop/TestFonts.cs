using System.Buffers.Binary;

namespace Skyvar.Game.Tests.Desktop;

/// <summary>
/// Small TrueType fonts made in code, every character a box, so the text tests need no font on the machine.
/// The metrics follow the common Chinese system font (2048 units, full-width Chinese), so layouts match it.
/// </summary>
static class TestFonts
{
    const int UnitsPerEm = 2048, Ascent = 1918, Descent = -483;

    /// <summary>ASCII, Chinese punctuation, the unified ideographs and the full-width forms.</summary>
    public static readonly byte[] Chinese = Boxes(Ranges((0x20, 0x7E), (0x3000, 0x303F), (0x4E00, 0x9FFF), (0xFF00, 0xFFEF)));

    public static readonly byte[] Latin = Boxes(Ranges((0x20, 0x7E)));

    static IEnumerable<int> Ranges(params (int first, int last)[] ranges) => ranges.SelectMany(r => Enumerable.Range(r.first, r.last - r.first + 1));

    /// <summary>A font with one box glyph for each code point (Basic Multilingual Plane only).</summary>
    public static byte[] Boxes(IEnumerable<int> codePoints)
    {
        int[] cps = codePoints.Where(c => c is > 0 and < 0xFFFF).Distinct().OrderBy(c => c).ToArray();
        int glyphs = cps.Length + 1;

        // Glyph 0 (.notdef) is empty; each other glyph is one closed square.
        var glyf = new List<byte>();
        var loca = new List<byte>();
        var hmtx = new List<byte>();
        Put32(loca, 0);
        Put32(loca, 0);
        Put16(hmtx, UnitsPerEm / 2);
        Put16(hmtx, 0);
        foreach (int cp in cps)
        {
            int advance = cp == ' ' ? 532 : cp < 0x2E80 ? 1100 : UnitsPerEm;
            int lo = advance / 8, hi = advance - advance / 8, top = Ascent * 3 / 4;
            if (cp != ' ')
            {
                Put16(glyf, 1);
                Put16(glyf, lo); Put16(glyf, 0); Put16(glyf, hi); Put16(glyf, top);
                Put16(glyf, 3);   // last point of the contour
                Put16(glyf, 0);   // no instructions
                for (int i = 0; i < 4; i++) glyf.Add(0x01);   // on curve, coordinates as 16-bit deltas
                foreach (int dx in new[] { lo, hi - lo, 0, lo - hi }) Put16(glyf, dx);
                foreach (int dy in new[] { 0, 0, top, -top }) Put16(glyf, dy);
            }
            Put32(loca, glyf.Count);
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
        Put32(maxp, 0x00010000); Put16(maxp, glyphs);
        for (int i = 0; i < 13; i++) Put16(maxp, i == 0 ? 4 : i == 1 ? 1 : 0);

        return Assemble(new (string, List<byte>)[]
        {
            ("cmap", SegmentMap(cps)), ("glyf", glyf), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp),
        });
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

    static byte[] Assemble((string tag, List<byte> data)[] tables)
    {
        int n = tables.Length;
        var font = new List<byte>();
        Put32(font, 0x00010000); Put16(font, n); Put16(font, 0); Put16(font, 0); Put16(font, 0);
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

    static void Put16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    static void Put32(List<byte> b, long v) { b.Add((byte)(v >> 24)); b.Add((byte)(v >> 16)); b.Add((byte)(v >> 8)); b.Add((byte)v); }
}
