namespace Skyvar.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>A simulated body. Kinematic bodies follow their transform; dynamic ones write their pose back after each step.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;
    /// <summary>False takes the body and its colliders out of simulation, contacts and queries.</summary>
    public bool simulated { get; set; } = true;
    public float gravityScale { get; set; } = 1f;
    public Vector2 linearVelocity { get; set; }
    /// <summary>Degrees per second.</summary>
    public float angularVelocity { get; set; }
    public float mass { get; set; } = 1f;
    /// <summary>Local centre of mass.</summary>
    public Vector2 centerOfMass { get; set; }
    public Vector2 worldCenterOfMass => transform.TransformPoint(centerOfMass);
    public Vector2 position => transform.position;
    public float rotation => transform.eulerAngles.z;
    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) { }
}

public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public Transform transform => collider?.transform;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
}

/// <summary>Layer names and masks (int bit sets).</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[6] = "Building"; names[7] = "Actor"; names[8] = "BuildingDebris"; names[9] = "Ground"; names[10] = "Projectile";
    }

    /// <summary>Exact ordinal match; -1 when missing.</summary>
    public static int NameToLayer(string name)
    {
        if (name == null) return -1;
        for (int i = 0; i < 32; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

/// <summary>Queries against the current engine's physics world. The default ray mask leaves out layer 2.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Array.Empty<RaycastHit2D>();
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers) => null;
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) => Array.Empty<Collider2D>();
    public static Collider2D OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => null;
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) => Array.Empty<Collider2D>();
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) { }
    public static bool GetIgnoreLayerCollision(int a, int b) => false;
}
