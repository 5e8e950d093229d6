/*
 * Builds a zip for the tests from name and content pairs, in the order given; the tuple overload
 * only reshapes its arguments and hands them on.
 */
using System.IO.Compression;
using System.Text;

namespace Velt.Tests.Files;

/// <summary>Writes a package zip: each name ending in "/" becomes a directory entry, every other name a file.</summary>
internal static class GamePackage
{
    public static void Write(string zipPath, IEnumerable<KeyValuePair<string, string>> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
        using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            var entry = archive.CreateEntry(name);
            if (name.EndsWith('/'))
                continue;
            // A zip being created allows one open entry at a time, so this stream must close
            // before the next CreateEntry.
            using var stream = entry.Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
    }

    public static void Write(string zipPath, params (string Name, string Content)[] entries) =>
        Write(zipPath, entries.Select(e => KeyValuePair.Create(e.Name, e.Content)));
}
