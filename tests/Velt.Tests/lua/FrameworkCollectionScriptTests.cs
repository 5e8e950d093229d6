/*
 * Hands the framework's own collections to Lua and checks from both sides that scripts work on the
 * real objects. Each test runs on a new GameWorld, whose constructor resets the engine and the
 * singletons, and on a new Lua state with the bindings registered. Paths enter Lua as globals, and
 * results come back as an array.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;

namespace Velt.Tests.Lua;

/// <summary>Scripts reading the framework's own collections: the live search list and a manifest's entries.</summary>
public sealed class FrameworkCollectionScriptTests : IDisposable
{
    private readonly GameWorld m_world = new(("assets/shared.txt", "from package"), ("assets/manifest.txt", "v=1\nd=x\nLua/a.lua|h1|10\n"));
    private readonly LuaState m_state = new();

    public FrameworkCollectionScriptTests() => LuaBindings.Register(m_state);

    public void Dispose()
    {
        m_state.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// The chunk name '=test' makes Lua start its error messages with 'test:' and the line, which
    /// the manifest test compares.
    /// </summary>
    private object?[] Run(string code) => m_state.DoString(code, "=test");

    [Fact]
    public void The_search_list_scripts_hold_is_the_live_one()
    {
        // Cutting the file name off the returned path leaves the Extra folder, without a trailing
        // slash.
        var extra = m_world.WriteWritable("Extra/only-here.txt", "x")[..^"/only-here.txt".Length];
        m_state.SetGlobal("update", m_world.WritablePath + "/Update");
        m_state.SetGlobal("extra", extra);

        var results = Run("""
            local files = Velt.FileUtils.Instance
            local paths = files.SearchPathArray
            local before = #paths
            files:AddSearchPath(update)
            paths:Add(extra)
            local seen = {}
            for i, path in ipairs(paths) do seen[#seen + 1] = i .. '=' .. path end
            return before, table.concat(seen, ' '), rawequal(paths, files.SearchPathArray), paths[0]
            """);

        // The list starts with only the package tree. AddSearchPath puts its path in front, Add
        // puts one at the end, and ipairs on this list counts from 0, not 1.
        Assert.Equal(new object?[] { 1.0, $"0={m_world.WritablePath}/Update 1={m_world.TreePath} 2={extra}", true, m_world.WritablePath + "/Update" }, results);
        Assert.Equal([m_world.WritablePath + "/Update", m_world.TreePath, extra], FileUtils.Instance.SearchPathArray);
        Assert.Equal(extra + "/only-here.txt", FileUtils.Instance.FullPathForFilename("only-here.txt"));
    }

    [Fact]
    public void A_manifests_entries_are_keyed_by_hash_and_its_path_is_kept_from_scripts()
    {
        // Two paths share h2. The later line wins in List, giving two entries from three lines,
        // while PathList still has Lua/b.lua.
        var path = m_world.WriteWritable("manifest.txt", "version=2\ndev=d\nLua/a.lua|h1|10\nLua/b.lua|h2|20\nart/b.png|h2|20\n");
        m_state.SetGlobal("path", path);

        var results = Run("""
            local m = Velt.Manifest.New()
            m:Parse(path)
            local entries = {}
            for hash, info in pairs(m.List) do entries[#entries + 1] = hash .. '=' .. info.Path end
            table.sort(entries)
            local hidden, message = pcall(function() return m.Path end)
            m.Path = '/elsewhere'
            return table.concat(entries, ' '), m.List.Count, m.List.h1.Size, m.List:ContainsKey('h3'), m.PathList['Lua/b.lua'], hidden, message, m
            """);

        Assert.Equal(new object?[] { "h1=Lua/a.lua h2=art/b.png", 2.0, 10.0, false, "Lua/b.lua", false, "test:6: Velt.Manifest has no member 'Path'" }, results.Take(7));
        // The script's assignment to Path raised no error, yet the C# property keeps the parsed
        // path.
        Assert.Equal(path, Assert.IsType<Manifest>(results[7]).Path);
    }

    [Fact]
    public void The_scripting_guides_collection_example_runs()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "docs", "scripting.md"));
        // Takes the first Lua block after the Collections heading, so the guide's own text is run
        // and an edit there can fail this test.
        var section = guide[guide.IndexOf("### Collections", StringComparison.Ordinal)..];
        var start = section.IndexOf("```lua\n", StringComparison.Ordinal) + "```lua\n".Length;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];

        Run(example);

        Assert.Equal([m_world.WritablePath + "/Mods", m_world.TreePath], FileUtils.Instance.SearchPathArray);
    }
}
