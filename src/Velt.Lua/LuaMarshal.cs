using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>
/// Conversions between the Lua stack and C# values, as the generated bindings use them. Check* read an
/// argument or raise a <see cref="LuaBindingException"/> naming the member, the position, the expected and
/// the given type; Is* test an argument for overload choice.
/// </summary>
public static unsafe class LuaMarshal
{
    private const double TwoTo63 = 9223372036854775808.0;

    // ---- pushing ----

    /// <summary>A number as a 5.1-style host shows it: integral values as Lua integers ("5", not "5.0").</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value)
    {
        if (value == Math.Floor(value) && value >= -TwoTo63 && value < TwoTo63)
            LuaApi.lua_pushinteger(L, (long)value);
        else
            LuaApi.lua_pushnumber(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long value) => LuaApi.lua_pushinteger(L, value);

    public static void PushString(nint L, string? value) => LuaStrings.Push(L, value);

    public static void PushBytes(nint L, byte[]? value) => LuaStrings.Push(L, value);

    public static void PushObject(nint L, object? value)
    {
        if (value == null)
            LuaApi.lua_pushnil(L);
        else
            LuaState.From(L).Push(L, value);
    }

    /// <summary>Pushes a typed value; numbers and booleans without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) PushNumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) PushNumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) PushBoolean(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, Unsafe.As<T, string>(ref value));
        else PushObject(L, value);
    }

    /// <summary>Reads a typed result leniently (a missing value gives the default).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(double)) { var v = LuaApi.lua_tonumberx(L, idx, null); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)LuaApi.lua_tonumberx(L, idx, null); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = ToInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ToInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaApi.lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = LuaStrings.ToText(L, idx); return Unsafe.As<string?, T>(ref v); }
        var value = LuaState.From(L).ToObject(L, idx);
        return value is T typed ? typed : default!;
    }

    // ---- reading without checks ----

    /// <summary>A number converted as the 5.1 C API does: truncation toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(nint L, int idx)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(L, idx, &isNumber);
        return isNumber != 0 ? unchecked((int)(long)value) : 0;
    }

    /// <summary>A Lua integer exactly, a float truncated toward zero, a 64-bit integer userdata by its value.</summary>
    public static long ToInt64(nint L, int idx)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
            return LuaApi.lua_tointegerx(L, idx, null);
        if (LuaInt64.TryGet(L, idx, out var value))
            return value;
        int isNumber;
        var number = LuaApi.lua_tonumberx(L, idx, &isNumber);
        return isNumber != 0 ? (long)number : 0;
    }

    // ---- overload tests ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER;

    public static bool IsInt64(nint L, int idx) => IsNumber(L, idx) || LuaInt64.TryGet(L, idx, out _);

    public static bool IsBoolean(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.LUA_TBOOLEAN;

    public static bool IsString(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNIL;

    public static bool IsTable(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TTABLE or LuaApi.LUA_TNIL;

    public static bool IsFunction(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TFUNCTION or LuaApi.LUA_TNIL;

    public static bool IsObject<T>(nint L, int idx) where T : class =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TNIL || LuaState.From(L).Objects.At(L, idx) is T;

    public static bool IsStringMap<T>(nint L, int idx) where T : class =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TTABLE or LuaApi.LUA_TNIL || LuaState.From(L).Objects.At(L, idx) is T;

    public static bool IsClass(nint L, int idx) => LuaState.From(L).Classes.TypeOfClassTable(L, idx) != null;

    public static bool IsValue<T>(nint L, int idx) where T : struct => LuaState.From(L).Objects.At(L, idx) is T;

    public static bool IsDelegate<T>(nint L, int idx) where T : Delegate =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TFUNCTION or LuaApi.LUA_TNIL || LuaState.From(L).Objects.At(L, idx) is T;

    // ---- checked reads ----

    public static double CheckDouble(nint L, int idx, int position, string member)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0)
            throw ArgumentError(L, idx, position, member, "number");
        return value;
    }

    public static float CheckSingle(nint L, int idx, int position, string member) => (float)CheckDouble(L, idx, position, member);

    /// <summary>
    /// An integer argument of the C# type <typeparamref name="T"/>: a float truncated toward zero, as the 5.1 C API
    /// converts numbers (1.9 gives 1, -1.9 gives -1); NaN, an infinity or a value outside the type's range is an
    /// argument error, where a bare cast would pass on a wrapped or zero value.
    /// </summary>
    public static T CheckInteger<T>(nint L, int idx, int position, string member) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        long integer;
        if (LuaApi.lua_isinteger(L, idx) != 0)
            integer = LuaApi.lua_tointegerx(L, idx, null);
        else if (!LuaInt64.TryGet(L, idx, out integer))
        {
            int isNumber;
            var number = LuaApi.lua_tonumberx(L, idx, &isNumber);
            if (isNumber == 0)
                throw ArgumentError(L, idx, position, member, "number");
            var truncated = Math.Truncate(number);
            if (truncated >= double.CreateTruncating(T.MinValue) && truncated < double.CreateTruncating(T.MaxValue) + 1.0)
                return T.CreateTruncating(truncated);
            throw RangeError<T>(position, member, Modules.CNumberFormat.General(number, 14));
        }
        if (integer >= long.CreateSaturating(T.MinValue) && integer <= long.CreateSaturating(T.MaxValue))
            return T.CreateTruncating(integer);
        throw RangeError<T>(position, member, integer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A float truncated toward zero to a 64-bit integer; false for NaN, the infinities and values beyond ±2^63.</summary>
    public static bool TryTruncate(double number, out long value)
    {
        var truncated = Math.Truncate(number);
        var fits = truncated >= -TwoTo63 && truncated < TwoTo63;
        value = fits ? (long)truncated : 0;
        return fits;
    }

    private static LuaBindingException RangeError<T>(int position, string member, string given) where T : IMinMaxValue<T> =>
        new($"{member}: argument {position} expects an integer from {T.MinValue} to {T.MaxValue}, got {given}");

    public static bool CheckBoolean(nint L, int idx, int position, string member) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TBOOLEAN => LuaApi.lua_toboolean(L, idx) != 0,
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => false,
        _ => throw ArgumentError(L, idx, position, member, "boolean"),
    };

    public static string? CheckString(nint L, int idx, int position, string member) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER => LuaStrings.ToText(L, idx),
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => null,
        _ => throw ArgumentError(L, idx, position, member, "string"),
    };

    public static byte[]? CheckBytes(nint L, int idx, int position, string member) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TSTRING => LuaStrings.ToBytes(L, idx),
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => null,
        _ => throw ArgumentError(L, idx, position, member, "string"),
    };

    public static LuaFunction? CheckFunction(nint L, int idx, int position, string member) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TFUNCTION => (LuaFunction)LuaState.From(L).ToObject(L, idx)!,
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => null,
        _ => throw ArgumentError(L, idx, position, member, "function"),
    };

    public static LuaTable? CheckTable(nint L, int idx, int position, string member) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TTABLE => (LuaTable)LuaState.From(L).ToObject(L, idx)!,
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => null,
        _ => throw ArgumentError(L, idx, position, member, "table"),
    };

    public static object? CheckAny(nint L, int idx) => LuaState.From(L).ToObject(L, idx);

    /// <summary>An object argument of class <typeparamref name="T"/> (nil gives null).</summary>
    public static T? CheckObject<T>(nint L, int idx, int position, string member) where T : class
    {
        var type = LuaApi.lua_type(L, idx);
        if (type is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            return null;
        var state = LuaState.From(L);
        return state.Objects.At(L, idx) as T ?? throw ArgumentError(L, idx, position, member, state.Classes.NameOf(typeof(T)));
    }

    /// <summary>
    /// A string map argument (<typeparamref name="T"/> is <c>Dictionary&lt;string, string&gt;</c> or one of its
    /// read and write interfaces): a map object as it is, a table copied into a new map, nil as null.
    /// </summary>
    public static T? CheckStringMap<T>(nint L, int idx, int position, string member) where T : class
    {
        var type = LuaApi.lua_type(L, idx);
        if (type is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            return null;
        var state = LuaState.From(L);
        if (type == LuaApi.LUA_TTABLE)
            return (T)(object)LuaStringMap.FromTable(L, idx, position, member, state.Classes.NameOf(typeof(T)));
        return state.Objects.At(L, idx) as T ?? throw ArgumentError(L, idx, position, member, state.Classes.NameOf(typeof(T)));
    }

    /// <summary>A type argument: the class table of an exported class stands for its C# type.</summary>
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public static Type CheckClass(nint L, int idx, int position, string member) =>
        LuaState.From(L).Classes.TypeOfClassTable(L, idx) ?? throw ArgumentError(L, idx, position, member, "an exported class");

    public static T CheckValue<T>(nint L, int idx, int position, string member) where T : struct
    {
        var state = LuaState.From(L);
        return state.Objects.At(L, idx) is T value ? value : throw ArgumentError(L, idx, position, member, state.Classes.NameOf(typeof(T)));
    }

    /// <summary>The object a method is called on; a missing or foreign self names the ':' call form.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, string member) where T : class
    {
        var box = (LuaObjectStore.Box*)LuaApi.lua_touserdata(L, 1);
        if (box != null && box->Magic == LuaObjectStore.ObjectMagic && LuaApi.lua_type(L, 1) == LuaApi.LUA_TUSERDATA
            && LuaState.From(L).Objects.Get(box->Handle) is T self)
            return self;
        throw SelfError(L, member, typeof(T));
    }

    /// <summary>The boxed struct a method is called on, by reference, so setters change the object Lua holds.</summary>
    public static ref T CheckSelfRef<T>(nint L, string member) where T : struct
    {
        var value = LuaState.From(L).Objects.At(L, 1);
        if (value is T)
            return ref Unsafe.Unbox<T>(value);
        throw SelfError(L, member, typeof(T));
    }

    /// <summary>
    /// A callback argument: a Lua function (converted by <paramref name="factory"/>, the same delegate for the
    /// same function while it lives), a callback object of the type, or nil.
    /// </summary>
    public static T? CheckDelegate<T>(nint L, int idx, int position, string member, Func<LuaFunction, T> factory) where T : Delegate
    {
        var type = LuaApi.lua_type(L, idx);
        if (type is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            return null;
        var state = LuaState.From(L);
        if (type == LuaApi.LUA_TFUNCTION)
            return state.Callbacks.Get(L, idx, factory);
        return state.Objects.At(L, idx) as T ?? throw ArgumentError(L, idx, position, member, "function or " + state.Classes.NameOf(typeof(T)));
    }

    /// <summary>The arguments from <paramref name="from"/> on, each read by <paramref name="read"/>.</summary>
    public static T[] CheckParams<T>(nint L, int from, int position, string member, Func<nint, int, int, string, T> read)
    {
        var count = Math.Max(0, LuaApi.lua_gettop(L) - from + 1);
        var values = new T[count];
        for (var i = 0; i < count; i++)
            values[i] = read(L, from + i, position + i, member);
        return values;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgumentCount(nint L) => LuaApi.lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNone(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL;

    /// <summary>The error for a wrong argument; position 0 stands for a value that is no argument (a collection's item, key or value).</summary>
    public static LuaBindingException ArgumentError(nint L, int idx, int position, string member, string expected) => position > 0
        ? new($"{member}: argument {position} expects {expected}, got {Describe(L, idx)}")
        : new($"{member}: expects {expected}, got {Describe(L, idx)}");

    public static LuaBindingException NoOverload(nint L, int first, string member)
    {
        var given = new List<string>();
        for (int i = first, top = LuaApi.lua_gettop(L); i <= top; i++)
            given.Add(Describe(L, i));
        return new($"{member}: no overload takes ({string.Join(", ", given)})");
    }

    private static LuaBindingException SelfError(nint L, string member, Type type) =>
        new($"{member}: expects a {LuaState.From(L).Classes.NameOf(type)} as self, got {Describe(L, 1)} (call it with ':')");

    /// <summary>The type of a value as messages name it: Lua's type, or the class of an object.</summary>
    public static string Describe(nint L, int idx)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TUSERDATA)
        {
            var state = LuaState.From(L);
            if (state.Objects.At(L, idx) is { } value)
                return state.Classes.NameOf(value.GetType());
            if (LuaInt64.TryGet(L, idx, out _))
                return "int64";
        }
        return LuaStrings.TypeName(type);
    }
}
