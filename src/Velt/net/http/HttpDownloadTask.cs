using System.Buffers.Binary;
using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// Downloads one file straight to disk, resumably. Bytes go into "target.download", whose last 20
/// bytes record how much of how large a file is there, so a download cut off, even by the end of the
/// process, continues from that offset with a byte-range request. Fails over to the request's candidate
/// hosts like <see cref="HttpDataTask"/>, and reports whole-percent progress and the end on the main thread.
/// </summary>
[LuaExport]
public class HttpDownloadTask
{
    public delegate void OnTaskProgress(HttpDownloadTask task, int curCount, int totalCount);

    public delegate void OnTaskFinish(HttpDownloadTask task, Error? error);

    public static readonly int MaxRead = 8192;
    public static readonly int FileTailLength = 20;
    /// <summary>
    /// Blocks read before one write of them with the tail: one write per block bounded the download by
    /// the cost of a write call. A process that dies loses at most these blocks, fetched again on resume.
    /// </summary>
    private const int BlocksPerWrite = 8;
    /// <summary>"VDL1": the first bytes of every tail.</summary>
    public static readonly uint VerifyCode = 0x314C4456;

    private OnTaskProgress? m_onTaskProgress;
    private OnTaskFinish? m_onTaskFinish;
    private HttpRequestMessage? m_webRequest;
    private HttpResponseMessage? m_response;
    private Stream? m_stream;
    private CancellationTokenSource? m_abort;
    private byte[]? m_byteBuffer;
    private Error? m_error;
    private string? m_filePath;
    private string? m_fileName;
    private string? m_midFilePath;
    private long m_totalBytes;
    private long m_writedBytes;
    private int m_curProcess;
    private FileStream? m_midFile;
    private HttpRequest? m_rawRequest;
    private HttpURL? m_curURL;

    /// <summary>The target path; it must lie inside the writable directory.</summary>
    public string? SavePath { get => m_filePath; set => m_filePath = value; }

    public string? FileName => m_fileName;

    public OnTaskProgress? OnTaskProgressCallback { set => m_onTaskProgress = value; }

    public OnTaskFinish? OnTaskFinishCallback { set => m_onTaskFinish = value; }

    public void Start(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!InitNamesAndPaths())
        {
            SendFinishMsg();
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(m_midFilePath)!);
        m_rawRequest = request;
        ClearInterferenceFile();
        m_webRequest = HttpUtil.GenHttpWebRequest(request, out m_error);
        StartWithHttpURL(request.GetFinalURL());
    }

    public void Start(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Start(new HttpRequest(url));
    }

    /// <summary>The report of the task's end, on the main thread (candidate hosts were tried before).</summary>
    public void OnDownloadTaskFinish() => m_onTaskFinish?.Invoke(this, m_error);

    public void OnDowloadTaskProgress(long curBytes, long totalBytes) =>
        m_onTaskProgress?.Invoke(this, (int)curBytes, (int)totalBytes);

    /// <summary>Replaces the task's error.</summary>
    [LuaHide]
    public void SetError(Error? error) => m_error = error;

    private bool InitNamesAndPaths()
    {
        if (string.IsNullOrEmpty(m_filePath))
        {
            RecordHttpError(-1, "File path is empty");
            return false;
        }
        m_filePath = m_filePath.Replace('\\', '/');
        var slash = m_filePath.LastIndexOf('/');
        if (slash >= 0)
            m_fileName = m_filePath[(slash + 1)..];
        m_midFilePath = m_filePath + ".download";
        // What a server or a script names is written only where the game may write.
        var writable = Path.GetFullPath(App.PersistentDataPath).TrimEnd('/') + "/";
        if (!Path.GetFullPath(m_filePath).StartsWith(writable, StringComparison.Ordinal))
        {
            RecordHttpError(-1, $"Save path \"{m_filePath}\" is outside the writable directory {writable}");
            return false;
        }
        return true;
    }

    private void ClearInterferenceFile()
    {
        if (File.Exists(m_filePath))
        {
            File.SetAttributes(m_filePath!, FileAttributes.Normal);
            File.Delete(m_filePath!);
        }
        if (!IsMidFile(m_midFilePath!) && File.Exists(m_midFilePath))
            File.Delete(m_midFilePath!);
    }

    /// <summary>True when the file is a partial file of this layout; loads its total and written counts as the resume state.</summary>
    private bool IsMidFile(string path)
    {
        using (var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read))
        {
            var length = file.Length;
            if (length >= FileTailLength)
            {
                var tail = new byte[FileTailLength];
                file.Seek(-FileTailLength, SeekOrigin.End);
                file.ReadExactly(tail);
                if (HasVerifyCode(tail))
                {
                    var total = GetTotalBytes(tail);
                    var written = GetWritedBytes(tail);
                    if (written >= 0 && written < total && length == written + FileTailLength)
                    {
                        m_totalBytes = total;
                        m_writedBytes = written;
                        return true;
                    }
                }
            }
        }
        m_totalBytes = 0;
        m_writedBytes = 0;
        return false;
    }

    private static bool HasVerifyCode(byte[] tailCtn) => BinaryPrimitives.ReadUInt32LittleEndian(tailCtn) == VerifyCode;

    private static long GetTotalBytes(byte[] tailCtn) => BinaryPrimitives.ReadInt64LittleEndian(tailCtn.AsSpan(4));

    private static long GetWritedBytes(byte[] tailCtn) => BinaryPrimitives.ReadInt64LittleEndian(tailCtn.AsSpan(12));

    private void StartWithHttpURL(HttpURL url)
    {
        if (m_error != null || m_webRequest == null)
        {
            SendFinishMsg();
            return;
        }
        m_curURL = url;
        AskForTheRest(m_webRequest);
        ThreadPool.QueueUserWorkItem(_ => _ = Download());
    }

    private void AskForTheRest(HttpRequestMessage webRequest)
    {
        webRequest.Method = HttpMethod.Get;
        webRequest.Content = null;
        webRequest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(m_writedBytes, null);
    }

    private void StartUseCandidate()
    {
        m_error = null;
        m_webRequest = HttpUtil.GenCandidateHttpWebRequest(m_rawRequest!, out m_error);
        StartWithHttpURL(m_rawRequest!.CurCandidateURL()!);
    }

    private async Task Download()
    {
        var abort = m_abort = new CancellationTokenSource();
        try
        {
            var askedFrom = m_writedBytes;
            m_response = await ResponseCallback(abort).ConfigureAwait(false);
            if (m_response == null)
            {
                SendFinishMsg();
                return;
            }
            if (!AdjustFilesizeFromResponse())
            {
                SendFinishMsg();
                return;
            }
            if (askedFrom > 0 && m_writedBytes == 0 && (int)m_response.StatusCode == 206)
            {
                // The server's file is not the one the partial file holds, and this answer starts
                // where the old one stopped: ask again from the first byte.
                m_response.Dispose();
                m_webRequest!.Dispose();
                m_webRequest = HttpUtil.GenWithHttpURL(m_rawRequest!, m_curURL, out m_error)!;
                AskForTheRest(m_webRequest);
                m_response = await ResponseCallback(abort).ConfigureAwait(false);
                if (m_response == null || !AdjustFilesizeFromResponse())
                {
                    SendFinishMsg();
                    return;
                }
            }
            m_stream = await m_response.Content.ReadAsStreamAsync(abort.Token).ConfigureAwait(false);
            m_byteBuffer = new byte[BlocksPerWrite * MaxRead + FileTailLength];
            await ReadData(abort).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!HttpUtil.IsTransportFailure(e))
                HttpUtil.LogUnexpected(e, m_webRequest);
            SendWebExceptionMsg(e);
        }
    }

    /// <summary>The response, or null when an empty file was written instead.</summary>
    private async Task<HttpResponseMessage?> ResponseCallback(CancellationTokenSource abort)
    {
        try
        {
            return await HttpUtil.GetResponseAsync(m_webRequest!, abort).ConfigureAwait(false);
        }
        catch (HttpTransportException e) when (e.HttpStatus == 416)
        {
            DeleteMidFile();
            // No range of an empty file can be satisfied, the first one included.
            if (m_writedBytes != 0 || e.ContentRange != "bytes */0")
                throw;
            m_totalBytes = 0;
            EndDownload();
            return null;
        }
    }

    /// <summary>The resume decision: continue at the written offset only when the server's file is the one the partial file holds.</summary>
    private bool AdjustFilesizeFromResponse()
    {
        var response = m_response!;
        var status = (int)response.StatusCode;
        string totalText;
        if (status == 206)
        {
            var range = HeaderOf(response, "Content-Range");
            var pieces = range?.Split('/');
            if (pieces is not { Length: 2 })
            {
                RecordHttpError(-1, "Content-Range is null");
                return false;
            }
            if (RangeStart(pieces[0]) != m_writedBytes)
            {
                RecordHttpError(-1, $"Content-Range \"{range}\" does not start at byte {m_writedBytes}");
                return false;
            }
            totalText = pieces[1];
        }
        else if (status == 200)
        {
            var length = HeaderOf(response, "Content-Length");
            if (string.IsNullOrEmpty(length))
            {
                RecordHttpError(-1, "Content-Length is null");
                return false;
            }
            totalText = length;
            // A server that ignores the range sends the file from its first byte.
            if (m_writedBytes > 0)
                StartOver();
        }
        else
        {
            if (status == 416)
                DeleteMidFile();
            RecordHttpError(status, response.ReasonPhrase ?? status.ToString());
            return false;
        }
        if (!long.TryParse(totalText, System.Globalization.NumberStyles.None, null, out var total))
        {
            RecordHttpError(-1, $"The file size \"{totalText}\" is not a number");
            return false;
        }
        if (total != m_totalBytes)
        {
            StartOver();
            m_totalBytes = total;
        }
        return true;
    }

    private static string? HeaderOf(HttpResponseMessage response, string name) =>
        response.Content.Headers.TryGetValues(name, out var values) || response.Headers.TryGetValues(name, out values)
            ? string.Join(",", values)
            : null;

    /// <summary>The first byte of "bytes S-E", or -1.</summary>
    private static long RangeStart(string unitAndRange)
    {
        var text = unitAndRange.Trim();
        if (text.StartsWith("bytes ", StringComparison.Ordinal))
            text = text[6..];
        var dash = text.IndexOf('-');
        return dash > 0 && long.TryParse(text[..dash], System.Globalization.NumberStyles.None, null, out var start) ? start : -1;
    }

    private void StartOver()
    {
        m_writedBytes = 0;
        m_curProcess = 0;
        DeleteMidFile();
    }

    private void DeleteMidFile()
    {
        if (!File.Exists(m_midFilePath))
            return;
        File.SetAttributes(m_midFilePath!, FileAttributes.Normal);
        File.Delete(m_midFilePath!);
    }

    /// <summary>
    /// Reads the body a block at a time and writes it in groups of blocks, each with the tail behind it.
    /// When the body fails, what was read is written before the failure is reported, so a cut keeps
    /// every byte that arrived.
    /// </summary>
    private async Task ReadData(CancellationTokenSource abort)
    {
        var buffer = m_byteBuffer!;
        var groupBytes = buffer.Length - FileTailLength;
        var filled = 0;
        while (true)
        {
            int read;
            try
            {
                read = await HttpUtil.ReadAsync(m_stream!, buffer.AsMemory(filled, MaxRead), m_webRequest!, abort).ConfigureAwait(false);
            }
            catch when (filled > 0)
            {
                WriteBlock(buffer, filled);
                throw;
            }
            if (read > 0)
            {
                filled += read;
                if (filled + MaxRead <= groupBytes)
                    continue;
            }
            if (filled > 0)
            {
                if (!WriteBlock(buffer, filled))
                {
                    SendFinishMsg();
                    return;
                }
                filled = 0;
                CaculProcess();
            }
            if (read <= 0)
            {
                EndDownload();
                SendFinishMsg();
                return;
            }
        }
    }

    /// <summary>Writes a block and the tail behind it in one write; after a failure the file is put back as it was before the block.</summary>
    private bool WriteBlock(byte[] buffer, int count)
    {
        var before = m_writedBytes;
        try
        {
            m_midFile ??= new FileStream(m_midFilePath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            if (count > m_totalBytes - before)
                throw new IOException($"The server sent more than the {m_totalBytes} bytes it announced");
            m_midFile.Seek(before, SeekOrigin.Begin);
            m_writedBytes += count;
            AppendTail(buffer, count);
            m_midFile.Write(buffer, 0, count + FileTailLength);
            m_midFile.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_writedBytes = before;
            RestoreTail();
            RecordHttpError(-1, e.Message);
            return false;
        }
    }

    private void RestoreTail()
    {
        if (m_midFile == null)
            return;
        try
        {
            AppendTail(m_byteBuffer!, 0);
            m_midFile.SetLength(m_writedBytes);
            m_midFile.Seek(m_writedBytes, SeekOrigin.Begin);
            m_midFile.Write(m_byteBuffer!, 0, FileTailLength);
            m_midFile.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cut back to the last good block, the file has no room for a tail: it is not resumable and
            // the next start sees that and starts over.
            Log.Warning($"Partial file {m_midFilePath} could not be restored: {e.Message}");
        }
    }

    private void AppendTail(byte[] buffer, int startPos)
    {
        var tail = buffer.AsSpan(startPos, FileTailLength);
        BinaryPrimitives.WriteUInt32LittleEndian(tail, VerifyCode);
        BinaryPrimitives.WriteInt64LittleEndian(tail[4..], m_totalBytes);
        BinaryPrimitives.WriteInt64LittleEndian(tail[12..], m_writedBytes);
    }

    private void CaculProcess()
    {
        if (m_totalBytes <= 0)
            return;
        var percent = (int)((double)m_writedBytes / m_totalBytes * 100);
        if (percent == m_curProcess)
            return;
        m_curProcess = percent;
        new HttpRunLoopParam().SendProgressMsg(this, m_writedBytes, m_totalBytes);
    }

    private void EndDownload()
    {
        if (m_writedBytes != m_totalBytes)
        {
            RecordHttpError(-1, "Server disconnect");
            return;
        }
        try
        {
            // An empty file never had a block written.
            m_midFile ??= new FileStream(m_midFilePath!, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            m_midFile.Flush();
            m_midFile.SetLength(m_totalBytes);
            m_midFile.Dispose();
            m_midFile = null;
            File.Move(m_midFilePath!, m_filePath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RecordHttpError(-1, e.Message);
        }
    }

    private void RecordHttpError(int code, string description) => m_error = new Error { Code = code, Description = description };

    private void SendFinishMsg()
    {
        Clean();
        EndAttempt();
    }

    private void SendWebExceptionMsg(Exception e)
    {
        Clean();
        HttpUtil.GenHttpError(e, out var error);
        m_error = error;
        EndAttempt();
    }

    /// <summary>The next candidate host after a host error, at once; else the end goes to the main thread.</summary>
    private void EndAttempt()
    {
        if (HttpUtil.MoveToCandidate(m_rawRequest, m_error))
            StartUseCandidate();
        else
            new HttpRunLoopParam().SendFinishMsg(this);
    }

    private void Clean()
    {
        m_midFile?.Dispose();
        m_stream?.Dispose();
        m_response?.Dispose();
        m_abort?.Cancel();
        m_abort?.Dispose();
        m_webRequest?.Dispose();
        m_midFile = null;
        m_stream = null;
        m_response = null;
        m_abort = null;
        m_webRequest = null;
    }
}
