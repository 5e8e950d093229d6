using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Velt.Engine;

/// <summary>
/// The bundle file: the 8 bytes "VELTBNDL", a little-endian 32-bit format version (2), the length of
/// the index, the index, then the assets' bytes one after another. The index is binary, read without a
/// parser: the bundle's name, the length of the data, the kind names it uses, each asset (name, kind
/// number, source path, offset, length) and where the resource paths its assets refer to are found
/// (path, kind number, bundle, asset). Numbers are little-endian 32-bit integers; a text is its UTF-8
/// length as such a number, then its bytes.
/// </summary>
internal static class AssetBundleFormat
{
    public const int Version = 2;
    public static ReadOnlySpan<byte> Magic => "VELTBNDL"u8;
    private const int HeaderLength = 16;

    /// <summary>The format version a file says it has, or null when it is too short or not a bundle file.</summary>
    public static int? VersionOf(ReadOnlySpan<byte> file) =>
        file.Length < HeaderLength || !file[..8].SequenceEqual(Magic) ? null : BinaryPrimitives.ReadInt32LittleEndian(file[8..]);

    /// <summary>Checks and indexes a whole bundle file; anything short, long or malformed is an <see cref="InvalidDataException"/>.</summary>
    public static BundleContent Read(byte[] file)
    {
        var version = VersionOf(file) ?? throw new InvalidDataException("it is not a bundle file");
        if (version != Version)
            throw new InvalidDataException($"its format version is {version}; this engine reads version {Version}");
        var indexLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        if (indexLength < 0 || indexLength > file.Length - HeaderLength)
            throw new InvalidDataException("it is cut short inside its index");
        var dataStart = HeaderLength + indexLength;
        var index = new IndexReader(file.AsSpan(HeaderLength, indexLength));
        var name = index.Text("the bundle's name");
        var dataLength = index.Number("the length of the data");
        if (dataLength != file.Length - dataStart)
            throw new InvalidDataException($"it should hold {dataLength} bytes of assets but holds {file.Length - dataStart}");
        var kinds = new AssetKind[index.Count("the kinds")];
        for (var i = 0; i < kinds.Length; i++)
            kinds[i] = index.KindName();
        var entries = new BundleEntry[index.Count("the assets")];
        for (var i = 0; i < entries.Length; i++)
            entries[i] = Entry(ref index, kinds, dataLength);
        var references = new BundleReference[index.Count("the references")];
        for (var i = 0; i < references.Length; i++)
            references[i] = new BundleReference(index.Text("a reference's path"), index.Kind(kinds), index.Text("a reference's bundle"), index.Text("a reference's asset"));
        if (!index.AtEnd)
            throw Malformed("bytes follow its last reference");
        return new BundleContent(name, entries, references, file, dataStart);
    }

    public static void Write(Stream output, string name, IReadOnlyList<(BundleEntry Entry, ReadOnlyMemory<byte> Bytes)> assets, IReadOnlyList<BundleReference> references)
    {
        var kinds = assets.Select(a => a.Entry.Kind).Concat(references.Select(r => r.Kind)).Distinct().ToList();
        var index = new MemoryStream();
        WriteText(index, name);
        WriteNumber(index, assets.Sum(a => a.Bytes.Length));
        WriteNumber(index, kinds.Count);
        foreach (var kind in kinds)
            WriteText(index, kind.Name);
        WriteNumber(index, assets.Count);
        foreach (var (entry, _) in assets)
        {
            WriteText(index, entry.Name);
            WriteNumber(index, kinds.IndexOf(entry.Kind));
            WriteText(index, entry.SourcePath);
            WriteNumber(index, entry.Offset);
            WriteNumber(index, entry.Length);
        }
        WriteNumber(index, references.Count);
        foreach (var reference in references)
        {
            WriteText(index, reference.ResourcePath);
            WriteNumber(index, kinds.IndexOf(reference.Kind));
            WriteText(index, reference.Bundle);
            WriteText(index, reference.Asset);
        }
        output.Write(Magic);
        WriteNumber(output, Version);
        WriteNumber(output, (int)index.Length);
        index.Position = 0;
        index.CopyTo(output);
        foreach (var (_, bytes) in assets)
            output.Write(bytes.Span);
    }

    private static BundleEntry Entry(ref IndexReader index, AssetKind[] kinds, int dataLength)
    {
        var name = index.Text("an asset's name");
        var kind = index.Kind(kinds);
        var sourcePath = index.Text("an asset's path");
        var offset = index.Number("an asset's offset");
        var length = index.Number("an asset's length");
        if (offset < 0 || length < 0 || offset > dataLength - length)
            throw new InvalidDataException($"its asset {name} lies outside the file");
        return new BundleEntry(name, kind, sourcePath, offset, length);
    }

    private static void WriteNumber(Stream output, int number)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, number);
        output.Write(bytes);
    }

    private static void WriteText(Stream output, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteNumber(output, bytes.Length);
        output.Write(bytes);
    }

    private static InvalidDataException Malformed(string problem) => new($"its index is malformed: {problem}");

    /// <summary>Reads the index front to back; every read that would pass its end is a malformed index.</summary>
    private ref struct IndexReader(ReadOnlySpan<byte> index)
    {
        private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReadOnlySpan<byte> m_index = index;
        private int m_at;

        public readonly bool AtEnd => m_at == m_index.Length;

        public int Number(string what)
        {
            if (m_index.Length - m_at < 4)
                throw Malformed($"it ends inside {what}");
            var number = BinaryPrimitives.ReadInt32LittleEndian(m_index[m_at..]);
            m_at += 4;
            return number;
        }

        /// <summary>A count of items that each take at least four bytes, so a count the index cannot hold is refused before anything is made for it.</summary>
        public int Count(string what)
        {
            var count = Number($"the count of {what}");
            if (count < 0 || count > (m_index.Length - m_at) / 4)
                throw Malformed($"it counts {count} of {what}, more than it holds");
            return count;
        }

        public string Text(string what)
        {
            var bytes = TextBytes(what);
            try
            {
                return s_strictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw Malformed($"{what} is not UTF-8 text");
            }
        }

        /// <summary>A kind of the kinds table, found by its name without making a string of it: every bundle names a few.</summary>
        public AssetKind KindName()
        {
            const int LongestKindName = 64;
            var start = m_at;
            var bytes = TextBytes("a kind");
            Span<char> name = stackalloc char[LongestKindName];
            if (bytes.Length <= LongestKindName
                && Utf8.ToUtf16(bytes, name, out _, out var length, replaceInvalidSequences: false) == OperationStatus.Done
                && AssetKinds.Find(name[..length]) is { } kind)
                return kind;
            // A name that is unknown, long or not UTF-8 is read again as text, for the message.
            m_at = start;
            var text = Text("a kind");
            return AssetKinds.Find(text) ?? throw new InvalidDataException($"it holds assets of the kind {text}, which this engine does not know");
        }

        private ReadOnlySpan<byte> TextBytes(string what)
        {
            var length = Number(what);
            if (length < 0 || length > m_index.Length - m_at)
                throw Malformed($"it ends inside {what}");
            var bytes = m_index.Slice(m_at, length);
            m_at += length;
            return bytes;
        }

        public AssetKind Kind(AssetKind[] kinds)
        {
            var number = Number("a kind number");
            if ((uint)number >= (uint)kinds.Length)
                throw Malformed($"it names the kind number {number} of {kinds.Length}");
            return kinds[number];
        }
    }
}
