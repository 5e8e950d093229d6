using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velt.Tests.Shared;

/// <summary>
/// A virtual display of a test project's own (each project that links this file starts one), so the windows they open never meet the windows (and the
/// simulated mouse and keys) of another test project running at the same time. Started on first use
/// where Xvfb is installed, ended with the test process; null where there is no Xvfb.
/// </summary>
internal static class PrivateDisplay
{
    private static readonly Lazy<string?> s_name = new(Start);

    public static string? Name => s_name.Value;

    /// <summary>
    /// Makes the windows this process opens itself go to the private display. The window library reads
    /// DISPLAY from the C environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/>
    /// leaves as it was (it changes only what child processes get), so both are set.
    /// </summary>
    public static void UseForThisProcess()
    {
        if (Name is not { } name)
            return;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (setenv("DISPLAY", name, 1) != 0)
            throw new InvalidOperationException($"could not set DISPLAY to {name}: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? Start()
    {
        var xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':')
            .Select(folder => Path.Combine(folder, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null)
            return null;
        // The server picks a free display number itself and writes it once it accepts clients, so two test
        // projects starting at the same moment can never end up on one display.
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(number.Result, out var display))
        {
            server.Kill();
            return null;
        }
        // A polite stop lets the server remove its lock file and socket.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Process.Start("kill", ["-TERM", server.Id.ToString()])?.WaitForExit();
        return $":{display}";
    }
}
