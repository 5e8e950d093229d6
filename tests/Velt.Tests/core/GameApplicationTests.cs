/*
 * Boots small games made of a few in-memory files and checks what the application root has done
 * before, during and after the entry script. RecordingMain logs the state it sees from inside
 * Main, and the tests compare that line with the settings found after the boot, which gives the
 * order of the steps. Other tests load scenes over the running root, make Main fail, or leave out
 * the UI root. Where the capture begins matters: begun before the boot it holds the boot's lines,
 * begun after it just what a scene load adds.
 */
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class GameApplicationTests
{
    // What the entry script sees while it runs: the boot steps before it are done, those after it are not.
    private const string RecordingMain = """
        function Main()
          local root = Velt.Engine.SceneObject.Find('GameApplication').Transform
          local names = {}
          for i = 0, root.ChildCount - 1 do names[#names + 1] = root:GetChild(i).SceneObject.Name end
          Velt.Engine.Log.Info(string.format('main %s: %d fps, tree %d, in background %s, under the root %s',
            Velt.Lang.Get('which'), Velt.Engine.App.TargetFrameRate, Velt.UpdateManager.Instance.Final.Version,
            tostring(Velt.Engine.App.RunInBackground), table.concat(names, ',')))
        end
        function OnLevelWasLoaded(index) Velt.Engine.Log.Info('level ' .. index) end
        """;

    public GameApplicationTests() => EngineLoop.Reset();

    [Fact]
    public void Boot_chooses_the_tree_and_reads_its_texts_before_the_scripts_run_and_applies_the_settings_around_them()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", "function Main() end"),
            ("Lang/lang.json", """{"lang": ["which=shipped"]}"""));
        // The update differs from the shipped game in version, script and text, so the line from
        // Main shows which of the two each came from.
        game.WriteUpdate(("game.json", """{"version": 2}"""), ("Lua/App/Main.lua", RecordingMain), ("Lang/lang.json", """{"lang": ["which=updated"]}"""));
        // The size is set before the boot and comes back as width and height in the border values
        // checked at the end.
        Display.Width = 1280;
        Display.Height = 720;
        using var log = LogCapture.Begin();

        game.Boot();

        var lines = log.Lines(LogLevel.Info).ToList();
        Assert.Equal(game.WritablePath, lines[0]);
        var main = lines.FindIndex(line => line.StartsWith("main ", StringComparison.Ordinal));
        // Main still sees RunInBackground as false, while the check after the boot finds it true,
        // so that setting is applied once the scripts have run. The frame rate, the tree, the
        // texts and the three children are there beforehand.
        Assert.Equal("main updated: 30 fps, tree 2, in background false, under the root Runloop,AssetsUtils,LuaEngine", lines[main]);
        Assert.StartsWith("Lua Engine start main cost: ", lines[main + 1]);
        Assert.Empty(log.Lines(LogLevel.Error));

        var root = Assert.IsType<KivGameApplication>(GameApplication.GetInstance());
        Assert.Equal("GameApplication", root.SceneObject.Name);
        Assert.Equal("midPriority", root.GetCanvasName());
        Assert.True(root.SceneObject.SurvivesSceneLoads);
        Assert.Equal((true, Display.NeverSleep), (App.RunInBackground, Display.SleepTimeout));
        Assert.Equal((true, Orientations.LandscapeLeft | Orientations.LandscapeRight), (Display.AutoRotate, Display.AllowedOrientations));
        // These limits belong to the whole process, so they are read back from the runtime and not
        // from the game.
        ThreadPool.GetMaxThreads(out var workers, out var completions);
        Assert.Equal((5, 5), (workers, completions));
        // The values come back as text, and comparing lists makes their order count too. The
        // reference resolution stays 1136 x 640 although the display is 1280 x 720.
        Assert.Equal(
            [new("width", "1280"), new("height", "720"), new("referenceResolutionWidth", "1136"), new("referenceResolutionHeight", "640")],
            NativeHelper.ParseDictionary(VeltcoreDesktop.VeltcoreBorderScreenSize()).ToList());
    }

    [Fact]
    public void The_root_and_its_singletons_outlive_a_scene_load_and_the_scripts_hear_of_it()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", RecordingMain));
        game.Boot();
        var engine = LuaEngine.Instance;
        // The booted scene has index 0, so this one gets 1, the number the script's
        // OnLevelWasLoaded logs.
        var level = Scenes.Add(() => new SceneObject("Level"));
        using var log = LogCapture.Begin();

        Scenes.Load(level);
        BootedGame.Step();

        Assert.Same(engine, LuaEngine.Instance);
        Assert.False(GameApplication.GetInstance()!.IsDestroyed);
        // The whole list is compared, so a second run of Main would show up as an extra line.
        Assert.Equal(["level 1"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Loading_the_first_scene_again_removes_the_copy_of_the_root_and_boots_nothing_again()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", RecordingMain));
        game.Boot();
        var root = GameApplication.GetInstance();
        var engine = LuaEngine.Instance;
        using var log = LogCapture.Begin();

        // Scene 0 holds the application root itself, so loading it builds a second root beside the
        // one that survived.
        Scenes.Load(0);
        BootedGame.Step();

        Assert.Equal(["GameApplication: the application root runs already; this copy of it is removed"], log.Lines(LogLevel.Warning));
        Assert.DoesNotContain(log.Lines(LogLevel.Info), line => line.StartsWith("main ", StringComparison.Ordinal));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Same(root, GameApplication.GetInstance());
        Assert.Same(engine, LuaEngine.Instance);
        // A lookup by name finds the first root, and the child list below shows that the copy
        // added no second set of singletons to it.
        Assert.Same(root!.SceneObject, SceneObject.Find("GameApplication"));
        Assert.Equal(["Runloop", "AssetsUtils", "LuaEngine"], root.Transform.Children.Select(child => child.SceneObject.Name));
    }

    [Fact]
    public void An_error_in_the_entry_script_is_logged_with_its_line_and_the_boot_goes_on()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", "function Main()\n  local x = nil + 1\nend"));
        using var log = LogCapture.Begin();

        game.Boot();

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("App/Main.lua:2:", error);
        Assert.Contains("stack traceback:", error);
        // The cost line is written just when Main returns normally, so its absence tells a failed
        // start from a good one.
        Assert.DoesNotContain(log.Lines(LogLevel.Info), line => line.StartsWith("Lua Engine start main cost", StringComparison.Ordinal));
        // This is set after the scripts have run, so it shows that the boot continued past the
        // error.
        Assert.True(App.RunInBackground);
        Assert.True(GameApplication.GetInstance()!.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Without_a_UI_root_the_boot_warns_before_Main_the_start_says_so_in_a_line_and_the_rest_of_it_still_runs()
    {
        using var game = new BootedGame(("game.json", """{"version": 1}"""), ("Lua/App/Main.lua", "function Main() end"));
        using var log = LogCapture.Begin();

        // The scene has the application object alone, so UIRoot2d.GetInstance() finds nothing.
        game.Boot("""{"objects": [{"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}""");

        Assert.StartsWith("UIRoot2d.GetInstance() is nil while Main runs", Assert.Single(log.Lines(LogLevel.Warning)));
        // Exactly one error is allowed: the missing root is reported once and does not set off
        // further failures.
        Assert.Equal(["BorderManager.Init needs the UI root (UIRoot2d) in the scene"], log.Lines(LogLevel.Error));
        Assert.True(GameApplication.GetInstance()!.SceneObject.SurvivesSceneLoads);
    }
}
