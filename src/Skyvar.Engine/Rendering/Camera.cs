namespace Skyvar.Engine.Rendering;

/// <summary>A plane facing inwards: points with a non-negative distance are on the inner side.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
}

/// <summary>
/// Orthographic camera looking along +z. Only its position matters: rotation is ignored (with a warning once).
/// Every conversion uses the camera's world position at the moment of the call, so a shake written in the
/// late step is seen by every later test and by the draw.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 5f;
    public bool orthographic => true;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Forces an aspect (width / height); 0 or less follows the screen.</summary>
    public float aspectOverride;

    public float aspect => aspectOverride > 0f ? aspectOverride : (float)PixelWidth / PixelHeight;
    public int pixelWidth => PixelWidth;
    public int pixelHeight => PixelHeight;
    int PixelWidth => Math.Max(1, engine?.Screen.width ?? 1920);
    int PixelHeight => Math.Max(1, engine?.Screen.height ?? 1080);

    /// <summary>
    /// The first enabled camera tagged "MainCamera" on an active object (scene order, then persistent);
    /// cached, and looked up again once the cached one is dead, disabled, inactive or untagged. Null if none.
    /// </summary>
    public static Camera main => Engine.Current.Render.MainCamera;

    internal int registryIndex = -1;
    ref int IRegistered.RegistrySlot => ref registryIndex;

    protected override void OnEnable() => engine.Render.Register(this);
    protected override void OnDisable() => engine.Render.Unregister(this);

    Vector3 Position
    {
        get
        {
            var t = transform;
            // q and -q are the same turn, so only |w| tells a rotation from none.
            if (MathF.Abs(t.rotation.w) < 0.999999f)
                engine?.Log.WarningOnce("camera-rotation", "Camera: a camera rotation is ignored; only its position is used.", this);
            return t.position;
        }
    }

    // A zero or negative size would turn every conversion into infinities.
    float HalfHeight => orthographicSize > 1e-5f ? orthographicSize : 1e-5f;
    float HalfWidth => HalfHeight * aspect;

    /// <summary>vx = (x - cx) / (2 size aspect) + 0.5, vy = (y - cy) / (2 size) + 0.5, z = depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var c = Position;
        return new Vector3((p.x - c.x) / (2f * HalfWidth) + 0.5f, (p.y - c.y) / (2f * HalfHeight) + 0.5f, p.z - c.z);
    }

    /// <summary>The inverse of <see cref="WorldToViewportPoint"/>; z of the input is the depth in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var c = Position;
        return new Vector3(c.x + (v.x - 0.5f) * 2f * HalfWidth, c.y + (v.y - 0.5f) * 2f * HalfHeight, c.z + v.z);
    }

    /// <summary>Screen pixels, origin bottom-left of the letterboxed viewport.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));
    public Vector3 WorldToScreenPoint(Vector3 p) => ViewportToScreenPoint(WorldToViewportPoint(p));
    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.x / PixelWidth, s.y / PixelHeight, s.z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.x * PixelWidth, v.y * PixelHeight, v.z);

    /// <summary>The world rectangle spanned by viewport (0, 0)..(1, 1).</summary>
    public Rect ViewRectAt(float depth = 0f)
    {
        var a = ViewportToWorldPoint(new Vector3(0f, 0f, depth));
        var b = ViewportToWorldPoint(new Vector3(1f, 1f, depth));
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }

    /// <summary>Where the draw maps the world: the camera's position now.</summary>
    internal DrawView View => new()
    {
        center = Position,
        orthographicSize = HalfHeight,
        aspect = aspect,
        clearColor = backgroundColor,
        hasCamera = true,
    };

    internal void GetFrustumPlanes(Plane[] planes)
    {
        var c = transform.position;
        float h = HalfHeight, w = HalfWidth;
        planes[0] = new Plane(Vector3.right, new Vector3(c.x - w, c.y, c.z));
        planes[1] = new Plane(Vector3.left, new Vector3(c.x + w, c.y, c.z));
        planes[2] = new Plane(Vector3.up, new Vector3(c.x, c.y - h, c.z));
        planes[3] = new Plane(Vector3.down, new Vector3(c.x, c.y + h, c.z));
        planes[4] = new Plane(Vector3.forward, new Vector3(c.x, c.y, c.z + nearClipPlane));
        planes[5] = new Plane(Vector3.back, new Vector3(c.x, c.y, c.z + farClipPlane));
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Camera)source;
        orthographicSize = s.orthographicSize;
        nearClipPlane = s.nearClipPlane;
        farClipPlane = s.farClipPlane;
        backgroundColor = s.backgroundColor;
        aspectOverride = s.aspectOverride;
    }
}

/// <summary>Frustum planes of an orthographic camera and the box test against them.</summary>
public static class Frustum
{
    /// <summary>Six planes facing inwards: left, right, bottom, top, near, far.</summary>
    public static Plane[] CalculatePlanes(Camera cam)
    {
        var planes = new Plane[6];
        CalculatePlanes(cam, planes);
        return planes;
    }

    /// <summary>Fills a caller-owned array of at least six planes (no allocation). A missing camera leaves it as it was.</summary>
    public static void CalculatePlanes(Camera cam, Plane[] planes)
    {
        if (cam == null || cam.transform == null || planes == null || planes.Length < 6) return;
        cam.GetFrustumPlanes(planes);
    }

    /// <summary>True when the box touches or lies inside every plane: its corner furthest along each normal is not behind it.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds b)
    {
        if (planes == null) return false;
        Vector3 mn = b.min, mx = b.max;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            var far = new Vector3(n.x >= 0f ? mx.x : mn.x, n.y >= 0f ? mx.y : mn.y, n.z >= 0f ? mx.z : mn.z);
            if (planes[i].GetDistanceToPoint(far) < 0f) return false;
        }
        return true;
    }
}
