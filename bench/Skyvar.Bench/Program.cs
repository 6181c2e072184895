using System.Diagnostics;
using System.Reflection;

namespace Skyvar.Bench;

/// <summary>One benchmark. Every class implementing it is found and run; a name filter can be given on the command line.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport
{
    public void Figure(string what, double value, string unit, double? target = null, bool lowerIsBetter = true)
    {
        string verdict = "";
        // The comparison includes the target itself, so a target of 0 bytes is met by exactly 0
        // and missed by 0.005.
        if (target is double t) verdict = (lowerIsBetter ? value <= t : value >= t) ? $"  (target {(lowerIsBetter ? "<=" : ">=")} {t:0.###} {unit}: ok)" : $"  (target {(lowerIsBetter ? "<=" : ">=")} {t:0.###} {unit}: MISSED)";
        Console.WriteLine($"  {what,-64} {value,12:0.###} {unit}{verdict}");
    }

    public void Note(string text) => Console.WriteLine("  " + text);
}

public static class Measure
{
    /// <summary>
    /// Median microseconds per call over several rounds, after a warm-up: <paramref name="warmupMilliseconds"/> of
    /// calls first where asked (so slow code is the fully optimised one when measured), then <paramref name="warmup"/> calls.
    /// </summary>
    public static double Microseconds(Action action, int iterations, int rounds = 7, int warmup = -1, int warmupMilliseconds = 0)
    {
        if (warmupMilliseconds > 0)
        {
            var warming = Stopwatch.StartNew();
            while (warming.ElapsedMilliseconds < warmupMilliseconds) action();
        }
        if (warmup < 0) warmup = Math.Max(1, iterations / 4);
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[rounds];
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (int i = 0; i < iterations; i++) action();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        }
        return Median(samples);
    }

    /// <summary>The middle value (of an even count, the upper of the two middle ones); the values are left as they are.</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Bytes allocated on this thread per call, after a warm-up.</summary>
    public static double BytesPerCall(Action action, int iterations, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        // The counter covers the current thread alone, and reading it after the warm-up keeps
        // first-call allocations out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) action();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)iterations;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return Soak.SoakCommand.Run(args[1..]);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length > 0)
            benches = benches.Where(b => args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase))).ToList();
        if (benches.Count == 0) { Console.WriteLine("no benchmark matches"); return 1; }
        var report = new BenchReport();
        foreach (var b in benches)
        {
            Console.WriteLine($"== {b.Name}");
            try { b.Run(report); }
            catch (Exception ex) { Console.WriteLine($"  failed: {ex}"); }
        }
        return 0;
    }
}
