using FontStashSharp;

namespace Skyvar.Desktop;

/// <summary>
/// Line breaks of a text at a font size and wrap width, cached so a label that does not change costs
/// no work and no allocation from frame to frame. Explicit newlines always break; with wrapping, lines
/// break at spaces and between Chinese characters, or anywhere in a word too long for the line.
/// </summary>
public sealed class TextLayout
{
    public sealed class Lines
    {
        public int count;
        public int[] start = new int[4];
        public int[] length = new int[4];
        public float[] width = new float[4];

        public void Add(int s, int len, float w)
        {
            if (count == start.Length)
            {
                Array.Resize(ref start, count * 2);
                Array.Resize(ref length, count * 2);
                Array.Resize(ref width, count * 2);
            }
            start[count] = s; length[count] = len; width[count] = w;
            count++;
        }
    }

    const int MaxEntries = 2048;
    readonly Dictionary<(string text, int size, int wrapWidth), Lines> cache = new();

    public Lines Get(SpriteFontBase font, string text, int size, int wrapWidth)
    {
        var key = (text, size, wrapWidth);
        if (cache.TryGetValue(key, out var lines)) return lines;
        if (cache.Count >= MaxEntries) cache.Clear();
        lines = Break(font, text, wrapWidth);
        cache[key] = lines;
        return lines;
    }

    static Lines Break(SpriteFontBase font, string text, int wrapWidth)
    {
        var lines = new Lines();
        int p = 0;
        while (p <= text.Length)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            int paraEnd = end > p && text[end - 1] == '\r' ? end - 1 : end;
            if (wrapWidth > 0) Wrap(font, text, p, paraEnd, wrapWidth, lines);
            else lines.Add(p, paraEnd - p, Measure(font, text, p, paraEnd - p));
            if (nl < 0) break;
            p = nl + 1;
        }
        return lines;
    }

    static void Wrap(SpriteFontBase font, string text, int from, int to, int maxWidth, Lines lines)
    {
        int lineStart = from;
        while (lineStart < to)
        {
            // Longest prefix that fits, remembering the last place a break is allowed.
            int lastBreak = -1;
            int i = lineStart;
            int fitEnd = lineStart;
            while (i < to)
            {
                char c = text[i];
                if (i > lineStart && IsCjk(c)) lastBreak = i;
                if (Measure(font, text, lineStart, i + 1 - lineStart) > maxWidth && i > lineStart) break;
                fitEnd = i + 1;
                if (c == ' ' || IsCjk(c)) lastBreak = i + 1;
                i++;
            }
            int end = i >= to ? to : (lastBreak > lineStart ? lastBreak : Math.Max(fitEnd, lineStart + 1));
            int trimmed = end;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            lines.Add(lineStart, trimmed - lineStart, Measure(font, text, lineStart, trimmed - lineStart));
            lineStart = end;
            while (lineStart < to && text[lineStart] == ' ') lineStart++;
        }
        if (from == to) lines.Add(from, 0, 0f);
    }

    static float Measure(SpriteFontBase font, string text, int start, int length)
        => length <= 0 ? 0f : font.MeasureString(text.Substring(start, length)).X;

    static bool IsCjk(char c) => (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);
}
