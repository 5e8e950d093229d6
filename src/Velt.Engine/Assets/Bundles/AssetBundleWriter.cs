namespace Velt.Engine;

/// <summary>Builds a bundle file: its assets, and where the resource paths they refer to are found.</summary>
public sealed class AssetBundleWriter(string bundleName)
{
    private readonly List<(BundleEntry Entry, ReadOnlyMemory<byte> Bytes)> m_assets = new();
    private readonly List<BundleReference> m_references = new();
    private int m_dataLength;

    public string BundleName { get; } = bundleName;

    /// <summary>Adds an asset of a registered kind; <paramref name="sourcePath"/> names it in messages.</summary>
    public void Add(string assetName, string kind, ReadOnlyMemory<byte> bytes, string sourcePath)
    {
        var assetKind = KindOf(kind);
        if (m_assets.Any(a => a.Entry.Name == assetName && a.Entry.Kind == assetKind))
            throw new ArgumentException($"the bundle {BundleName} holds a {kind} named {assetName} already", nameof(assetName));
        m_assets.Add((new BundleEntry(assetName, assetKind, sourcePath, m_dataLength, bytes.Length), bytes));
        m_dataLength = checked(m_dataLength + bytes.Length);
    }

    /// <summary>Records that the resource path <paramref name="resourcePath"/>, as a <paramref name="kind"/>, is the asset <paramref name="asset"/> of the bundle <paramref name="bundle"/>.</summary>
    public void AddReference(string resourcePath, string kind, string bundle, string asset)
    {
        var reference = new BundleReference(resourcePath, KindOf(kind), bundle, asset);
        if (!m_references.Contains(reference))
            m_references.Add(reference);
    }

    /// <summary>Whether a bundle file, of which the first 16 bytes suffice, is in the format this writer writes.</summary>
    public static bool WritesFormatOf(ReadOnlySpan<byte> file) => AssetBundleFormat.VersionOf(file) == AssetBundleFormat.Version;

    public void WriteTo(Stream output) => AssetBundleFormat.Write(output, BundleName, m_assets, m_references);

    private static AssetKind KindOf(string kind) => AssetKinds.Find(kind) ?? throw new ArgumentException($"there is no asset kind {kind}", nameof(kind));
}
