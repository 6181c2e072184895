/*
 * Checks the two passes of a box blur, one along rows and one along columns. Each pass replaces a
 * channel by the sum of the pixel and its two neighbours on that axis, divided by 3, with zero for
 * neighbours outside the image. The first class uses a 3 x 2 picture whose results can be worked
 * out by hand; the second compares larger random pictures with a slow per-channel reference.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using Kit = Skyvar.Engine.Fracture.Fracture;

public class BoxBlurTests
{
    /// <summary>
    /// Red, green and blue differ so that mixed-up channels show: C(90) is (90, 45, 165, 90). Blue
    /// falls as v rises, so C(0) still carries blue 255.
    /// </summary>
    static Color32 C(byte v) => new(v, (byte)(v / 2), (byte)(255 - v), v);

    // 3 x 2 image plus trailing entries that must never be read or written.
    static Color32[] Sample() => new[] { C(30), C(90), C(255), C(0), C(60), C(120), C(99), C(99) };

    [Fact]
    public void Rows_average_each_channel_with_zero_outside_and_ignore_the_tail()
    {
        var dst = new Color32[8];
        // This marker differs from both the default and the source's 99s, so clearing the tail or
        // copying into it would fail the last assert.
        dst[6] = C(7);
        Kit.BoxBlurRows(Sample(), dst, 3, 2);
        Assert.Equal(new Color32(40, 20, 130, 40), dst[0]);          // (0 + 30 + 90) / 3 per channel
        Assert.Equal(new Color32(125, 62, 130, 125), dst[1]);         // (30 + 90 + 255) / 3
        Assert.Equal(new Color32(115, 57, 55, 115), dst[2]);         // (90 + 255 + 0) / 3
        Assert.Equal(new Color32(20, 10, 150, 20), dst[3]);          // (0 + 0 + 60) / 3
        Assert.Equal(C(7), dst[6]);
    }

    [Fact]
    public void Columns_average_each_channel_with_zero_outside()
    {
        var dst = new Color32[8];
        Kit.BoxBlurColumns(Sample(), dst, 3, 2);
        Assert.Equal(new Color32(10, 5, 160, 10), dst[0]);           // (0 + 30 + 0) / 3
        Assert.Equal(new Color32(50, 25, 120, 50), dst[1]);          // (90 + 60) / 3
        Assert.Equal(new Color32(125, 62, 45, 125), dst[5]);         // (255 + 120) / 3
    }

    [Fact]
    public void Blurring_in_place_gives_the_same_as_into_another_array()
    {
        var a = Sample();
        var b = Sample();
        var rows = new Color32[8];
        var cols = new Color32[8];
        Kit.BoxBlurRows(a, rows, 3, 2);
        Kit.BoxBlurColumns(rows, cols, 3, 2);
        Kit.BoxBlurRows(b, b, 3, 2);
        Kit.BoxBlurColumns(b, b, 3, 2);
        // Only the six image pixels are compared: the tail of cols is still default, while b keeps
        // its 99s there.
        Assert.Equal(cols.Take(6), b.Take(6));
    }

    [Fact]
    public void Arrays_too_short_for_the_size_are_left_alone()
    {
        var src = Sample();
        var dst = new Color32[4];
        Kit.BoxBlurRows(src, dst, 3, 2);
        Kit.BoxBlurColumns(src, dst, 3, 2);
        Kit.BoxBlurRows(null, dst, 1, 1);
        // A 3 x 2 image needs six entries and dst has four, so not even the part that would fit
        // may be written.
        Assert.All(dst, c => Assert.Equal(default, c));
    }
}

public class BoxBlurWideTests
{
    static Color32[] Reference(Color32[] src, int w, int h, bool rows)
    {
        var dst = new Color32[w * h];
        byte Ch(Color32 c, int k) => k switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var v = new byte[4];
                for (int k = 0; k < 4; k++)
                {
                    int sum = 0;
                    for (int d = -1; d <= 1; d++)
                    {
                        int nx = rows ? x + d : x, ny = rows ? y : y + d;
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h) sum += Ch(src[ny * w + nx], k);
                    }
                    // The remainder is dropped once, after summing: 1 + 1 + 1 gives 1, where
                    // dividing each term first would give 0. The largest sum, 765, gives 255, so
                    // the cast cannot overflow.
                    v[k] = (byte)(sum / 3);
                }
                dst[y * w + x] = new Color32(v[0], v[1], v[2], v[3]);
            }
        return dst;
    }

    [Theory]
    [InlineData(37, 23)]
    [InlineData(5, 40)]
    [InlineData(64, 1)]
    public void Wide_images_match_the_per_channel_rule(int w, int h)
    {
        var rng = new System.Random(w * 31 + h);
        var src = new Color32[w * h + 3];
        for (int i = 0; i < src.Length; i++) src[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        var rows = new Color32[w * h];
        var cols = new Color32[w * h];
        Skyvar.Engine.Fracture.Fracture.BoxBlurRows(src, rows, w, h);
        Skyvar.Engine.Fracture.Fracture.BoxBlurColumns(src, cols, w, h);
        Assert.Equal(Reference(src, w, h, rows: true), rows);
        Assert.Equal(Reference(src, w, h, rows: false), cols);
    }
}
