namespace Skyvar.Game.Foundation;

/// <summary>
/// Spare lists, one pool per element type and engine, kept for the whole run. Each Get hands out a list of its
/// own, so a handler that re-enters the code holding one gets another instead of emptying it.
/// </summary>
public static class ListPool<T>
{
    static readonly EngineLocal<Stack<List<T>>> spare = new(() => new Stack<List<T>>());

    public static List<T> Get()
    {
        var stack = spare.Value;
        return stack.Count > 0 ? stack.Pop() : new List<T>();
    }

    /// <summary>Empties the list and keeps it for the next Get; null is ignored.</summary>
    public static void Release(List<T> list)
    {
        if (list == null) return;
        list.Clear();
        spare.Value.Push(list);
    }
}
