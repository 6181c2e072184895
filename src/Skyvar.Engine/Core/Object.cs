namespace Skyvar.Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets.
/// Liveness is tested with <see cref="ObjectExtensions.IsAlive"/>; there is no == overload,
/// so ?. and ?? stay truthful.
/// </summary>
public abstract class Object
{
    static int nextInstanceId;
    [ThreadStatic] static int madeOnThread;

    internal readonly int instanceId = NewId();

    static int NewId()
    {
        madeOnThread++;
        return Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>How many engine objects this thread has made (for the bench: frames that make nothing must allocate nothing).</summary>
    public static int MadeOnThisThread => madeOnThread;
    internal bool isDestroyed;
    string objectName = string.Empty;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>A unique nonzero id, stable for the object's life.</summary>
    public int GetInstanceID() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Called when an asset (not a scene object) is destroyed.</summary>
    internal virtual void OnAssetDestroyed() { }

    /// <summary>A copy of an asset for Instantiate (materials, data assets); null when it cannot be copied.</summary>
    internal virtual Object CloneAsset() => null;

    // ----- static facade -----

    /// <summary>
    /// Marks the object destroyed at once (it reads as missing from then on) and removes it at the end of
    /// the frame. With a delay, the object stays normal until that much scaled time has passed.
    /// </summary>
    public static void Destroy(Object obj, float delay = 0f) => Engine.Current.Destroy(obj, delay);

    public static T Instantiate<T>(T original) where T : Object
        => (T)Engine.Current.Cloner.Instantiate(original, null, false, default, Quaternion.identity, false);

    /// <summary>Copies under a parent, keeping the original's local pose.</summary>
    public static T Instantiate<T>(T original, Transform parent) where T : Object
        => (T)Engine.Current.Cloner.Instantiate(original, parent, false, default, Quaternion.identity, false);

    /// <summary>Copies under a parent; with worldPositionStays the original's world pose is kept.</summary>
    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : Object
        => (T)Engine.Current.Cloner.Instantiate(original, parent, false, default, Quaternion.identity, worldPositionStays);

    /// <summary>Copies at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => (T)Engine.Current.Cloner.Instantiate(original, null, true, position, rotation, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : Object
        => (T)Engine.Current.Cloner.Instantiate(original, parent, true, position, rotation, false);

    /// <summary>Keeps a root object across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target) => Engine.Current.DontDestroyOnLoad(target);

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Engine.Current.Find.FirstOfType<T>(includeInactive);

    /// <summary>A fresh array of every match, in scene order, then persistent objects.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Engine.Current.Find.AllOfType<T>(includeInactive);

    public static T FindFirstObjectByType<T>(bool includeInactive = false) where T : class => FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class => FindObjectsOfType<T>(includeInactive);
}

public static class ObjectExtensions
{
    /// <summary>False for null and for objects marked destroyed.</summary>
    public static bool IsAlive(this Object obj) => obj is not null && !obj.isDestroyed;
}
