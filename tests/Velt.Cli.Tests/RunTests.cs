using Velt.Engine;

namespace Velt.Cli.Tests;

public sealed class RunTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-run-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(m_root, "data");

    private string Writable => Path.Combine(m_root, "writable");

    private static string Demo => Path.Combine(VeltProcess.RepositoryRoot, "samples", "demo");

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void The_demo_boots_headless_and_logs_its_lines_in_order()
    {
        var run = VeltProcess.Run(Data, "run", Demo, "--headless", "30", "--writable", Writable);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("", run.Errors);
        var boot = Array.IndexOf(run.Output, Writable);
        var title = Array.IndexOf(run.Output, "demo: Welcome to Velt (texts the main file lacks come from here)");
        var cost = Array.FindIndex(run.Output, line => line.StartsWith("Lua Engine start main cost: ", StringComparison.Ordinal));
        var bye = Array.IndexOf(run.Output, "demo: bye");
        Assert.True(0 <= boot && boot < title && title < cost && cost < bye, string.Join('\n', run.Output));
        Assert.Contains("demo: This text comes out of an asset bundle.", run.Output);
        Assert.True(File.Exists(Path.Combine(Data, "velt", "packages", Directory.GetDirectories(Path.Combine(Data, "velt", "packages")).Single(), "demo.zip")));
    }

    [Fact]
    public void The_controls_sample_boots_headless_and_puts_up_its_controls_without_an_error()
    {
        var sample = Path.Combine(VeltProcess.RepositoryRoot, "samples", "controls");

        var run = VeltProcess.Run(Data, "run", sample, "--headless", "10", "--writable", Writable);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(run.Output, line => line.StartsWith("Lua Engine start main cost: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_packed_game_runs_from_its_package_and_an_error_in_its_entry_script_shows_the_file_line_and_traceback()
    {
        var game = Path.Combine(m_root, "broken");
        Write(game, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        Write(game, "First.json", """
            {"objects": [{"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler"}]},
                         {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}
            """);
        Write(game, "Lua/App/Main.lua", "local function open(view)\n  return view.title\nend\nfunction Main()\n  open(nil)\nend\n");
        var package = Path.Combine(m_root, "broken.zip");
        Assert.Equal(0, Program.Main(["pack", game, package]));

        var run = VeltProcess.Run(Data, "run", package, "--headless", "5", "--writable", Writable);

        Assert.True(run.ExitCode == 1, run.Errors);
        Assert.Contains("Lua/App/Main.lua:2: attempt to index a nil value", run.Errors);
        Assert.Contains("stack traceback:", run.Errors);
        Assert.Contains("Lua/App/Main.lua:5: in function 'Main'", run.Errors);
        Assert.DoesNotContain("\u001b[", run.Errors);
        Assert.EndsWith("velt run: 1 error(s) logged", run.Errors.TrimEnd());
        Assert.DoesNotContain(run.Output, line => line.StartsWith("Lua Engine start main cost", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--headless 0", "--headless takes a number of frames of 1 or more, not \"0\"")]
    [InlineData("--headless many", "--headless takes a number of frames of 1 or more, not \"many\"")]
    [InlineData("--writable", "--writable needs a value")]
    [InlineData("--size 800", "--size takes WIDTHxHEIGHT in whole screen units, such as 1136x640, not \"800\"")]
    [InlineData("--size 0x600", "--size takes WIDTHxHEIGHT in whole screen units, such as 1136x640, not \"0x600\"")]
    [InlineData("--screenshot 5", "--screenshot needs a number of frames and a file")]
    [InlineData("--headless 5 --screenshot 5 shot.png", "--screenshot needs the window, so it cannot go with --headless")]
    [InlineData("--window", "--window is not an option of velt run")]
    [InlineData("a.zip b.zip", "one game at a time: a.zip and b.zip")]
    public void Bad_options_say_what_is_wrong_and_show_the_usage(string arguments, string problem)
    {
        var errors = new StringWriter();

        var code = Run.RunCommand.Run(arguments.Split(' '), new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.Equal([problem, Run.RunOptions.Usage], errors.ToString().TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void A_game_that_is_not_there_does_not_pack_or_has_no_first_scene_does_not_start()
    {
        var missing = Path.Combine(m_root, "nowhere.zip");
        var errors = new StringWriter();
        Assert.Equal(1, Run.RunCommand.Run([missing], new StringWriter(), errors));
        Assert.Equal($"{missing}: there is no such game package or game folder", errors.ToString().TrimEnd());

        var unpackable = Path.Combine(m_root, "unpackable");
        Directory.CreateDirectory(unpackable);
        errors = new StringWriter();
        Assert.Equal(1, Run.RunCommand.Run([unpackable], new StringWriter(), errors));
        Assert.Equal(["game.json: there is no such file; it gives the resource version", $"{unpackable} does not pack; nothing runs"],
            errors.ToString().TrimEnd().Split(Environment.NewLine));

        var game = Path.Combine(m_root, "sceneless");
        Write(game, "game.json", """{"version": 1}""");
        var package = Path.Combine(m_root, "sceneless.zip");
        Assert.Equal(0, Program.Main(["pack", game, package]));
        errors = new StringWriter();
        Assert.Equal(1, Run.RunCommand.Run([package], new StringWriter(), errors));
        Assert.Equal($"{package} has no first scene (scene/first.json); name one with \"firstScene\" in the game's game.json", errors.ToString().TrimEnd());
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
