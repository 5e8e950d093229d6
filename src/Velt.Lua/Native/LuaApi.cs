/*
 * Binds C# to the native Lua library: imported functions, the constants they take or return, and
 * small helpers for what C offers only as macros. Values travel over the stack of the state L,
 * where positive indexes count from the bottom and negative ones from the top, so each push or pop
 * shifts what a negative index means. A function marked SuppressGCTransition holds up the garbage
 * collector while it runs, so it must stay short and must not re-enter managed code. Check both
 * points before adding that attribute to an import.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velt.Lua.Native;

/// <summary>
/// The few Lua 5.4 C API functions the layer uses. Calls that neither allocate nor run metamethods skip the
/// GC transition; everything that can allocate keeps it, because an allocation can run a finalizer that
/// calls back into C#.
/// </summary>
public static unsafe partial class LuaApi
{
    /// <summary>
    /// Trampoline loads the library by this same name to pass its exports to the C frames; the
    /// names must agree so that both sides work on one Lua.
    /// </summary>
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    /// <summary>
    /// Free stack slots Lua guarantees a C function on entry; code pushing more calls
    /// lua_checkstack first.
    /// </summary>
    public const int LUA_MINSTACK = 20;
    public const int LUA_YIELD = 1;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// A pseudo-index below any real stack index: -1001000. It must match the stack limit the
    /// library was built with.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>
    /// Reported for an index above the top, which is how an argument left out differs from an
    /// explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// luaL_ref never returns this value, so it can mark "no reference"; a nil gives LUA_REFNIL
    /// instead. luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 and lie below the registry index: upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// Returns 0 when memory for the state cannot be had.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint luaL_newstate();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_copy(nint L, int fromidx, int toidx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(nint L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(nint L, int idx);

    /// <summary>
    /// Returns 0 instead of raising an error when the stack cannot grow by n slots.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(nint L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Floats with an exact integer value and numeric strings convert too: 3.0 gives 3, 3.5 gives 0
    /// with isnum set to 0. Pass isnum to tell a failure from a real 0; it may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    /// <summary>
    /// Tests the stored subtype, not the value: 3 gives 1, 3.0 gives 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    /// <summary>Converts a number in place to a string (allocates), so it keeps the transition.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(nint L, int idx);


    /// <summary>
    /// The address serves for identity or hashing only; it cannot be turned back into a value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_topointer(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(nint L, int idx1, int idx2);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(nint L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(nint L, void* p);

    /// <summary>
    /// Lua copies the len bytes, zeros included, so the caller's buffer may be stack memory, as in
    /// LuaStrings.Push.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    /// <summary>
    /// Pops n upvalues, the first pushed becoming upvalue 1; Trampoline.PushFunction orders its
    /// values for this.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(nint L, nint fn, int n);


    /// <summary>
    /// Replaces the key on top with the value and returns its type, ignoring metamethods. The index
    /// must hold a table.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    /// <summary>
    /// Pops key and value; a new key can make the table grow, hence the ordinary transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getiuservalue(nint L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setiuservalue(nint L, int idx, int n);

    /// <summary>
    /// Pops a key and pushes the next pair, or returns 0 and pushes nothing at the end; start with
    /// nil. Do not call lua_tolstring on a numeric key in between, since converting it in place
    /// confuses the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(nint L, int idx);

    /// <summary>
    /// Pops the function and its arguments. Success leaves nresults values, or all of them with
    /// LUA_MULTRET; failure leaves one error value and returns a status other than LUA_OK.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    /// <summary>
    /// The name and mode are zero-terminated, as LuaStrings.CString makes them, while buff is
    /// measured by sz. A null mode accepts both text and binary chunks.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the value and returns its integer key in table t, which keeps it alive until luaL_unref
    /// releases the key.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(nint L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(nint L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_where(nint L, int lvl);


    /// <summary>
    /// C declares the arguments after what as variadic, so each count in use has its own overload.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(nint L, int what, int arg);

    /// <summary>lua_gc with two arguments (LUA_GCGEN: minor and major multipliers, 0 for the defaults).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(nint L, int what, int arg1, int arg2);

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCGEN = 10;

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets -2, popping 0 sets -1 and changes
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        // Rotating by -1 brings the slot to the top and moves those above it down: a, b, c with
        // idx -3 becomes b, c, a, and the pop drops a.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Rotates the other way: a, b, c with idx -3 becomes c, a, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>Pops the top value into <paramref name="idx"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(nint L, int idx)
    {
        // The copy precedes the pop, so a negative idx is counted with the value still on top.
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }

    /// <summary>
    /// With no continuation given, the called function cannot yield across this call. A msgh of 0
    /// leaves the error value as raised.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    /// <summary>The pointer-sized slot Lua reserves in front of every thread; new threads inherit the main thread's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* lua_getextraspace(nint L) => (nint*)(L - sizeof(nint));
}
