/*
 * Reflects over a component class and keeps the answers, so later callers read plain fields. Get
 * is the way in: the private constructor runs when a type is first asked for, and the result stays
 * in a static cache shared by the engines and threads of the process. The designer copy plan is
 * left out of that step and is built when DesignerPlan is first read.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyvar.Engine;

/// <summary>What the engine needs to know about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly Type type;
    public readonly bool hasStart, hasUpdate, hasLateUpdate, hasGui;
    /// <summary>Stay callbacks: physics works out a touching pair's contacts every step only for these.</summary>
    public readonly bool hasTriggerStay, hasCollisionStay;
    public readonly int executionOrder;
    public readonly bool disallowMultiple;
    public readonly Type[] required;
    public readonly Func<Component> factory;
    CopyPlan designerPlan;
    /// <summary>The compiled copier of this class's designer fields.</summary>
    public CopyPlan DesignerPlan => designerPlan ??= CopyPlan.ForDesigner(type);

    ComponentTypeInfo(Type t)
    {
        type = t;
        hasStart = Overrides(t, "Start");
        hasUpdate = Overrides(t, "Update");
        hasLateUpdate = Overrides(t, "LateUpdate");
        hasGui = Overrides(t, "OnGUI");
        hasTriggerStay = Overrides(t, "OnTriggerStay2D", typeof(Physics.Collider2D));
        hasCollisionStay = Overrides(t, "OnCollisionStay2D", typeof(Physics.Collision2D));
        executionOrder = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        disallowMultiple = t.GetCustomAttribute<DisallowMultipleComponentAttribute>(true) != null;
        required = t.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).Where(x => x != null).Distinct().ToArray();
        // Non-public parameterless constructors count too. The factory stays null for an abstract
        // class or one without such a constructor.
        if (!t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null) is ConstructorInfo ctor)
            factory = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    /// <summary>
    /// GetMethod finds the most derived match with exactly these parameters. If only Component
    /// declares Update, the declaring type is Component and the answer is false; an override in any
    /// class between Component and t gives true.
    /// </summary>
    static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }

    public static ComponentTypeInfo Get(Type t) => cache.GetOrAdd(t, static x => new ComponentTypeInfo(x));
}
