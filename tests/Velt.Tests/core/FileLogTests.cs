/*
 * Checks where FileLog puts log.txt and which bytes it writes. Each test sets the App paths first
 * and then calls OpenForCurrentPaths, which chooses the file from them. The files are read back
 * while the log is still open, so a line held in a buffer would be missed and fail the test.
 */
using System.Text;
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class FileLogTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("velt-filelog-").FullName;

    public FileLogTests() => EngineLoop.Reset();

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Opening_truncates_the_log_and_lines_reach_the_file_at_once_without_prefix()
    {
        var streaming = Directory.CreateDirectory(Path.Combine(m_root, "streaming")).FullName;
        File.WriteAllText(Path.Combine(streaming, "log.txt"), "from an earlier run");
        App.StreamingAssetsPath = streaming;

        var log = FileLog.OpenForCurrentPaths();
        log.Log("first line");
        // 0xff is not valid UTF-8, so this shows that bytes pass through undecoded. Unlike a
        // string they get no newline, and "tail" follows directly after the x.
        log.Log(new byte[] { 0xff, 0x00, (byte)'x' });
        log.Log("tail");

        var expected = Encoding.UTF8.GetBytes("first line\n").Concat(new byte[] { 0xff, 0x00, (byte)'x' })
            .Concat(Encoding.UTF8.GetBytes("tail\n"));
        Assert.Equal(expected, ReadShared(Path.Combine(streaming, "log.txt")));
    }

    [Fact]
    public void Where_the_streaming_assets_cannot_be_written_the_log_goes_to_the_writable_directory()
    {
        // A directory cannot be created below a plain file whatever rights the user has, so the
        // fallback is reached even when the tests run as an administrator.
        var package = Path.Combine(m_root, "game.zip");
        File.WriteAllText(package, "a file, so nothing can be created below it");
        App.StreamingAssetsPath = package + "/assets";
        // This directory does not exist yet, so opening the log has to create it.
        App.PersistentDataPath = Path.Combine(m_root, "writable");

        var log = FileLog.OpenForCurrentPaths();
        log.Log("kept");

        Assert.Equal(Path.Combine(m_root, "writable", "log.txt"), log.Path);
        Assert.Equal("kept\n", Encoding.UTF8.GetString(ReadShared(log.Path)));
    }

    private static byte[] ReadShared(string path)
    {
        // The log has not been closed, so the reader must allow other writers. On Windows, opening
        // with read sharing alone would fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
