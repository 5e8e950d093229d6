/*
 * Starts velt serve as a separate process on a temporary game folder and checks its HTTP answers,
 * its request log and its failure on a taken port. The constructor writes two trees, the game and
 * its update, which differ in script text so that an answer shows which tree it came from. Start
 * launches the server and reads its address from the output, Send adds range headers, and the log
 * is checked after the process has been killed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Velt.Cli.Tests;

/// <summary>velt serve as a developer runs it: a game folder packed and its tree served on loopback, with ranges and validators.</summary>
public sealed class ServeTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-serve-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient m_client = new();

    public ServeTests()
    {
        Write("game/game.json", """{"version": 3}""");
        // This script is 13 bytes long, and the ranges, lengths and log lines expected below all
        // count on that.
        Write("game/Lua/App/Main.lua", "print('main')");
        Write("update/game.json", """{"version": 4}""");
        Write("update/Lua/App/Main.lua", "print('updated')");
    }

    public void Dispose()
    {
        m_client.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private string Game => Path.Combine(m_root, "game");

    private string Data => Path.Combine(m_root, "data");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(m_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public async Task The_tree_is_served_with_ranges_validators_and_a_log_line_per_request()
    {
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // server's output.
        var (velt, address) = Start(Game, "--port", "0", "--update-from", Path.Combine(m_root, "update"));
        VeltProcess.Result result;
        try
        {
            var whole = await m_client.GetAsync(address + "Lua/App/Main.lua");
            var main = await whole.Content.ReadAsByteArrayAsync();
            Assert.Equal("print('main')", Encoding.UTF8.GetString(main));
            var tag = whole.Headers.ETag!;
            // The tag is the MD5 of the body in lower-case hex, inside the quotes that an entity
            // tag needs.
            Assert.Equal($"\"{Convert.ToHexStringLower(MD5.HashData(main))}\"", tag.Tag);
            Assert.NotNull(whole.Content.Headers.LastModified);
            Assert.Contains("Lua/App/Main.lua|", await m_client.GetStringAsync(address + "manifest.txt"));

            // Offset 6 skips "print(", which leaves the 7 bytes "'main')" at offsets 6 to 12 of
            // 13.
            var part = await Send(address + "Lua/App/Main.lua", range: (6, null));
            Assert.Equal((HttpStatusCode.PartialContent, "'main')", "bytes 6-12/13"),
                (part.StatusCode, await part.Content.ReadAsStringAsync(), part.Content.Headers.ContentRange!.ToString()));

            // The last valid offset is 12, so a range from 13 holds nothing and the answer names
            // only the full length.
            var beyond = await Send(address + "Lua/App/Main.lua", range: (13, null));
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
            Assert.Equal("bytes */13", beyond.Content.Headers.ContentRange!.ToString());

            // A range under If-Range holds only while the tag matches: another tag gets the whole
            // file with 200, the current one gets the part with 206.
            var stale = await Send(address + "Lua/App/Main.lua", range: (6, null), ifRange: "\"another\"");
            Assert.Equal((HttpStatusCode.OK, "print('main')"), (stale.StatusCode, await stale.Content.ReadAsStringAsync()));
            var current = await Send(address + "Lua/App/Main.lua", range: (6, null), ifRange: tag.Tag);
            Assert.Equal(HttpStatusCode.PartialContent, current.StatusCode);

            // HEAD must announce the 13 bytes that a GET would send, yet carry no body.
            var head = await m_client.SendAsync(new HttpRequestMessage(HttpMethod.Head, address + "Lua/App/Main.lua"));
            Assert.Equal((HttpStatusCode.OK, 13L, 0), (head.StatusCode, head.Content.Headers.ContentLength, (await head.Content.ReadAsByteArrayAsync()).Length));

            Assert.Equal("print('updated')", await m_client.GetStringAsync(address + "update/Lua/App/Main.lua"));
            // Uri folds the dot segments before sending, so the request that goes out is for
            // /game.json, which must not be found.
            Assert.Equal(HttpStatusCode.NotFound, (await m_client.GetAsync(address + "update/../game.json")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await m_client.GetAsync(address + "nothing.txt")).StatusCode);
        }
        finally
        {
            // The server runs until it is killed. Doing this in finally ends the process even when
            // an assertion fails, and the rest of its output is collected afterwards.
            velt.Kill();
            result = VeltProcess.WaitFor(velt, []);
            velt.Dispose();
        }

        // Start-up lines contain "serving" and are left out. The ten requests above then stand in
        // the order sent: 0 is the whole file, 2 the part, 3 the range past the end and 6 the
        // HEAD.
        var log = result.Output.Where(line => line.StartsWith("velt serve: ", StringComparison.Ordinal) && !line.Contains("serving")).ToList();
        Assert.Equal(10, log.Count);
        Assert.StartsWith("velt serve: GET /Lua/App/Main.lua 200 13 bytes ", log[0]);
        Assert.StartsWith("velt serve: GET /Lua/App/Main.lua bytes=6- 206 7 bytes ", log[2]);
        Assert.StartsWith("velt serve: GET /Lua/App/Main.lua bytes=13- 416 ", log[3]);
        Assert.StartsWith("velt serve: HEAD /Lua/App/Main.lua 200 13 bytes ", log[6]);
    }

    [Fact]
    public void A_port_in_use_is_said_in_one_line()
    {
        // Holding a port that the system chose makes sure it is taken when velt tries to listen on
        // it.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var run = VeltProcess.Run(Data, "serve", Game, "--port", port.ToString());

            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith($"velt serve: cannot listen on 127.0.0.1:{port}: ", run.Errors);
        }
        finally
        {
            listener.Stop();
        }
    }

    private (Process Velt, string Address) Start(params string[] arguments)
    {
        var velt = VeltProcess.StartUntil(Data, line => line.Contains(" at http://", StringComparison.Ordinal), ["serve", .. arguments]);
        // The second tree's line comes next; the first gave the address.
        var address = velt.StandardOutput.ReadLine()!;
        return (velt, address[(address.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Replace("update/", ""));
    }

    /// <summary>
    /// A null To leaves the range open, so (6, null) is sent as "bytes=6-". An error status comes
    /// back as a response and does not throw, which lets the tests check 416.
    /// </summary>
    private Task<HttpResponseMessage> Send(string url, (long From, long? To) range, string? ifRange = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(range.From, range.To);
        // This constructor takes an entity tag, so the string must include its own quotes.
        if (ifRange != null)
            request.Headers.IfRange = new RangeConditionHeaderValue(ifRange);
        return m_client.SendAsync(request);
    }
}
