namespace Skyvar.Content.Art;

internal static class InterfaceArt
{
    public static void Register(ArtRegistry r) { }
}
