using System.IO.Compression;
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;

namespace Velt.Tests.Core;

/// <summary>
/// A small game's source folder, packed by the real packer, laid out as on the desktop (the package,
/// a writable directory of its own) on a fresh engine with the framework's singletons forgotten.
/// <see cref="Boot"/> loads a first scene holding the application root and the UI root, as a game starts.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    public const string FirstScene = """
        {"objects": [
          {"name": "UIRoot2d", "components": [{"type": "UIRoot2d"}, {"type": "CanvasScaler", "fields": {"referenceResolution": [1136, 640]}}]},
          {"name": "GameApplication", "components": [{"type": "KivGameApplication"}]}
        ]}
        """;

    private readonly TempDirectory m_temp = new();
    private readonly (int Workers, int Completions) m_minThreads;
    private readonly (int Workers, int Completions) m_maxThreads;

    public BootedGame(params (string Name, string Content)[] sources)
        : this(source => Write(source, sources))
    {
    }

    private BootedGame(Action<string> writeSource)
    {
        // The root caps the process's thread pool when it starts; the other tests of this process get theirs back.
        ThreadPool.GetMinThreads(out m_minThreads.Workers, out m_minThreads.Completions);
        ThreadPool.GetMaxThreads(out m_maxThreads.Workers, out m_maxThreads.Completions);
        EngineLoop.Reset();
        Forget();
        Source = m_temp.PathOf("game");
        writeSource(Source);
        PackagePath = PathText.Normalize(m_temp.PathOf("game.zip"));
        Pack(Source, PackagePath);
        WritablePath = PathText.Normalize(m_temp.PathOf("writable"));
        Directory.CreateDirectory(WritablePath);
        App.DataPath = PackagePath;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(PackagePath);
        App.PersistentDataPath = WritablePath;
    }

    /// <summary>A copy of a game's source folder, packed.</summary>
    public static BootedGame CopyOf(string sourceFolder) => CopyOf(sourceFolder, _ => { });

    /// <summary>A copy of a game's source folder with files added to the copy, packed.</summary>
    public static BootedGame CopyOf(string sourceFolder, Action<string> addToSource) => new(source =>
    {
        CopyFolder(sourceFolder, source);
        addToSource(source);
    });

    public string Source { get; }

    public string PackagePath { get; }

    public string WritablePath { get; }

    public string UpdatePath => WritablePath + "/Update";

    /// <summary>Loads the first scene as the game's start does and runs one frame, so the roots have started.</summary>
    public void Boot(string scene = FirstScene)
    {
        Scenes.Add(ObjectTemplate.Parse("First", scene, "scene/first.json"));
        Scenes.Load(0);
        Step();
    }

    /// <summary>Boots the first scene the packer stored in the package.</summary>
    public void BootFirstScene()
    {
        using var zip = ZipFile.OpenRead(PackagePath);
        using var reader = new StreamReader(zip.GetEntry("scene/first.json")!.Open());
        Boot(reader.ReadToEnd());
    }

    /// <summary>
    /// Packs the source folder with <paramref name="changes"/> applied and puts its package tree into
    /// the writable "Update" directory, as an applied update leaves it.
    /// </summary>
    public void WriteUpdate(params (string Name, string Content)[] changes)
    {
        var updated = m_temp.PathOf("updated");
        CopyFolder(Source, updated);
        Write(updated, changes);
        var package = m_temp.PathOf("updated.zip");
        Pack(updated, package);
        using var zip = ZipFile.OpenRead(package);
        foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("assets/", StringComparison.Ordinal)))
        {
            var path = Path.Combine(UpdatePath, entry.FullName["assets/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            entry.ExtractToFile(path, overwrite: true);
        }
    }

    public static LuaState Lua => LuaEngine.Instance.State ?? throw new InvalidOperationException("the Lua engine is not running");

    public static void Step() => EngineLoop.Step(0.02f);

    public void Dispose()
    {
        EngineLoop.Quit();
        EngineLoop.Reset();
        Forget();
        ThreadPool.SetMaxThreads(m_maxThreads.Workers, m_maxThreads.Completions);
        ThreadPool.SetMinThreads(m_minThreads.Workers, m_minThreads.Completions);
        m_temp.Dispose();
    }

    private static void Forget()
    {
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        UpdateManager.ForgetInstance();
        Runloop.ForgetDestructionForTests();
        Lang.Unload();
        LuaFileLookup.Current = null;
    }

    private static void Pack(string folder, string package) => Assert.Equal(0, Velt.Cli.Program.Main(["pack", folder, package]));

    private static void Write(string folder, (string Name, string Content)[] files)
    {
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
