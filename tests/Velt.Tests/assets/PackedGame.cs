using System.IO.Compression;
using Velt.Engine;

namespace Velt.Tests.Assets;

// Templates set these fields; the compiler cannot see that.
#pragma warning disable CS0649

/// <summary>A view of the small packed game: its note and an inner view, set by templates.</summary>
[TemplateComponent]
internal sealed class NoteView : Component
{
    [TemplateField] public TextAsset? note;
    [TemplateField] public ObjectTemplate? inner;

    /// <summary>The note's text as the view saw it when it was told it exists.</summary>
    public string? NoteWhenCreated { get; private set; }

    protected override void OnCreated() => NoteWhenCreated = note?.Text;
}

#pragma warning restore CS0649

/// <summary>
/// A small game's source folder packed by the real packer into a package zip, once per test class:
/// a panel that needs an inner view that needs a note (so the panel's bundle has two dependencies,
/// the note's first), a note bundle holding a text and a template of the same name, a plain text, an
/// atlas, an image (a texture and its sprite), a sprite pack of one image, and the note's bundle as a second pack with a changed text (what an update would bring).
/// </summary>
public sealed class PackedGame : IDisposable
{
    public const string NoteText = "remember the milk";
    public const string UpdatedNoteText = "remember the bread";
    public const string NoteBundleEntry = "assets/assetbundle/rawassets/texts/note";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-assets-" + Guid.NewGuid().ToString("N"));

    public PackedGame()
    {
        var game = Path.Combine(m_root, "game");
        Write(game, "game.json", """{"version": 1}""");
        Write(game, "RawAssets/Texts/Note.txt", NoteText);
        Write(game, "RawAssets/Texts/Note.json", """{"objects": [{"name": "NoteCard"}]}""");
        Write(game, "RawAssets/Texts/Plain.txt", "plain");
        Write(game, "RawAssets/UI/Inner.json", """
            {"objects": [{"name": "Inner", "components": [{"type": "NoteView", "fields": {"note": {"asset": "Texts/Note"}}}]}]}
            """);
        Write(game, "RawAssets/UI/Panel.json", """
            {"objects": [{"name": "Panel", "transform": {"position": [5, 6, 0], "rotation": [0, 0, 30]},
              "components": [{"type": "NoteView", "fields": {"inner": {"asset": "UI/Inner"}}}],
              "children": [{"name": "Body"}]}]}
            """);
        Write(game, "RawAssets/Icons!Altas.json", """
            {"objects": [{"name": "Icons", "components": [{"type": "SpritesContainer", "fields": {"spriteList": []}}]}]}
            """);
        Copy(game, "RawAssets/UI/Badge.png", TinyPng);
        Copy(game, "RawAssets/Icons/star.png", TinyPng);
        Write(game, "RawAssets/Icons/spritepack.json", "{}");
        PackagePath = Path.Combine(m_root, "game.zip").Replace('\\', '/');
        Pack(game, PackagePath);

        Write(game, "RawAssets/Texts/Note.txt", UpdatedNoteText);
        var updated = Path.Combine(m_root, "updated.zip");
        Pack(game, updated);
        using var zip = ZipFile.OpenRead(updated);
        using var entry = zip.GetEntry(NoteBundleEntry)!.Open();
        var bytes = new MemoryStream();
        entry.CopyTo(bytes);
        UpdatedNoteBundle = bytes.ToArray();
    }

    public string PackagePath { get; }

    /// <summary>The bundle file of "Texts/Note" as the second pack built it.</summary>
    public byte[] UpdatedNoteBundle { get; }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private static void Pack(string game, string package)
    {
        var code = Velt.Cli.Program.Main(["pack", game, package]);
        Assert.Equal(0, code);
    }

    /// <summary>The engine tests' small PNG, linked into this project's output.</summary>
    public static readonly string TinyPng = Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny.png");

    private static void Copy(string folder, string relative, string source)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(source, path);
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>
/// A fresh engine and framework on the packed game (or another package): the package as the data path, an empty writable
/// directory of its own, and the asset facade with its manifest read. Removed on disposal.
/// </summary>
internal sealed class AssetsWorld : IDisposable
{
    public AssetsWorld(PackedGame game, string? packagePath = null)
        : this(packagePath ?? game.PackagePath)
    {
    }

    public AssetsWorld(string packagePath)
    {
        EngineLoop.Reset();
        ForgetFiles();
        WritablePath = Path.Combine(Path.GetTempPath(), "velt-assets-writable-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(WritablePath);
        App.DataPath = packagePath;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(packagePath);
        App.PersistentDataPath = WritablePath;
        new SceneObject(ComponentSingleton.RootObjectName);
        AssetsUtils.Instance.Init();
    }

    public string WritablePath { get; }

    public string UpdatePath => WritablePath + "/Update";

    public AssetBundleLoader Loader => AssetsUtils.Instance.Loader;

    /// <summary>Writes a file into "Update" and puts "Update" first in the search order.</summary>
    public void WriteUpdate(string relative, byte[] bytes)
    {
        var path = UpdatePath + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        FileUtils.Instance.AddSearchPath(UpdatePath);
    }

    /// <summary>Runs frames, giving worker threads a moment between them, until the condition holds; fails after many.</summary>
    public static void StepUntil(Func<bool> done)
    {
        for (var frame = 0; frame < 5000 && !done(); frame++)
        {
            EngineLoop.Step(0.016f);
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "not done within 5000 frames");
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        ForgetFiles();
        Directory.Delete(WritablePath, recursive: true);
    }

    private static void ForgetFiles()
    {
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
    }
}
