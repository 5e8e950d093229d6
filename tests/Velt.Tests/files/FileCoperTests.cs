/*
 * Runs FileCoper on real files in a temporary directory and checks what lands on disk, which error
 * is recorded and which events arrive. SyncHandleFile is judged by the Error property.
 * Asynchronous runs go through CopyRecorder, which sets the handlers, starts the copy and steps
 * frames until the end event has been handled, so the asserts after RunAsync see a finished copy.
 * Many tests also list the destination afterwards, to catch temporary files left behind.
 */
using Velt.Engine;

namespace Velt.Tests.Files;

public sealed class FileCoperTests : IDisposable
{
    private readonly TempDirectory m_temp = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that goes on to run the test and step
    /// the frames. The handlers must run on this thread and not on the pool thread that copies.
    /// </summary>
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;

    public FileCoperTests()
    {
        // xUnit builds a new object for each test case, so static engine state is reset ahead of
        // every one.
        EngineLoop.Reset();
        Runloop.Instance();
    }

    public void Dispose() => m_temp.Dispose();

    [Fact]
    public void DirectoryOfFourFiles_ReportsIndexes1To3ThenTheEnd_OnTheMainThread()
    {
        m_temp.Write("src/a.txt", "a");
        m_temp.Write("src/b.txt", "b");
        m_temp.Write("src/sub/c.txt", "c");
        m_temp.Write("src/sub/deeper/d.txt", "d");
        var coper = FileCoper.Create(m_temp.PathOf("src"), m_temp.PathOf("dest"));
        Assert.True(coper.Open());

        var recorder = new CopyRecorder(coper).RunAsync();

        // The total of 4 includes files in subdirectories. The last file gives no progress event,
        // because 4/4 would be 100 percent and the end event stands for it.
        Assert.Equal(["progress 1/4", "progress 2/4", "progress 3/4", "finish"], recorder.Events);
        Assert.Null(recorder.FinishError);
        Assert.Equal([m_mainThread], recorder.HandlerThreads);
        Assert.True(recorder.AllFromTask);
        Assert.Equal("c", File.ReadAllText(m_temp.PathOf("dest/sub/c.txt")));
        Assert.Equal("d", File.ReadAllText(m_temp.PathOf("dest/sub/deeper/d.txt")));
        Assert.Equal(4, Directory.GetFiles(m_temp.PathOf("dest"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void ManyFiles_ReportEachPercentageOnceAndNever100()
    {
        for (var i = 0; i < 150; i++)
            m_temp.Write($"src/f{i}.txt", "x");
        var coper = FileCoper.Create(m_temp.PathOf("src"), m_temp.PathOf("dest"));
        Assert.True(coper.Open());
        // The recorder leaves the progress handler alone here, so the test can set its own and
        // keep the bare indexes.
        var recorder = new CopyRecorder(coper, withProgress: false);
        var indexes = new List<int>();
        coper.OnHandleFileProgressCallback = (_, curCount, totalCount) => indexes.Add(curCount);

        recorder.RunAsync();

        // Progress is posted when the whole percentage changes, not per file. With 150 files,
        // index 1 gives 0 and is not reported, 2 gives 1, while 3 and 4 both give 2 and share one
        // event. Index 149 gives 99, and 150 would give 100, which is left to the end event.
        Assert.Equal(Enumerable.Range(1, 99), indexes.Select(i => i * 100 / 150));
        Assert.Equal(150, Directory.GetFiles(m_temp.PathOf("dest")).Length);
    }

    [Fact]
    public void SingleFile_PostsNoProgressAndOneEnd_AndReplacesTheTarget()
    {
        var source = m_temp.Write("one.txt", "new");
        var target = m_temp.Write("out/renamed.txt", "old");
        var coper = FileCoper.Create(source, target);
        Assert.True(coper.Open());

        var recorder = new CopyRecorder(coper).RunAsync();

        Assert.Equal(["finish"], recorder.Events);
        Assert.Null(recorder.FinishError);
        Assert.Equal("new", File.ReadAllText(target));
        // The target must be the sole entry, so a temporary file used for the replacement may not
        // remain beside it.
        Assert.Equal([target], Directory.GetFiles(m_temp.PathOf("out")));
    }

    [Fact]
    public void IgnorePatterns_MatchAnywhereInTheRelativePath()
    {
        m_temp.Write("src/skip.txt", "1");
        m_temp.Write("src/a/skip.txt", "2");
        m_temp.Write("src/a/myskip.txt.bak", "3");
        m_temp.Write("src/a/keep.txt", "4");
        m_temp.Write("src/cache/b/keep.txt", "5");
        var coper = FileCoper.Create(m_temp.PathOf("src"), m_temp.PathOf("dest"));
        // A pattern is a plain substring of the relative path, not a file name, so this one also
        // drops a/myskip.txt.bak.
        coper.AddIgnoreEntry("skip.txt");
        // Written with a backslash, it must still match cache/b/keep.txt, so separators are
        // brought to one form before comparing.
        coper.AddIgnoreEntry("cache\\b");

        // No Open first: the run finds out by itself that the source is a directory.
        coper.SyncHandleFile();

        Assert.Null(coper.Error);
        var copied = Directory.GetFiles(m_temp.PathOf("dest"), "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(m_temp.PathOf("dest"), p).Replace('\\', '/'));
        Assert.Equal(["a/keep.txt"], copied);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CleanDest_RemovesWhatTheSourceLacks(bool cleanDest)
    {
        m_temp.Write("src/a.txt", "new");
        m_temp.Write("dest/a.txt", "old");
        m_temp.Write("dest/extra/stale.txt", "stale");
        var coper = FileCoper.Create(m_temp.PathOf("src"), m_temp.PathOf("dest"));
        coper.CleanDest = cleanDest;
        Assert.True(coper.Open());

        var recorder = new CopyRecorder(coper).RunAsync();

        Assert.Null(recorder.FinishError);
        Assert.Equal("new", File.ReadAllText(m_temp.PathOf("dest/a.txt")));
        // Without CleanDest the copy merges: files of the same name are replaced and others stay.
        // With it, the stale file goes.
        Assert.Equal(!cleanDest, File.Exists(m_temp.PathOf("dest/extra/stale.txt")));
    }

    [Fact]
    public void AFolderRepeatingTheSourcePath_KeepsItsPlace()
    {
        var source = m_temp.PathOf("src").Replace('\\', '/') + "/";
        // Puts the source path inside itself. For a source of /tmp/t/src/ the file is
        // /tmp/t/src/x/tmp/t/src/f.txt. Its relative path must come from cutting the prefix once;
        // replacing each occurrence would give xf.txt.
        var nested = Path.Combine(source, "x" + source, "f.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(nested)!);
        File.WriteAllText(nested, "deep");
        var coper = FileCoper.Create(source, m_temp.PathOf("dest"));

        coper.SyncHandleFile();

        Assert.Null(coper.Error);
        Assert.Equal("deep", File.ReadAllText(Path.Combine(m_temp.PathOf("dest"), "x" + source, "f.txt")));
    }

    [Fact]
    public void MissingSource_OpenFailsWithTheRawPath()
    {
        var missing = m_temp.PathOf("nothing");
        var coper = FileCoper.Create(missing, m_temp.PathOf("dest"));

        Assert.False(coper.Open());

        // The message carries the path just as it was passed to Create.
        AssertFileTaskError(coper.Error, missing + " is not exist!");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MissingSource_WithoutOpen_RecordsTheErrorAndCopiesNothing(bool async)
    {
        var missing = m_temp.PathOf("nothing");
        var coper = FileCoper.Create(missing, m_temp.PathOf("dest"));
        // Cleaning is switched on to check the order of steps: the source must be found missing
        // before the destination is emptied, or kept.txt would be lost.
        coper.CleanDest = true;
        var kept = m_temp.Write("dest/kept.txt", "kept");

        if (async)
        {
            var recorder = new CopyRecorder(coper).RunAsync();
            // A failed run still posts its end event. Without it, RunAsync would have nothing to
            // wait for and callers would not learn of the error.
            Assert.Equal(["finish"], recorder.Events);
            AssertFileTaskError(recorder.FinishError, missing + " is not exist!");
        }
        else
        {
            coper.SyncHandleFile();
        }

        AssertFileTaskError(coper.Error, missing + " is not exist!");
        Assert.Equal("kept", File.ReadAllText(kept));
    }

    /// <summary>
    /// Source and destination are the same place, partly under another spelling, so comparing the
    /// raw strings is not enough. With CleanDest the stakes are higher, as emptying the destination
    /// would delete the source.
    /// </summary>
    [Theory]
    [InlineData(false, "src/a.txt", "src/./a.txt")]
    [InlineData(true, "src/a.txt", "src/../src/a.txt")]
    [InlineData(false, "src", "src/")]
    [InlineData(true, "src", "src")]
    public void CopyOntoItself_ReportsAnErrorAndLosesNothing(bool cleanDest, string raw, string dest)
    {
        m_temp.Write("src/a.txt", "a");
        m_temp.Write("src/sub/b.txt", "b");
        var coper = FileCoper.Create(m_temp.PathOf(raw), m_temp.PathOf(dest));
        coper.CleanDest = cleanDest;
        // Open looks at the source and succeeds; the clash is reported by the run itself.
        Assert.True(coper.Open());

        var recorder = new CopyRecorder(coper).RunAsync();

        Assert.Equal(["finish"], recorder.Events);
        Assert.NotNull(recorder.FinishError);
        Assert.Equal(-1, recorder.FinishError!.Code);
        Assert.Contains(m_temp.PathOf(raw), recorder.FinishError.Description);
        Assert.Equal("a", File.ReadAllText(m_temp.PathOf("src/a.txt")));
        Assert.Equal("b", File.ReadAllText(m_temp.PathOf("src/sub/b.txt")));
        // Two files as before, so the refused copy left no temporary file in the source.
        Assert.Equal(2, Directory.GetFiles(m_temp.PathOf("src"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void CleanDest_RefusesADestinationHoldingTheSource()
    {
        // The source lies inside the destination, so emptying dest would delete it before anything
        // was copied.
        m_temp.Write("dest/src/a.txt", "a");
        m_temp.Write("dest/other.txt", "other");
        var coper = FileCoper.Create(m_temp.PathOf("dest/src"), m_temp.PathOf("dest"));
        coper.CleanDest = true;

        coper.SyncHandleFile();

        Assert.NotNull(coper.Error);
        Assert.Contains(m_temp.PathOf("dest"), coper.Error!.Description);
        Assert.Equal("a", File.ReadAllText(m_temp.PathOf("dest/src/a.txt")));
        // Even an unrelated file survives, which shows that the refusal comes before any cleaning.
        Assert.Equal("other", File.ReadAllText(m_temp.PathOf("dest/other.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADirectoryInPlaceOfTheTarget_IsReportedAndKept(bool async)
    {
        var source = m_temp.Write("one.txt", "new");
        var blocker = m_temp.Write("out/target/inside.txt", "inside");
        var target = m_temp.PathOf("out/target");
        var coper = FileCoper.Create(source, target);
        Assert.True(coper.Open());

        if (async)
        {
            var recorder = new CopyRecorder(coper).RunAsync();
            Assert.Equal(["finish"], recorder.Events);
            // The handler receives the very object the task keeps in Error, not a second one built
            // for the event.
            Assert.Same(coper.Error, recorder.FinishError);
        }
        else
        {
            coper.SyncHandleFile();
        }

        Assert.NotNull(coper.Error);
        Assert.Equal(0, coper.Error!.Domain);
        Assert.Equal(-1, coper.Error.Code);
        Assert.False(string.IsNullOrEmpty(coper.Error.Description));
        Assert.Equal("inside", File.ReadAllText(blocker));
        // The blocking directory is still the sole entry, so the failed replacement cleaned up
        // after itself.
        Assert.Equal([target], Directory.GetFileSystemEntries(m_temp.PathOf("out")));
    }

    [Fact]
    public void AFailureInsideADirectoryCopy_StopsWithTheErrorAndTheEndEvent()
    {
        m_temp.Write("src/a.txt", "a");
        m_temp.Write("src/b.txt", "b");
        // A directory named b.txt stands where the file b.txt has to go, so the copy fails partway
        // through the tree.
        m_temp.Write("dest/b.txt/blocker.txt", "blocker");
        var coper = FileCoper.Create(m_temp.PathOf("src"), m_temp.PathOf("dest"));

        var recorder = new CopyRecorder(coper).RunAsync();

        // Just the last event is checked: whether a.txt was copied and reported first depends on
        // the order in which the files are listed.
        Assert.Equal("finish", recorder.Events[^1]);
        Assert.Equal(-1, recorder.FinishError?.Code);
        Assert.Equal("blocker", File.ReadAllText(m_temp.PathOf("dest/b.txt/blocker.txt")));
        Assert.DoesNotContain(Directory.GetFiles(m_temp.PathOf("dest")), p => p.EndsWith(".tmp"));
    }

    [SkippableFact]
    public void FullDisk_KeepsTheOldTarget_AndTheNextCopyStillRuns()
    {
        using var disk = SmallDisk.TryMount(m_temp.PathOf("disk"));
        // Mounting may be refused, for instance for lack of rights; the test is then skipped
        // rather than failed.
        Skip.If(disk is null, "mounting a tmpfs was refused here");
        var target = Path.Combine(disk!.Path, "target.bin");
        // The pattern differs from that of big.bin, where byte 1 is 1 and here it is 7, so a
        // target partly overwritten would show. The disk has to hold these 8 KiB but not the 1 MiB
        // of big.bin.
        var oldContents = Enumerable.Range(0, 8 * 1024).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(target, oldContents);
        var big = m_temp.PathOf("big.bin");
        File.WriteAllBytes(big, Enumerable.Range(0, 1024 * 1024).Select(i => (byte)i).ToArray());
        var tooBig = FileCoper.Create(big, target);
        Assert.True(tooBig.Open());

        var failed = new CopyRecorder(tooBig).RunAsync();

        Assert.Equal(["finish"], failed.Events);
        Assert.Equal(0, failed.FinishError?.Domain);
        Assert.Equal(-1, failed.FinishError?.Code);
        Assert.False(string.IsNullOrEmpty(failed.FinishError?.Description));
        // The old contents survive in full, so the new data may not be written over the target
        // before it is complete.
        Assert.Equal(oldContents, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFileSystemEntries(disk.Path));

        // With no earlier target to keep, a failure must leave no partial file at all.
        var fresh = FileCoper.Create(big, Path.Combine(disk.Path, "fresh.bin"));
        Assert.True(fresh.Open());
        Assert.Equal(-1, new CopyRecorder(fresh).RunAsync().FinishError?.Code);
        Assert.Equal([target], Directory.GetFileSystemEntries(disk.Path));

        var small = m_temp.Write("small.txt", "fits");
        var fits = FileCoper.Create(small, Path.Combine(disk.Path, "small.txt"));
        Assert.True(fits.Open());
        // Shows that a failed copy neither blocks later tasks nor keeps the space it had used.
        var succeeded = new CopyRecorder(fits).RunAsync();

        Assert.Null(succeeded.FinishError);
        Assert.Equal("fits", File.ReadAllText(Path.Combine(disk.Path, "small.txt")));
    }

    /// <summary>
    /// Errors of file tasks share domain 0, code -1 and native code 0, so the description is what
    /// tells them apart.
    /// </summary>
    private static void AssertFileTaskError(Error? error, string description)
    {
        Assert.NotNull(error);
        Assert.Equal(0, error!.Domain);
        Assert.Equal(-1, error.Code);
        Assert.Equal(0, error.NativeCode);
        Assert.Equal(description, error.Description);
    }
}
