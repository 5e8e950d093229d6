using System.Net;
using System.Net.Sockets;
using NetSocket = System.Net.Sockets.Socket;

namespace Velt.Lua.Modules.Socket;

/// <summary>
/// The blocking-with-time-out operations on a non-blocking socket: try the call, and when the system says it
/// would block, wait for readiness within the socket's time-outs and try again. A wait that runs out is a
/// "timeout"; what was read or sent by then is returned as the partial result.
/// </summary>
internal static class SocketIo
{
    /// <summary>Longest single poll; longer waits poll again, so no bound overflows the call.</summary>
    private const double LongestPoll = 1000;

    /// <summary>Waits until the socket is ready for <paramref name="mode"/>; false when the time-out ran out first.</summary>
    public static bool Wait(SocketObject socket, SelectMode mode)
    {
        while (true)
        {
            var left = socket.Timeout.Remaining();
            var slice = left < 0 || left > LongestPoll ? LongestPoll : left;
            if (socket.Open.Poll(SocketTimeout.Microseconds(slice), mode))
                return true;
            if (mode == SelectMode.SelectWrite && socket.Open.Poll(0, SelectMode.SelectError))
                return true;
            if (left >= 0 && left <= LongestPoll)
                return false;
        }
    }

    public static IPAddress[] Resolve(string host, AddressFamily? family)
    {
        if (host == "*")
            return new[] { family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any };
        if (IPAddress.TryParse(host, out var address))
            return new[] { address };
        IPAddress[] found;
        try
        {
            found = Dns.GetHostAddresses(host);
        }
        catch (SocketException e)
        {
            throw SocketFailure.From(e);
        }
        catch (ArgumentException)
        {
            throw new SocketFailure("host or service not provided, or not known");
        }
        var usable = found.Where(a => family == null ? a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 : a.AddressFamily == family)
            .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).ToArray();
        return usable.Length > 0 ? usable : throw new SocketFailure("host or service not provided, or not known");
    }

    /// <summary>
    /// Connects, or carries on a connect begun earlier. Throws "timeout" while the connection is still being made
    /// (the socket keeps trying; call again, or select it for writing), and the reason when it failed.
    /// </summary>
    public static void Connect(SocketObject socket, IPEndPoint remote)
    {
        socket.Timeout.Start();
        var system = socket.Open;
        if (!socket.Connecting)
        {
            try
            {
                system.Connect(remote);
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
                socket.Connecting = true;
            }
            catch (SocketException e)
            {
                throw SocketFailure.From(e);
            }
        }
        if (!Wait(socket, SelectMode.SelectWrite))
            throw new SocketFailure(SocketFailure.Timeout);
        socket.Connecting = false;
        var error = (SocketError)(int)system.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != SocketError.Success)
            throw new SocketFailure(SocketFailure.Text(error, error.ToString()));
    }

    public static NetSocket Accept(SocketObject server)
    {
        server.Timeout.Start();
        while (true)
        {
            try
            {
                var client = server.Open.Accept();
                client.Blocking = false;
                return client;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Wait(server, SelectMode.SelectRead))
                    throw new SocketFailure(SocketFailure.Timeout);
            }
            catch (SocketException e)
            {
                throw SocketFailure.From(e);
            }
        }
    }

    /// <summary>Reads what the system has into the buffer, waiting for it within the time-outs; "closed" at the end of the stream.</summary>
    public static void Fill(SocketObject socket)
    {
        while (true)
        {
            try
            {
                var count = socket.Open.Receive(socket.Room().Span);
                if (count == 0)
                    throw new SocketFailure(SocketFailure.Closed);
                socket.Filled(count);
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Wait(socket, SelectMode.SelectRead))
                    throw new SocketFailure(SocketFailure.Timeout);
            }
            catch (SocketException e)
            {
                throw SocketFailure.From(e);
            }
        }
    }

    /// <summary>Sends all of <paramref name="data"/>; returns how much went and, when not all did, why.</summary>
    public static (int Sent, string? Error) Send(SocketObject socket, ReadOnlySpan<byte> data)
    {
        socket.Timeout.Start();
        var sent = 0;
        while (sent < data.Length)
        {
            try
            {
                var count = socket.Open.Send(data[sent..]);
                sent += count;
                socket.Sent += count;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Wait(socket, SelectMode.SelectWrite))
                    return (sent, SocketFailure.Timeout);
            }
            catch (SocketException e)
            {
                return (sent, SocketFailure.From(e).Message);
            }
            catch (SocketFailure e)
            {
                return (sent, e.Message);
            }
        }
        return (sent, null);
    }

    /// <summary>Largest datagram UDP carries.</summary>
    public const int MaxDatagram = 65535;

    /// <summary>One datagram, cut to <paramref name="size"/> bytes, with its sender.</summary>
    public static (byte[] Data, EndPoint From) ReceiveDatagram(SocketObject socket, int size)
    {
        socket.Timeout.Start();
        var buffer = socket.DatagramBuffer;
        while (true)
        {
            try
            {
                EndPoint from = socket.Open.AddressFamily == AddressFamily.InterNetworkV6
                    ? new IPEndPoint(IPAddress.IPv6Any, 0)
                    : new IPEndPoint(IPAddress.Any, 0);
                var count = Math.Min(socket.Open.ReceiveFrom(buffer, ref from), size);
                socket.Received += count;
                return (buffer[..count], from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Wait(socket, SelectMode.SelectRead))
                    throw new SocketFailure(SocketFailure.Timeout);
            }
            catch (SocketException e)
            {
                throw SocketFailure.From(e);
            }
        }
    }
}
