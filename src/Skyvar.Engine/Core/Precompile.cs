using System.Reflection;
using System.Runtime.CompilerServices;
using Skyvar.Engine.Physics;

namespace Skyvar.Engine;

/// <summary>
/// Compiles the game's code ahead of its first use, on a few background threads, so the first building that breaks or
/// the first enemy that spawns does not wait for the compiler in a frame a player sees: every method of the given
/// assemblies, the generic types they use over value types, the copy plans of their components and data records
/// (<see cref="Object.Instantiate(Object)"/>), and a short physics scene in an engine of its own, which compiles the
/// physics library's generic code the way the game's frames will call it.
/// </summary>
public static class Precompile
{
    static int started;

    static readonly object gate = new();
    static bool held;
    static Assembly[] waiting;

    /// <summary>Starts the pass once per process; later calls do nothing. While held, it starts at the release.</summary>
    public static void InBackground(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var list = assemblies.Append(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly).Distinct().ToArray();
        lock (gate)
        {
            if (held) { waiting = list; return; }
        }
        Worker(() => Run(list));
    }

    /// <summary>
    /// Keeps the pass from starting until <see cref="Release"/>: a start that has only a menu to show gets its
    /// cores for that, and the compiling follows while the player reads the menu.
    /// </summary>
    public static void Hold()
    {
        lock (gate) held = true;
    }

    /// <summary>Lets a held pass start (at once, if it was asked for meanwhile).</summary>
    public static void Release()
    {
        Assembly[] list;
        lock (gate)
        {
            held = false;
            list = waiting;
            waiting = null;
        }
        if (list != null) Worker(() => Run(list));
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static void Run(Assembly[] assemblies)
    {
        try
        {
            var types = assemblies.SelectMany(Types).Where(t => !t.ContainsGenericParameters).ToArray();
            var methods = new List<MethodBase>();
            foreach (var type in types)
            {
                methods.AddRange(type.GetMethods(All));
                methods.AddRange(type.GetConstructors(All));
            }
            // The copy plans, the physics library's code and the generic types the code names come first: the first
            // frames and spawns use them at once. Then a few shares of every method, handed out in order one at a time.
            int next = -1;
            void Methods()
            {
                for (int i; (i = Interlocked.Increment(ref next)) < methods.Count;) Prepare(methods[i]);
            }
            var work = new System.Collections.Concurrent.ConcurrentQueue<Action>(new Action[]
            {
                () =>
                {
                    foreach (var type in types) PrepareCopying(type);
                },
                RehearsePhysics,
                () =>
                {
                    var generics = new HashSet<Type>();
                    foreach (var type in types)
                    {
                        NoteGenerics(type.BaseType, generics);
                        foreach (var f in type.GetFields(All)) NoteGenerics(f.FieldType, generics);
                    }
                    foreach (var m in methods) NoteGenerics(m, generics);
                    foreach (var g in generics) PrepareGeneric(g);
                },
            });
            for (int k = Math.Clamp(Environment.ProcessorCount / 2, 1, 4); k > 0; k--) work.Enqueue(Methods);
            void Work()
            {
                while (work.TryDequeue(out var item))
                {
                    try { item(); }
                    catch (Exception) { }
                }
            }
            // A thread for each share while there are cores to spare, so it is over by the time a level's first frames
            // need it, but never a busy one for every core: a lower priority does nothing on some systems.
            int threads = Math.Min(work.Count, Math.Max(1, Environment.ProcessorCount - 1));
            for (int k = 1; k < threads; k++) Worker(Work);
            Work();
        }
        catch (Exception) { }
    }

    static Thread Worker(Action work)
    {
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception) { }
        }) { IsBackground = true, Name = "Precompile", Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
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
            CopyPlan plan;
            object a, b;
            if (typeof(Component).IsAssignableFrom(type))
            {
                plan = CopyPlan.ForDesigner(type);
                var factory = ComponentTypeInfo.Get(type).factory;
                if (plan.copy == null || factory == null) return;
                a = factory();
                b = factory();
            }
            else if (CopyPlan.IsRecord(type) && !type.IsValueType)
            {
                plan = CopyPlan.ForRecord(type);
                if (plan.copy == null) return;
                a = RuntimeHelpers.GetUninitializedObject(type);
                b = RuntimeHelpers.GetUninitializedObject(type);
            }
            else
            {
                if (CopyPlan.IsRecord(type)) CopyPlan.ForRecord(type);
                return;
            }
            // A compiled copier is compiled again at its first call: make that call here, between two throwaway objects.
            plan.copy(a, b, new CloneContext());
        }
        catch (Exception) { } // copied the usual way at first use
    }

    internal static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        Compile(m, null);
    }

    /// <summary>Compiles one method (of a generic type: over the given type arguments); a failure leaves it to its first call.</summary>
    static void Compile(MethodBase m, RuntimeTypeHandle[] instantiation)
    {
        try
        {
            // Without an entry point asked for first, a virtual method is left for its first call to compile.
            m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
        }
        catch (Exception) { }
    }

    /// <summary>The closed generic types a method's signature and locals name.</summary>
    static void NoteGenerics(MethodBase m, HashSet<Type> into)
    {
        try
        {
            if (m is MethodInfo mi) NoteGenerics(mi.ReturnType, into);
            foreach (var p in m.GetParameters()) NoteGenerics(p.ParameterType, into);
            var body = m.ContainsGenericParameters ? null : m.GetMethodBody();
            if (body != null)
                foreach (var local in body.LocalVariables) NoteGenerics(local.LocalType, into);
        }
        catch (Exception) { }
    }

    static void NoteGenerics(Type t, HashSet<Type> into)
    {
        if (t == null) return;
        if (t.HasElementType) { NoteGenerics(t.GetElementType(), into); return; }
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !into.Add(t)) return;
        foreach (var arg in t.GenericTypeArguments) NoteGenerics(arg, into);
        NoteGenerics(t.BaseType, into);
    }

    /// <summary>
    /// A generic type's code over value types is made for that type alone, and the background pass over the
    /// assemblies never reaches it: compile each method of the closed type.
    /// </summary>
    internal static void PrepareGeneric(Type t)
    {
        RuntimeTypeHandle[] inst;
        MethodBase[] methods;
        try
        {
            inst = t.GenericTypeArguments.Select(a => a.TypeHandle).ToArray();
            methods = t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)).ToArray();
        }
        catch (Exception) { return; }
        foreach (var m in methods)
            if (!m.IsAbstract && !m.ContainsGenericParameters) Compile(m, inst);
    }

    /// <summary>
    /// Bodies of every kind falling onto a floor and through a trigger, with listeners, rays and overlap queries, in
    /// an engine nobody sees: the physics library compiles its broad phase, pair sorting and contact code over its
    /// own value types at first use, which no pass over method lists can reach.
    /// </summary>
    static void RehearsePhysics()
    {
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, LogCapacity = 16 });
            engine.MakeCurrent();
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -2f, 0f);
            floor.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
            floor.AddComponent<Listener>();
            var gate = new GameObject("Gate");
            var gateBox = gate.AddComponent<BoxCollider2D>();
            gateBox.size = new Vector2(40f, 0.5f);
            gateBox.isTrigger = true;
            gate.AddComponent<Listener>();
            var bodies = new List<GameObject>();
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject("Body" + i);
                go.transform.position = new Vector3(-6f + i, 2f + (i % 3) * 0.7f, 0f);
                switch (i % 3)
                {
                    case 0: go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f); break;
                    case 1: go.AddComponent<CircleCollider2D>().radius = 0.35f; break;
                    default:
                        go.AddComponent<PolygonCollider2D>().SetPath(0, new[]
                        {
                            new Vector2(-0.4f, -0.3f), new Vector2(0.4f, -0.3f), new Vector2(0.2f, 0.1f), new Vector2(0.4f, 0.4f), new Vector2(-0.4f, 0.4f),
                        });
                        break;
                }
                var rb = go.AddComponent<Rigidbody2D>();
                if (i == 11) rb.bodyType = RigidbodyType2D.Kinematic;
                go.AddComponent<Listener>();
                bodies.Add(go);
            }
            var hits = new List<RaycastHit2D>();
            var found = new List<Collider2D>();
            for (int frame = 0; frame < 150; frame++)
            {
                engine.Tick(1f / 60f);
                Physics2D.Raycast(new Vector2(-8f, 0f), Vector2.right, 20f);
                Physics2D.RaycastAll(new Vector2(0f, 5f), Vector2.down, hits, 10f);
                Physics2D.OverlapCircleAll(new Vector2(0f, -1f), 2f, found);
                Physics2D.OverlapPointAll(new Vector2(0f, -2f), found);
                if (frame == 100)
                    for (int i = 0; i < bodies.Count; i += 2) Object.Destroy(bodies[i]);
            }
        }
        catch (Exception) { }
    }

    sealed class Listener : Behaviour
    {
        protected override void OnCollisionEnter2D(Collision2D collision) { }
        protected override void OnCollisionStay2D(Collision2D collision) { }
        protected override void OnCollisionExit2D(Collision2D collision) { }
        protected override void OnTriggerEnter2D(Collider2D other) { }
        protected override void OnTriggerStay2D(Collider2D other) { }
        protected override void OnTriggerExit2D(Collider2D other) { }
    }
}
