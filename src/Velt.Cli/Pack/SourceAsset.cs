namespace Velt.Cli.Pack;

/// <summary>One asset file of the game's "RawAssets" folder and where it goes.</summary>
/// <param name="ResourcePath">The path scripts and templates use: relative to "RawAssets", forward slashes, no extension.</param>
/// <param name="FilePath">The file on disk.</param>
/// <param name="SourceName">The file relative to the game folder, as messages name it.</param>
internal sealed record SourceAsset(string ResourcePath, string FilePath, string SourceName, string Kind, string BundleName, string AssetName);
