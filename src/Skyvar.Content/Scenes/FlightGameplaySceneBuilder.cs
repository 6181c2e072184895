using Skyvar.Content.Audio;
using Skyvar.Content.Data;

namespace Skyvar.Content.Scenes;

/// <summary>"FlightGameplay": one level, from its timed section to its boss.</summary>
internal static class FlightGameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        SceneParts.MainCamera();
        SceneParts.AudioManager(0.7f, SoundLibrary.GetMusic(SkyvarContent.GameplayScene, SkyvarContent.WaitForSounds));
        SceneParts.Bootstrap();
        var entities = SceneParts.Empty("Entities");
        var bosses = SceneParts.Empty("Bosses");
        var towerMinions = SceneParts.Empty("TowerMinions");
        StreetGround();
        FlightGameplayBuildings.Build(scene);
        Templates.TowerTemplates.PlaceInScene(towerMinions);
        new GameObject(ItemPickupPool.DefaultObjectName).AddComponent<ItemPickupPool>();
        DirectorData.Build(entities, bosses);
        FlightGameplayHero.Build(scene);
        TestPanelScene.Build(entities);
    }

    /// <summary>The ground debris lands on: a static box below the road, top at y -5.6.</summary>
    static void StreetGround()
    {
        var go = new GameObject("StreetGround");
        go.layer = LayerMask.NameToLayer("Ground");
        go.transform.position = new Vector3(0f, -6.6f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(80f, 2f);
    }
}
