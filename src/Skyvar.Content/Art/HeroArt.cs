namespace Skyvar.Content.Art;

internal static class HeroArt
{
    public static void Register(ArtRegistry r) { }
}
