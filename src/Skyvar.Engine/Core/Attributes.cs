namespace Skyvar.Engine;

/// <summary>
/// Marks a field that designers set. Copies made by Instantiate carry these values;
/// every other field starts fresh from its initialiser. The text is the tooltip shown to designers.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class DesignerAttribute : Attribute
{
    public string Tooltip { get; }
    public DesignerAttribute(string tooltip = "") { Tooltip = tooltip ?? string.Empty; }
}

/// <summary>Order of a component class in the start, update and late passes (default 0; lower runs first).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public int Order { get; }
    public ExecutionOrderAttribute(int order) { Order = order; }
}

/// <summary>Sibling components added (and woken) before this one.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) { Types = types ?? Type.EmptyTypes; }
}

/// <summary>At most one component of this class per object; a second add logs a warning and returns null.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }

/// <summary>A static parameterless method run once per engine before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute { }

/// <summary>A static parameterless method run once per engine right after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

/// <summary>Plain data record: copied field by field (deep) when its owner is copied.</summary>
/// <remarks>System.SerializableAttribute is honoured as well.</remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class DataRecordAttribute : Attribute { }
