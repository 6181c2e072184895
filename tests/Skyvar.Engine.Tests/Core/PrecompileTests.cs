/*
 * Uses the runtime's count of JIT-compiled methods to show that code handed to Precompile needs no
 * compiling at its first call. Each test prepares its methods, then passes a call to CompiledHere,
 * which returns how far the count rose; zero is the pass. The code under test must not run before
 * it is measured, or that run would compile it and the result would prove nothing.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Skyvar.Engine.Tests.Core;

/// <summary>Code compiled in the background is not compiled again at its first call in a frame.</summary>
public class PrecompileTests
{
    interface IHeld { int Held(int x); }

    // Fresh types of their own, so nothing else in the test run has compiled their methods yet.
    class Base : IHeld
    {
        /// <summary>
        /// An inlined body would not be compiled as a method of its own, and the count would miss
        /// it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)] public virtual int Virtual(int x) => x * 3 + 1;
        [MethodImpl(MethodImplOptions.NoInlining)] int IHeld.Held(int x) => x * 5 + 2;
        [MethodImpl(MethodImplOptions.NoInlining)] public int Plain(int x) => x * 7 + 3;
    }

    sealed class Derived : Base
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public override int Virtual(int x) => x * 11 + 4;
    }

    struct Sample { public int a; public float b; }

    static System.Collections.IEnumerator Routine(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    static long CompiledHere(Action call)
    {
        Precompile.Prepare(call.Method); // the call's own lambda is not what is measured
        // Counting this thread alone keeps out methods that other threads compile meanwhile.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        call();
        return System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
    }

    /// <summary>
    /// NonPublic is needed to find the explicit interface method, which is private; DeclaredOnly
    /// leaves out what object and Base declare.
    /// </summary>
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Virtual_interface_and_plain_methods_are_compiled_ahead()
    {
        foreach (var t in new[] { typeof(Base), typeof(Derived) })
            foreach (var m in t.GetMethods(All)) Precompile.Prepare(m);
        // Held as Base, so the call has to dispatch to Derived's override.
        Base b = new Derived();
        IHeld h = new Base();
        Assert.Equal(0, CompiledHere(() => b.Virtual(2)));
        Assert.Equal(0, CompiledHere(() => h.Held(2)));
        Assert.Equal(0, CompiledHere(() => b.Plain(2)));
    }

    [Fact]
    public void A_coroutine_step_is_compiled_ahead()
    {
        // An iterator's body sits in the MoveNext of a nested type whose name contains the
        // method's name. Routine only creates that object, so both have to be prepared.
        var machine = typeof(PrecompileTests).GetNestedTypes(All).Single(t => t.Name.Contains(nameof(Routine)));
        foreach (var m in machine.GetMethods(All)) Precompile.Prepare(m);
        foreach (var c in machine.GetConstructors(All)) Precompile.Prepare(c);
        Precompile.Prepare(typeof(PrecompileTests).GetMethod(nameof(Routine), All));
        Assert.Equal(0, CompiledHere(() =>
        {
            var r = Routine(3);
            while (r.MoveNext()) { }
        }));
    }

    [Fact]
    public void A_generic_type_over_a_value_type_is_compiled_ahead()
    {
        Precompile.PrepareGeneric(typeof(List<Sample>));
        var list = new List<Sample>();
        Assert.Equal(0, CompiledHere(() =>
        {
            // Nine items push the list through its capacities of 4, 8 and 16, so growing is
            // measured as well as adding.
            for (int i = 0; i < 9; i++) list.Add(new Sample { a = i, b = i * 0.5f });
            list.RemoveAt(3);
            list.Clear();
        }));
    }
}
