/*
 * Defines the command line of "velt publish" and hands back the command; nothing is packed or
 * compiled until the parsed command is invoked. Each validator turns a value into a problem text
 * or null, and a reported problem keeps the action from running. So the action passes on a game
 * path that existed at parsing, an output folder that passed its check, and this system's runtime.
 * Its result, from the publisher, becomes the exit code.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Velt.Cli.Checks;

namespace Velt.Cli.Publish;

/// <summary>"velt publish GAME OUTPUT [--runtime RID]": its arguments and option with their help and checks, then <see cref="Publisher.Publish"/>.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var game = new Argument<string>("GAME")
        {
            Description = "A game package (.zip) or a game's source folder, which is packed first (only what changed is built again).",
        };
        // A file of any kind passes here, since only existence is tested; whether it opens as a
        // package shows later.
        game.Validators.Add(result => result.Report(result.GetValueOrDefault<string>() is { } path && !File.Exists(path) && !Directory.Exists(path)
            ? $"{path}: there is no such game package or game folder"
            : null));

        var output = new Argument<string>("OUTPUT")
        {
            Description = "The folder to publish into, made if it is not there; files of an earlier publish in it are replaced.",
        };
        output.Validators.Add(result => result.Report(PathChecks.WritableDirectory(result.GetValueOrDefault<string>()!)));

        var runtime = new Option<string?>("--runtime")
        {
            HelpName = "RID",
            Description = $"The runtime to build for; velt publish builds for the system it runs on only. Default: this one, {RuntimeInformation.RuntimeIdentifier}.",
        };
        // An omitted option is null and passes. On linux-x64, "linux-x64" passes and "linux-arm64"
        // is refused; the comparison is exact, so case counts too.
        runtime.Validators.Add(result => result.Report(result.GetValueOrDefault<string?>() is { } rid && rid != RuntimeInformation.RuntimeIdentifier
            ? $"{rid} is not this system's runtime, {RuntimeInformation.RuntimeIdentifier}; velt publish builds for the system it runs on, so publish on a {rid} machine for that one"
            : null));

        var command = new Command("publish", "Makes a folder with one native executable that runs the game on a machine without .NET.") { game, output, runtime };
        command.SetAction(parse => Publisher.Publish(parse.GetValue(game)!, parse.GetValue(output)!, parse.GetValue(runtime) ?? RuntimeInformation.RuntimeIdentifier,
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }
}
