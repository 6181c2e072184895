using System.Buffers.Binary;

namespace Skyvar.Desktop;

/// <summary>
/// Checks a font file before any text code reads it. The TrueType readers (StbTrueTypeSharp under FontStashSharp,
/// and the C copy inside ImGui) follow every offset in the file without a bounds check, so a damaged file ends the
/// process inside them. Each structure they follow on the way to a glyph is checked here to lie inside the file:
/// the table directory, the tables they look up, the character map they pick, the glyph locations and the kerning
/// pairs. Glyph outlines and the inside of a CFF table are left to the readers.
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// The single-face image the text code reads (a collection is reduced to its first face), or null with what is
    /// wrong in <paramref name="problem"/>.
    /// </summary>
    public static byte[] ReadFace(byte[] file, out string problem)
    {
        if (file == null || file.Length == 0)
        {
            problem = "the file is empty";
            return null;
        }
        byte[] face = file;
        if (IsCollection(file))
        {
            problem = CheckCollection(file, out int faceAt);
            if (problem != null) return null;
            face = ExtractFace(file, faceAt);
        }
        problem = CheckFace(face);
        return problem == null ? face : null;
    }

    static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 4 && Tag(data, 0) == TagOf("ttcf");

    /// <summary>Null when a single-face image is safe for the text code, otherwise what is wrong with it.</summary>
    public static string CheckFace(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short to be a font";
        uint version = Tag(f, 0);
        if (version != 0x00010000u && version != TagOf("true") && version != TagOf("OTTO")) return "it is not a TrueType or OpenType font";
        string dir = CheckDirectory(f, 0, f.Length);
        if (dir != null) return dir;

        if (!Table(f, "cmap", out int cmap, out int cmapLen)) return "it has no character map (cmap)";
        if (!Table(f, "head", out int head, out int headLen) || headLen < 54) return "its head table is missing or short";
        if (!Table(f, "hhea", out int hhea, out int hheaLen) || hheaLen < 36) return "its hhea table is missing or short";
        if (!Table(f, "hmtx", out int hmtx, out int hmtxLen)) return "it has no glyph widths (hmtx)";
        if (!Table(f, "maxp", out int maxp, out int maxpLen) || maxpLen < 6) return "its maxp table is missing or short";

        int glyphs = U16(f, maxp + 4);
        if (glyphs == 0) return "it has no glyphs";
        // The line height is ascent minus descent; every size is divided by it.
        if (S16(f, hhea + 4) - S16(f, hhea + 6) == 0) return "its ascent and descent are equal";
        int longMetrics = U16(f, hhea + 34);
        if (longMetrics == 0) return "its hhea table declares no glyph widths";
        if (4L * longMetrics + 2L * Math.Max(0, glyphs - longMetrics) > hmtxLen) return "its glyph widths (hmtx) are cut short";

        if (Table(f, "glyf", out int glyf, out int glyfLen))
        {
            if (!Table(f, "loca", out int loca, out int locaLen)) return "it has glyphs (glyf) but no glyph locations (loca)";
            string g = CheckGlyphLocations(f, S16(f, head + 50), glyphs, loca, locaLen, glyfLen);
            if (g != null) return g;
        }
        else if (!Table(f, "CFF ", out _, out int cffLen) || cffLen < 4) return "it has neither TrueType (glyf) nor CFF outlines";

        string map = CheckCharacterMap(f, cmap, cmapLen);
        if (map != null) return map;
        // Kerning pairs are read only when the font has no GPOS table.
        if (!Table(f, "GPOS", out _, out _) && Table(f, "kern", out int kern, out int kernLen)) return CheckKerning(f, kern, kernLen);
        return null;
    }

    /// <summary>Null when the collection's first face and its table directory lie inside the file.</summary>
    static string CheckCollection(ReadOnlySpan<byte> c, out int faceAt)
    {
        faceAt = 0;
        if (c.Length < 16) return "the font collection is cut short";
        if (U32(c, 8) == 0) return "the font collection holds no font";
        long at = U32(c, 12);
        if (at + 12 > c.Length) return "the font collection's first face lies outside the file";
        faceAt = (int)at;
        string dir = CheckDirectory(c, faceAt, c.Length);
        if (dir != null) return dir;
        // One face's tables do not overlap, so together they fit in the file; the face is copied out at that size.
        long total = 0;
        for (int i = 0, n = U16(c, faceAt + 4); i < n; i++) total += U32(c, faceAt + 12 + 16 * i + 12);
        return total > c.Length ? "the font collection's first face claims more than the file holds" : null;
    }

    /// <summary>Null when the table directory at <paramref name="at"/> and every table it lists lie inside the file.</summary>
    static string CheckDirectory(ReadOnlySpan<byte> f, int at, int fileLength)
    {
        int tables = U16(f, at + 4);
        if (tables == 0) return "its table directory is empty";
        if (at + 12L + 16L * tables > fileLength) return "its table directory is cut short";
        for (int i = 0; i < tables; i++)
        {
            int rec = at + 12 + 16 * i;
            if (U32(f, rec + 8) + (long)U32(f, rec + 12) > fileLength)
                return $"its table \"{TagText(f, rec)}\" lies outside the file, which may be cut short";
        }
        return null;
    }

    static string CheckGlyphLocations(ReadOnlySpan<byte> f, int format, int glyphs, int loca, int locaLen, int glyfLen)
    {
        if (format != 0 && format != 1) return "its glyph location format is unknown";
        int entry = format == 0 ? 2 : 4;
        if ((glyphs + 1L) * entry > locaLen) return "its glyph locations (loca) are cut short";
        long prev = format == 0 ? U16(f, loca) * 2L : U32(f, loca);
        for (int i = 1; i <= glyphs; i++)
        {
            long next = format == 0 ? U16(f, loca + 2 * i) * 2L : U32(f, loca + 4 * i);
            // A glyph whose two locations differ is read from its first; its header is 10 bytes.
            if (prev > glyfLen || (prev != next && prev + 10 > glyfLen)) return "a glyph location points outside the glyphs (glyf)";
            prev = next;
        }
        return prev > glyfLen ? "a glyph location points outside the glyphs (glyf)" : null;
    }

    /// <summary>Every encoding the readers may choose (Unicode, or Windows BMP and full repertoire) must be sound; one must exist.</summary>
    static string CheckCharacterMap(ReadOnlySpan<byte> f, int cmap, int cmapLen)
    {
        if (cmapLen < 4) return "its character map is cut short";
        int count = U16(f, cmap + 2);
        if (4L + 8L * count > cmapLen) return "its character map is cut short";
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            if (platform != 0 && !(platform == 3 && (encoding == 1 || encoding == 10))) continue;
            any = true;
            long sub = U32(f, rec + 4);
            if (sub + 4 > cmapLen) return "its character map points outside itself";
            string bad = CheckSubtable(f.Slice(cmap + (int)sub, cmapLen - (int)sub));
            if (bad != null) return "its character map " + bad;
        }
        return any ? null : "it has no Unicode character map";
    }

    static string CheckSubtable(ReadOnlySpan<byte> s)
    {
        const string cut = "is cut short";
        switch (U16(s, 0))
        {
            case 0:
                return U16(s, 2) > s.Length ? cut : null;
            case 6:
                return s.Length < 10 || 10 + 2 * U16(s, 8) > s.Length ? cut : null;
            case 12:
            case 13:
                return s.Length < 16 || 16 + 12L * U32(s, 12) > s.Length ? cut : null;
            case 4:
                return CheckSegments(s);
            default:
                // The readers map nothing through other formats.
                return null;
        }
    }

    /// <summary>The segment map: its binary search must stay inside the segments, and each glyph array inside the map.</summary>
    static string CheckSegments(ReadOnlySpan<byte> s)
    {
        if (s.Length < 14) return "is cut short";
        int segments = U16(s, 6) >> 1;
        int searchRange = U16(s, 8) >> 1, entrySelector = U16(s, 10), rangeShift = U16(s, 12) >> 1;
        if (segments == 0) return "has no segments";
        if (16 + 8 * segments > s.Length) return "is cut short";
        if (rangeShift + Math.Max(1, searchRange) > segments || entrySelector > 16) return "has a search header that does not fit its segments";
        for (int i = 0; i < segments; i++)
        {
            int end = U16(s, 14 + 2 * i), start = U16(s, 16 + 2 * segments + 2 * i);
            int rangeAt = 16 + 6 * segments + 2 * i;
            int range = U16(s, rangeAt);
            if (range == 0 || start > end) continue;
            if ((long)rangeAt + range + 2L * (end - start) + 2 > s.Length) return "points outside itself";
        }
        return null;
    }

    static string CheckKerning(ReadOnlySpan<byte> f, int kern, int kernLen)
    {
        if (kernLen < 4) return "its kerning table is cut short";
        if (U16(f, kern + 2) == 0) return null;
        if (kernLen < 10) return "its kerning table is cut short";
        if (U16(f, kern + 8) != 1) return null;
        if (kernLen < 12 || 18L + 6L * U16(f, kern + 10) > kernLen) return "its kerning table is cut short";
        return null;
    }

    /// <summary>
    /// Rebuilds one face of a checked collection as a standalone font: its table directory, then each table, 4-byte
    /// aligned, with the offsets rewritten.
    /// </summary>
    static byte[] ExtractFace(byte[] ttc, int face)
    {
        var src = ttc.AsSpan();
        int numTables = U16(src, face + 4);
        int headerLen = 12 + 16 * numTables;
        long total = headerLen;
        for (int i = 0; i < numTables; i++) total += (U32(src, face + 12 + 16 * i + 12) + 3L) & ~3L;
        var dst = new byte[checked((int)total)];
        src.Slice(face, 12).CopyTo(dst);
        int at = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var rec = src.Slice(face + 12 + 16 * i, 16);
            int off = (int)U32(rec, 8);
            int len = (int)U32(rec, 12);
            var outRec = dst.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            src.Slice(off, len).CopyTo(dst.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return dst;
    }

    /// <summary>The first table with the tag, as the readers find it; its bounds were checked with the directory.</summary>
    static bool Table(ReadOnlySpan<byte> f, string tag, out int offset, out int length)
    {
        uint want = TagOf(tag);
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (Tag(f, rec) != want) continue;
            offset = (int)U32(f, rec + 8);
            length = (int)U32(f, rec + 12);
            return true;
        }
        offset = length = 0;
        return false;
    }

    static uint TagOf(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    static uint Tag(ReadOnlySpan<byte> d, int at) => U32(d, at);
    static string TagText(ReadOnlySpan<byte> d, int at)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = d[at + i] is >= 0x20 and < 0x7F ? (char)d[at + i] : '?';
        return new string(c).TrimEnd();
    }
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
