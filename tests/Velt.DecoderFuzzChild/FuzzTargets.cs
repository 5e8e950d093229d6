using Velt.Engine;

namespace Velt.DecoderFuzzChild;

/// <summary>
/// One decoder as the game meets it: how a case is run (made from the folder of its corpus and a folder
/// to work in; it tells whether the input was read or refused with the documented null), and which
/// exceptions it documents; anything else that comes out of it is an escape.
/// </summary>
internal sealed record FuzzTarget(Func<string, string, Func<byte[], bool>> Prepare, Func<Exception, bool> Documents);

internal static class FuzzTargets
{
    /// <summary>Latin, Chinese, symbols and a character beyond the basic plane: each character map format gets looked up.</summary>
    private const string FontSample = "AVWaeé€漢你 0.,ĀЖאกﬁ\uFFFD\U0001F600";

    public static FuzzTarget Find(string name) => name switch
    {
        "manifest" => new(InWritableFile("manifest.txt", ParsesManifest), e => e is FormatException),
        "package" => new(Package, e => e is InvalidDataException),
        "bundle" => new(static (_, _) => Bundle, static _ => false),
        "bundle-manifest" => new(static (_, _) => bytes => BundleManifest.Parse("assetbundle", bytes) != null, e => e is InvalidDataException),
        "template" => new(Template, e => e is TemplateException),
        "data-asset" => new(DataAsset, e => e is TemplateException),
        "sprite" => new(Sprite, e => e is InvalidDataException),
        "language" => new(InWritableFile("lang.json", path => Lang.InitWithName(path) != null), static _ => false),
        "audio" => new(static (_, _) => bytes => AudioClip.Decode("clip", bytes) != null, e => e is InvalidDataException),
        "font" => new(static (_, _) => UsesFont, e => e is InvalidDataException or NotSupportedException),
        "image" => new(static (_, _) => bytes => Texture.Decode(bytes, "fuzz") != null, e => e is InvalidDataException),
        "skeleton" => new(Skeleton, e => e is InvalidDataException),
        _ => throw new ArgumentException($"no fuzz target {name}"),
    };

    /// <summary>A font read, then asked for what text asks of it: glyphs at two sizes, advances and kerning.</summary>
    private static bool UsesFont(byte[] bytes)
    {
        var font = new Font("fuzz", bytes);
        foreach (var size in new[] { 12, 48 })
        {
            font.RasteriseCharacters(FontSample, size);
            for (var i = 1; i < FontSample.Length; i++)
                _ = font.GetAdvance(FontSample[i], size) + font.GetKerning(FontSample[i - 1], FontSample[i], size);
        }
        return true;
    }

    private static bool ParsesManifest(string path)
    {
        new Manifest().Parse(path);
        return true;
    }

    /// <summary>Files read through the search paths are written where the writable tree holds them.</summary>
    private static Func<string, string, Func<byte[], bool>> InWritableFile(string name, Func<string, bool> read) => (_, work) =>
    {
        var path = Path.Combine(work, name).Replace('\\', '/');
        return bytes =>
        {
            File.WriteAllBytes(path, bytes);
            return read(path);
        };
    };

    /// <summary>The package opened as a game opens it, then every entry the undamaged package had looked up, read and streamed.</summary>
    private static Func<byte[], bool> Package(string corpus, string work)
    {
        var names = File.ReadAllLines(Path.Combine(corpus, "package-entries.txt"));
        var path = Path.Combine(work, "game.zip").Replace('\\', '/');
        App.DataPath = path;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(path);
        return bytes =>
        {
            ApkReader.ForgetInstance();
            File.WriteAllBytes(path, bytes);
            var reader = ApkReader.Instance;
            foreach (var name in names)
            {
                if (!reader.Contains(name))
                    continue;
                reader.ReadAll(name);
                using var stream = reader.GetInputStream(name);
                stream?.CopyTo(Stream.Null);
            }
            return true;
        };
    }

    /// <summary>A bundle loaded from its bytes and each of its assets loaded as each kind it may be; failures are logged nulls.</summary>
    private static bool Bundle(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
        if (bundle == null)
            return false;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
                foreach (var type in new[] { typeof(ObjectTemplate), typeof(TextAsset), typeof(Engine.DataAsset), typeof(BundleManifest), typeof(AudioClip) })
                    bundle.LoadAsset(name, type);
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }

    /// <summary>A template read, and when it reads, copied into a fresh world that then runs a frame.</summary>
    private static Func<byte[], bool> Template(string corpus, string work)
    {
        var assets = StandIns(corpus);
        return bytes =>
        {
            var template = ObjectTemplate.Parse("Fuzz", bytes, "UI/Fuzz.json", assets);
            EngineLoop.Reset();
            template.InstantiateAll();
            EngineLoop.Step(1 / 30f);
            return true;
        };
    }

    private static Func<byte[], bool> DataAsset(string corpus, string work)
    {
        var assets = StandIns(corpus);
        return bytes => Engine.DataAsset.Parse("Fuzz", bytes, "Data/Fuzz.asset.json", assets) != null;
    }

    private static Func<byte[], bool> Sprite(string corpus, string work)
    {
        var assets = StandIns(corpus);
        return bytes => SpriteFile.Decode(new AssetSource("Fuzz", bytes, "Images/Fuzz.png", assets)) != null;
    }

    /// <summary>A skeleton read, then every animation played on it for a second, mixing from the one before, and drawn poses made.</summary>
    private static Func<byte[], bool> Skeleton(string corpus, string work)
    {
        var assets = StandIns(corpus);
        var decode = AssetKinds.Find(AssetKinds.Skeleton)!.Decode;
        return bytes =>
        {
            var data = (SkeletonData)decode(new AssetSource("Fuzz", bytes, "Characters/Fuzz.skeleton.json", assets));
            var skeleton = new Engine.Skeleton(data);
            var state = new AnimationState(data) { DefaultMix = 0.2f };
            foreach (var animation in data.Animations)
            {
                state.SetAnimation(0, animation.Name, loop: true);
                for (var frame = 0; frame < 30; frame++)
                {
                    state.Update(1 / 30f);
                    state.Apply(skeleton);
                    skeleton.UpdateWorldTransform();
                }
            }
            return true;
        };
    }

    private static StandInAssets StandIns(string corpus) => new(new Font("stand-in", File.ReadAllBytes(Path.Combine(corpus, "font.ttf"))));
}
