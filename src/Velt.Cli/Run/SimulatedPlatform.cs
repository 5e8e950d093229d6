using Velt.Cli.Terminal;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// Sets up what the desktop stands in for before the game starts: the SDK services' settings from the
/// game's services.json and then the command line, the forced network reachability, the update server,
/// and the application's identifier and version from its package.
/// </summary>
internal static class SimulatedPlatform
{
    /// <summary>False, with the reason written, when the game's services.json is damaged or names a setting the services do not take.</summary>
    public static bool Apply(RunOptions options, RunnableGame game, TextWriter output, TextWriter errors)
    {
        var file = ServiceSettingsFile.PathFor(game);
        var fromFile = File.Exists(file) ? ReadFile(file, errors) : [];
        if (fromFile == null)
            return false;
        if (!Configure(fromFile, file, errors) || !Configure(options.Services, "--service", errors))
            return false;
        if (fromFile.Count + options.Services.Count > 0)
            output.WriteLine("velt run: simulated services: " + string.Join(", ", fromFile.Concat(options.Services).Select(s => $"{s.Key}={s.Value}")));
        Network.ForcedReachability = options.Network;
        App.UpdateUrl = options.UpdateUrl;
        App.Identifier = "com.velt." + game.Name;
        App.Version = PackageVersion.Read(game.PackagePath) ?? App.DefaultVersion;
        return true;
    }

    private static bool Configure(IEnumerable<(string Key, string Value)> settings, string source, TextWriter errors)
    {
        foreach (var (key, value) in settings)
        {
            if (ServiceSimulation.Configure(key, value) is { } problem)
            {
                errors.WriteError($"velt run: {source}: {problem}");
                return false;
            }
        }
        return true;
    }

    private static List<(string Key, string Value)>? ReadFile(string file, TextWriter errors)
    {
        var settings = ServiceSettingsFile.Parse(File.ReadAllBytes(file), out var problem);
        if (settings == null)
            errors.WriteError($"velt run: {file}: {problem}");
        return settings;
    }
}
