using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua;

/// <summary>Loads chunks through <see cref="LuaFileLookup.Current"/>, named "@" + the path the lookup gave.</summary>
internal static unsafe class LuaLoader
{
    public static string NotFound(string name) => $"cannot open script '{name}': not found in the search paths";

    /// <summary>Pushes the chunk of <paramref name="name"/>, or the error message and returns false.</summary>
    public static bool Load(nint L, string name, string display)
    {
        var lookup = LuaFileLookup.Current;
        var path = lookup?.FindFile(name);
        var bytes = path == null ? null : lookup!.ReadFile(name);
        if (bytes == null)
        {
            LuaStrings.Push(L, NotFound(display));
            return false;
        }
        return LoadText(L, ScriptBody(bytes), "@" + path);
    }

    /// <summary>Pushes <paramref name="bytes"/> loaded as a text chunk (a binary chunk is refused), or the error message and returns false.</summary>
    public static bool LoadText(nint L, ReadOnlySpan<byte> bytes, string chunkName)
    {
        var name = LuaStrings.CString(chunkName);
        var mode = LuaStrings.CString("t");
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return LuaApi.luaL_loadbufferx(L, p, (nuint)bytes.Length, n, m) == LuaApi.LUA_OK;
    }

    /// <summary>
    /// A script file as the standalone interpreter reads one: without a UTF-8 byte order mark, and with a first
    /// line starting with '#' (a "#!" line) left out but its line end kept, so line numbers stay right.
    /// </summary>
    public static ReadOnlySpan<byte> ScriptBody(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.Length == 0 || bytes[0] != '#')
            return bytes;
        var lineEnd = bytes.IndexOf((byte)'\n');
        return lineEnd < 0 ? ReadOnlySpan<byte>.Empty : bytes[lineEnd..];
    }

    /// <summary>The searcher of require: (module) → loader and its path, or the text of why nothing was found.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Search(nint L)
    {
        try
        {
            var module = LuaStrings.ToText(L, 1) ?? throw new LuaBindingException("require expects a module name");
            var name = module.Replace('.', '/');
            var path = LuaFileLookup.Current?.FindFile(name);
            if (path == null)
            {
                LuaStrings.Push(L, $"\n\tno script '{name}' in the search paths");
                return 1;
            }
            if (!Load(L, name, name))
                return -1;
            LuaStrings.Push(L, path);
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>(name) → the chunk of the script; a missing script raises the file-not-found error in the caller.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int LoadScript(nint L)
    {
        try
        {
            var name = LuaStrings.ToText(L, 1) ?? throw new LuaBindingException("dofile expects a script name");
            if (Load(L, name, name))
                return 1;
            var message = LuaStrings.ToText(L, -1) ?? "";
            LuaApi.lua_pop(L, 1);
            throw new LuaBindingException(message);
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }
}
