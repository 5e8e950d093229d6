/*
 * Runs games without a window and checks their logs, exit codes and packing messages. Whole runs
 * go through VeltProcess as child processes, while packing and the runs that must stop before
 * starting call the command inside the test process and capture its errors in a StringWriter.
 * Games are either the repository's samples or small ones that Write puts under m_root. Data and
 * Writable also lie there, so each test begins with an empty package cache and Dispose removes
 * what it left.
 */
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
        // Some tests run commands inside the test process, so the engine loop's static state is
        // reset before the next test.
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
        var boot = Array.IndexOf(run.Output, "writable directory: " + Writable);
        var title = Array.IndexOf(run.Output, "demo: Welcome to Velt (texts the main file lacks come from here)");
        var cost = Array.FindIndex(run.Output, line => line.StartsWith("Lua Engine start main cost: ", StringComparison.Ordinal));
        var bye = Array.IndexOf(run.Output, "demo: bye");
        // A missing line has index -1 and breaks the chain, so this one check covers both presence
        // and order.
        Assert.True(0 <= boot && boot < title && title < cost && cost < bye, string.Join('\n', run.Output));
        Assert.Contains("demo: This text comes out of an asset bundle.", run.Output);
        Assert.Contains("demo: update: no update server given (velt run --update-url URL), the update step is skipped", run.Output);
        // The package folder's name is not known here, so it is looked up; Single throws unless
        // exactly one folder was made.
        Assert.True(File.Exists(Path.Combine(Data, "velt", "packages", Directory.GetDirectories(Path.Combine(Data, "velt", "packages")).Single(), "demo.zip")));
    }

    [Fact]
    public void The_controls_sample_boots_headless_and_puts_up_its_controls_without_an_error()
    {
        var sample = Path.Combine(VeltProcess.RepositoryRoot, "samples", "controls");

        var run = VeltProcess.Run(Data, "run", sample, "--headless", "10", "--writable", Writable);

        Assert.True(run.ExitCode == 0, run.Errors);
        // This line is logged only when the entry script has run through: the broken game below
        // fails in Main and must not show it.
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
        // Escape and "[" begin a terminal colour sequence; errors read through a pipe must be
        // plain text.
        Assert.DoesNotContain("\u001b[", run.Errors);
        Assert.EndsWith("velt run: 1 error(s) logged", run.Errors.TrimEnd());
        Assert.DoesNotContain(run.Output, line => line.StartsWith("Lua Engine start main cost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_folder_that_does_not_pack_or_a_package_without_a_first_scene_does_not_start()
    {
        var unpackable = Path.Combine(m_root, "unpackable");
        // The folder is left empty, so packing fails on the missing game.json. Two lines are
        // expected, the packer's reason and then the run's own refusal, split by
        // Environment.NewLine because that is what StringWriter ends lines with.
        Directory.CreateDirectory(unpackable);
        var errors = new StringWriter();
        Assert.Equal(1, VeltCommand.Invoke(["run", unpackable], new StringWriter(), errors));
        Assert.Equal(["game.json: there is no such file; it gives the resource version", $"velt run: {unpackable} does not pack; nothing runs"],
            errors.ToString().TrimEnd().Split(Environment.NewLine));

        var game = Path.Combine(m_root, "sceneless");
        Write(game, "game.json", """{"version": 1}""");
        var package = Path.Combine(m_root, "sceneless.zip");
        // Packing succeeds without a first scene, so the refusal below comes from running the
        // package.
        Assert.Equal(0, Program.Main(["pack", game, package]));
        // A new writer keeps the first half's messages out of the exact comparison below.
        errors = new StringWriter();
        Assert.Equal(1, VeltCommand.Invoke(["run", package], new StringWriter(), errors));
        Assert.Equal($"velt run: {package} has no first scene (scene/first.json); name one with \"firstScene\" in the game's game.json", errors.ToString().TrimEnd());
    }

    [Fact]
    public void A_game_folder_run_says_when_it_packs_and_repacks_and_is_quiet_when_nothing_changed()
    {
        var game = Path.Combine(m_root, "quiet");
        Write(game, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        Write(game, "First.json", """{"objects": [{"name": "Nothing"}]}""");
        Write(game, "Lua/App/Main.lua", "function Main() end\n");
        // Keeps only the command's own lines, so whatever the engine or the game logs cannot
        // disturb the exact comparisons.
        string[] Packing(VeltProcess.Result run) => run.Output.Where(line => line.StartsWith("velt ", StringComparison.Ordinal)).ToArray();

        var first = VeltProcess.Run(Data, "run", game, "--headless", "1", "--writable", Writable);
        var again = VeltProcess.Run(Data, "run", game, "--headless", "1", "--writable", Writable);
        // Only the script changes, so the game must be packed again while its one bundle comes
        // from the cache, hence "0 of 1 bundles built".
        Write(game, "Lua/App/Main.lua", "function Main() print('changed') end\n");
        var changed = VeltProcess.Run(Data, "run", game, "--headless", "1", "--writable", Writable);

        // Looked up after all three runs, so Single also proves that repacking used the same
        // package folder instead of adding a second.
        var package = Path.Combine(Directory.GetDirectories(Path.Combine(Data, "velt", "packages")).Single(), "quiet.zip");
        // The one bundle is the framework's row template for grids, built once and then taken from the cache.
        Assert.Equal([$"velt run: packed {game} into {package} (1 of 1 bundles built)"], Packing(first));
        Assert.Empty(Packing(again));
        Assert.Equal([$"velt run: quiet changed; repacked {package} (0 of 1 bundles built)"], Packing(changed));
    }

    /// <summary>
    /// Creates the folders above the file and overwrites an existing one, which the repacking test
    /// relies on to change its script between runs.
    /// </summary>
    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
