/*
 * Takes decoded messages from client connections and decides what each one changes and what is
 * sent back. A connection first gets a token through the handshake, then a login ties a ServerUser
 * to it, and extension requests are accepted only after that. A session is found by its token when
 * a client resumes and by its name when the same user logs in again. When a connection ends, its
 * session is either held for a time or ended, and the server loop ends held sessions whose time
 * has run out. The collections are not locked, so the code that touches them must run as jobs on
 * the server thread.
 */
using System.Security.Cryptography;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Server;

/// <summary>
/// The server's side of the conversation: handshake (fresh or resuming), login against the zone and
/// the users, logout, ping, extension requests routed to the handlers, and sessions held for a client
/// whose connection dropped. Everything here runs on the server thread.
/// </summary>
public sealed partial class SFSServer
{
    private readonly Dictionary<string, ServerUser> m_sessionsByToken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerUser> m_sessionsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Sessions without a connection whose HeldUntil is set. They stay in both dictionaries, so
    /// they can still be resumed or replaced; a resume or EndSession takes them out of this list.
    /// </summary>
    private readonly List<ServerUser> m_held = new();
    private int m_nextUserId;

    /// <summary>The sessions, online or held for a reconnection. Server thread only.</summary>
    public IReadOnlyCollection<ServerUser> Users => m_sessionsByName.Values;

    /// <summary>
    /// Messages are queued as jobs, so some may still arrive after the connection was closed; those
    /// are dropped. A protocol fault closes only this connection, while other exceptions pass on to
    /// RunJob, which logs them and leaves the connection open.
    /// </summary>
    internal void Handle(ServerConnection connection, SFSMessage message)
    {
        if (connection.IsClosed)
            return;
        try
        {
            Answer(connection, message);
        }
        catch (SFSProtocolException fault)
        {
            connection.Close(fault.Message);
        }
    }

    /// <summary>
    /// Posted once reading has stopped, after the jobs for the messages that were read, so those
    /// have been handled by the time this runs.
    /// </summary>
    internal void Ended(ServerConnection connection, string? fault)
    {
        Log($"connection {connection.Id} closed{(fault != null ? ": " + fault : "")}");
        // A client that only stopped sending still reads what was answered before.
        connection.Close();
        var user = connection.User;
        // After a resume, the old connection still refers to the user, but the user refers to the
        // new connection. Without this comparison, the late end of the old connection would cut
        // off the resumed session.
        if (user == null || user.Connection != connection)
            return;
        user.Connection = null;
        if (fault == null && !connection.Leaving && Options.ReconnectionSeconds > 0)
        {
            user.HeldUntil = DateTime.UtcNow.AddSeconds(Options.ReconnectionSeconds);
            m_held.Add(user);
            Log($"{user} is held for {Options.ReconnectionSeconds} s for a reconnection");
            return;
        }
        EndSession(user);
    }

    private void Answer(ServerConnection connection, SFSMessage message)
    {
        var p = message.Params;
        // This also guarantees that the token is set when Login uses it for the password hash.
        if (connection.Token == null && (message.Controller, message.Action) != (SFSMessage.SystemController, SystemAction.Handshake))
            throw new SFSProtocolException($"Controller {message.Controller} action {message.Action} came before the handshake.");
        switch (message.Controller, message.Action)
        {
            case (SFSMessage.SystemController, SystemAction.Handshake):
                Handshake(connection, p);
                break;
            case (SFSMessage.SystemController, SystemAction.Login):
                Login(connection, p);
                break;
            case (SFSMessage.SystemController, SystemAction.Logout):
                // EndSession clears the connection's user but not its token, so the client can log
                // in again on the same connection without a new handshake. The answer is sent even
                // when nobody was logged in.
                if (connection.User is { } user)
                    EndSession(user);
                connection.Send(System(SystemAction.Logout, new SFSObject().PutUtfString("zn", Options.Zone)));
                break;
            case (SFSMessage.SystemController, SystemAction.ManualDisconnection):
                // Only notes the intention; the session ends in Ended when the connection does,
                // without being held.
                connection.Leaving = true;
                break;
            case (SFSMessage.SystemController, SystemAction.PingPong):
                connection.Send(System(SystemAction.PingPong, new SFSObject()));
                break;
            case (SFSMessage.ExtensionController, SystemAction.CallExtension):
                Extension(connection, p);
                break;
            default:
                Log($"connection {connection.Id}: controller {message.Controller} action {message.Action} is not served here; skipped");
                break;
        }
    }

    private void Handshake(ServerConnection connection, SFSObject p)
    {
        if (connection.Token != null)
            throw new SFSProtocolException("A second handshake on the same connection.");
        // Called only for its check; the value is not used.
        AnswerFields.Required<string>(p, "api");
        var resumed = AnswerFields.Optional<string>(p, "rt");
        if (resumed == null)
        {
            // Sixteen random bytes become 32 hex digits. The token later goes into the password
            // hash and is the key for resuming the session.
            connection.Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            connection.Send(HandshakeAnswer(connection.Token));
            return;
        }
        if (!m_sessionsByToken.TryGetValue(resumed, out var user))
        {
            connection.Send(System(SystemAction.ReconnectionFailure, new SFSObject()));
            connection.Close("it asked to resume a session that is not held (ended, or never known)");
            return;
        }
        // A client that comes back before its old connection was seen to drop takes the session over.
        user.Connection?.Close("its session was resumed on another connection");
        // Does nothing when the session was taken over from a live connection and so was never
        // held.
        m_held.Remove(user);
        user.HeldUntil = null;
        user.Connection = connection;
        connection.User = user;
        connection.Token = user.Token;
        // The handshake answer is queued before the held messages, so the client learns that the
        // resume succeeded before it receives them.
        connection.Send(HandshakeAnswer(user.Token));
        foreach (var held in user.TakeHeld())
            connection.Send(held);
        Log($"{user} resumed the session on connection {connection.Id}");
    }

    private SFSMessage HandshakeAnswer(string token) => System(SystemAction.Handshake, new SFSObject()
        .PutUtfString("tk", token).PutInt("ct", Options.CompressionThreshold).PutInt("ms", Options.MaxMessageSize));

    private void Login(ServerConnection connection, SFSObject p)
    {
        var zone = AnswerFields.Required<string>(p, "zn");
        var name = AnswerFields.Required<string>(p, "un");
        var hash = AnswerFields.Optional<string>(p, "pw") ?? "";
        var parameters = AnswerFields.Optional<SFSObject>(p, "p") ?? new SFSObject();
        if (connection.User != null)
        {
            Refuse(connection, 6, name, connection.User.Name, zone);
            return;
        }
        if (zone != Options.Zone)
        {
            Refuse(connection, 1, name, zone);
            return;
        }
        short privilege = 1;
        // A listed name must match its password even when AnyUser is set; AnyUser only admits
        // names that are not listed, with privilege 0 instead of 1.
        if (Options.Users.TryGetValue(name, out var password))
        {
            if (hash != (password.Length == 0 ? "" : SFSClient.PasswordHash(connection.Token!, password)))
            {
                Refuse(connection, 3, name, name);
                return;
            }
        }
        else if (Options.AnyUser)
            privilege = 0;
        else
        {
            Refuse(connection, 2, name, name);
            return;
        }
        // The number is used up even if the game then refuses the login, so ids can have gaps. A
        // nameless login given id 7 becomes Guest#7.
        var id = ++m_nextUserId;
        if (name.Length == 0)
            name = $"Guest#{id}";
        // The earlier session ends before the game is asked about the new one, so handlers see
        // Leave before Login, and it stays ended even if the game refuses. The notice is sent
        // before Close because a closed connection accepts no more messages.
        if (m_sessionsByName.TryGetValue(name, out var earlier))
        {
            earlier.Connection?.Send(System(SystemAction.ClientDisconnection, new SFSObject().PutByte("dr", 3)));
            earlier.Connection?.Close($"{earlier} logged in again on connection {connection.Id}");
            EndSession(earlier);
        }
        var user = new ServerUser(id, name, zone, privilege, connection.Token!) { Connection = connection };
        SFSObject data;
        try
        {
            data = m_handlers.Login(user, parameters);
        }
        catch (LoginRefusedException refused)
        {
            Log($"the login of '{name}' was refused by the game: {refused.Message}");
            connection.Send(System(SystemAction.Login, new SFSObject().PutShort("ec", 28).PutUtfStringArray("ep", [refused.Message])));
            return;
        }
        // The user is registered only after the game accepts, so a refusal leaves nothing in the
        // dictionaries to undo.
        connection.User = user;
        m_sessionsByToken[user.Token] = user;
        m_sessionsByName[name] = user;
        Log($"{user} logged in to {zone} on connection {connection.Id}");
        connection.Send(System(SystemAction.Login, new SFSObject()
            .PutInt("id", id).PutUtfString("un", name).PutUtfString("zn", zone).PutShort("pi", privilege)
            .PutShort("rs", Options.ReconnectionSeconds).PutSFSArray("rl", new SFSArray()).PutSFSObject("p", data)));
    }

    /// <summary>
    /// The connection stays open, so the client may try again. The same values fill the logged text
    /// and go to the client.
    /// </summary>
    private void Refuse(ServerConnection connection, short code, string name, params string[] values)
    {
        Log($"the login of '{name}' on connection {connection.Id} was refused: {ErrorMessages.Format(code, values)}");
        connection.Send(System(SystemAction.Login, new SFSObject().PutShort("ec", code).PutUtfStringArray("ep", values)));
    }

    private void Extension(ServerConnection connection, SFSObject p)
    {
        var command = AnswerFields.Required<string>(p, "c");
        var parameters = AnswerFields.Optional<SFSObject>(p, "p") ?? new SFSObject();
        if (connection.User is not { } user)
        {
            connection.Send(ExtensionError(command, $"'{command}' came before a login; log in first"));
            return;
        }
        SFSMessage? answer;
        try
        {
            // Send builds the packet at once, so an oversized answer throws inside this try and
            // the client gets an error instead. An ArgumentException from the handler itself is
            // answered the same way.
            var result = m_handlers.Request(user, command, parameters);
            answer = result == null ? null : ExtensionResponse(command, result);
            if (answer != null)
                connection.Send(answer);
        }
        catch (Exception e) when (e is ArgumentException or MessageTooLargeException)
        {
            Log($"the answer to '{command}' for {user} cannot be sent: {e.Message}");
            connection.Send(ExtensionError(command, $"the answer cannot be sent: {e.Message}"));
        }
    }

    /// <summary>
    /// Shared by logout, a repeated login, an expired hold and a lost connection. The IsLoggedIn
    /// check makes a second call harmless, so Leave runs once per session. The connection is only
    /// detached, not closed.
    /// </summary>
    private void EndSession(ServerUser user)
    {
        if (!user.IsLoggedIn)
            return;
        user.IsLoggedIn = false;
        m_sessionsByToken.Remove(user.Token);
        if (m_sessionsByName.TryGetValue(user.Name, out var named) && named == user)
            m_sessionsByName.Remove(user.Name);
        m_held.Remove(user);
        if (user.Connection is { } connection)
            connection.User = null;
        user.Connection = null;
        user.DropHeld();
        Log($"{user} left");
        try
        {
            // Runs after the session is fully removed, so a Push to this user from the handler
            // returns false. A throw is logged here so that the caller, such as a login replacing
            // this session, can carry on.
            m_handlers.Leave(user);
        }
        catch (Exception e)
        {
            Log($"internal error while {user} left: {e}");
        }
    }

    private void EndExpiredSessions(DateTime now)
    {
        // Goes backwards because EndSession removes the entry from the list being walked.
        for (var i = m_held.Count - 1; i >= 0; i--)
        {
            if (m_held[i].HeldUntil > now)
                continue;
            var user = m_held[i];
            Log($"{user} did not come back within {Options.ReconnectionSeconds} s");
            EndSession(user);
        }
    }

    /// <summary>
    /// The earliest end among held sessions, or null when none is held. Wait combines it with the
    /// handlers' next due time, so the server thread wakes in time to end the session.
    /// </summary>
    private DateTime? NextExpiry()
    {
        DateTime? next = null;
        foreach (var user in m_held)
            if (next == null || user.HeldUntil < next)
                next = user.HeldUntil;
        return next;
    }

    /// <summary>The parameters that answer a request that failed: the reason under "error".</summary>
    public static SFSObject ErrorParams(string reason) => new SFSObject().PutUtfString("error", reason);

    private static SFSMessage ExtensionError(string command, string reason) => ExtensionResponse(command, ErrorParams(reason));

    /// <summary>
    /// Answers, errors and Push all use this form, with the command name repeated under "c".
    /// </summary>
    private static SFSMessage ExtensionResponse(string command, SFSObject parameters) =>
        new(SFSMessage.ExtensionController, SystemAction.CallExtension, new SFSObject().PutUtfString("c", command).PutSFSObject("p", parameters));

    private static SFSMessage System(short action, SFSObject parameters) => new(SFSMessage.SystemController, action, parameters);
}
