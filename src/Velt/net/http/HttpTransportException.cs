using System.Net;

namespace Velt;

/// <summary>A transport failure the tasks find themselves (an error status, a time-out, a body over the limit), with its status number.</summary>
internal sealed class HttpTransportException : Exception
{
    public HttpTransportException(WebExceptionStatus status, string message, int httpStatus = 0)
        : base(message)
    {
        Status = status;
        HttpStatus = httpStatus;
    }

    public WebExceptionStatus Status { get; }

    /// <summary>The response's status code for a protocol error, else 0.</summary>
    public int HttpStatus { get; }
}
