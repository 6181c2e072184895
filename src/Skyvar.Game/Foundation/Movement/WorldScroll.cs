namespace Skyvar.Game.Foundation;

/// <summary>The one global number that sets how fast the world passes. It survives scene loads.</summary>
public static class WorldScrollRuntime
{
    static readonly EngineLocal<float> multiplier = new(() => 1f);
    static readonly EngineLocal<int> writes = new(() => 0);

    public static float ScrollSpeedMultiplier => multiplier.Value;

    /// <summary>Rises on every write: a temporary writer (the moon slash) can tell whether anyone wrote after it.</summary>
    public static int WriteCount => writes.Value;

    public static void SetScrollSpeedMultiplier(float value)
    {
        multiplier.Value = value > 0f ? value : 0f;
        writes.Value++;
    }

    /// <summary>Back to 1, as each level begins.</summary>
    public static void Reset() => SetScrollSpeedMultiplier(1f);
}

/// <summary>Carries an object along with the scrolling world. Disable the component to stop it.</summary>
public sealed class WorldScrollMovement : Behaviour
{
    /// <summary>Frame order for a component that tests where the movers have put things this frame.</summary>
    public const int AfterMovesOrder = 10;

    [Designer("关闭时此组件不移动物体")] public bool enableWorldScroll = true;
    [Designer("倍率为 1 时每秒移动的世界单位（与建筑滚动速度一致）")] public float scrollSpeed = 3.2f;
    [Designer("移动方向（使用时归一化）")] public Vector2 scrollDirection = new(-1f, 0f);

    protected override void OnValidate()
    {
        scrollSpeed = Mathf.Max(0f, scrollSpeed);
        if (scrollDirection.sqrMagnitude <= float.Epsilon) scrollDirection = new Vector2(-1f, 0f);
    }

    protected override void Update()
    {
        if (!enableWorldScroll || scrollSpeed <= 0f) return;
        if (scrollDirection.sqrMagnitude <= float.Epsilon) return;
        Vector2 step = scrollDirection.normalized * (scrollSpeed * WorldScrollRuntime.ScrollSpeedMultiplier * Time.deltaTime);
        var p = transform.position;
        p.x += step.x;
        p.y += step.y;
        transform.position = p;
    }
}

/// <summary>Sets the frame rate when the game starts: no vertical sync, 120 frames a second.</summary>
public sealed class FrameRateUnlocker : Behaviour
{
    protected override void Awake()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 120;
    }
}

/// <summary>The quadratic curves of dashing actors.</summary>
public static class CurvedDashPathUtility
{
    public static Vector3 BuildRandomControlPoint(Vector3 startPosition, Vector3 endPosition, float curveStrength)
    {
        Vector3 mid = (startPosition + endPosition) * 0.5f;
        if (curveStrength <= 0f || (endPosition - startPosition).sqrMagnitude <= float.Epsilon) return mid;
        Vector3 d = endPosition - startPosition;
        float len = MathF.Sqrt(d.x * d.x + d.y * d.y);
        Vector3 side = len > 0.00001f ? new Vector3(-d.y / len, d.x / len, 0f) : Vector3.zero;
        float offset = Random.Range(-curveStrength, curveStrength);
        return mid + side * offset;
    }

    public static Vector3 EvaluateQuadratic(Vector3 startPosition, Vector3 controlPosition, Vector3 endPosition, float normalizedTime)
    {
        float t = Mathf.Clamp01(normalizedTime), u = 1f - t;
        return startPosition * (u * u) + controlPosition * (2f * u * t) + endPosition * (t * t);
    }

    public static Vector3 EvaluateQuadraticTangent(Vector3 startPosition, Vector3 controlPosition, Vector3 endPosition, float normalizedTime)
    {
        float t = Mathf.Clamp01(normalizedTime);
        return (controlPosition - startPosition) * (2f * (1f - t)) + (endPosition - controlPosition) * (2f * t);
    }

    /// <summary>The z rotation that turns a sprite drawn facing left along the tangent.</summary>
    public static float EvaluateLeftFacingRotationAngle(Vector3 tangent) => MathF.Atan2(-tangent.y, -tangent.x) * Mathf.Rad2Deg;
}
