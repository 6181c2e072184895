/*
 * Drives the split protocol of DestructibleSprite by hand: BeginSplit, then NextPiece and
 * SetPieceAlpha for each piece, the last piece being the object itself, then EndSplit, which
 * raises SplitEnd while IsSplitting is still true. CutBands plays the caller and most tests build
 * on it; others make single calls to reach refusals and the state of a copy halfway. Together they
 * pin down where pixels end up in the world, what a copy inherits, and what a SplitEnd handler may
 * do.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;

public class SplitSequenceTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Cuts the sprite into vertical bands the way a caller with its own cutter does: reads the image first,
    /// reuses one buffer larger than any band, and hands the object itself the last band.
    /// </summary>
    static List<DestructibleSprite> CutBands(DestructibleSprite s, params int[] cuts)
    {
        int w = s.AlphaWidth, h = s.AlphaHeight;
        // Taken before the split starts and used for all bands. The object receives its own band
        // last, so its data has to stand for the whole picture until then.
        var src = s.AlphaData;
        // Cuts must rise and lie strictly between 0 and w. For w = 30 and cuts 7 and 19 the edges
        // are 0, 7, 19, 30, which makes three bands.
        var edges = new[] { 0 }.Concat(cuts).Append(w).ToArray();
        var buffer = new Color32[w * h + 17];
        var made = new List<DestructibleSprite>();
        Assert.True(s.BeginSplit());
        // Runs from right to left, so the first piece made is the rightmost band and the object
        // itself gets the leftmost.
        for (int b = edges.Length - 2; b >= 0; b--)
        {
            var piece = s.NextPiece(isLast: b == 0);
            made.Add(piece);
            var r = new PixelRect(edges[b], edges[b + 1], 0, h);
            // Rows are packed at the band's width, not the picture's: for the band 19 to 30, pixel
            // (19, 1) goes to index 11. Entries after the band's last row are leftovers that
            // SetPieceAlpha has to ignore.
            for (int y = 0; y < h; y++)
                for (int x = r.MinX; x < r.MaxX; x++)
                    buffer[y * r.Width + x - r.MinX] = src[y * w + x];
            Assert.True(s.SetPieceAlpha(piece, buffer, r));
            // A caller that scribbles over its buffer afterwards must not reach the piece.
            Array.Fill(buffer, new Color32(1, 2, 3, 4));
        }
        s.EndSplit(SplitMode.Fracture);
        return made;
    }

    [Fact]
    public void Bands_tile_the_original_and_the_notice_fires_inside_EndSplit_with_the_pieces_in_creation_order()
    {
        // Alpha runs through transparent, faint and solid values, so the tiling check covers all
        // three. The sum passes 255 only at (29, 19), where 260 wraps to 4.
        var s = Make(30, 20, (x, y) => (byte)((x * 7 + y * 3) % 256));
        var original = (Color32[])s.AlphaData.Clone();
        IReadOnlyList<DestructibleSprite> heard = null;
        SplitMode heardMode = SplitMode.Split;
        bool insideSplit = false;
        s.SplitEnd += (sender, pieces, mode) =>
        {
            Assert.Same(s, sender);
            heard = pieces;
            heardMode = mode;
            insideSplit = s.IsSplitting;
        };

        var made = CutBands(s, 7, 19);

        Assert.Equal(made, heard);
        Assert.Equal(SplitMode.Fracture, heardMode);
        Assert.True(insideSplit);
        Assert.False(s.IsSplitting);
        Assert.Same(s, made[^1]);
        Assert.Equal(3, made.Distinct().Count());
        Assert.Equal(made, s.SplitPieces);
        AssertTiles(original, 30, 20, made);
        Assert.Equal(original.Count(c => c.a >= 128), made.Sum(p => p.SolidCount));
        Assert.Equal(new PixelRect(19, 30, 0, 20), made[0].AlphaRect);
    }

    [Fact]
    public void Pieces_keep_every_pixel_at_its_world_place_under_a_moved_and_scaled_parent()
    {
        var parent = new GameObject("Container").transform;
        parent.position = new Vector3(4f, -2f, 1f);
        parent.localScale = new Vector3(2f, 3f, 1f);
        var s = Make(40, 30, Solid, new Vector2(0.5f, 0f), parent);
        s.transform.localPosition = new Vector3(1.5f, 0.25f, 0f);
        // Read before the cut, because afterwards this renderer shows only one band.
        var whole = s.spriteRenderer.bounds;

        var made = CutBands(s, 10, 25);

        // The pivot (0.5, 0) of a 40-pixel-wide picture is pixel (20, 0), hence the 20 taken off.
        // The object's transform is not changed by the cut, so it can still place pixels of the
        // whole picture.
        Vector3 World(float px, float py) => s.transform.TransformPoint(new Vector3((px - 20f) / Ppu, py / Ppu, 0f));
        foreach (var p in made)
        {
            Assert.Same(parent, p.transform.parent);
            Assert.Equal(s.transform.localPosition, p.transform.localPosition);
            var r = p.AlphaRect;
            var b = p.spriteRenderer.bounds;
            AssertClose(World(r.MinX, r.MinY), b.min);
            AssertClose(World(r.MaxX, r.MaxY), b.max);
            // The drawn texture is exactly the piece's window.
            var sp = p.spriteRenderer.sprite;
            Assert.Equal((r.Width, r.Height), (sp.texture.width, sp.texture.height));
            // The fixture writes x into red and y into green, so the lower left texel names the
            // column it came from: red 25 for the band starting there.
            Assert.Equal(new Color32((byte)r.MinX, 0, 7, 255), sp.texture.GetPixel32(0, 0));
        }
        var union = made[0].spriteRenderer.bounds;
        foreach (var p in made) union.Encapsulate(p.spriteRenderer.bounds);
        AssertClose(whole.min, union.min);
        AssertClose(whole.max, union.max);
    }

    /// <summary>
    /// Leaves z out, so bounds are compared only in the plane of the sprite.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.x, expected.x - 1e-4f, expected.x + 1e-4f);
        Assert.InRange(actual.y, expected.y - 1e-4f, expected.y + 1e-4f);
    }

    /// <summary>
    /// Holds one field marked for designers and one without the mark; a copy must take over the
    /// first and start the second at its default, which the test reads as (5, 0).
    /// </summary>
    class Marker : Behaviour
    {
        [Designer("tuning")] public int tuning;
        public int runtimeHits;
    }

    [Fact]
    public void Copies_carry_designer_settings_and_the_shared_alpha_but_fresh_run_time_state()
    {
        var s = Make(20, 10, Solid);
        var window = new GameObject("Window");
        window.transform.SetParent(s.transform, false);
        window.transform.localPosition = new Vector3(0.3f, 0.4f, 0f);
        var marker = s.gameObject.AddComponent<Marker>();
        marker.tuning = 5;
        marker.runtimeHits = 9;
        s.GetComponent<DestructibleMassCalculator>().density = 3f;
        int calls = 0;
        // Subscribed before the copy is made, so a subscription carried over to the copy would
        // show as a second call further down.
        s.SplitEnd += (_, _, _) => calls++;
        var source = s.image;

        Assert.True(s.BeginSplit());
        var copy = s.NextPiece(false);
        // Until it gets its own window the copy shares the image: nothing of the size of the whole was copied.
        Assert.Same(source, copy.image);
        Assert.False(copy.IsSplitting);
        Assert.Empty(copy.SplitPieces);
        var cm = copy.GetComponent<Marker>();
        Assert.Equal((5, 0), (cm.tuning, cm.runtimeHits));
        Assert.Equal(3f, copy.GetComponent<DestructibleMassCalculator>().density);
        Assert.Same(s.shape, copy.shape);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), copy.transform.Find("Window").localPosition);
        Assert.True(s.SetPieceAlpha(copy, s.AlphaData, PixelRect.Full(20, 10)));
        Assert.NotSame(source, copy.image);
        // Hands the object itself a fully transparent picture of the right length, 20 x 10 = 200,
        // so that the sequence can be closed properly.
        s.SetPieceAlpha(s.NextPiece(true), new Color32[200], PixelRect.Full(20, 10));
        s.EndSplit(SplitMode.Fracture);
        Assert.Equal(1, calls);

        // The copy's own split does not reach the original's subscriber.
        Assert.True(copy.BeginSplit());
        copy.NextPiece(true);
        copy.EndSplit(SplitMode.Split);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The first three rows supply more data than their rects need, so only the rect can be the
    /// reason for refusal. The last has a valid rect of 100 pixels and is one entry short.
    /// </summary>
    public static TheoryData<string, PixelRect, int> BadHandOvers => new()
    {
        { "rect past the right edge", new PixelRect(15, 21, 0, 10), 200 },
        { "negative min", new PixelRect(-1, 5, 0, 10), 200 },
        { "empty rect", new PixelRect(3, 3, 0, 10), 200 },
        { "data shorter than the rect", new PixelRect(0, 10, 0, 10), 99 },
    };

    [Theory]
    [MemberData(nameof(BadHandOvers))]
    public void A_bad_hand_over_is_refused_with_a_warning_and_leaves_the_piece_as_it_was(string _, PixelRect rect, int length)
    {
        var s = Make(20, 10, Solid);
        var before = s.image;
        s.BeginSplit();
        // Asking for the last piece first returns the object itself, so the image must stay the
        // one it had before the split.
        var piece = s.NextPiece(true);
        Assert.False(s.SetPieceAlpha(piece, new Color32[length], rect));
        Assert.Same(before, piece.image);
        Assert.NotEmpty(t.Warnings);
        // A refused hand-over does not end the split, so it still has to be closed here.
        s.EndSplit(SplitMode.Fracture);
    }

    [Fact]
    public void A_handler_may_cut_another_sprite_but_not_the_one_whose_split_is_ending()
    {
        var a = Make(40, 20, Solid, name: "A");
        var b = Make(40, 20, Solid, name: "B");
        bool sameRefused = false, sameIslandsRefused = false, sameBeginRefused = false, otherCut = false;
        IReadOnlyList<DestructibleSprite> bPieces = null;
        b.SplitEnd += (_, pieces, _) => bPieces = pieces;
        // Runs inside EndSplit of a, while a.IsSplitting is true. All three ways to start on a
        // again must fail, while b, which has its own split state, is cut from start to finish.
        a.SplitEnd += (_, pieces, _) =>
        {
            sameRefused = !Skyvar.Engine.Fracture.Fracture.TryFracture(a, 3, false, 0, -1);
            sameIslandsRefused = !Skyvar.Engine.Fracture.Fracture.SplitIslands(a, 0, -1);
            sameBeginRefused = !a.BeginSplit();
            otherCut = Skyvar.Engine.Fracture.Fracture.TryFracture(b, 3, false, 2, -1);
        };

        int endCalls = 0;
        a.SplitEnd += (_, _, _) =>
        {
            // Closing or extending the split again from its own notice is refused, not recursed into.
            endCalls++;
            a.EndSplit(SplitMode.Fracture);
            Assert.Null(a.NextPiece(false));
        };

        var made = CutBands(a, 20);

        Assert.Equal(1, endCalls);
        Assert.True(sameRefused && sameIslandsRefused && sameBeginRefused && otherCut);
        Assert.Equal(2, made.Count);
        // The refused calls must not have disturbed the list either: it still holds the two bands
        // from CutBands.
        Assert.Equal(made, a.SplitPieces);
        Assert.True(bPieces.Count >= 2);
        Assert.False(a.IsSplitting || b.IsSplitting);
        // Once its split is over the sprite can be cut again.
        Assert.True(Skyvar.Engine.Fracture.Fracture.TryFracture(a, 2, false, 0, -1));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_and_the_split_still_finish()
    {
        var s = Make(20, 10, Solid);
        bool secondRan = false;
        // Subscribed first on purpose: a plain event call stops at the first exception, so the
        // second handler runs only if each one is guarded separately.
        s.SplitEnd += (_, _, _) => throw new InvalidOperationException("boom");
        s.SplitEnd += (_, _, _) => secondRan = true;

        Assert.True(Skyvar.Engine.Fracture.Fracture.TryFracture(s, 2, false, 0, -1));

        Assert.True(secondRan);
        Assert.False(s.IsSplitting);
        Assert.Contains(t.Engine.Log.Entries, e => e.exception is InvalidOperationException);
    }
}
