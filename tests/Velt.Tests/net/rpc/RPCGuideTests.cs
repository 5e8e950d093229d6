/*
 * Takes the client script out of the guide's Markdown and runs it unchanged, so the documentation
 * fails a test when it no longer works. The script's only visible result is its log line, which
 * the test waits for while stepping frames.
 */
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Sfs2x.Tests.Support;
using Velt.Tests.Lua;

namespace Velt.Tests.Net.Rpc;

/// <summary>The Lua of docs/game-server.md, run against the loopback game server.</summary>
public sealed class RPCGuideTests
{
    [Fact]
    public void The_guides_script_logs_in_and_gets_its_echo_back()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "docs", "game-server.md"));
        // The script's block; the guide's other Lua is the server's.
        var block = Assert.Single(Regex.Matches(guide, "```lua\n(.*?)```", RegexOptions.Singleline), m => m.Value.Contains("Velt.RPCClient")).Groups[1].Value;
        using var server = new LoopbackServer();
        using var script = new RpcScript();
        using var log = LogCapture.Begin();

        // Set before the block runs, since the script has to find the server on whatever port it
        // got.
        LuaGame.State.SetGlobal("port", server.Port);
        LuaGame.State.DoString(block, "=guide");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // After ten seconds the loop simply ends, and the assertion below reports the missing
        // line.
        while (!log.Lines(LogLevel.Info).Contains("alice has a shield and 1099511627776 gold") && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            LuaGame.Step();
            Thread.Sleep(5);
        }

        Assert.Contains("alice has a shield and 1099511627776 gold", log.Lines(LogLevel.Info));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
