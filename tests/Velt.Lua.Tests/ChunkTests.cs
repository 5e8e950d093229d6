/*
 * Runs whole script files through DoFile, dofile and require, and checks their results, their
 * error text and how often a module loads. ScriptFolder supplies the LuaState and scripts on disk,
 * while tests that build a MemoryLookup serve scripts from a dictionary instead. That lookup is
 * never handed to the state: constructing a LuaFileLookup makes it LuaFileLookup.Current, so it
 * has to be created after the folder and before DoFile.
 */
namespace Velt.Lua.Tests;

public sealed class ChunkTests : IDisposable
{
    private readonly ScriptFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>Records what the layer asks for, and serves scripts from memory under "mem/" paths.</summary>
    private sealed class MemoryLookup : LuaFileLookup
    {
        public Dictionary<string, string> Scripts { get; } = new();
        public List<string> Asked { get; } = new();

        public override string? FindFile(string fileName)
        {
            Asked.Add(fileName);
            // Scripts is keyed without the extension, so 'App/Main' and 'App/Main.lua' both
            // resolve to 'mem/App/Main.lua'. Asked keeps the name as it came in.
            var name = fileName.EndsWith(".lua") ? fileName[..^4] : fileName;
            return Scripts.ContainsKey(name) ? "mem/" + name + ".lua" : null;
        }

        /// <summary>
        /// Goes through FindFile, so a read is recorded in Asked too. The slice undoes what
        /// FindFile added: 'mem/App/Main.lua' loses four characters at each end, which gives the
        /// key 'App/Main'.
        /// </summary>
        public override byte[]? ReadFile(string fileName) =>
            FindFile(fileName) is { } path ? System.Text.Encoding.UTF8.GetBytes(Scripts[path[4..^4]]) : null;
    }

    [Fact]
    public void DoFileRunsTheScriptAndReturnsItsResults()
    {
        m_folder.Write("App/Main.lua", "x = 41 return x + 1, 'two'");
        var results = m_folder.State.DoFile("App/Main.lua");
        Assert.Equal(new object?[] { 42.0, "two" }, results);
        Assert.Equal(41.0, m_folder.State.GetGlobal("x"));
    }

    [Fact]
    public void ErrorsNameTheChunkByItsRelativePathAndCarryTheTraceback()
    {
        var lookup = new MemoryLookup();
        lookup.Scripts["App/Main"] = "local function inner()\n  error('broken here')\nend\ninner()\n";
        var error = Assert.Throws<LuaException>(() => m_folder.State.DoFile("App/Main.lua"));
        Assert.Equal("mem/App/Main.lua:2: broken here", error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("mem/App/Main.lua:4", error.LuaTraceback);
        Assert.Contains("inner", error.LuaTraceback);
        Assert.Equal(0, m_folder.State.StackTop);
    }

    [Fact]
    public void RequireAsksTheLookupWithSlashesAndLoadsOnce()
    {
        var lookup = new MemoryLookup();
        // The module counts its runs in a global, so count stays 1 if the second require reuses
        // the loaded value. Its varargs are the module name, still dotted, and the resolved path.
        lookup.Scripts["App/Net"] = "count = (count or 0) + 1 return { name = ..., path = select(2, ...) }";
        lookup.Scripts["App/Main"] = "local a = require 'App.Net' local b = require 'App.Net' return a == b, a.name, a.path, count";
        var results = m_folder.State.DoFile("App/Main");
        Assert.Equal(new object?[] { true, "App.Net", "mem/App/Net.lua", 1.0 }, results);
        Assert.Contains("App/Net", lookup.Asked);
    }

    [Fact]
    public void AMissingScriptIsTheFileNotFoundErrorInTheCaller()
    {
        var lookup = new MemoryLookup();
        lookup.Scripts["App/Main"] = "local ok, e = pcall(dofile, 'App/Gone.lua') return ok, e";
        lookup.Scripts["App/Req"] = "local ok, e = pcall(require, 'App.Gone') return ok, e";

        var missing = Assert.Throws<LuaException>(() => m_folder.State.DoFile("App/Nowhere.lua"));
        // An exact match: called straight from C#, the message has no script position in front.
        Assert.Equal("cannot open script 'App/Nowhere.lua': not found in the search paths", missing.LuaMessage);

        var fromScript = m_folder.State.DoFile("App/Main");
        Assert.Equal(false, fromScript[0]);
        Assert.Contains("cannot open script 'App/Gone.lua': not found in the search paths", (string)fromScript[1]!);

        var fromRequire = m_folder.State.DoFile("App/Req");
        Assert.Equal(false, fromRequire[0]);
        Assert.Contains("module 'App.Gone' not found", (string)fromRequire[1]!);
        Assert.Contains("no script 'App/Gone' in the search paths", (string)fromRequire[1]!);
    }

    [Fact]
    public void SyntaxErrorsComeBackAsLuaExceptionsNamingTheChunk()
    {
        m_folder.Write("Bad.lua", "local = 1");
        var error = Assert.Throws<LuaException>(() => m_folder.State.DoFile("Bad"));
        Assert.Contains("Bad.lua:1:", error.LuaMessage);
    }
}
