/*
 * Checks the Core values from both sides, C# and Lua, by running a one-line script that sets the
 * click sound.
 */
using Velt.Tests.Lua;

namespace Velt.Tests.Core;

public sealed class CoreTests
{
    [Fact]
    public void The_version_reads_empty_and_the_click_sound_is_set_by_scripts()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", "function Main() Velt.Core.ButtonSoundEffect = 'click' end"));
        Assert.Null(Velt.Core.ButtonSoundEffect);

        game.Start();

        Assert.Equal("", Velt.Core.Version);
        Assert.Equal("click", Velt.Core.ButtonSoundEffect);
        Assert.Equal("", LuaGame.Eval("Velt.Core.Version"));
        // The value is static and outlives the game, and this test itself expects null at its
        // start.
        Velt.Core.ButtonSoundEffect = null;
    }
}
