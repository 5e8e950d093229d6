using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// The exported classes of a state: their class tables (statics, constructors, constants) built when the
/// generated bindings register them, and the metatables of their objects, built on first use with the
/// members of every exported base class and the extension methods of each.
/// </summary>
public sealed unsafe partial class LuaClassRegistry
{
    /// <summary>The fallbacks run under velt_index / velt_newindex: the script that indexed is two levels up.</summary>
    private const int MetamethodCallerLevel = 2;

    private readonly nint m_L;
    private readonly Dictionary<Type, LuaClassBuilder> m_classes = new();
    private readonly Dictionary<Type, List<(string Name, nint Function)>> m_extensions = new();
    private readonly Dictionary<Type, int> m_metatables = new();
    private readonly List<Type> m_classTableTypes = new();
    private int m_classTableIndexes = LuaApi.LUA_NOREF;

    internal LuaClassRegistry(nint L) => m_L = L;

    /// <summary>
    /// Starts the export of <paramref name="type"/> under the dotted Lua path <paramref name="path"/>;
    /// its constructor without parameters is kept, as a script may pass the class to be made (a component to add).
    /// </summary>
    public LuaClassBuilder Begin([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type, string path)
    {
        var builder = new LuaClassBuilder(this, type, path);
        m_classes[type] = builder;
        return builder;
    }

    /// <summary>Makes a static extension method appear as a method of <paramref name="target"/> and of everything derived from it.</summary>
    public void Extension(Type target, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        if (!m_extensions.TryGetValue(target, out var list))
            m_extensions[target] = list = new();
        list.Add((name, (nint)function));
    }

    /// <summary>The Lua path of the nearest exported class of <paramref name="type"/>, or its C# name (with Lua names inside).</summary>
    public string NameOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (m_classes.TryGetValue(t, out var builder))
                return builder.Path;
        return CSharpTypeName.Of(type, NameOf);
    }

    internal void PushMetatable(nint L, Type type)
    {
        if (!m_metatables.TryGetValue(type, out var reference))
        {
            BuildMetatable(L, type);
            reference = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            m_metatables[type] = reference;
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    private void BuildMetatable(nint L, Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null; t = t.BaseType)
            chain.Insert(0, t);
        var name = NameOf(type);

        var metatable = NewTable(L);
        var members = NewTable(L);
        var setters = NewTable(L);
        var hasAccessors = false;
        foreach (var t in chain)
        {
            if (m_classes.TryGetValue(t, out var builder))
            {
                Fill(L, members, builder.Methods);
                FillAccessors(L, members, builder.Getters);
                FillAccessors(L, setters, builder.Setters);
                hasAccessors |= builder.Getters.Count + builder.Setters.Count > 0;
            }
        }
        // Extensions of interfaces first, so those of the class chain win a clash.
        foreach (var (target, extensions) in m_extensions)
            if (target.IsInterface && target.IsAssignableFrom(type))
                Fill(L, members, extensions);
        foreach (var target in chain)
            if (m_extensions.TryGetValue(target, out var extensions))
                Fill(L, members, extensions);

        Trampoline.PushFunction(L, &ToText);
        SetField(L, metatable, "__tostring");
        if (CollectionViewFor(type) is { } view)
        {
            AddCollection(L, metatable, members, setters, view, hasAccessors);
        }
        else
        {
            PushIndex(L, members, name);
            SetField(L, metatable, "__index");
            PushNewIndex(L, setters, members, name);
            SetField(L, metatable, "__newindex");
        }
        Trampoline.PushFunction(L, &Collect);
        SetField(L, metatable, "__gc");
        Trampoline.PushFunction(L, &AreEqual);
        SetField(L, metatable, "__eq");
        LuaStrings.Push(L, name);
        SetField(L, metatable, "__name");
        LuaApi.lua_settop(L, metatable);
    }

    internal void BuildClassTable(LuaClassBuilder builder)
    {
        var L = m_L;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        foreach (var segment in builder.Path.Split('.'))
        {
            LuaStrings.Push(L, segment);
            if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_pop(L, 1);
                LuaApi.lua_createtable(L, 0, 4);
                LuaStrings.Push(L, segment);
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_rawset(L, -4);
            }
            LuaApi.lua_remove(L, -2);
        }
        var table = LuaApi.lua_gettop(L);
        RememberClassTable(L, table, builder.Type);
        foreach (var (name, function) in builder.StaticMethods)
        {
            Trampoline.PushFunction(L, (delegate* unmanaged[Cdecl]<nint, int>)function);
            SetField(L, table, name);
        }
        foreach (var (name, value) in builder.Constants)
        {
            LuaApi.lua_pushinteger(L, value);
            SetField(L, table, name);
        }

        var metatable = NewTable(L);
        var members = NewTable(L);
        FillAccessors(L, members, builder.StaticGetters);
        var setters = NewTable(L);
        FillAccessors(L, setters, builder.StaticSetters);
        PushIndex(L, members, builder.Path);
        SetField(L, metatable, "__index");
        PushNewIndex(L, setters, members, builder.Path);
        SetField(L, metatable, "__newindex");
        if (builder.CallFunction != 0)
        {
            Trampoline.PushFunction(L, (delegate* unmanaged[Cdecl]<nint, int>)builder.CallFunction);
            SetField(L, metatable, "__call");
        }
        LuaStrings.Push(L, builder.Path);
        SetField(L, metatable, "__name");
        LuaApi.lua_pushvalue(L, metatable);
        LuaApi.lua_setmetatable(L, table);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>The C# type whose class table is at <paramref name="idx"/>, or null for any other value.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Every class table's type came through Begin, whose parameter keeps the same members.")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type? TypeOfClassTable(nint L, int idx)
    {
        if (m_classTableIndexes == LuaApi.LUA_NOREF || LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE)
            return null;
        idx = LuaApi.lua_absindex(L, idx);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_classTableIndexes);
        LuaApi.lua_pushvalue(L, idx);
        var type = LuaApi.lua_rawget(L, -2) == LuaApi.LUA_TNUMBER ? m_classTableTypes[(int)LuaApi.lua_tointegerx(L, -1, null)] : null;
        LuaApi.lua_pop(L, 2);
        return type;
    }

    /// <summary>By identity (a registry table from class table to type index): the table converts wherever a script keeps it.</summary>
    private void RememberClassTable(nint L, int table, Type type)
    {
        if (m_classTableIndexes == LuaApi.LUA_NOREF)
        {
            LuaApi.lua_createtable(L, 0, 64);
            m_classTableIndexes = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_classTableIndexes);
        LuaApi.lua_pushvalue(L, table);
        LuaApi.lua_pushinteger(L, m_classTableTypes.Count);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_pop(L, 1);
        m_classTableTypes.Add(type);
    }

    private static int NewTable(nint L)
    {
        LuaApi.lua_createtable(L, 0, 8);
        return LuaApi.lua_gettop(L);
    }

    private static void Fill(nint L, int table, List<(string Name, nint Function)> functions)
    {
        foreach (var (name, function) in functions)
        {
            Trampoline.PushFunction(L, (delegate* unmanaged[Cdecl]<nint, int>)function);
            SetField(L, table, name);
        }
    }

    /// <summary>Accessors are stored as bare function pointers: velt_index and velt_newindex call them directly.</summary>
    private static void FillAccessors(nint L, int table, List<(string Name, nint Function)> functions)
    {
        foreach (var (name, function) in functions)
        {
            LuaApi.lua_pushlightuserdata(L, (void*)function);
            SetField(L, table, name);
        }
    }

    /// <summary>Pops the value on top into <paramref name="table"/>[<paramref name="key"/>], raw.</summary>
    internal static void SetField(nint L, int table, string key)
    {
        table = LuaApi.lua_absindex(L, table);
        LuaStrings.Push(L, key);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    private static void PushIndex(nint L, int members, string name)
    {
        LuaApi.lua_pushvalue(L, members);
        LuaStrings.Push(L, name);
        Trampoline.PushFunction(L, &MissingMember, 1);
        LuaApi.lua_pushcclosure(L, Trampoline.Index, 2);
    }

    private static void PushNewIndex(nint L, int setters, int members, string name)
    {
        LuaApi.lua_pushvalue(L, setters);
        LuaStrings.Push(L, name);
        LuaApi.lua_pushvalue(L, members);
        Trampoline.PushFunction(L, &StoreField, 2);
        LuaApi.lua_pushcclosure(L, Trampoline.NewIndex, 2);
    }

    /// <summary>(self, key) with upvalue 2 the class name: nothing of that name exists.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int MissingMember(nint L)
    {
        try
        {
            var name = LuaStrings.ToText(L, LuaApi.lua_upvalueindex(2));
            throw new LuaBindingException($"{name} has no member '{KeyText(L, 2)}'");
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e, MetamethodCallerLevel);
        }
    }

    /// <summary>
    /// (self, key, value) for a name without a setter: a read-only property or a method is refused, anything
    /// else is stored on the object (in its user value) or in the class table, so it reads back.
    /// Upvalues: 2 class name, 3 members (getters are light userdata there, methods functions).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StoreField(nint L)
    {
        try
        {
            var name = LuaStrings.ToText(L, LuaApi.lua_upvalueindex(2));
            LuaApi.lua_pushvalue(L, 2);
            switch (LuaApi.lua_rawget(L, LuaApi.lua_upvalueindex(3)))
            {
                case LuaApi.LUA_TLIGHTUSERDATA:
                    throw new LuaBindingException($"property '{KeyText(L, 2)}' of {name} is read-only");
                case LuaApi.LUA_TNIL:
                    break;
                default:
                    throw new LuaBindingException($"method '{KeyText(L, 2)}' of {name} cannot be assigned");
            }
            LuaApi.lua_pop(L, 1);

            // lua_rawset raises on these keys, and no Lua error may cross this frame.
            if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNIL || LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER && double.IsNaN(LuaApi.lua_tonumberx(L, 2, null)))
                throw new LuaBindingException($"{name} cannot store a field under a {(LuaApi.lua_type(L, 2) == LuaApi.LUA_TNIL ? "nil" : "NaN")} key");

            if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TUSERDATA)
            {
                if (LuaApi.lua_getiuservalue(L, 1, 1) != LuaApi.LUA_TTABLE)
                {
                    LuaApi.lua_pop(L, 1);
                    LuaApi.lua_createtable(L, 0, 4);
                    LuaApi.lua_pushvalue(L, -1);
                    LuaApi.lua_setiuservalue(L, 1, 1);
                }
                LuaApi.lua_pushvalue(L, 2);
                LuaApi.lua_pushvalue(L, 3);
                LuaApi.lua_rawset(L, -3);
            }
            else
            {
                LuaApi.lua_settop(L, 3);
                LuaApi.lua_rawset(L, 1);
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e, MetamethodCallerLevel);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(nint L)
    {
        try
        {
            var box = (LuaObjectStore.Box*)LuaApi.lua_touserdata(L, 1);
            if (box != null && box->Magic == LuaObjectStore.ObjectMagic && LuaState.TryFrom(L) is { } state)
                state.Objects.Release(box->Handle);
        }
        catch (Exception e)
        {
            // A finalizer has nobody to raise to; the object just stays held.
            Velt.Engine.Log.Exception(e);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int AreEqual(nint L)
    {
        try
        {
            var objects = LuaState.From(L).Objects;
            var a = objects.At(L, 1);
            var b = objects.At(L, 2);
            LuaApi.lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToText(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var value = state.Objects.At(L, 1);
            LuaStrings.Push(L, value?.ToString() ?? state.Classes.NameOf(typeof(object)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    private static string KeyText(nint L, int idx)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type != LuaApi.LUA_TSTRING && type != LuaApi.LUA_TNUMBER)
            return "(" + LuaStrings.TypeName(type) + ")";
        LuaApi.lua_pushvalue(L, idx);
        var text = LuaStrings.ToText(L, -1) ?? "";
        LuaApi.lua_pop(L, 1);
        return text;
    }
}
