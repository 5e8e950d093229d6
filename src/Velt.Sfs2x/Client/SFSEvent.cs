namespace Velt.Sfs2x.Client;

/// <summary>One event the client raised: its type (one of the constants here) and its parameter dictionary.</summary>
public sealed record SFSEvent(string Type, IReadOnlyDictionary<string, object?> Params)
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string ConnectionRetry = "connectionRetry";
    public const string ConnectionResume = "connectionResume";
    public const string Login = "login";
    public const string LoginError = "loginError";
    public const string Logout = "logout";
    public const string ExtensionResponse = "extensionResponse";
    public const string PublicMessage = "publicMessage";
    public const string PingPong = "pingPong";
    public const string SocketError = "socketError";
}
