/*
 * Exercises ListPool through its static Get and Release: a released list comes back as the same
 * instance, emptied, and nested use allocates nothing once the pool has lists to lend.
 */
namespace Skyvar.Game.Tests.Foundation;

public class ListPoolTests
{
    [Fact]
    public void The_spare_lists_are_reused_and_come_back_empty()
    {
        using var f = new GameFixture();
        var a = ListPool<int>.Get();
        a.Add(3);
        ListPool<int>.Release(a);
        ListPool<int>.Release(null);
        var b = ListPool<int>.Get();
        Assert.Same(a, b);
        Assert.Empty(b);
        Assert.NotSame(b, ListPool<int>.Get());
    }

    [Fact]
    public void Nested_lists_once_warm_allocate_nothing()
    {
        using var f = new GameFixture();
        void Cycle()
        {
            var outer = ListPool<int>.Get();
            outer.Add(1);
            var inner = ListPool<int>.Get();
            inner.Add(2);
            ListPool<int>.Release(inner);
            ListPool<int>.Release(outer);
        }
        // The first cycle may create the two lists and their backing arrays, so measuring starts
        // only after it.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
