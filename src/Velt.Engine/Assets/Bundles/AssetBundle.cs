namespace Velt.Engine;

/// <summary>
/// A loaded bundle file: named assets of several kinds, decoded when first asked for and then kept.
/// A bundle name is loaded once at a time; assets of a bundle may refer to assets of bundles loaded
/// before it. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);

    private readonly string m_fileName;
    private BundleContent? m_content;
    private readonly Asset?[] m_decoded;
    private BundleAssetResolver? m_resolver;
    private HashSet<BundleEntry>? m_decoding;

    private AssetBundle(BundleContent content, string fileName)
    {
        Name = content.Name;
        m_fileName = fileName;
        m_content = content;
        m_decoded = new Asset?[content.Entries.Length];
    }

    public string Name { get; }

    public bool IsUnloaded => m_content == null;

    /// <summary>The bundle loaded under <paramref name="name"/>, or null.</summary>
    public static AssetBundle? Find(string name) => s_loaded.GetValueOrDefault(name);

    /// <summary>The bundles loaded now, as a copy, so unloading them one by one is safe.</summary>
    public static AssetBundle[] AllLoaded => s_loaded.Values.ToArray();

    /// <summary>Loads a bundle file at once; null, with a warning that says why, when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"AssetBundle cannot read {path}: {e.Message}");
            return null;
        }
        return LoadFromMemory(file, path);
    }

    /// <summary>Loads a bundle from its file's bytes; <paramref name="fileName"/> names it in messages.</summary>
    public static AssetBundle? LoadFromMemory(byte[] file, string fileName)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Open(Check(file, fileName), fileName);
    }

    /// <summary>Starts loading a bundle file on a worker thread; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(path);

    /// <summary>Starts checking a bundle file's bytes on a worker thread; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] file, string fileName) => AssetBundleCreateRequest.StartFromMemory(file, fileName);

    /// <summary>The file's index, or null with the warning that says why it is no bundle.</summary>
    internal static BundleContent? Check(byte[] file, string fileName)
    {
        try
        {
            return AssetBundleFormat.Read(file);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"AssetBundle {fileName} cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes a checked file a loaded bundle, unless its name is loaded already.</summary>
    internal static AssetBundle? Open(BundleContent? content, string fileName)
    {
        if (content == null)
            return null;
        if (s_loaded.ContainsKey(content.Name))
        {
            Log.Warning($"AssetBundle {fileName} cannot be loaded: the bundle {content.Name} is loaded already");
            return null;
        }
        var bundle = new AssetBundle(content, fileName);
        s_loaded.Add(bundle.Name, bundle);
        return bundle;
    }

    public bool Contains(string name) => m_content?.Entries.Any(e => e.Name == name) ?? false;

    public string[] GetAllAssetNames() => m_content?.Entries.Select(e => e.Name).Distinct().ToArray() ?? [];

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset <paramref name="name"/> of <paramref name="type"/> (or a subtype), the same object on
    /// every call; null when the bundle has none, and null with an error logged when it cannot be decoded.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        var content = m_content;
        if (content == null)
        {
            Log.Warning($"AssetBundle {Name} is unloaded; {name} cannot be loaded from it");
            return null;
        }
        for (var i = 0; i < content.Entries.Length; i++)
        {
            var entry = content.Entries[i];
            if (entry.Name != name || !entry.Kind.MayLoadAs(type))
                continue;
            if ((m_decoded[i] ??= Decode(content, entry)) is { } asset && type.IsInstanceOfType(asset))
                return asset;
        }
        return null;
    }

    private Asset? Decode(BundleContent content, BundleEntry entry)
    {
        // An asset that refers back to itself, through others or not, would decode forever.
        if (!(m_decoding ??= new HashSet<BundleEntry>()).Add(entry))
        {
            Log.Error($"AssetBundle {Name} cannot load {entry.Name}: it refers back to itself");
            return null;
        }
        try
        {
            var asset = entry.Kind.Decode(new AssetSource(entry.Name, content.File.AsMemory(content.DataStart + entry.Offset, entry.Length), entry.SourcePath, m_resolver ??= new BundleAssetResolver(this)));
            asset.Name = entry.Name;
            return asset;
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException)
        {
            Log.Error($"AssetBundle {Name} cannot load {entry.Name}: {e.Message}");
            return null;
        }
        finally
        {
            m_decoding.Remove(entry);
        }
    }

    /// <summary>
    /// Forgets the bundle, so its name can be loaded again. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets it gave are unloaded too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_content == null)
            return;
        m_content = null;
        if (s_loaded.TryGetValue(Name, out var loaded) && loaded == this)
            s_loaded.Remove(Name);
        if (unloadAllLoadedObjects)
            foreach (var asset in m_decoded)
                asset?.Unload();
        Array.Clear(m_decoded);
    }

    /// <summary>Where an asset reference of this bundle is found, by path and type.</summary>
    internal BundleReference? Reference(string resourcePath, Type type) =>
        m_content?.References.FirstOrDefault(r => r.ResourcePath == resourcePath && r.Kind.MayLoadAs(type));

    /// <summary>A fresh engine forgets every bundle.</summary>
    internal static void Reset() => s_loaded.Clear();

    public override string ToString() => $"{Name} ({m_fileName})";
}
