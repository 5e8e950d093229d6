namespace Velt.Cli.Pack;

/// <summary>One asset of the game's "RawAssets" folder and where it goes.</summary>
/// <param name="ResourcePath">The path scripts and templates use: relative to "RawAssets", forward slashes, no extension.</param>
/// <param name="FilePath">The file on disk it is made from.</param>
/// <param name="SourceName">The file relative to the game folder, as messages name it.</param>
internal sealed record SourceAsset(string ResourcePath, string FilePath, string SourceName, string Kind, string BundleName, string AssetName)
{
    /// <summary>The files whose changes rebuild it: its own, and for a sprite its settings.</summary>
    public IReadOnlyList<string> InputFiles { get; init; } = [FilePath];

    /// <summary>The stored bytes when the packer makes them (a sprite's settings) rather than taking the file as it is.</summary>
    public byte[]? Made { get; init; }

    public byte[] ReadBytes() => Made ?? File.ReadAllBytes(FilePath);
}
