/*
 * Checks the balanced cut of a sprite against a second, plain version of its rules worked out
 * pixel by pixel. Seeds, Label, Score and Blur rebuild the steps of a cut: place seeds in a
 * shuffled grid, give each pixel to the nearest seed, rate how even the shares are, and soften the
 * mask of each piece. The tests run TryFracture and then compare LastSeeds, LastChunks and the
 * pixels with those results. Both sides must draw random numbers in the same order, so Random is
 * seeded right before a cut whose seeds are predicted. The remaining tests cover refused cuts,
 * nested cuts and the island pass.
 */
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class BalancedFractureTests
{
    // ----- shapes (and the tower of the kit) -----

    static byte Disc(int x, int y)
    {
        // Centred for a 64 by 64 sprite. The ring from radius 28 to 30 has alpha 140, which is
        // soft but still counts as solid, as the limit is 128.
        float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        return r < 28f ? (byte)255 : r < 30f ? (byte)140 : (byte)0;
    }

    /// <summary>
    /// Alpha 60 is drawn but lies under the solid limit of 128, so a cell with nothing else in it
    /// has bounds and no solid pixel.
    /// </summary>
    static byte FaintQuadrant(int x, int y) => x >= 20 && y >= 20 ? (byte)60 : (byte)255;

    static readonly Dictionary<string, Func<int, int, byte>> shapes = new()
    {
        ["tower"] = Tower,
        ["disc"] = Disc,
        ["opaque"] = (_, _) => 255,
        ["faint quadrant"] = FaintQuadrant,
    };

    // ----- the rule as written, pixel by pixel -----

    static int Nearest(IReadOnlyList<Vector2> seeds, int x, int y)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < seeds.Count; i++)
        {
            float dx = seeds[i].x - x, dy = seeds[i].y - y;
            float d = dx * dx + dy * dy;
            // The strict comparison gives a tie to the lower seed index. Squared distances are
            // enough, because they keep the same order.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static (int[] labels, int[] solid, PixelRect[] rects) Label(IReadOnlyList<Vector2> seeds, Color32[] px, int w, int h)
    {
        var labels = new int[w * h];
        var solid = new int[seeds.Count];
        var rects = new PixelRect[seeds.Count];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int l = Nearest(seeds, x, y);
                labels[y * w + x] = l;
                byte a = px[y * w + x].a;
                // A clear pixel keeps its label but widens no bounds. Faint pixels from 1 to 127
                // widen the bounds without counting as solid.
                if (a == 0) continue;
                rects[l].Add(x, y);
                if (a >= 128) solid[l]++;
            }
        return (labels, solid, rects);
    }

    /// <summary>
    /// Lower is better, and 0 means equal shares that all reach the minimum. Shares of 0.9 and 0.1
    /// with a minimum of 0.12 give 4 * 0.02 + 0.8 = 0.88. The total must not be 0, or the shares
    /// are not numbers.
    /// </summary>
    static float Score(int[] solid, int total, float minRatio)
    {
        float m = Math.Clamp(minRatio, 0f, 1f), max = 0f, min = 1f, deficit = 0f;
        foreach (int c in solid)
        {
            float share = c / (float)total;
            max = Math.Max(max, share);
            min = Math.Min(min, share);
            if (share < m) deficit += 4f * (m - share);
        }
        return deficit + (max - min);
    }

    static List<Vector2> Seeds(RandomStream rng, int n, int w, int h, float jitter)
    {
        // The grid has at least n cells: 5 points make 3 columns and 2 rows, and the shuffle
        // decides which of the 6 cells stays empty.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n));
        int rows = (int)MathF.Ceiling(n / (float)cols);
        var cells = Enumerable.Range(0, cols * rows).ToList();
        for (int i = cells.Count - 1; i > 0; i--)
        {
            // The upper end is exclusive, so j runs from 0 to i. The number and order of draws
            // must match the cut: first the whole shuffle, then x and y for each seed.
            int j = rng.Range(0, i + 1);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
        float jt = Math.Clamp(jitter, 0f, 1f), cw = w / (float)cols, ch = h / (float)rows;
        var list = new List<Vector2>();
        for (int k = 0; k < n; k++)
        {
            int col = cells[k] % cols, row = cells[k] / cols;
            // Drawn even when the jitter is 0, where they move nothing but still advance the
            // stream.
            float rx = rng.Range(-0.5f, 0.5f), ry = rng.Range(-0.5f, 0.5f);
            // Without jitter a seed sits in the middle of its cell. The clamp keeps it between 5
            // and 95 percent of the sprite's width and height.
            list.Add(new Vector2(Math.Clamp(cw * (col + 0.5f) + jt * (cw * rx), 0.05f * w, 0.95f * w),
                Math.Clamp(ch * (row + 0.5f) + jt * (ch * ry), 0.05f * h, 0.95f * h)));
        }
        return list;
    }

    /// <summary>
    /// A 3 by 3 box blur in two passes, each rounding down. Neighbours outside the mask count as 0
    /// while the divisor stays 3, so a full mask of 255 drops to 170 along its edges and to 113 in
    /// its corners.
    /// </summary>
    static byte[] Blur(byte[] m, int w, int h)
    {
        var rows = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = m[y * w + x] + (x > 0 ? m[y * w + x - 1] : 0) + (x + 1 < w ? m[y * w + x + 1] : 0);
                rows[y * w + x] = (byte)(s / 3);
            }
        var cols = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = rows[y * w + x] + (y > 0 ? rows[(y - 1) * w + x] : 0) + (y + 1 < h ? rows[(y + 1) * w + x] : 0);
                cols[y * w + x] = (byte)(s / 3);
            }
        return cols;
    }

    // ----- tests -----

    public static IEnumerable<object[]> Cuts => new[]
    {
        new object[] { "tower", 48, 96, 4, 0.35f, 0.12f, 8, 11 },
        new object[] { "tower", 48, 96, 7, 1f, 0.2f, 3, 5 },
        new object[] { "opaque", 10, 4, 2, 0f, 0.12f, 1, 1 },      // x = 5 lies exactly halfway: the lower seed takes it
        new object[] { "opaque", 40, 40, 9, 0f, 0.12f, 2, 2 },     // seeds in columns: rows decided pixel by pixel
        new object[] { "disc", 64, 64, 25, 1f, 0.05f, 4, 3 },      // 25 seeds are cut to 20
        new object[] { "opaque", 1, 24, 2, 0.35f, 0.12f, 8, 4 },   // one pixel wide: no blur
        new object[] { "faint quadrant", 40, 40, 4, 0f, 0.12f, 1, 9 }, // the faint cell gets no piece
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Pieces_tile_the_sprite_exactly_as_the_nearest_seed_rule_labels_it(string shape, int w, int h, int pointCount,
        float jitter, float minRatio, int attempts, int seed)
    {
        using var f = new GameFixture();
        var sprite = MakeSprite(w, h, shapes[shape]);
        var ds = MakeKitObject("Building", sprite);
        // The object being cut becomes one of the pieces and its pixels change, so the source has
        // to be copied beforehand.
        var source = (Color32[])ds.AlphaData.Clone();
        Random.InitState(seed);

        Assert.True(BuildingBalancedFractureUtility.TryFracture(ds, pointCount, false, 3, -1, jitter, minRatio, attempts));

        var seeds = BuildingBalancedFractureUtility.LastSeeds;
        Assert.Equal(Math.Min(pointCount, 20), seeds.Count);
        var (labels, solid, rects) = Label(seeds, source, w, h);
        // Cells without a solid pixel get no piece. The order is from the highest seed to the
        // lowest, as in LastChunks.
        var valid = Enumerable.Range(0, seeds.Count).Where(i => solid[i] > 0 && rects[i].IsSet).OrderByDescending(i => i).ToList();
        var pieces = BuildingBalancedFractureUtility.LastChunks;
        Assert.Equal(valid.Count, pieces.Count);
        Assert.Same(ds, pieces[^1]); // the lowest valid seed keeps the object being cut
        for (int k = 0; k < valid.Count; k++)
        {
            int label = valid[k];
            var r = rects[label];
            // One pixel more on each side gives the blur room to fade out; the clamp keeps the
            // rectangle inside the sprite.
            r.Grow(1);
            r.Clamp(PixelRect.Full(w, h));
            var piece = pieces[k];
            Assert.Equal(r, piece.AlphaRect);
            int rw = r.Width, rh = r.Height;
            var mask = new byte[rw * rh];
            for (int y = 0; y < rh; y++)
                for (int x = 0; x < rw; x++)
                    mask[y * rw + x] = labels[(r.MinY + y) * w + r.MinX + x] == label ? (byte)255 : (byte)0;
            if (rw >= 2 && rh >= 2) mask = Blur(mask, rw, rh);
            var got = piece.AlphaData;
            for (int y = 0; y < rh; y++)
                for (int x = 0; x < rw; x++)
                {
                    // The piece's pixels are addressed in the whole sprite's coordinates, while
                    // the mask counts from the corner of its rectangle.
                    int i = (r.MinY + y) * w + r.MinX + x;
                    var src = source[i];
                    // The factor is 1/255 and the cast cuts off the fraction: mask 170 over alpha
                    // 140 gives 93.33 and so 93. Rounding to the nearest would miss by one on some
                    // pixels.
                    byte want = (byte)(int)(mask[y * rw + x] * 0.003921569f * src.a);
                    Assert.True(want == got[i].a, $"{shape}: piece {k} (seed {label}) pixel ({r.MinX + x}, {r.MinY + y}) alpha {got[i].a}, want {want}");
                    if (want > 0) Assert.Equal((src.r, src.g, src.b), (got[i].r, got[i].g, got[i].b));
                }
        }
        if (shape == "faint quadrant")
            Assert.Equal(3, pieces.Count);
    }

    [Theory]
    [InlineData(48, 96, 4, 0.35f, 0.12f, 8)]
    [InlineData(48, 96, 5, 0.6f, 0.3f, 0)] // zero attempts make one
    [InlineData(30, 60, 3, 1f, 0.45f, 1)]
    public void The_most_even_of_the_seedings_is_kept(int w, int h, int pointCount, float jitter, float minRatio, int attempts)
    {
        using var f = new GameFixture();
        var sprite = MakeSprite(w, h, Tower);
        var ds = MakeKitObject("Building", sprite);
        var source = (Color32[])ds.AlphaData.Clone();
        int total = source.Count(p => p.a >= 128);
        const int seed = 77;
        Random.InitState(seed);

        Assert.True(BuildingBalancedFractureUtility.TryFracture(ds, pointCount, false, 3, -1, jitter, minRatio, attempts));

        // A stream of its own from the same seed repeats the draws the cut has made through
        // Random.
        var rng = new RandomStream(seed);
        List<Vector2> best = null;
        float bestScore = float.PositiveInfinity;
        for (int a = 0; a < Math.Max(1, attempts); a++)
        {
            var s = Seeds(rng, pointCount, w, h, jitter);
            float score = Score(Label(s, source, w, h).solid, total, minRatio);
            // The strict comparison keeps the earliest of equally good seedings, and the cut must
            // do likewise to match.
            if (score < bestScore) { bestScore = score; best = s; }
        }
        Assert.Equal(best, BuildingBalancedFractureUtility.LastSeeds);
        // Exactly the seeding draws were used: the next value continues the same stream.
        Assert.Equal(rng.value, Random.value);
    }

    [Theory]
    [InlineData("one point", 1)]
    [InlineData("no solid pixel", 4)]
    [InlineData("all solid pixels in one cell", 2)]
    public void A_cut_that_cannot_make_two_pieces_leaves_the_sprite_whole(string why, int pointCount)
    {
        using var f = new GameFixture();
        // Alpha 100 never reaches the solid limit of 128. In the one-cell case the seeds stand at
        // x 10 and 30, so all solid pixels, at x below 8, fall to the left one and a single piece
        // would remain.
        Func<int, int, byte> alpha = why switch
        {
            "no solid pixel" => (_, _) => 100,
            "all solid pixels in one cell" => (x, _) => x < 8 ? (byte)255 : (byte)0,
            _ => (_, _) => 255,
        };
        var ds = MakeKitObject("Building", MakeSprite(40, 10, alpha));
        // Counted before the attempt, so that a piece object left behind by a refused cut would
        // show.
        int objects = All<DestructibleSprite>().Count;

        Assert.False(BuildingBalancedFractureUtility.TryFracture(ds, pointCount, false, 3, -1, 0f, 0.12f, 4), why);

        Assert.Equal(PixelRect.Full(40, 10), ds.AlphaRect);
        Assert.False(ds.IsSplitting);
        Assert.Empty(ds.SplitPieces);
        Assert.Equal(objects, All<DestructibleSprite>().Count);
    }

    [Fact]
    public void A_cut_started_from_inside_the_split_end_notice_is_refused_and_the_first_cut_completes()
    {
        using var f = new GameFixture();
        var ds = MakeKitObject("Building", Opaque(32, 32));
        var other = MakeKitObject("Other", Opaque(32, 32));
        // Starts as true, so a false afterwards proves both that the handler ran and that the
        // nested cut was refused.
        bool inner = true;
        ds.SplitEnd += (_, _, _) => inner = BuildingBalancedFractureUtility.TryFracture(other, 3, false, 3, -1, 0.35f, 0.12f, 2);

        Assert.True(BuildingBalancedFractureUtility.TryFracture(ds, 4, false, 3, -1, 0.35f, 0.12f, 2));

        Assert.False(inner);
        Assert.Equal(PixelRect.Full(32, 32), other.AlphaRect);
        Assert.Contains(f.Warnings, w => w.Contains("BuildingBalancedFractureUtility"));
        // The same cut succeeds once the first one is over, so the refusal must not outlast it.
        Assert.True(BuildingBalancedFractureUtility.TryFracture(other, 3, false, 3, -1, 0.35f, 0.12f, 2));
    }

    [Fact]
    public void The_island_pass_splits_pieces_that_fall_apart()
    {
        using var f = new GameFixture();
        // Two towers joined by nothing: a cell spanning the gap holds two islands.
        var ds = MakeKitObject("Building", MakeSprite(40, 20, (x, _) => x < 18 || x >= 22 ? (byte)255 : (byte)0));
        Random.InitState(3);

        Assert.True(BuildingBalancedFractureUtility.TryFracture(ds, 2, true, 0, -1, 0f, 0.12f, 1));

        // Seeds at x 10 and 30 cut through the gap, so no piece holds both towers, and nothing split further.
        Assert.Equal(2, All<DestructibleSprite>().Count);

        // The seeds stand at x 10 and 30 and the cells meet at 20. The blocks at 0 to 5 and 12 to
        // 19 fall to the left, and the one at 24 to 35 to the right.
        var ds2 = MakeKitObject("Wide", MakeSprite(40, 20, (x, y) => (x < 6 || (x >= 12 && x < 20) || (x >= 24 && x < 36)) && y < 10 ? (byte)255 : (byte)0));
        Assert.True(BuildingBalancedFractureUtility.TryFracture(ds2, 2, true, 0, -1, 0f, 0.12f, 1));
        // The left cell holds two separate blocks: the island pass makes it two pieces.
        Assert.Equal(2 + 3, All<DestructibleSprite>().Count);
    }
}
