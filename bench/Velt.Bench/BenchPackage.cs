using System.IO.Compression;
using System.Text;

namespace Velt.Bench;

/// <summary>A package zip with the given number of small script entries under "assets/", plus a few outside it.</summary>
internal static class BenchPackage
{
    public static string[] Write(string zipPath, int entries)
    {
        var names = new string[entries];
        using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var name in new[] { "lib/libgame.so", "first.scene" })
            archive.CreateEntry(name);
        for (var i = 0; i < entries; i++)
        {
            names[i] = $"Lua/module{i / 100:D3}/script{i:D5}.lua";
            using var stream = archive.CreateEntry("assets/" + names[i], CompressionLevel.Fastest).Open();
            stream.Write(Encoding.UTF8.GetBytes($"return {i}"));
        }
        return names;
    }
}
