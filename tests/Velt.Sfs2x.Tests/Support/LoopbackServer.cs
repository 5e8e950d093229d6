using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using System.Text;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Tests.Support;

/// <summary>
/// A small game server on 127.0.0.1 speaking the protocol with the library's own codec: handshake,
/// login against one user and password in zone "TestZone", the extension commands "echo" (answers
/// its parameters), "twice" (answers twice) and "time" (answers <c>{now = LONG ms}</c>), logout and ping. Tests can push, send raw bytes,
/// kick with a reason or drop the connection without notice; a dropped client may resume its session
/// with the token when <see cref="ReconnectionSeconds"/> is above 0. Over WebSocket it listens on
/// Kestrel at "/BlueBox/websocket" and sends one packet per message.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public const string Zone = "TestZone";

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly WebApplication? m_web;
    private volatile LoopbackPeer? m_client;

    public LoopbackServer(string user = "alice", string password = "secret", LoopbackTransport transport = LoopbackTransport.Tcp)
    {
        User = user;
        Password = password;
        Transport = transport;
        if (transport == LoopbackTransport.Tcp)
        {
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            new Thread(Accept) { IsBackground = true }.Start();
            return;
        }
        m_web = StartWebSocketServer();
        Port = new Uri(m_web.Urls.Single()).Port;
    }

    public LoopbackTransport Transport { get; }

    /// <summary>Connects the client over this server's transport.</summary>
    public void Connect(SFSClient client)
    {
        if (Transport == LoopbackTransport.Tcp)
            client.Connect("127.0.0.1", Port);
        else
            client.ConnectWebSocket("127.0.0.1", Port);
    }

    public string User { get; }
    public string Password { get; }
    public string Token { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public int Port { get; }
    public bool RefuseHandshake { get; init; }

    /// <summary>The reconnection window the login answer gives; 0 turns reconnection off.</summary>
    public short ReconnectionSeconds { get; init; }

    /// <summary>Answers a resuming handshake with a reconnection failure instead.</summary>
    public bool RefuseResume { get; init; }

    /// <summary>The login answer's <c>rl</c>.</summary>
    public SFSArray Rooms { get; init; } = new();

    /// <summary>Every message the server received, in order.</summary>
    public BlockingCollection<SFSMessage> Received { get; } = new();

    /// <summary>The handshake answer's <c>ct</c>, which the server also compresses above.</summary>
    public int CompressionThreshold { get; init; } = 1024;

    /// <summary>Extra messages the server sends after a successful login answer (joins, pushes).</summary>
    public List<SFSMessage> AfterLogin { get; } = new();

    public void Push(SFSMessage message) => m_client!.Send(Packet(message));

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
        if (m_web == null)
            m_client?.Close();
        else
            m_web.StopAsync().GetAwaiter().GetResult();
    }

    private WebApplication StartWebSocketServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/BlueBox/websocket", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var peer = new LoopbackPeer.WebSocketPeer(await context.WebSockets.AcceptWebSocketAsync());
            m_client = peer;
            await Task.Factory.StartNew(() => Serve(peer), TaskCreationOptions.LongRunning);
        });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var socket = m_listener.AcceptSocket();
                socket.NoDelay = true;
                var peer = new LoopbackPeer.Tcp(socket);
                m_client = peer;
                new Thread(() => Serve(peer)) { IsBackground = true }.Start();
            }
        }
        // Stopping the listener ends the loop: with an error from a waiting accept, or "not listening"
        // when the stop came between two accepts.
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
        }
    }

    private void Serve(LoopbackPeer peer)
    {
        var reader = new PacketReader();
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = peer.Receive(buffer)) > 0)
            {
                reader.Feed(buffer.AsSpan(0, read));
                while (reader.TryRead(out var payload))
                {
                    var message = SFSMessage.FromObject(payload);
                    Received.Add(message);
                    foreach (var answer in Answer(message))
                        peer.Send(Packet(answer));
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or WebSocketException or OperationCanceledException)
        {
        }
    }

    private byte[] Packet(SFSMessage message) => PacketWriter.Write(message.ToObject(), CompressionThreshold, int.MaxValue);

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
                yield return new SFSMessage(0, 0, new SFSObject().PutUtfString("tk", Token).PutInt("ct", CompressionThreshold).PutInt("ms", 100000));
                break;
            case SystemAction.Login:
                var name = p.GetUtfString("un");
                var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Token + Password)));
                if (p.GetUtfString("zn") != Zone)
                    yield return new SFSMessage(0, 1, new SFSObject().PutShort("ec", 1).PutUtfStringArray("ep", [p.GetUtfString("zn")]));
                else if (name != User || p.GetUtfString("pw") != (Password.Length == 0 ? "" : expected))
                    yield return new SFSMessage(0, 1, new SFSObject().PutShort("ec", 3).PutUtfStringArray("ep", [name]));
                else
                {
                    yield return new SFSMessage(0, 1, new SFSObject().PutInt("id", 7).PutUtfString("un", name).PutUtfString("zn", Zone)
                        .PutShort("pi", 1).PutShort("rs", ReconnectionSeconds).PutSFSArray("rl", Rooms).PutSFSObject("p", new SFSObject().PutUtfString("hello", "w")));
                    foreach (var pushed in AfterLogin)
                        yield return pushed;
                }
                break;
            case SystemAction.GenericMessage:
                yield return request;
                break;
            case SystemAction.Logout:
                yield return new SFSMessage(0, 2, new SFSObject().PutUtfString("zn", Zone));
                break;
            case SystemAction.PingPong:
                yield return new SFSMessage(0, 29, new SFSObject());
                break;
            case SystemAction.CallExtension when p.GetUtfString("c") == "time":
                yield return new SFSMessage(1, 13, new SFSObject().PutUtfString("c", "time")
                    .PutSFSObject("p", new SFSObject().PutLong("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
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

public enum LoopbackTransport
{
    Tcp,
    WebSocket,
}
