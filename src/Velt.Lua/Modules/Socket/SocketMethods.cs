/*
 * Makes sockets usable as Lua objects. For lists the native entry points of one socket kind under
 * their Lua names; when a script calls one, it passes its body to Run, which fetches the socket
 * from argument 1, checks its Kind and turns exceptions into Lua results. Listen, Connect and
 * SetPeerName change what a socket can do: they finish the system call first, then set Kind, then
 * call Reclass. Keep that order, so that a failed call leaves the socket usable as what it was.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// The methods of the socket classes. Each checks that self is of a class that has it; an operation that fails
/// returns nil and the error text ("timeout", "closed", "connection refused", ...), a wrong argument raises.
/// </summary>
internal static unsafe partial class SocketMethods
{
    private static readonly SocketKind[] s_tcp = { SocketKind.TcpMaster, SocketKind.TcpClient, SocketKind.TcpServer };
    /// <summary>
    /// Read from the enum, so a newly added kind is accepted by the methods common to all sockets
    /// without a change here.
    /// </summary>
    private static readonly SocketKind[] s_all = System.Enum.GetValues<SocketKind>();
    private static readonly SocketKind[] s_udp = { SocketKind.UdpUnconnected, SocketKind.UdpConnected };

    /// <summary>The methods of one class, as (name, function) pairs.</summary>
    public static List<(string Name, nint Function)> For(SocketKind kind)
    {
        // The pointers are addresses of static UnmanagedCallersOnly methods, so there is no
        // delegate that must be kept alive while Lua holds them. A name added here needs a Run
        // call whose kinds include this kind, or every call to it raises.
        var methods = new List<(string Name, nint Function)>();
        methods.Add(("close", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Close));
        methods.Add(("settimeout", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetTimeout));
        methods.Add(("gettimeout", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetTimeout));
        methods.Add(("setoption", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetOption));
        methods.Add(("getoption", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetOption));
        methods.Add(("getsockname", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetSockName));
        methods.Add(("getfd", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetFd));
        methods.Add(("dirty", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dirty));
        switch (kind)
        {
            case SocketKind.TcpMaster:
                methods.Add(("bind", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Bind));
                methods.Add(("connect", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Connect));
                methods.Add(("listen", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Listen));
                methods.Add(("getstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetStats));
                methods.Add(("setstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetStats));
                break;
            case SocketKind.TcpClient:
                // The same Lua name can lead to different code: "receive" and "send" work on a
                // byte stream here, but on single datagrams for the UDP kinds.
                methods.Add(("receive", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Receive));
                methods.Add(("send", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Send));
                methods.Add(("shutdown", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Shutdown));
                methods.Add(("getpeername", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetPeerName));
                methods.Add(("getstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetStats));
                methods.Add(("setstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetStats));
                break;
            case SocketKind.TcpServer:
                methods.Add(("accept", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Accept));
                methods.Add(("getstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetStats));
                methods.Add(("setstats", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetStats));
                break;
            case SocketKind.UdpUnconnected:
                methods.Add(("sendto", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SendTo));
                methods.Add(("receive", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ReceiveDatagram));
                methods.Add(("receivefrom", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ReceiveFrom));
                // setsockname shares Bind with the TCP master, which is why Bind accepts both
                // kinds.
                methods.Add(("setsockname", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Bind));
                methods.Add(("setpeername", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetPeerName));
                break;
            case SocketKind.UdpConnected:
                methods.Add(("send", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SendDatagram));
                methods.Add(("receive", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ReceiveDatagram));
                methods.Add(("receivefrom", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ReceiveFrom));
                methods.Add(("setpeername", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetPeerName));
                methods.Add(("getpeername", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetPeerName));
                break;
        }
        return methods;
    }

    /// <summary>
    /// Reads the second upvalue of the running closure, so it works only during a call from Lua,
    /// and the functions from For must be registered with the SocketClasses object in that place.
    /// </summary>
    private static SocketClasses Classes(nint L) => (SocketClasses)LuaState.From(L).Objects.At(L, LuaApi.lua_upvalueindex(2))!;

    /// <summary>
    /// Runs a method on self, checked to be of one of <paramref name="kinds"/>. Failures of the operation come
    /// back as nil and their text; argument errors and anything unforeseen raise.
    /// </summary>
    private static int Run(nint L, string method, SocketKind[] kinds, Func<nint, SocketObject, int> body)
    {
        // Remembers the height of the stack with just the arguments on it, so that the handlers
        // below can drop results a body had pushed before it failed.
        var top = LuaApi.lua_gettop(L);
        try
        {
            var socket = LuaSocketObjects.At(L, 1);
            // A script can take a method from one socket and call it on another value, so the kind
            // is checked on every call; null means that argument 1 is no socket at all.
            if (socket == null || Array.IndexOf(kinds, socket.Kind) < 0)
                throw new LuaBindingException($"bad argument #1 to '{method}' ({string.Join(" or ", kinds.Select(LuaSocketObjects.ClassName))} expected, got {Describe(L, 1)})");
            return body(L, socket);
        }
        catch (Exception e) when (e is SocketFailure or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            LuaApi.lua_settop(L, top);
            LuaApi.lua_pushnil(L);
            // SocketFailure already carries the script's wording and goes out as it is. A raw
            // SocketException, as from Bind or Listen, is translated first, so an address in use
            // reads "address already in use".
            LuaStrings.Push(L, e switch
            {
                SocketException socketError => SocketFailure.From(socketError).Message,
                ObjectDisposedException => SocketFailure.Closed,
                _ => e.Message,
            });
            return 2;
        }
        catch (Exception e)
        {
            // Nothing may escape from here: an exception that leaves an UnmanagedCallersOnly
            // method ends the process. The message is left on top of the stack, and -1, which
            // cannot be a number of results, marks it as an error to raise.
            LuaApi.lua_settop(L, top);
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Names a socket by its class and any other value by its Lua type, so calling a method on the
    /// wrong kind of socket gives a message that tells the two classes apart.
    /// </summary>
    private static string Describe(nint L, int idx) =>
        LuaSocketObjects.At(L, idx) is { } socket ? LuaSocketObjects.ClassName(socket.Kind) : LuaStrings.TypeName(LuaApi.lua_type(L, idx));

    /// <summary>
    /// Success without a value of its own is the integer 1, which is true in Lua, so scripts can
    /// test the result or wrap the call in assert.
    /// </summary>
    private static int Done(nint L)
    {
        LuaApi.lua_pushinteger(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Close(nint L) => Run(L, "close", s_all, static (L, socket) =>
    {
        socket.Close();
        return Done(L);
    });

    /// <summary>settimeout(seconds[, mode]): mode 'b' (each wait, the default) or 't' (the whole call); nil or negative for none.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetTimeout(nint L) => Run(L, "settimeout", s_all, static (L, socket) =>
    {
        // -1 means no limit: SocketIo.Wait keeps polling for as long as the remaining time is
        // negative.
        var seconds = LuaApi.lua_type(L, 2) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? -1 : SocketArguments.Number(L, 2, "settimeout");
        var mode = SocketArguments.OptionalString(L, 3, "settimeout") ?? "b";
        // Only the first character counts, so "total" works like "t", and 'r' is taken as 't'. An
        // empty mode becomes a space and raises like any unknown one. Setting one limit leaves the
        // other as it was, so both can be in force.
        switch (mode.Length > 0 ? mode[0] : ' ')
        {
            case 'b': socket.Timeout.Block = seconds; break;
            case 't' or 'r': socket.Timeout.Total = seconds; break;
            default: throw new LuaBindingException($"bad argument #3 to 'settimeout' (invalid timeout mode '{mode}')");
        }
        return Done(L);
    });

    /// <summary>
    /// gettimeout(): the per-wait limit, then the limit of the whole call, in seconds; a limit
    /// switched off by settimeout comes back as -1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetTimeout(nint L) => Run(L, "gettimeout", s_all, static (L, socket) =>
    {
        LuaApi.lua_pushnumber(L, socket.Timeout.Block);
        LuaApi.lua_pushnumber(L, socket.Timeout.Total);
        return 2;
    });

    /// <summary>
    /// setoption(name[, value]): only the name is read here; SocketOptions.Set gets the Lua state
    /// to read the value itself, and its exceptions end in Run like those of the other methods.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetOption(nint L) => Run(L, "setoption", s_all, static (L, socket) =>
    {
        SocketOptions.Set(L, socket, SocketArguments.String(L, 2, "setoption"));
        return Done(L);
    });

    /// <summary>
    /// getoption(name): SocketOptions.Get pushes the value and its return is passed on as the
    /// number of results, so the two must agree.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetOption(nint L) => Run(L, "getoption", s_all, static (L, socket) =>
        SocketOptions.Get(L, socket, SocketArguments.String(L, 2, "getoption")));

    /// <summary>getsockname(): ip, port and family; a socket not bound yet is at the any address, port 0.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetSockName(nint L) => Run(L, "getsockname", s_all, static (L, socket) =>
        PushAddress(L, socket.Open.LocalEndPoint ?? new IPEndPoint(
            socket.Open.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0)));

    /// <summary>
    /// getpeername(): ip, port and family of the other end. Run would accept any kind, but For
    /// offers the method only to TCP clients and connected UDP sockets.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetPeerName(nint L) => Run(L, "getpeername", s_all, static (L, socket) =>
        PushAddress(L, socket.Open.RemoteEndPoint));

    /// <summary>
    /// Pushes exactly three values in the order scripts unpack them: address, port, family.
    /// </summary>
    private static int PushAddress(nint L, EndPoint? endPoint)
    {
        var (address, port, family) = SocketObject.Describe(endPoint);
        LuaStrings.Push(L, address);
        LuaApi.lua_pushinteger(L, port);
        LuaStrings.Push(L, family);
        return 3;
    }

    /// <summary>The system's descriptor where it has one (the number select and other libraries know), else -1.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetFd(nint L) => Run(L, "getfd", s_all, static (L, socket) =>
    {
        // Goes through Socket, which can be null, rather than Open, so a socket object without a
        // system socket yields -1 instead of an error.
        LuaApi.lua_pushinteger(L, socket.Socket?.Handle.ToInt64() ?? -1);
        return 1;
    });

    /// <summary>true when received bytes wait in the buffer, so a read would not touch the system.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dirty(nint L) => Run(L, "dirty", s_all, static (L, socket) =>
    {
        LuaApi.lua_pushboolean(L, socket.Buffered > 0 ? 1 : 0);
        return 1;
    });

    /// <summary>
    /// getstats(): bytes received, bytes sent and the age. SocketIo adds to Sent as each piece goes
    /// out, so bytes sent before a time-out are included.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetStats(nint L) => Run(L, "getstats", s_tcp, static (L, socket) =>
    {
        LuaApi.lua_pushinteger(L, socket.Received);
        LuaApi.lua_pushinteger(L, socket.Sent);
        LuaApi.lua_pushnumber(L, socket.Age);
        return 3;
    });

    /// <summary>
    /// setstats(received, sent): both numbers are required and lose their fraction. Later transfers
    /// go on counting from them: after a sent value of 100, sending 20 bytes makes getstats report
    /// 120.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetStats(nint L) => Run(L, "setstats", s_tcp, static (L, socket) =>
    {
        socket.Received = (long)SocketArguments.Number(L, 2, "setstats");
        socket.Sent = (long)SocketArguments.Number(L, 3, "setstats");
        return Done(L);
    });

    /// <summary>bind(address, port) of a TCP master, and setsockname of a UDP socket: "*" is every local address.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Bind(nint L) => Run(L, "bind", new[] { SocketKind.TcpMaster, SocketKind.UdpUnconnected }, static (L, socket) =>
    {
        var endPoint = SocketArguments.EndPoint(L, 2, socket, "bind");
        // Fit must come before Open is used, as the bind has to happen on a socket of the
        // address's family. Once bound, the family is fixed, and EndPoint resolves later host
        // names within it.
        socket.Fit(endPoint.AddressFamily);
        socket.Open.Bind(endPoint);
        return Done(L);
    });

    /// <summary>
    /// listen([backlog]): turns a master into a server, the only kind that has accept. The backlog
    /// is 32 when left out.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Listen(nint L) => Run(L, "listen", new[] { SocketKind.TcpMaster }, static (L, socket) =>
    {
        var backlog = LuaApi.lua_type(L, 2) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? 32 : (int)SocketArguments.Number(L, 2, "listen");
        socket.Open.Listen(backlog);
        // Reached only if Listen did not throw; after a failure the socket is still a master and
        // listen can be tried again.
        socket.Kind = SocketKind.TcpServer;
        LuaSocketObjects.Reclass(L, Classes(L), socket);
        return Done(L);
    });

    /// <summary>
    /// connect(address, port): a master that connects becomes a client. With a zero time-out the first call
    /// gives "timeout" while the connection is being made; a later call (or select for writing) sees it through.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Connect(nint L) => Run(L, "connect", new[] { SocketKind.TcpMaster }, static (L, socket) =>
    {
        // Arguments are checked and the host resolved on every call, including one that only
        // carries on a connect already begun.
        var endPoint = SocketArguments.EndPoint(L, 2, socket, "connect");
        socket.Fit(endPoint.AddressFamily);
        // With a zero time-out, the first call starts the connect, sets Connecting and throws
        // "timeout", so the lines below are skipped and the socket stays a master that still has
        // connect. The next call finds Connecting set, does not connect again, and only waits for
        // the socket to become writable and reads the outcome.
        SocketIo.Connect(socket, endPoint);
        // Only a finished connection gets here. From now on Run refuses connect, bind and listen,
        // and accepts send, receive and shutdown.
        socket.Kind = SocketKind.TcpClient;
        LuaSocketObjects.Reclass(L, Classes(L), socket);
        return Done(L);
    });

    /// <summary>accept(): the next client, which starts with no time-out, or nil and "timeout".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Accept(nint L) => Run(L, "accept", new[] { SocketKind.TcpServer }, static (L, socket) =>
    {
        // SocketIo.Accept throws before anything is wrapped or pushed, so a time-out creates no
        // Lua object. The server keeps its kind and can accept again.
        LuaSocketObjects.Push(L, Classes(L), new SocketObject(SocketIo.Accept(socket)));
        return 1;
    });

    /// <summary>
    /// shutdown([how]): ends sending, receiving or, by default, both. It does not close the socket,
    /// which remains a TCP client until close is called.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Shutdown(nint L) => Run(L, "shutdown", new[] { SocketKind.TcpClient }, static (L, socket) =>
    {
        var how = SocketArguments.OptionalString(L, 2, "shutdown") ?? "both";
        // The option is matched before Shutdown runs, so an unknown word raises with the
        // connection untouched. On a socket whose connection is gone, the system's NotConnected
        // error reaches the script as "closed".
        socket.Open.Shutdown(how switch
        {
            "both" => SocketShutdown.Both,
            "send" => SocketShutdown.Send,
            "receive" => SocketShutdown.Receive,
            _ => throw new LuaBindingException($"bad argument #2 to 'shutdown' (invalid option '{how}')"),
        });
        return Done(L);
    });
}
