/*
 * Runs very small games through the real command in a separate process and compares what they
 * print to the error stream. Each row of Games supplies the scene objects, the Lua of Main and the
 * exact lines expected. The test writes these into a folder of its own, runs it headless, strips
 * the traceback lines and compares the rest in order. The expected exit code is worked out from
 * the same list of lines.
 */
using Velt.Engine;

namespace Velt.Cli.Tests;

/// <summary>
/// What a game developer's first mistakes print, seen as velt run prints them: each small game runs
/// headless in its own process, and its warnings and errors (less Lua's traceback lines) are compared
/// whole, so a message said twice or a warning about nothing fails too.
/// </summary>
public sealed class StartMessageTests : IDisposable
{
    private const string UIRoot = """{"name": "UIRoot2d", "rectTransform": {}, "components": [{"type": "UIRoot2d"}, {"type": "Canvas"}, {"type": "CanvasScaler"}]}""";
    private const string Application = """{"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}""";
    /// <summary>
    /// Order matters: the UI root stands before the application object, as Main and BorderManager
    /// need it made by then. Two of the games swap or drop it to get the message about that.
    /// </summary>
    private const string Usual = UIRoot + ", " + Application;

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-messages-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// The columns are a label for failures, the scene's objects as JSON joined by commas, the text
    /// of Main.lua and the lines expected. An empty list demands silence. In the language case
    /// 'Title' and 'title' count as one key, so its message comes once, in lower case.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Games => new()
    {
        { "a game without OnLevelWasLoaded or the language files it does not ask for", Usual, "function Main() end", [] },
        { "a missing Main", Usual, "x = 1", ["App/Main.lua defines no global function Main", "velt run: 1 error(s) logged"] },
        {
            "the UI root after the application root", Application + ", " + UIRoot, "function Main() local layer = UIRoot2d.GetInstance().midPriorityLayer end",
            [
                "UIRoot2d.GetInstance() is nil while Main runs: no UI root (UIRoot2d) is made yet. Put the UI root's object before \"GameApplication\" in the first scene",
                "Lua/App/Main.lua:1: attempt to index a nil value",
                "velt run: 1 error(s) logged",
            ]
        },
        {
            "no UI root", Application, "function Main() end",
            [
                "UIRoot2d.GetInstance() is nil while Main runs: no UI root (UIRoot2d) is made yet. Put the UI root's object before \"GameApplication\" in the first scene",
                "BorderManager.Init needs the UI root (UIRoot2d) in the scene",
                "velt run: 1 error(s) logged",
            ]
        },
        {
            "a template that is not there", Usual, "function Main() Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/Nope')) end",
            [
                "AssetBundleLoader LoadAssetBundle load rawassets/ui/nope failed",
                "Lua/App/Main.lua:1: ArgumentException: AssetsUtils.NewGameObject got nil, not an object template: AssetsUtils.Load found no template \"UI/Nope\" (is there a RawAssets/UI/Nope.json?)",
                "velt run: 1 error(s) logged",
            ]
        },
        {
            "a language key that is not there, asked for twice", Usual, "function Main() Velt.Lang.Get('Title') Velt.Lang.Get('title') end",
            ["Lang: Lang/lang.json not found", "Lang: Lang/lang_extra.json not found", "Lang: no text for the key \"title\" in Lang/lang.json or Lang/lang_extra.json"]
        },
        {
            "a text label added to an image's object", Usual,
            "function Main() local o = Velt.Engine.SceneObject.WithRectangle('Badge', nil); o:AddComponent(Velt.Engine.Image); o:AddComponent(Velt.Engine.TextLabel) end",
            [
                "Lua/App/Main.lua:1: InvalidOperationException: cannot add TextLabel to Badge: it already has the graphic Image, and an object holds one graphic: put the TextLabel on a child object",
                "velt run: 1 error(s) logged",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_first_mistake_is_told_once_in_words_that_name_it(string game, string sceneObjects, string main, string[] told)
    {
        var folder = Path.Combine(m_root, "game");
        Write(folder, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        // With two dollar signs only double braces insert a value, so the single ones stay as
        // JSON.
        Write(folder, "First.json", $$"""{"objects": [{{sceneObjects}}]}""");
        Write(folder, "Lua/App/Main.lua", main);

        // The data and writable folders lie under m_root beside the game, so Dispose removes what
        // the run leaves there.
        var run = VeltProcess.Run(Path.Combine(m_root, "data"), "run", folder, "--headless", "3", "--writable", Path.Combine(m_root, "writable"));

        // Drops empty lines, the traceback heading and the tab-indented lines below it, which
        // would tie the test to Lua's call stack.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('\t') && l != "stack traceback:");
        // Count and order must match as well as the words. TrimEnd removes a carriage return left
        // by the split, and a failure shows the unfiltered output.
        Assert.True(told.SequenceEqual(lines.Select(l => l.TrimEnd())), $"{game}:\n{run.Errors}");
        // The closing "velt run: " line goes with exit code 1. A missing Main has it and expects
        // 1; the missing language key prints only warnings and expects 0.
        Assert.Equal(told.Any(l => l.StartsWith("velt run: ", StringComparison.Ordinal)) ? 1 : 0, run.ExitCode);
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
