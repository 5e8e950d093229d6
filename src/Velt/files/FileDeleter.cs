namespace Velt;

/// <summary>
/// Deletes a file or a directory tree. It is first moved aside to a free name (the raw path with
/// "Temp" appended as often as needed) on the calling thread, so the raw path can be used again at
/// once; the deletion under that name runs on the calling thread or on a pool thread.
/// </summary>
public sealed class FileDeleter
{
    private readonly string m_fileRawPath;
    private bool m_isFile = true;
    private string? m_tempPath;

    public FileDeleter(string rawPath)
    {
        ArgumentNullException.ThrowIfNull(rawPath);
        m_fileRawPath = rawPath;
    }

    public static FileDeleter Create(string rawPath) => new(rawPath);

    public Error? Error { get; set; }

    /// <summary>Finds out whether the raw path is a file or a directory; false, with <see cref="Error"/> set, when it is neither.</summary>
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

    /// <summary>Moves the raw path aside now and deletes it on a pool thread; a failure there lands in <see cref="Error"/>.</summary>
    public void AsynHandleFile()
    {
        if (!Rename())
            return;
        ThreadPool.QueueUserWorkItem(DeleteOneByOne, m_tempPath!, preferLocal: false);
    }

    /// <summary>Moves the raw path aside and deletes it, on the calling thread.</summary>
    public void SyncHandleFile()
    {
        if (!Rename())
            return;
        if (Directory.Exists(m_tempPath))
            Directory.Delete(m_tempPath, recursive: true);
        else
            File.Delete(m_tempPath!);
    }

    private bool Rename()
    {
        // The raw path is looked at again, so a run without Open reports a missing source instead of failing.
        Error = null;
        if (!Open())
            return false;

        // A trailing separator would put the new name inside the directory being moved.
        var tempPath = Path.TrimEndingDirectorySeparator(m_fileRawPath) + "Temp";
        while (File.Exists(tempPath) || Directory.Exists(tempPath))
            tempPath += "Temp";
        m_tempPath = tempPath;

        if (m_isFile)
            File.Move(m_fileRawPath, tempPath);
        else
            Directory.Move(m_fileRawPath, tempPath);
        return true;
    }

    private void DeleteOneByOne(string tempPath)
    {
        try
        {
            if (Directory.Exists(tempPath))
            {
                foreach (var file in Directory.GetFiles(tempPath, "*", SearchOption.AllDirectories))
                    File.Delete(file);
                Directory.Delete(tempPath, recursive: true);
            }
            else
            {
                File.Delete(tempPath);
            }
        }
        catch (Exception e)
        {
            // A pool thread: the failure becomes the task's record and never ends the process.
            Error = FileTask.Failure(e.Message);
        }
    }
}
