/*
 * Defines two options whose text is checked while the command line is read, so a bad value becomes
 * a command-line error. Service passes its tokens to Settings, which tries each pair on
 * ServiceSimulation, and Network passes its token to Reachability. SimulatedPlatform.Apply later
 * configures the pairs again, after those of services.json, which is how the command line wins.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// "velt run"'s options for the simulated platform: settings of the SDK services (over those of the
/// game's services.json) and the network's reachability, each checked when the command line is read.
/// </summary>
internal static class ServiceOptions
{
    public static Option<List<(string Key, string Value)>> Service()
    {
        // Without the option the factory gives an empty list, so a reader needs no null check.
        var option = new Option<List<(string Key, string Value)>>("--service")
        {
            HelpName = "KEY=VALUE",
            Description = "Sets a simulated SDK service's outcome or delay, such as purchase.outcome=pending or account.delayMilliseconds=500; "
                + $"repeatable, and over the game's {ServiceSettingsFile.FileName}. Default: every purchase and login succeeds at once.",
            Arity = ArgumentArity.OneOrMore,
            CustomParser = Settings,
            DefaultValueFactory = _ => [],
        };
        return option;
    }

    public static Option<NetworkReachability?> Network() => new("--network")
    {
        HelpName = "offline|carrier|lan",
        Description = "Makes the game see the network as not reachable, reachable through a carrier or through a local network; "
            + "F8 in the window switches between not reachable and this. Default: what the machine's network interfaces say.",
        CustomParser = Reachability,
    };

    private static List<(string, string)> Settings(ArgumentResult result)
    {
        var settings = new List<(string, string)>();
        // Errors are collected on the result instead of thrown, so one run reports every bad
        // setting.
        foreach (var token in result.Tokens)
        {
            // Only the first '=' splits: a=b=c gives key a and value b=c. No '=' (-1) and an empty
            // key (0) are both refused.
            var equals = token.Value.IndexOf('=');
            if (equals <= 0)
            {
                result.AddError($"--service: takes KEY=VALUE, such as purchase.outcome=pending, not \"{token.Value}\"");
                continue;
            }
            var (key, value) = (token.Value[..equals], token.Value[(equals + 1)..]);
            // Null from Configure means the setting was taken. A refused pair still joins the
            // list, but its error already marks the result as failed.
            if (ServiceSimulation.Configure(key, value) is { } problem)
                result.AddError($"--service: {problem}");
            settings.Add((key, value));
        }
        return settings;
    }

    private static NetworkReachability? Reachability(ArgumentResult result)
    {
        // The match is exact, so LAN is refused.
        switch (result.Tokens[0].Value)
        {
            case "offline":
                return NetworkReachability.NotReachable;
            case "carrier":
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            case "lan":
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                result.AddError($"--network: takes offline, carrier or lan, not \"{result.Tokens[0].Value}\"");
                return null;
        }
    }
}
