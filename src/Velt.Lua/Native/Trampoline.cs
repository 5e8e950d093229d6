using System.Runtime.InteropServices;

namespace Velt.Lua.Native;

/// <summary>The C frames of the layer (native/trampoline.c): the only place that raises Lua errors for C# code.</summary>
internal static unsafe class Trampoline
{
    private const string Lib = "veltlua";

    /// <summary>velt_call: upvalue 1 is the C# function; a negative result raises the value on top.</summary>
    public static readonly nint Call;

    /// <summary>velt_index: members (methods, and getters as light userdata of the C# functions), fallback as upvalues.</summary>
    public static readonly nint Index;

    /// <summary>velt_newindex: setters (light userdata of the C# functions), fallback as upvalues.</summary>
    public static readonly nint NewIndex;

    /// <summary>velt_assign: (t, k, v) → t[k] = v, metamethods included; called only in protected mode.</summary>
    public static readonly nint Assign;

    /// <summary>velt_read: (t, k) → t[k], metamethods included; called only in protected mode.</summary>
    public static readonly nint Read;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void velt_setup(nint error, nint touserdata, nint rawget, nint pushvalue, nint settop, nint callk,
        nint getiuservalue, nint type, nint settable, nint gettable);

    static Trampoline()
    {
        var assembly = typeof(Trampoline).Assembly;
        var lua = NativeLibrary.Load("lua54", assembly, null);
        var own = NativeLibrary.Load(Lib, assembly, DllImportSearchPath.AssemblyDirectory);
        velt_setup(
            NativeLibrary.GetExport(lua, "lua_error"),
            NativeLibrary.GetExport(lua, "lua_touserdata"),
            NativeLibrary.GetExport(lua, "lua_rawget"),
            NativeLibrary.GetExport(lua, "lua_pushvalue"),
            NativeLibrary.GetExport(lua, "lua_settop"),
            NativeLibrary.GetExport(lua, "lua_callk"),
            NativeLibrary.GetExport(lua, "lua_getiuservalue"),
            NativeLibrary.GetExport(lua, "lua_type"),
            NativeLibrary.GetExport(lua, "lua_settable"),
            NativeLibrary.GetExport(lua, "lua_gettable"));
        Call = NativeLibrary.GetExport(own, "velt_call");
        Index = NativeLibrary.GetExport(own, "velt_index");
        NewIndex = NativeLibrary.GetExport(own, "velt_newindex");
        Assign = NativeLibrary.GetExport(own, "velt_assign");
        Read = NativeLibrary.GetExport(own, "velt_read");
    }

    /// <summary>Pushes a Lua function that calls <paramref name="function"/>, with <paramref name="extraUpvalues"/> values from the stack after it.</summary>
    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function, int extraUpvalues = 0)
    {
        LuaApi.lua_pushlightuserdata(L, function);
        if (extraUpvalues > 0)
            LuaApi.lua_insert(L, -1 - extraUpvalues);
        LuaApi.lua_pushcclosure(L, Call, 1 + extraUpvalues);
    }
}
