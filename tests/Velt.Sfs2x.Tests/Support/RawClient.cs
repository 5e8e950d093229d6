/*
 * Speaks the protocol over a blocking socket, so that a test controls each message and the way the
 * connection ends. Send encodes a message and SendRaw passes bytes unchanged; Read decodes what
 * comes back, and Expect adds a check of its kind. Handshake, LogIn and Request build on these.
 * LogIn does its own handshake, because the password hash needs the token from the answer.
 */
using System.Net.Sockets;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>A bare TCP peer for server tests: sends messages or any bytes, reads answers, and can vanish without a word.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly Socket m_socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly PacketReader m_reader = new();
    private readonly byte[] m_buffer = new byte[16384];

    public RawClient(int port)
    {
        m_socket.Connect("127.0.0.1", port);
        // After 10 s of silence Receive throws a timeout, which Read does not catch: a hanging
        // server fails the test and is not mistaken for a closed connection.
        m_socket.ReceiveTimeout = 10_000;
    }

    /// <summary>
    /// Set only when a handshake's answer carries "tk", so a refused resume leaves it as it was. It
    /// outlives the socket, which lets a test resume with it from another client.
    /// </summary>
    public string? Token { get; private set; }

    public void Send(byte controller, short action, SFSObject parameters) =>
        SendRaw(PacketWriter.Write(new SFSMessage(controller, action, parameters).ToObject(), 1024, int.MaxValue));

    public void SendRaw(byte[] bytes) => m_socket.Send(bytes);

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public SFSMessage? Read()
    {
        while (true)
        {
            // Buffered messages go first: one receive can hold several, and reading the socket
            // again would block although an answer is already here.
            if (m_reader.TryRead(out var envelope))
                return SFSMessage.FromObject(envelope);
            int read;
            try
            {
                read = m_socket.Receive(m_buffer);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // A reset counts as closed, just like a read of 0 bytes; other socket errors go up
                // to the test.
                return null;
            }
            if (read == 0)
                return null;
            m_reader.Feed(m_buffer.AsSpan(0, read));
        }
    }

    public SFSMessage Expect(byte controller, short action)
    {
        // Nothing is skipped: a push that arrives before the expected message fails the check.
        var message = Read() ?? throw new InvalidOperationException($"The server closed the connection instead of sending {controller}/{action}.");
        Assert.Equal((controller, action), (message.Controller, message.Action));
        return message;
    }

    /// <summary>Handshake (resuming <paramref name="resume"/> when given); returns the answer.</summary>
    public SFSMessage Handshake(string? resume = null)
    {
        var request = new SFSObject().PutUtfString("api", SFSClient.ApiVersion).PutUtfString("cl", "raw");
        if (resume != null)
            request.PutUtfString("rt", resume);
        Send(0, SystemAction.Handshake, request);
        // Read is used instead of Expect because a resume may be answered with a reconnection
        // failure, which the caller wants to see.
        var answer = Read() ?? throw new InvalidOperationException("The server closed the connection instead of answering the handshake.");
        if (answer.Params.ContainsKey("tk"))
            Token = answer.Params.GetUtfString("tk");
        return answer;
    }

    public SFSObject LogIn(string zone, string name, string password)
    {
        Handshake();
        // An empty password goes out as an empty string, not as a hash of the token alone.
        var pw = password.Length == 0 ? "" : SFSClient.PasswordHash(Token!, password);
        Send(0, SystemAction.Login, new SFSObject().PutUtfString("zn", zone).PutUtfString("un", name).PutUtfString("pw", pw));
        return Expect(0, SystemAction.Login).Params;
    }

    public SFSObject Request(string command, SFSObject parameters)
    {
        Send(1, SystemAction.CallExtension, new SFSObject().PutUtfString("c", command).PutInt("r", -1).PutSFSObject("p", parameters));
        var answer = Expect(1, SystemAction.CallExtension).Params;
        // Answers are matched by order, not by an id, so this catches another command's message in
        // its place.
        Assert.Equal(command, answer.GetUtfString("c"));
        return answer.GetSFSObject("p");
    }

    /// <summary>Sends nothing more (the server reads the end) but still reads.</summary>
    public void EndSending() => m_socket.Shutdown(SocketShutdown.Send);

    /// <summary>Goes away as a lost network would: a reset, no notice.</summary>
    public void Vanish()
    {
        // A linger time of zero makes Close send a reset instead of the normal end of stream, so
        // the server sees an error and not an orderly close.
        m_socket.LingerState = new LingerOption(true, 0);
        m_socket.Close();
    }

    public void Dispose() => m_socket.Dispose();
}
