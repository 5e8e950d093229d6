/*
 * Builds a throwaway game in a temporary folder for the packer's tests and reads back what was
 * packed from it. The constructor writes a small valid game under Game, Pack runs the packer on it
 * into Package, and Entries or ExtractBundles then read that file, so they need a successful Pack
 * first. Tests change the source through Write, PathOf and Delete between packs, while the folder
 * beside the package keeps the packer's cache from one pack to the next. CopyFolder and Wav are
 * helpers without state, and Dispose removes the whole tree.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velt.Engine;

namespace Velt.Cli.Tests;

// Templates set these fields; the compiler cannot see that.
#pragma warning disable CS0649

/// <summary>A view component of the small test game.</summary>
[TemplateComponent]
internal sealed class GameView : Component
{
    /// <summary>
    /// Templates find these fields by name, so each name must match a key under "fields" in
    /// GameFolder.Panel.
    /// </summary>
    [TemplateField] public string title = "";
    [TemplateField] public TextAsset? note;
    [TemplateField] public AudioClip? click;
    [TemplateField] public Transform? body;
}

/// <summary>A small game's source folder in a temporary directory, and the package built from it.</summary>
internal sealed class GameFolder : IDisposable
{
    /// <summary>
    /// Tests derive faulty templates from this text with string.Replace, so pieces such as
    /// GameView, Panel/Body and "name": "Body" must keep their exact spelling and spacing;
    /// otherwise the replacement silently changes nothing.
    /// </summary>
    public const string Panel = """
    { "objects": [ { "name": "Panel", "components": [ { "type": "GameView", "fields": {
        "title": "Hello", "note": { "asset": "Texts/Note" }, "click": { "asset": "Sounds/Click" }, "body": { "ref": "Panel/Body" } } } ],
      "children": [ { "name": "Body" } ] } ] }
    """;

    public GameFolder()
    {
        Directory.CreateDirectory(Game);
        Write("game.json", """{"version": 3, "devVersion": "1.2"}""");
        Write("Lua/App/Main.lua", "print('main')");
        Write("Lang/en.txt", "hello=Hello");
        Write("RawAssets/UI/Panel.json", Panel);
        Write("RawAssets/Texts/Note.txt", "remember");
        File.WriteAllBytes(PathOf("RawAssets/Sounds/Click.wav"), Wav(800));
        // Junk beside the real assets: the list of package entries in PackTests has no place for
        // it.
        Write("RawAssets/.DS_Store", "junk");
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velt-pack-" + Guid.NewGuid().ToString("N"));

    public string Game => Path.Combine(Root, "game");

    public string Package => Path.Combine(Root, "out", "game.zip");

    public string Cache => Package + ".cache";

    public string PathOf(string relative)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    public void Delete(string relative) => File.Delete(PathOf(relative));

    public Pack.PackResult Pack(TextWriter? lines = null) => new Pack.Packer(Game, Package, Cache, new Pack.PackProgress(TextWriter.Null, lines ?? TextWriter.Null, terminal: false, "velt pack")).Run();

    /// <summary>Every entry of the package by name.</summary>
    public Dictionary<string, byte[]> Entries()
    {
        using var zip = ZipFile.OpenRead(Package);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var stream = e.Open();
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            return bytes.ToArray();
        });
    }

    /// <summary>Writes the package's bundle files out as real files and returns the folder of "assetbundle".</summary>
    public string ExtractBundles()
    {
        var folder = Path.Combine(Root, "extracted");
        foreach (var (name, bytes) in Entries().Where(e => e.Key.StartsWith("assets/assetbundle/")))
        {
            // Escaping turns each slash into %2F, so rawassets/ui/panel becomes the single file
            // rawassets%2Fui%2Fpanel and the folder stays flat; tests must escape a bundle's name
            // the same way to find it.
            var path = Path.Combine(folder, Uri.EscapeDataString(name["assets/assetbundle/".Length..]));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
        }
        return folder;
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>A mono 16-bit WAV of silence.</summary>
    public static byte[] Wav(int samples)
    {
        // Two bytes a sample: 800 samples give 1600 bytes of data and a file of 1644, and at 8000
        // samples a second they last 0.1 s, the length PackTests expects.
        var data = samples * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
