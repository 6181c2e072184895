/*
 * Tests TryFracture, which cuts a destructible sprite into pieces, optionally softens the cut
 * edges, clears small islands and splits pieces that hold several. The fixture draws sprites whose
 * pixel colours give their position, so a lost, moved or doubled pixel shows. Results are read
 * from SplitEnd handlers, which must be attached before the cut, or from SplitPieces after it.
 * Cuts depend on the engine's InternalRandom, so tests that need a repeatable cut seed it just
 * before.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;
using Kit = Skyvar.Engine.Fracture.Fracture;

public class KitFractureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per case, so no scene object or random state carries over between
    /// cases.
    /// </summary>
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();


    /// <summary>
    /// Each pair is the number of pieces asked for and the random seed.
    /// </summary>
    public static TheoryData<int, int> PieceCounts => new() { { 2, 1 }, { 4, 2 }, { 6, 3 }, { 25, 4 } };

    [Theory]
    [MemberData(nameof(PieceCounts))]
    public void A_hard_edged_cut_tiles_the_original(int pieces, int seed)
    {
        t.Engine.InternalRandom.InitState(seed);
        var s = Make(48, 60, Blob);
        // Cloned before the cut because the sprite becomes one of the pieces and loses the pixels
        // the others take.
        var original = (Color32[])s.AlphaData.Clone();
        IReadOnlyList<DestructibleSprite> heard = null;
        s.SplitEnd += (_, p, mode) => { heard = p; Assert.Equal(SplitMode.Fracture, mode); };

        // The island pass is off, feather is 0 and heal is -1, which clears nothing, so the pieces
        // must match the original exactly.
        Assert.True(Kit.TryFracture(s, pieces, false, 0, -1));

        // The request is an upper limit: a cut may give fewer pieces, but never fewer than two
        // when it succeeds.
        Assert.InRange(heard.Count, 2, Math.Min(pieces, Kit.MaxPieces));
        // The original object stays in use as the last piece of the list.
        Assert.Same(s, heard[^1]);
        AssertTiles(original, 48, 60, heard);
    }

    /// <summary>
    /// Alpha 100 is visible but under the 128 from which the fixture counts a pixel as solid, so
    /// that picture offers nothing to cut.
    /// </summary>
    public static TheoryData<string, Func<int, int, byte>, int> Refusals => new()
    {
        { "one piece asked", Solid, 1 },
        { "no solid pixel", (_, _) => 100, 4 },
        { "a single solid pixel", (x, y) => x == 3 && y == 3 ? (byte)255 : (byte)0, 4 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_cut_that_cannot_make_two_pieces_changes_nothing(string _, Func<int, int, byte> alpha, int pieces)
    {
        var s = Make(12, 12, alpha);
        var before = s.image;
        bool heard = false;
        s.SplitEnd += (_, _, _) => heard = true;
        // Counting inactive objects too would reveal pieces that were created and then left behind
        // by a refused cut.
        int objects = t.Engine.Find.AllOfType<DestructibleSprite>(true).Length;

        Assert.False(Kit.TryFracture(s, pieces, true, 2, -1));

        Assert.Same(before, s.image);
        Assert.False(heard);
        Assert.Equal(objects, t.Engine.Find.AllOfType<DestructibleSprite>(true).Length);
    }

    [Fact]
    public void A_sprite_that_is_not_ready_is_refused()
    {
        // With no renderer and no sprite there are no pixels to work on, so the component never
        // becomes ready.
        var go = new GameObject("Empty");
        var s = go.AddComponent<DestructibleSprite>();
        Assert.False(s.IsReady);
        Assert.False(Kit.TryFracture(s, 4, false, 0, -1));
        Assert.False(Kit.TryFracture(null, 4, false, 0, -1));
    }

    [Fact]
    public void Seeds_come_from_the_engine_internal_stream_and_leave_the_gameplay_stream_alone()
    {
        // Makes one cut in an engine of its own and returns the next gameplay random number. Had
        // the cut drawn from that stream, the number would differ from the one a fresh engine with
        // seed 77 gives first.
        float Cut(int internalSeed, out PixelRect[] rects)
        {
            using var e = new TestEngine(seed: 77);
            e.Engine.InternalRandom.InitState(internalSeed);
            var s = Make(48, 60, Blob);
            Kit.TryFracture(s, 5, false, 0, -1);
            rects = s.SplitPieces.Select(p => p.AlphaRect).ToArray();
            return e.Engine.Random.value;
        }
        float afterA = Cut(1, out var a1);
        float afterB = Cut(1, out var a2);
        Cut(2, out var b);
        float untouched;
        using (var fresh = new TestEngine(seed: 77)) untouched = fresh.Engine.Random.value;
        // Makes the test's own engine current again after the others have come and gone.
        t.Engine.MakeCurrent();

        Assert.Equal(untouched, afterA);
        Assert.Equal(untouched, afterB);
        Assert.Equal(a1, a2);
        Assert.NotEqual(a1, b);
    }

    [Fact]
    public void Feather_softens_the_cut_edges_and_leaves_the_inside_and_the_hard_cut_exact()
    {
        var hard = Make(40, 40, Solid);
        var soft = Make(40, 40, Solid);

        t.Engine.InternalRandom.InitState(3);
        Assert.True(Kit.TryFracture(hard, 3, false, 0, -1));
        // The first cut has moved the stream on, so it is seeded again to give both sprites the
        // same cells.
        t.Engine.InternalRandom.InitState(3);
        Assert.True(Kit.TryFracture(soft, 3, false, 2, -1));

        var hardPieces = hard.SplitPieces;
        var softPieces = soft.SplitPieces;
        Assert.Equal(hardPieces.Count, softPieces.Count);
        Assert.All(hardPieces, p => Assert.All(p.AlphaData, c => Assert.True(c.a == 0 || c.a == 255)));
        int partial = 0;
        foreach (var softPiece in softPieces)
        {
            // Same seeds, so each soft piece has a hard twin; the order may differ (the largest stays on the object).
            var f = softPiece.AlphaData;
            // The twin is the hard piece sharing the most fully opaque pixels with this one, out
            // of 40 x 40 = 1600.
            var h = hardPieces.Select(p => p.AlphaData).MaxBy(d => Enumerable.Range(0, 1600).Count(k => d[k].a == 255 && f[k].a == 255));
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 40; x++)
                {
                    int k = y * 40 + x;
                    if (f[k].a > 0 && f[k].a < 255) partial++;
                    // Away from every other cell the mask stays full (cells go on past the image edge, so not next to it).
                    if (h[k].a == 255 && x >= 3 && y >= 3 && x < 37 && y < 37 && FarFromEdge(h, x, y, 3)) Assert.Equal(255, f[k].a);
                    // The blur never reaches further than the feather.
                    if (f[k].a > 0) Assert.True(Near(h, x, y, 2), $"({x},{y}) spread too far");
                }
        }
        // Without this, a feather that did nothing would pass the checks above.
        Assert.True(partial > 0);
    }

    /// <summary>
    /// Has no bounds check: the caller must keep x and y at least r from the border. With r = 3 and
    /// coordinates from 3 to 36, the reads stay within 0 to 39.
    /// </summary>
    static bool FarFromEdge(Color32[] a, int x, int y, int r)
    {
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (a[(y + dy) * 40 + x + dx].a != 255) return false;
            }
        return true;
    }

    /// <summary>
    /// Checks bounds, unlike FarFromEdge, because it is also called for pixels on the border. A
    /// radius of 2 searches a 5 x 5 square.
    /// </summary>
    static bool Near(Color32[] a, int x, int y, int r)
    {
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < 40 && ny < 40 && a[ny * 40 + nx].a > 0) return true;
            }
        return false;
    }

    [Fact]
    public void Heal_clears_small_islands_from_the_cut_pieces()
    {
        // Specks of 3 pixels scattered over a big block: every cell that takes one keeps it without heal.
        var specks = Enumerable.Range(0, 6).Select(i => (x0: 2 + i * 8, y0: 44, x1: 5 + i * 8, y1: 45)).ToArray();
        // The block fills rows 0 to 39 and the specks sit on row 44, so the empty rows between
        // keep them separate islands.
        var alpha = Boxes(specks.Append((0, 0, 50, 40)).ToArray());
        var keep = Make(50, 46, alpha);
        var healed = Make(50, 46, alpha);

        t.Engine.InternalRandom.InitState(9);
        Assert.True(Kit.TryFracture(keep, 3, false, 0, -1));
        t.Engine.InternalRandom.InitState(9);
        // Heal 4 clears islands of fewer than 4 solid pixels, so the 3-pixel specks go and the
        // large parts stay.
        Assert.True(Kit.TryFracture(healed, 3, false, 0, 4));

        // Six specks of 3 pixels add 18 to the block's 2000; healing must remove exactly those.
        Assert.Equal(50 * 40 + 18, keep.SplitPieces.Sum(CountSolid));
        Assert.Equal(50 * 40, healed.SplitPieces.Sum(CountSolid));
        Assert.All(healed.SplitPieces, p => Assert.True(p.AlphaRect.MaxY <= 40));
    }

    [Fact]
    public void With_the_island_pass_every_final_piece_is_one_island_and_together_they_still_tile()
    {
        // Four separate blocks cut into at most two pieces leave at least one piece holding
        // several islands, so the island pass has work to do.
        var alpha = Boxes((0, 0, 10, 10), (20, 0, 30, 10), (0, 20, 10, 30), (20, 20, 30, 30));
        t.Engine.InternalRandom.InitState(5);
        var s = Make(30, 30, alpha);
        var original = (Color32[])s.AlphaData.Clone();
        var notices = new List<(Destructible sender, SplitMode mode)>();
        IReadOnlyList<DestructibleSprite> cut = null;
        s.SplitEnd += (sender, p, mode) =>
        {
            notices.Add((sender, mode));
            if (mode != SplitMode.Fracture) return;
            cut = p;
            // Subscribers are not copied, so a handler that wants the pieces' own notices subscribes to them here.
            foreach (var piece in p.Where(x => x != s)) piece.SplitEnd += (ps, _, pm) => notices.Add((ps, pm));
        };

        Assert.True(Kit.TryFracture(s, 2, true, 0, -1));

        // The fracture notice comes first, which gives the handler above time to subscribe to the
        // new pieces before they are split in turn.
        Assert.Equal((s, SplitMode.Fracture), notices[0]);
        var islandSplits = notices.Skip(1).ToList();
        Assert.All(islandSplits, n => Assert.Equal(SplitMode.Split, n.mode));
        // The island pass runs the last piece first.
        var order = islandSplits.Select(n => cut.ToList().IndexOf((DestructibleSprite)n.sender)).ToList();
        Assert.Equal(order.OrderByDescending(i => i), order);

        // The split pieces' own notices are theirs: collect the final set from the scene.
        var final = t.Engine.Find.AllOfType<DestructibleSprite>(true).Where(p => p.IsAlive()).ToList();
        Assert.True(final.Count >= 4);
        AssertTiles(original, 30, 30, final);
        // A further island pass finds nothing to split, which shows that each final piece is a
        // single island.
        Assert.All(final, p => Assert.False(Kit.SplitIslands(p, 0, -1)));
    }

    [Fact]
    public void A_piece_destroyed_by_a_handler_is_left_out_of_the_island_pass()
    {
        var s = Make(30, 30, Boxes((0, 0, 10, 10), (20, 0, 30, 10), (0, 20, 10, 30), (20, 20, 30, 30)));
        DestructibleSprite gone = null;
        s.SplitEnd += (_, p, mode) =>
        {
            if (mode != SplitMode.Fracture) return;
            // The first piece is a new object, as the original comes last in the list, so
            // destroying it leaves the sender alive.
            gone = p[0];
            Object.Destroy(gone.gameObject);
        };

        Assert.True(Kit.TryFracture(s, 3, true, 0, -1));
        // A frame is run before checking, so that a fault caused by the destroyed piece has a
        // chance to appear in Faults.
        t.Tick();

        Assert.False(gone.IsAlive());
        Assert.Empty(t.Faults);
        Assert.All(t.Engine.Find.AllOfType<DestructibleSprite>(true), p => Assert.NotSame(gone, p));
    }
}
