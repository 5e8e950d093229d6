/*
 * Moves data between Lua strings and sockets: streams for TCP clients, datagrams for UDP. Each
 * entry point runs its body inside Run, which has checked the socket's kind and turns a thrown
 * SocketFailure into nil and its text. TCP receive and send instead build their own error results,
 * because they must also report how far they got. SetPeerName moves a UDP socket between its two
 * kinds, and with that decides whether sendto or send applies.
 */
using System.Net;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Socket;

internal static unsafe partial class SocketMethods
{
    /// <summary>
    /// receive([pattern[, prefix]]): '*l' (the default) a line, '*a' all until closed, or a count of bytes. On an
    /// error: nil, the error, and the partial result (prefix included).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Receive(nint L) => Run(L, "receive", new[] { SocketKind.TcpClient }, static (L, socket) =>
    {
        var prefix = LuaApi.lua_type(L, 3) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? ReadOnlySpan<byte>.Empty : SocketArguments.Bytes(L, 3, "receive");
        // The IsNumeric arm has to precede the general string arm, or a count given as "10" would
        // be refused as an unknown pattern.
        var (data, error) = LuaApi.lua_type(L, 2) switch
        {
            LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => SocketReceive.Line(socket),
            LuaApi.LUA_TNUMBER => SocketReceive.Count(socket, Count(L)),
            LuaApi.LUA_TSTRING when IsNumeric(L, 2) => SocketReceive.Count(socket, Count(L)),
            LuaApi.LUA_TSTRING => LuaStrings.ToText(L, 2) switch
            {
                "*l" or "l" => SocketReceive.Line(socket),
                "*a" or "a" => SocketReceive.All(socket),
                var other => throw new LuaBindingException($"bad argument #2 to 'receive' (invalid receive pattern '{other}')"),
            },
            _ => throw new LuaBindingException($"bad argument #2 to 'receive' (invalid receive pattern, got {LuaStrings.TypeName(LuaApi.lua_type(L, 2))})"),
        };
        // The prefix goes in front on success and on error alike, so a script can pass a partial
        // result back as the next prefix. With prefix "ab", received "cd" and a time-out, it gets
        // nil, "timeout", "abcd".
        var result = new byte[prefix.Length + data.Length];
        prefix.CopyTo(result);
        data.CopyTo(result.AsSpan(prefix.Length));
        if (error == null)
        {
            LuaStrings.Push(L, result);
            return 1;
        }
        LuaApi.lua_pushnil(L);
        LuaStrings.Push(L, error);
        LuaStrings.Push(L, result);
        return 3;
    });

    /// <summary>A numeric string counts bytes, as a number does.</summary>
    private static bool IsNumeric(nint L, int idx)
    {
        int isNumber;
        LuaApi.lua_tonumberx(L, idx, &isNumber);
        return isNumber != 0;
    }

    /// <summary>
    /// Fractions are dropped and large counts capped: 10.9 gives 10, and infinity gives
    /// int.MaxValue. Negative counts and NaN raise.
    /// </summary>
    private static long Count(nint L)
    {
        var count = LuaApi.lua_tonumberx(L, 2, null);
        return count >= 0 && !double.IsNaN(count)
            ? (long)Math.Min(count, int.MaxValue)
            : throw new LuaBindingException($"bad argument #2 to 'receive' (invalid receive pattern: count {count} is negative)");
    }

    /// <summary>send(data[, i[, j]]): sends data:sub(i, j); the index of the last byte sent, or nil, the error and that index.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Send(nint L) => Run(L, "send", new[] { SocketKind.TcpClient }, static (L, socket) =>
    {
        var data = SocketArguments.Bytes(L, 2, "send");
        // Both positions are 1-based and inclusive. For "hello" with i = 2 and j = -2, last
        // becomes 5 - 2 + 1 = 4, so the slice starts at offset 1, is 3 bytes long and holds "ell".
        var first = Position(L, 3, 1, data.Length);
        var last = Position(L, 4, -1, data.Length);
        first = Math.Max(first, 1);
        last = Math.Min(last, data.Length);
        // An empty range, such as that of an empty string, never reaches the socket and counts as
        // success with 0 bytes sent.
        var (sent, error) = first > last ? (0, null) : SocketIo.Send(socket, data.Slice((int)first - 1, (int)(last - first + 1)));
        if (error == null)
        {
            // The index refers to the whole string, not to the slice: after sending "ell" of
            // "hello" from position 2 it is 2 - 1 + 3 = 4. On an error, a script can resume from
            // this index plus one.
            LuaApi.lua_pushinteger(L, first - 1 + sent);
            return 1;
        }
        LuaApi.lua_pushnil(L);
        LuaStrings.Push(L, error);
        LuaApi.lua_pushinteger(L, first - 1 + sent);
        return 3;
    });

    /// <summary>A string index as string.sub takes it: negative counts from the end.</summary>
    private static long Position(nint L, int idx, long fallback, int length)
    {
        var value = LuaApi.lua_type(L, idx) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE ? fallback : (long)SocketArguments.Number(L, idx, "send");
        // A negative index reaching before the start becomes 0, which Send then raises to 1 for
        // the first position; for the last position 0 makes the range empty.
        return value < 0 ? Math.Max(length + value + 1, 0) : value;
    }

    /// <summary>
    /// sendto(data, address, port): the target is resolved on every call, and the result is the
    /// number of bytes sent.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SendTo(nint L) => Run(L, "sendto", new[] { SocketKind.UdpUnconnected }, static (L, socket) =>
    {
        var data = SocketArguments.Bytes(L, 2, "sendto").ToArray();
        var endPoint = SocketArguments.EndPoint(L, 3, socket, "sendto");
        socket.Fit(endPoint.AddressFamily);
        // The clock starts after the host lookup, so time spent resolving is not charged to the
        // time-out.
        socket.Timeout.Start();
        if (!SocketIo.Wait(socket, System.Net.Sockets.SelectMode.SelectWrite))
            throw new SocketFailure(SocketFailure.Timeout);
        // Should the system still refuse to take the datagram, the SocketException goes to Run,
        // which reports WouldBlock as "timeout".
        var sent = socket.Open.SendTo(data, endPoint);
        socket.Sent += sent;
        LuaApi.lua_pushinteger(L, sent);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SendDatagram(nint L) => Run(L, "send", new[] { SocketKind.UdpConnected }, static (L, socket) =>
    {
        var (sent, error) = SocketIo.Send(socket, SocketArguments.Bytes(L, 2, "send"));
        // Throwing makes Run return just nil and the text, without the byte index that the TCP
        // send adds.
        if (error != null)
            throw new SocketFailure(error);
        LuaApi.lua_pushinteger(L, sent);
        return 1;
    });

    /// <summary>receive([size]) of a UDP socket: one datagram, cut to size (8192 by default).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ReceiveDatagram(nint L) => Run(L, "receive", s_udp, static (L, socket) =>
    {
        // The datagram leaves the system's queue whole, so bytes beyond the size are lost and the
        // next call reads the next datagram.
        LuaStrings.Push(L, SocketIo.ReceiveDatagram(socket, DatagramSize(L)).Data);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ReceiveFrom(nint L) => Run(L, "receivefrom", s_udp, static (L, socket) =>
    {
        var (data, from) = SocketIo.ReceiveDatagram(socket, DatagramSize(L));
        var (address, port, _) = SocketObject.Describe(from);
        LuaStrings.Push(L, data);
        LuaStrings.Push(L, address);
        LuaApi.lua_pushinteger(L, port);
        return 3;
    });

    /// <summary>
    /// Missing or nil means ChunkSize. Larger sizes are capped, so 100000 becomes 65535; fractions
    /// are dropped, and a negative size or NaN raises.
    /// </summary>
    private static int DatagramSize(nint L)
    {
        if (LuaApi.lua_type(L, 2) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            return SocketObject.ChunkSize;
        var size = SocketArguments.Number(L, 2, "receive");
        return size >= 0 ? (int)Math.Min(size, SocketIo.MaxDatagram) : throw new LuaBindingException($"bad argument #2 to 'receive' (size {size} is negative)");
    }

    /// <summary>setpeername(address, port) ties a UDP socket to one peer; setpeername('*') unties it.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetPeerName(nint L) => Run(L, "setpeername", s_udp, static (L, socket) =>
    {
        // "*" is caught before EndPoint, which would otherwise resolve it to the any address.
        if (SocketArguments.String(L, 2, "setpeername") == "*")
        {
            if (socket.Kind == SocketKind.UdpConnected)
                socket.Disconnect();
            socket.Kind = SocketKind.UdpUnconnected;
        }
        else
        {
            IPEndPoint endPoint = SocketArguments.EndPoint(L, 2, socket, "setpeername");
            socket.Fit(endPoint.AddressFamily);
            socket.Open.Connect(endPoint);
            // Set only once Connect has succeeded; if it throws, the socket keeps its former kind
            // and class.
            socket.Kind = SocketKind.UdpConnected;
        }
        // Comes after both branches because Reclass must find the new Kind on the socket.
        LuaSocketObjects.Reclass(L, Classes(L), socket);
        return Done(L);
    });
}
