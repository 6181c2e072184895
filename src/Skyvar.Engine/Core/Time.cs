namespace Skyvar.Engine;

/// <summary>Per-engine clocks. Engine.Tick is their only source.</summary>
public sealed class TimeState
{
    readonly Engine engine;
    double timeD, unscaledD, fixedAccumulator;
    float scale = 1f, fixedDelta = 0.02f, maxDelta = 0.1f;
    bool warnedScale;

    internal TimeState(Engine e) { engine = e; }

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time => (float)timeD;
    public float unscaledTime => (float)unscaledD;
    public double timeAsDouble => timeD;
    public double unscaledTimeAsDouble => unscaledD;
    /// <summary>0 before the first Tick; +1 at the start of every Tick; never reset.</summary>
    public int frameCount { get; private set; }

    /// <summary>NaN or negative becomes 0; above 100 becomes 100.</summary>
    public float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) value = 0f;
            if (value > 100f)
            {
                value = 100f;
                if (!warnedScale) { warnedScale = true; engine.Log.Warning("Time.timeScale above 100 was limited to 100."); }
            }
            scale = value;
            timeScaleWriteCount++;
        }
    }

    /// <summary>Rises on every write of <see cref="timeScale"/>: a temporary writer can tell whether anyone wrote after it.</summary>
    public int timeScaleWriteCount { get; private set; }

    /// <summary>The physics step; at least 0.001 s.</summary>
    public float fixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.02f;
    }

    /// <summary>The longest frame the clocks accept (0.1 s by default).</summary>
    public float maximumDeltaTime
    {
        get => maxDelta;
        set => maxDelta = float.IsFinite(value) && value > 0f ? value : 0.1f;
    }

    internal void BeginFrame(float unscaled)
    {
        frameCount++;
        if (float.IsNaN(unscaled) || unscaled < 0f) unscaled = 0f;
        if (unscaled > maxDelta) unscaled = maxDelta;
        unscaledDeltaTime = unscaled;
        deltaTime = unscaled * scale;
        unscaledD += unscaled;
        timeD += deltaTime;
    }

    /// <summary>Adds scaled time to the physics accumulator and returns how many fixed steps to run.</summary>
    internal int TakeFixedSteps(int cap)
    {
        fixedAccumulator += deltaTime;
        int steps = 0;
        while (fixedAccumulator >= fixedDelta && steps < cap)
        {
            fixedAccumulator -= fixedDelta;
            steps++;
        }
        if (fixedAccumulator > fixedDelta) fixedAccumulator = fixedDelta;
        return steps;
    }
}

/// <summary>Clocks of the engine whose frame runs on this thread.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Engine.Current.Time.unscaledDeltaTime;
    public static float time => Engine.Current.Time.time;
    public static float unscaledTime => Engine.Current.Time.unscaledTime;
    public static double timeAsDouble => Engine.Current.Time.timeAsDouble;
    public static double unscaledTimeAsDouble => Engine.Current.Time.unscaledTimeAsDouble;
    public static int frameCount => Engine.Current.Time.frameCount;
    public static float timeScale { get => Engine.Current.Time.timeScale; set => Engine.Current.Time.timeScale = value; }
    public static int timeScaleWriteCount => Engine.Current.Time.timeScaleWriteCount;
    public static float fixedDeltaTime { get => Engine.Current.Time.fixedDeltaTime; set => Engine.Current.Time.fixedDeltaTime = value; }
    public static float maximumDeltaTime { get => Engine.Current.Time.maximumDeltaTime; set => Engine.Current.Time.maximumDeltaTime = value; }
}
