/*
 * Downloads a random file twice to the same path from a local server. The first response stops at
 * a random offset and must end in an error; the second is not cut and must complete the file. The
 * digests then show that the pieces join correctly, and the second request's range shows where it
 * resumed. The server's handler reads the test's own file and cutAt variables, so both are set
 * before the requests that use them.
 */
using System.Security.Cryptography;
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

/// <summary>Downloads cut at random offsets and resumed: no file ever finishes damaged, and a resume fetches at most one block again.</summary>
public sealed class RandomCutTests : IDisposable
{
    private const int Runs = 200;

    private readonly TempDirectory m_writable = new();
    private readonly HttpRun m_run = new();

    public RandomCutTests() => App.PersistentDataPath = m_writable.Root;

    public void Dispose() => m_writable.Dispose();

    [Fact]
    public void Two_hundred_random_cuts_resume_into_whole_files()
    {
        // The fixed seed gives the same sizes, bytes and cuts on each run, so a failure can be
        // repeated.
        var random = new Random(16);
        var cutAt = 0;
        byte[] file = [];
        using var server = new FaultServer(async (head, stream) =>
        {
            var start = (int)FaultServer.RangeStart(head);
            await FaultServer.WriteHead(stream, "206 Partial Content", $"Content-Range: bytes {start}-{file.Length - 1}/{file.Length}");
            // A start beyond the cut would make the length negative; Math.Max turns that into an
            // empty body.
            await stream.WriteAsync(file.AsMemory(start, Math.Max(0, Math.Min(file.Length, cutAt) - start)));
        });
        for (var run = 0; run < Runs; run++)
        {
            file = new byte[random.Next(1, 64 * 1024)];
            random.NextBytes(file);
            // Next excludes its upper bound, so the cut is at most file.Length - 1 and the first
            // download always lacks at least one byte.
            var cut = cutAt = random.Next(0, file.Length);
            var target = m_writable.PathOf($"Temp/f{run}.bin");
            var request = $"http://{server.HostWithPort}/f";

            Assert.NotNull(m_run.Download(new HttpDownloadTask { SavePath = target }, new HttpRequest(request)).Error);
            cutAt = int.MaxValue;
            // Heads grows with each request, so its count now is the index of the second
            // download's first request.
            var before = server.Heads.Count;
            Assert.Null(m_run.Download(new HttpDownloadTask { SavePath = target }, new HttpRequest(request)).Error);

            Assert.Equal(MD5.HashData(file), MD5.HashData(File.ReadAllBytes(target)));
            // Fetched again: what follows the resume offset, at most one block more than what was left.
            var resumedAt = FaultServer.RangeStart(server.Heads.ElementAt(before));
            // With a cut at 20000 the resume must start between 11808 and 20000; with a cut at
            // 5000, between 0 and 5000.
            Assert.InRange(resumedAt, Math.Max(0, cut - 8192), cut);
        }
    }
}
