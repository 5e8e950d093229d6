namespace Velt.Lua.Tests;

/// <summary>What a hostile script can reach: binary chunks by every loading path, native libraries, the shell.</summary>
public sealed class SandboxTests : IDisposable
{
    private const string Refused = "attempt to load a binary chunk (mode is 't')";

    private readonly ScriptFolder m_folder = new();

    public SandboxTests()
    {
        // A chunk with one instruction changed: loaded as bytecode, the VM would follow it into wild memory.
        m_folder.State.SetGlobal("path", Path.Combine(m_folder.Root, "Crafted.lua"));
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
        Assert.True(results[0] is null or false, $"{code} gave {results[0]}");
        Assert.Contains(Refused, (string)results[1]!);
    }

    [Fact]
    public void TextChunksStillLoadWithTheirEnvironment()
    {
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

    [Theory]
    [InlineData("#!/usr/bin/env lua\nlocal x = 1\nerror('third line')\n")]
    [InlineData("\uFEFF# a comment line\n\nerror('third line')")]
    public void AFirstLineStartingWithHashIsSkippedAndLineNumbersKept(string script)
    {
        var path = m_folder.Write("Shebang.lua", script);
        var viaLookup = Assert.Throws<LuaException>(() => m_folder.State.DoFile("Shebang"));
        Assert.EndsWith("Shebang.lua:3: third line", viaLookup.LuaMessage);
        m_folder.State.SetGlobal("path", path);
        var viaLoadfile = m_folder.State.DoString("return pcall(loadfile(path))");
        Assert.EndsWith("Shebang.lua:3: third line", (string)viaLoadfile[1]!);
    }
}
