namespace Velt.Engine;

/// <summary>One stored asset of a bundle: its name, its kind, where it came from and where its bytes lie.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, string SourcePath, int Offset, int Length);

/// <summary>Where a resource path that the bundle's assets refer to is found: which bundle, which asset, of which kind.</summary>
internal sealed record BundleReference(string ResourcePath, AssetKind Kind, string Bundle, string Asset);

/// <summary>A bundle file as read and checked: its name, its index and its bytes.</summary>
internal sealed record BundleContent(string Name, BundleEntry[] Entries, BundleReference[] References, byte[] File, int DataStart);
