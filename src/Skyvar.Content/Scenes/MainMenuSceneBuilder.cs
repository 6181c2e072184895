namespace Skyvar.Content.Scenes;

internal static class MainMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneParts.MainCamera();
        SceneParts.AudioManager(0.8f);
        PlaceholderBackdrop.Build("MenuBackdrop");
    }
}
