using System.Diagnostics;

namespace Skyvar.Desktop;

/// <summary>Holds frames to a target rate when vertical sync is off: sleeps most of the wait, then spins the last stretch.</summary>
public sealed class FrameLimiter
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    long last;

    /// <summary>Waits until one period after the previous frame; a frame that ran late starts a new schedule instead of catching up.</summary>
    public void Wait(int targetFrameRate)
    {
        long now = clock.ElapsedTicks;
        if (targetFrameRate <= 0) { last = now; return; }
        long period = Stopwatch.Frequency / targetFrameRate;
        long target = last + period;
        if (now >= target)
        {
            last = now - target > period ? now : target;
            return;
        }
        long spinBelow = Stopwatch.Frequency / 500; // the last 2 ms
        while (true)
        {
            long remaining = target - clock.ElapsedTicks;
            if (remaining <= 0) break;
            if (remaining > spinBelow) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        last = target;
    }

    public void Reset() => last = clock.ElapsedTicks;

    /// <summary>How long <see cref="Wait"/> would wait now; unbounded without a target rate.</summary>
    public double MillisecondsLeft(int targetFrameRate)
    {
        if (targetFrameRate <= 0) return double.PositiveInfinity;
        long target = last + Stopwatch.Frequency / targetFrameRate;
        return Math.Max(0L, target - clock.ElapsedTicks) * 1000.0 / Stopwatch.Frequency;
    }
}
