namespace Skyvar.Game.Foundation;

/// <summary>
/// The merged world bounds the actors are judged by: every enabled renderer with something to draw on the
/// object and its active descendants, then every enabled 2D collider there.
/// </summary>
public static class GameplayBounds
{
    [ThreadStatic] static List<Renderer> renderers;
    [ThreadStatic] static List<Collider2D> colliders;

    public static bool TryGetRenderersThenColliders(GameObject root, out Bounds bounds)
    {
        var acc = new BoundsAccumulator();
        if (root != null && root.activeInHierarchy)
        {
            var rs = renderers ??= new List<Renderer>(16);
            root.GetComponentsInChildren(false, rs);
            for (int i = 0; i < rs.Count; i++)
                if (rs[i].enabled && rs[i].hasContent) acc.Add(rs[i].bounds);
            rs.Clear();
            var cs = colliders ??= new List<Collider2D>(8);
            root.GetComponentsInChildren(false, cs);
            for (int i = 0; i < cs.Count; i++)
                if (cs[i].enabled) acc.Add(cs[i].bounds);
            cs.Clear();
        }
        bounds = acc.Value;
        return acc.HasValue;
    }
}
