using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Velt.Cli.Pack;
using Velt.Cli.Terminal;

namespace Velt.Cli.Run;

/// <summary>
/// The game to run, as a package: a package file as it is, or a game folder packed (incrementally)
/// into a package kept in the user's data folder; no game at all means the demo game.
/// </summary>
internal sealed record RunnableGame(string Name, string PackagePath, string? SourceFolder)
{
    /// <summary>Where the build found the demo game's folder.</summary>
    public static string DemoFolder =>
        typeof(RunnableGame).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DemoGame").Value!;

    /// <summary>The per-user folder of what velt run keeps: packages built from game folders and the games' writable directories.</summary>
    public static string DataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "velt");

    /// <summary>The game named on the command line, whose package file or folder is there.</summary>
    public static RunnableGame Find(string? argument)
    {
        var path = Path.GetFullPath(argument ?? DemoFolder);
        if (Directory.Exists(path))
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
            var package = Path.Combine(DataFolder, "packages", KeyOf(name, path), name + ".zip");
            return new RunnableGame(name, package, path);
        }
        return new RunnableGame(Path.GetFileNameWithoutExtension(path), path, null);
    }

    /// <summary>The writable directory this game gets unless one is given.</summary>
    public string DefaultWritable => Path.Combine(DataFolder, "games", KeyOf(Name, SourceFolder ?? PackagePath));

    /// <summary>
    /// Packs a game folder into its package, saying so when the package is new or its content changed
    /// (a pack that takes more than a moment shows its progress); a package file needs nothing. False
    /// when the folder does not pack. Its lines start with <paramref name="command"/>.
    /// </summary>
    public bool Prepare(TextWriter output, TextWriter errors, string command = "velt run")
    {
        if (SourceFolder == null)
            return true;
        var before = PackageContent.Of(PackagePath);
        var progress = new PackProgress(output, TextWriter.Null, StandardStreams.IsTerminal(output), $"{command}: packing {Name}");
        var result = new Packer(SourceFolder, PackagePath, PackagePath + ".cache", progress).Run();
        progress.Done();
        foreach (var error in result.Errors)
            errors.WriteError(error.ToString());
        if (!result.Succeeded)
            return false;
        if (!result.Written)
            return true;
        var bundles = $"{result.BundlesBuilt} of {result.BundlesBuilt + result.BundlesReused} bundles built";
        if (before == null)
            output.WriteLine($"{command}: packed {SourceFolder} into {PackagePath} ({bundles})");
        else if (before != PackageContent.Of(PackagePath))
            output.WriteLine($"{command}: {Name} changed; repacked {PackagePath} ({bundles})");
        return true;
    }

    // Two games of one name in different places get folders of their own.
    private static string KeyOf(string name, string fullPath) =>
        name + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fullPath)))[..8];
}
