/*
 * Keeps the tree links and scene-root lists in step when objects move or go away, and searches
 * those trees by type or name. Reparent and Detach edit the lists and raise version, while SetHome
 * only carries a scene down a subtree. The searches take the active scene's roots, then the
 * persistent ones, and recurse from each. They read the cached active flag, which nothing here
 * updates, so the lifecycle code has to refresh it after a move.
 */
namespace Skyvar.Engine;

/// <summary>Parent and scene-root bookkeeping.</summary>
internal sealed class HierarchyOps
{
    readonly Engine engine;
    /// <summary>Rises on any change of parents, sibling order or roots; draw order caches key on it.</summary>
    public int version;

    public HierarchyOps(Engine e) { engine = e; }

    /// <summary>
    /// The index counts positions after t has left its old list. With children A, B, C, moving A to
    /// index 2 of the same parent leaves B, C and inserts at the end: B, C, A. A negative or too
    /// large index appends.
    /// </summary>
    public void Reparent(Transform t, Transform newParent, int index)
    {
        var go = t.gameObject;
        // A transform stands either in its parent's children or in its scene's roots, so the old
        // entry goes before parentField is overwritten; afterwards the old parent could no longer
        // be found.
        if (t.parentField != null) t.parentField.children.Remove(t);
        else go.home?.roots.Remove(go);
        t.parentField = newParent;
        if (newParent != null)
        {
            if (index < 0 || index > newParent.children.Count) newParent.children.Add(t);
            else newParent.children.Insert(index, t);
            var home = newParent.gameObject.home;
            // SetHome walks the whole subtree, so it runs only when the scene really differs.
            if (go.home != home) SetHome(go, home);
        }
        else
        {
            var scene = go.home;
            // An object without a scene, or whose normal scene is neither active nor loaded,
            // becomes a root of the active scene. Other kinds of scene keep their objects. The
            // index is ignored here: a new root goes last.
            if (scene == null || (scene.kind == SceneKind.Normal && scene != engine.Scenes.Active && !scene.isLoaded))
                scene = engine.Scenes.Active;
            if (go.home != scene) SetHome(go, scene);
            scene.roots.Add(go);
        }
        version++;
    }

    /// <summary>
    /// Leaves root lists and version alone; Reparent looks after both.
    /// </summary>
    public void SetHome(GameObject go, Scene scene)
    {
        go.home = scene;
        var t = go.transform;
        for (int i = 0; i < t.children.Count; i++) SetHome(t.children[i].gameObject, scene);
    }

    /// <summary>Removes a finished-destroyed object from its parent or its scene's roots.</summary>
    public void Detach(GameObject go)
    {
        var t = go.transform;
        if (t.parentField != null)
        {
            // A parent that is itself finished keeps its child list as it is; only a live parent
            // has the entry taken out.
            if (!t.parentField.gameObject.destroyFinished) t.parentField.children.Remove(t);
        }
        else go.home?.roots.Remove(go);
        version++;
    }
}

/// <summary>
/// Scene-wide lookups: the active scene's roots in order, each depth-first pre-order, then the persistent
/// roots. Objects marked destroyed and templates are never found.
/// </summary>
internal sealed class SceneQueries
{
    readonly Engine engine;
    public SceneQueries(Engine e) { engine = e; }

    /// <summary>
    /// Looked up again at each call, by pass number: 0 for the active scene, 1 for the persistent
    /// one. Templates are not found because no pass reads their roots.
    /// </summary>
    List<GameObject> Roots(int s) => s == 0 ? engine.Scenes.Active.roots : engine.Scenes.Persistent.roots;

    public T FirstOfType<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < 2; s++)
            for (int i = 0, n = Roots(s).Count; i < n; i++)
            {
                var r = First<T>(Roots(s)[i], includeInactive);
                if (r != null) return r;
            }
        return null;
    }

    /// <summary>
    /// T may be an interface, since components are matched by a type test. A destroyed or skipped
    /// inactive object ends the search of its whole branch, and an object's own components come
    /// before its children's.
    /// </summary>
    static T First<T>(GameObject go, bool includeInactive) where T : class
    {
        if (go.isDestroyed) return null;
        if (!includeInactive && !go.activeInHierarchyCached) return null;
        foreach (var c in go.components)
            if (c is T t && !c.isDestroyed) return t;
        var tr = go.transform;
        for (int i = 0; i < tr.children.Count; i++)
        {
            var r = First<T>(tr.children[i].gameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] AllOfType<T>(bool includeInactive) where T : class
    {
        var list = Gather<T>.Rent();
        for (int s = 0; s < 2; s++)
            for (int i = 0, n = Roots(s).Count; i < n; i++) CollectAll(Roots(s)[i], includeInactive, list);
        return Gather<T>.ToArrayAndReturn(list);
    }

    /// <summary>Fills a caller-owned list (no allocation beyond its growth).</summary>
    public void AllOfType<T>(bool includeInactive, List<T> into) where T : class
    {
        // Earlier contents of the caller's list are lost, even when nothing matches.
        into.Clear();
        for (int s = 0; s < 2; s++)
            for (int i = 0, n = Roots(s).Count; i < n; i++) CollectAll(Roots(s)[i], includeInactive, into);
    }

    static void CollectAll<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (go.isDestroyed) return;
        if (!includeInactive && !go.activeInHierarchyCached) return;
        foreach (var c in go.components)
            if (c is T t && !c.isDestroyed) into.Add(t);
        var tr = go.transform;
        for (int i = 0; i < tr.children.Count; i++) CollectAll(tr.children[i].gameObject, includeInactive, into);
    }

    public GameObject ByName(string name, bool includeInactive)
    {
        if (name == null) return null;
        for (int s = 0; s < 2; s++)
            for (int i = 0, n = Roots(s).Count; i < n; i++)
            {
                var r = FindName(Roots(s)[i], name, includeInactive);
                if (r != null) return r;
            }
        return null;
    }

    /// <summary>
    /// Depth comes before breadth: if the first child has a grandchild named X and the second child
    /// is itself named X, the grandchild is returned. Case matters.
    /// </summary>
    public static GameObject FindName(GameObject go, string name, bool includeInactive)
    {
        if (go.isDestroyed) return null;
        if (!includeInactive && !go.activeInHierarchyCached) return null;
        if (string.Equals(go.name, name, StringComparison.Ordinal)) return go;
        var tr = go.transform;
        for (int i = 0; i < tr.children.Count; i++)
        {
            var r = FindName(tr.children[i].gameObject, name, includeInactive);
            if (r != null) return r;
        }
        return null;
    }
}

/// <summary>Name lookups over the scene and inside one tree.</summary>
public static class SceneQuery
{
    /// <summary>Depth-first over the active scene's roots in order, then the persistent ones.</summary>
    public static GameObject FindByName(string name, bool includeInactive = true) => Engine.Current.Find.ByName(name, includeInactive);

    /// <summary>The first object named exactly so in the tree, depth-first pre-order, inactive ones included.</summary>
    public static Transform FindDescendant(Transform root, string name, bool includeSelf = false)
    {
        if (root == null || root.isDestroyed || name == null) return null;
        if (includeSelf && string.Equals(root.gameObject.name, name, StringComparison.Ordinal)) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            // Passing true makes each child test its own name; includeSelf concerns only the root
            // the caller gave. A destroyed child returns null at the top, so its branch is
            // skipped.
            var r = FindDescendant(root.GetChild(i), name, true);
            if (r != null) return r;
        }
        return null;
    }
}
