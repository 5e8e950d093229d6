/*
 * Runs FileDeleter on real files and trees in a temporary directory. The deleter first renames its
 * source to a free sibling name and then deletes that, so an asynchronous call frees the original
 * path before it returns while the pool thread does the slow part. The tests therefore list the
 * whole root, where a leftover renamed copy would show.
 */
using Velt.Engine;
using System.Reflection;

namespace Velt.Tests.Files;

public sealed class FileDeleterTests : IDisposable
{
    private readonly TempDirectory m_temp = new();

    public FileDeleterTests() => EngineLoop.Reset();

    public void Dispose() => m_temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SyncHandleFile_RemovesAFileOrATree(bool directory)
    {
        // A file and a directory share one name here; the tree itself comes into being with the
        // writes below.
        var raw = directory ? m_temp.PathOf("tree") : m_temp.Write("tree", "x");
        if (directory)
        {
            m_temp.Write("tree/a.txt", "a");
            m_temp.Write("tree/sub/deeper/b.txt", "b");
        }
        var deleter = FileDeleter.Create(raw);
        Assert.True(deleter.Open());

        deleter.SyncHandleFile();

        Assert.Null(deleter.Error);
        Assert.Empty(Directory.GetFileSystemEntries(m_temp.Root));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AsynHandleFile_FreesTheRawPathBeforeReturning(bool directory)
    {
        var raw = directory ? m_temp.PathOf("Update") : m_temp.Write("Update", "old");
        if (directory)
            for (var i = 0; i < 50; i++)
                m_temp.Write($"Update/sub{i % 5}/f{i}.txt", "old");
        var deleter = FileDeleter.Create(raw);
        Assert.True(deleter.Open());

        deleter.AsynHandleFile();
        // Checked without waiting: the path must be free on return, so that a new Update can be
        // written at once.
        Assert.False(File.Exists(raw) || Directory.Exists(raw));
        var fresh = m_temp.Write("Update/fresh.txt", "new");

        // One entry in the root means that the renamed old one is gone and the fresh Update
        // remains.
        WaitUntil(() => Directory.GetFileSystemEntries(m_temp.Root).Length == 1);
        Assert.Null(deleter.Error);
        Assert.Equal("new", File.ReadAllText(fresh));
        Assert.Equal([fresh], Directory.GetFiles(raw, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(false, "dir")]
    [InlineData(true, "dir")]
    [InlineData(true, "dir/")]
    public void TakenTempName_MovesToTheNextFreeOne(bool takenByDirectory, string raw)
    {
        m_temp.Write("dir/a.txt", "a");
        // Temp is appended to the source name, so dir becomes dirTemp. That is taken here, by a
        // file or by a directory, and a second Temp gives dirTempTemp. For dir/ the slash must be
        // dropped first, or the name would fall inside the tree being deleted.
        var taken = takenByDirectory ? m_temp.Write("dirTemp/keep.txt", "keep") : m_temp.Write("dirTemp", "keep");
        var deleter = FileDeleter.Create(m_temp.PathOf(raw));

        deleter.SyncHandleFile();

        Assert.Null(deleter.Error);
        Assert.Equal(m_temp.PathOf("dirTempTemp"), TempPathOf(deleter));
        Assert.False(Directory.Exists(m_temp.PathOf("dir")));
        Assert.False(Directory.Exists(m_temp.PathOf("dirTempTemp")));
        Assert.Equal("keep", File.ReadAllText(taken));
    }

    [Fact]
    public void MissingSource_OpenFailsWithTheRawPath()
    {
        var missing = m_temp.PathOf("nothing");
        var deleter = FileDeleter.Create(missing);

        Assert.False(deleter.Open());

        Assert.Equal(0, deleter.Error?.Domain);
        Assert.Equal(-1, deleter.Error?.Code);
        Assert.Equal(missing + " is not exist!", deleter.Error?.Description);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MissingSource_WithoutOpen_RecordsTheErrorAndDoesNothing(bool async)
    {
        var missing = m_temp.PathOf("nothing");
        // The neighbour has just the name that deleting "nothing" would move to, so it must not be
        // mistaken for a leftover and removed.
        var neighbour = m_temp.Write("nothingTemp", "keep");
        var deleter = FileDeleter.Create(missing);

        if (async)
            deleter.AsynHandleFile();
        else
            deleter.SyncHandleFile();

        // No wait is needed even in the asynchronous case, as the missing source is noticed before
        // the call returns.
        Assert.Equal(-1, deleter.Error?.Code);
        Assert.Equal(missing + " is not exist!", deleter.Error?.Description);
        Assert.Null(TempPathOf(deleter));
        Assert.Equal([neighbour], Directory.GetFileSystemEntries(m_temp.Root));
    }

    /// <summary>
    /// Reads a private field by name. Renaming m_tempPath still compiles but makes GetField return
    /// null, and these tests then fail with a NullReferenceException.
    /// </summary>
    private static string? TempPathOf(FileDeleter deleter) =>
        (string?)typeof(FileDeleter).GetField("m_tempPath", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(deleter);

    // The deleter posts nothing, so its pool thread is watched through the file system.
    private static void WaitUntil(Func<bool> done)
    {
        // The wait is bounded by Frames.Limit attempts, so a stuck deletion fails the test instead
        // of hanging it. The condition is evaluated once more at the end and so must be
        // repeatable.
        for (var attempt = 0; attempt < Frames.Limit && !done(); attempt++)
            Thread.Sleep(1);
        Assert.True(done(), "the pool thread did not finish");
    }
}
