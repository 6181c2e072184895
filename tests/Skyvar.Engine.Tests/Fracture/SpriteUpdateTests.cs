/*
 * Checks how a DestructibleSprite keeps its alpha data and its drawn sprite in step when it wakes,
 * is cut or is given another sprite. The sources are painted so that a pixel's red and green hold
 * its own texture coordinates, which lets a colour check show where the pixel was read from. xUnit
 * builds a new instance of the class for each test case, so each case gets its own engine from the
 * field and Dispose ends it.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;
using Kit = Skyvar.Engine.Fracture.Fracture;

public class SpriteUpdateTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void A_sprite_builds_its_alpha_from_the_renderer_when_it_wakes_and_shows_the_source_while_whole()
    {
        var s = Make(16, 8, (x, y) => (byte)(x * 16));
        Assert.True(s.IsReady);
        Assert.Equal((16, 8), (s.AlphaWidth, s.AlphaHeight));
        Assert.Equal(PixelRect.Full(16, 8), s.AlphaRect);
        // Alpha is x * 16, so column 7 has 112 and column 8 has 128; a count of 64 means that
        // columns 8 to 15 are solid over 8 rows.
        Assert.Equal(8 * 8, s.SolidCount);
        Assert.Same(s.shape, s.spriteRenderer.sprite);
        Assert.Equal(new Color32(3, 5, 7, 48), Pixel(s, 3, 5));
    }

    [Fact]
    public void A_sprite_taken_from_an_atlas_reads_only_its_own_rect()
    {
        var tex = Texture(20, 10, (x, y) => x >= 12 ? (byte)255 : (byte)0);
        var go = new GameObject("Atlas");
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(12, 2, 6, 5), new Vector2(0.5f, 0.5f), Ppu);
        var s = go.AddComponent<DestructibleSprite>();
        Assert.Equal((6, 5), (s.AlphaWidth, s.AlphaHeight));
        Assert.Equal(30, s.SolidCount);
        // Local pixel (0, 0) must be pixel (12, 2) of the atlas, the corner of the sprite's rect.
        Assert.Equal(new Color32(12, 2, 7, 255), Pixel(s, 0, 0));
        Assert.Equal(new Vector2(3f, 2.5f), s.PivotPixels);
    }

    [Fact]
    public void Without_any_sprite_it_is_not_ready_and_rebuild_says_so()
    {
        var go = new GameObject("Bare");
        var s = go.AddComponent<DestructibleSprite>();
        Assert.False(s.IsReady);
        Assert.False(s.Rebuild());
        Assert.NotEmpty(t.Warnings);
        Assert.Null(s.AlphaData);
    }

    public static TheoryData<int, int> VariantSizes => new() { { 30, 20 }, { 60, 40 } };

    [Theory]
    [MemberData(nameof(VariantSizes))]
    public void A_new_sprite_on_a_cut_piece_keeps_the_cut_and_takes_the_new_colours(int vw, int vh)
    {
        var s = Make(30, 20, Solid);
        Assert.True(Kit.TryFracture(s, 3, false, 0, -1));
        var piece = s.SplitPieces[0];
        var rect = piece.AlphaRect;
        var alpha = piece.AlphaData;
        var bounds = piece.spriteRenderer.bounds;
        // Pixels per unit grow with the width, so the 60 x 40 variant covers the same world size
        // as the 30 x 20 source and the bounds can be compared exactly.
        var variant = Sprite.Create(Texture(vw, vh, Solid, blue: 99), new Rect(0, 0, vw, vh), new Vector2(0.5f, 0f), Ppu * vw / 30);

        piece.SetSprite(variant);
        piece.UpdateSprite();

        Assert.Same(variant, piece.shape);
        Assert.Equal(rect, piece.AlphaRect);
        Assert.Same(alpha, piece.AlphaData);
        var b = piece.spriteRenderer.bounds;
        Assert.Equal(bounds.min, b.min);
        Assert.Equal(bounds.max, b.max);
        var tex = piece.spriteRenderer.sprite.texture;
        for (int y = 0; y < rect.Height; y++)
            for (int x = 0; x < rect.Width; x++)
            {
                // The piece's texture starts at its rect, while alpha stays indexed over the full
                // 30-pixel-wide source. With the 60 x 40 variant, source pixel (10, 5) takes its
                // colour from (20, 10) but its alpha from index 5 * 30 + 10 = 160.
                int ox = rect.MinX + x, oy = rect.MinY + y;
                var c = tex.GetPixel32(x, y);
                Assert.Equal(new Color32((byte)(ox * vw / 30), (byte)(oy * vh / 20), 99, alpha[oy * 30 + ox].a), c);
            }
    }

    [Fact]
    public void A_new_sprite_on_a_whole_sprite_rebuilds_the_alpha_from_it()
    {
        var s = Make(10, 10, Solid);
        var variant = Sprite.Create(Texture(12, 6, (x, _) => x < 6 ? (byte)255 : (byte)0), new Rect(0, 0, 12, 6), new Vector2(0.5f, 0f), Ppu);
        s.SetSprite(variant);
        Assert.Equal((12, 6), (s.AlphaWidth, s.AlphaHeight));
        Assert.Equal(36, s.SolidCount);
        Assert.Same(variant, s.spriteRenderer.sprite);
        Assert.Equal(1, s.GetComponent<PolygonCollider2D>().pathCount);
        // The opaque half is 6 x 6 = 36 pixels; the collider outline may cut up to 12 off that
        // area but must not exceed it.
        Assert.InRange(PathAreaPixels(s), 36 - 12, 36);
    }

    [Fact]
    public void An_update_with_nothing_new_keeps_the_drawn_sprite()
    {
        var s = Make(20, 10, Solid);
        Kit.TryFracture(s, 2, false, 0, -1);
        var drawn = s.spriteRenderer.sprite;
        s.UpdateSprite();
        Assert.Same(drawn, s.spriteRenderer.sprite);
    }
}
