namespace Velt.Lua;

/// <summary>Exports a class, struct, enum or callback type to scripts through the generated bindings.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
}

/// <summary>Exports a type this assembly does not declare (the engine's classes, for instance).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;

    public Type Type { get; }
}

/// <summary>Keeps a public member of an exported type out of the bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
