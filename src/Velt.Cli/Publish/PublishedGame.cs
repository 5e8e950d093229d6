using System.Runtime.InteropServices;

namespace Velt.Cli.Publish;

/// <summary>
/// The player side of a published game: a native build of velt is marked as one (the Velt.Player
/// switch), and runs the package named after its executable, beside it, with velt run's options.
/// </summary>
internal static class PublishedGame
{
    /// <summary>The package this executable runs, or null when it is the velt command itself.</summary>
    public static string? Package =>
        AppContext.TryGetSwitch("Velt.Player", out var player) && player && Environment.ProcessPath is { } executable
            ? Path.Combine(Path.GetDirectoryName(executable)!, PackageName(Path.GetFileNameWithoutExtension(executable)))
            : null;

    public static string PackageName(string gameName) => gameName + ".zip";

    public static string ExecutableName(string gameName) =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? gameName + ".exe" : gameName;
}
