namespace Velt.Sfs2x.Data;

/// <summary>
/// Bytes from the peer that are not a valid packet or typed value. The message names what was wrong
/// and where; the connection that brought them cannot continue.
/// </summary>
public sealed class SFSProtocolException(string message, Exception? inner = null) : Exception(message, inner);
