using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyvar.Engine;

/// <summary>
/// State of one copy: the map from every original object and component to its copy.
/// References into the copied tree are remapped; everything else (assets, outside objects) is kept.
/// </summary>
public sealed class CloneContext
{
    /// <summary>
    /// Keyed by identity, so two distinct originals that compare equal still get separate copies.
    /// </summary>
    internal readonly Dictionary<Object, Object> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// In creation order: an object's transform, its other components, then its children's.
    /// CopyFrom runs in this order.
    /// </summary>
    internal readonly List<(Component src, Component dst)> pairs = new();

    /// <summary>The copy of an object inside the copied tree, or the object itself.</summary>
    public T Remap<T>(T obj) where T : Object
    {
        if (obj is null) return null;
        return map.TryGetValue(obj, out var c) ? (T)c : obj;
    }

    internal object RemapBoxed(object o) => o is Object obj && map.TryGetValue(obj, out var c) ? c : o;

    /// <summary>Copies every [Designer] field of the source component onto the copy.</summary>
    public void CopyDesignerFields(Component src, Component dst)
    {
        // Components without type info fall back to the static plan cache. The plan's copier is
        // null when the class has no designer fields.
        var plan = src.typeInfo?.DesignerPlan ?? CopyPlan.ForDesigner(src.GetType());
        plan.copy?.Invoke(src, dst, this);
    }

    /// <summary>Deep copy of a designer value under the copy rules.</summary>
    public object CopyValue(object value)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return RemapBoxed(o);
            case string: return value;
            case Delegate: return null;
        }
        var t = value.GetType();
        if (t.IsValueType)
            return CopyPlan.IsRecord(t) ? CopyPlan.ForRecord(t).CopyRecord(value, this) : value;
        if (value is Array arr)
        {
            var et = t.GetElementType();
            if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !CopyPlan.IsRecord(et)))
                return arr.Clone();
            if (value is Object[] objs)
            {
                var oc = (Object[])objs.Clone();
                for (int i = 0; i < oc.Length; i++) if (oc[i] is Object o && map.TryGetValue(o, out var m)) oc[i] = m;
                return oc;
            }
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = CopyPlan.ListFactory(t)(src.Count);
            FillList(t, src, copy);
            return copy;
        }
        if (CopyPlan.IsRecord(t)) return CopyPlan.ForRecord(t).CopyRecord(value, this);
        return value;
    }

    /// <summary>Adds copies of a list's items to an empty list of the same type, sized for them.</summary>
    void FillList(Type t, IList src, IList into)
    {
        var ops = CopyPlan.ListOpsFor(t);
        if (ops.addRange != null) { ops.addRange(src, into); return; } // plain values: one array, nothing boxed
        for (int i = 0; i < src.Count; i++) into.Add(CopyValue(src[i]));
    }

    /// <summary>
    /// The copy of a designer list or record written into the copy's own one, made fresh by its field initialiser
    /// a moment before, instead of into a new one that would replace it; the same values either way.
    /// </summary>
    internal object CopyInto(object value, object into)
    {
        if (value == null || into == null || ReferenceEquals(value, into)) return CopyValue(value);
        var t = value.GetType();
        if (into.GetType() != t) return CopyValue(value);
        if (value is IList src && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var dst = (IList)into;
            dst.Clear();
            CopyPlan.ListOpsFor(t).reserve(dst, src.Count);
            FillList(t, src, dst);
            return dst;
        }
        if (!t.IsValueType && CopyPlan.IsRecord(t))
        {
            CopyPlan.ForRecord(t).copy?.Invoke(value, into, this);
            return into;
        }
        return CopyValue(value);
    }

    internal void Reset()
    {
        // Entries left behind would remap the next copy's references to objects of this one, and
        // would keep both trees alive in the pool.
        map.Clear();
        pairs.Clear();
    }
}

/// <summary>How one class is copied: a compiled copier of its designer fields, or of all fields of a record.</summary>
internal sealed class CopyPlan
{
    /// <summary>
    /// Shared by all engines in the process. Racing threads may build a plan twice, but one result
    /// is stored and both behave alike.
    /// </summary>
    static readonly ConcurrentDictionary<Type, CopyPlan> designer = new();
    static readonly ConcurrentDictionary<Type, CopyPlan> records = new();
    static readonly ConcurrentDictionary<Type, bool> recordFlags = new();

    public Action<object, object, CloneContext> copy;
    Func<object> create;
    Type type;

    /// <summary>
    /// The attributes are looked up without inheritance, so a class derived from a record must be
    /// marked itself. The namespace test keeps out framework types such as List and DateTime, many
    /// of which carry SerializableAttribute.
    /// </summary>
    public static bool IsRecord(Type t) => recordFlags.GetOrAdd(t, static x =>
        !typeof(Object).IsAssignableFrom(x) && !typeof(Delegate).IsAssignableFrom(x) && x != typeof(string) && !x.IsPrimitive && !x.IsEnum
        && (x.IsDefined(typeof(SerializableAttribute), false) || x.IsDefined(typeof(DataRecordAttribute), false))
        && !(x.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false));

    static readonly ConcurrentDictionary<Type, Func<int, IList>> listFactories = new();

    /// <summary>A compiled "new List&lt;T&gt;(capacity)", so copying a list costs the list and nothing more.</summary>
    public static Func<int, IList> ListFactory(Type listType) => listFactories.GetOrAdd(listType, static lt =>
    {
        var capacity = Expression.Parameter(typeof(int), "capacity");
        var ctor = lt.GetConstructor(new[] { typeof(int) });
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
    });

    internal sealed class ListOps
    {
        /// <summary>Makes room for n items at once.</summary>
        public Action<IList, int> reserve;
        /// <summary>Appends every item of the first list to the second; null unless the items are plain values.</summary>
        public Action<IList, IList> addRange;
    }

    static readonly ConcurrentDictionary<Type, ListOps> listOps = new();

    public static ListOps ListOpsFor(Type listType) => listOps.GetOrAdd(listType, static lt =>
    {
        var et = lt.GetGenericArguments()[0];
        var a = Expression.Parameter(typeof(IList), "a");
        var n = Expression.Parameter(typeof(int), "n");
        var list = Expression.Convert(a, lt);
        var capacity = Expression.Property(list, "Capacity");
        var ops = new ListOps
        {
            reserve = Expression.Lambda<Action<IList, int>>(
                Expression.IfThen(Expression.LessThan(capacity, n), Expression.Assign(capacity, n)), a, n).Compile(),
        };
        if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !IsRecord(et)))
        {
            var b = Expression.Parameter(typeof(IList), "b");
            var addRange = lt.GetMethod(nameof(List<int>.AddRange));
            ops.addRange = Expression.Lambda<Action<IList, IList>>(
                Expression.Call(Expression.Convert(b, lt), addRange, Expression.Convert(a, lt)), a, b).Compile();
        }
        return ops;
    });

    public static CopyPlan ForDesigner(Type t) => designer.GetOrAdd(t, static x => Build(x, designerOnly: true));
    public static CopyPlan ForRecord(Type t) => records.GetOrAdd(t, static x => Build(x, designerOnly: false));

    /// <summary>
    /// Fields the plan skips end up differently by kind: a struct's box starts as a full copy, so
    /// they keep the source's values, while a class gets what its constructor leaves there.
    /// </summary>
    public object CopyRecord(object src, CloneContext ctx)
    {
        if (type.IsValueType)
        {
            // Boxed struct: copy into a fresh box so the original's boxed fields are not shared.
            object box = RuntimeHelpers.GetObjectValue(src);
            copy?.Invoke(src, box, ctx);
            return box;
        }
        var dst = create();
        copy?.Invoke(src, dst, ctx);
        return dst;
    }

    /// <summary>
    /// The designer lists and records that every new component of the class gets its own of from its field
    /// initialisers (two new ones never share one, nor two fields of one): a copy may fill those in place.
    /// </summary>
    static HashSet<FieldInfo> FreshPerInstance(Type t, List<FieldInfo> fields)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) return null;
        var factory = ComponentTypeInfo.Get(t).factory;
        if (factory == null) return null;
        object a, b;
        try { a = factory(); b = factory(); }
        catch (Exception) { return null; }
        // A list two fields of a new component start sharing is not that field's own: filling it for one field
        // would fill it for the other too.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var shared = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (var bt = t; bt != null; bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.GetValue(a) is { } v && !seen.Add(v)) shared.Add(v);
        HashSet<FieldInfo> own = null;
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            bool list = ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>);
            bool record = !ft.IsValueType && IsRecord(ft);
            if (f.IsInitOnly || (!list && !record)) continue;
            object va = f.GetValue(a), vb = f.GetValue(b);
            if (va == null || vb == null || ReferenceEquals(va, vb) || shared.Contains(va) || va.GetType() != ft || vb.GetType() != ft) continue;
            (own ??= new HashSet<FieldInfo>()).Add(f);
        }
        return own;
    }

    static CopyPlan Build(Type t, bool designerOnly)
    {
        var plan = new CopyPlan { type = t };
        if (!t.IsValueType)
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            plan.create = ctor != null
                ? Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile()
                : () => RuntimeHelpers.GetUninitializedObject(t);
        }
        var fields = new List<FieldInfo>();
        for (var bt = t; bt != null && bt != typeof(object) && bt != typeof(Component) && bt != typeof(Behaviour) && bt != typeof(Object); bt = bt.BaseType)
        {
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (designerOnly ? !f.IsDefined(typeof(DesignerAttribute), true) : f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                fields.Add(f);
            }
        }
        if (fields.Count == 0) return plan;

        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var body = new List<Expression>();
        var reflective = new List<FieldInfo>();
        if (t.IsValueType)
        {
            // Structs in a box cannot be written through expressions; use reflection on the box.
            reflective.AddRange(fields);
        }
        else
        {
            var s = Expression.Convert(src, t);
            var d = Expression.Convert(dst, t);
            var copyValue = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyValue));
            var copyInto = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyInto), BindingFlags.Instance | BindingFlags.NonPublic);
            var own = designerOnly ? FreshPerInstance(t, fields) : null;
            foreach (var f in fields)
            {
                if (f.IsInitOnly) { reflective.Add(f); continue; }
                Expression read = Expression.Field(s, f);
                Expression value;
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && !IsRecord(ft)))
                    value = read;
                else if (own != null && own.Contains(f))
                    value = Expression.Convert(Expression.Call(ctx, copyInto, Expression.Convert(read, typeof(object)),
                        Expression.Convert(Expression.Field(d, f), typeof(object))), ft);
                else
                    value = Expression.Convert(Expression.Call(ctx, copyValue, Expression.Convert(read, typeof(object))), ft);
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }
        Action<object, object, CloneContext> compiled = null;
        if (body.Count > 0)
            compiled = Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block(body), src, dst, ctx).Compile();
        if (reflective.Count > 0)
        {
            var rf = reflective.ToArray();
            var inner = compiled;
            compiled = (a, b, c) =>
            {
                inner?.Invoke(a, b, c);
                foreach (var f in rf) f.SetValue(b, c.CopyValue(f.GetValue(a)));
            };
        }
        plan.copy = compiled;
        return plan;
    }
}

/// <summary>Instantiate: deep copies of templates and live objects.</summary>
internal sealed class Cloner
{
    readonly Engine engine;
    /// <summary>
    /// A context returns here when its copy is finished, so an Instantiate call nested inside
    /// another takes a different one.
    /// </summary>
    readonly Stack<CloneContext> pool = new();

    public Cloner(Engine e) { engine = e; }

    public Object Instantiate(Object original, Transform parent, bool hasPose, Vector3 pos, Quaternion rot, bool worldStays)
    {
        if (!original.IsAlive())
        {
            engine.Log.Warning("Instantiate: the object to copy is missing.");
            return null;
        }
        // A destroyed parent counts as none: the copy then becomes a scene root.
        if (parent != null && !parent.IsAlive()) parent = null;
        // Copying a component copies its whole object, children included. No game object at all
        // means an asset, which copies itself or returns null if it can't.
        var srcRoot = original as GameObject ?? (original as Component)?.gameObject;
        if (srcRoot == null)
        {
            var asset = original.CloneAsset();
            if (asset == null) engine.Log.Warning($"Instantiate: {original.GetType().Name} \"{original.name}\" cannot be copied.");
            return asset;
        }

        var ctx = pool.Count > 0 ? pool.Pop() : new CloneContext();
        try
        {
            var dstRoot = CreateCopy(srcRoot, ctx);
            foreach (var (s, d) in ctx.pairs)
            {
                // Caught per component, so one failing CopyFrom leaves a partly filled component
                // but does not stop the others.
                try { d.CopyFrom(s, ctx); }
                catch (Exception ex) { engine.Log.Exception(ex, d, $"Copying {s.GetType().Name} failed"); }
            }
            var dt = dstRoot.transform;

            // Pose and parent are applied before any creation step runs.
            Vector3 srcWorldPos = default; Quaternion srcWorldRot = Quaternion.identity;
            // Read from the source because linking the copy to its new parent changes what its
            // local values mean in the world. An explicit pose takes precedence, and without a
            // parent worldStays has no effect.
            if (parent != null && worldStays && !hasPose) { srcWorldPos = srcRoot.transform.position; srcWorldRot = srcRoot.transform.rotation; }
            if (parent != null)
            {
                // Both sides of the link are written by hand and must agree: the child's parent
                // field and the parent's child list.
                dt.parentField = parent;
                parent.children.Add(dt);
                engine.Hierarchy.SetHome(dstRoot, parent.gameObject.home);
            }
            else
            {
                var scene = engine.CreationScene;
                engine.Hierarchy.SetHome(dstRoot, scene);
                scene.roots.Add(dstRoot);
            }
            engine.Hierarchy.version++;
            dt.MarkDirty();
            // Set after linking, so the world values are resolved against the new parent. With
            // neither case true, the copy keeps the pose CopyFrom gave it.
            if (hasPose) { dt.position = pos; dt.rotation = rot; }
            else if (parent != null && worldStays) { dt.position = srcWorldPos; dt.rotation = srcWorldRot; }

            // The active state depends on the new parent, so it is worked out after linking. A
            // copy that is inactive in the hierarchy is not activated here.
            Lifecycle.RefreshActive(dstRoot);
            if (dstRoot.activeInHierarchy) engine.Lifecycle.ActivateSubtree(dstRoot);

            // Hands back the counterpart of the component passed in, or null if CreateCopy skipped
            // it. This must read the map before the finally block clears it.
            if (original is Component oc) return ctx.map.TryGetValue(oc, out var mapped) ? mapped : null;
            return dstRoot;
        }
        finally
        {
            ctx.Reset();
            pool.Push(ctx);
        }
    }

    GameObject CreateCopy(GameObject src, CloneContext ctx)
    {
        var st = src.transform;
        // Sized up front (the components here, the children below): growing the lists one step at a time would
        // leave a trail of arrays behind every copy.
        var dst = new GameObject(engine, src.name, st.GetType(), attachAsRoot: false, src.components.Count);
        dst.SetActiveSilently(src.activeSelf);
        dst.layer = src.layer;
        dst.tag = src.tag;
        ctx.map[src] = dst;
        ctx.map[st] = dst.transform;
        ctx.pairs.Add((st, dst.transform));
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.isDestroyed) continue;
            var info = sc.typeInfo ?? ComponentTypeInfo.Get(sc.GetType());
            if (info.factory == null) continue;
            var dc = info.factory();
            dc.Bind(dst, engine, info);
            dst.components.Add(dc);
            ctx.map[sc] = dc;
            ctx.pairs.Add((sc, dc));
        }
        var dtr = dst.transform;
        if (dtr.children.Capacity < st.children.Count) dtr.children.Capacity = st.children.Count;
        for (int i = 0; i < st.children.Count; i++)
        {
            var sch = st.children[i].gameObject;
            if (sch.isDestroyed) continue;
            var dch = CreateCopy(sch, ctx);
            dch.transform.parentField = dtr;
            dtr.children.Add(dch.transform);
        }
        return dst;
    }
}
