/*
 * Opens a Lua state and gives it two global functions, add and echo, and two userdata globals, obj
 * with a Scale method and prop with intercepted reads and writes. The constructor builds these on
 * the Lua stack, and each helper consumes the value it stores, so the stack ends at the height it
 * started from. Run then executes script text, which calls back into the static C functions at the
 * bottom of the class.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Bench;

/// <summary>
/// The floor: a raw KeraLua state with hand-written C functions registered through function pointers,
/// without the layer's trampoline, error handling or object store.
/// </summary>
public sealed unsafe class RawLua : IDisposable
{
    /// <summary>
    /// Unmanaged callbacks must be static and cannot capture an instance, so the target is static
    /// too and shared by all RawLua objects.
    /// </summary>
    private static readonly BenchTarget s_target = new();

    public RawLua()
    {
        State = new KeraLua.Lua();
        var L = State.Handle;
        Register(L, "add", &Add);
        Register(L, "echo", &Echo);

        // An object: full userdata whose metatable has the method in __index, and property access functions.
        LuaApi.lua_newuserdatauv(L, 8, 0);
        LuaApi.lua_createtable(L, 0, 2);
        LuaApi.lua_createtable(L, 0, 1);
        // On top of the stack are now the userdata, its metatable, the method table and this
        // function. Each SetField at -2 stores the top value into the table just below it, first
        // Scale into the method table, then that table into the metatable as __index.
        LuaApi.lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Scale, 0);
        SetField(L, -2, "Scale");
        SetField(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
        SetGlobal(L, "obj");

        LuaApi.lua_newuserdatauv(L, 8, 0);
        LuaApi.lua_createtable(L, 0, 2);
        LuaApi.lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetValue, 0);
        SetField(L, -2, "__index");
        LuaApi.lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetValue, 0);
        SetField(L, -2, "__newindex");
        LuaApi.lua_setmetatable(L, -2);
        SetGlobal(L, "prop");
    }

    public KeraLua.Lua State { get; }

    public void Dispose() => State.Dispose();

    private static void Register(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        LuaApi.lua_pushcclosure(L, (nint)function, 0);
        SetGlobal(L, name);
    }

    private static void SetField(nint L, int table, string key)
    {
        // The index is made absolute because the push below would shift a relative one: with four
        // entries, -2 means slot 3, but after the push it would mean slot 4.
        table = LuaApi.lua_absindex(L, table);
        LuaStrings.Push(L, key);
        // lua_rawset expects the key beneath the value, so the key is moved under it; the call
        // then pops both.
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    private static void SetGlobal(nint L, string name)
    {
        // The globals table arrives above the value and is swapped beneath it, so SetField can
        // find it at -2; the final pop removes it.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.lua_insert(L, -2);
        SetField(L, -2, name);
        LuaApi.lua_pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(nint L)
    {
        LuaApi.lua_pushnumber(L, BenchTarget.Add(LuaApi.lua_tonumberx(L, 1, null), LuaApi.lua_tonumberx(L, 2, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Scale(nint L)
    {
        // Called as obj:Scale(a, b), the userdata itself is argument 1, so the numbers start at 2.
        LuaApi.lua_pushnumber(L, s_target.Scale(LuaApi.lua_tonumberx(L, 2, null), LuaApi.lua_tonumberx(L, 3, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetValue(nint L)
    {
        LuaApi.lua_pushnumber(L, s_target.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetValue(nint L)
    {
        // __newindex receives the userdata, the key and the value. The key is not looked at, so
        // assigning to any field of prop sets Value.
        s_target.Value = LuaApi.lua_tonumberx(L, 3, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Echo(nint L)
    {
        nuint length;
        // The explicit length keeps strings with embedded zero bytes whole.
        var text = LuaApi.lua_tolstring(L, 1, &length);
        LuaApi.lua_pushlstring(L, text, length);
        return 1;
    }

    public void Run(string code)
    {
        // DoString returns true on failure and leaves the error message on top of the stack.
        if (State.DoString(code))
            throw new InvalidOperationException(State.ToString(-1));
    }
}
