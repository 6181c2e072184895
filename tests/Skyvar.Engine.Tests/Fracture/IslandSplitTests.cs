using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;
using Kit = Skyvar.Engine.Fracture.Fracture;

public class IslandSplitTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    // Islands of 100, 30 and 4 solid pixels; the big one wears a faint rim that must travel with it.
    static byte ThreeIslands(int x, int y)
    {
        if (x >= 2 && x < 12 && y >= 2 && y < 12) return 255;
        if ((x == 1 || x == 12) && y >= 2 && y < 12) return 60;
        if (x >= 20 && x < 26 && y >= 2 && y < 7) return 255;
        if (x >= 30 && x < 32 && y >= 10 && y < 12) return 200;
        return 0;
    }

    public static TheoryData<int, int, bool, int> HealCases => new()
    {
        // heal threshold, pieces after, split happened, solid pixels left in all
        { -1, 3, true, 134 },
        { 0, 3, true, 134 },
        { 4, 3, true, 134 },
        { 5, 2, true, 130 },
        { 31, 1, false, 100 },
        { 1000, 1, false, 100 },
    };

    [Theory]
    [MemberData(nameof(HealCases))]
    public void Island_counts_follow_the_heal_threshold(int heal, int pieces, bool split, int solidLeft)
    {
        var s = Make(34, 14, ThreeIslands);
        int notices = 0;
        s.SplitEnd += (_, p, mode) => { notices++; Assert.Equal(SplitMode.Split, mode); Assert.Equal(pieces, p.Count); };

        Assert.Equal(split, Kit.SplitIslands(s, 0, heal));

        Assert.Equal(split ? 1 : 0, notices);
        var all = split ? s.SplitPieces : new[] { s };
        Assert.Equal(pieces, all.Count);
        Assert.Equal(solidLeft, all.Sum(p => p.SolidCount));
        // The largest island stays on the object itself, with its rim.
        Assert.Equal(100, s.SolidCount);
        Assert.Equal(new PixelRect(1, 13, 2, 12), s.AlphaRect);
        Assert.Equal(60, Pixel(s, 1, 5).a);
    }

    [Fact]
    public void Without_heal_the_islands_tile_the_original()
    {
        var s = Make(34, 14, ThreeIslands);
        var original = (Color32[])s.AlphaData.Clone();
        Assert.True(Kit.SplitIslands(s, 0, -1));
        AssertTiles(original, 34, 14, s.SplitPieces);
    }

    [Fact]
    public void Pixels_touching_at_a_corner_are_one_island()
    {
        var s = Make(10, 10, (x, y) => x == y ? (byte)255 : (byte)0);
        Assert.False(Kit.SplitIslands(s, 0, -1));
        Assert.Equal(10, s.SolidCount);
    }

    [Fact]
    public void A_single_island_gives_no_split_no_notice_and_no_change()
    {
        var s = Make(10, 10, Solid);
        var before = s.image;
        s.SplitEnd += (_, _, _) => Assert.Fail("no notice expected");
        Assert.False(Kit.SplitIslands(s, 2, 5));
        Assert.Same(before, s.image);
    }

    [Theory]
    [InlineData(0, 255, 255, 255)]
    [InlineData(1, 113, 170, 255)]
    public void Feather_blurs_each_island_mask_by_the_three_tap_rule(int feather, int corner, int edge, int inside)
    {
        // Two 6 x 6 blocks, far enough apart that the blur of one never reaches the other.
        var s = Make(20, 8, Boxes((1, 1, 7, 7), (12, 1, 18, 7)));
        Assert.True(Kit.SplitIslands(s, feather, -1));
        var right = s.SplitPieces.Single(p => p.AlphaRect.MinX >= 10);
        // Row pass then column pass over a hard mask: corner ⌊(0 + 170 + 170) / 3⌋, edge ⌊(170 x 3) / 3⌋.
        Assert.Equal(corner, Pixel(right, 12, 1).a);
        Assert.Equal(edge, Pixel(right, 12, 3).a);
        Assert.Equal(inside, Pixel(right, 14, 3).a);
        Assert.Equal(0, Pixel(right, 10, 3).a);
    }
}
