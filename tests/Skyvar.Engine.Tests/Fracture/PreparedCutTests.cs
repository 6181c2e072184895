/*
 * Checks that piece images cut ahead of time with PrepareCut can be handed to TrySplitInto later
 * and give what TryFracture gives on the spot, and that pieces which do not belong to an image are
 * refused without a trace. A prepared cut is tied to the image it was made from, so the object
 * split with it must hold that same image. The sharing tests rely on this: two objects showing one
 * sprite hold one image, one cut serves both, and their pieces are then compared for shared
 * sprites, collider paths and convex parts.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;
using Kit = Skyvar.Engine.Fracture.Fracture;

/// <summary>Cuts worked out ahead of time and handed to a split later, and the images objects share.</summary>
public class PreparedCutTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each case has its own engine and Dispose
    /// ends it. The tests that count the sprites in the engine depend on no objects being left from
    /// another case.
    /// </summary>
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();


    /// <summary>
    /// Reduces pieces to plain values, so that pieces of two different objects can be compared by
    /// content. The paths are null for a piece without a polygon collider, which keeps a missing
    /// collider apart from an empty one.
    /// </summary>
    static (PixelRect rect, Color32[] data, Vector2[][] paths)[] Describe(IEnumerable<DestructibleSprite> pieces)
        => pieces.Select(p => (p.AlphaRect, p.Image.Data, p.GetComponent<PolygonCollider2D>() is { } pc
            ? Enumerable.Range(0, pc.pathCount).Select(pc.GetPath).ToArray() : null)).ToArray();

    /// <summary>Two building objects showing one sprite, so they hold one image.</summary>
    static (DestructibleSprite a, DestructibleSprite b) TwoOfOneSprite()
    {
        var a = Make(48, 60, Blob);
        var b = Make(48, 60, Blob, name: "Other");
        // Both the shape and the renderer get a's sprite before Rebuild, because Rebuild is what
        // makes b take up the image of that sprite. With an image of its own, b would refuse a cut
        // prepared from a's.
        b.shape = a.shape;
        b.spriteRenderer.sprite = a.shape;
        b.Rebuild();
        return (a, b);
    }

    /// <summary>
    /// The numbers are the piece count, the feather and the seed, in the order of the test's
    /// parameters.
    /// </summary>
    public static TheoryData<int, int, int> Cuts => new() { { 2, 0, 1 }, { 5, 2, 8 }, { 6, 3, 21 } };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_prepared_ahead_and_handed_over_gives_the_pieces_of_a_cut_on_the_spot_for_the_same_seed(int pieces, int feather, int seed)
    {
        var onTheSpot = Make(48, 60, Blob);
        var handedOver = Make(48, 60, Blob);
        // The cut on the spot draws from the engine's own random stream, so that stream is seeded
        // right before it, after both objects are made. A draw in between would shift the numbers,
        // and the cut would no longer match the one from RandomStream with the same seed.
        t.Engine.InternalRandom.InitState(seed);
        Assert.True(Kit.TryFracture(onTheSpot, pieces, false, feather, -1));

        var prepared = Kit.PrepareCut(handedOver.Image, pieces, feather, -1, new RandomStream(seed));
        IReadOnlyList<DestructibleSprite> heard = null;
        handedOver.SplitEnd += (_, p, mode) => { heard = p; Assert.Equal(SplitMode.Fracture, mode); };
        Assert.True(Kit.TrySplitInto(handedOver, prepared, SplitMode.Fracture));

        // The split object is itself the last piece in the reported list. The prepared images must
        // come back in their order, so the last of them ends up on the object that was split.
        Assert.Same(handedOver, heard[^1]);
        Assert.Equal(prepared, heard.Select(p => p.Image));
        var expected = Describe(onTheSpot.SplitPieces);
        var actual = Describe(heard);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].rect, actual[i].rect);
            Assert.Equal(expected[i].data, actual[i].data);
            Assert.Equal(expected[i].paths, actual[i].paths);
        }
    }

    [Fact]
    public void Pieces_made_from_another_image_are_refused_and_change_nothing()
    {
        var a = Make(48, 60, Blob);
        var b = Make(48, 60, Blob);
        var ofA = Kit.PrepareCut(a.Image, 4, 0, -1, new RandomStream(5));
        var before = b.Image;
        bool heard = false;
        b.SplitEnd += (_, _, _) => heard = true;

        Assert.False(Kit.TrySplitInto(b, ofA, SplitMode.Fracture));
        // A shortened list of foreign pieces must be refused like the full one.
        Assert.False(Kit.TrySplitInto(b, ofA.Take(1).ToArray(), SplitMode.Fracture));

        Assert.Same(before, b.Image);
        Assert.False(heard);
        // No stray piece of a refused split is left behind: only the two objects there were.
        var all = t.Engine.Find.AllOfType<DestructibleSprite>(true);
        Assert.Equal(2, all.Length);
        Assert.Equal(new HashSet<DestructibleSprite> { a, b }, all.ToHashSet());
    }

    public static TheoryData<string> Misfits => new() { "window outside the image", "window turned over", "too few pixels" };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_piece_that_does_not_fit_the_image_is_refused_by_the_split_and_by_the_hand_over(string misfit)
    {
        var s = Make(48, 60, Blob);
        var cut = Kit.PrepareCut(s.Image, 3, 0, -1, new RandomStream(5));
        var img = s.Image;
        // Each window is given as start and end in x, then start and end in y, with the end left
        // out. The first runs from 44 to 52 in an image 48 wide, and its 8 by 4 pixels do match
        // the 32 given. The second starts at 6 and ends at 2. The third fits the image but needs
        // 32 pixels and gets 31.
        var bad = misfit switch
        {
            "window outside the image" => img.Piece(new PixelRect(44, 52, 0, 4), AlphaImage.NewPixels(32)),
            "window turned over" => img.Piece(new PixelRect(6, 2, 0, 4), AlphaImage.NewPixels(16)),
            _ => img.Piece(new PixelRect(0, 8, 0, 4), AlphaImage.NewPixels(31)),
        };
        var before = s.Image;
        bool heard = false;
        s.SplitEnd += (_, _, _) => heard = true;

        // Only the last piece is bad. A split that made objects for the good ones before looking
        // at it would leave them behind, and the search below would find more than one sprite.
        Assert.False(Kit.TrySplitInto(s, cut.Take(cut.Length - 1).Append(bad).ToArray(), SplitMode.Fracture));
        Assert.Same(before, s.Image);
        Assert.False(heard);
        Assert.Single(t.Engine.Find.AllOfType<DestructibleSprite>(true));

        // The same piece is tried again through the split done by hand, where BeginSplit has to
        // succeed before NextPiece can provide the object that takes the image.
        Assert.True(s.BeginSplit());
        Assert.False(s.SetPieceImage(s.NextPiece(true), bad));
        Assert.Same(before, s.Image);
    }

    [Fact]
    public void Nothing_comes_of_a_cut_that_cannot_make_two_pieces()
    {
        // One opaque pixel out of 144 cannot be shared between pieces, so the cut is null and not
        // an empty array. Asking for a single piece or passing no image ends the same way.
        var s = Make(12, 12, (x, y) => x == 3 && y == 3 ? (byte)255 : (byte)0);
        Assert.Null(Kit.PrepareCut(s.Image, 4, 0, -1, new RandomStream(1)));
        Assert.Null(Kit.PrepareCut(s.Image, 1, 0, -1, new RandomStream(1)));
        Assert.Null(Kit.PrepareCut(null, 4, 0, -1, new RandomStream(1)));
    }

    [Fact]
    public void Objects_showing_one_sprite_share_its_image_until_its_texture_changes()
    {
        var tex = Texture(20, 20, Solid);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0f), Ppu);
        DestructibleSprite Show()
        {
            var go = new GameObject("Shows");
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            return go.AddComponent<DestructibleSprite>();
        }
        var first = Show();
        var second = Show();
        Assert.Same(first.Image, second.Image);

        // The sprite object stays the same and only its texture changes, so an image kept for the
        // sprite alone would be out of date. The third object must get a new image with alpha 0 at
        // this pixel, while the first keeps the old one with 255.
        tex.SetPixel32(0, 0, new Color32(1, 2, 3, 0));
        tex.Apply();
        var third = Show();

        Assert.NotSame(first.Image, third.Image);
        Assert.Equal(0, third.AlphaData[0].a);
        Assert.Equal(255, first.AlphaData[0].a);
    }

    [Fact]
    public void Pieces_holding_one_image_share_its_sprite_and_collider_paths()
    {
        var (a, b) = TwoOfOneSprite();
        var cut = Kit.PrepareCut(a.Image, 3, 1, -1, new RandomStream(2));

        Assert.True(Kit.TrySplitInto(a, cut, SplitMode.Fracture));
        Assert.True(Kit.TrySplitInto(b, cut, SplitMode.Fracture));

        for (int i = 0; i < cut.Length; i++)
        {
            var pa = a.SplitPieces[i];
            var pb = b.SplitPieces[i];
            // Sprites must be the very same object, while paths are compared point by point.
            Assert.Same(pa.spriteRenderer.sprite, pb.spriteRenderer.sprite);
            Assert.Equal(pa.GetComponent<PolygonCollider2D>().GetPath(0), pb.GetComponent<PolygonCollider2D>().GetPath(0));
        }
    }

    [Fact]
    public void Pieces_draw_with_the_sprites_made_for_their_images_ahead_of_time_named_and_filtered_as_their_source()
    {
        var s = Make(48, 60, Blob);
        // The filter mode is changed before the sprites are made ahead, since it is the source
        // texture's mode at that time that they are expected to carry.
        s.shape.texture.filterMode = FilterMode.Point;
        var cut = Kit.PrepareCut(s.Image, 3, 1, -1, new RandomStream(6));
        foreach (var piece in cut) piece.PrepareForPiece();
        // The sprites are asked for with the source's pivot and pixels per unit. The split must
        // arrive at these same objects and not make its own.
        var made = cut.Select(p => p.SharedPieceSprite(p.SourcePivotPixels, p.Source.pixelsPerUnit)).ToArray();

        Assert.True(Kit.TrySplitInto(s, cut, SplitMode.Fracture));

        for (int i = 0; i < cut.Length; i++)
        {
            var drawn = s.SplitPieces[i].spriteRenderer.sprite;
            Assert.Same(made[i], drawn);
            Assert.Equal((s.shape.name, FilterMode.Point), (drawn.name, drawn.texture.filterMode));
        }
    }

    [Fact]
    public void Colliders_of_one_prepared_image_share_their_convex_parts_until_one_is_given_its_own_path()
    {
        var (a, b) = TwoOfOneSprite();
        var cut = Kit.PrepareCut(a.Image, 3, 1, -1, new RandomStream(4));
        foreach (var piece in cut) piece.PrepareCollider();
        Assert.True(Kit.TrySplitInto(a, cut, SplitMode.Fracture));
        Assert.True(Kit.TrySplitInto(b, cut, SplitMode.Fracture));
        var pa = a.SplitPieces[0].GetComponent<PolygonCollider2D>();
        var pb = b.SplitPieces[0].GetComponent<PolygonCollider2D>();
        var shared = pa.EnsureConvexParts();
        Assert.Same(shared, pb.EnsureConvexParts());
        // The count is kept as a number because the parts object could be changed in place;
        // comparing it again at the end shows that it was not.
        int points = shared.pointCount;
        Assert.True(points > 0);

        // A triangle is already convex, so the collider's own parts hold exactly its 3 points. The
        // other collider must go on using the shared parts.
        pb.SetPath(0, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f) });

        var own = pb.EnsureConvexParts();
        Assert.NotSame(shared, own);
        Assert.Equal(3, own.pointCount);
        Assert.Same(shared, pa.EnsureConvexParts());
        Assert.Equal(points, shared.pointCount);
    }
}
