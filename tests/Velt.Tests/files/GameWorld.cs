using Velt.Engine;

namespace Velt.Tests.Files;

/// <summary>
/// A fresh engine with a game laid out as on the desktop: the package "demo.zip" and, beside it, the
/// writable directory "demo" (whose path is a prefix of the package's, on purpose). The framework's
/// singletons start afresh, as in a new process, and the package is closed again on disposal.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private readonly TempDirectory m_temp = new();

    public GameWorld(params (string Name, string Content)[] packageEntries)
    {
        EngineLoop.Reset();
        ForgetSingletons();
        Root = PathText.Normalize(m_temp.Root);
        PackagePath = Root + "/demo.zip";
        WritablePath = Root + "/demo";
        Directory.CreateDirectory(WritablePath);
        GamePackage.Write(PackagePath, packageEntries);
        App.DataPath = PackagePath;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(PackagePath);
        App.PersistentDataPath = WritablePath;
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string WritablePath { get; }

    public string TreePath => App.StreamingAssetsPath;

    /// <summary>Writes a file under the writable directory (creating its folders) and returns its full path.</summary>
    public string WriteWritable(string relative, string content)
    {
        var path = WritablePath + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public string ReadWritable(string relative) => File.ReadAllText(WritablePath + "/" + relative);

    /// <summary>Drops the framework's singletons, as a new process would start without them.</summary>
    public void StartAfresh() => ForgetSingletons();

    public void Dispose()
    {
        ForgetSingletons();
        m_temp.Dispose();
    }

    private static void ForgetSingletons()
    {
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        UpdateManager.ForgetInstance();
        Runloop.ForgetDestructionForTests();
    }
}
