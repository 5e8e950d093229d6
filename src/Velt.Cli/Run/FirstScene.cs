using System.IO.Compression;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>The scene a package starts with, as velt pack stored it.</summary>
internal static class FirstScene
{
    public const string Entry = "scene/first.json";

    /// <summary>The package's first scene; null with the problem when it has none or it does not read.</summary>
    public static ObjectTemplate? Read(string packagePath, out string problem)
    {
        problem = "";
        // Templates know the component types of loaded assemblies: the framework's must be loaded before its scene is read.
        _ = typeof(GameApplication).Assembly;
        try
        {
            using var zip = ZipFile.OpenRead(packagePath);
            if (zip.GetEntry(Entry) is not { } entry)
            {
                problem = $"{packagePath} has no first scene ({Entry}); name one with \"firstScene\" in the game's game.json";
                return null;
            }
            using var stream = entry.Open();
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            return ObjectTemplate.Parse("first", bytes.ToArray(), Entry);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problem = $"{packagePath} is not a readable game package: {e.Message}";
        }
        catch (TemplateException e)
        {
            problem = e.Message;
        }
        return null;
    }
}
