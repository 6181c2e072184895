using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

/// <summary>Conversions between screen pixels and widget rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the rectangle's local space (relative to its pivot). On a world canvas the point is
    /// projected through the given camera, else the canvas's camera, else the main camera. False without a camera
    /// or when the rectangle has no area in the world.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!rect.IsAlive()) return false;
        if (!ScreenToCanvasWorld(rect, screenPoint, cam, out var world)) return false;
        var m = rect.localToWorldMatrix;
        float det = m.m00 * m.m11 - m.m01 * m.m10;
        if (MathF.Abs(det) < 1e-20f) return false;
        float dx = world.x - m.m03, dy = world.y - m.m13;
        localPoint = new Vector2((m.m11 * dx - m.m01 * dy) / det, (m.m00 * dy - m.m10 * dx) / det);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (lower edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
    {
        if (!rect.IsAlive()) return false;
        return ScreenToCanvasWorld(rect, screenPoint, cam, out var world) && rect.ContainsWorldPoint(world);
    }

    /// <summary>The world point under a screen point for the canvas that holds this transform.</summary>
    internal static bool ScreenToCanvasWorld(Transform t, Vector2 screenPoint, Camera cam, out Vector2 world)
    {
        var canvas = RootCanvasOf(t);
        if (canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            world = screenPoint;
            return true;
        }
        if (!cam.IsAlive()) cam = canvas.worldCamera.IsAlive() ? canvas.worldCamera : Camera.main;
        if (cam == null) { world = default; return false; }
        world = cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        return true;
    }

    static Canvas RootCanvasOf(Transform t)
    {
        Canvas found = null;
        for (; t != null; t = t.parentField)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.isDestroyed && c.enabled) { found = c; break; }
        }
        return found;
    }
}
