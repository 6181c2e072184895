/*
 * Checks the window icon as raw pixels: the portrait from the art library by its corners, centre
 * and drawn share, and the conversion to window bytes by a 2×2 image.
 */
using Skyvar.Content.Art;
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class WindowIconTests
{
    [Fact]
    public void The_icon_is_the_round_portrait_on_a_clear_square()
    {
        int n = WindowIcon.Size;
        var px = ArtLibrary.WindowIcon(n);
        Assert.Equal(n * n, px.Length);
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) }) Assert.Equal(0, px[y * n + x].a);
        Assert.Equal(255, px[n / 2 * n + n / 2].a);
        // The gold ring nearly fills the square: about π/4 of it is drawn.
        double drawn = px.Count(p => p.a > 0) / (double)px.Length;
        Assert.InRange(drawn, 0.7, 0.82);
    }

    [Fact]
    public void Pixels_go_to_the_window_top_row_first_in_rgba_order()
    {
        var bottomLeft = new Color32(1, 2, 3, 4);
        var bottomRight = new Color32(5, 6, 7, 8);
        var topLeft = new Color32(9, 10, 11, 12);
        var topRight = new Color32(13, 14, 15, 16);
        // The input lists the bottom row first, so 9 to 16 must lead the output. Sixteen different
        // values expose a swapped row, column or channel.
        var bytes = WindowIcon.TopRowFirstRgba(new[] { bottomLeft, bottomRight, topLeft, topRight }, 2, 2);
        Assert.Equal(new byte[] { 9, 10, 11, 12, 13, 14, 15, 16, 1, 2, 3, 4, 5, 6, 7, 8 }, bytes);
    }
}
