/*
 * Drives HttpDownloadTask against loopback servers and checks four things: the target file, the
 * ".download" partial beside it, the reported error and the Range headers the server received. The
 * Download helper starts a new task through m_run, which steps frames until the finish callback
 * has come. m_server serves whole files from memory, while a FaultServer plays a host that cuts,
 * stalls or answers oddly. The constructor points App.PersistentDataPath at the temporary
 * directory first, because save paths outside it are refused. State passes between two downloads
 * of one test only through the partial file on disk.
 */
using System.Net;
using System.Text;
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

public sealed class HttpDownloadTaskTests : IAsyncDisposable
{
    private readonly TempDirectory m_writable = new();
    private readonly HttpRun m_run = new();
    private readonly WebServer m_server = new();
    /// <summary>
    /// The i / 251 term keeps the content from repeating every 256 bytes: byte 0 is 0, but byte 256
    /// is 1792 + 1, which is 1 after the cast. A block written at a wrong offset therefore shows up
    /// in the comparisons.
    /// </summary>
    private readonly byte[] m_file = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();
    private readonly string m_target;

    public HttpDownloadTaskTests()
    {
        App.PersistentDataPath = m_writable.Root;
        m_target = m_writable.PathOf("Temp/sub/file.bin");
        m_server.Files["file.bin"] = m_file;
    }

    public async ValueTask DisposeAsync()
    {
        await m_server.DisposeAsync();
        m_writable.Dispose();
    }

    private string Partial => m_target + ".download";

    /// <summary>
    /// Makes a new task per call, so a second call can resume only from what the first left on
    /// disk. Without a target it saves to m_target, the path that Partial is derived from.
    /// </summary>
    private (Error? Error, List<(int Cur, int Total)> Progress) Download(HttpRequest request, string? target = null) =>
        m_run.Download(new HttpDownloadTask { SavePath = target ?? m_target }, request);

    /// <summary>Answers with the file from the range asked for, cutting the body after <paramref name="cutAfter"/> bytes.</summary>
    private static FaultServer.Behaviour Serve(byte[] file, long cutAfter = long.MaxValue, bool withLength = true) => async (head, stream) =>
    {
        var start = FaultServer.RangeStart(head);
        var range = $"Content-Range: bytes {start}-{file.Length - 1}/{file.Length}";
        // Content-Length promises the whole rest of the file even when the body is cut, so the
        // client can tell that bytes are missing. Without it, only the closing connection marks
        // the end.
        await (withLength
            ? FaultServer.WriteHead(stream, "206 Partial Content", range, $"Content-Length: {file.Length - start}")
            : FaultServer.WriteHead(stream, "206 Partial Content", range));
        await stream.WriteAsync(file.AsMemory((int)start, (int)Math.Min(file.Length - start, cutAfter)));
    };

    [Fact]
    public void A_fresh_download_reports_whole_percents_on_the_main_thread_and_leaves_only_the_file()
    {
        var (error, progress) = Download(new HttpRequest(m_server.Url("/files/file.bin")));

        Assert.Null(error);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
        Assert.False(File.Exists(Partial));
        Assert.Equal(["bytes=0-"], m_server.Ranges);
        Assert.Equal((100_000, 100_000), progress[^1]);
        // One event per whole percent reached, in order, never two for the same percent.
        var percents = progress.Select(p => p.Cur * 100L / p.Total).ToList();
        // One comparison covers both rules: percents 0, 0, 1 would shrink to 0, 1 and differ, and
        // 2, 1 would be sorted to 1, 2 and differ.
        Assert.Equal(percents.Distinct().Order(), percents);
        Assert.All(progress, p => Assert.Equal(100_000, p.Total));
        Assert.True(m_run.AllOnMainThread);
    }

    /// <summary>
    /// The native code 3 is WebExceptionStatus.ReceiveFailure. Both rows must leave the same
    /// partial file, although they report different errors.
    /// </summary>
    [Theory]
    [InlineData(true, -1005, 3)]
    [InlineData(false, -1, 0)]
    public void A_cut_download_keeps_a_consistent_partial_file_and_the_next_start_resumes_it(bool withLength, int code, int nativeCode)
    {
        using (var cutting = new FaultServer(Serve(m_file, cutAfter: 60_000, withLength)))
        {
            var (error, _) = Download(new HttpRequest($"http://{cutting.HostWithPort}/file.bin"));

            // Cut short of its length the body is a receive failure; without a length, the server's own end.
            Assert.Equal((code, nativeCode), (error!.Code, error.NativeCode));
            if (!withLength)
                Assert.Equal("Server disconnect", error.Description);
            var (data, total, written) = PartialFile.Read(Partial);
            // The total is known even in the row without Content-Length, because Content-Range
            // ends in "/100000".
            Assert.Equal((100_000, 60_000), (total, written));
            Assert.Equal(m_file[..60_000], data);
        }

        // This URL has another port than the cutting server's, so the partial file is found by
        // save path and not by address. m_server sees just the resuming request.
        var (again, _) = Download(new HttpRequest(m_server.Url("/files/file.bin")));

        Assert.Null(again);
        Assert.Equal(["bytes=60000-"], m_server.Ranges);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
    }

    [Fact]
    public void A_partial_file_from_another_build_resumes_where_its_tail_says()
    {
        // The total has to equal the length the server will report, or the download would start
        // over instead of resuming at byte 500.
        PartialFile.Write(Partial, m_file.AsSpan(0, 500), total: m_file.Length, written: 500);

        Assert.Null(Download(new HttpRequest(m_server.Url("/files/file.bin"))).Error);

        Assert.Equal(["bytes=500-"], m_server.Ranges);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
    }

    /// <summary>
    /// Columns are the label, the number of bytes before the tail, then the total, written count
    /// and marker stored in the tail. The first row is consistent in itself, with 500 bytes present
    /// and 500 below 1200, so only the server's answer can expose it. The others can be rejected
    /// from the file alone, as in the second, where 400 bytes are present but 500 are claimed.
    /// </summary>
    public static TheoryData<string, int, long, long, uint> DamagedPartials => new()
    {
        { "tail says another total", 500, 1200, 500, PartialFile.Marker },
        { "length is not written + 20", 400, 100_000, 500, PartialFile.Marker },
        { "marker differs", 500, 100_000, 500, 0x12345678 },
        { "written is not below total", 500, 500, 500, PartialFile.Marker },
        { "negative written", 0, 100_000, -20, PartialFile.Marker },
    };

    [Theory]
    [MemberData(nameof(DamagedPartials))]
    public void A_partial_file_that_does_not_fit_is_never_appended_to(string why, int headLength, long total, long written, uint marker)
    {
        // Bytes that must not survive: a resumed file would keep them at its start.
        PartialFile.Write(Partial, new byte[headLength], total, written, marker);

        Assert.Null(Download(new HttpRequest(m_server.Url("/files/file.bin"))).Error);

        Assert.True(m_file.SequenceEqual(File.ReadAllBytes(m_target)), why);
        // The label also selects the expectation, so rewording the first row's label breaks this
        // line. That row asks for byte 500, learns that the total is 100,000 and not 1200, and
        // asks again from 0; the others start at 0 at once.
        Assert.Equal(why.StartsWith("tail says") ? ["bytes=500-", "bytes=0-"] : ["bytes=0-"], m_server.Ranges);
    }

    [Fact]
    public void A_server_that_answers_a_range_with_the_whole_file_starts_it_over()
    {
        // The zero bytes are a valid partial by its tail, so the task asks for a range. They would
        // remain at the start of the target if the 200 body were appended to them.
        PartialFile.Write(Partial, new byte[500], total: m_file.Length, written: 500);
        using var ignoring = new FaultServer(async (_, stream) =>
        {
            await FaultServer.WriteHead(stream, "200 OK", $"Content-Length: {m_file.Length}");
            await stream.WriteAsync(m_file);
        });

        Assert.Null(Download(new HttpRequest($"http://{ignoring.HostWithPort}/file.bin")).Error);

        // A single request is expected: the full body of this same answer is used, without asking
        // again from byte 0.
        Assert.Equal(["bytes=500-"], ignoring.Ranges);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
    }

    [Fact]
    public void A_range_the_server_cannot_satisfy_deletes_the_partial_file()
    {
        // The tail claims 500 of 1000 bytes while the server's file has only 100, so the request
        // for "bytes=500-" lies past its end and gets a 416.
        PartialFile.Write(Partial, new byte[500], total: 1000, written: 500);
        m_server.Files["file.bin"] = new byte[100];

        var (error, _) = Download(new HttpRequest(m_server.Url("/files/file.bin")));

        Assert.Equal((416, (int)WebExceptionStatus.ProtocolError), (error!.Code, error.NativeCode));
        Assert.False(File.Exists(Partial));
        // The deletion is what lets this second start succeed; with the partial still there it
        // would ask for byte 500 again.
        Assert.Null(Download(new HttpRequest(m_server.Url("/files/file.bin"))).Error);
        Assert.Equal(100, new FileInfo(m_target).Length);
    }

    [Fact]
    public void A_stalled_first_host_hands_over_to_the_candidate_at_the_bytes_already_written()
    {
        // Declared before it is assigned because the handler refers to the server it belongs to.
        // The handler runs only once a client connects, when the variable is set.
        FaultServer? stalling = null;
        var first = true;
        stalling = new FaultServer(async (head, stream) =>
        {
            // Only the first connection gets data, 30,000 bytes and then silence. A further
            // connection would get no answer at all, so the download can finish only through the
            // candidate.
            if (!first)
            {
                await stalling!.Stall();
                return;
            }
            first = false;
            await Serve(m_file, cutAfter: 30_000)(head, stream);
            await stalling!.Stall();
        });
        using (stalling)
        {
            // Moving to a candidate swaps the host and port but keeps the path, so the URL carries
            // the /files/ path that m_server needs, though the stalling server never looks at it.
            // The low Timeout keeps the wait on the silent host short.
            var request = new HttpRequest($"http://{stalling.HostWithPort}/files/file.bin") { Timeout = 1, CandidateHosts = "127.0.0.1:" + m_server.Port };

            Assert.Null(Download(request).Error);

            Assert.Equal(["bytes=0-"], stalling.Ranges);
            Assert.Equal(["bytes=30000-"], m_server.Ranges);
            Assert.Equal(m_file, File.ReadAllBytes(m_target));
        }
    }

    [Fact]
    public void A_refused_first_host_hands_over_to_the_candidate_without_waiting_for_a_frame()
    {
        var request = new HttpRequest($"http://127.0.0.1:{FaultServer.RefusingPort()}/files/file.bin") { CandidateHosts = "127.0.0.1:" + m_server.Port };
        Error? result = null;
        var finished = false;
        // Started directly and not through m_run, whose Download steps frames while it waits and
        // would hide whether the handover needs one.
        var task = new HttpDownloadTask { SavePath = m_target, OnTaskFinishCallback = (_, error) => (finished, result) = (true, error) };

        task.Start(request);
        // No frame runs meanwhile: the candidate is tried from the failed attempt's own thread.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Plain sleeping keeps frames from running. The loop stops as soon as the target exists,
        // so the comparison after it also relies on the file appearing with its full content.
        while (!File.Exists(m_target) && DateTime.UtcNow < deadline)
            Thread.Sleep(5);

        Assert.Equal(m_file, File.ReadAllBytes(m_target));
        // The bytes are on disk but the callback has not run, since it is delivered by a frame;
        // the frames stepped next bring it.
        Assert.False(finished);
        Frames.RunUntil(() => finished);
        Assert.Null(result);
    }

    [Fact]
    public void A_changed_file_between_attempts_starts_over()
    {
        // The 500 bytes are right, but the tail's total of 1000 differs from the server's 100,000.
        // That difference alone makes the task discard them and ask again from byte 0.
        PartialFile.Write(Partial, m_file.AsSpan(0, 500), total: 1000, written: 500);

        Assert.Null(Download(new HttpRequest(m_server.Url("/files/file.bin"))).Error);

        Assert.Equal(["bytes=500-", "bytes=0-"], m_server.Ranges);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
    }

    [Fact]
    public void An_existing_target_is_deleted_before_any_byte_is_fetched()
    {
        m_writable.Write("Temp/sub/file.bin", "old");

        // Nothing listens on this port, so no byte can arrive. A missing target afterwards means
        // the old file was removed before the transfer, not replaced by it.
        var (error, _) = Download(new HttpRequest($"http://127.0.0.1:{FaultServer.RefusingPort()}/file.bin"));

        Assert.Equal((int)WebExceptionStatus.ConnectFailure, error!.NativeCode);
        Assert.False(File.Exists(m_target));
    }

    [Fact]
    public void An_empty_file_is_downloaded_as_an_empty_file()
    {
        m_server.Files["empty"] = [];

        Assert.Null(Download(new HttpRequest(m_server.Url("/files/empty"))).Error);

        // FileInfo.Length throws for a missing file, so this also proves that an empty target was
        // created.
        Assert.Equal(0, new FileInfo(m_target).Length);
        Assert.False(File.Exists(Partial));
    }

    [Fact]
    public void A_save_path_with_backslashes_is_stored_with_slashes()
    {
        // Where a backslash is an ordinary file name character, an unconverted path would name one
        // oddly called file in the root. The task is built here because its SavePath and FileName
        // are read afterwards.
        var task = new HttpDownloadTask { SavePath = m_writable.Root + "\\Temp\\sub\\file.bin" };

        Assert.Null(m_run.Download(task, new HttpRequest(m_server.Url("/files/file.bin"))).Error);

        Assert.Equal(m_target, task.SavePath);
        Assert.Equal("file.bin", task.FileName);
        Assert.Equal(m_file, File.ReadAllBytes(m_target));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/velt-outside")]
    [InlineData("../outside.bin")]
    public void A_save_path_that_is_empty_or_outside_the_writable_directory_is_refused(string path)
    {
        // The relative case is put behind the writable root, so the path begins inside it and then
        // climbs out; comparing only the start of the string would let it through.
        var target = path.StartsWith("..") ? m_writable.Root + "/" + path : path;

        var (error, _) = Download(new HttpRequest(m_server.Url("/files/file.bin")), target);

        Assert.Equal(-1, error!.Code);
        Assert.Contains(path.Length == 0 ? "File path is empty" : "outside the writable directory", error.Description);
        // The refusal comes before any request is sent.
        Assert.Empty(m_server.Ranges);
    }

    /// <summary>
    /// Each row breaks one need of a fresh download: a total after the slash, a numeric total, a
    /// range starting at the byte asked for, a length on a 200, and a status that carries a body.
    /// X-None only fills the header slot.
    /// </summary>
    [Theory]
    [InlineData("206 Partial Content", "Content-Range: bytes 0-9", "Content-Range is null")]
    [InlineData("206 Partial Content", "Content-Range: bytes 0-9/*", "is not a number")]
    [InlineData("206 Partial Content", "Content-Range: bytes 5-9/10", "does not start at byte 0")]
    [InlineData("200 OK", "X-None: 1", "Content-Length is null")]
    [InlineData("304 Not Modified", "X-None: 1", "Not Modified")]
    public void A_response_that_gives_no_usable_size_is_reported(string status, string header, string description)
    {
        using var odd = new FaultServer(async (_, stream) =>
        {
            await FaultServer.WriteHead(stream, status, header);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
        });

        var (error, _) = Download(new HttpRequest($"http://{odd.HostWithPort}/f"));

        Assert.Contains(description, error!.Description);
        Assert.False(File.Exists(m_target));
    }

    [SkippableFact]
    public void A_full_disk_ends_with_an_error_and_a_partial_file_that_still_resumes()
    {
        // Mounted inside the writable directory, since a save path elsewhere would be refused
        // before the disk could fill up.
        using var disk = SmallDisk.TryMount(m_writable.PathOf("disk"));
        Skip.If(disk == null, "mounting a small tmpfs needs root");
        m_server.Files["big"] = Enumerable.Range(0, 400_000).Select(i => (byte)i).ToArray();
        var target = disk.Path + "/big.bin";

        var (error, _) = Download(new HttpRequest(m_server.Url("/files/big")), target);

        Assert.Equal(-1, error!.Code);
        var (data, total, written) = PartialFile.Read(target + ".download");
        Assert.Equal(400_000, total);
        // How much fits depends on the disk, so the count is read from the tail and the data
        // compared with that many leading bytes of the source.
        Assert.Equal(m_server.Files["big"][..(int)written], data);
        Assert.False(File.Exists(target));
    }
}
