/*
 * Replaces a running Lua engine within one process and checks that script and texts both come from
 * the update. The test drops the engine, the cached file entries and the texts, in that order, and
 * leaves the new start to a coroutine that goes on at the end of a frame.
 */
using System.Collections;
using Velt.Engine;

namespace Velt.Tests.Lua;

/// <summary>The Lua side torn down and started again on updated files, in the steps the application root takes.</summary>
public sealed class EngineSwitchTests
{
    /// <summary>
    /// string.Format fills both places with the same word, so the script may hold no other braces.
    /// </summary>
    private const string Script = "function Main() title = Velt.Lang.Get('title') .. ' {0}' end\nfunction OnApplicationQuit() Velt.Engine.Log.Info('{0} quits') end";

    private static string LangFile(string title) => "{\"lang\": [\"title=" + title + "\"]}";

    private sealed class Switcher : Behaviour
    {
        public LuaEngine? Started { get; private set; }

        public IEnumerator Switch()
        {
            // Starting only after this wait lets the old engine shut down first, which is why its
            // quit line leads the log.
            yield return Wait.EndOfFrame;
            Started = LuaEngine.Instance;
            Started.Init();
        }
    }

    [Fact]
    public void After_a_purge_the_new_engine_runs_the_updated_script_with_the_updated_texts_once_the_old_one_is_gone()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", string.Format(Script, "shipped")), ("Lang/lang.json", LangFile("Old")));
        var old = game.Start();
        Assert.Equal("Old shipped", LuaGame.Eval("title"));
        game.WriteUpdate("Lua/App/Main.lua", string.Format(Script, "updated"));
        game.WriteUpdate("Lang/lang.json", LangFile("New"));
        var switcher = game.Root.AddComponent<Switcher>();
        using var log = LogCapture.Begin();

        LuaEngine.PurgeInstance();
        FileUtils.Instance.PurgeCachedEntries();
        Lang.Unload();
        switcher.StartRoutine(switcher.Switch());
        // The coroutine has not passed its yield yet; the step below carries it on.
        Assert.Null(switcher.Started);
        LuaGame.Step();

        Assert.True(old.IsDestroyed);
        Assert.Equal("shipped quits", log.Lines(LogLevel.Info)[0]);
        Assert.NotSame(old, switcher.Started);
        Assert.Same(switcher.Started, LuaEngine.Instance);
        Assert.Equal("New updated", LuaGame.Eval("title"));
    }
}
