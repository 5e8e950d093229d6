/*
 * Checks that velt.frames and velt.waits load from the binding layer's script folder even when the
 * game ships files under the same names; those copies raise an error, so picking one would break
 * the entry script.
 */
using Velt.Lua;

namespace Velt.Tests.Lua;

/// <summary>The binding layer's own scripts, found first by the engine's locator, beside the assemblies.</summary>
public sealed class LayerScriptTests
{
    [Fact]
    public void Scripts_require_the_layers_own_frame_modules_under_the_engine_and_get_the_ones_the_pump_drives()
    {
        using var game = new LuaGame(
            ("Lua/App/Main.lua", """
                local frames = require "velt.frames"
                local waits = require "velt.waits"
                ticks = 0
                frames.OnFrame:Add(function() ticks = ticks + 1 end)
                waits.Start(function() waits.Frames(2) waited = true end)
                source = debug.getinfo(frames.OnFrame.Add, "S").source
                function Main() end
                """),
            ("Lua/velt/frames.lua", "error('the game copy of velt.frames ran')"),
            ("Lua/velt/waits.lua", "error('the game copy of velt.waits ran')"));
        game.Start();

        // Three frames give three ticks and are enough for the coroutine's wait of two.
        LuaGame.Step();
        LuaGame.Step();
        LuaGame.Step();

        Assert.Equal(3.0, LuaGame.Eval("ticks"));
        Assert.Equal(true, LuaGame.Eval("waited"));
        // Lua marks a source read from a file with a leading '@'.
        Assert.Equal("@" + Path.Combine(LuaFileLookup.ScriptFolderPath, "velt/frames.lua"), LuaGame.Eval("source"));
    }
}
