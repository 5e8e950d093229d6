/*
 * Translates script option names and Lua values into .NET socket options and back. Both directions
 * first look in one table of options held as a single integer, then handle those with structured
 * values by themselves. Set decodes the Lua arguments into plain .NET values, then hands
 * SocketObject.SetOption a delegate over them, which is run at once and repeated when the socket
 * is made anew. Get asks the system socket for its current state. A name unknown to the direction
 * asked for ends in a LuaBindingException.
 */
using System.Net;
using System.Net.Sockets;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// setoption and getoption: keepalive, linger ({on = bool, timeout = seconds}), reuseaddr, tcp-nodelay,
/// broadcast, dontroute, ipv6-v6only, ip-multicast-ttl, ip-multicast-loop, ip-add-membership and
/// ip-drop-membership ({multiaddr = ..., interface = ...}), send-buffer-size and recv-buffer-size.
/// </summary>
internal static class SocketOptions
{
    /// <summary>
    /// Flag selects the Lua side of the value: true maps to a boolean, false to a number. A row
    /// serves Set and Get alike, so its option must be one .NET reads back as an int.
    /// </summary>
    private static readonly Dictionary<string, (SocketOptionLevel Level, SocketOptionName Name, bool Flag)> s_simple = new(StringComparer.Ordinal)
    {
        ["keepalive"] = (SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true),
        ["reuseaddr"] = (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true),
        ["tcp-nodelay"] = (SocketOptionLevel.Tcp, SocketOptionName.NoDelay, true),
        ["broadcast"] = (SocketOptionLevel.Socket, SocketOptionName.Broadcast, true),
        ["dontroute"] = (SocketOptionLevel.Socket, SocketOptionName.DontRoute, true),
        ["ipv6-v6only"] = (SocketOptionLevel.IPv6, SocketOptionName.IPv6Only, true),
        ["ip-multicast-loop"] = (SocketOptionLevel.IP, SocketOptionName.MulticastLoopback, true),
        ["ip-multicast-ttl"] = (SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, false),
        ["send-buffer-size"] = (SocketOptionLevel.Socket, SocketOptionName.SendBuffer, false),
        ["recv-buffer-size"] = (SocketOptionLevel.Socket, SocketOptionName.ReceiveBuffer, false),
    };

    /// <summary>Sets the option called <paramref name="name"/> from the value at argument 3.</summary>
    public static void Set(nint L, SocketObject socket, string name)
    {
        if (s_simple.TryGetValue(name, out var simple))
        {
            // Flags follow Lua truth, where only nil and false are off: the number 0 gives 1 here.
            // Other values lose their fraction in the cast.
            var value = simple.Flag ? LuaApi.lua_toboolean(L, 3) : (int)SocketArguments.Number(L, 3, "setoption");
            // The delegate captures the decoded value, not L, because a later replay runs when
            // argument 3 is long gone.
            socket.SetOption(s => s.SetSocketOption(simple.Level, simple.Name, value));
            return;
        }
        switch (name)
        {
            case "linger":
                // Only a real boolean true turns lingering on; on = 1 counts as off. Field leaves
                // its value on top, so each read is paired with a pop.
                var on = Field(L, "on") is LuaApi.LUA_TBOOLEAN && LuaApi.lua_toboolean(L, -1) != 0;
                LuaApi.lua_pop(L, 1);
                var timeout = Field(L, "timeout") == LuaApi.LUA_TNUMBER ? (int)SocketArguments.Number(L, -1, "setoption") : 0;
                LuaApi.lua_pop(L, 1);
                socket.SetOption(s => s.LingerState = new LingerOption(on, timeout));
                break;
            case "ip-add-membership" or "ip-drop-membership":
                Field(L, "multiaddr");
                var group = IPAddress.Parse(SocketArguments.String(L, -1, "setoption"));
                LuaApi.lua_pop(L, 1);
                Field(L, "interface");
                // A missing interface, or "*", lets the system choose through IPAddress.Any.
                var local = LuaStrings.ToText(L, -1) is { } text and not "*" ? IPAddress.Parse(text) : IPAddress.Any;
                LuaApi.lua_pop(L, 1);
                var option = name == "ip-add-membership" ? SocketOptionName.AddMembership : SocketOptionName.DropMembership;
                // Joins and drops are replayed in order, so a group joined and then dropped stays
                // dropped on a new socket.
                socket.SetOption(s => s.SetSocketOption(SocketOptionLevel.IP, option, new MulticastOption(group, local)));
                break;
            default:
                throw new LuaBindingException($"bad argument #2 to 'setoption' (unsupported option '{name}')");
        }
    }

    public static int Get(nint L, SocketObject socket, string name)
    {
        if (s_simple.TryGetValue(name, out var simple))
        {
            var value = (int)socket.Open.GetSocketOption(simple.Level, simple.Name)!;
            if (simple.Flag)
                LuaApi.lua_pushboolean(L, value != 0 ? 1 : 0);
            else
                LuaApi.lua_pushinteger(L, value);
            return 1;
        }
        if (name != "linger")
            throw new LuaBindingException($"bad argument #2 to 'getoption' (unsupported option '{name}')");
        // The 2 below presizes the result table for its fields "on" and "timeout".
        var linger = socket.Open.LingerState ?? new LingerOption(false, 0);
        LuaApi.lua_createtable(L, 0, 2);
        LuaApi.lua_pushboolean(L, linger.Enabled ? 1 : 0);
        LuaClassRegistry.SetField(L, -2, "on");
        LuaApi.lua_pushinteger(L, linger.LingerTime);
        LuaClassRegistry.SetField(L, -2, "timeout");
        return 1;
    }

    /// <summary>Pushes field <paramref name="key"/> of the table at argument 3 and returns its type.</summary>
    private static int Field(nint L, string key)
    {
        // The check comes first because lua_rawget does no type check of its own on the value it
        // indexes.
        if (LuaApi.lua_type(L, 3) != LuaApi.LUA_TTABLE)
            throw new LuaBindingException($"bad argument #3 to 'setoption' (table expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, 3))})");
        LuaStrings.Push(L, key);
        // The key is replaced by its value, nil if absent, so the caller has exactly one slot to
        // pop.
        return LuaApi.lua_rawget(L, 3);
    }
}
