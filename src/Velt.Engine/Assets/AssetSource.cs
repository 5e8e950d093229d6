namespace Velt.Engine;

/// <summary>What a decoder gets: the asset's name, its stored bytes, the file it came from (for messages) and the way to the assets it refers to.</summary>
public readonly record struct AssetSource(string Name, ReadOnlyMemory<byte> Bytes, string FileName, IAssetResolver Assets);

/// <summary>Turns stored bytes into an asset; throws <see cref="InvalidDataException"/> (or a template error) naming the problem.</summary>
public delegate Asset AssetDecoder(AssetSource source);
