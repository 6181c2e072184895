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
}
