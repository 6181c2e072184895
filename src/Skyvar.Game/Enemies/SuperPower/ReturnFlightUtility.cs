namespace Skyvar.Game.Enemies;

/// <summary>
/// The way back of the enemies that leave on the left and come again from the right: viewport points turned into
/// world points at the enemy's own depth, and the drawn spot where a return ends.
/// </summary>
public static class ReturnFlightUtility
{
    /// <summary>Fallback view size in world units when there is no main camera.</summary>
    public const float FallbackViewWidth = 16f;
    public const float FallbackViewHeight = 9f;

    /// <summary>The world point of a viewport point at depth |camera z - z|, keeping z; 16 × 9 without a camera.</summary>
    public static Vector3 ViewportToWorld(Camera cam, float viewportX, float viewportY, float z)
    {
        if (cam == null) return new Vector3(FallbackViewWidth * viewportX, FallbackViewHeight * viewportY, z);
        float depth = MathF.Abs(cam.transform.position.z - z);
        var w = cam.ViewportToWorldPoint(new Vector3(viewportX, viewportY, depth));
        return new Vector3(w.x, w.y, z);
    }

    /// <summary>
    /// Draws a viewport y between the two values of <paramref name="yRange"/> (either order), then an x in
    /// <paramref name="xRange"/>. Gives the start of the return at <paramref name="startViewportX"/> and its end.
    /// </summary>
    public static void DrawReturn(float startViewportX, Vector2 xRange, Vector2 yRange, float z, out Vector3 start, out Vector3 target)
    {
        float y = Random.Range(Mathf.Min(yRange.x, yRange.y), Mathf.Max(yRange.x, yRange.y));
        float x = Random.Range(Mathf.Min(xRange.x, xRange.y), Mathf.Max(xRange.x, xRange.y));
        var cam = Camera.main;
        start = ViewportToWorld(cam, startViewportX, y, z);
        target = ViewportToWorld(cam, x, y, z);
    }

    /// <summary>Moves straight toward the target by at most <paramref name="maxStep"/>; true once within 0.1.</summary>
    public static bool StepToward(Transform mover, Vector3 target, float maxStep)
    {
        var p = Vector3.MoveTowards(mover.position, target, Mathf.Max(0f, maxStep));
        mover.position = p;
        return (target - p).sqrMagnitude <= 0.01f;
    }
}
