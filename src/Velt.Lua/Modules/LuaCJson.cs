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
        LuaApi.lua_pushlightuserdata(L, null);
        LuaClassRegistry.SetField(L, module, "null");
        LuaStrings.Push(L, safe ? "cjson.safe" : "cjson");
        LuaClassRegistry.SetField(L, module, "_NAME");
        LuaStrings.Push(L, "2.1.0");
        LuaClassRegistry.SetField(L, module, "_VERSION");
    }

    private static void Add(nint L, LuaState state, CJsonConfig config, int module, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        state.Push(L, config);
        Trampoline.PushFunction(L, function, 1);
        LuaClassRegistry.SetField(L, module, name);
    }

    private static CJsonConfig Config(nint L) =>
        (CJsonConfig)LuaState.From(L).Objects.At(L, LuaApi.lua_upvalueindex(2))!;

    /// <summary>Runs a module function; argument errors raise, conversion errors raise or (safe) return nil and the message.</summary>
    private static int Run(nint L, Func<nint, CJsonConfig, int> body)
    {
        CJsonConfig? config = null;
        var top = LuaApi.lua_gettop(L);
        try
        {
            config = Config(L);
            return body(L, config);
        }
        catch (CJsonException e) when (config is { Safe: true })
        {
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
        if (LuaApi.lua_gettop(L) != 1)
            throw new InvalidOperationException("bad argument #1 to 'encode' (expected 1 argument)");
        using var output = new ByteBuffer();
        new CJsonEncoder(L, config, output).Encode(1, 0);
        LuaStrings.Push(L, output.Written);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Decode(nint L) => Run(L, static (L, config) =>
    {
        if (LuaApi.lua_gettop(L) != 1)
            throw new InvalidOperationException("bad argument #1 to 'decode' (expected 1 argument)");
        if (LuaApi.lua_type(L, 1) is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
            throw new InvalidOperationException($"bad argument #1 to 'decode' (string expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, 1))})");
        nuint length;
        var text = LuaApi.lua_tolstring(L, 1, &length);
        using var scratch = new ByteBuffer();
        new CJsonDecoder(L, config, text, checked((int)length), scratch).Decode();
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int New(nint L) => Run(L, static (L, config) =>
    {
        PushModule(L, LuaState.From(L), config.Safe);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeSparseArray(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.EncodeSparseConvert = Boolean(L, 1, "encode_sparse_array");
        if (!IsNone(L, 2))
            config.EncodeSparseRatio = Integer(L, 2, "encode_sparse_array", 0, int.MaxValue);
        if (!IsNone(L, 3))
            config.EncodeSparseSafe = Integer(L, 3, "encode_sparse_array", 0, int.MaxValue);
        LuaApi.lua_pushboolean(L, config.EncodeSparseConvert ? 1 : 0);
        LuaApi.lua_pushinteger(L, config.EncodeSparseRatio);
        LuaApi.lua_pushinteger(L, config.EncodeSparseSafe);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeMaxDepth(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.EncodeMaxDepth = Integer(L, 1, "encode_max_depth", 1, int.MaxValue);
        LuaApi.lua_pushinteger(L, config.EncodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeMaxDepth(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.DecodeMaxDepth = Integer(L, 1, "decode_max_depth", 1, int.MaxValue);
        LuaApi.lua_pushinteger(L, config.DecodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeNumberPrecision(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.EncodeNumberPrecision = Integer(L, 1, "encode_number_precision", 1, 16);
        LuaApi.lua_pushinteger(L, config.EncodeNumberPrecision);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeInvalidNumbers(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
        {
            if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TSTRING && LuaStrings.ToText(L, 1) == "null")
                config.EncodeInvalidNumbers = 2;
            else
                config.EncodeInvalidNumbers = Boolean(L, 1, "encode_invalid_numbers") ? 1 : 0;
        }
        if (config.EncodeInvalidNumbers == 2)
            LuaStrings.Push(L, "null");
        else
            LuaApi.lua_pushboolean(L, config.EncodeInvalidNumbers);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeInvalidNumbers(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.DecodeInvalidNumbers = Boolean(L, 1, "decode_invalid_numbers");
        LuaApi.lua_pushboolean(L, config.DecodeInvalidNumbers ? 1 : 0);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeKeepBuffer(nint L) => Run(L, static (L, config) =>
    {
        if (!IsNone(L, 1))
            config.EncodeKeepBuffer = Boolean(L, 1, "encode_keep_buffer");
        LuaApi.lua_pushboolean(L, config.EncodeKeepBuffer ? 1 : 0);
        return 1;
    });

    private static bool IsNone(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL;

    /// <summary>A setting given as a boolean, or as "on"/"off" as cjson also accepts.</summary>
    private static bool Boolean(nint L, int idx, string function)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TBOOLEAN)
            return LuaApi.lua_toboolean(L, idx) != 0;
        var text = LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING ? LuaStrings.ToText(L, idx) : null;
        return text switch
        {
            "on" => true,
            "off" => false,
            _ => throw new InvalidOperationException($"bad argument #{idx} to '{function}' (invalid option '{text ?? LuaStrings.TypeName(LuaApi.lua_type(L, idx))}')"),
        };
    }

    private static int Integer(nint L, int idx, string function, int min, int max)
    {
        var value = LuaMarshal.ToInt64(L, idx);
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TNUMBER || value < min || value > max)
            throw new InvalidOperationException($"bad argument #{idx} to '{function}' (expected integer between {min} and {max})");
        return (int)value;
    }
}
