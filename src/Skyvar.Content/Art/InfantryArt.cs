namespace Skyvar.Content.Art;

internal static class InfantryArt
{
    public static void Register(ArtRegistry r) { }
}
