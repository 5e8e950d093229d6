/*
 * Runs the guide's examples and checks that the guide's text still matches this source. One test
 * reads the guide and this very file from the repository and looks up each line of each code block
 * here, in order. The two example tests execute those lines with console output captured by
 * Printed and compare what was written. Changing a quoted line therefore means changing the guide
 * as well.
 */
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Tests.Support;

namespace Velt.Sfs2x.Tests;

/// <summary>Runs the code of docs/game-server.md; a check that each block's lines stand here, in order, keeps the two from drifting apart.</summary>
public sealed class GuideTests
{
    private static string Repository()
    {
        // The search climbs from the test's output folder until it meets the solution file; at the
        // drive's root Parent is null and the search throws.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Velt.sln")))
            folder = folder.Parent ?? throw new DirectoryNotFoundException("The repository root was not found above the test's folder.");
        return folder.FullName;
    }

    [Fact]
    public void EveryCodeBlockOfTheGuideRunsHere()
    {
        var root = Repository();
        var guide = File.ReadAllText(Path.Combine(root, "docs", "game-server.md"));
        var tests = File.ReadAllLines(Path.Combine(root, "tests", "Velt.Sfs2x.Tests", "GuideTests.cs")).Select(line => line.Trim()).ToList();
        // Splitting at the opening fence leaves prose in the first piece, hence Skip(1). The fence
        // must be followed by a bare line feed; with other line endings no block is found and the
        // NotEmpty check fails.
        var blocks = guide.Split("```csharp\n").Skip(1).Select(block => block[..block.IndexOf("```", StringComparison.Ordinal)]).ToList();
        Assert.NotEmpty(blocks);
        foreach (var block in blocks)
        {
            var at = 0;
            foreach (var line in block.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))
            {
                // The search resumes from the previous match, so other lines may stand between two
                // guide lines. Indentation is trimmed on both sides, but the rest must match
                // whole, trailing comments included.
                at = tests.IndexOf(line, at);
                Assert.True(at >= 0, $"The guide's line '{line}' is not in the test, in its order.");
            }
        }
    }

    /// <summary>
    /// Console.Out is shared by the whole process, so it is restored even when the run throws. The
    /// writer is also passed to the callback, which lets ClientExample watch for its output while
    /// still running.
    /// </summary>
    private static string Printed(Action<StringWriter> run)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            run(output);
        }
        finally
        {
            Console.SetOut(previous);
        }
        return output.ToString();
    }

    [Fact]
    public void TypedDataExample()
    {
        var printed = Printed(output =>
        {
            var parameters = new SFSObject()
                .PutInt("level", 3)
                .PutUtfString("name", "alice")
                .PutSFSArray("items", new SFSArray().AddShort(7).AddUtfString("sword"));
            byte[] bytes = SFSWriter.Write(parameters);
            SFSObject back = SFSReader.Read(bytes);
            Console.WriteLine(back); // {(int) level: 3; (utf_string) name: alice; (sfs_array) items: [(short) 0: 7; (utf_string) 1: sword;];}
        });
        Assert.Equal("{(int) level: 3; (utf_string) name: alice; (sfs_array) items: [(short) 0: 7; (utf_string) 1: sword;];}", printed.Trim());
    }

    [Fact]
    public void ClientExample()
    {
        using var server = new LoopbackServer();
        var port = server.Port;
        var printed = Printed(output =>
        {
            var client = new SFSClient();
            client.AddEventListener(SFSEvent.Connection, e =>
            {
                // Each listener starts the next step: connection leads to login, login to the echo
                // request, and its answer to the printed line.
                if ((bool)e.Params["success"]!)
                    client.Login("alice", "secret", "TestZone");
            });
            client.AddEventListener(SFSEvent.Login, e => client.SendExtensionRequest("echo", new SFSObject().PutInt("v", 42)));
            client.AddEventListener(SFSEvent.ExtensionResponse, e => Console.WriteLine($"{e.Params["cmd"]}: {e.Params["params"]}"));
            client.Connect("127.0.0.1", port);
            // At most 2,000 frames with 5 ms sleeps, about ten seconds or more; after that the
            // loop gives up and the final comparison fails instead of hanging.
            var frames = 0;
            while (!output.ToString().Contains("echo") && frames++ < 2000)
            {
                // each frame:
                client.ProcessEvents();
                Thread.Sleep(5);
            }
            client.Disconnect();
        });
        Assert.Equal("echo: {(int) v: 42;}", printed.Trim());
    }
}
