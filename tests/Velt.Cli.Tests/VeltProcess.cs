using System.Diagnostics;
using Velt.Tests.Shared;

namespace Velt.Cli.Tests;

/// <summary>The velt command run as its own process, as a developer runs it, with its per-user data folder in a temporary one.</summary>
internal static class VeltProcess
{
    public sealed record Result(int ExitCode, string[] Output, string Errors);

    /// <summary>The repository's root, found above the test's own folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "Velt.sln")))
                    return folder.FullName;
            throw new InvalidOperationException($"no Velt.sln above {AppContext.BaseDirectory}");
        }
    }

    public static Result Run(string dataFolder, params string[] arguments) => Run(dataFolder, TimeSpan.FromMinutes(2), arguments);

    public static Result Run(string dataFolder, TimeSpan limit, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(dataFolder, arguments))!;
        return WaitFor(process, arguments, limit);
    }

    /// <summary>
    /// Runs velt on a terminal of its own (a pseudo-terminal that util-linux's script opens), so it
    /// writes as it does for a developer at a terminal; both of its outputs arrive, in order, as the output.
    /// </summary>
    public static Result RunOnTerminal(string dataFolder, params string[] arguments)
    {
        var velt = StartInfo(dataFolder, arguments);
        var commandLine = string.Join(' ', velt.ArgumentList.Prepend(velt.FileName).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var start = StartInfo(dataFolder, []);
        start.FileName = "script";
        start.ArgumentList.Clear();
        foreach (var argument in new[] { "--quiet", "--return", "--command", commandLine, "/dev/null" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        return WaitFor(process, arguments);
    }

    /// <summary>Starts velt and returns once a line of its output satisfies <paramref name="started"/>; the rest is read by <see cref="WaitFor"/>.</summary>
    public static Process StartUntil(string dataFolder, Func<string, bool> started, params string[] arguments)
    {
        var process = Process.Start(StartInfo(dataFolder, arguments))!;
        for (var line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
            if (started(line))
                return process;
        return process;
    }

    public static Result WaitFor(Process process, string[] arguments) => WaitFor(process, arguments, TimeSpan.FromMinutes(2));

    public static Result WaitFor(Process process, string[] arguments, TimeSpan limit)
    {
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{process.StartInfo.FileName} {string.Join(' ', arguments)} did not end within {limit.TotalMinutes} minutes");
        }
        return new Result(process.ExitCode, output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), errors.Result);
    }

    private static ProcessStartInfo StartInfo(string dataFolder, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velt.Cli.dll"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        if (PrivateDisplay.Name is { } display)
            start.Environment["DISPLAY"] = display;
        return start;
    }
}
