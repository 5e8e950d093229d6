/*
 * Gives Lua scripts exact 64-bit integers, each held in a tagged userdata block that shares one
 * metatable per state. Register has to run before Push, because it stores the registry reference
 * that Push uses to attach the metatable. Lua then enters through the unmanaged functions, which
 * read their arguments with Operand (Concat uses Text), compute in C# and push a result.
 * Exceptions are caught inside those entry points or in Binary and Compare and go to
 * LuaErrors.Raise, since a managed exception must not unwind into native code. LuaMarshal
 * recognises these values through TryGet.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// The 64-bit integer userdata ("int64"): made from a string, a number or two 32-bit halves, with
/// arithmetic, comparison and text form. Scripts use it where a value must stay a 64-bit integer whatever
/// the number type of the host.
/// </summary>
public static unsafe class LuaInt64
{
    /// <summary>
    /// Written at the start of each block so that TryGet can tell an int64 from other userdata.
    /// </summary>
    private const long Magic = 0x343654494C4556; // "VELTI64"

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public long Magic;
        public long Value;
    }

    /// <summary>
    /// lua_touserdata also returns a pointer for light userdata, so the type test has to come
    /// before the read of Magic; otherwise an arbitrary pointer would be dereferenced.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet(nint L, int idx, out long value)
    {
        var box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box != null && LuaApi.lua_type(L, idx) == LuaApi.LUA_TUSERDATA && box->Magic == Magic)
        {
            value = box->Value;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Leaves one new userdata on the stack. Each call allocates, and Lua table keys compare by
    /// identity without __eq, so two equal int64 values are different keys.
    /// </summary>
    public static void Push(nint L, long value)
    {
        var box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Magic = Magic;
        box->Value = value;
        // The metatable lands above the userdata, hence index -2, and lua_setmetatable pops it
        // again.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaState.From(L).Int64MetatableRef);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Builds the metatable and the global int64 table, and leaves the stack as it found it.
    /// </summary>
    internal static void Register(LuaState state)
    {
        var L = state.Handle;
        LuaApi.lua_createtable(L, 0, 16);
        // An absolute index stays valid while functions and names are pushed above the table.
        var metatable = LuaApi.lua_gettop(L);
        Set(L, metatable, "__add", &Add);
        Set(L, metatable, "__sub", &Subtract);
        Set(L, metatable, "__mul", &Multiply);
        Set(L, metatable, "__div", &Divide);
        // Both division operators truncate toward zero, so -7 // 2 gives -3 here, while plain Lua
        // integers give -4.
        Set(L, metatable, "__idiv", &Divide);
        Set(L, metatable, "__mod", &Modulo);
        Set(L, metatable, "__unm", &Negate);
        // Lua calls __eq for two userdata but not for mixed types, so int64.new(5) == 5 is false
        // without reaching Equal; __lt and __le do accept a plain number on one side.
        Set(L, metatable, "__eq", &Equal);
        Set(L, metatable, "__lt", &Less);
        Set(L, metatable, "__le", &LessOrEqual);
        Set(L, metatable, "__tostring", &ToText);
        Set(L, metatable, "__concat", &Concat);
        LuaStrings.Push(L, "int64");
        LuaClassRegistry.SetField(L, metatable, "__name");

        LuaApi.lua_createtable(L, 0, 4);
        var methods = LuaApi.lua_gettop(L);
        Set(L, methods, "tostring", &ToText);
        Set(L, methods, "tonumber", &ToNumber);
        Set(L, methods, "lo", &Low);
        Set(L, methods, "hi", &High);
        // A table as __index makes the method form work, as in value:lo().
        LuaClassRegistry.SetField(L, metatable, "__index");
        // luaL_ref pops the metatable and keeps it alive in the registry.
        state.Int64MetatableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.lua_createtable(L, 0, 4);
        var module = LuaApi.lua_gettop(L);
        Set(L, module, "new", &New);
        Set(L, module, "tostring", &ToText);
        Set(L, module, "tonumber", &ToNumber);
        // The globals table was pushed just before the module, so it sits at module - 1.
        LuaClassRegistry.SetField(L, module - 1, "int64");
        LuaApi.lua_pop(L, 1);
    }

    private static void Set(nint L, int table, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        Trampoline.PushFunction(L, function);
        LuaClassRegistry.SetField(L, table, name);
    }

    /// <summary>An operand: an int64, an integral number, or a string of decimal digits.</summary>
    private static long Operand(nint L, int idx, string operation)
    {
        if (TryGet(L, idx, out var value))
            return value;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TNUMBER:
                // Integers are read directly, because a detour through double would lose digits
                // above 2^53.
                if (LuaApi.lua_isinteger(L, idx) != 0)
                    return LuaApi.lua_tointegerx(L, idx, null);
                var number = LuaApi.lua_tonumberx(L, idx, null);
                // A fraction is dropped toward zero, so 1.9 gives 1 and -1.9 gives -1; NaN,
                // infinities and values outside the range raise the error below.
                if (LuaMarshal.TryTruncate(number, out var truncated))
                    return truncated;
                throw new LuaBindingException($"int64.{operation}: {Modules.CNumberFormat.General(number, 14)} is outside the 64-bit integer range");
            case LuaApi.LUA_TSTRING:
                var text = LuaStrings.ToText(L, idx)!;
                // A leading sign is the one extra allowed: "-5" parses, while " 5", "0x10", "1e3"
                // and "9223372036854775808" (one too large) are refused.
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
                    return parsed;
                throw new LuaBindingException($"int64.{operation}: '{text}' is not a 64-bit integer");
            default:
                throw new LuaBindingException($"int64.{operation}: expects an int64, a number or a string, got {LuaMarshal.Describe(L, idx)}");
        }
    }

    /// <summary>
    /// Lua calls a metamethod when either operand has it, so both sides go through Operand and 1 +
    /// value works like value + 1.
    /// </summary>
    private static int Binary(nint L, string operation, Func<long, long, long> apply)
    {
        try
        {
            Push(L, apply(Operand(L, 1, operation), Operand(L, 2, operation)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    private static int Compare(nint L, Func<long, long, bool> compare)
    {
        try
        {
            LuaMarshal.PushBoolean(L, compare(Operand(L, 1, "compare"), Operand(L, 2, "compare")));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int New(nint L)
    {
        try
        {
            if (LuaApi.lua_gettop(L) >= 2)
            {
                // The low half comes first and each cast keeps 32 bits, so new(0, 1) is 4294967296
                // and new(-1, -1) is -1.
                var low = (uint)Operand(L, 1, "new");
                var high = (uint)Operand(L, 2, "new");
                Push(L, (long)(((ulong)high << 32) | low));
            }
            else
            {
                // A missing or nil single argument gives 0; with two arguments, a nil is an error
                // from Operand.
                Push(L, LuaApi.lua_type(L, 1) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL ? 0 : Operand(L, 1, "new"));
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Overflow wraps around: the largest value plus 1 gives the smallest.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(nint L) => Binary(L, "add", static (a, b) => unchecked(a + b));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Subtract(nint L) => Binary(L, "sub", static (a, b) => unchecked(a - b));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Multiply(nint L) => Binary(L, "mul", static (a, b) => unchecked(a * b));

    /// <summary>
    /// Dividing the smallest long by -1 overflows and throws in .NET, so -1 is handled as a
    /// wrapping negation, which returns that value unchanged.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Divide(nint L) => Binary(L, "div", static (a, b) => b == 0
        ? throw new LuaBindingException("int64.div: division by zero")
        : b == -1 ? unchecked(-a) : a / b);

    /// <summary>
    /// The remainder takes the sign of the dividend: -7 % 3 gives -1, while plain Lua gives 2. A
    /// divisor of -1 skips the same overflow as in Divide.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Modulo(nint L) => Binary(L, "mod", static (a, b) => b == 0
        ? throw new LuaBindingException("int64.mod: division by zero")
        : b == -1 ? 0 : a % b);

    /// <summary>
    /// Lua passes the operand of a unary metamethod twice, so Binary finds a valid second argument,
    /// which is ignored.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Negate(nint L) => Binary(L, "unm", static (a, _) => unchecked(-a));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Equal(nint L) => Compare(L, static (a, b) => a == b);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Less(nint L) => Compare(L, static (a, b) => a < b);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LessOrEqual(nint L) => Compare(L, static (a, b) => a <= b);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToText(nint L)
    {
        try
        {
            LuaStrings.Push(L, Operand(L, 1, "tostring").ToString(CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Either side may be the int64, so both are turned into text the same way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Concat(nint L)
    {
        try
        {
            LuaStrings.Push(L, Text(L, 1) + Text(L, 2));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Plain strings are joined as they are, without having to be digits; a value with no text form
    /// raises an error.
    /// </summary>
    private static string Text(nint L, int idx) => TryGet(L, idx, out var value)
        ? value.ToString(CultureInfo.InvariantCulture)
        : LuaStrings.ToText(L, idx) ?? throw new LuaBindingException($"int64: cannot concatenate a {LuaMarshal.Describe(L, idx)}");

    /// <summary>
    /// Pushes a Lua integer, not a float, so large values stay exact.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToNumber(nint L)
    {
        try
        {
            LuaApi.lua_pushinteger(L, Operand(L, 1, "tonumber"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// The half is unsigned: for -1 it is 4294967295.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Low(nint L)
    {
        try
        {
            LuaApi.lua_pushinteger(L, (uint)Operand(L, 1, "lo"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// The cast drops the sign bits that the shift copies in, so -1 gives 4294967295; passing lo
    /// and hi back to new restores the value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int High(nint L)
    {
        try
        {
            LuaApi.lua_pushinteger(L, (uint)(Operand(L, 1, "hi") >> 32));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }
}
