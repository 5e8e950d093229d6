using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

/// <summary>
/// The resume paths once more against nginx, a server the framework did not grow up with: its real
/// answers to a cut download's range, to a file that changed size, and to a range past the file's end.
/// Downloads are cut by a relay in front of nginx that closes the connection after some of the body.
/// </summary>
public sealed class NginxResumeTests : IClassFixture<NginxServer>, IDisposable
{
    private readonly NginxServer m_nginx;
    private readonly TempDirectory m_writable = new();
    private readonly HttpRun m_run = new();

    public NginxResumeTests(NginxServer nginx)
    {
        m_nginx = nginx;
        App.PersistentDataPath = m_writable.Root;
    }

    public void Dispose() => m_writable.Dispose();

    /// <summary>Passes each request to nginx and its answer back, but only <paramref name="bodyBytes"/> bytes of the body.</summary>
    private FaultServer CuttingRelay(int bodyBytes) => new(async (head, client) =>
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync("127.0.0.1", m_nginx.Port);
        var nginx = upstream.GetStream();
        await nginx.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = new MemoryStream();
        var buffer = new byte[64 * 1024];
        var headEnd = -1;
        while (headEnd < 0 || answer.Length < headEnd + bodyBytes)
        {
            var read = await nginx.ReadAsync(buffer);
            if (read == 0)
                break;
            answer.Write(buffer, 0, read);
            if (headEnd < 0 && answer.ToArray().AsSpan().IndexOf("\r\n\r\n"u8) is var at and >= 0)
                headEnd = at + 4;
        }
        await client.WriteAsync(answer.ToArray().AsMemory(0, (int)Math.Min(answer.Length, headEnd + bodyBytes)));
    });

    private void Serve(string name, byte[] content) => File.WriteAllBytes(Path.Combine(m_nginx.FilesRoot, name), content);

    /// <summary>Downloads, and returns what nginx logged for the <paramref name="requests"/> requests it expects.</summary>
    private (Error? Error, string[] NginxSaw) Download(string url, string target, int requests = 1)
    {
        var before = m_nginx.Requests().Length;
        var (error, _) = m_run.Download(new HttpDownloadTask { SavePath = target }, new HttpRequest(url));
        // nginx logs a request once it has sent the answer, which can be after the client has read it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (m_nginx.Requests().Length < before + requests && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        return (error, m_nginx.Requests()[before..]);
    }

    /// <summary>Cuts a download of <paramref name="name"/> after <paramref name="cut"/> body bytes, leaving a partial file.</summary>
    private void CutDownload(string name, string target, int cut)
    {
        using var relay = CuttingRelay(cut);
        var (error, saw) = Download($"http://{relay.HostWithPort}/{name}", target);
        Assert.NotNull(error);
        Assert.Single(saw);
    }

    [SkippableFact]
    public void Downloads_cut_at_random_offsets_resume_from_nginx_into_whole_files()
    {
        Skip.If(m_nginx.Problem != null, m_nginx.Problem);
        var random = new Random(1601);
        for (var run = 0; run < 25; run++)
        {
            var file = new byte[random.Next(2, 256 * 1024)];
            random.NextBytes(file);
            Serve("file.bin", file);
            var target = m_writable.PathOf($"Temp/f{run}.bin");
            var cut = random.Next(1, file.Length);
            CutDownload("file.bin", target, cut);

            var (error, saw) = Download(m_nginx.Url("file.bin"), target);

            Assert.Null(error);
            Assert.Equal(MD5.HashData(file), MD5.HashData(File.ReadAllBytes(target)));
            var resumedAt = long.Parse(Assert.Single(saw).Split(' ')[0]["bytes=".Length..].TrimEnd('-'));
            Assert.InRange(resumedAt, Math.Max(0, cut - 8192), cut);
            Assert.EndsWith(" 206", saw[0]);
        }
    }

    [SkippableFact]
    public void A_file_that_changed_size_on_nginx_is_fetched_again_from_its_first_byte()
    {
        Skip.If(m_nginx.Problem != null, m_nginx.Problem);
        var target = m_writable.PathOf("Temp/changed.bin");
        Serve("changed.bin", RandomNumberGenerator.GetBytes(100_000));
        CutDownload("changed.bin", target, 40_000);
        var written = PartialFile.Read(target + ".download").Written;
        var changed = RandomNumberGenerator.GetBytes(120_000);
        Serve("changed.bin", changed);

        var (error, saw) = Download(m_nginx.Url("changed.bin"), target, requests: 2);

        Assert.Null(error);
        Assert.Equal([$"bytes={written}- 206", "bytes=0- 206"], saw);
        Assert.Equal(changed, File.ReadAllBytes(target));
    }

    [SkippableFact]
    public void A_range_past_the_end_of_a_shrunk_file_on_nginx_deletes_the_partial_file_and_the_next_start_is_fresh()
    {
        Skip.If(m_nginx.Problem != null, m_nginx.Problem);
        var target = m_writable.PathOf("Temp/shrunk.bin");
        Serve("shrunk.bin", RandomNumberGenerator.GetBytes(100_000));
        CutDownload("shrunk.bin", target, 90_000);
        var written = PartialFile.Read(target + ".download").Written;
        var shrunk = RandomNumberGenerator.GetBytes(50_000);
        Serve("shrunk.bin", shrunk);

        var (error, saw) = Download(m_nginx.Url("shrunk.bin"), target);

        Assert.Equal(416, error!.Code);
        Assert.Equal([$"bytes={written}- 416"], saw);
        Assert.False(File.Exists(target + ".download"));

        var (again, sawAgain) = Download(m_nginx.Url("shrunk.bin"), target);
        Assert.Null(again);
        Assert.Equal(["bytes=0- 206"], sawAgain);
        Assert.Equal(shrunk, File.ReadAllBytes(target));
    }
}
