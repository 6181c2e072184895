using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyvar.Engine;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread, so the first building that breaks or
/// the first enemy that spawns does not wait for the compiler in a frame a player sees: every method of the given
/// assemblies, and the copy plans of their components and data records (<see cref="Object.Instantiate(Object)"/>).
/// </summary>
public static class Precompile
{
    static int started;
    static volatile bool done;

    /// <summary>Whether the background pass has finished (for tools and the bench).</summary>
    public static bool IsDone => done;

    /// <summary>Starts the pass once per process; later calls do nothing.</summary>
    public static void InBackground(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var list = assemblies.Append(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly).Distinct().ToArray();
        new Thread(() => Run(list)) { IsBackground = true, Name = "Precompile", Priority = ThreadPriority.BelowNormal }.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        try
        {
            // The copy plans first: the first spawns need them soonest, and making them leaves the most garbage.
            foreach (var asm in assemblies)
                foreach (var type in Types(asm))
                    if (!type.ContainsGenericParameters) PrepareCopying(type);
            foreach (var asm in assemblies)
                foreach (var type in Types(asm))
                {
                    if (type.ContainsGenericParameters) continue;
                    const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                    foreach (var m in type.GetMethods(all)) Prepare(m);
                    foreach (var c in type.GetConstructors(all)) Prepare(c);
                }
        }
        finally { done = true; }
    }

    static Type[] Types(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null).ToArray(); }
    }

    static void PrepareCopying(Type type)
    {
        try
        {
            if (type.IsAbstract) return;
            if (typeof(Component).IsAssignableFrom(type)) CopyPlan.ForDesigner(type);
            else if (CopyPlan.IsRecord(type)) CopyPlan.ForRecord(type);
        }
        catch (Exception) { } // copied the usual way at first use
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { } // compiled at first call, as usual
    }
}
