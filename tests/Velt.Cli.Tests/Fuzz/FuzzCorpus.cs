using System.IO.Compression;
using Velt.Engine;

namespace Velt.Cli.Tests.Fuzz;

/// <summary>
/// Real inputs of every decoder, made by the packer: the demo (with a data asset, sounds, a Chinese
/// font, a paletted PNG and a JPEG added) and the controls sample are packed in this process, and the
/// package, its manifest, language files and bundles, and the templates, sprites, data assets, skeletons,
/// dependency manifest, sounds, fonts and images inside the bundles become one folder of files per
/// decoder. Bundles holding fonts or images are left out of the bundle corpus: damage to them would
/// mostly land in the font or image, which have targets of their own.
/// </summary>
public sealed class FuzzCorpus : IDisposable
{
    private static readonly Dictionary<string, string> s_targetOfKind = new()
    {
        [AssetKinds.Template] = "template",
        [AssetKinds.Data] = "data-asset",
        [AssetKinds.Sprite] = "sprite",
        [AssetKinds.Manifest] = "bundle-manifest",
        [AssetKinds.Audio] = "audio",
        [AssetKinds.Texture] = "image",
        [AssetKinds.Skeleton] = "skeleton",
    };

    private int m_files;

    public FuzzCorpus()
    {
        Directory.CreateDirectory(Folder);
        var entries = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var sample in new[] { "demo", "controls" })
        {
            var game = Path.Combine(Folder, "games", sample);
            GameFolder.CopyFolder(Path.Combine(VeltProcess.RepositoryRoot, "samples", sample), game);
            if (sample == "demo")
            {
                AddDataAndSounds(game);
                AddFontAndImages(game);
            }
            var package = Path.Combine(Folder, "packages", sample + ".zip");
            var result = new Pack.Packer(game, package, Path.Combine(Folder, "cache", sample), new Pack.PackProgress(TextWriter.Null, TextWriter.Null, terminal: false, "velt pack")).Run();
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            Add("package", File.ReadAllBytes(package));
            using var zip = ZipFile.OpenRead(package);
            foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("assets/")))
            {
                entries.Add(entry.FullName["assets/".Length..]);
                AddEntry(entry.FullName, Read(entry));
            }
        }
        File.WriteAllLines(Path.Combine(Folder, "package-entries.txt"), entries);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "velt-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private void AddEntry(string name, byte[] bytes)
    {
        if (name == "assets/manifest.txt")
            Add("manifest", bytes);
        else if (name.StartsWith("assets/Lang/") && name.EndsWith(".json"))
            Add("language", bytes);
        else if (name.StartsWith("assets/assetbundle/"))
        {
            var assets = BundleEntries.Read(bytes);
            if (!assets.Any(a => a.Kind is AssetKinds.Font or AssetKinds.Texture or AssetKinds.Sprite))
                Add("bundle", bytes);
            foreach (var (kind, asset) in assets)
            {
                if (s_targetOfKind.TryGetValue(kind, out var target))
                    Add(target, asset);
                else if (kind == AssetKinds.Font)
                {
                    Add("font", asset);
                    File.WriteAllBytes(Path.Combine(Folder, "font.ttf"), asset);
                }
            }
        }
    }

    private void Add(string target, byte[] bytes)
    {
        var folder = Path.Combine(Folder, target);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, $"{m_files++:D4}"), bytes);
    }

    private static void AddDataAndSounds(string game)
    {
        var raw = Path.Combine(game, "RawAssets");
        Directory.CreateDirectory(Path.Combine(raw, "Sounds"));
        Directory.CreateDirectory(Path.Combine(raw, "Data"));
        File.Copy(Path.Combine(VeltProcess.RepositoryRoot, "tests", "Velt.Engine.Tests", "Assets", "Fixtures", "tone.ogg"), Path.Combine(raw, "Sounds", "tone.ogg"));
        File.WriteAllBytes(Path.Combine(raw, "Sounds", "click.wav"), GameFolder.Wav(800));
        File.WriteAllText(Path.Combine(raw, "Data", "sheet.asset.json"), """
        { "type": "FuzzSheet", "fields": {
            "title": "Faces", "count": 2, "scale": 1.5, "shown": true, "alignment": "MiddleCenter", "offset": [4, -2],
            "tint": "#ff8000", "note": { "asset": "Texts/Welcome" },
            "entries": [ { "name": "smile", "rect": [0, 0, 16, 16], "values": [1, 2, 3] }, { "name": "frown", "rect": [16, 0, 16, 16] } ] } }
        """);
    }

    /// <summary>Other formats than the samples hold: a font of another maker and encoding, a paletted PNG, a JPEG.</summary>
    private static void AddFontAndImages(string game)
    {
        var fixtures = Path.Combine(VeltProcess.RepositoryRoot, "tests", "Velt.Engine.Tests", "UI");
        var raw = Path.Combine(game, "RawAssets");
        Directory.CreateDirectory(Path.Combine(raw, "Images"));
        File.Copy(Path.Combine(fixtures, "Text", "Fonts", "WenQuanYiMicroHeiSubset.ttf"), Path.Combine(raw, "Fonts", "Chinese.ttf"));
        File.Copy(Path.Combine(fixtures, "Images", "tiny.png"), Path.Combine(raw, "Images", "tiny.png"));
        File.Copy(Path.Combine(fixtures, "Images", "green.jpg"), Path.Combine(raw, "Images", "green.jpg"));
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}
