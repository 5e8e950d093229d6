/*
 * Checks how LuaFileLookup orders its search paths and turns script names into file paths, using
 * real files in a ScriptFolder.
 */
namespace Velt.Lua.Tests;

public sealed class FileLookupTests : IDisposable
{
    private readonly ScriptFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void SearchPathsKeepOrderAndRefuseDuplicates()
    {
        var lookup = new LuaFileLookup();
        lookup.AddSearchPath("Lua");
        lookup.AddSearchPath("First", front: true);
        // Adding a known path again neither duplicates nor moves it, so the order stays First,
        // Lua.
        lookup.AddSearchPath("Lua");
        lookup.AddSearchPath("First");
        Assert.Equal(new[] { "First", "Lua" }, lookup.SearchPaths);
        Assert.Same(lookup, LuaFileLookup.Current);
    }

    [Fact]
    public void FindFileResolvesThroughTheFirstPathThatHasTheScript()
    {
        var second = Path.Combine(m_folder.Root, "second");
        m_folder.Write("second/App/Main.lua", "");
        m_folder.Write("second/App/Only.lua", "");
        m_folder.Write("App/Main.lua", "");
        m_folder.Write("tpl/a/b.txt", "");
        // Main exists under both roots and must come from the folder's own root, which is searched
        // before this one; Only exists just here.
        m_folder.Lookup.AddSearchPath(second);
        // A path containing '?' is a template: 'a/b' replaces the mark and gives 'tpl/a/b.txt',
        // without adding '.lua'.
        m_folder.Lookup.AddSearchPath(Path.Combine(m_folder.Root, "tpl", "?.txt"));

        Assert.Equal(Path.Combine(m_folder.Root, "App/Main.lua"), m_folder.Lookup.FindFile("App/Main"));
        Assert.Equal(m_folder.Lookup.FindFile("App/Main"), m_folder.Lookup.FindFile("App/Main.lua"));
        Assert.Equal(Path.Combine(second, "App/Only.lua"), m_folder.Lookup.FindFile("App/Only"));
        Assert.Equal(Path.Combine(m_folder.Root, "tpl", "a/b.txt"), m_folder.Lookup.FindFile("a/b"));
        Assert.Equal("", m_folder.Lookup.FindFile(""));
        Assert.Null(m_folder.Lookup.FindFile("App/Missing"));
        // An absolute name bypasses the search paths and just gains the extension.
        Assert.Equal("/abs/x.lua", m_folder.Lookup.FindFile("/abs/x"));
        Assert.Null(m_folder.Lookup.ReadFile("App/Missing"));
    }
}
