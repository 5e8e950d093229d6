using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Builds the web request of an attempt and turns transport failures into <see cref="Error"/> records
/// whose native code is the transport status number. All tasks share one client, so connections are
/// kept alive between requests.
/// </summary>
public static class HttpUtil
{
    internal static readonly HttpRequestOptionsKey<int> TimeoutOption = new("Velt.Timeout");

    /// <summary>The connect time-out of every attempt.</summary>
    internal static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = ConnectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        SslOptions = { RemoteCertificateValidationCallback = SSLCallback },
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>A web request for <paramref name="url"/> with the settings of <paramref name="request"/>, or null with <paramref name="error"/> set.</summary>
    public static HttpRequestMessage? GenWithHttpURL(HttpRequest request, HttpURL? url, out Error? error)
    {
        ArgumentNullException.ThrowIfNull(request);
        error = null;
        var text = url?.Url ?? "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile && !text.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            error = HttpError(ErrorCode.HttpBadUrl, $"Malformed URL: \"{text}\"");
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = HttpError(ErrorCode.HttpUnsupportURL, $"Unsupported URL scheme \"{uri.Scheme}\" in \"{text}\"");
            return null;
        }
        var message = new HttpRequestMessage { RequestUri = uri };
        message.Options.Set(TimeoutOption, request.Timeout <= 0 ? System.Threading.Timeout.Infinite : (int)Math.Min(int.MaxValue, request.Timeout * 1000L));
        message.Headers.ConnectionClose = false;
        if (request.HttpBody != null)
        {
            message.Method = HttpMethod.Post;
            message.Content = new StringContent(request.HttpBody, new MediaTypeHeaderValue("application/json") { CharSet = "UTF-8" });
        }
        else
        {
            message.Method = new HttpMethod(request.HttpMethod);
        }
        return message;
    }

    public static HttpRequestMessage? GenHttpWebRequest(HttpRequest request, out Error? error) =>
        GenWithHttpURL(request, request.GetFinalURL(), out error);

    public static HttpRequestMessage? GenCandidateHttpWebRequest(HttpRequest request, out Error? error) =>
        GenWithHttpURL(request, request.CurCandidateURL(), out error);

    /// <summary>An error for a transport failure: native code the status number, code mapped from it, domain unset.</summary>
    public static void GenHttpError(Exception e, out Error error)
    {
        ArgumentNullException.ThrowIfNull(e);
        var (status, httpStatus) = TransportStatus(e);
        error = new Error { NativeCode = (int)status, Description = e.Message, Code = CodeOf(status, httpStatus) };
    }

    /// <summary>True when the error calls for trying another host: it was not found, refused the connection, or did not answer in time.</summary>
    public static bool IsHostError(Error? error)
    {
        if (error == null)
            return false;
        return error.Code == ErrorCode.HttpCannotFindHost || error.Code == ErrorCode.HttpDNSLookupFailed
            || error.Code == ErrorCode.HttpCannotConnectToHost
            || error.NativeCode == (int)WebExceptionStatus.ConnectFailure
            || error.NativeCode == (int)WebExceptionStatus.SendFailure
            || error.NativeCode == (int)WebExceptionStatus.Timeout;
    }

    /// <summary>
    /// At the end of an attempt: moves the request to its next candidate host, and answers whether that
    /// host is to be tried now (there is one, and the attempt failed for its host). Tasks decide this on
    /// the attempt's own thread, so a fail-over does not wait a frame for the main thread.
    /// </summary>
    internal static bool MoveToCandidate(HttpRequest? request, Error? error)
    {
        if (request == null)
            return false;
        request.MoveNextCandidateHost();
        return request.CurCandidateURL() != null && IsHostError(error);
    }

    /// <summary>The time-out of a web request built here, in milliseconds; -1 (none) for a time-out of 0 or less.</summary>
    internal static int TimeoutOf(HttpRequestMessage message) =>
        message.Options.TryGetValue(TimeoutOption, out var milliseconds) ? milliseconds : 20_000;

    /// <summary>Reports a failure that is not the transport's in the log; the task still ends with it, so no script waits forever.</summary>
    internal static void LogUnexpected(Exception e, HttpRequestMessage? message) =>
        Log.Error($"HTTP task for {message?.RequestUri} failed: {e}");

    /// <summary>Sends the request; a response status of 400 or above becomes a protocol error, as the platform's web request reports it.</summary>
    internal static async Task<HttpResponseMessage> GetResponseAsync(HttpRequestMessage message, CancellationTokenSource timeout)
    {
        timeout.CancelAfter(TimeoutOf(message));
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw TimedOut(message);
        }
        var code = (int)response.StatusCode;
        if (code >= 400)
        {
            var contentRange = response.Content.Headers.ContentRange?.ToString();
            response.Dispose();
            throw new HttpTransportException(WebExceptionStatus.ProtocolError, $"The remote server returned an error: ({code}) {response.ReasonPhrase}.", code, contentRange);
        }
        return response;
    }

    /// <summary>One read of the body; the time-out counts again from the start of every read, so only a stall ends a long body.</summary>
    internal static async Task<int> ReadAsync(Stream body, Memory<byte> into, HttpRequestMessage message, CancellationTokenSource timeout)
    {
        timeout.CancelAfter(TimeoutOf(message));
        try
        {
            return await body.ReadAsync(into, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw TimedOut(message);
        }
    }

    /// <summary>True for the failures <see cref="GenHttpError"/> describes; others are faults of the framework and are not caught.</summary>
    internal static bool IsTransportFailure(Exception e) =>
        e is HttpTransportException or HttpRequestException or IOException or OperationCanceledException;

    /// <summary>Accepts a server certificate only when the platform finds no fault in its chain or host name.</summary>
    private static bool SSLCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None ? true : throw new CertificateRejectedException(sslPolicyErrors);

    private static HttpTransportException TimedOut(HttpRequestMessage message) =>
        new(WebExceptionStatus.Timeout, $"The operation has timed out: no answer from {message.RequestUri?.Authority} within {TimeoutOf(message)} ms.");

    private static Error HttpError(int code, string description) =>
        new() { Domain = ErrorDomain.Http, Code = code, Description = description };

    private static (WebExceptionStatus Status, int HttpStatus) TransportStatus(Exception e)
    {
        switch (e)
        {
            case HttpTransportException transport:
                return (transport.Status, transport.HttpStatus);
            case HttpRequestException request when Inner<CertificateRejectedException>(request):
                return (WebExceptionStatus.TrustFailure, 0);
            case HttpRequestException request:
                return (request.HttpRequestError switch
                {
                    HttpRequestError.NameResolutionError => WebExceptionStatus.NameResolutionFailure,
                    HttpRequestError.ConnectionError => WebExceptionStatus.ConnectFailure,
                    HttpRequestError.SecureConnectionError => WebExceptionStatus.SecureChannelFailure,
                    HttpRequestError.ResponseEnded => WebExceptionStatus.ReceiveFailure,
                    HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError or HttpRequestError.VersionNegotiationError
                        => WebExceptionStatus.ServerProtocolViolation,
                    HttpRequestError.ConfigurationLimitExceeded => WebExceptionStatus.MessageLengthLimitExceeded,
                    _ when Inner<IOException>(request) => WebExceptionStatus.ReceiveFailure,
                    _ => WebExceptionStatus.UnknownError,
                }, 0);
            case IOException:
                return (WebExceptionStatus.ReceiveFailure, 0);
            case OperationCanceledException:
                return (WebExceptionStatus.RequestCanceled, 0);
            default:
                return (WebExceptionStatus.UnknownError, 0);
        }
    }

    private static int CodeOf(WebExceptionStatus status, int httpStatus) => status switch
    {
        WebExceptionStatus.NameResolutionFailure or WebExceptionStatus.ProxyNameResolutionFailure => ErrorCode.HttpDNSLookupFailed,
        WebExceptionStatus.ConnectFailure or WebExceptionStatus.ReceiveFailure or WebExceptionStatus.SendFailure
            or WebExceptionStatus.PipelineFailure or WebExceptionStatus.ConnectionClosed => ErrorCode.HttpNetworkConnectionLost,
        WebExceptionStatus.ProtocolError => httpStatus,
        WebExceptionStatus.TrustFailure => ErrorCode.HttpServerCertificateUntrusted,
        WebExceptionStatus.SecureChannelFailure => ErrorCode.HttpSecureConnectionFailed,
        WebExceptionStatus.ServerProtocolViolation => ErrorCode.HttpCannotParseResponse,
        WebExceptionStatus.Timeout => ErrorCode.HttpTimeout,
        WebExceptionStatus.UnknownError => 0,
        _ => ErrorCode.HttpOtherError,
    };

    private static bool Inner<T>(Exception e) where T : Exception
    {
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (inner is T)
                return true;
        return false;
    }
}
