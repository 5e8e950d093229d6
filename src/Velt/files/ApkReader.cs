using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Reads the installed package: one zip file at the engine's data path, opened once and kept open.
/// The package tree is the set of entries whose names contain "assets/"; callers name a resource
/// relative to it ("manifest.txt") or by its full streaming-assets path ("&lt;package&gt;/assets/manifest.txt").
/// Main thread only.
/// </summary>
public sealed class ApkReader
{
    /// <summary>What follows the package file's path in the streaming-assets path.</summary>
    public const string AssetsFolder = "/assets";

    private const string EntryPrefix = "assets/";

    /// <summary>The buffer a read starts with before the entry's bytes show how much there is.</summary>
    private const int FirstReadSize = 1 << 20;

    private static ApkReader? s_apkReader;

    private readonly ZipArchive m_zipFile;
    private readonly IReadOnlyList<ZipArchiveEntry> m_entries;
    private readonly Dictionary<string, long> m_nameIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_pathCache = new(StringComparer.Ordinal);
    private readonly string m_assetsPath;
    private readonly string m_packagePath;
    private readonly string m_streamingAssetsPath;

    private ApkReader()
    {
        var started = Stopwatch.GetTimestamp();
        m_packagePath = App.DataPath;
        m_streamingAssetsPath = PathText.Normalize(App.StreamingAssetsPath);
        m_assetsPath = PackageTreePath(m_packagePath);
        (m_zipFile, m_entries) = Open(m_packagePath);
        for (var index = 0; index < m_entries.Count; index++)
        {
            var name = m_entries[index].FullName;
            if (name.Contains(EntryPrefix, StringComparison.Ordinal))
                m_nameIndex.TryAdd(name, index);
        }
        Log.Info(string.Format("apkreader {0}", Stopwatch.GetElapsedTime(started).TotalSeconds), label: "package index time (s)");
    }

    public static ApkReader Instance => s_apkReader ??= new ApkReader();

    /// <summary>The engine's data path followed by "/assets".</summary>
    public string AssetsPath => m_assetsPath;

    /// <summary>The streaming-assets path that names the package tree inside a package file.</summary>
    public static string PackageTreePath(string packageFile) => PathText.Normalize(packageFile) + AssetsFolder;

    public ZipArchiveEntry? GetEntry(string pathOrName) =>
        m_nameIndex.TryGetValue(PathTransform(pathOrName), out var index) ? m_entries[(int)index] : null;

    public bool Contains(string pathOrName) => m_nameIndex.ContainsKey(PathTransform(pathOrName));

    /// <summary>A stream of the entry's uncompressed content, or null; the caller closes it.</summary>
    public Stream? GetInputStream(string pathOrName)
    {
        var entry = GetEntry(pathOrName);
        return entry == null ? null : OpenEntry(entry);
    }

    /// <summary>The entry's whole uncompressed content, or null when there is no such entry.</summary>
    public byte[]? ReadAll(string pathOrName)
    {
        var entry = GetEntry(pathOrName);
        if (entry == null)
            return null;
        var what = $"entry {entry.FullName} of package {m_packagePath}";
        if (entry.Length < 0 || entry.Length > Array.MaxLength)
            throw new InvalidDataException($"{what} is damaged: it claims {entry.Length} bytes, more than an entry can be read as");
        using var stream = OpenEntry(entry);
        try
        {
            var content = ReadClaimed(stream, (int)entry.Length);
            // A size that claims less than the entry holds cuts the content short without any other sign.
            if (Crc32.HashToUInt32(content) != entry.Crc32)
                throw new InvalidDataException("its content does not match its checksum");
            return content;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw Corrupt($"{what} is damaged", e);
        }
    }

    /// <summary>
    /// The stream's bytes up to the size the package's directory claims. The claim may lie, so the
    /// buffer grows with the bytes that really arrive instead of being made at that size.
    /// </summary>
    private static byte[] ReadClaimed(Stream stream, int claimed)
    {
        var content = new byte[Math.Min(claimed, FirstReadSize)];
        var length = 0;
        while (true)
        {
            if (length == content.Length)
            {
                if (length == claimed)
                    break;
                Array.Resize(ref content, (int)Math.Min(claimed, 2L * length));
            }
            var read = stream.Read(content, length, content.Length - length);
            if (read == 0)
                throw new InvalidDataException($"it ends after {length} of the {claimed} bytes it claims");
            length += read;
        }
        return content;
    }

    /// <summary>The entry name for a relative name or a full streaming-assets path.</summary>
    internal string PathTransform(string pathOrName)
    {
        if (m_pathCache.TryGetValue(pathOrName, out var cached))
            return cached;
        var name = PathText.Normalize(pathOrName);
        var at = name.IndexOf(m_streamingAssetsPath, StringComparison.Ordinal);
        // The entry name is what follows the streaming-assets path, under "assets": searching for the
        // first "/assets" instead would stop early in a package folder such as "/home/me/assets-cache".
        var entryName = at < 0
            ? EntryPrefix + name
            : EntryPrefix.TrimEnd('/') + name[(at + m_streamingAssetsPath.Length)..];
        // Only names of entries are kept: a cache of every name ever asked would grow without end
        // with the names scripts and search paths try.
        if (m_nameIndex.ContainsKey(entryName))
            m_pathCache[pathOrName] = entryName;
        return entryName;
    }

    /// <summary>Closes the package so the next use of <see cref="Instance"/> opens the current data path again.</summary>
    internal static void ForgetInstance()
    {
        s_apkReader?.m_zipFile.Dispose();
        s_apkReader = null;
    }

    private Stream OpenEntry(ZipArchiveEntry entry)
    {
        try
        {
            return entry.Open();
        }
        catch (InvalidDataException e)
        {
            throw Corrupt($"entry {entry.FullName} of package {m_packagePath} is damaged", e);
        }
    }

    private static (ZipArchive, IReadOnlyList<ZipArchiveEntry>) Open(string packagePath)
    {
        ZipArchive? archive = null;
        try
        {
            archive = ZipFile.OpenRead(packagePath);
            return (archive, archive.Entries);
        }
        catch (InvalidDataException e)
        {
            archive?.Dispose();
            throw Corrupt($"package {packagePath} is not a readable zip file", e);
        }
    }

    private static InvalidDataException Corrupt(string what, Exception cause) => new($"{what}: {cause.Message}", cause);
}
