using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// Starts the Lua side again by the path an applied update takes. A game run from its source folder
/// first gets a copy of its "Lua" and "Lang" folders in its writable directory, in front of the
/// search paths, so changed scripts and texts show without packing ("RawAssets" needs a new run).
/// </summary>
internal sealed class ScriptReload(RunnableGame game)
{
    /// <summary>Below the writable directory: the framework reads only there from disk, everything else from the package.</summary>
    public const string CopyFolder = ".velt-run-source";

    private static readonly string[] s_copiedFolders = ["Lua", "Lang"];

    public void Restart()
    {
        if (game.SourceFolder != null)
            CopyScriptsAndTexts(game.SourceFolder);
        Log.Info("velt run: restarting the Lua side");
        UpdateManager.Instance.PostUpdateFinish();
    }

    private static void CopyScriptsAndTexts(string source)
    {
        var copy = Path.Combine(App.PersistentDataPath, CopyFolder);
        if (Directory.Exists(copy))
            Directory.Delete(copy, recursive: true);
        foreach (var folder in s_copiedFolders.Select(f => Path.Combine(source, f)).Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(source, file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
                    continue;
                var target = Path.Combine(copy, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        FileUtils.Instance.AddSearchPath(copy.Replace('\\', '/'), front: true);
    }
}
