using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Velt.Sfs2x.Client.Transport;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Client;

/// <summary>
/// One connection to a game server, over TCP or a WebSocket. Network reads run on a socket thread of the client's
/// own; everything it learns is queued, and listeners run only inside <see cref="ProcessEvents"/>,
/// on the thread that calls it (the game's main thread). A damaged packet from the server ends the
/// connection with a <c>socketError</c> naming the fault, then <c>connectionLost</c>.
/// </summary>
public sealed class SFSClient
{
    public const string ApiVersion = "1.8.6";
    private const byte PublicMessageType = 0;

    private readonly Dictionary<string, List<Action<SFSEvent>>> m_listeners = new();
    private readonly ConcurrentQueue<Action> m_queue = new();
    private readonly object m_sendLock = new();
    private readonly LagMonitor m_lag = new();
    private Connection? m_connection;

    /// <summary>Sent as <c>cl</c> in the handshake; the server only records it.</summary>
    public string ClientDetails { get; set; } = "Velt";

    /// <summary>Warnings about messages the client skipped; called inside <see cref="ProcessEvents"/>.</summary>
    public event Action<string>? Warning;

    public bool IsConnected => m_connection is { HandshakeDone: true, Closed: false };
    public string? SessionToken => m_connection?.Token;
    public SFSUser? MySelf => m_connection?.User;

    public void AddEventListener(string type, Action<SFSEvent> listener)
    {
        if (!m_listeners.TryGetValue(type, out var list))
            m_listeners[type] = list = new();
        list.Add(listener);
    }

    /// <summary>Removes one listener of the type; the others stay.</summary>
    public void RemoveEventListener(string type, Action<SFSEvent> listener)
    {
        if (m_listeners.TryGetValue(type, out var list))
            list.Remove(listener);
    }

    /// <summary>Removes every listener of the type.</summary>
    public void RemoveEventListeners(string type) => m_listeners.Remove(type);

    public void RemoveAllEventListeners() => m_listeners.Clear();

    /// <summary>The rooms the server told the client about (the login's list, joins), with their users.</summary>
    public IReadOnlyCollection<SFSRoom> RoomList => m_connection?.Rooms.Snapshot ?? [];

    public SFSRoom? GetRoomById(int id) => m_connection?.Rooms.Find(id);

    /// <summary>Opens a new TCP connection on a socket thread; the result arrives as a <c>connection</c> event.</summary>
    public void Connect(string host, int port) => Open(() => new TcpTransport(host, port));

    /// <summary>
    /// As <see cref="Connect"/>, over a WebSocket to <c>ws://host:port/BlueBox/websocket</c>
    /// (<c>wss://</c> when <paramref name="secure"/>); everything above the socket is the same.
    /// </summary>
    public void ConnectWebSocket(string host, int port, bool secure = false)
    {
        var address = WebSocketTransport.AddressOf(host, port, secure);
        Open(() => new WebSocketTransport(address));
    }

    private void Open(Func<SocketTransport> transport)
    {
        m_connection?.Close();
        var connection = new Connection(this, transport);
        m_connection = connection;
        new Thread(connection.Run) { IsBackground = true, Name = $"game server {connection.Address}" }.Start();
    }

    /// <summary>Sends a login; <c>pw</c> carries the MD5 of session token and password, never the password.</summary>
    public void Login(string userName, string password, string zoneName, SFSObject? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(zoneName);
        var request = new SFSObject().PutUtfString("zn", zoneName).PutUtfString("un", userName)
            .PutUtfString("pw", password.Length == 0 ? "" : PasswordHash(m_connection?.Token ?? "", password));
        if (parameters != null)
            request.PutSFSObject("p", parameters);
        Send(new SFSMessage(SFSMessage.SystemController, SystemAction.Login, request));
    }

    /// <summary>Sends an extension request to the zone-level extension.</summary>
    public void SendExtensionRequest(string command, SFSObject? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        var request = new SFSObject().PutUtfString("c", command).PutInt("r", -1).PutSFSObject("p", parameters ?? new SFSObject());
        Send(new SFSMessage(SFSMessage.ExtensionController, SystemAction.CallExtension, request));
    }

    /// <summary>
    /// Sends a public message to a room the client knows; the server hands it to the room's users,
    /// who raise <c>publicMessage</c>.
    /// </summary>
    public void SendPublicMessage(string message, SFSRoom room, SFSObject? data = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(room);
        var request = new SFSObject().PutByte("t", PublicMessageType).PutInt("r", room.Id).PutInt("u", MySelf?.Id ?? -1).PutUtfString("m", message);
        if (data != null)
            request.PutSFSObject("p", data);
        Send(new SFSMessage(SFSMessage.SystemController, SystemAction.GenericMessage, request));
    }

    /// <summary>Measures a round trip now; <c>pingPong</c> reports the average of the recent ones, in milliseconds.</summary>
    public void Ping()
    {
        m_lag.PingSent();
        Send(new SFSMessage(SFSMessage.SystemController, SystemAction.PingPong, new SFSObject()));
    }

    /// <summary>
    /// Starts or stops pinging every <paramref name="intervalSeconds"/>; each answer raises <c>pingPong</c>
    /// with the average of the last <paramref name="queueSize"/> round trips. Off until called.
    /// </summary>
    public void EnableLagMonitor(bool enabled, int intervalSeconds = LagMonitor.DefaultIntervalSeconds, int queueSize = LagMonitor.DefaultQueueSize)
    {
        if (enabled)
            m_lag.Start(intervalSeconds, queueSize, Ping);
        else
            m_lag.Stop();
    }

    public void Logout() => Send(new SFSMessage(SFSMessage.SystemController, SystemAction.Logout, new SFSObject()));

    /// <summary>Closes the connection and raises <c>connectionLost</c> with reason "manual".</summary>
    public void Disconnect()
    {
        var connection = m_connection;
        if (connection == null || connection.Closed)
            return;
        // Tells a server that would hold the session for a reconnection to drop it now.
        if (connection.ReconnectionSeconds > 0 && connection.HandshakeDone)
            Send(new SFSMessage(SFSMessage.SystemController, SystemAction.ManualDisconnection, new SFSObject()));
        m_lag.Stop();
        connection.Close();
        Raise(SFSEvent.ConnectionLost, ("reason", "manual"));
    }

    /// <summary>Runs the listeners of every queued event, in arrival order, on the calling thread.</summary>
    public void ProcessEvents()
    {
        while (m_queue.TryDequeue(out var dispatch))
            dispatch();
    }

    internal static string PasswordHash(string token, string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + password)));

    private void Send(SFSMessage message) => Send(m_connection, message);

    private void Send(Connection? connection, SFSMessage message)
    {
        if (connection == null || connection.Closed)
        {
            Raise(SFSEvent.SocketError, ("message", "Not connected: the message was not sent."));
            return;
        }
        try
        {
            lock (m_sendLock)
                connection.Write(PacketWriter.Write(message.ToObject(), connection.CompressionThreshold, connection.MaxMessageSize));
        }
        catch (MessageTooLargeException tooLarge)
        {
            Raise(SFSEvent.SocketError, ("message", tooLarge.Message));
        }
        catch (IOException e)
        {
            Raise(SFSEvent.SocketError, ("message", $"Sending failed: {e.Message}"));
        }
    }

    private void Raise(string type, params (string Key, object? Value)[] parameters)
    {
        var data = parameters.ToDictionary(p => p.Key, p => p.Value);
        var raised = new SFSEvent(type, data);
        m_queue.Enqueue(() =>
        {
            if (m_listeners.TryGetValue(type, out var list))
                foreach (var listener in list.ToArray())
                    listener(raised);
        });
    }

    private void Warn(string text) => m_queue.Enqueue(() => Warning?.Invoke(text));

    /// <summary>One socket and what the handshake and login said about it.</summary>
    private sealed class Connection(SFSClient owner, Func<SocketTransport> newTransport)
    {
        private volatile SocketTransport m_socket = newTransport();
        private PacketReader m_reader = new();
        private volatile bool m_closed;
        private volatile bool m_resuming;
        private readonly Stopwatch m_outage = new();
        private string? m_noticeReason;

        public volatile bool HandshakeDone;
        public volatile string? Token;
        public volatile SFSUser? User;
        public volatile int CompressionThreshold = PacketWriter.DefaultCompressionThreshold;
        public volatile int MaxMessageSize = PacketWriter.DefaultMaxMessageSize;
        public volatile int ReconnectionSeconds;
        public readonly RoomList Rooms = new();

        public bool Closed => m_closed;

        public string Address => m_socket.Address;

        public void Write(byte[] packet) => m_socket.Write(packet);

        public void Close()
        {
            m_closed = true;
            m_socket.Close();
        }

        public void Run()
        {
            try
            {
                m_socket.Open(CancellationToken.None);
            }
            catch (IOException e)
            {
                if (m_closed)
                    return;
                m_closed = true;
                owner.Raise(SFSEvent.Connection, ("success", false), ("errorMessage", $"Could not connect to {Address}: {e.Message}"));
                return;
            }
            while (!m_closed)
            {
                SendHandshake();
                var fault = ReadUntilClosed();
                var closedHere = m_closed;
                m_socket.Close();
                if (closedHere && m_noticeReason == null && fault == null)
                    return;
                if (fault != null)
                    owner.Raise(SFSEvent.SocketError, ("message", fault));
                if (!HandshakeDone && !m_resuming)
                {
                    m_closed = true;
                    owner.Raise(SFSEvent.Connection, ("success", false), ("errorMessage", fault ?? "The server closed the connection before the handshake."));
                    return;
                }
                var resumable = fault == null && m_noticeReason == null && User != null && ReconnectionSeconds > 0;
                if (resumable && Reopen())
                    continue;
                if (m_closed && m_noticeReason == null)
                    return;
                m_closed = true;
                owner.Raise(SFSEvent.ConnectionLost, ("reason", m_noticeReason ?? "unknown"));
                return;
            }
        }

        private void SendHandshake()
        {
            var request = new SFSObject().PutUtfString("api", ApiVersion).PutUtfString("cl", owner.ClientDetails);
            if (m_resuming)
                request.PutUtfString("rt", Token!);
            owner.Send(this, new SFSMessage(SFSMessage.SystemController, SystemAction.Handshake, request));
        }

        // The socket dropped while the server holds the session: try about once a second for the
        // window the login gave; the handshake that follows carries the session token.
        private bool Reopen()
        {
            if (!m_resuming)
            {
                owner.Raise(SFSEvent.ConnectionRetry);
                m_outage.Restart();
            }
            m_resuming = true;
            HandshakeDone = false;
            var deadline = m_outage;
            var window = TimeSpan.FromSeconds(ReconnectionSeconds);
            while (!m_closed && deadline.Elapsed < window)
            {
                var attempt = Stopwatch.StartNew();
                var socket = newTransport();
                try
                {
                    using var giveUp = new CancellationTokenSource(window - deadline.Elapsed);
                    socket.Open(giveUp.Token);
                    if (m_closed)
                    {
                        socket.Close();
                        return false;
                    }
                    m_socket = socket;
                    m_reader = new PacketReader();
                    return true;
                }
                catch (IOException)
                {
                    socket.Close();
                }
                var rest = TimeSpan.FromSeconds(1) - attempt.Elapsed;
                if (rest > TimeSpan.Zero)
                    Thread.Sleep(rest);
            }
            return false;
        }

        // Returns the protocol fault that ended the connection, or null when the socket closed or dropped.
        private string? ReadUntilClosed()
        {
            var buffer = new byte[16384];
            try
            {
                int read;
                while (!m_closed && (read = m_socket.Read(buffer)) > 0)
                {
                    m_reader.Feed(buffer.AsSpan(0, read));
                    while (!m_closed && m_reader.TryRead(out var message))
                        Handle(SFSMessage.FromObject(message));
                }
                return null;
            }
            catch (SFSProtocolException e)
            {
                return e.Message;
            }
            catch (IOException)
            {
                // A reset is the network or the peer going away, as a close is: a drop, not a fault.
                return null;
            }
        }

        private void Handle(SFSMessage message)
        {
            var p = message.Params;
            switch (message.Controller, message.Action)
            {
                case (SFSMessage.SystemController, SystemAction.Handshake):
                    HandleHandshake(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.Login):
                    HandleLogin(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.Logout):
                    User = null;
                    owner.Raise(SFSEvent.Logout, ("zone", AnswerFields.Optional<string>(p, "zn")));
                    break;
                case (SFSMessage.SystemController, SystemAction.PingPong):
                    owner.Raise(SFSEvent.PingPong, ("lagValue", owner.m_lag.PongReceived()));
                    break;
                case (SFSMessage.SystemController, SystemAction.JoinRoom) when !p.ContainsKey("ec"):
                    Rooms.Joined(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.UserEnterRoom):
                    Rooms.UserEntered(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.UserExitRoom):
                    Rooms.UserLeft(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.GenericMessage):
                    HandleGenericMessage(p);
                    break;
                case (SFSMessage.SystemController, SystemAction.ClientDisconnection):
                    m_noticeReason = AnswerFields.Integer(p, "dr", 3) switch { 0 => "idle", 1 => "kick", 2 => "ban", _ => "unknown" };
                    m_closed = true;
                    break;
                case (SFSMessage.SystemController, SystemAction.ReconnectionFailure):
                    m_noticeReason = "unknown";
                    m_closed = true;
                    break;
                case (SFSMessage.ExtensionController, SystemAction.CallExtension):
                    owner.Raise(SFSEvent.ExtensionResponse,
                        ("cmd", AnswerFields.Required<string>(p, "c")), ("params", AnswerFields.Optional<SFSObject>(p, "p")));
                    break;
                default:
                    owner.Warn($"Skipped a message the client does not handle: controller {message.Controller}, action {message.Action}.");
                    break;
            }
        }

        private void HandleHandshake(SFSObject p)
        {
            if (p.ContainsKey("ec") && m_resuming)
            {
                m_noticeReason = "unknown";
                m_closed = true;
                return;
            }
            if (p.ContainsKey("ec"))
            {
                var (code, text) = Refusal(p);
                owner.Raise(SFSEvent.Connection, ("success", false), ("errorCode", code), ("errorMessage", text));
                m_closed = true;
                return;
            }
            Token = AnswerFields.Required<string>(p, "tk");
            CompressionThreshold = AnswerFields.Integer(p, "ct", PacketWriter.DefaultCompressionThreshold);
            MaxMessageSize = AnswerFields.Integer(p, "ms", PacketWriter.DefaultMaxMessageSize);
            HandshakeDone = true;
            if (m_resuming)
            {
                m_resuming = false;
                owner.Raise(SFSEvent.ConnectionResume);
            }
            else
                owner.Raise(SFSEvent.Connection, ("success", true));
        }

        private void HandleLogin(SFSObject p)
        {
            if (p.ContainsKey("ec"))
            {
                var (code, text) = Refusal(p);
                owner.Raise(SFSEvent.LoginError, ("errorCode", code), ("errorMessage", text));
                return;
            }
            var user = new SFSUser(AnswerFields.Integer(p, "id", 0), AnswerFields.Required<string>(p, "un"), (short)AnswerFields.Integer(p, "pi", 0));
            User = user;
            ReconnectionSeconds = AnswerFields.Integer(p, "rs", 0);
            Rooms.Replace(AnswerFields.Optional<SFSArray>(p, "rl") ?? new SFSArray());
            owner.Raise(SFSEvent.Login, ("user", user), ("zone", AnswerFields.Required<string>(p, "zn")), ("data", AnswerFields.Optional<SFSObject>(p, "p")));
        }

        // Only public messages are handled; they reach the scripts only from rooms the client knows.
        private void HandleGenericMessage(SFSObject p)
        {
            var type = AnswerFields.Integer(p, "t", -1);
            var room = Rooms.Find(AnswerFields.Integer(p, "r", -1));
            if (type != PublicMessageType)
                owner.Warn($"Skipped a message of type {type}: the client handles public messages only.");
            else if (room == null)
                owner.Warn($"Dropped a public message for room {AnswerFields.Integer(p, "r", -1)}, which the client does not know.");
            else
            {
                var senderId = AnswerFields.Integer(p, "u", -1);
                var sender = room.Users.GetValueOrDefault(senderId) ?? (User?.Id == senderId ? User : null);
                owner.Raise(SFSEvent.PublicMessage, ("room", room), ("sender", sender),
                    ("message", AnswerFields.Required<string>(p, "m")), ("data", AnswerFields.Optional<SFSObject>(p, "p")));
            }
        }

        private static (short Code, string Text) Refusal(SFSObject p)
        {
            var code = (short)AnswerFields.Integer(p, "ec", 0);
            return (code, ErrorMessages.Format(code, AnswerFields.Optional<string[]>(p, "ep") ?? []));
        }
    }
}
