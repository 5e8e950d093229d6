using System.Diagnostics;
using System.Reflection;
using Velt.Cli.Terminal;

namespace Velt.Cli.Publish;

/// <summary>
/// Compiles this command ahead of time with the .NET SDK ("dotnet publish" of its own project with
/// VeltNative set, which turns on NativeAOT and marks the result as a published game's player).
/// </summary>
internal static class NativeBuild
{
    /// <summary>Where the build found this command's project.</summary>
    private static string ProjectFile =>
        typeof(NativeBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "VeltProject").Value!;

    public static bool Run(string runtime, string outputFolder, TextWriter errors)
    {
        if (!File.Exists(ProjectFile))
        {
            errors.WriteError($"velt publish needs the velt sources it was built from, and {ProjectFile} is not there");
            return false;
        }
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Build servers are not kept: a publish leaves no process behind.
        foreach (var argument in new[]
                 {
                     "publish", ProjectFile, "-c", "Release", "-r", runtime, "-o", outputFolder,
                     "-p:VeltNative=true", "-p:UseSharedCompilation=false", "-nodeReuse:false", "-nologo",
                 })
            start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            errors.WriteError($"velt publish needs the .NET SDK's dotnet command: {e.Message}");
            return false;
        }
        using (process)
        {
            var errorText = process.StandardError.ReadToEndAsync();
            var outputText = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0)
                return true;
            foreach (var line in (outputText + errorText.Result).Split('\n'))
                if (line.Contains(": error ", StringComparison.Ordinal) || line.Contains("error NETSDK", StringComparison.Ordinal))
                    errors.WriteError(line.Trim());
            return false;
        }
    }
}
