using System.Diagnostics;
using System.Reflection;

namespace Velt.Lua.Tests;

/// <summary>
/// Bounded, seeded fuzzing of what scripts feed the layer: cjson.decode of mutated JSON, struct of mutated
/// formats and data, re.compile of mutated pattern texts (and matches of what compiles), mime.core's filters
/// on random bytes, pb of mutated wire data, descriptor sets and .proto text, and random values of random
/// types into the bound classes. Each target runs in a child process (tests/Velt.Lua.FuzzChild), so a native
/// crash fails the test instead of ending the run, and every case must finish within its time bound.
/// </summary>
public sealed class FuzzTests
{
    private static readonly TimeSpan PerCase = TimeSpan.FromSeconds(10);

    private static readonly string ChildPath = typeof(FuzzTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "LuaFuzzChild").Value!;

    [Theory]
    [InlineData("cjson", 20261225, 4000)]
    [InlineData("struct", 20261225, 4000)]
    [InlineData("pb", 20261225, 3000)]
    [InlineData("arguments", 20261225, 3000)]
    [InlineData("re", 20261225, 3000)]
    [InlineData("mime", 20261225, 2000)]
    public async Task NoCaseCrashesHangsOrEscapes(string target, long seed, int cases)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { ChildPath, target, seed.ToString(), cases.ToString() })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var last = "no case started";
        try
        {
            while (true)
            {
                using var bound = new CancellationTokenSource(PerCase);
                string? line;
                try
                {
                    line = await child.StandardOutput.ReadLineAsync(bound.Token);
                }
                catch (OperationCanceledException)
                {
                    Assert.Fail($"{target} seed {seed}: {last} took longer than {PerCase.TotalSeconds} s");
                    return;
                }
                if (line == null)
                    break;
                Assert.False(line.StartsWith("fault", StringComparison.Ordinal), $"{target} seed {seed}: {line}");
                if (line.StartsWith("case ", StringComparison.Ordinal))
                    last = line;
                else if (line == $"done {cases}")
                    last = line;
            }
            await child.WaitForExitAsync();
            Assert.True(child.ExitCode == 0 && last == $"done {cases}",
                $"{target} seed {seed}: the child died at {last} with exit code {child.ExitCode}: {await errors}");
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
        }
    }
}
