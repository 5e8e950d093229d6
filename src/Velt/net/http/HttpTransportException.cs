using System.Net;

namespace Velt;

/// <summary>A transport failure the tasks find themselves (an error status, a time-out, a body over the limit), with its status number.</summary>
internal sealed class HttpTransportException : Exception
{
    public HttpTransportException(WebExceptionStatus status, string message, int httpStatus = 0, string? contentRange = null)
        : base(message)
    {
        Status = status;
        HttpStatus = httpStatus;
        ContentRange = contentRange;
    }

    public WebExceptionStatus Status { get; }

    /// <summary>The response's status code for a protocol error, else 0.</summary>
    public int HttpStatus { get; }

    /// <summary>The Content-Range header of an error response ("bytes */0" answers a range over an empty file).</summary>
    public string? ContentRange { get; }
}
