namespace Skyvar.Game.Foundation;

/// <summary>
/// Points that accrue at a rate over time and are handed out whole, the fraction carried to the next frame. The
/// fraction is kept in double: in float, taking each whole point out left it a hair short, so five points a second
/// gave four after a full second.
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
