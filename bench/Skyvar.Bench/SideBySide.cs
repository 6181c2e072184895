using System.Diagnostics;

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
        return new Result(Median(a), Median(b), Median(r));
    }

    static double Batch(Action action, int iterations)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) action();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / iterations;
    }

    public static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>Prints both sides and the ratio, the ratio against its target.</summary>
    public static void Report(BenchReport report, string what, Result r, string unit, double ratioTarget, double scale = 1.0)
    {
        report.Figure(what + ", ours", r.Ours * scale, unit);
        report.Figure(what + ", raw Aether", r.Raw * scale, unit);
        report.Figure(what + ": ours / raw Aether", r.Ratio, "x", ratioTarget);
    }
}
