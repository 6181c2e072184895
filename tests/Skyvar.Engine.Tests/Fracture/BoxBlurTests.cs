using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using Kit = Skyvar.Engine.Fracture.Fracture;

public class BoxBlurTests
{
    static Color32 C(byte v) => new(v, (byte)(v / 2), (byte)(255 - v), v);

    // 3 x 2 image plus trailing entries that must never be read or written.
    static Color32[] Sample() => new[] { C(30), C(90), C(255), C(0), C(60), C(120), C(99), C(99) };

    [Fact]
    public void Rows_average_each_channel_with_zero_outside_and_ignore_the_tail()
    {
        var dst = new Color32[8];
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
        Assert.All(dst, c => Assert.Equal(default, c));
    }
}
