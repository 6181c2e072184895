using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

internal static class MenuArt
{
    public static void Backdrop(ArtCanvas c) { }
}
