/*
 * Plays a small game folder in this process and checks that ScriptReload.Restart picks up edits
 * made on disk while it runs. The test writes the folder, prepares and starts the game, steps the
 * engine once, overwrites the script and the text, then restarts and steps again. The captured log
 * is the evidence: each run of Main writes one line naming its script version and the title it
 * read.
 */
using Velt.Cli.Run;
using Velt.Engine;

namespace Velt.Cli.Tests;

/// <summary>F5 in velt run: the Lua side starts again on the game folder's changed scripts and texts.</summary>
public sealed class ScriptReloadTests : IDisposable
{
    /// <summary>
    /// string.Format fills {0}, so "before" with the title "Old" logs "main before: Old". Any other
    /// brace in this Lua text would have to be doubled.
    /// </summary>
    private const string Main = "function Main() Velt.Engine.Log.Info('main {0}: ' .. Velt.Lang.Get('title')) end";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-reload-" + Guid.NewGuid().ToString("N"));

    private readonly InProcessFramework m_framework = new();

    public void Dispose()
    {
        m_framework.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void Restart_runs_the_changed_entry_script_and_texts_of_the_game_folder_without_packing()
    {
        var folder = Path.Combine(m_root, "game");
        Write(folder, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        Write(folder, "First.json", """
            {"objects": [{"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler"}]},
                         {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}
            """);
        Write(folder, "Lua/App/Main.lua", string.Format(Main, "before"));
        Write(folder, "Lang/lang.json", """{"lang": ["title=Old"]}""");
        var game = new RunnableGame("game", Path.Combine(m_root, "packages", "game.zip"), folder);
        Assert.True(game.Prepare(new StringWriter(), new StringWriter()));
        GameRun.Start(game, FirstScene.Read(game.PackagePath, out _)!, Path.Combine(m_root, "writable"));
        using var log = LogCapture.Begin();
        // Main has to run on the old files before they are overwritten, or the "before" line would
        // be missing.
        EngineLoop.Step(0.02f);
        Write(folder, "Lua/App/Main.lua", string.Format(Main, "after"));
        Write(folder, "Lang/lang.json", """{"lang": ["title=New"]}""");

        new ScriptReload(game).Restart();
        EngineLoop.Step(0.02f);

        // Other Info lines are dropped; those kept must match in order, with the restart notice
        // between the two runs.
        var lines = log.Lines(LogLevel.Info).Where(line => line.StartsWith("main ", StringComparison.Ordinal) || line.StartsWith("velt run", StringComparison.Ordinal));
        Assert.Equal(["main before: Old", "velt run: restarting the Lua side", "main after: New"], lines);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
