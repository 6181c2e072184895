namespace Skyvar.Content.Art;

internal static class ItemArt
{
    public static void Register(ArtRegistry r) { }
}
