using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Skyvar.Desktop;

/// <summary>
/// Checks a font file before any text code reads it. The TrueType readers (StbTrueTypeSharp under FontStashSharp,
/// and the C copy inside ImGui) follow every offset in the file without a bounds check, so a damaged file ends the
/// process inside them. Each structure they follow on the way to a glyph is checked here the way they walk it: the
/// table directory, the tables they look up, the character map they pick and the glyphs it gives, every glyph's
/// outline (and its components, which they follow recursively), the CFF structures, and the kerning they search
/// (GPOS, or kern without it). Each must lie inside its table.
/// </summary>
public static class FontCheck
{
    // Faces that passed, so a face handed on from one reader to the next is not walked again.
    static readonly ConditionalWeakTable<byte[], object> passed = new();
    static readonly object yes = new();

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
        problem = CheckFaceOnce(face);
        return problem == null ? face : null;
    }

    /// <summary>
    /// <see cref="CheckFace"/> for a face image the text code keeps: a face that passed before (as
    /// <see cref="ReadFace"/> gave it) is not walked again.
    /// </summary>
    public static string CheckFaceOnce(byte[] face)
    {
        if (face == null) return "there is no font";
        if (passed.TryGetValue(face, out _)) return null;
        string problem = CheckFace(face);
        if (problem == null) passed.AddOrUpdate(face, yes);
        return problem;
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
            string g = CheckGlyphs(f, S16(f, head + 50), glyphs, loca, locaLen, glyf, glyfLen);
            if (g != null) return g;
        }
        else if (!Table(f, "CFF ", out int cff, out int cffLen) || cffLen < 4) return "it has neither TrueType (glyf) nor CFF outlines";
        else
        {
            string c = CheckCompactOutlines(f.Slice(cff, cffLen), glyphs);
            if (c != null) return c;
        }

        string map = CheckCharacterMap(f, cmap, cmapLen, glyphs);
        if (map != null) return map;
        // Kerning pairs are read only when the font has no GPOS table.
        if (Table(f, "GPOS", out int gpos, out int gposLen)) return CheckPositioning(f.Slice(gpos, gposLen));
        if (Table(f, "kern", out int kern, out int kernLen)) return CheckKerning(f, kern, kernLen);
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

    // How deep composite glyphs may nest; real fonts use two or three levels.
    const int MaxComponentDepth = 8;
    // The vertices the reader allocates and copies to put one glyph together; real glyphs need a few thousand.
    const long MaxOutlineWork = 1 << 22;
    const string outsideGlyph = "a glyph's outline runs past the glyph's end";

    /// <summary>
    /// Every glyph's location lies inside the glyph table, in order; every outline lies inside its own glyph; every
    /// composite names existing glyphs and nests at most <see cref="MaxComponentDepth"/> deep (so never in a cycle,
    /// which the reader would follow until the stack ran out).
    /// </summary>
    static string CheckGlyphs(ReadOnlySpan<byte> f, int format, int glyphs, int loca, int locaLen, int glyf, int glyfLen)
    {
        if (format != 0 && format != 1) return "its glyph location format is unknown";
        if ((glyphs + 1L) * (format == 0 ? 2 : 4) > locaLen) return "its glyph locations (loca) are cut short";
        var table = new GlyphTable(f.Slice(loca, locaLen), format, f.Slice(glyf, glyfLen), glyphs);
        bool composites = false;
        for (int i = 0; i < glyphs; i++)
        {
            long start = table.Start(i), end = table.Start(i + 1);
            if (end < start) return "its glyph locations (loca) are out of order";
            if (end > glyfLen) return "a glyph location points outside the glyphs (glyf)";
            if (start == end) continue;
            // The reader takes a glyph's header (its contour count and box) from its first 10 bytes.
            if (end - start < 10) return "a glyph is shorter than its header";
            var g = table.Glyf.Slice((int)start, (int)(end - start));
            int contours = S16(g, 0);
            string bad = contours >= 0 ? CheckSimpleOutline(g, contours, out table.Vertices[i]) : CheckComponents(g, glyphs);
            if (bad != null) return bad;
            table.Work[i] = table.Vertices[i];
            if (contours < 0) { table.Depth[i] = Unresolved; composites = true; }
        }
        if (!composites) return null;
        for (int i = 0; i < glyphs; i++)
        {
            if (table.Depth[i] != Unresolved) continue;
            string bad = table.Resolve(i, 1);
            if (bad != null) return bad;
        }
        return null;
    }

    /// <summary>
    /// A simple outline as the reader takes it: the contours' end points, the instructions it skips, then a flag for
    /// each point (a flag may repeat) and each point's x and y, all inside the glyph. <paramref name="vertices"/> is
    /// the vertices it allocates for the glyph.
    /// </summary>
    static string CheckSimpleOutline(ReadOnlySpan<byte> g, int contours, out int vertices)
    {
        vertices = 0;
        if (contours == 0) return null;
        int at = 10 + 2 * contours;
        if (at + 2 > g.Length) return outsideGlyph;
        int last = -1, lastStart = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(g, 10 + 2 * c);
            if (end <= last) return "a glyph's contours end out of order";
            lastStart = last + 1;
            last = end;
        }
        int points = last + 1;
        at += 2 + U16(g, at);
        long coordinates = 0;
        int flag = 0;
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return outsideGlyph;
            flag = g[at++];
            int run = 1;
            if ((flag & 8) != 0)
            {
                if (at >= g.Length) return outsideGlyph;
                run += g[at++];
            }
            run = Math.Min(run, points - p);
            // A short coordinate takes a byte, a repeated one none, any other two.
            coordinates += run * (((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2) + ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2));
            p += run;
        }
        if (at + coordinates > g.Length) return outsideGlyph;
        // A contour that starts off the curve is begun from the point after it, which a last contour of one point lacks.
        if (lastStart == last && (flag & 1) == 0) return "a glyph's last contour is a single point off the curve";
        vertices = points + 2 * contours;
        return null;
    }

    /// <summary>A composite's components, each read as the reader reads it, inside the glyph and naming existing glyphs.</summary>
    static string CheckComponents(ReadOnlySpan<byte> g, int glyphs)
    {
        int at = 10;
        bool more = true;
        while (more)
        {
            int component = NextComponent(g, ref at, out more);
            if (component < 0) return outsideGlyph;
            if (component >= glyphs) return "a composite glyph is made of a glyph that does not exist";
        }
        return null;
    }

    /// <summary>
    /// The glyph of the component at <paramref name="at"/>, or -1 when it runs past the glyph's end; moves past it.
    /// The reader skips the offsets only when they are offsets (not point numbers), then the scale.
    /// </summary>
    static int NextComponent(ReadOnlySpan<byte> g, ref int at, out bool more)
    {
        more = false;
        if (at + 4 > g.Length) return -1;
        int flags = U16(g, at), glyph = U16(g, at + 2);
        at += 4;
        if ((flags & 0x0002) != 0) at += (flags & 0x0001) != 0 ? 4 : 2;
        at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
        if (at > g.Length) return -1;
        more = (flags & 0x0020) != 0;
        return glyph;
    }

    const byte Unresolved = 255, Resolving = 254;

    /// <summary>The glyphs of a face whose outlines have been checked one by one, for following composites through them.</summary>
    ref struct GlyphTable
    {
        readonly ReadOnlySpan<byte> loca;
        readonly int format;
        public readonly ReadOnlySpan<byte> Glyf;
        /// <summary>A composite's nesting depth once resolved; 0 for any other glyph.</summary>
        public readonly byte[] Depth;
        /// <summary>The vertices the reader allocates and copies to put the glyph's outline together.</summary>
        public readonly int[] Work;
        /// <summary>The vertices the glyph's outline comes to.</summary>
        public readonly int[] Vertices;

        public GlyphTable(ReadOnlySpan<byte> loca, int format, ReadOnlySpan<byte> glyf, int glyphs)
        {
            this.loca = loca;
            this.format = format;
            Glyf = glyf;
            Depth = new byte[glyphs];
            Work = new int[glyphs];
            Vertices = new int[glyphs];
        }

        public long Start(int glyph) => format == 0 ? U16(loca, 2 * glyph) * 2L : U32(loca, 4 * glyph);

        /// <summary>
        /// Follows a composite met <paramref name="level"/> composites deep through its components, each one's own
        /// first, as the reader does; null when it nests no deeper than allowed and its outline stays within the work
        /// allowed. A glyph met again while it is being followed is made of itself.
        /// </summary>
        public string Resolve(int glyph, int level)
        {
            const string tooDeep = "a composite glyph is nested too deep, or is made of itself";
            if (level > MaxComponentDepth || Depth[glyph] == Resolving) return tooDeep;
            Depth[glyph] = Resolving;
            var g = Glyf[(int)Start(glyph)..(int)Start(glyph + 1)];
            long work = 0, vertices = 0;
            int depth = 0, at = 10;
            bool more = true;
            while (more)
            {
                int component = NextComponent(g, ref at, out more);
                if (Depth[component] is Unresolved or Resolving)
                {
                    string bad = Resolve(component, level + 1);
                    if (bad != null) return bad;
                }
                depth = Math.Max(depth, Depth[component]);
                // The reader builds the component's outline, then copies what it has so far and the component (when
                // it has any vertices) into a new array.
                work += Work[component];
                if (Vertices[component] > 0) work += vertices += Vertices[component];
                if (work > MaxOutlineWork) return "a composite glyph's outline is too large to draw";
            }
            if (depth >= MaxComponentDepth) return tooDeep;
            Depth[glyph] = (byte)(depth + 1);
            Work[glyph] = (int)work;
            Vertices[glyph] = (int)vertices;
            return null;
        }
    }

    /// <summary>
    /// Every encoding the readers may choose (Unicode, or Windows BMP and full repertoire) must be sound and give only
    /// glyphs that exist, whose widths and locations the readers then look up; one must exist.
    /// </summary>
    static string CheckCharacterMap(ReadOnlySpan<byte> f, int cmap, int cmapLen, int glyphs)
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
            string bad = CheckSubtable(f.Slice(cmap + (int)sub, cmapLen - (int)sub), glyphs);
            if (bad != null) return "its character map " + bad;
        }
        return any ? null : "it has no Unicode character map";
    }

    const string noSuchGlyph = "names a glyph that does not exist";

    static string CheckSubtable(ReadOnlySpan<byte> s, int glyphs)
    {
        const string cut = "is cut short";
        switch (U16(s, 0))
        {
            case 0:
                // A byte per code point below the length, less the 6-byte header.
                int bytes = U16(s, 2);
                if (bytes > s.Length) return cut;
                for (int i = 6; i < bytes; i++)
                    if (s[i] >= glyphs) return noSuchGlyph;
                return null;
            case 6:
                if (s.Length < 10 || 10 + 2 * U16(s, 8) > s.Length) return cut;
                for (int i = 0, n = U16(s, 8); i < n; i++)
                    if (U16(s, 10 + 2 * i) >= glyphs) return noSuchGlyph;
                return null;
            case 12:
            case 13:
                if (s.Length < 16 || 16 + 12L * U32(s, 12) > s.Length) return cut;
                bool consecutive = U16(s, 0) == 12;
                for (int i = 0, n = (int)U32(s, 12); i < n; i++)
                {
                    long first = U32(s, 16 + 12 * i), last = U32(s, 20 + 12 * i), glyph = U32(s, 24 + 12 * i);
                    // A group of consecutive glyphs ends on its first plus its length; the other kind has one glyph.
                    if (first <= last && glyph + (consecutive ? last - first : 0) >= glyphs) return noSuchGlyph;
                }
                return null;
            case 4:
                return CheckSegments(s, glyphs);
            default:
                // The readers map nothing through other formats.
                return null;
        }
    }

    /// <summary>
    /// The segment map: its binary search must stay inside the segments, each glyph array inside the map, and each
    /// segment give glyphs that exist, by its delta or from its array (taken as they stand there).
    /// </summary>
    static string CheckSegments(ReadOnlySpan<byte> s, int glyphs)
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
            if (start > end) continue;
            if ((long)rangeAt + range + 2L * (end - start) + 2 > s.Length && range != 0) return "points outside itself";
            // U+FFFF is no character, and the segment every map ends with often gives it no glyph; no text asks for it.
            if (end == 0xFFFF)
            {
                if (start == end) continue;
                end--;
            }
            if (range == 0)
            {
                // The glyph is the code point plus the delta, modulo 65536; the last glyph id is never a glyph.
                if (((start + U16(s, 16 + 4 * segments + 2 * i)) & 0xFFFF) + (end - start) >= glyphs) return noSuchGlyph;
                continue;
            }
            for (int k = 0; k <= end - start; k++)
                if (U16(s, rangeAt + range + 2 * k) >= glyphs) return noSuchGlyph;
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
    /// The kerning positions as the reader searches them for a pair of glyphs (version 1.0 only): the lookup list,
    /// every lookup's header, and in each pair-adjustment lookup every subtable's coverage, then (when the reader
    /// uses it: x advances of the first glyph only) its pair sets or its class definitions and class values. All
    /// offsets are from inside the table and must stay inside it.
    /// </summary>
    static string CheckPositioning(ReadOnlySpan<byte> t)
    {
        const string outside = "its kerning positions (GPOS) point outside their table";
        if (t.Length < 4) return "its kerning positions (GPOS) are cut short";
        if (U16(t, 0) != 1 || U16(t, 2) != 0) return null;
        if (t.Length < 10) return "its kerning positions (GPOS) are cut short";
        int list = U16(t, 8);
        if (list + 2 > t.Length || list + 2 + 2 * U16(t, list) > t.Length) return outside;
        for (int i = 0, lookups = U16(t, list); i < lookups; i++)
        {
            int lookup = list + U16(t, list + 2 + 2 * i);
            // The type and the subtable count are both read before the type is looked at.
            if (lookup + 6 > t.Length) return outside;
            if (U16(t, lookup) != 2) continue;
            int subtables = U16(t, lookup + 4);
            if (lookup + 6 + 2 * subtables > t.Length) return outside;
            for (int k = 0; k < subtables; k++)
            {
                int sub = lookup + U16(t, lookup + 6 + 2 * k);
                if (sub + 4 > t.Length) return outside;
                int covered = CoverageSize(t, sub + U16(t, sub + 2));
                if (covered < 0) return outside;
                if (covered == 0) continue;
                int format = U16(t, sub);
                if (format != 1 && format != 2) continue;
                if (sub + 8 > t.Length) return outside;
                if (U16(t, sub + 4) != 4 || U16(t, sub + 6) != 0) continue;
                if (!(format == 1 ? PairSetsFit(t, sub, covered) : ClassesFit(t, sub))) return outside;
            }
        }
        return null;
    }

    /// <summary>
    /// One more than the largest index the coverage table can give (0 when it gives none, or is of a format the reader
    /// does not read), or -1 when it does not fit in the table.
    /// </summary>
    static int CoverageSize(ReadOnlySpan<byte> t, int at)
    {
        if (at + 2 > t.Length) return -1;
        int format = U16(t, at);
        if (format != 1 && format != 2) return 0;
        if (at + 4 > t.Length) return -1;
        int count = U16(t, at + 2);
        if (format == 1) return at + 4 + 2 * count > t.Length ? -1 : count;
        if (at + 4 + 6 * count > t.Length) return -1;
        int size = 0;
        for (int i = 0; i < count; i++)
        {
            int range = at + 4 + 6 * i, first = U16(t, range), last = U16(t, range + 2);
            if (first <= last) size = Math.Max(size, U16(t, range + 4) + last - first + 1);
        }
        return size;
    }

    /// <summary>
    /// Pair sets for every index the coverage gives: the reader reads an index's offset and its set's count before it
    /// compares the index with the number of sets, and searches the pairs of the sets there are.
    /// </summary>
    static bool PairSetsFit(ReadOnlySpan<byte> t, int sub, int covered)
    {
        if (sub + 10 + 2L * covered > t.Length) return false;
        int sets = U16(t, sub + 8);
        for (int i = 0; i < covered; i++)
        {
            int set = sub + U16(t, sub + 10 + 2 * i);
            if (set + 2 > t.Length) return false;
            if (i < sets && set + 2 + 4 * U16(t, set) > t.Length) return false;
        }
        return true;
    }

    /// <summary>The two class definitions, and the class values for every pair of classes they may give.</summary>
    static bool ClassesFit(ReadOnlySpan<byte> t, int sub)
    {
        if (sub + 16 > t.Length) return false;
        if (!ClassDefinitionFits(t, sub + U16(t, sub + 8)) || !ClassDefinitionFits(t, sub + U16(t, sub + 10))) return false;
        return sub + 16 + 2L * U16(t, sub + 12) * U16(t, sub + 14) <= t.Length;
    }

    static bool ClassDefinitionFits(ReadOnlySpan<byte> t, int at)
    {
        if (at + 2 > t.Length) return false;
        return U16(t, at) switch
        {
            1 => at + 6 <= t.Length && at + 6 + 2 * U16(t, at + 4) <= t.Length,
            2 => at + 4 <= t.Length && at + 4 + 6 * U16(t, at + 2) <= t.Length,
            _ => true,
        };
    }

    const string cffOutside = "its CFF outlines point outside their table";

    /// <summary>
    /// The CFF structures the reader walks from the table's start: the header, then the name, top dictionary, string
    /// and global subroutine INDEXes in turn, the charstrings INDEX and the private dictionary (with its local
    /// subroutines) the top dictionary names, and for a CID-keyed font the font dictionaries (each with its private
    /// dictionary) and the map from glyphs to them. The reader bounds each read by the INDEX or dictionary it reads,
    /// but the table itself only by a fixed half gigabyte, so each must lie inside the table.
    /// </summary>
    static string CheckCompactOutlines(ReadOnlySpan<byte> c, int glyphs)
    {
        int at = c[2];   // the header's size
        string bad = CffIndex(c, ref at, out _);   // names
        if (bad != null) return bad;
        if ((bad = CffIndex(c, ref at, out var topDicts)) != null) return bad;
        if ((bad = CffIndex(c, ref at, out _) ?? CffIndex(c, ref at, out _)) != null) return bad;   // strings, global subroutines
        var top = CffElement(topDicts, 0);
        uint charStrings = CffValue(top, 17, 0), kind = CffValue(top, 0x106, 2), fontDicts = CffValue(top, 0x124, 0), fdSelect = CffValue(top, 0x125, 0);
        if ((bad = CffPrivate(c, top)) != null) return bad;
        if (kind != 2) return "its CFF outlines are of a kind the text code cannot draw";
        if (charStrings == 0) return "its CFF outlines have no glyphs (charstrings)";
        if (charStrings >= c.Length) return cffOutside;
        at = (int)charStrings;
        if ((bad = CffIndex(c, ref at, out _)) != null) return bad;
        if (fontDicts == 0) return null;

        if (fdSelect == 0) return "its CFF outlines have font dictionaries but no map from glyphs to them";
        if (fontDicts >= c.Length || fdSelect >= c.Length) return cffOutside;
        at = (int)fontDicts;
        if ((bad = CffIndex(c, ref at, out var dicts)) != null) return bad;
        // The dictionaries the map can choose (a byte each), and the one it reads when a glyph is in no range of
        // the map (index -1: in a sound INDEX an empty element).
        Span<bool> chosen = stackalloc bool[257];
        chosen[256] = true;
        int map = (int)fdSelect;
        if (c[map] == 0)
        {
            if (map + 1L + glyphs > c.Length) return cffOutside;
            foreach (byte d in c.Slice(map + 1, glyphs)) chosen[d] = true;
        }
        else if (c[map] == 3)
        {
            if (map + 3 > c.Length || map + 5L + 3L * U16(c, map + 1) > c.Length) return cffOutside;
            for (int i = 0, n = U16(c, map + 1); i < n; i++) chosen[c[map + 5 + 3 * i]] = true;
        }
        for (int d = 0; d < chosen.Length; d++)
            if (chosen[d] && (bad = CffPrivate(c, CffElement(dicts, d == 256 ? -1 : d))) != null) return bad;
        return null;
    }

    /// <summary>
    /// The INDEX at <paramref name="at"/> (a count, an offset size, the offsets, then the data the last offset ends),
    /// inside the table; moves past it.
    /// </summary>
    static string CffIndex(ReadOnlySpan<byte> c, ref int at, out ReadOnlySpan<byte> index)
    {
        index = default;
        int start = at;
        if (start + 2 > c.Length) return cffOutside;
        int count = U16(c, start);
        long end = start + 2;
        if (count > 0)
        {
            if (start + 3 > c.Length) return cffOutside;
            int size = c[start + 2];
            if (size is < 1 or > 4) return "its CFF outlines have an INDEX of an unknown offset size";
            long data = start + 3L + size * (count + 1L);
            if (data > c.Length) return cffOutside;
            uint last = CffOffset(c, (int)data - size, size);
            if (last == 0) return "its CFF outlines have a damaged INDEX";
            end = data + last - 1;
            if (end > c.Length) return cffOutside;
        }
        index = c[start..(int)end];
        at = (int)end;
        return null;
    }

    /// <summary>The element of an INDEX as the reader takes it: empty when its offsets do not fit the INDEX.</summary>
    static ReadOnlySpan<byte> CffElement(ReadOnlySpan<byte> index, int i)
    {
        int count = index.Length >= 2 ? U16(index, 0) : 0;
        int size = index.Length >= 3 ? index[2] : 0;
        // The reader seeks to the offset, going to the end when that lies outside; bytes past the end read as 0.
        long at = 3L + (long)i * size;
        if (at < 0 || at > index.Length) at = index.Length;
        int first = unchecked((int)CffOffset(index, (int)at, size)), next = unchecked((int)CffOffset(index, (int)at + size, size));
        int from = unchecked(2 + (count + 1) * size + first), length = unchecked(next - first);
        if (from < 0 || length < 0 || from > index.Length || length > index.Length - from) return default;
        return index.Slice(from, length);
    }

    static uint CffOffset(ReadOnlySpan<byte> d, int at, int size)
    {
        uint v = 0;
        for (int k = 0; k < size; k++) v = v << 8 | (at + k < d.Length ? d[at + k] : 0u);
        return v;
    }

    /// <summary>The private dictionary a top or font dictionary names, and the local subroutines it names, inside the table.</summary>
    static string CffPrivate(ReadOnlySpan<byte> c, ReadOnlySpan<byte> dict)
    {
        Span<uint> where = stackalloc uint[2];   // its size, then its offset
        CffInts(dict, 18, where);
        if (where[0] == 0 || where[1] == 0) return null;
        if ((long)where[1] + where[0] > c.Length) return "its CFF private dictionary lies outside its table";
        uint subrs = CffValue(c.Slice((int)where[1], (int)where[0]), 19, 0);
        if (subrs == 0) return null;
        long at = (long)where[1] + subrs;
        if (at >= c.Length) return cffOutside;
        int from = (int)at;
        return CffIndex(c, ref from, out _);
    }

    /// <summary>
    /// The first operands of the dictionary's <paramref name="key"/> (an operator, 0x100 and up for the escaped
    /// ones), read as the reader reads them; values it does not find keep what they were.
    /// </summary>
    static void CffInts(ReadOnlySpan<byte> dict, int key, Span<uint> values)
    {
        int at = 0;
        while (at < dict.Length)
        {
            int start = at;
            while (at < dict.Length && dict[at] >= 28) CffSkipOperand(dict, ref at);
            int end = at;
            int op = CffByte(dict, ref at);
            if (op == 12) op = CffByte(dict, ref at) | 0x100;
            if (op != key) continue;
            var operands = dict[start..end];
            int o = 0;
            for (int i = 0; i < values.Length && o < operands.Length; i++) values[i] = CffInt(operands, ref o);
            return;
        }
    }

    static uint CffValue(ReadOnlySpan<byte> dict, int key, uint fallback)
    {
        Span<uint> value = stackalloc uint[] { fallback };
        CffInts(dict, key, value);
        return value[0];
    }

    static void CffSkipOperand(ReadOnlySpan<byte> d, ref int at)
    {
        if (d[at] != 30)
        {
            CffInt(d, ref at);
            return;
        }
        // A real number: nibbles up to the one that ends it.
        at++;
        while (at < d.Length)
        {
            int n = d[at++];
            if ((n & 0xF) == 0xF || n >> 4 == 0xF) break;
        }
    }

    static uint CffInt(ReadOnlySpan<byte> d, ref int at)
    {
        int b0 = CffByte(d, ref at);
        if (b0 >= 32 && b0 <= 246) return (uint)(b0 - 139);
        if (b0 >= 247 && b0 <= 250) return (uint)((b0 - 247) * 256 + CffByte(d, ref at) + 108);
        if (b0 >= 251 && b0 <= 254) return (uint)(-(b0 - 251) * 256 - CffByte(d, ref at) - 108);
        if (b0 == 28) return (uint)(CffByte(d, ref at) << 8 | CffByte(d, ref at));
        if (b0 == 29) return (uint)CffByte(d, ref at) << 24 | (uint)CffByte(d, ref at) << 16 | (uint)CffByte(d, ref at) << 8 | (uint)CffByte(d, ref at);
        return 0;
    }

    /// <summary>The next byte, or 0 at the end (where the reader stays).</summary>
    static int CffByte(ReadOnlySpan<byte> d, ref int at) => at < d.Length ? d[at++] : 0;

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
