/*
 * Runs the velt command line as real processes and compares exit codes and printed lines with
 * exact expectations. The constructor lays out a temporary root with a directory and a file placed
 * to collide with path arguments, and Dispose removes it. Two theories feed argument strings
 * through VeltProcess.Run, one for help and one for refused command lines, where the word ROOT
 * stands for the temporary root. The last test goes through VeltProcess.RunOnTerminal instead,
 * because colours and terminal modes are its subject.
 */
namespace Velt.Cli.Tests;

/// <summary>The velt command line as a developer meets it, run as real processes: help, bad command lines, and what it writes to a terminal.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// ANSI escape sequences: the first switches the text colour to red, the second resets all text
    /// attributes, so a coloured line is expected as Red + text + Plain.
    /// </summary>
    private const string Red = "\u001b[31m";
    private const string Plain = "\u001b[0m";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own root and
    /// no case sees files left by another.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-command-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        // A directory with a .png name passes a check on the ending, so the cases using it reach
        // the "is a directory" refusal. Creating it also creates m_root, which the next line
        // needs.
        Directory.CreateDirectory(Path.Combine(m_root, "shot.png"));
        // An empty file to stand where a directory is wanted, both as the path itself (ROOT/file)
        // and as a parent in it (ROOT/file/games). It also serves as a GAME that is not a folder.
        File.WriteAllText(Path.Combine(m_root, "file"), "");
    }

    /// <summary>
    /// Only the path is formed here. The constructor does not create the folder, and the bad
    /// command line test depends on that to tell whether anything ran.
    /// </summary>
    private string Data => Path.Combine(m_root, "data");

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    /// <summary>
    /// The first string is the command line and the remaining ones are gathered into the params
    /// array, so a case can list as many names as its help must explain.
    /// </summary>
    [Theory]
    [InlineData("", "run", "pack", "publish", "serve")]
    [InlineData("--help", "run", "pack", "publish", "serve")]
    [InlineData("run --help", "GAME", "--writable", "--headless", "--size", "--screenshot", "--update-url")]
    [InlineData("run -h", "GAME", "--writable", "--headless", "--size", "--screenshot")]
    [InlineData("pack --help", "GAME_FOLDER", "PACKAGE_FILE", "--cache")]
    [InlineData("publish --help", "GAME", "OUTPUT", "--runtime")]
    [InlineData("serve --help", "GAME", "--port", "--update-from", "--game-server", "--game-port")]
    public void Help_explains_every_command_and_every_option_with_its_default(string arguments, params string[] explained)
    {
        // Dropping empty entries turns the "" case into no arguments at all; a plain split would
        // pass one empty argument.
        var run = VeltProcess.Run(Data, arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("", run.Errors);
        foreach (var name in explained)
        {
            // Exactly one line may open with the name, so a missing and a doubled explanation both
            // fail. The space or the closing bracket after the name keeps a longer name with the
            // same beginning from matching.
            var line = Assert.Single(run.Output, l => l.StartsWith(name + " ", StringComparison.Ordinal) || l.StartsWith($"<{name}>", StringComparison.Ordinal));
            // The length counts the name and any padding too, so a line needs at least 41
            // characters to pass.
            Assert.True(line.Length > 40, $"{name} is explained: {line}");
            if (name.StartsWith("--", StringComparison.Ordinal))
                Assert.Contains("Default: ", line);
        }
        // Ignoring case makes this catch Velt.Cli as well, so the program must not show up in its
        // help under that name.
        Assert.DoesNotContain(run.Output, l => l.Contains("velt.Cli", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Several cases sit right at a limit: 800x63 is one below the smallest side of 64, and port
    /// 65536 is one above 65535. The /proc cases rely on Linux, where that file system takes no new
    /// files, even from root.
    /// </summary>
    [Theory]
    [InlineData("frobnicate", "velt: frobnicate is not a velt command; the commands are run, pack, publish, serve (see velt --help)")]
    [InlineData("run --window", "velt run: --window is not an option of velt run (see velt run --help)")]
    [InlineData("pack --fast a b", "velt pack: --fast is not an option of velt pack (see velt pack --help)")]
    [InlineData("run a.zip b.zip", "velt run: b.zip is one argument too many (see velt run --help)")]
    [InlineData("run ROOT/nowhere.zip", "velt run: ROOT/nowhere.zip: there is no such game package or game folder (see velt run --help)")]
    [InlineData("run --update-url ftp://127.0.0.1/update/", "velt run: --update-url: takes an http:// or https:// address without a query, such as http://127.0.0.1:8470/update/, not \"ftp://127.0.0.1/update/\" (see velt run --help)")]
    [InlineData("run --update-url update/", "velt run: --update-url: takes an http:// or https:// address without a query, such as http://127.0.0.1:8470/update/, not \"update/\" (see velt run --help)")]
    [InlineData("run --update-url http://127.0.0.1/?v=2", "velt run: --update-url: takes an http:// or https:// address without a query, such as http://127.0.0.1:8470/update/, not \"http://127.0.0.1/?v=2\" (see velt run --help)")]
    [InlineData("run --headless 0", "velt run: --headless: takes a number of frames of 1 or more, not \"0\" (see velt run --help)")]
    [InlineData("run --headless many", "velt run: --headless: takes a number of frames of 1 or more, not \"many\" (see velt run --help)")]
    [InlineData("run --headless 5 --headless 6", "velt run: --headless is given more than once (see velt run --help)")]
    [InlineData("run --headless 5 --size 800x600", "velt run: --size sets the window's size, so it cannot go with --headless, which opens no window (see velt run --help)")]
    [InlineData("run --headless 5 --screenshot 5 shot.png", "velt run: --screenshot needs the window, so it cannot go with --headless (see velt run --help)")]
    [InlineData("run --writable", "velt run: --writable needs DIR (see velt run --help)")]
    [InlineData("run --writable ROOT/file", "velt run: --writable: ROOT/file is a file, so it cannot be a directory (see velt run --help)")]
    [InlineData("run --writable ROOT/file/games", "velt run: --writable: ROOT/file/games cannot be a directory: ROOT/file is a file (see velt run --help)")]
    [InlineData("run --writable /proc/velt", "velt run: --writable: /proc/velt cannot be a directory: no file can be made in /proc (see velt run --help)")]
    [InlineData("run --size 800", "velt run: --size: takes WIDTHxHEIGHT in whole screen units, such as 1136x640, not \"800\" (see velt run --help)")]
    [InlineData("run --size 100000x100000", "velt run: --size: 100000x100000 is outside the window sizes from 64x64 to 8192x8192 (see velt run --help)")]
    [InlineData("run --size 800x63", "velt run: --size: 800x63 is outside the window sizes from 64x64 to 8192x8192 (see velt run --help)")]
    [InlineData("run --screenshot 5", "velt run: --screenshot needs FRAMES FILE.png (see velt run --help)")]
    [InlineData("run --screenshot 0 shot.png", "velt run: --screenshot: takes a number of frames of 1 or more, not \"0\" (see velt run --help)")]
    [InlineData("run --screenshot 5 shot.jpg", "velt run: --screenshot: shot.jpg does not end in .png (see velt run --help)")]
    [InlineData("run --screenshot 5 ROOT/shot.png", "velt run: --screenshot: ROOT/shot.png is a directory (see velt run --help)")]
    [InlineData("run --screenshot 5 ROOT/file/shot.png", "velt run: --screenshot: ROOT/file/shot.png cannot be written: ROOT/file is a file (see velt run --help)")]
    [InlineData("run --screenshot 5 /proc/velt.png", "velt run: --screenshot: /proc/velt.png cannot be written: no file can be made in /proc (see velt run --help)")]
    [InlineData("serve", "velt serve: GAME is missing (see velt serve --help)")]
    [InlineData("serve ROOT/nowhere", "velt serve: ROOT/nowhere: there is no such game package or game folder (see velt serve --help)")]
    [InlineData("serve ROOT --port 65536", "velt serve: --port: takes a port from 0 to 65535, not \"65536\" (see velt serve --help)")]
    [InlineData("serve ROOT --port http", "velt serve: --port: takes a port from 0 to 65535, not \"http\" (see velt serve --help)")]
    [InlineData("serve ROOT --update-from ROOT/nowhere", "velt serve: --update-from: ROOT/nowhere: there is no such game package or game folder (see velt serve --help)")]
    [InlineData("serve ROOT --game-port 9934", "velt serve: --game-port: only goes with --game-server (see velt serve --help)")]
    [InlineData("serve ROOT --game-server --game-port 99999", "velt serve: --game-port: takes a port from 0 to 65535, not \"99999\" (see velt serve --help)")]
    [InlineData("serve ROOT/file --game-server", "velt serve: --game-server: ROOT/file is a package; the game server needs the game's source folder, whose Server folder holds its handlers (see velt serve --help)")]
    [InlineData("pack", "velt pack: GAME_FOLDER is missing (see velt pack --help)")]
    [InlineData("pack ROOT", "velt pack: PACKAGE_FILE is missing (see velt pack --help)")]
    [InlineData("pack ROOT/nowhere game.zip", "velt pack: ROOT/nowhere: there is no such game folder (see velt pack --help)")]
    [InlineData("pack ROOT ROOT/shot.png", "velt pack: ROOT/shot.png is a directory (see velt pack --help)")]
    [InlineData("pack ROOT ROOT/game.zip --cache ROOT/file", "velt pack: --cache: ROOT/file is a file, so it cannot be a directory (see velt pack --help)")]
    public void A_bad_command_line_gets_one_line_naming_the_problem_and_exit_2_before_anything_runs(string arguments, string problem)
    {
        // ROOT is replaced before the split, so the temporary folder's path must contain no space,
        // or it would fall apart into several arguments.
        var run = VeltProcess.Run(Data, arguments.Replace("ROOT", m_root).Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Empty(run.Output);
        // Only trailing newlines are trimmed and the rest is compared whole, so a second line of
        // text, such as a stack trace, fails the case.
        Assert.Equal(problem.Replace("ROOT", m_root), run.Errors.TrimEnd('\n'));
        Assert.False(Directory.Exists(Data), "nothing was packed or run");
    }

    [SkippableFact]
    public void On_a_terminal_failures_are_red_and_the_terminal_keeps_its_keypad_mode()
    {
        // Where the script tool is absent this ends the test as skipped instead of failed, so it
        // comes before any process is started.
        Skip.IfNot(File.Exists("/usr/bin/script"), "util-linux's script opens the terminal");
        var game = Path.Combine(m_root, "broken");
        Write(game, "game.json", """{"version": 1, "firstScene": "First.json"}""");
        Write(game, "First.json", """
            {"objects": [{"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler"}]},
                         {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}]}
            """);
        // The script is valid Lua and fails only when Main is called, so the error arises while
        // the game runs and not while its script is parsed.
        Write(game, "Lua/App/Main.lua", "function Main() error('boom') end\n");

        // Three kinds of failure: this run gets as far as the game's script and should exit with
        // 1, while the two pack commands are refused for their arguments and should exit with 2.
        var run = VeltProcess.RunOnTerminal(Data, "run", game, "--headless", "2", "--writable", Path.Combine(m_root, "writable"));
        var pack = VeltProcess.RunOnTerminal(Data, "pack", Path.Combine(m_root, "nowhere"), "game.zip");
        var bad = VeltProcess.RunOnTerminal(Data, "pack", game, Path.Combine(m_root, "game.zip"), "--cache", Path.Combine(m_root, "file"));

        Assert.Equal((1, 2, 2), (run.ExitCode, pack.ExitCode, bad.ExitCode));
        // Errors are looked for in Output here, not in Errors as in the tests above, since a
        // terminal shows both streams as one.
        Assert.Contains(run.Output, line => line.StartsWith(Red, StringComparison.Ordinal) && line.Contains("boom"));
        // The index ^1 takes the last line, so the summary has to come after all other output, and
        // its count of 1 means that the error from Main is logged once.
        Assert.Equal(Red + "velt run: 1 error(s) logged" + Plain, run.Output[^1]);
        Assert.Contains("writable directory: " + Path.Combine(m_root, "writable"), run.Output);
        // Comparing with a one-element list also proves that nothing else was printed.
        Assert.Equal([Red + $"velt pack: {Path.Combine(m_root, "nowhere")}: there is no such game folder (see velt pack --help)" + Plain], pack.Output);
        // Single throws unless there is exactly one line. Only its beginning is compared, as the
        // full wording is covered by the theory above.
        Assert.StartsWith(Red + "velt pack: --cache: ", bad.Output.Single());
        // Application keypad mode (ESC [?1h ESC =) would leave some shells' arrow keys sending letters after velt ends.
        Assert.All(run.Output.Concat(pack.Output), line => Assert.DoesNotContain("\u001b[?1h", line));
        Assert.All(run.Output.Concat(pack.Output), line => Assert.DoesNotContain("\u001b=", line));
    }

    /// <summary>
    /// Creates the missing parent folders first, because WriteAllText does not: Lua/App/Main.lua
    /// needs both Lua and Lua/App. An existing file is overwritten.
    /// </summary>
    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
