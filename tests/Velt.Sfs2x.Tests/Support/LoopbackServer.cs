using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>
/// A small game server on 127.0.0.1 speaking the protocol with the library's own codec: handshake,
/// login against one user and password in zone "TestZone", the extension commands "echo" (answers
/// its parameters) and "twice" (answers twice), logout and ping. Tests can push, send raw bytes,
/// kick with a reason or drop the connection without notice; a dropped client may resume its session
/// with the token when <see cref="ReconnectionSeconds"/> is above 0.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public const string Zone = "TestZone";

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<Socket> m_accepted = new();
    private volatile Socket? m_client;

    public LoopbackServer(string user = "alice", string password = "secret")
    {
        User = user;
        Password = password;
        m_listener.Start();
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public string User { get; }
    public string Password { get; }
    public string Token { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;
    public bool RefuseHandshake { get; init; }

    /// <summary>The reconnection window the login answer gives; 0 turns reconnection off.</summary>
    public short ReconnectionSeconds { get; init; }

    /// <summary>Answers a resuming handshake with a reconnection failure instead.</summary>
    public bool RefuseResume { get; init; }

    /// <summary>Every message the server received, in order.</summary>
    public BlockingCollection<SFSMessage> Received { get; } = new();

    public void Push(SFSMessage message) => m_client!.Send(PacketWriter.Write(message.ToObject(), 1024, int.MaxValue));

    public void SendRaw(byte[] bytes) => m_client!.Send(bytes);

    public void Kick(byte reason)
    {
        Push(new SFSMessage(0, SystemAction.ClientDisconnection, new SFSObject().PutByte("dr", reason)));
        Thread.Sleep(50);
        m_client!.Close();
    }

    public void Drop() => m_client!.Close();

    public void Dispose()
    {
        m_listener.Stop();
        m_client?.Close();
    }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var socket = m_listener.AcceptSocket();
                m_client = socket;
                new Thread(() => Serve(socket)) { IsBackground = true }.Start();
            }
        }
        // Stopping the listener ends the loop: with an error from a waiting accept, or "not listening"
        // when the stop came between two accepts.
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
        }
    }

    private void Serve(Socket socket)
    {
        var reader = new PacketReader();
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = socket.Receive(buffer)) > 0)
            {
                reader.Feed(buffer.AsSpan(0, read));
                while (reader.TryRead(out var payload))
                {
                    var message = SFSMessage.FromObject(payload);
                    Received.Add(message);
                    foreach (var answer in Answer(message))
                        socket.Send(PacketWriter.Write(answer.ToObject(), 1024, int.MaxValue));
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private IEnumerable<SFSMessage> Answer(SFSMessage request)
    {
        var p = request.Params;
        switch (request.Action)
        {
            case SystemAction.Handshake when RefuseHandshake:
                yield return new SFSMessage(0, 0, new SFSObject().PutShort("ec", 0).PutUtfStringArray("ep", [p.GetUtfString("api"), "9.9.9"]));
                break;
            case SystemAction.Handshake when p.ContainsKey("rt") && (RefuseResume || p.GetUtfString("rt") != Token):
                yield return new SFSMessage(0, SystemAction.ReconnectionFailure, new SFSObject());
                break;
            case SystemAction.Handshake:
                yield return new SFSMessage(0, 0, new SFSObject().PutUtfString("tk", Token).PutInt("ct", 1024).PutInt("ms", 100000));
                break;
            case SystemAction.Login:
                var name = p.GetUtfString("un");
                var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Token + Password)));
                if (p.GetUtfString("zn") != Zone)
                    yield return new SFSMessage(0, 1, new SFSObject().PutShort("ec", 1).PutUtfStringArray("ep", [p.GetUtfString("zn")]));
                else if (name != User || p.GetUtfString("pw") != (Password.Length == 0 ? "" : expected))
                    yield return new SFSMessage(0, 1, new SFSObject().PutShort("ec", 3).PutUtfStringArray("ep", [name]));
                else
                    yield return new SFSMessage(0, 1, new SFSObject().PutInt("id", 7).PutUtfString("un", name).PutUtfString("zn", Zone)
                        .PutShort("pi", 1).PutShort("rs", ReconnectionSeconds).PutSFSArray("rl", new SFSArray()).PutSFSObject("p", new SFSObject().PutUtfString("hello", "w")));
                break;
            case SystemAction.Logout:
                yield return new SFSMessage(0, 2, new SFSObject().PutUtfString("zn", Zone));
                break;
            case SystemAction.PingPong:
                yield return new SFSMessage(0, 29, new SFSObject());
                break;
            case SystemAction.CallExtension:
                var response = new SFSMessage(1, 13, new SFSObject().PutUtfString("c", p.GetUtfString("c")).PutSFSObject("p", p.GetSFSObject("p")));
                yield return response;
                if (p.GetUtfString("c") == "twice")
                    yield return response;
                break;
        }
    }
}
