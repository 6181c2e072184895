namespace Skyvar.Content.Scenes;

/// <summary>"TestPanel" of the level scene: the developer panel on a root at the origin, spawning into "Entities".</summary>
internal static class TestPanelScene
{
    public const string ObjectName = "TestPanel";

    public static GameplayTestPanel Build(Transform entities)
    {
        var panel = new GameObject(ObjectName).AddComponent<GameplayTestPanel>();
        panel.spawnParent = entities;
        // The boss must stand well inside the view before its encounter starts, as the director has it.
        panel.krovakStopInsideScreenWorldDistance = 7.5f;
        panel.togglePanelKey = KeyCode.F1;
        panel.openOnStart = false;
        panel.resourcePrefabRootPath = "Prefab";
        return panel;
    }
}
