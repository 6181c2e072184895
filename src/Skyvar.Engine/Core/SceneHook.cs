using System.Collections.Concurrent;
using System.Reflection;

namespace Skyvar.Engine;

/// <summary>One designer-wired listener: a target object and the name of a parameterless method on it.</summary>
[Serializable]
public sealed class SceneHookListener
{
    public Object target;
    public string methodName;
}

/// <summary>
/// A designer-connected notice: listeners run in order; dead targets are skipped. Copies carry the
/// listeners with their targets remapped into the copy.
/// </summary>
[Serializable]
public sealed class SceneHook
{
    public List<SceneHookListener> listeners = new();
    [NonSerialized] Action runtime;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo> methods = new();

    public void AddListener(Object target, string methodName) => listeners.Add(new SceneHookListener { target = target, methodName = methodName });

    /// <summary>A code listener (not copied with the object).</summary>
    public void AddListener(Action a) => runtime += a;
    public void RemoveListener(Action a) => runtime -= a;

    public int Count => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            if (!l.target.IsAlive() || string.IsNullOrEmpty(l.methodName)) continue;
            var m = methods.GetOrAdd((l.target.GetType(), l.methodName), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null));
            if (m == null)
            {
                Debug.LogWarning($"SceneHook: {l.target.GetType().Name} has no method {l.methodName}().", l.target);
                continue;
            }
            try { m.Invoke(l.target, null); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex, l.target); }
        }
        if (runtime != null)
        {
            foreach (Action a in runtime.GetInvocationList())
            {
                try { a(); } catch (Exception ex) { Debug.LogException(ex, a.Target as Object); }
            }
        }
    }
}

/// <summary>
/// A per-engine list of live components of one kind, kept by the components themselves (add on enable,
/// remove on disable), for lookups that run every frame.
/// </summary>
public static class ComponentRegistry<T> where T : class
{
    static readonly EngineLocal<List<T>> items = new(() => new List<T>());

    public static List<T> Items => items.Value;
    public static void Add(T item) { var l = items.Value; if (!l.Contains(item)) l.Add(item); }
    public static void Remove(T item) => items.Value.Remove(item);
}
