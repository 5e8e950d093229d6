using System.Net;
using System.Text;
using Velt.Lua;

namespace Velt;

/// <summary>
/// Performs one request off the main thread and hands the response text and an <see cref="Error"/> to
/// the finish callback on the main thread, after trying the request's candidate hosts in turn when a
/// host cannot be reached. The body is kept in memory, up to <see cref="MaxResponseBytes"/>.
/// </summary>
[LuaExport]
public class HttpDataTask
{
    public delegate void OnDataTaskFinish(HttpDataTask task, string? data, Error? error);

    private const int ReadSize = 8192;
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private HttpRequestMessage? m_webRequest;
    private HttpResponseMessage? m_response;
    private Stream? m_responseStream;
    private CancellationTokenSource? m_abort;
    private OnDataTaskFinish? m_onTaskFinish;
    private byte[]? m_byteBuffer;
    private MemoryStream? m_ms;
    private Error? m_error;
    private HttpRequest? m_rawRequest;

    /// <summary>The largest body a data task keeps in memory; a larger one ends the task with an error (download it instead).</summary>
    public static int MaxResponseBytes { get; set; } = 16 * 1024 * 1024;

    public OnDataTaskFinish? OnTaskFinishCallback { set => m_onTaskFinish = value; }

    public void Start(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        m_rawRequest = request;
        m_webRequest = HttpUtil.GenHttpWebRequest(request, out m_error);
        StartWithHttpURL();
    }

    /// <summary>The report of the task's end, on the main thread (candidate hosts were tried before).</summary>
    public void OnTaskFinish()
    {
        NotifyFinish();
        Clean();
    }

    private void StartWithHttpURL()
    {
        ThreadPool.QueueUserWorkItem(_ => _ = ThreadTask());
    }

    private void StartUseCandidate()
    {
        var request = m_rawRequest!;
        m_webRequest = HttpUtil.GenCandidateHttpWebRequest(request, out m_error);
        StartWithHttpURL();
    }

    private async Task ThreadTask()
    {
        if (m_error != null || m_webRequest == null)
        {
            SendFinishMsg();
            return;
        }
        var abort = m_abort = new CancellationTokenSource();
        try
        {
            m_response = await HttpUtil.GetResponseAsync(m_webRequest, abort).ConfigureAwait(false);
            await ResponseCallback(abort).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!HttpUtil.IsTransportFailure(e))
                HttpUtil.LogUnexpected(e, m_webRequest);
            SendWebExceptionMsg(e);
        }
    }

    /// <summary>Reads the whole body into memory, refusing one over the limit.</summary>
    private async Task ResponseCallback(CancellationTokenSource abort)
    {
        m_responseStream = await m_response!.Content.ReadAsStreamAsync(abort.Token).ConfigureAwait(false);
        m_byteBuffer = new byte[ReadSize];
        m_ms = new MemoryStream();
        while (true)
        {
            var read = await HttpUtil.ReadAsync(m_responseStream, m_byteBuffer.AsMemory(0, ReadSize), m_webRequest!, abort).ConfigureAwait(false);
            if (read <= 0)
                break;
            if (m_ms.Length + read > MaxResponseBytes)
                throw new HttpTransportException(WebExceptionStatus.MessageLengthLimitExceeded,
                    $"The response is larger than {MaxResponseBytes} bytes, the limit of a data task");
            m_ms.Write(m_byteBuffer, 0, read);
        }
        SendFinishMsg();
    }

    private void SendWebExceptionMsg(Exception e)
    {
        HttpUtil.GenHttpError(e, out var error);
        m_error = error;
        // A failed body is not handed to the script as if it were the response.
        m_ms = null;
        SendFinishMsg();
    }

    /// <summary>The next candidate host after a host error, at once; else the end goes to the main thread.</summary>
    private void SendFinishMsg()
    {
        if (HttpUtil.MoveToCandidate(m_rawRequest, m_error))
        {
            Clean();
            StartUseCandidate();
        }
        else
        {
            new HttpRunLoopParam().SendDataTaskFinishMsg(this);
        }
    }

    private void NotifyFinish()
    {
        if (m_onTaskFinish == null)
            return;
        string? data = null;
        if (m_ms != null)
        {
            try
            {
                data = s_strictUtf8.GetString(m_ms.GetBuffer(), 0, (int)m_ms.Length);
            }
            catch (DecoderFallbackException e)
            {
                m_error ??= new Error { Domain = ErrorDomain.Http, Code = ErrorCode.HttpCannotParseResponse, Description = "The response body is not UTF-8: " + e.Message };
            }
        }
        m_onTaskFinish(this, data, m_error);
    }

    private void Clean()
    {
        m_abort?.Cancel();
        m_abort?.Dispose();
        m_responseStream?.Dispose();
        m_response?.Dispose();
        m_webRequest?.Dispose();
        m_ms?.Dispose();
        m_abort = null;
        m_responseStream = null;
        m_response = null;
        m_webRequest = null;
        m_ms = null;
        m_error = null;
    }
}
