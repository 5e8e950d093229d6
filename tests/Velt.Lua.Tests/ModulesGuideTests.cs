/*
 * Keeps the guide and the modules in step: Section cuts one heading's text out of
 * docs/scripting.md, and the test runs the fenced lua blocks in it, in order, in one state.
 * Globals set by one block are there for the next; locals are not. A block passes when it raises
 * no error.
 */
using Velt.Lua.Modules.Pb;
using Velt.Lua.Modules.Socket;

namespace Velt.Lua.Tests;

/// <summary>Runs the Lua blocks of the pb and socket sections of docs/scripting.md as they stand, so the guide cannot rot.</summary>
public sealed class ModulesGuideTests
{
    private static string Section(string heading)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Velt.sln")))
            folder = folder.Parent ?? throw new DirectoryNotFoundException("The repository root was not found above the test's folder.");
        var guide = File.ReadAllText(Path.Combine(folder.FullName, "docs", "scripting.md"));
        var start = guide.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"docs/scripting.md has no section '{heading}'");
        var end = guide.IndexOf("\n### ", start + heading.Length, StringComparison.Ordinal);
        return guide[start..(end < 0 ? guide.Length : end)];
    }

    [Theory]
    [InlineData("### Protocol buffers: `pb` and `protoc`")]
    [InlineData("### Sockets: `socket`")]
    public void TheSectionsLuaRunsAsWritten(string heading)
    {
        // Skip(1) drops the prose before the first fence. The fence must end in a bare LF; a guide
        // with CRLF endings gives no blocks and fails on NotEmpty.
        var blocks = Section(heading).Split("```lua\n").Skip(1).Select(block => block[..block.IndexOf("```", StringComparison.Ordinal)]).ToList();
        Assert.NotEmpty(blocks);
        using var state = new LuaState();
        LuaPb.Open(state);
        LuaSocketCore.Open(state);
        foreach (var block in blocks)
            state.DoString(block, "=guide");
    }
}
