/*
 * Accepts gizmo calls and draws nothing; only the colour is remembered, separately for each
 * thread.
 */
namespace Skyvar.Engine.DebugGui;

/// <summary>Editor drawings: kept so they compile; every call does nothing.</summary>
public static class Gizmos
{
    /// <summary>
    /// Nullable because a thread-static initializer runs on one thread only; null reads as white.
    /// </summary>
    [ThreadStatic] static Color? colorField;
    public static Color color { get => colorField ?? Color.white; set => colorField = value; }
    public static void DrawLine(Vector3 from, Vector3 to) { }
    public static void DrawWireCube(Vector3 center, Vector3 size) { }
    public static void DrawCube(Vector3 center, Vector3 size) { }
    public static void DrawWireSphere(Vector3 center, float radius) { }
    public static void DrawSphere(Vector3 center, float radius) { }
}
