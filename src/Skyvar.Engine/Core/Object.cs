namespace Skyvar.Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets.
/// Liveness is tested with <see cref="ObjectExtensions.IsAlive"/>; there is no == overload,
/// so ?. and ?? stay truthful.
/// </summary>
public abstract partial class Object
{
    static int nextInstanceId;

    internal readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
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
}

public static class ObjectExtensions
{
    /// <summary>False for null and for objects marked destroyed.</summary>
    public static bool IsAlive(this Object obj) => obj is not null && !obj.isDestroyed;
}
