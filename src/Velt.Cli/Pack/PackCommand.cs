/*
 * Declares the command's arguments and runs the pack. The validators work while the command line
 * is parsed, so a bad path is refused before the action starts Pack. Pack hands the work to
 * Packer, sends progress to the output and problems to the error output, and turns the result into
 * the exit code.
 */
using System.CommandLine;
using Velt.Cli.Checks;
using Velt.Cli.Terminal;

namespace Velt.Cli.Pack;

/// <summary>"velt pack GAME_FOLDER PACKAGE_FILE [--cache FOLDER]": builds the package of a game folder; problems go to the error output, one per line.</summary>
internal static class PackCommand
{
    public static Command Create()
    {
        var game = new Argument<string>("GAME_FOLDER") { Description = "The game's source folder, with its game.json." };
        // Report puts a name before the problem only for options, so this message carries the path
        // itself.
        game.Validators.Add(result => result.Report(Directory.Exists(result.GetValueOrDefault<string>())
            ? null
            : $"{result.GetValueOrDefault<string>()}: there is no such game folder"));

        var package = new Argument<string>("PACKAGE_FILE")
        {
            Description = "The package to write (a zip file); it is replaced only when the pack succeeds, and its folder is made if it is not there.",
        };
        package.Validators.Add(result => result.Report(PathChecks.WritableFile(result.GetValueOrDefault<string>(), "")));

        var cache = new Option<string?>("--cache")
        {
            HelpName = "FOLDER",
            Description = "Where built bundles are kept between packs, so a bundle whose sources did not change is not built again. Default: PACKAGE_FILE.cache.",
        };
        cache.Validators.Add(result => result.Report(PathChecks.WritableDirectory(result.GetValueOrDefault<string>()!)));

        var command = new Command("pack", "Builds a game's source folder into its package.") { game, package, cache };
        command.SetAction(parse =>
        {
            var packagePath = parse.GetValue(package)!;
            // Without --cache, a package out/game.zip keeps its bundles in out/game.zip.cache.
            return Pack(parse.GetValue(game)!, packagePath, parse.GetValue(cache) ?? packagePath + ".cache",
                parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    private static int Pack(string game, string package, string cache, TextWriter output, TextWriter errors)
    {
        var progress = new PackProgress(output, output, StandardStreams.IsTerminal(output), "velt pack");
        var result = new Packer(game, package, cache, progress).Run();
        // A pack stopped by an exception between two bundles can leave the bar up, so it is
        // cleared before problems are written to what may be the same terminal.
        progress.Done();
        foreach (var error in result.Errors)
            errors.WriteError(error.ToString());
        if (!result.Succeeded)
            errors.WriteError($"velt pack: {result.Errors.Count} problem(s); no package written");
        // A package left unchanged also gives 0, since Succeeded looks only at the errors.
        return result.Succeeded ? 0 : 1;
    }
}
