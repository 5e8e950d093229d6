/*
 * Checks how LuaFileLoader turns script names into paths and bytes. Each test gets a fresh package
 * of three small files, builds its own loader over it, and compares the paths, contents or log
 * lines that come back. A loader makes itself the static LuaFileLookup.Current when it is built;
 * disposing the LuaGame sets that back to null, so one test's loader does not reach the next.
 */
using System.Text;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Lua;

public sealed class LuaFileLoaderTests : IDisposable
{
    private readonly LuaGame m_game = new(
        ("Lua/App/Main.lua", "-- shipped"),
        ("Lua/velt/frames.lua", "-- a game's copy of a layer script"),
        ("Lua/a/b.txt", "-- template hit"));

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void The_layer_folder_then_Lua_are_the_search_paths_and_it_becomes_the_current_lookup()
    {
        var loader = new LuaFileLoader();

        Assert.Equal([LuaFileLookup.ScriptFolderPath, "Lua"], loader.SearchPaths);
        Assert.Same(loader, LuaFileLookup.Current);
        // Both paths are already listed, so adding them again, at either end, must leave two
        // entries in the same order.
        loader.AddSearchPath("Lua");
        loader.AddSearchPath(LuaFileLookup.ScriptFolderPath, front: true);
        Assert.Equal([LuaFileLookup.ScriptFolderPath, "Lua"], loader.SearchPaths);
    }

    /// <summary>
    /// An empty name gives an empty path rather than null, and an absolute name comes back with its
    /// extension completed although the package holds no such file.
    /// </summary>
    [Theory]
    [InlineData("App/Main.lua", "Lua/App/Main.lua")]
    [InlineData("App/Main", "Lua/App/Main.lua")]
    [InlineData("", "")]
    [InlineData("App/Nowhere", null)]
    [InlineData("/abs/x", "/abs/x.lua")]
    [InlineData("/abs/x.lua", "/abs/x.lua")]
    [InlineData("App/Main.LUA", null)]
    public void FindFile_gives_the_relative_path_the_first_resolving_search_path_gives(string name, string? expected)
    {
        Assert.Equal(expected, new LuaFileLoader().FindFile(name));
    }

    [Fact]
    public void A_module_in_both_places_comes_from_the_layer_folder_and_a_template_path_puts_the_module_in_place_of_the_mark()
    {
        var loader = new LuaFileLoader();
        // The module name replaces the question mark, so "a/b" becomes "Lua/a/b.txt".
        loader.AddSearchPath("Lua/?.txt");

        Assert.Equal(Path.Combine(LuaFileLookup.ScriptFolderPath, "velt/frames.lua"), loader.FindFile("velt/frames"));
        Assert.Equal("Lua/a/b.txt", loader.FindFile("a/b"));
    }

    [Fact]
    public void An_updated_script_is_found_and_read_where_FileUtils_finds_it_first()
    {
        var loader = new LuaFileLoader();
        Assert.Equal("-- shipped", Encoding.UTF8.GetString(loader.ReadFile("App/Main")!));

        m_game.WriteUpdate("Lua/App/Main.lua", "-- updated");
        // App/Main was already looked up above; without the purge a cached hit could still lead to
        // the shipped file.
        FileUtils.Instance.PurgeCachedEntries();

        Assert.Equal("Lua/App/Main.lua", loader.FindFile("App/Main"));
        Assert.Equal("-- updated", Encoding.UTF8.GetString(loader.ReadFile("App/Main.lua")!));
        Assert.Null(loader.ReadFile("App/Nowhere"));
        Assert.Null(loader.ReadFile(""));
    }

    [Fact]
    public void DumpSearchPath_logs_one_line_per_search_path_in_order()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath("Extra", front: true);
        using var log = LogCapture.Begin();

        loader.DumpSearchPath();

        Assert.Equal(["Extra", LuaFileLookup.ScriptFolderPath, "Lua"], log.Lines(LogLevel.Info));
    }
}
