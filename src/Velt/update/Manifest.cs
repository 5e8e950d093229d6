using System.Globalization;
using System.Text;
using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// One resource tree's description: a version line, a development-version line, then one
/// "path|hash|size" line per file. Entries are keyed by hash, so a content found anywhere in the
/// tree counts as present. Parsing adds to what the manifest holds.
/// </summary>
public class Manifest
{
    /// <summary>One file of the tree.</summary>
    public class Info
    {
        /// <summary>The relative path, as written in the manifest.</summary>
        public string Path { get; set; } = string.Empty;

        public string Hash { get; set; } = string.Empty;

        /// <summary>Bytes.</summary>
        public int Size { get; set; }
    }

    private const NumberStyles DecimalInteger = NumberStyles.Integer;

    public string DevVersion { get; set; } = string.Empty;

    public int Version { get; set; }

    /// <summary>What <see cref="Parse"/> was last given. Kept from scripts: <see cref="DeleteFile"/> deletes it.</summary>
    [LuaHide]
    public string? Path { get; set; }

    /// <summary>The entries, keyed by hash.</summary>
    public Dictionary<string, Info> List { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Every entry path, keyed by itself.</summary>
    public Dictionary<string, string> PathList { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the manifest through the search paths and adds its lines. A missing file leaves the
    /// manifest as it is. A malformed line stops the parse with a <see cref="FormatException"/> naming
    /// it; the lines before it stay parsed. An entry whose path would leave the tree is skipped with a warning.
    /// </summary>
    public void Parse(string manifestPath)
    {
        Path = manifestPath;
        var bytes = FileUtils.Instance.GetDataFromFile(manifestPath);
        if (bytes == null)
            return;

        // Fields are decoded one by one: in UTF-8 no byte of a multi-byte character equals a line
        // feed, "|" or "=", so splitting the bytes splits the text the same way.
        var text = bytes.AsSpan();
        var lineCount = text.Count((byte)'\n') + 1;
        List.EnsureCapacity(List.Count + lineCount);
        PathList.EnsureCapacity(PathList.Count + lineCount);

        var index = 0;
        for (var start = 0; start <= text.Length; index++)
        {
            var end = text[start..].IndexOf((byte)'\n');
            end = end < 0 ? text.Length : start + end;
            ParseLine(manifestPath, index, text[start..end]);
            start = end + 1;
        }
    }

    /// <summary>Empties <see cref="List"/> and sets <see cref="Version"/> to 0; the rest stays.</summary>
    public void Clean()
    {
        List.Clear();
        Version = 0;
    }

    /// <summary>Deletes the file at <see cref="Path"/> when it exists on disk.</summary>
    public void DeleteFile()
    {
        if (Path != null && File.Exists(Path))
            File.Delete(Path);
    }

    private void ParseLine(string manifestPath, int index, ReadOnlySpan<byte> line)
    {
        if (index < 2 && SplitsIntoKeyAndValue(line, out var value))
        {
            if (index == 0)
                Version = ParseInteger(manifestPath, index, line, value, "version");
            else
                DevVersion = Encoding.UTF8.GetString(value);
            return;
        }
        if (line.IsEmpty)
            return;

        var firstBar = line.IndexOf((byte)'|');
        var secondBar = firstBar < 0 ? -1 : line[(firstBar + 1)..].IndexOf((byte)'|');
        if (secondBar < 0)
            throw Malformed(manifestPath, index, line, "an entry needs path, hash and size");
        secondBar += firstBar + 1;
        var sizeField = line[(secondBar + 1)..];
        var thirdBar = sizeField.IndexOf((byte)'|');
        if (thirdBar >= 0)
            sizeField = sizeField[..thirdBar];
        var size = ParseInteger(manifestPath, index, line, sizeField, "size");

        var path = Encoding.UTF8.GetString(line[..firstBar]);
        if (PathText.LeavesTree(path))
        {
            // Manifests come from the update server: a path that climbs out of the tree must never
            // reach a download, a copy or a deletion.
            Log.Warning($"manifest {manifestPath} line {index + 1}: entry skipped, its path leaves the tree: \"{Encoding.UTF8.GetString(line)}\"");
            return;
        }
        var info = new Info { Path = path, Hash = Encoding.UTF8.GetString(line[(firstBar + 1)..secondBar]), Size = size };
        List[info.Hash] = info;
        PathList[path] = path;
    }

    private static bool SplitsIntoKeyAndValue(ReadOnlySpan<byte> line, out ReadOnlySpan<byte> value)
    {
        var equals = line.IndexOf((byte)'=');
        var isPair = equals >= 0 && line[(equals + 1)..].IndexOf((byte)'=') < 0;
        value = isPair ? line[(equals + 1)..] : default;
        return isPair;
    }

    private static int ParseInteger(string manifestPath, int index, ReadOnlySpan<byte> line, ReadOnlySpan<byte> field, string what)
    {
        if (!int.TryParse(field, DecimalInteger, CultureInfo.InvariantCulture, out var number))
            throw Malformed(manifestPath, index, line, $"the {what} \"{Encoding.UTF8.GetString(field)}\" is not a decimal integer");
        return number;
    }

    private static FormatException Malformed(string manifestPath, int index, ReadOnlySpan<byte> line, string problem) =>
        new($"manifest {manifestPath} line {index + 1}: {problem}: \"{Encoding.UTF8.GetString(line)}\"");
}
