using System.Diagnostics;

namespace Velt.Cli.Tests;

/// <summary>Builds of the command in Release: one at a time, and beside no other test, since they write the build folders the other tests run from.</summary>
[CollectionDefinition(nameof(ReleaseBuilds), DisableParallelization = true)]
public sealed class ReleaseBuilds;

/// <summary>The install line of the command-line guide, run as the guide gives it, into a .NET home of the test's own.</summary>
[Collection(nameof(ReleaseBuilds))]
public sealed class ToolInstallTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-tool-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void The_guides_install_line_makes_a_velt_command_that_runs_the_demo()
    {
        var guide = File.ReadAllText(Path.Combine(VeltProcess.RepositoryRoot, "docs", "command-line.md"));
        var block = guide[(guide.IndexOf("<!-- install -->", StringComparison.Ordinal) + 16)..];
        var line = block.Split('\n').SkipWhile(l => !l.StartsWith("```sh", StringComparison.Ordinal)).Skip(1).First();

        var install = Run("bash", "-c", line);
        Assert.True(install.Code == 0, install.Output);
        var velt = Path.Combine(m_root, "home", ".dotnet", "tools", "velt");

        var help = Run(velt, "--help");
        var demo = Run(velt, "run", "--headless", "3");

        Assert.True(help.Code == 0, help.Output);
        Assert.Contains("velt [command] [options]", help.Output);
        Assert.True(demo.Code == 0, demo.Output);
        Assert.Contains("demo: bye", demo.Output);
    }

    private (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = VeltProcess.RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Global tools go under the .NET home; packages still come from the machine's own cache.
        start.Environment["DOTNET_CLI_HOME"] = Path.Combine(m_root, "home");
        start.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(m_root, "data");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not end within four minutes");
        }
        return (process.ExitCode, output + errors.Result);
    }
}
