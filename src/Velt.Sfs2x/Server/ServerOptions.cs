using Velt.Sfs2x.Protocol;

namespace Velt.Sfs2x.Server;

/// <summary>
/// Who may log in to a <see cref="SFSServer"/> and what its handshake announces: one zone, the users
/// with their passwords (the MD5 login rule needs the password itself), whether other names are let in
/// as guests, and how long a dropped session waits for its client to come back.
/// </summary>
public sealed record ServerOptions
{
    public string Zone { get; init; } = "Velt";

    /// <summary>Names and passwords; an empty password means the login's <c>pw</c> must be empty too.</summary>
    public IReadOnlyDictionary<string, string> Users { get; init; } = new Dictionary<string, string>();

    /// <summary>Lets in any name that is not in <see cref="Users"/>, whatever its password, as a guest.</summary>
    public bool AnyUser { get; init; }

    /// <summary>The reconnection window given at login (<c>rs</c>); 0 ends a session as soon as its connection drops.</summary>
    public short ReconnectionSeconds { get; init; } = 10;

    /// <summary>Outgoing payloads larger than this are compressed; announced as <c>ct</c> (clients refuse 100 or less).</summary>
    public int CompressionThreshold { get; init; } = PacketWriter.DefaultCompressionThreshold;

    /// <summary>The largest payload a client may send, announced as <c>ms</c>; a packet declaring more closes its connection.</summary>
    public int MaxMessageSize { get; init; } = 100_000;

    /// <summary>Messages a held session keeps for its client while it is away; the oldest go first.</summary>
    public int HeldMessageLimit { get; init; } = 256;
}
