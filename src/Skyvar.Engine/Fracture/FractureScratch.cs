namespace Skyvar.Engine.Fracture;

/// <summary>
/// Working buffers of one kit call. Calls rent a set and give it back, so a fracture started from inside
/// another one's split-end notice works on its own set; sets are kept per thread and only grow.
/// </summary>
internal sealed class FractureScratch
{
    [ThreadStatic] static Stack<FractureScratch> pool;

    public byte[] mask, maskTemp, zeros;
    // Voronoi: per row of the labelled rect and per seed, the run [runFrom, runTo) of pixels nearest to it.
    public int[] runFrom, runTo;
    // Islands: solid runs per row, with a union-find parent each.
    public int[] spanX0, spanX1, spanY, spanParent, spanId;
    public int[] islands, queue;
    public Color32[] pixels;
    public int[] seedX, seedY;
    public long[] rowCost;
    public List<int> counts;

    // outline tracing
    public byte[] solid;
    public int[] next, linkStamp, visitStamp, starts;
    public int stamp;
    public Vector2[] points;
    public bool[] keep;
    public int[] stack;

    public static FractureScratch Rent()
    {
        pool ??= new Stack<FractureScratch>();
        return pool.Count > 0 ? pool.Pop() : new FractureScratch();
    }

    public static void Return(FractureScratch s)
    {
        if (s != null) pool.Push(s);
    }

    public static T[] Ensure<T>(ref T[] buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new T[Math.Max(size, 16)];
        return buffer;
    }

    /// <summary>A fresh stamp for the stamped link arrays, so they need no clearing between uses.</summary>
    public int NextStamp(int size)
    {
        if (next == null || next.Length < size)
        {
            int n = Math.Max(size, 16);
            next = new int[n];
            linkStamp = new int[n];
            visitStamp = new int[n];
            stamp = 0;
        }
        if (stamp == int.MaxValue)
        {
            Array.Clear(linkStamp);
            Array.Clear(visitStamp);
            stamp = 0;
        }
        return ++stamp;
    }
}
