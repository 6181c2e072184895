namespace Skyvar.Game.Foundation;

/// <summary>
/// Points that accrue at a rate over time and are handed out whole, the fraction carried to the next frame. As the
/// fraction is always kept, a point may come a frame late but is never lost: at five a second the fifth can land just
/// after the first second, depending on how the frame lengths round (double or float only moves where that happens).
/// </summary>
public struct ScoreAccrual
{
    double pending;

    /// <summary>The fraction of a point not yet handed out.</summary>
    public readonly float Pending => (float)pending;

    public void Clear() => pending = 0d;

    /// <summary>Adds rate × seconds and returns the whole points now due (0 or more), keeping the rest.</summary>
    public int Accrue(float ratePerSecond, float seconds)
    {
        pending += (double)ratePerSecond * seconds;
        if (!(pending >= 1d)) return 0;
        double whole = Math.Floor(pending);
        pending -= whole;
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }
}
