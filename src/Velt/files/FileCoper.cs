namespace Velt;

/// <summary>
/// Copies a file, or a directory tree, to a destination: on the calling thread, or on a pool thread
/// with progress and end reported through the <see cref="Runloop"/>, so the handlers run on the main
/// thread. A run never throws: whatever fails is recorded in <see cref="Error"/> and, run
/// asynchronously, carried by the end event, which always follows.
/// </summary>
public sealed class FileCoper
{
    public delegate void OnFileCoperProgress(FileCoper fileCoper, int curCount, int totalCount);

    public delegate void OnFileCoperFinish(FileCoper fileCoper, Error? error);

    private string m_fileRawPath;
    private readonly string m_destPath;
    private HashSet<string>? m_ignoreFile;
    private bool m_isFile = true;
    private int m_percent;

    public FileCoper(string rawPath, string destPath)
    {
        ArgumentNullException.ThrowIfNull(rawPath);
        ArgumentNullException.ThrowIfNull(destPath);
        m_fileRawPath = rawPath;
        m_destPath = destPath;
    }

    public static FileCoper Create(string rawPath, string destPath) => new(rawPath, destPath);

    public OnFileCoperProgress? OnHandleFileProgressCallback { get; set; }

    public OnFileCoperFinish? OnHandleFileFinishCallback { get; set; }

    public Error? Error { get; set; }

    /// <summary>Delete the destination directory before copying.</summary>
    public bool CleanDest { get; set; }

    /// <summary>Finds out whether the source is a file or a directory; false, with <see cref="Error"/> set, when it is neither.</summary>
    public bool Open()
    {
        if (FileTask.IsFile(m_fileRawPath) is not { } isFile)
        {
            Error = FileTask.NotExist(m_fileRawPath);
            return false;
        }
        m_isFile = isFile;
        return true;
    }

    /// <summary>Skips every file whose path relative to the source contains <paramref name="fileName"/>.</summary>
    public void AddIgnoreEntry(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        (m_ignoreFile ??= new HashSet<string>()).Add(fileName.Replace('\\', '/'));
    }

    /// <summary>Copies on a pool thread, reporting progress and the end to the handlers.</summary>
    public void AsynHandleFile() => ThreadPool.QueueUserWorkItem(_ => HandleFile(notify: true));

    /// <summary>Copies on the calling thread, without notifications.</summary>
    public void SyncHandleFile() => HandleFile(notify: false);

    public void Close()
    {
    }

    /// <summary>Hands an event of this task to its handler; main thread.</summary>
    public void Operate(FileCoperEvent mfEvt)
    {
        ArgumentNullException.ThrowIfNull(mfEvt);
        if (mfEvt.EventType == FileCoperEvent.FileHandleProgress)
            OnHandleFileProgressCallback?.Invoke(this, mfEvt.CurCount, mfEvt.TotalCount);
        else if (mfEvt.EventType == FileCoperEvent.FileHandleFinish)
            OnHandleFileFinishCallback?.Invoke(this, mfEvt.Error);
    }

    private void HandleFile(bool notify)
    {
        // Each run reports its own outcome. The source is looked at again, so a run without Open,
        // or after the source went away, reports the missing source instead of guessing its kind.
        Error = null;
        try
        {
            if (Open() && IsDestinationSafe())
                Copy(notify);
        }
        catch (Exception e)
        {
            // Possibly a pool thread: a failure must reach the caller as a record, never end the process.
            Error = FileTask.Failure(e.Message);
        }
        if (notify)
            Post(FileCoperEvent.FileHandleFinish, 0, 0, Error);
    }

    // Copying onto itself, or cleaning a destination that holds the source, would destroy the source.
    private bool IsDestinationSafe()
    {
        var source = PathText.FullPath(m_fileRawPath);
        var destination = PathText.FullPath(m_destPath);
        if (string.Equals(source, destination, PathText.FileComparison))
        {
            Error = FileTask.Failure($"Source path and destination path can not same when copy : {m_fileRawPath}");
            return false;
        }
        if (CleanDest && source.StartsWith(WithEndingSeparator(destination), PathText.FileComparison))
        {
            Error = FileTask.Failure($"Destination path holds the source, can not clean it when copy : {m_destPath}");
            return false;
        }
        return true;
    }

    private void Copy(bool notify)
    {
        // 1. Clear the destination.
        if (CleanDest && Directory.Exists(m_destPath))
            Directory.Delete(m_destPath, recursive: true);

        // 2. A directory source is named with forward slashes and a trailing one.
        if (!m_isFile)
        {
            m_fileRawPath = m_fileRawPath.Replace('\\', '/');
            if (!m_fileRawPath.EndsWith('/'))
                m_fileRawPath += "/";
            Directory.CreateDirectory(m_destPath);
        }

        // 3. The file list.
        var files = m_isFile ? [m_fileRawPath] : Directory.GetFiles(m_fileRawPath, "*", SearchOption.AllDirectories);
        var rawName = m_fileRawPath.Replace('\\', '/');

        // 4. Each file, in list order.
        string? createdDirectory = null;
        for (var i = 0; i < files.Length; i++)
        {
            var sourceName = files[i].Replace('\\', '/');
            if (!sourceName.StartsWith(rawName, StringComparison.Ordinal))
                continue;

            // Only the leading source path goes: a folder inside that repeats it keeps its place.
            var relative = sourceName[rawName.Length..];
            var target = Path.Combine(m_destPath, relative);
            var targetDirectory = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(targetDirectory) && targetDirectory != createdDirectory)
            {
                // Files come folder by folder, so each folder is made once, not once per file.
                Directory.CreateDirectory(targetDirectory);
                createdDirectory = targetDirectory;
            }

            if (!IsIgnored(relative))
                CopyOver(files[i], target);

            if (notify)
                ReportProgress(i, files.Length);
        }
    }

    private bool IsIgnored(string relative)
    {
        if (m_ignoreFile == null)
            return false;
        foreach (var pattern in m_ignoreFile)
            if (relative.Contains(pattern, StringComparison.Ordinal))
                return true;
        return false;
    }

    // Every file is copied beside its target and then renamed into place, so a target is either
    // absent, as it was, or complete: a copy cut short (a full disk, a killed process) never leaves a
    // partial file under the target's name. An update relies on that: a manifest in UpdateBackup
    // means a complete backup.
    private static void CopyOver(string source, string target)
    {
        var written = $"{target}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.Copy(source, written);
            File.Move(written, target, overwrite: true);
        }
        catch
        {
            if (File.Exists(written))
                File.Delete(written);
            throw;
        }
    }

    private void ReportProgress(int curCount, int totalCount)
    {
        var percent = (int)MathF.Floor((float)curCount / totalCount * 100f);
        if (percent == m_percent)
            return;
        m_percent = percent;
        Post(FileCoperEvent.FileHandleProgress, curCount, totalCount, null);
    }

    private void Post(int eventType, int curCount, int totalCount, Error? error) =>
        Runloop.Add(new FileCoperEvent
        {
            HandleFile = this,
            EventType = eventType,
            CurCount = curCount,
            TotalCount = totalCount,
            Error = error,
        });

    private static string WithEndingSeparator(string path) =>
        Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;
}
