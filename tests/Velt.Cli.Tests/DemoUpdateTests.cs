using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velt.Cli.Tests;

/// <summary>
/// The demo updating itself from velt serve, both run as a developer runs them: a second version with a
/// changed script and a changed text is served, the demo fetches what differs, restarts on it, and
/// starts on it again the next time; a manifest entry that names a file outside the tree is never fetched.
/// </summary>
public sealed class DemoUpdateTests : IDisposable
{
    private const string ChangedLine = "demo: best score so far 0";
    private const string ChangedText = "This text came with the update.";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-demo-update-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(m_root, "data");

    private string Writable => Path.Combine(m_root, "writable");

    private string Version2 => Path.Combine(m_root, "demo2");

    /// <summary>The script of the demo's first view, which the second version changes.</summary>
    private const string ChangedScript = "Lua/App/Views/MainView.lua";

    private static string Demo => Path.Combine(VeltProcess.RepositoryRoot, "samples", "demo");

    public DemoUpdateTests()
    {
        GameFolder.CopyFolder(Path.Combine(VeltProcess.RepositoryRoot, "samples", "demo"), Version2);
        Replace("game.json", "\"version\": 1", "\"version\": 2");
        Replace(ChangedScript, "'demo: high score '", "'demo: best score so far '");
        File.WriteAllText(Path.Combine(Version2, "RawAssets/Texts/Welcome.txt"), ChangedText + "\n");
    }

    public void Dispose()
    {
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    private void Replace(string relative, string text, string with)
    {
        var path = Path.Combine(Version2, relative);
        var content = File.ReadAllText(path);
        Assert.Contains(text, content);
        File.WriteAllText(path, content.Replace(text, with));
    }

    [Fact]
    public async Task The_demo_fetches_the_changed_files_restarts_on_them_and_starts_on_them_next_time()
    {
        var scriptLength = 0;
        var (run, served) = await UpdateFrom(Version2, async url =>
        {
            using (var client = new HttpClient())
                scriptLength = (await client.GetByteArrayAsync(url + ChangedScript)).Length;
            // A cut run left half of the new script behind, but with bytes of another file: it resumes,
            // fails its MD5 check, and is fetched again from the start.
            PlantPartialFile(Path.Combine(Writable, "Temp/files", ChangedScript + ".download"), scriptLength);
        });

        Assert.True(run.ExitCode == 0, run.Errors + string.Join('\n', run.Output));
        var lines = run.Output;
        int At(string line) => Array.IndexOf(lines, line);
        var restart = At("UpdateManager Operate");
        Assert.True(restart > 0, string.Join('\n', lines));
        Assert.InRange(At("demo: high score 0"), 0, restart);
        Assert.InRange(At("demo: This text comes out of an asset bundle."), 0, restart);
        Assert.True(At(ChangedLine) > restart && At("demo: " + ChangedText) > restart, string.Join('\n', lines));
        Assert.Contains("demo: update: version 1 to 2: 2 files, ", lines.Single(l => l.StartsWith("demo: update: version 1 to 2", StringComparison.Ordinal)));
        Assert.Contains(run.Errors.Split('\n'), l => l.Contains(ChangedScript + ": MD5 ", StringComparison.Ordinal) && l.TrimEnd().EndsWith("; try 2 of 5 in 1 s", StringComparison.Ordinal));
        Assert.Contains("demo: update: running on version 2, just applied", lines);

        // The demo's downloads, each with a range (the test's own request above has none).
        var requests = served.Output.Where(l => l.StartsWith("velt serve: GET /update/", StringComparison.Ordinal) && l.Contains(" bytes=", StringComparison.Ordinal)).ToArray();
        Assert.Equal([$"bytes={scriptLength / 2}- 206", "bytes=0- 206"],
            requests.Where(l => l.Contains(" /update/" + ChangedScript + " ", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split(' ')[4..6])));
        // Every other file is fetched once, and only from the second version.
        Assert.Equal(["/update/" + ChangedScript], requests.GroupBy(l => l.Split(' ')[3]).Where(g => g.Count() > 1).Select(g => g.Key));

        Assert.Equal("version=2", File.ReadLines(Path.Combine(Writable, "Update/manifest.txt")).First());
        Assert.False(Directory.Exists(Path.Combine(Writable, "UpdateBackup")));
        Assert.False(Directory.Exists(Path.Combine(Writable, "Temp")));

        var next = VeltProcess.Run(Data, "run", Demo, "--headless", "30", "--writable", Writable);
        Assert.True(next.ExitCode == 0, next.Errors);
        Assert.Contains(ChangedLine, next.Output);
        Assert.Contains("demo: " + ChangedText, next.Output);
        Assert.Contains("demo: update: no update server given (velt run --update-url URL), the update step is skipped", next.Output);

        // A third version over the second: now there is an Update to back up while it is written.
        Replace("game.json", "\"version\": 2", "\"version\": 3");
        File.WriteAllText(Path.Combine(Version2, "RawAssets/Texts/Welcome.txt"), "The third version.\n");
        var (third, _) = await UpdateFrom(Version2);
        Assert.True(third.ExitCode == 0, third.Errors);
        Assert.Contains(third.Output, l => l.StartsWith("demo: update: version 2 to 3: 1 file, ", StringComparison.Ordinal));
        Assert.True(Array.IndexOf(third.Output, "demo: The third version.") > Array.IndexOf(third.Output, "UpdateManager Operate"));
        Assert.Equal(2, third.Output.Count(l => l == ChangedLine));
        Assert.False(Directory.Exists(Path.Combine(Writable, "UpdateBackup")));
        Assert.True(File.Exists(Path.Combine(Writable, "Update", ChangedScript)));
    }

    /// <summary>Serves the demo with <paramref name="version"/> as its update and runs the demo against it, after <paramref name="before"/> with the update's address.</summary>
    private async Task<(VeltProcess.Result Run, VeltProcess.Result Served)> UpdateFrom(string version, Func<string, Task>? before = null)
    {
        var serve = VeltProcess.StartUntil(Data, line => line.Contains(" at http://", StringComparison.Ordinal),
            "serve", Demo, "--port", "0", "--update-from", version);
        try
        {
            var update = serve.StandardOutput.ReadLine()!;
            var url = update[(update.IndexOf(" at ", StringComparison.Ordinal) + 4)..];
            if (before != null)
                await before(url);
            return (VeltProcess.Run(Data, TimeSpan.FromMinutes(4), "run", Demo, "--headless", "150000", "--writable", Writable, "--update-url", url.TrimEnd('/')), Stop(serve));
        }
        catch
        {
            Stop(serve);
            throw;
        }
    }

    private static VeltProcess.Result Stop(Process serve)
    {
        serve.Kill();
        var result = VeltProcess.WaitFor(serve, []);
        serve.Dispose();
        return result;
    }

    [Fact]
    public void A_manifest_entry_that_names_a_file_outside_the_tree_is_never_fetched_or_written()
    {
        var port = FreePort();
        using var hostile = new HttpListener { Prefixes = { $"http://127.0.0.1:{port}/" } };
        hostile.Start();
        var asked = new List<string>();
        _ = Task.Run(async () =>
        {
            while (hostile.IsListening)
            {
                var context = await hostile.GetContextAsync();
                lock (asked)
                    asked.Add(context.Request.RawUrl!);
                var body = Encoding.UTF8.GetBytes(context.Request.RawUrl == "/manifest.txt"
                    ? "version=99\ndevVersion=x\n../saves/demo.db|2f2d9f8ca0a2c6a54d5f1a5a7cf31e6b|4\n"
                    : "evil");
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        });

        var run = VeltProcess.Run(Data, "run", Demo, "--headless", "50000", "--writable", Writable, "--update-url", $"http://127.0.0.1:{port}/");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("entry skipped, its path leaves the tree: \"../saves/demo.db|", run.Errors);
        lock (asked)
            Assert.Equal(["/manifest.txt"], asked);
        Assert.NotEqual("evil", File.ReadAllText(Path.Combine(Writable, "saves", "demo.db"), Encoding.Latin1));
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A partial download of the layout the download task resumes from: half of a file of <paramref name="total"/> bytes, then its tail.</summary>
    private static void PlantPartialFile(string path, int total)
    {
        var written = total / 2;
        var bytes = new byte[written + 20];
        bytes.AsSpan(0, written).Fill((byte)'x');
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(written), 0x314C4456);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(written + 4), total);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(written + 12), written);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
