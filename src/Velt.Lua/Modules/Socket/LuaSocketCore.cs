/*
 * Builds the socket.core table for Lua scripts and implements its constructors, clock, sleep and
 * select. Open puts a loader in package.preload; when that loader runs, it makes one
 * SocketClasses, has LuaSocketObjects fill it with metatables, and binds that object to the
 * module's functions as an upvalue. The constructors read it back to give a new socket its class.
 * Select turns Lua lists into .NET socket lists, waits, and answers from positions in the lists it
 * was given.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;
using NetSocket = System.Net.Sockets.Socket;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// The "socket.core" module on .NET sockets: tcp, tcp4, tcp6, udp, udp4, udp6, select, gettime, sleep and dns;
/// and the "socket" module of the layer's scripts on top of it. Both are preloaded, so require opens them.
/// </summary>
public static unsafe class LuaSocketCore
{
    public const string Version = "LuaSocket 3.1.0";

    /// <summary>Registers "socket.core" and "socket" in package.preload.</summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        // The raw reads need a table at each step, so the package library must be open before this
        // is called.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "preload");
        LuaApi.lua_rawget(L, -2);
        Trampoline.PushFunction(L, &OpenCore);
        LuaClassRegistry.SetField(L, -2, "socket.core");
        LuaApi.lua_pop(L, 3);
        state.PreloadLayerScript("socket", "socket.lua");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenCore(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var classes = new SocketClasses();
            // The metatables must be in classes before a constructor runs, because
            // LuaSocketObjects.Push looks them up there by socket kind.
            LuaSocketObjects.Register(L, state, classes);
            LuaApi.lua_createtable(L, 0, 16);
            // An absolute index, since Add pushes values before it sets the field and a relative
            // one would shift.
            var module = LuaApi.lua_gettop(L);
            Add(L, state, classes, module, "tcp", &Tcp);
            Add(L, state, classes, module, "tcp4", &Tcp4);
            Add(L, state, classes, module, "tcp6", &Tcp6);
            Add(L, state, classes, module, "udp", &Udp);
            Add(L, state, classes, module, "udp4", &Udp4);
            Add(L, state, classes, module, "udp6", &Udp6);
            Add(L, state, classes, module, "select", &Select);
            Add(L, state, classes, module, "gettime", &GetTime);
            Add(L, state, classes, module, "sleep", &Sleep);
            LuaSocketDns.Push(L);
            LuaClassRegistry.SetField(L, module, "dns");
            LuaStrings.Push(L, Version);
            LuaClassRegistry.SetField(L, module, "_VERSION");
            LuaApi.lua_pushinteger(L, 1024);
            LuaClassRegistry.SetField(L, module, "_SETSIZE");
            return 1;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    private static void Add(nint L, LuaState state, SocketClasses classes, int module, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        state.Push(L, classes);
        Trampoline.PushFunction(L, function, 1);
        LuaClassRegistry.SetField(L, module, name);
    }

    /// <summary>
    /// Shared body of the six constructors: a socket the system refuses comes back as nil and the
    /// error text, not as a raised error.
    /// </summary>
    private static int Make(nint L, SocketKind kind, AddressFamily family, bool familyChosen)
    {
        try
        {
            // Add supplies one upvalue, yet it is read at index 2, so this number depends on how
            // Trampoline.PushFunction lays out upvalues.
            var classes = (SocketClasses)LuaState.From(L).Objects.At(L, LuaApi.lua_upvalueindex(2))!;
            LuaSocketObjects.Push(L, classes, new SocketObject(kind, family, familyChosen));
            return 1;
        }
        catch (SocketException e)
        {
            LuaApi.lua_pushnil(L);
            LuaStrings.Push(L, SocketFailure.From(e).Message);
            return 2;
        }
    }

    /// <summary>
    /// Passes IPv4 with familyChosen false, so the SocketObject can tell that the script named no
    /// family; tcp4 passes the same family with true.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Tcp(nint L) => Make(L, SocketKind.TcpMaster, AddressFamily.InterNetwork, false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Tcp4(nint L) => Make(L, SocketKind.TcpMaster, AddressFamily.InterNetwork, true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Tcp6(nint L) => Make(L, SocketKind.TcpMaster, AddressFamily.InterNetworkV6, true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Udp(nint L) => Make(L, SocketKind.UdpUnconnected, AddressFamily.InterNetwork, false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Udp4(nint L) => Make(L, SocketKind.UdpUnconnected, AddressFamily.InterNetwork, true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Udp6(nint L) => Make(L, SocketKind.UdpUnconnected, AddressFamily.InterNetworkV6, true);

    /// <summary>Seconds since the epoch, to the microsecond.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetTime(nint L)
    {
        // A tick is 100 nanoseconds, so 15,000,000 ticks become 1.5 seconds.
        LuaApi.lua_pushnumber(L, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 1e7);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Sleep(nint L)
    {
        // A missing or non-numeric argument reads as 0 and returns at once. Long waits are capped
        // because Thread.Sleep rejects spans above int.MaxValue milliseconds, about 24.8 days.
        var seconds = LuaApi.lua_tonumberx(L, 1, null);
        if (seconds > 0)
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(seconds * 1000, int.MaxValue)));
        return 0;
    }

    /// <summary>
    /// select(recvt, sendt[, timeout]): the sockets of each list that are ready, as lists that can also be indexed
    /// by socket, and "timeout" when none is. A socket with buffered bytes counts as ready to read at once.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Select(nint L)
    {
        var top = LuaApi.lua_gettop(L);
        try
        {
            var seconds = LuaApi.lua_type(L, 3) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? -1 : SocketArguments.Number(L, 3, "select");
            var reads = Gather(L, 1);
            var writes = Gather(L, 2);
            // Socket.Select cannot see bytes already buffered here and might wait despite them, so
            // these sockets skip the check and count as ready from the start.
            var readyRead = reads.Where(s => s.Socket.Buffered > 0).Select(s => s.Index).ToHashSet();
            var checkRead = reads.Where(s => !readyRead.Contains(s.Index)).Select(s => s.Socket.Socket!).ToList();
            var checkWrite = writes.Select(s => s.Socket.Socket!).ToList();
            // A failed non-blocking connect can show up as an error and not as writable. Reporting
            // it as ready to write lets the script go on and meet the failure.
            var checkError = writes.Select(s => s.Socket.Socket!).ToList();
            // One buffered socket turns a 5 second timeout into 0, so the others are still polled
            // but not waited for.
            var wait = readyRead.Count > 0 ? 0 : seconds;
            // Socket.Select throws when its lists are all empty, so that case is handled apart: a
            // positive wait is slept through, zero or -1 returns at once.
            if (checkRead.Count + checkWrite.Count == 0)
            {
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, int.MaxValue / 1000.0)));
            }
            else
                NetSocket.Select(checkRead.Count > 0 ? checkRead : null, checkWrite.Count > 0 ? checkWrite : null,
                    checkError.Count > 0 ? checkError : null, SocketTimeout.Microseconds(wait));
            // Socket.Select has cut its lists down to the ready sockets, so those left are mapped
            // back to their positions in the Lua lists.
            readyRead.UnionWith(reads.Where(s => checkRead.Contains(s.Socket.Socket!)).Select(s => s.Index));
            var readyWrite = writes.Where(s => checkWrite.Contains(s.Socket.Socket!) || checkError.Contains(s.Socket.Socket!)).Select(s => s.Index).ToHashSet();
            PushReady(L, 1, readyRead);
            PushReady(L, 2, readyWrite);
            if (readyRead.Count + readyWrite.Count == 0)
                LuaStrings.Push(L, SocketFailure.Timeout);
            else
                LuaApi.lua_pushnil(L);
            return 3;
        }
        catch (Exception e)
        {
            LuaApi.lua_settop(L, top);
            LuaStrings.Push(L, e is LuaBindingException ? e.Message : $"select: {e.Message}");
            return -1;
        }
    }

    /// <summary>The open sockets of the list at <paramref name="idx"/>, with their positions; nil or closed entries are passed over.</summary>
    private static List<(SocketObject Socket, long Index)> Gather(nint L, int idx)
    {
        var found = new List<(SocketObject, long)>();
        var type = LuaApi.lua_type(L, idx);
        if (type is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            return found;
        if (type != LuaApi.LUA_TTABLE)
            throw new LuaBindingException($"bad argument #{idx} to 'select' (table expected, got {LuaStrings.TypeName(type)})");
        var count = (long)LuaApi.lua_rawlen(L, idx);
        for (var i = 1L; i <= count; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i);
            // A socket listed twice keeps its first position: {a, b, a} gives a at 1 and b at 2,
            // so it is reported once.
            if (LuaSocketObjects.At(L, -1) is { Socket: not null } socket && !found.Exists(f => f.Item1 == socket))
                found.Add((socket, i));
            LuaApi.lua_pop(L, 1);
        }
        return found;
    }

    /// <summary>
    /// Sorting keeps the caller's order while gaps close: with positions 3 and 1 ready, result[1]
    /// is list[1] and result[2] is list[3]. Both sockets also become keys with the value true.
    /// </summary>
    private static void PushReady(nint L, int list, HashSet<long> ready)
    {
        LuaApi.lua_createtable(L, ready.Count, ready.Count);
        var position = 0;
        foreach (var index in ready.Order())
        {
            LuaApi.lua_rawgeti(L, list, index);
            // The copy is needed because rawseti pops one socket and rawset uses the other as its
            // key; -3 is the result table both times.
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.lua_rawseti(L, -3, ++position);
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_rawset(L, -3);
        }
    }
}
