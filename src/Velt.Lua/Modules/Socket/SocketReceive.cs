namespace Velt.Lua.Modules.Socket;

/// <summary>
/// The receive patterns of a TCP client: a line ('*l': up to LF, CRs dropped), everything until the peer closes
/// ('*a'), or a count of bytes. Each gives what it read and the error that stopped it, if any; on an error the
/// bytes are the partial result.
/// </summary>
internal static class SocketReceive
{
    public static (byte[] Data, string? Error) Line(SocketObject socket)
    {
        using var line = new MemoryStream();
        socket.Timeout.Start();
        while (true)
        {
            var pending = socket.Pending;
            var end = pending.IndexOf((byte)'\n');
            var piece = end < 0 ? pending : pending[..end];
            foreach (var b in piece)
            {
                if (b != '\r')
                    line.WriteByte(b);
            }
            socket.Consume(end < 0 ? pending.Length : end + 1);
            if (end >= 0)
                return (line.ToArray(), null);
            if (Fill(socket) is { } error)
                return (line.ToArray(), error);
        }
    }

    public static (byte[] Data, string? Error) All(SocketObject socket)
    {
        using var all = new MemoryStream();
        socket.Timeout.Start();
        while (true)
        {
            all.Write(socket.Pending);
            socket.Consume(socket.Buffered);
            if (Fill(socket) is { } error)
                return (all.ToArray(), error == SocketFailure.Closed ? null : error);
        }
    }

    /// <summary><paramref name="count"/> bytes; the result grows with what arrives, so a huge count costs only what is read.</summary>
    public static (byte[] Data, string? Error) Count(SocketObject socket, long count)
    {
        using var data = new MemoryStream();
        socket.Timeout.Start();
        while (true)
        {
            var take = (int)Math.Min(count - data.Length, socket.Buffered);
            data.Write(socket.Pending[..take]);
            socket.Consume(take);
            if (data.Length == count)
                return (data.ToArray(), null);
            if (Fill(socket) is { } error)
                return (data.ToArray(), error);
        }
    }

    private static string? Fill(SocketObject socket)
    {
        try
        {
            SocketIo.Fill(socket);
            return null;
        }
        catch (SocketFailure e)
        {
            return e.Message;
        }
    }
}
