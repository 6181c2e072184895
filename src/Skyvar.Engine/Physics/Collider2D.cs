namespace Skyvar.Engine.Physics;

/// <summary>A 2D collision shape on an object. Its layer is its object's layer.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }
    /// <summary>The nearest Rigidbody2D on the object or its ancestors.</summary>
    public Rigidbody2D attachedRigidbody => GetComponentInParent<Rigidbody2D>(true);
    /// <summary>World box of the world shape (computed even when disabled).</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);
    /// <summary>The point itself when inside or on the shape, else the nearest point on its boundary.</summary>
    public virtual Vector2 ClosestPoint(Vector2 p) => p;
    public virtual bool OverlapPoint(Vector2 p) => false;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.one;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
}

/// <summary>One or more closed paths; holes by the even-odd rule.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    readonly List<Vector2[]> paths = new();
    public int pathCount
    {
        get => paths.Count;
        set
        {
            value = Math.Max(0, value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
        }
    }
    public void SetPath(int index, Vector2[] points)
    {
        if (index < 0) return;
        if (index >= paths.Count) pathCount = index + 1;
        paths[index] = points != null ? (Vector2[])points.Clone() : Array.Empty<Vector2>();
    }
    public Vector2[] GetPath(int index) => index >= 0 && index < paths.Count ? (Vector2[])paths[index].Clone() : Array.Empty<Vector2>();
}

/// <summary>Details of a solid contact.</summary>
public sealed class Collision2D
{
    public Collider2D collider;
    public Collider2D otherCollider;
    public Rigidbody2D rigidbody;
    public Vector2 relativeVelocity;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    internal ContactPoint2D[] contacts = Array.Empty<ContactPoint2D>();
    public int contactCount => contacts.Length;
    public ContactPoint2D GetContact(int index) => contacts[index];
}

public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
}
