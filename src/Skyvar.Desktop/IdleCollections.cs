namespace Skyvar.Desktop;

/// <summary>
/// How long the young collections made between frames take, so that one starts only when the wait before the next
/// frame can hold it, and what they took (for --diagnostics).
/// </summary>
public sealed class IdleCollections
{
    const double Margin = 0.5, Floor = 0.5;
    double expected = 2.0;

    /// <summary>
    /// The wait a collection needs: what the last one took, fading frame by frame (one slow collection must not
    /// keep the next from ever finding room), and a margin.
    /// </summary>
    public double NeededMilliseconds => expected + Margin;

    /// <summary>A frame went by without a collection.</summary>
    public void NoneThisFrame() => expected = Math.Max(Floor, expected * 0.95);

    public int Count { get; private set; }
    public double LongestMilliseconds { get; private set; }
    /// <summary>The least wait left before the next frame once a collection was over (negative: it made a frame late).</summary>
    public double LeastLeftMilliseconds { get; private set; } = double.PositiveInfinity;

    public void Took(double milliseconds, double waitBefore)
    {
        Count++;
        LongestMilliseconds = Math.Max(LongestMilliseconds, milliseconds);
        LeastLeftMilliseconds = Math.Min(LeastLeftMilliseconds, waitBefore - milliseconds);
        expected = Math.Max(Floor, milliseconds);
    }
}
