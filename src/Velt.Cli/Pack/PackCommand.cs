namespace Velt.Cli.Pack;

/// <summary>"velt pack GAME PACKAGE [--cache FOLDER]": builds the package of a game folder; problems go to the error output, one per line.</summary>
internal static class PackCommand
{
    public static int Run(string[] arguments, TextWriter output, TextWriter errors)
    {
        if (arguments.Length is not (2 or 4) || arguments.Length == 4 && arguments[2] != "--cache")
        {
            errors.WriteLine("usage: velt pack GAME_FOLDER PACKAGE_FILE [--cache FOLDER]");
            return 2;
        }
        var game = arguments[0];
        var package = arguments[1];
        if (!Directory.Exists(game))
        {
            errors.WriteLine($"{game}: there is no such game folder");
            return 1;
        }
        var cache = arguments.Length == 4 ? arguments[3] : package + ".cache";
        var result = new Packer(game, package, cache, output).Run();
        foreach (var error in result.Errors)
            errors.WriteLine(error);
        if (!result.Succeeded)
            errors.WriteLine($"velt pack: {result.Errors.Count} problem(s); no package written");
        return result.Succeeded ? 0 : 1;
    }
}
