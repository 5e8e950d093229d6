using System.Buffers.Binary;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// The bundle file: the 8 bytes "VELTBNDL", a little-endian 32-bit format version (1), the length of
/// the index, the index as UTF-8 JSON, then the assets' bytes one after another. The index holds the
/// bundle's name, the length of the data, each asset (name, kind, source path, offset, length) and
/// where the resource paths its assets refer to are found (path, kind, bundle, asset).
/// </summary>
internal static class AssetBundleFormat
{
    public const int Version = 1;
    public static ReadOnlySpan<byte> Magic => "VELTBNDL"u8;
    private const int HeaderLength = 16;

    /// <summary>Checks and indexes a whole bundle file; anything short, long or malformed is an <see cref="InvalidDataException"/>.</summary>
    public static BundleContent Read(byte[] file)
    {
        if (file.Length < HeaderLength || !file.AsSpan(0, 8).SequenceEqual(Magic))
            throw new InvalidDataException("it is not a bundle file");
        var version = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        if (version != Version)
            throw new InvalidDataException($"its format version is {version}; this engine reads version {Version}");
        var indexLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        if (indexLength < 2 || indexLength > file.Length - HeaderLength)
            throw new InvalidDataException("it is cut short inside its index");
        var dataStart = HeaderLength + indexLength;
        try
        {
            using var index = JsonDocument.Parse(file.AsMemory(HeaderLength, indexLength));
            var root = index.RootElement;
            var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("its index has no name");
            var dataLength = root.GetProperty("dataLength").GetInt32();
            if (dataLength != file.Length - dataStart)
                throw new InvalidDataException($"it should hold {dataLength} bytes of assets but holds {file.Length - dataStart}");
            var entries = root.GetProperty("assets").EnumerateArray().Select(a => Entry(a, dataLength)).ToArray();
            var references = root.GetProperty("references").EnumerateArray().Select(Reference).ToArray();
            return new BundleContent(name, entries, references, file, dataStart);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"its index is malformed: {e.Message}", e);
        }
    }

    public static void Write(Stream output, string name, IReadOnlyList<(BundleEntry Entry, ReadOnlyMemory<byte> Bytes)> assets, IEnumerable<BundleReference> references)
    {
        var index = new MemoryStream();
        using (var json = new Utf8JsonWriter(index))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteNumber("dataLength", assets.Sum(a => a.Bytes.Length));
            json.WriteStartArray("assets");
            foreach (var (entry, _) in assets)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                json.WriteString("kind", entry.Kind.Name);
                json.WriteString("path", entry.SourcePath);
                json.WriteNumber("offset", entry.Offset);
                json.WriteNumber("length", entry.Length);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("references");
            foreach (var reference in references)
            {
                json.WriteStartObject();
                json.WriteString("path", reference.ResourcePath);
                json.WriteString("kind", reference.Kind.Name);
                json.WriteString("bundle", reference.Bundle);
                json.WriteString("asset", reference.Asset);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        Span<byte> header = stackalloc byte[HeaderLength];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], (int)index.Length);
        output.Write(header);
        index.Position = 0;
        index.CopyTo(output);
        foreach (var (_, bytes) in assets)
            output.Write(bytes.Span);
    }

    private static BundleEntry Entry(JsonElement json, int dataLength)
    {
        var name = json.GetProperty("name").GetString()!;
        var offset = json.GetProperty("offset").GetInt32();
        var length = json.GetProperty("length").GetInt32();
        if (offset < 0 || length < 0 || offset > dataLength - length)
            throw new InvalidDataException($"its asset {name} lies outside the file");
        return new BundleEntry(name, Kind(json), json.GetProperty("path").GetString()!, offset, length);
    }

    private static BundleReference Reference(JsonElement json) =>
        new(json.GetProperty("path").GetString()!, Kind(json), json.GetProperty("bundle").GetString()!, json.GetProperty("asset").GetString()!);

    private static AssetKind Kind(JsonElement json)
    {
        var kind = json.GetProperty("kind").GetString()!;
        return AssetKinds.Find(kind) ?? throw new InvalidDataException($"it holds assets of the kind {kind}, which this engine does not know");
    }
}
