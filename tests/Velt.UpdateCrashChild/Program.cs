using Velt;
using Velt.Engine;

namespace Velt.UpdateCrashChild;

/// <summary>
/// Applies a staged resource tree to the writable Update directory the way a game's update script
/// does: a complete copy of Update goes to UpdateBackup (its manifest last), the staged files are
/// written into Update (each in two halves, the manifest last), stale files are removed, and the
/// backup is deleted. After every step it prints "step N ..."; given a stop step it waits there
/// forever, so the test can kill it at a known point.
/// Usage: writable-path staged-tree [stop-step]
/// </summary>
public static class Program
{
    private static int s_step;
    private static int s_stopAt = -1;

    public static int Main(string[] args)
    {
        App.PersistentDataPath = args[0];
        var staged = args[1];
        if (args.Length > 2)
            s_stopAt = int.Parse(args[2]);
        var manager = UpdateManager.Instance;
        var manifestName = UpdateManager.ManifestName;

        foreach (var relative in FilesOf(manager.FullUpdatePath, manifestName))
            CopyWhole(manager.PathFromUpdate(relative), manager.PathFromBackup(relative), "backup " + relative);
        CopyWhole(manager.PathFromUpdate(manifestName), manager.PathFromBackup(manifestName), "backup complete");

        foreach (var relative in FilesOf(staged, manifestName))
            CopyInHalves(Path.Combine(staged, relative), manager.PathFromUpdate(relative), relative);
        CopyInHalves(Path.Combine(staged, manifestName), manager.PathFromUpdate(manifestName), "update complete");

        manager.Clean();
        manager.ParseFromWritable();
        manager.DeleteInvalidInUpdate();
        Step("stale files removed");

        var deleter = FileDeleter.Create(manager.FullUpdateBackupPath);
        if (deleter.Open())
            deleter.SyncHandleFile();
        Step("backup removed");
        return 0;
    }

    /// <summary>Every file of the tree but its manifest, as sorted relative paths, so the steps are the same each run.</summary>
    private static IEnumerable<string> FilesOf(string root, string manifestName) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != manifestName)
            .Order(StringComparer.Ordinal);

    private static void CopyWhole(string source, string destination, string what)
    {
        // Beside the target and then renamed, as the framework's copy task does: a kill during the copy
        // must not leave a partial manifest that reads as a complete backup.
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Copy(source, destination + ".tmp", overwrite: true);
        File.Move(destination + ".tmp", destination, overwrite: true);
        Step(what);
    }

    private static void CopyInHalves(string source, string destination, string what)
    {
        var bytes = File.ReadAllBytes(source);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        using var file = new FileStream(destination, FileMode.Create, FileAccess.Write);
        file.Write(bytes, 0, bytes.Length / 2);
        file.Flush();
        Step("half " + what);
        file.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
        file.Flush();
        Step(what);
    }

    private static void Step(string what)
    {
        s_step++;
        Console.Out.WriteLine($"step {s_step} {what}");
        Console.Out.Flush();
        if (s_step == s_stopAt)
            Thread.Sleep(Timeout.Infinite);
    }
}
