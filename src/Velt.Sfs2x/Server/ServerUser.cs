using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Server;

/// <summary>
/// One logged-in session: who it is, and the connection it speaks through. A session outlives a
/// dropped connection for the reconnection window; what is pushed meanwhile waits in it.
/// </summary>
public sealed class ServerUser
{
    private readonly Queue<SFSMessage> m_held = new();

    internal ServerUser(int id, string name, string zone, short privilegeId, string token)
    {
        Id = id;
        Name = name;
        Zone = zone;
        PrivilegeId = privilegeId;
        Token = token;
    }

    public int Id { get; }
    public string Name { get; }
    public string Zone { get; }

    /// <summary>0 guest, 1 standard user.</summary>
    public short PrivilegeId { get; }

    /// <summary>False once the session has ended.</summary>
    public bool IsLoggedIn { get; internal set; } = true;

    internal string Token { get; }
    internal ServerConnection? Connection { get; set; }

    /// <summary>When a session without a connection ends, unless its client resumes it first.</summary>
    internal DateTime? HeldUntil { get; set; }

    /// <summary>Keeps a message for the client's return; false when the limit pushed out an older one.</summary>
    internal bool Hold(SFSMessage message, int limit)
    {
        m_held.Enqueue(message);
        if (m_held.Count <= limit)
            return true;
        m_held.Dequeue();
        return false;
    }

    internal void DropHeld() => m_held.Clear();

    internal IEnumerable<SFSMessage> TakeHeld()
    {
        while (m_held.TryDequeue(out var message))
            yield return message;
    }

    public override string ToString() => $"user {Id} '{Name}'";
}
