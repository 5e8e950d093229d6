using System.Text;
using Velt.Engine;

/// <summary>
/// A plain file "log.txt", truncated when first used and open for the rest of the process. It lies in
/// the streaming-assets directory, or in the writable one where that cannot be written. One thread only.
/// </summary>
public sealed class FileLog
{
    public const string FileName = "log.txt";

    private static FileLog? s_instance;

    private readonly FileStream m_file;


    private FileLog(FileStream file) => m_file = file;

    public static FileLog Instance => s_instance ??= OpenForCurrentPaths();

    /// <summary>Where the log was opened.</summary>
    public string Path => m_file.Name;

    /// <summary>Appends the text and a line feed.</summary>
    public void Log(string text) => Log(Encoding.Default.GetBytes(text + "\n"));

    public void Log(byte[] bytes) => m_file.Write(bytes, 0, bytes.Length);

    /// <summary>Opens a log where the engine's paths say; <see cref="Instance"/> does this once per process.</summary>
    internal static FileLog OpenForCurrentPaths()
    {
        try
        {
            return new FileLog(Create(App.StreamingAssetsPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Directory.CreateDirectory(App.PersistentDataPath);
            return new FileLog(Create(App.PersistentDataPath));
        }
    }

    // No buffer: every write reaches the file at once, so nothing is lost when the process ends.
    private static FileStream Create(string directory) =>
        new(System.IO.Path.Combine(directory, FileName), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
}
