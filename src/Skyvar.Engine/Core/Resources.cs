namespace Skyvar.Engine;

/// <summary>
/// A designer data asset (cue library, building definitions). Its validation step runs when it is built.
/// </summary>
public abstract class DataAsset : Object
{
    /// <summary>Clamps designer values; builders run it once after setting them.</summary>
    protected virtual void OnValidate() { }
    public void Validate() => OnValidate();

    internal override Object CloneAsset()
    {
        var ctx = new CloneContext();
        var copy = (DataAsset)CopyPlan.ForRecord(GetType()).CopyRecord(this, ctx);
        copy.name = name;
        return copy;
    }
}

/// <summary>
/// Resource paths to lazily built assets and templates, per engine. Paths are exact ordinal strings,
/// "/"-separated, no extension. A missing path or a wrong type gives null without a log.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Engine engine;
    readonly Dictionary<string, Func<Object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, Object> built = new(StringComparer.Ordinal);
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly HashSet<string> building = new(StringComparer.Ordinal);

    internal ResourceRegistry(Engine e) { engine = e; }

    /// <summary>
    /// Registers a builder. Objects it creates go to the template store (never ticked, invisible to scene
    /// lookups); after it returns, the validation step runs over the result.
    /// </summary>
    public void Register(string path, Func<Object> factory)
    {
        if (string.IsNullOrEmpty(path) || factory == null) return;
        factories[path] = factory;
        built.Remove(path);
        failed.Remove(path);
    }

    /// <summary>Registers an object that already exists (a sprite, a clip).</summary>
    public void RegisterInstance(string path, Object instance)
    {
        if (string.IsNullOrEmpty(path) || instance == null) return;
        factories[path] = () => instance;
        built.Remove(path);
        failed.Remove(path);
    }

    public bool IsRegistered(string path) => path != null && factories.ContainsKey(path);

    public IEnumerable<string> Paths => factories.Keys.OrderBy(p => p, StringComparer.Ordinal);

    public T Load<T>(string path) where T : Object => Load(path) as T;

    public Object Load(string path)
    {
        if (path == null) return null;
        if (built.TryGetValue(path, out var obj)) return obj.IsAlive() ? obj : null;
        if (failed.Contains(path) || !factories.TryGetValue(path, out var factory)) { failed.Add(path); return null; }
        if (!building.Add(path)) return null; // a builder that loads itself
        try
        {
            engine.MakeCurrent();
            using (engine.CreateIn(engine.Scenes.Templates))
            {
                try { obj = factory(); }
                catch (Exception ex) { engine.Log.Exception(ex, null, $"Building resource \"{path}\" failed"); obj = null; }
            }
            if (obj == null) { failed.Add(path); return null; }
            if (obj is GameObject go)
            {
                int slash = path.LastIndexOf('/');
                go.name = slash >= 0 ? path[(slash + 1)..] : path;
                if (go.home == null || go.home.kind != SceneKind.Templates)
                {
                    engine.Log.Warning($"Resources: \"{path}\" was not built as a template.", go);
                }
                engine.Lifecycle.ValidateTree(new[] { go });
            }
            else if (obj is DataAsset da)
            {
                try { da.Validate(); } catch (Exception ex) { engine.Log.Exception(ex, da, "Validation failed"); }
            }
            built[path] = obj;
            return obj;
        }
        finally { building.Remove(path); }
    }

    /// <summary>Everything under a folder (recursive) that is of the type, ordered by full path.</summary>
    public T[] LoadAll<T>(string folder) where T : Object
    {
        string prefix = string.IsNullOrEmpty(folder) ? "" : folder.TrimEnd('/') + "/";
        var result = new List<T>();
        foreach (var p in factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray())
            if (Load(p) is T t) result.Add(t);
        return result.ToArray();
    }
}

public static class Resources
{
    public static T Load<T>(string path) where T : Object => Engine.Current.Resources.Load<T>(path);
    public static Object Load(string path) => Engine.Current.Resources.Load(path);
    public static T[] LoadAll<T>(string folder) where T : Object => Engine.Current.Resources.LoadAll<T>(folder);
}
