/*
 * Assembles the main menu scene in one pass from the shared scene and interface builders, keeping
 * no reference to what they return.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Audio;

namespace Skyvar.Content.Scenes;

/// <summary>"MainMenu": the city backdrop, the menu music and the menu itself.</summary>
internal static class MainMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneParts.MainCamera();
        SceneParts.AudioManager(0.8f, SoundLibrary.GetMusic(SkyvarContent.MainMenuScene, SkyvarContent.WaitForSounds));
        SceneParts.Bootstrap();
        // Left at the origin, it sits 10 units ahead of the camera, inside the 0.3 to 50 clip
        // range.
        var backdrop = new GameObject("MenuBackdrop");
        var sr = backdrop.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get("Menu_Backdrop");
        // Orders it behind higher-numbered sprites; the overlay canvas draws on top regardless.
        sr.sortingOrder = -300;
        UiParts.EventSystem();
        MainMenuCanvas.Build();
    }
}
