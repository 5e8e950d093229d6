/*
 * Runs a game on its shipped files, writes an update beside them and lets the game's own script
 * apply it. The script adds the update's search path and reports the update as finished, after
 * which the application root replaces the Lua engine. The test then checks the order of the switch
 * through the log and a component on the old engine, and reads script, language text and assets
 * again to see that they come from the update.
 */
using Velt.Engine;
using Velt.Tests.Assets;

namespace Velt.Tests.Core;

/// <summary>An applied update, end to end: the scripts report it, and the application root starts the Lua side again on the new files.</summary>
public sealed class UpdateSwitchTests
{
    /// <summary>
    /// Passed through string.Format, which puts the release's name at {0}, so the script can hold
    /// no other braces, not even a Lua table.
    /// </summary>
    private const string Script = """
        function Main()
          Velt.Engine.Log.Info('main {0}: ' .. Velt.Lang.Get('title') .. ' from ' .. Velt.FileUtils.Instance:FullPathForFilename('Lua/App/Main.lua'))
        end
        function OnApplicationQuit() Velt.Engine.Log.Info('{0} quits') end
        function ApplyUpdate(path)
          Velt.FileUtils.Instance:AddSearchPath(path, true)
          Velt.UpdateManager.Instance:PostUpdateFinish()
        end
        """;

    /// <summary>Notes, when the old engine's object goes, whether the bundles were unloaded already.</summary>
    private sealed class EngineWatch : Component
    {
        public TextAsset? Note { get; set; }

        public bool? NoteUnloadedWhenEngineWent { get; private set; }

        protected override void OnDestroyed() => NoteUnloadedWhenEngineWent = Note!.IsUnloaded;
    }

    public UpdateSwitchTests() => EngineLoop.Reset();

    [Fact]
    public void An_applied_update_replaces_the_Lua_engine_after_the_old_one_is_gone_on_fresh_paths_texts_and_bundles()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", string.Format(Script, "shipped")),
            ("Lang/lang.json", """{"lang": ["title=Old"]}"""), ("RawAssets/Texts/Note.txt", "old note"));
        game.Boot();
        var oldEngine = LuaEngine.Instance;
        // Sits on the old engine's object, so it is destroyed along with it and can record the
        // state of the bundles at that moment.
        var watch = oldEngine.SceneObject.AddComponent<EngineWatch>();
        watch.Note = AssetsUtils.LoadTextAsset("Texts/Note");
        Assert.Equal("old note", watch.Note!.Text);
        game.WriteUpdate(("game.json", """{"version": 2}"""), ("Lua/App/Main.lua", string.Format(Script, "updated")),
            ("Lang/lang.json", """{"lang": ["title=New"]}"""), ("RawAssets/Texts/Note.txt", "new note"),
            ("RawAssets/UI/Card.json", """{"objects": [{"name": "Card", "components": [{"type": "NoteView", "fields": {"note": {"asset": "Texts/Note"}}}]}]}"""));
        using var log = LogCapture.Begin();

        BootedGame.Lua.DoString($"ApplyUpdate('{game.UpdatePath}')");
        BootedGame.Step();

        // The order matters: the old script quits before the new Main runs, and Main's line shows
        // title and path from the update.
        Assert.Equal(["UpdateManager Operate", "shipped quits", "Lua function 'OnLevelWasLoaded' not found: scene loads call no script",
                $"main updated: New from {game.UpdatePath}/Lua/App/Main.lua"],
            log.Lines(LogLevel.Info).Take(4));
        Assert.StartsWith("Lua Engine start main cost: ", log.Lines(LogLevel.Info)[4]);
        Assert.Empty(log.Lines(LogLevel.Error));
        // False here and true below: the note was still loaded when the old engine went, and was
        // unloaded afterwards. A value of null, from a watch never destroyed, would fail too.
        Assert.False(watch.NoteUnloadedWhenEngineWent);
        Assert.True(watch.Note.IsUnloaded);
        var engine = LuaEngine.Instance;
        Assert.NotSame(oldEngine, engine);
        Assert.NotNull(engine.State);
        Assert.Same(GameApplication.GetInstance()!.Transform, engine.Transform.Parent);
        Assert.Equal("new note", AssetsUtils.LoadTextAsset("Texts/Note")!.Text);
        // The card exists only in the update, and its reference to the note must resolve to the
        // new text.
        var card = AssetsUtils.NewGameObject(AssetsUtils.Load("UI/Card")!);
        Assert.Equal("new note", card.GetComponent<NoteView>()!.NoteWhenCreated);
    }
}
