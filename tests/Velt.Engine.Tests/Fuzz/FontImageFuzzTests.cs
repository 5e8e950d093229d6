using System.Diagnostics;
using System.Reflection;

namespace Velt.Engine.Tests;

/// <summary>
/// Seeded mutations of the committed fonts and images (a paletted and an RGBA PNG, a baseline JPEG),
/// decoded as bundles decode them (the pack stores these files unchanged), in a child
/// process: a crash fails the test with the case that caused it instead of ending the run, a case
/// that does not end in time fails as a hang, and any exception other than a refusal fails too.
/// The seeds are fixed, so a failure names a case that can be run again.
/// </summary>
public sealed class FontImageFuzzTests
{
    private static readonly TimeSpan s_caseTimeLimit = TimeSpan.FromSeconds(10);

    public static TheoryData<string, string, int, int> Targets => new()
    {
        { AssetKinds.Font, "UI/Text/Fonts/DejaVuSans.ttf", 1, 300 },
        { AssetKinds.Font, "UI/Text/Fonts/WenQuanYiMicroHeiSubset.ttf", 2, 300 },
        { AssetKinds.Texture, "UI/Images/tiny.png", 3, 2000 },
        { AssetKinds.Texture, "UI/Images/green.jpg", 4, 2000 },
        { AssetKinds.Texture, "Samples/Knob.png", 5, 2000 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Mutated_files_are_decoded_or_refused_without_crash_hang_or_escaped_exception(string kind, string file, int seed, int cases)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { ChildPath, kind, seed.ToString(), cases.ToString(), Path.Combine(AppContext.BaseDirectory, file) })
            start.ArgumentList.Add(argument);
        // A decoder that allocates without bound fails its case rather than the machine.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var lastCase = "before the first case";
        var lastLine = "";

        for (var line = await ReadLine(child, lastCase, seed); line != null; line = await ReadLine(child, lastCase, seed))
        {
            lastLine = line;
            if (line.StartsWith("case "))
                lastCase = line;
        }

        await child.WaitForExitAsync();
        Assert.True(child.ExitCode == 0 && lastLine.StartsWith("done "),
            $"{kind} {file} seed {seed}: {lastCase} ended the child with exit code {child.ExitCode}: {lastLine} {await errors}");
    }

    private static async Task<string?> ReadLine(Process child, string lastCase, int seed)
    {
        try
        {
            return await child.StandardOutput.ReadLineAsync().WaitAsync(s_caseTimeLimit);
        }
        catch (TimeoutException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"seed {seed}: {lastCase} did not end within {s_caseTimeLimit.TotalSeconds} s");
            return null;
        }
    }

    private static string ChildPath => typeof(FontImageFuzzTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FontImageFuzzChild").Value!;
}
