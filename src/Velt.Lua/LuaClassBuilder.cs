namespace Velt.Lua;

/// <summary>What the generated bindings say about one exported class; <see cref="End"/> builds its class table.</summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaClassRegistry m_registry;

    internal LuaClassBuilder(LuaClassRegistry registry, Type type, string path)
    {
        m_registry = registry;
        Type = type;
        Path = path;
    }

    public Type Type { get; }

    /// <summary>The dotted Lua path of the class table ("Velt.Manifest.Info").</summary>
    public string Path { get; }

    internal List<(string Name, nint Function)> Methods { get; } = new();
    internal List<(string Name, nint Function)> Getters { get; } = new();
    internal List<(string Name, nint Function)> Setters { get; } = new();
    internal List<(string Name, nint Function)> StaticMethods { get; } = new();
    internal List<(string Name, nint Function)> StaticGetters { get; } = new();
    internal List<(string Name, nint Function)> StaticSetters { get; } = new();
    internal List<(string Name, long Value)> Constants { get; } = new();
    internal nint CallFunction { get; private set; }

    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        Methods.Add((name, (nint)function));
        return this;
    }

    /// <summary>A property or field of the objects: getter(self) pushes the value, setter(self, key, value) takes it; either may be null.</summary>
    public LuaClassBuilder Property(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null)
            Getters.Add((name, (nint)getter));
        if (setter != null)
            Setters.Add((name, (nint)setter));
        return this;
    }

    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        StaticMethods.Add((name, (nint)function));
        return this;
    }

    public LuaClassBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null)
            StaticGetters.Add((name, (nint)getter));
        if (setter != null)
            StaticSetters.Add((name, (nint)setter));
        return this;
    }

    public LuaClassBuilder Constant(string name, long value)
    {
        Constants.Add((name, value));
        return this;
    }

    /// <summary>Makes the class table callable: <c>Velt.Owner.Callback(f)</c>.</summary>
    public LuaClassBuilder Callable(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        CallFunction = (nint)function;
        return this;
    }

    public void End() => m_registry.BuildClassTable(this);
}
