namespace Skyvar.Content.Startup;

/// <summary>Runs work over a list in its order on a few background threads.</summary>
internal static class WorkQueue
{
    /// <summary>Starts the threads and returns at once; a failing item is reported and the rest go on.</summary>
    public static void Run<T>(IReadOnlyList<T> items, Action<T> work, int threads, string name)
    {
        var next = new int[] { -1 };
        for (int i = 0; i < Math.Max(1, threads); i++)
        {
            new Thread(() =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next[0])) < items.Count)
                {
                    try { work(items[k]); }
                    catch (Exception ex) { Console.Error.WriteLine($"{name}: {ex.Message}"); }
                }
            })
            { IsBackground = true, Name = name }.Start();
        }
    }
}
