/*
 * Runs Lua snippets that try to get past the limits of a LuaState, and checks both that they fail
 * and with which message. The constructor prepares the globals path, bytecode and crafted, and the
 * file Crafted.lua, which the loading tests use. Other tests hold the opposite side: text chunks,
 * upvalues of Lua functions and scripts with a '#' first line must go on working. Each test has
 * its own ScriptFolder, which owns both the state and the files.
 */
namespace Velt.Lua.Tests;

/// <summary>What a hostile script can reach: binary chunks by every loading path, native libraries, the shell, the upvalues of bound functions.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// Names mode 't' even for the rows that ask for 'b' or 'bt', so the mode a script requests
    /// must not reach the loader.
    /// </summary>
    private const string Refused = "attempt to load a binary chunk (mode is 't')";

    private readonly ScriptFolder m_folder = new();

    public SandboxTests()
    {
        // A chunk with one instruction changed: loaded as bytecode, the VM would follow it into wild memory.
        m_folder.State.SetGlobal("path", Path.Combine(m_folder.Root, "Crafted.lua"));
        // Only the middle byte changes, and adding 0x41 modulo 256 can never give the same byte
        // back. The start of the dump stays whole, so Lua still recognises it as a binary chunk.
        // The file is written with 'wb' so that no newline translation alters it, and the global
        // path must be set before this runs.
        m_folder.State.DoString("""
            local f = function(a) local t = {} for i = 1, 10 do t[i] = a .. i end return t end
            bytecode = string.dump(f)
            local at = #bytecode // 2
            crafted = bytecode:sub(1, at - 1) .. string.char((bytecode:byte(at) + 0x41) % 256) .. bytecode:sub(at + 1)
            local file = io.open(path, 'wb')
            file:write(crafted)
            file:close()
            """);
    }

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// The first row uses the untouched dump, which shows that refusal does not depend on damage.
    /// The reader row hands the chunk over once and then returns nil to end the input.
    /// </summary>
    [Theory]
    [InlineData("return load(bytecode)")]
    [InlineData("return load(crafted)")]
    [InlineData("return load(crafted, 'x', 'b')")]
    [InlineData("return load(crafted, 'x', 'bt', {})")]
    [InlineData("return loadstring(crafted)")]
    [InlineData("local done return load(function() if not done then done = true return crafted end end)")]
    [InlineData("return loadfile(path)")]
    [InlineData("return loadfile(path, 'b')")]
    [InlineData("return pcall(dofile, 'Crafted.lua')")]
    [InlineData("return pcall(require, 'Crafted')")]
    public void EveryWayOfLoadingRefusesBytecode(string code)
    {
        var results = m_folder.State.DoString(code);
        // The load functions report failure as nil and pcall as false; either way the message is
        // the second result.
        Assert.True(results[0] is null or false, $"{code} gave {results[0]}");
        Assert.Contains(Refused, (string)results[1]!);
    }

    [Fact]
    public void TextChunksStillLoadWithTheirEnvironment()
    {
        // A text chunk loads even when mode 'b' is asked for. An environment passed explicitly as
        // nil differs from one left out: x is then looked up in a nil _ENV, which is why the error
        // names it.
        var results = m_folder.State.DoString("""
            local withEnv = load('return x', 'chunk', 'b', { x = 5 })()
            local ok, message = pcall(load('return x', 'noenv', 't', nil))
            return withEnv, ok, message, select(2, pcall(load)), select(2, pcall(loadfile, {}))
            """);
        Assert.Equal(5.0, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("_ENV", (string)results[2]!);
        Assert.EndsWith("bad argument #1 to 'load' (function expected, got nil)", (string)results[3]!);
        Assert.EndsWith("bad argument #1 to 'loadfile' (string expected, got table)", (string)results[4]!);
    }

    [Fact]
    public void NativeLibrariesAndTheShellAreAbsent()
    {
        // Stock Lua has four package searchers; two must remain here. The message lists the places
        // require tried, so the absence of ".so" shows that no native library path was searched.
        var results = m_folder.State.DoString("""
            local ok, message = pcall(require, 'socket.core')
            return package.loadlib, os.execute, io.popen, package.cpath, #package.searchers, ok, message
            """);
        Assert.Equal(new object?[] { null, null, null, "" }, results[..4]);
        Assert.Equal(2.0, results[4]);
        Assert.Equal(false, results[5]);
        Assert.Contains("module 'socket.core' not found", (string)results[6]!);
        Assert.DoesNotContain(".so", (string)results[6]!);
    }

    /// <summary>
    /// Each row goes for an upvalue of a function that is not written in Lua: bound members, print,
    /// load, and getupvalue itself. The third would remove Value from the members table if it got
    /// through.
    /// </summary>
    [Theory]
    [InlineData("debug.setupvalue(c.TryParse, 1, 42) return c:TryParse('1')", "setupvalue")]
    [InlineData("debug.upvaluejoin(c.TryParse, 1, function() return c end, 1)", "upvaluejoin")]
    [InlineData("local _, members = debug.getupvalue(getmetatable(c).__index, 1) members.Value = nil", "getupvalue")]
    [InlineData("return debug.upvalueid(print, 1)", "upvalueid")]
    [InlineData("local _, stock = debug.getupvalue(load, 1) return stock.load(crafted, 'x', 'b')", "getupvalue")]
    [InlineData("local _, stock = debug.getupvalue(debug.getupvalue, 1)", "getupvalue")]
    public void UpvaluesOfBoundFunctionsAreOutOfReach(string attack, string function)
    {
        // Must come before the script, which creates its Counter through the registered bindings.
        LuaBindings.Register(m_folder.State);
        var results = m_folder.State.DoString($"local c = Velt.Lua.Tests.Counter.New(3) local ok, e = pcall(function() {attack} end) return ok, e, c.Value");
        Assert.Equal(false, results[0]);
        Assert.EndsWith($"bad argument to '{function}' (upvalues of C functions are not reachable)", (string)results[1]!);
        // Reading Value afterwards shows that the failed attempt left the object and its bindings
        // usable.
        Assert.Equal(3.0, results[2]);
    }

    [Fact]
    public void TheStockLoaderRunningBelowAReaderIsNotHandedOut()
    {
        var results = m_folder.State.DoString("""
            local below, here
            load(function()
              below, here = debug.getinfo(2, "f").func, debug.getinfo(1, "f").func
              return nil
            end)
            return below, type(here), debug.getinfo(1, "l").currentline
            """);
        Assert.Null(results[0]);
        Assert.Equal("function", results[1]);
        Assert.Equal(6.0, results[2]);
    }

    [Fact]
    public void UpvaluesOfLuaFunctionsStayReachable()
    {
        // upvaluejoin makes g's b refer to f's a, which setupvalue has already set to 10, so g()
        // gives 10 instead of 2.
        var results = m_folder.State.DoString("""
            local a, b = 1, 2
            local function f() return a end
            local function g() return b end
            debug.setupvalue(f, 1, 10)
            debug.upvaluejoin(g, 1, f, 1)
            return f(), g(), debug.getupvalue(f, 1)
            """);
        Assert.Equal(new object?[] { 10.0, 10.0, "a", 10.0 }, results);
    }

    [Theory]
    [InlineData("#!/usr/bin/env lua\nlocal x = 1\nerror('third line')\n")]
    [InlineData("\uFEFF# a comment line\n\nerror('third line')")]
    public void AFirstLineStartingWithHashIsSkippedAndLineNumbersKept(string script)
    {
        var path = m_folder.Write("Shebang.lua", script);
        // The script is loaded by two routes, by name without extension here and by full path
        // through loadfile below, and both must skip the line alike.
        var viaLookup = Assert.Throws<LuaException>(() => m_folder.State.DoFile("Shebang"));
        Assert.EndsWith("Shebang.lua:3: third line", viaLookup.LuaMessage);
        m_folder.State.SetGlobal("path", path);
        var viaLoadfile = m_folder.State.DoString("return pcall(loadfile(path))");
        Assert.EndsWith("Shebang.lua:3: third line", (string)viaLoadfile[1]!);
    }
}
