/*
 * Gives socket errors the short texts that scripts compare with. SocketIo throws SocketFailure or
 * returns its text, and SocketMethods.Run hands the message to the script after nil, so changing a
 * string here changes what scripts see.
 */
using System.Net.Sockets;

namespace Velt.Lua.Modules.Socket;

/// <summary>A socket operation that failed, with the text scripts test for ("timeout", "closed", "connection refused").</summary>
internal sealed class SocketFailure(string message) : Exception(message)
{
    public const string Timeout = "timeout";
    /// <summary>
    /// Stands for an orderly end of stream as well as a reset or aborted connection; Run also uses
    /// it for a disposed socket.
    /// </summary>
    public const string Closed = "closed";

    /// <summary>
    /// The system's message serves only as the fallback: a TimedOut error becomes "timeout"
    /// whatever its wording.
    /// </summary>
    public static SocketFailure From(SocketException e) => new(Text(e.SocketErrorCode, e.Message));

    /// <summary>The texts scripts compare with; other errors keep the system's wording, in lower case.</summary>
    public static string Text(SocketError error, string fallback) => error switch
    {
        SocketError.TimedOut or SocketError.WouldBlock or SocketError.InProgress => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected
            or SocketError.OperationAborted => Closed,
        SocketError.ConnectionRefused => "connection refused",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.AddressNotAvailable => "cannot assign requested address",
        SocketError.NetworkUnreachable => "network is unreachable",
        SocketError.HostUnreachable => "no route to host",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host or service not provided, or not known",
        _ => fallback.Length == 0 ? error.ToString() : char.ToLowerInvariant(fallback[0]) + fallback[1..],
    };
}
