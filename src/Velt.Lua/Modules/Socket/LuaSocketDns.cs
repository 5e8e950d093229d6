/*
 * Gives Lua scripts name lookups through the .NET resolver, as a table of functions that Push
 * leaves on the stack for its caller to store. The lookups that take a name go through Run, which
 * reads the argument, calls the function's body and turns exceptions into Lua results. The bodies
 * push their values and return how many there are; toip and tohostname also share Entry and
 * PushResolved.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// socket.dns: toip, tohostname, gethostname and getaddrinfo. A name that does not resolve gives nil and
/// "host not found" (getaddrinfo: the resolver's text), never an error.
/// </summary>
internal static unsafe class LuaSocketDns
{
    private const string NotFound = "host not found";

    public static void Push(nint L)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Trampoline.PushFunction(L, &ToIp);
        LuaClassRegistry.SetField(L, -2, "toip");
        Trampoline.PushFunction(L, &ToHostName);
        LuaClassRegistry.SetField(L, -2, "tohostname");
        Trampoline.PushFunction(L, &GetHostName);
        LuaClassRegistry.SetField(L, -2, "gethostname");
        Trampoline.PushFunction(L, &GetAddrInfo);
        LuaClassRegistry.SetField(L, -2, "getaddrinfo");
    }

    /// <summary>
    /// Resolver failures become nil and a text. A SocketFailure keeps its own message, while a
    /// SocketException or ArgumentException, such as for an overlong name, is reported as NotFound.
    /// Other exceptions return -1 with their message.
    /// </summary>
    private static int Run(nint L, string function, Func<nint, string, int> body)
    {
        try
        {
            return body(L, SocketArguments.String(L, 1, function));
        }
        catch (Exception e) when (e is SocketException or ArgumentException or SocketFailure)
        {
            // Drops whatever the body pushed before it failed, so that nil and the text are the
            // two values on top.
            LuaApi.lua_settop(L, 1);
            LuaApi.lua_pushnil(L);
            LuaStrings.Push(L, e is SocketFailure ? e.Message : NotFound);
            return 2;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    /// <summary>toip(name): the first IPv4 address, and the resolved table {name, alias, ip}.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToIp(nint L) => Run(L, "toip", static (L, name) =>
    {
        var entry = Entry(name);
        var addresses = entry.AddressList.Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToArray();
        if (addresses.Length == 0)
            throw new SocketFailure(NotFound);
        LuaStrings.Push(L, addresses[0].ToString());
        PushResolved(L, entry, addresses);
        return 2;
    });

    /// <summary>tohostname(address): the canonical name, and the resolved table.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToHostName(nint L) => Run(L, "tohostname", static (L, name) =>
    {
        var entry = Entry(name);
        LuaStrings.Push(L, entry.HostName);
        // Unlike toip, this does not fail when no IPv4 address is left; the ip list is then empty.
        PushResolved(L, entry, entry.AddressList.Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToArray());
        return 2;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetHostName(nint L)
    {
        // Takes no argument, so it cannot go through Run and handles its own failure.
        try
        {
            LuaStrings.Push(L, Dns.GetHostName());
            return 1;
        }
        catch (SocketException e)
        {
            LuaApi.lua_pushnil(L);
            LuaStrings.Push(L, SocketFailure.From(e).Message);
            return 2;
        }
    }

    /// <summary>getaddrinfo(name): a list of {family = "inet" or "inet6", addr = ...}.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetAddrInfo(nint L) => Run(L, "getaddrinfo", static (L, name) =>
    {
        var addresses = SocketIo.Resolve(name, null);
        LuaApi.lua_createtable(L, addresses.Length, 0);
        for (var i = 0; i < addresses.Length; i++)
        {
            LuaApi.lua_createtable(L, 0, 2);
            LuaStrings.Push(L, addresses[i].AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet");
            LuaClassRegistry.SetField(L, -2, "family");
            LuaStrings.Push(L, addresses[i].ToString());
            LuaClassRegistry.SetField(L, -2, "addr");
            // Stores the entry in the list under it and pops it; i + 1 because Lua lists start at
            // 1.
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    });

    private static IPHostEntry Entry(string name) =>
        IPAddress.TryParse(name, out var address) ? Dns.GetHostEntry(address) : Dns.GetHostEntry(name);

    /// <summary>
    /// Leaves one new table on the stack, which callers count as their second result. The addresses
    /// come already filtered and are used instead of entry.AddressList. A host without aliases gets
    /// an empty alias table, not nil.
    /// </summary>
    private static void PushResolved(nint L, IPHostEntry entry, IPAddress[] addresses)
    {
        LuaApi.lua_createtable(L, 0, 3);
        LuaStrings.Push(L, entry.HostName);
        LuaClassRegistry.SetField(L, -2, "name");
        LuaApi.lua_createtable(L, entry.Aliases.Length, 0);
        for (var i = 0; i < entry.Aliases.Length; i++)
        {
            LuaStrings.Push(L, entry.Aliases[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        LuaClassRegistry.SetField(L, -2, "alias");
        LuaApi.lua_createtable(L, addresses.Length, 0);
        for (var i = 0; i < addresses.Length; i++)
        {
            LuaStrings.Push(L, addresses[i].ToString());
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        LuaClassRegistry.SetField(L, -2, "ip");
    }
}
