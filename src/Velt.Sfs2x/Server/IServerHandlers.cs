using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Server;

/// <summary>
/// What a game decides on its server: logins, extension requests, sessions that end, and work due at
/// a time. Every call comes on the server's own thread, one at a time, so handlers need no locks.
/// </summary>
public interface IServerHandlers
{
    /// <summary>Called once on the server thread before anything else; a throw stops the server from starting.</summary>
    void Start(SFSServer server);

    /// <summary>The data of the login answer (<c>p</c>) for a user whose name and password passed.</summary>
    /// <exception cref="LoginRefusedException">The game refuses the login; its text goes to the client.</exception>
    SFSObject Login(ServerUser user, SFSObject parameters);

    /// <summary>The parameters of the answer to an extension request, or null to answer nothing.</summary>
    SFSObject? Request(ServerUser user, string command, SFSObject parameters);

    /// <summary>The session ended: logout, a connection gone for good, or a new login of the same name.</summary>
    void Leave(ServerUser user);

    /// <summary>Runs the work due at <paramref name="now"/>; returns when to be called next, or null when nothing waits.</summary>
    DateTime? RunDue(DateTime now);

    /// <summary>Called last, on the server thread, when the server stops.</summary>
    void Stop();
}
