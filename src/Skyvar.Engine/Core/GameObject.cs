namespace Skyvar.Engine;

/// <summary>A scene object: a name, a transform, components, children and an active flag.</summary>
public sealed class GameObject : Object
{
    internal readonly Engine engine;
    internal readonly List<Component> components;
    internal Scene home;
    bool activeSelfField = true;
    internal bool activeInHierarchyCached;
    internal bool destroyFinished;
    int layerField;
    string tagField = "Untagged";

    public Transform transform { get; internal set; }

    /// <summary>A new active root object of the current scene, with a Transform only.</summary>
    public GameObject(string name = "GameObject") : this(Engine.Current, name, null, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(Engine.Current, name, null, true)
    {
        if (componentTypes == null) return;
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Internal: with attachAsRoot false the object stays detached (no scene yet), as copies are built.</summary>
    internal GameObject(Engine e, string name, Type transformType, bool attachAsRoot, int componentCapacity = 4)
    {
        engine = e ?? throw new InvalidOperationException("No engine is running on this thread.");
        components = new List<Component>(Math.Max(1, componentCapacity));
        this.name = name;
        var tr = transformType != null && transformType != typeof(Transform)
            ? (Transform)ComponentTypeInfo.Get(transformType).factory()
            : new Transform();
        tr.Bind(this, e);
        transform = tr;
        components.Add(tr);
        if (attachAsRoot) e.AttachNewRoot(this);
    }

    public bool activeSelf => activeSelfField;
    public bool activeInHierarchy => activeInHierarchyCached;
    public Scene scene => home;

    public int layer
    {
        get => layerField;
        set
        {
            int v = value < 0 ? 0 : (value > 31 ? 31 : value);
            if (v == layerField) return;
            layerField = v;
            if (transform is { physicsUsers: not 0 } t) engine.Physics.NoteChanged(t);
        }
    }

    public string tag
    {
        get => tagField;
        set => tagField = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(tagField, t, StringComparison.Ordinal);

    /// <summary>Switches the object on or off, running enable or disable steps over the affected subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfField == value || isDestroyed) return;
        activeSelfField = value;
        engine.Lifecycle.OnActiveChanged(this);
    }

    internal void SetActiveSilently(bool value) => activeSelfField = value;

    /// <summary>Sets the layer of this object and every descendant, inactive ones included.</summary>
    public void SetLayerRecursively(int newLayer)
    {
        layer = newLayer;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetLayerRecursively(newLayer);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            engine.Log.Warning($"AddComponent: {type?.Name ?? "null"} is not a component class that can be added.", this);
            return null;
        }
        if (isDestroyed) return null;
        return engine.Lifecycle.AddComponent(this, type);
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T GetComponent<T>() where T : class
    {
        if (isDestroyed) return null;
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        if (isDestroyed || type == null) return null;
        foreach (var c in components)
            if (!c.isDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = Gather<T>.Rent();
        GetComponents(l);
        return Gather<T>.ToArrayAndReturn(l);
    }

    /// <summary>Fills (after clearing) the list with this object's components of the type, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        if (isDestroyed) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) results.Add(t);
    }

    /// <summary>Self first, then ancestors nearest first. Objects not active in the hierarchy are skipped unless asked.</summary>
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.isDestroyed) return null;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var l = Gather<T>.Rent();
        var tmp = Gather<T>.Rent();
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.isDestroyed) break;
            if (!includeInactive && !go.activeInHierarchy) continue;
            go.GetComponents(tmp);
            l.AddRange(tmp);
        }
        Gather<T>.Return(tmp);
        return Gather<T>.ToArrayAndReturn(l);
    }

    /// <summary>Self first, then depth-first pre-order. Without includeInactive, inactive subtrees are skipped.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (isDestroyed) return null;
        if (!includeInactive && !activeInHierarchyOrTemplate(this)) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = Gather<T>.Rent();
        GetComponentsInChildren(includeInactive, l);
        return Gather<T>.ToArrayAndReturn(l);
    }

    /// <summary>Fills (after clearing) the list in depth-first pre-order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (isDestroyed) return;
        if (!includeInactive && !activeInHierarchyOrTemplate(this)) return;
        Collect(this, includeInactive, results);
    }

    static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        foreach (var c in go.components)
            if (c is T t && !c.isDestroyed) results.Add(t);
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i).gameObject;
            if (child.isDestroyed) continue;
            if (!includeInactive && !child.activeSelf) continue;
            Collect(child, includeInactive, results);
        }
    }

    // Templates never become active in the hierarchy, yet their designers inspect them with the
    // ordinary lookups: there an object counts as active when it and its ancestors are active.
    static bool activeInHierarchyOrTemplate(GameObject go)
    {
        if (go.activeInHierarchyCached) return true;
        if (go.home == null || go.home.kind != SceneKind.Templates) return false;
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    // ----- static lookups -----

    /// <summary>The first active object with exactly this name (scene order, then persistent objects).</summary>
    public static GameObject Find(string name) => Engine.Current.Find.ByName(name, false);
}

/// <summary>
/// Lists for gathering the results of the lookups that hand back a fresh array, reused on each thread, so such a
/// lookup costs the array it returns and nothing more. Gathering runs no game code, so a list is never wanted twice
/// at once except by a lookup that rents two.
/// </summary>
internal static class Gather<T>
{
    [ThreadStatic] static List<T> first, second;

    public static List<T> Rent()
    {
        var l = first;
        if (l != null) { first = null; return l; }
        l = second;
        if (l != null) { second = null; return l; }
        return new List<T>();
    }

    public static void Return(List<T> l)
    {
        l.Clear();
        if (first == null) first = l;
        else second ??= l;
    }

    public static T[] ToArrayAndReturn(List<T> l)
    {
        var result = l.ToArray();
        Return(l);
        return result;
    }
}
