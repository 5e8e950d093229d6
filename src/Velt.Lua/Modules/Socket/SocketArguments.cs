/*
 * Turns the Lua stack slots of a socket call into .NET values, or throws a LuaBindingException.
 * The simple readers check a single slot; EndPoint builds on String and Number to read a host and
 * port pair, then has SocketIo.Resolve look the host up, so it can also fail with a SocketFailure.
 */
using System.Net;
using System.Net.Sockets;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

/// <summary>Argument checks of the socket functions; a wrong argument raises, naming the function and the position.</summary>
internal static class SocketArguments
{
    public static string String(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaStrings.ToText(L, idx)!
            : throw Expected(L, idx, function, "string");

    public static string? OptionalString(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? null : String(L, idx, function);

    public static ReadOnlySpan<byte> Bytes(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaStrings.View(L, idx)
            : throw Expected(L, idx, function, "string");

    /// <summary>
    /// Numeric strings pass as well, since lua_tonumberx converts them: "80" gives 80.
    /// </summary>
    public static unsafe double Number(nint L, int idx, string function)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(L, idx, &isNumber);
        return isNumber != 0 ? value : throw Expected(L, idx, function, "number");
    }

    /// <summary>The address at <paramref name="idx"/> and the port after it, resolved for the socket's family when that is fixed.</summary>
    public static IPEndPoint EndPoint(nint L, int idx, SocketObject socket, string function)
    {
        var host = String(L, idx, function);
        var port = Number(L, idx + 1, function);
        // The Floor test turns away 80.5 and also NaN, which slips through both range tests but
        // never equals itself.
        if (port is < 0 or > 65535 || port != Math.Floor(port))
            throw new LuaBindingException($"bad argument #{idx + 1} to '{function}' (port {port} is not 0 to 65535)");
        // With no family fixed, null lets Resolve take either, IPv4 addresses first; element 0 is
        // the one used.
        var family = socket.FamilyChosen || socket.Open.IsBound ? socket.Open.AddressFamily : (AddressFamily?)null;
        return new IPEndPoint(SocketIo.Resolve(host, family)[0], (int)port);
    }

    private static LuaBindingException Expected(nint L, int idx, string function, string what) =>
        new($"bad argument #{idx} to '{function}' ({what} expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, idx))})");
}
