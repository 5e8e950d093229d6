/*
 * Numbers the messages that SFSClient writes into requests and matches, with the controller id, on
 * incoming ones.
 */
namespace Velt.Sfs2x.Client;

/// <summary>The action ids the client sends or handles.</summary>
public static class SystemAction
{
    public const short Handshake = 0;
    public const short Login = 1;
    public const short Logout = 2;
    public const short JoinRoom = 4;
    public const short GenericMessage = 7;
    /// <summary>
    /// Travels with ExtensionController; the other ids here go with SystemController.
    /// </summary>
    public const short CallExtension = 13;
    public const short ManualDisconnection = 26;
    public const short PingPong = 29;
    public const short UserEnterRoom = 1000;
    public const short UserExitRoom = 1004;
    public const short ClientDisconnection = 1005;
    public const short ReconnectionFailure = 1006;
}
