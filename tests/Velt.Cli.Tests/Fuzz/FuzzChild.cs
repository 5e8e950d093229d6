using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Velt.Cli.Tests.Fuzz;

/// <summary>
/// Runs the fuzz child for one decoder and watches it: each case must answer within the time bound
/// (else it hung and the child is killed), the child must reach its end (else it crashed), and what
/// escaped the decoder is collected.
/// </summary>
internal static class FuzzChild
{
    private static readonly TimeSpan s_caseBound = TimeSpan.FromSeconds(10);

    /// <summary>Starting the runtime and reading the corpus comes before the first case, and may take longer on a busy machine.</summary>
    private static readonly TimeSpan s_startBound = TimeSpan.FromSeconds(60);

    private static readonly string s_path = typeof(FuzzChild).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DecoderFuzzChild").Value!;

    /// <summary>How the run went: cases that decoded, what escaped, and why the run did not end (a crash or a hang), or null.</summary>
    public sealed record Outcome(int Read, List<string> Escapes, string? Failure);

    public static Outcome Run(string target, string corpus, int seed, int cases)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { s_path, target, corpus, seed.ToString(), cases.ToString() })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        var lines = new BlockingCollection<string>();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                lines.CompleteAdding();
            else
                lines.Add(e.Data);
        };
        var errors = child.StandardError.ReadToEndAsync();
        child.BeginOutputReadLine();

        var escapes = new List<string>();
        const string Start = "the start, before the first case,";
        var last = Start;
        while (true)
        {
            var bound = last == Start ? s_startBound : s_caseBound;
            if (!lines.TryTake(out var line, bound))
            {
                if (lines.IsAddingCompleted)
                {
                    child.WaitForExit();
                    return new Outcome(0, escapes, $"the child died at {last} with exit code {child.ExitCode}: {errors.Result}");
                }
                child.Kill(entireProcessTree: true);
                return new Outcome(0, escapes, $"{last} did not end within {bound.TotalSeconds} s");
            }
            if (line.StartsWith("done: "))
            {
                child.WaitForExit();
                return new Outcome(int.Parse(line.Split(' ')[1]), escapes, null);
            }
            if (line.StartsWith("escaped "))
                escapes.Add(line);
            else
                last = line;
        }
    }
}
