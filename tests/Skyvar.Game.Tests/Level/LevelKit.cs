namespace Skyvar.Game.Tests.Level;

/// <summary>Spawn templates for the level tests, built in the template store.</summary>
internal static class LevelKit
{
    /// <summary>
    /// A template at <paramref name="path"/>, named after its last part. <paramref name="build"/> gives it its parts
    /// (without it, a bare <see cref="GameplayEntity"/>); then, unless <paramref name="region"/> is false, a spawn
    /// region with the given corners, each left at the region's own default when not given.
    /// </summary>
    public static GameObject Template(GameFixture f, string path, Action<GameObject> build = null,
        Vector2? viewportMin = null, Vector2? viewportMax = null, bool region = true)
    {
        f.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject(path[(path.LastIndexOf('/') + 1)..]);
            if (build != null) build(go);
            else go.AddComponent<GameplayEntity>();
            if (region)
            {
                var r = go.AddComponent<PrefabSpawnRegion2D>();
                if (viewportMin is { } min) r.viewportMin = min;
                if (viewportMax is { } max) r.viewportMax = max;
            }
            return go;
        });
        return Resources.Load<GameObject>(path);
    }
}
