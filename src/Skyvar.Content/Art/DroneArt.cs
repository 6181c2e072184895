namespace Skyvar.Content.Art;

internal static class DroneArt
{
    public static void Register(ArtRegistry r) { }
}
