using System.Diagnostics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Skyvar.Bench;

/// <summary>
/// Times our code and its raw-library anchor in alternating rounds, so a shared machine's drift hits both
/// alike; the ratio is the median of the per-round ratios.
/// </summary>
public static class SideBySide
{
    public readonly record struct Result(double Ours, double Raw, double Ratio);

    public static Result Microseconds(Action ours, Action raw, int iterations, int rounds = 21)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 300) { ours(); raw(); }
        var a = new double[rounds];
        var b = new double[rounds];
        var r = new double[rounds];
        for (int k = 0; k < rounds; k++)
        {
            // Who goes first alternates too: the second of a pair runs with warmer caches.
            if ((k & 1) == 0) { a[k] = Batch(ours, iterations); b[k] = Batch(raw, iterations); }
            else { b[k] = Batch(raw, iterations); a[k] = Batch(ours, iterations); }
            r[k] = a[k] / b[k];
        }
        return new Result(Measure.Median(a), Measure.Median(b), Measure.Median(r));
    }

    static double Batch(Action action, int iterations)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) action();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / iterations;
    }

    /// <summary>
    /// One call of each, in the order asked, timed in milliseconds and with what each allocated: for benches that
    /// pair single steps (of a changing scene) rather than batches.
    /// </summary>
    public static void Once(Action ours, Action raw, bool oursFirst, out double oursMs, out double rawMs, out long oursBytes, out long rawBytes)
    {
        oursMs = rawMs = 0; oursBytes = rawBytes = 0;
        for (int k = 0; k < 2; k++)
        {
            bool doOurs = (k == 0) == oursFirst;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            (doOurs ? ours : raw)();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (doOurs) { oursMs = ms; oursBytes = bytes; } else { rawMs = ms; rawBytes = bytes; }
        }
    }

    /// <summary>Prints both sides and the ratio, the ratio against its target.</summary>
    public static void Report(BenchReport report, string what, Result r, string unit, double ratioTarget, double scale = 1.0)
    {
        report.Figure(what + ", ours", r.Ours * scale, unit);
        report.Figure(what + ", raw Aether", r.Raw * scale, unit);
        report.Figure(what + ": ours / raw Aether", r.Ratio, "x", ratioTarget);
    }
}

/// <summary>
/// One of our static colliders and an Aether body of the same shape at the same place, for benches that ask both
/// worlds the same question.
/// </summary>
public static class Twin
{
    public static (Transform ours, AFixture raw) Box(AWorld aether, string name, float x, float y, float width, float height, float degrees = 0f, int layer = 0)
    {
        var go = Place(name, x, y, degrees, layer);
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, height);
        return (go.transform, RawBody(aether, x, y, degrees).CreateRectangle(width, height, 1f, AVec.Zero));
    }

    public static (Transform ours, AFixture raw) Circle(AWorld aether, string name, float x, float y, float radius, float degrees = 0f)
    {
        var go = Place(name, x, y, degrees, 0);
        go.AddComponent<CircleCollider2D>().radius = radius;
        return (go.transform, RawBody(aether, x, y, degrees).CreateCircle(radius, 1f));
    }

    static GameObject Place(string name, float x, float y, float degrees, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(new Vector3(x, y, 0), Quaternion.Euler(0, 0, degrees));
        return go;
    }

    static ABody RawBody(AWorld aether, float x, float y, float degrees) =>
        aether.CreateBody(new AVec(x, y), degrees * MathF.PI / 180f, ABodyType.Static);
}
