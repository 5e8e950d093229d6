using Velt.Cli.Run;

namespace Velt.Cli.Publish;

/// <summary>
/// Lays out a published game from the native build: the executable under the game's name, the
/// native libraries, the Lua layer's scripts and the fonts it loads, and the package as
/// "&lt;name&gt;.zip"; debug symbols and editor annotations stay behind.
/// </summary>
internal static class PublishedFolder
{
    private static readonly string[] s_dataFolders = ["Fonts", "VeltLua"];

    public static void Fill(string build, string output, RunnableGame game)
    {
        Directory.CreateDirectory(output);
        var executable = PublishedGame.ExecutableName(game.Name);
        File.Copy(Path.Combine(build, PublishedGame.ExecutableName("Velt.Cli")), Path.Combine(output, executable), overwrite: true);
        foreach (var library in Directory.EnumerateFiles(build, "*.so").Concat(Directory.EnumerateFiles(build, "*.dll")).Concat(Directory.EnumerateFiles(build, "*.dylib")))
            File.Copy(library, Path.Combine(output, Path.GetFileName(library)), overwrite: true);
        foreach (var folder in s_dataFolders)
            CopyFolder(Path.Combine(build, folder), Path.Combine(output, folder));
        File.Copy(game.PackagePath, Path.Combine(output, PublishedGame.PackageName(game.Name)), overwrite: true);
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
