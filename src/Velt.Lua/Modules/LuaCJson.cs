/*
 * Publishes two JSON modules to Lua and connects their functions to the managed encoder and
 * decoder. PushModule builds a module table around a new CJsonConfig, and Add binds that object to
 * each function, so the functions of one table read and change the same settings while other
 * tables are unaffected. A call enters an unmanaged stub; Run then fetches the config from the
 * upvalue, runs the body and turns an exception into a raised error or into nil and a message.
 * Open indexes package.loaded directly, so the package library must be open before it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>
/// The "cjson" and "cjson.safe" modules: encode, decode, null, new and the settings functions. Each
/// instance keeps its own settings (carried by its functions as an upvalue).
/// </summary>
public static unsafe class LuaCJson
{
    /// <summary>Stores both modules in package.loaded, as "cjson" and "cjson.safe".</summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        // Each pushed key is replaced by the value found under it, so the stack comes to hold
        // globals, package and loaded, the three values popped at the end.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "loaded");
        LuaApi.lua_rawget(L, -2);
        PushModule(L, state, safe: false);
        LuaClassRegistry.SetField(L, -2, "cjson");
        PushModule(L, state, safe: true);
        LuaClassRegistry.SetField(L, -2, "cjson.safe");
        LuaApi.lua_pop(L, 3);
    }

    /// <summary>
    /// Leaves the finished table on top of the stack for the caller to store or return. The new
    /// function comes back here too; as the config is created afresh, it starts from the default
    /// settings and keeps only Safe from the instance it was called on.
    /// </summary>
    private static void PushModule(nint L, LuaState state, bool safe)
    {
        var config = new CJsonConfig { Safe = safe };
        LuaApi.lua_createtable(L, 0, 16);
        var module = LuaApi.lua_gettop(L);
        Add(L, state, config, module, "encode", &Encode);
        Add(L, state, config, module, "decode", &Decode);
        Add(L, state, config, module, "new", &New);
        Add(L, state, config, module, "encode_sparse_array", &EncodeSparseArray);
        Add(L, state, config, module, "encode_max_depth", &EncodeMaxDepth);
        Add(L, state, config, module, "decode_max_depth", &DecodeMaxDepth);
        Add(L, state, config, module, "encode_number_precision", &EncodeNumberPrecision);
        Add(L, state, config, module, "encode_invalid_numbers", &EncodeInvalidNumbers);
        Add(L, state, config, module, "decode_invalid_numbers", &DecodeInvalidNumbers);
        Add(L, state, config, module, "encode_keep_buffer", &EncodeKeepBuffer);
        // Light userdata are equal when their pointers are, so null is the same value in each
        // instance.
        LuaApi.lua_pushlightuserdata(L, null);
        LuaClassRegistry.SetField(L, module, "null");
        // Both variants carry the one module name, as the library's do.
        LuaStrings.Push(L, "cjson");
        LuaClassRegistry.SetField(L, module, "_NAME");
        LuaStrings.Push(L, "2.1.0");
        LuaClassRegistry.SetField(L, module, "_VERSION");
    }

    private static void Add(nint L, LuaState state, CJsonConfig config, int module, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        // Pushed first because PushFunction takes it from the stack as the extra upvalue, which
        // Config reads back at index 2.
        state.Push(L, config);
        Trampoline.PushFunction(L, function, 1);
        LuaClassRegistry.SetField(L, module, name);
    }

    /// <summary>
    /// Works only while a function registered by Add is running, since upvalue indexes refer to the
    /// current function.
    /// </summary>
    private static CJsonConfig Config(nint L) =>
        (CJsonConfig)LuaState.From(L).Objects.At(L, LuaApi.lua_upvalueindex(2))!;

    /// <summary>
    /// Runs a module function. A wrong argument count raises; any other failure of encode or decode raises, or in
    /// the safe variant comes back as nil and the message; the settings functions always raise.
    /// </summary>
    private static int Run(nint L, Func<nint, CJsonConfig, int> body, string? conversion = null)
    {
        // Stays null if Config itself throws, so that such a failure skips the safe handler and is
        // raised.
        CJsonConfig? config = null;
        var top = LuaApi.lua_gettop(L);
        try
        {
            config = Config(L);
            if (conversion != null && top != 1)
                throw new LuaBindingException($"bad argument #1 to '{conversion}' (expected 1 argument)");
            return body(L, config);
        }
        catch (Exception e) when (config is { Safe: true } && conversion != null && top == 1 && e is not LuaBindingException)
        {
            // Drops whatever the body had pushed before it failed, so that nil and the message are
            // the two results. A LuaBindingException does not get here and is raised even in the
            // safe variant.
            LuaApi.lua_settop(L, top);
            LuaApi.lua_pushnil(L);
            LuaStrings.Push(L, e.Message);
            return 2;
        }
        catch (Exception e)
        {
            LuaApi.lua_settop(L, top);
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Encode(nint L) => Run(L, static (L, config) =>
    {
        using var output = new ByteBuffer();
        new CJsonEncoder(L, config, output).Encode(1, 0);
        // The text is handed to Lua before the using declaration disposes the buffer on return.
        LuaStrings.Push(L, output.Written);
        return 1;
    }, "encode");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Decode(nint L) => Run(L, static (L, config) =>
    {
        if (LuaApi.lua_type(L, 1) is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
            throw new CJsonException($"bad argument #1 to 'decode' (string expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, 1))})");
        nuint length;
        // For a number this rewrites slot 1 as a string. The pointer belongs to that Lua string,
        // so slot 1 has to stay in place until decoding ends. A length beyond int.MaxValue fails
        // at the checked cast instead of wrapping.
        var text = LuaApi.lua_tolstring(L, 1, &length);
        using var scratch = new ByteBuffer();
        new CJsonDecoder(L, config, text, checked((int)length), scratch).Decode();
        return 1;
    }, "decode");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int New(nint L) => Run(L, static (L, config) =>
    {
        PushModule(L, LuaState.From(L), config.Safe);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeSparseArray(nint L) => Run(L, static (L, config) =>
    {
        var settings = new CJsonSettings(L, "encode_sparse_array", 3);
        // Settings are stored one by one, so if a later argument is refused, the earlier ones have
        // already taken effect. The results are read back from the config and so show the values
        // now in force.
        config.EncodeSparseConvert = settings.Switch(1, config.EncodeSparseConvert);
        config.EncodeSparseRatio = settings.Integer(2, config.EncodeSparseRatio, 0, int.MaxValue);
        config.EncodeSparseSafe = settings.Integer(3, config.EncodeSparseSafe, 0, int.MaxValue);
        LuaApi.lua_pushboolean(L, config.EncodeSparseConvert ? 1 : 0);
        LuaApi.lua_pushinteger(L, config.EncodeSparseRatio);
        LuaApi.lua_pushinteger(L, config.EncodeSparseSafe);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeMaxDepth(nint L) => Run(L, static (L, config) =>
    {
        // The smallest depth accepted is 1, and the same holds for decode_max_depth.
        config.EncodeMaxDepth = new CJsonSettings(L, "encode_max_depth", 1).Integer(1, config.EncodeMaxDepth, 1, int.MaxValue);
        LuaApi.lua_pushinteger(L, config.EncodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeMaxDepth(nint L) => Run(L, static (L, config) =>
    {
        config.DecodeMaxDepth = new CJsonSettings(L, "decode_max_depth", 1).Integer(1, config.DecodeMaxDepth, 1, int.MaxValue);
        LuaApi.lua_pushinteger(L, config.DecodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeNumberPrecision(nint L) => Run(L, static (L, config) =>
    {
        config.EncodeNumberPrecision = new CJsonSettings(L, "encode_number_precision", 1).Integer(1, config.EncodeNumberPrecision, 1, 14);
        LuaApi.lua_pushinteger(L, config.EncodeNumberPrecision);
        return 1;
    });

    /// <summary>
    /// The order matters: a word's position is the value kept in the config, 0 for off, 1 for on
    /// and 2 for null, and EncodeInvalidNumbers tests for 2 by number.
    /// </summary>
    private static readonly string[] s_invalidNumberOptions = { "off", "on", "null" };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeInvalidNumbers(nint L) => Run(L, static (L, config) =>
    {
        config.EncodeInvalidNumbers = new CJsonSettings(L, "encode_invalid_numbers", 1).Option(1, config.EncodeInvalidNumbers, s_invalidNumberOptions);
        // 0 and 1 go back to Lua as false and true; 2 fits neither and goes back as its word.
        if (config.EncodeInvalidNumbers == 2)
            LuaStrings.Push(L, "null");
        else
            LuaApi.lua_pushboolean(L, config.EncodeInvalidNumbers);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeInvalidNumbers(nint L) => Run(L, static (L, config) =>
    {
        // Has two states, not three as for encoding, so it is read as a switch and reported as a
        // boolean.
        config.DecodeInvalidNumbers = new CJsonSettings(L, "decode_invalid_numbers", 1).Switch(1, config.DecodeInvalidNumbers);
        LuaApi.lua_pushboolean(L, config.DecodeInvalidNumbers ? 1 : 0);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeKeepBuffer(nint L) => Run(L, static (L, config) =>
    {
        config.EncodeKeepBuffer = new CJsonSettings(L, "encode_keep_buffer", 1).Switch(1, config.EncodeKeepBuffer);
        LuaApi.lua_pushboolean(L, config.EncodeKeepBuffer ? 1 : 0);
        return 1;
    });
}
