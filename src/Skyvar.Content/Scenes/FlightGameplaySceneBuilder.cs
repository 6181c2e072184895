namespace Skyvar.Content.Scenes;

internal static class FlightGameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneParts.MainCamera();
        SceneParts.AudioManager(0.7f);
        PlaceholderBackdrop.Build("PlaceholderBackdrop");
    }
}
