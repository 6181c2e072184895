namespace Skyvar.Game.Foundation;

/// <summary>
/// The merged world bounds the actors are judged by: every enabled renderer with something to draw on the
/// object and its active descendants, then every enabled 2D collider there (the engine's one bounds helper).
/// </summary>
public static class GameplayBounds
{
    public static bool TryGetRenderersThenColliders(GameObject root, out Bounds bounds)
    {
        var b = root.IsAlive() ? WorldBounds.Collect(root) : null;
        bounds = b ?? default;
        return b.HasValue;
    }
}
