/*
 * Runs velt publish as a child process and checks both what it leaves on disk and what the
 * published program then does. The main test publishes the demo, compares the output folder's
 * files, starts the executable through RunBare and reads the order of its log lines. The theory
 * gives publish bad arguments and expects a usage error. xUnit makes a new instance per test case,
 * so the random m_root keeps the folders of different cases apart until Dispose deletes them.
 */
using System.Diagnostics;

namespace Velt.Cli.Tests;

/// <summary>velt publish compiles the demo into a native executable, which then boots the demo with no .NET around it.</summary>
[Collection(nameof(ReleaseBuilds))]
public sealed class PublishTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-publish-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(m_root, "data");

    private string Output => Path.Combine(m_root, "out");

    public void Dispose()
    {
        // Cases that fail on their arguments may create nothing, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void The_published_demo_is_one_native_executable_with_its_libraries_and_package_and_boots_without_dotnet()
    {
        var demo = Path.Combine(VeltProcess.RepositoryRoot, "samples", "demo");

        var publish = VeltProcess.Run(Data, TimeSpan.FromMinutes(15), "publish", demo, Output);

        Assert.True(publish.ExitCode == 0, publish.Errors + string.Join('\n', publish.Output));
        // GetFiles does not look into subfolders and promises no order, so the names are sorted
        // ordinally to match the list below. An extra file fails the comparison as much as a
        // missing one; files in the two subfolders get checks of their own.
        var files = Directory.GetFiles(Output).Select(file => Path.GetFileName(file)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["demo", "demo.zip", "libe_sqlite3.so", "liblua54.so", "libraylib.so", "libveltcore.so", "libveltlua.so"], files);
        Assert.True(File.Exists(Path.Combine(Output, "VeltLua", "compat.lua")));
        Assert.True(File.Exists(Path.Combine(Output, "Fonts", "DejaVuSans.ttf")));

        var run = RunBare(Path.Combine(Output, "demo"), "--headless", "30", "--writable", Path.Combine(m_root, "writable"));

        Assert.True(run.ExitCode == 0, run.Errors);
        var title = Array.IndexOf(run.Output, "demo: Welcome to Velt (texts the main file lacks come from here)");
        var cost = Array.FindIndex(run.Output, line => line.StartsWith("Lua Engine start main cost: ", StringComparison.Ordinal));
        var loaded = Array.IndexOf(run.Output, "demo: scene 0 loaded");
        var bye = Array.IndexOf(run.Output, "demo: bye");
        // IndexOf and FindIndex give -1 for a missing line, so starting the chain at 0 also proves
        // that all four lines are there: a cost of -1 fails title < cost.
        Assert.True(0 <= title && title < cost && cost < loaded && loaded < bye, string.Join('\n', run.Output));
    }

    [Theory]
    [InlineData(new[] { "publish", "." }, "velt publish: OUTPUT is missing")]
    [InlineData(new[] { "publish", "game", "out", "--fast" }, "velt publish: --fast is not an option of velt publish")]
    [InlineData(new[] { "publish", "no-such-game", "out" }, "velt publish: no-such-game: there is no such game package or game folder")]
    [InlineData(new[] { "publish", ".", "out", "--runtime", "other-x64" }, "velt publish: --runtime: other-x64 is not this system's runtime")]
    public void Bad_arguments_get_one_line_that_names_the_problem_exit_2_and_publish_nothing(string[] arguments, string message)
    {
        var run = VeltProcess.Run(Data, arguments);

        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(message, run.Errors);
        Assert.False(Directory.Exists(Output));
    }

    /// <summary>The executable with only the system's own search path, no dotnet on it and no .NET variables.</summary>
    private VeltProcess.Result RunBare(string executable, params string[] arguments)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Clearing drops inherited variables such as DOTNET_ROOT. The three set afterwards limit
        // the search path to system folders and point home and data under m_root, which Dispose
        // deletes.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = m_root;
        start.Environment["XDG_DATA_HOME"] = Data;
        using var process = Process.Start(start)!;
        return VeltProcess.WaitFor(process, arguments);
    }
}
