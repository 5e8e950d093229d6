using System.IO.Compression;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A game of small bundles packed by "velt pack": bundle i holds a small image (a texture and its
/// sprite) and a one-object template, both at "Icons/Icon{i}". The package is also unpacked into the writable "Update" tree,
/// so the same bundles can be loaded from disk; <see cref="BundleFiles"/> are those files.
/// </summary>
internal sealed class BenchAssetsGame : IDisposable
{
    private readonly BenchFolder m_folder;

    public BenchAssetsGame(string name, int bundles)
    {
        m_folder = new BenchFolder(name);
        var game = Path.Combine(m_folder.Root, "game");
        var icons = Directory.CreateDirectory(Path.Combine(game, "RawAssets", "Icons")).FullName;
        File.WriteAllText(Path.Combine(game, "game.json"), """{"version": 1}""");
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny.png"));
        Paths = new string[bundles];
        for (var i = 0; i < bundles; i++)
        {
            Paths[i] = $"Icons/Icon{i}";
            File.WriteAllBytes(Path.Combine(icons, $"Icon{i}.png"), image);
            File.WriteAllText(Path.Combine(icons, $"Icon{i}.json"), $$"""{"objects": [{"name": "Icon{{i}}"}]}""");
        }
        PackagePath = m_folder.Root + "/game.zip";
        if (Velt.Cli.Program.Main(["pack", game, PackagePath]) != 0)
            throw new InvalidOperationException("the benchmark game did not pack");
        WritablePath = m_folder.Root + "/writable";
        ZipFile.ExtractToDirectory(PackagePath, WritablePath + "/unpacked");
        Directory.Move(WritablePath + "/unpacked/assets", UpdatePath);
        BundleFiles = Paths.Select(p => $"{UpdatePath}/assetbundle/rawassets/{p.ToLowerInvariant()}").ToArray();
    }

    /// <summary>The resource paths of the icons, in bundle order.</summary>
    public string[] Paths { get; }

    public string[] BundleFiles { get; }

    public string PackagePath { get; }

    public string WritablePath { get; }

    public string UpdatePath => WritablePath + "/Update";

    /// <summary>A fresh engine and framework on the game, bundles from the package or from "Update", the manifest read.</summary>
    public void Start(bool fromUpdate)
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        App.DataPath = PackagePath;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(PackagePath);
        App.PersistentDataPath = WritablePath;
        if (fromUpdate)
            FileUtils.Instance.AddSearchPath(UpdatePath);
        new SceneObject(ComponentSingleton.RootObjectName);
        AssetsUtils.Instance.Init();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        ApkReader.ForgetInstance();
        m_folder.Dispose();
    }
}
