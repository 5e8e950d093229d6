using System.Text;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// Writes lua-annotations/views.lua into the game's folder: for every template whose root is a Lua
/// view or cell, its class's bound controls, for the Lua language server. The folder is the editor's,
/// not the game's: the package leaves it out and changing it does not make the game pack again.
/// </summary>
internal static class ViewAnnotationsFile
{
    public const string Folder = "lua-annotations";

    public static void Write(string gameFolder, IReadOnlyList<SourceAsset> sources)
    {
        var catalog = new SourceCatalog(sources);
        var blocks = sources.Where(s => s.Kind == AssetKinds.Template).OrderBy(s => s.ResourcePath, StringComparer.Ordinal)
            .Select(s => catalog.Check(s).Asset is ObjectTemplate template ? ViewAnnotations.Of(template) : null)
            .OfType<string>().ToList();
        var path = Path.Combine(gameFolder, Folder, "views.lua");
        if (blocks.Count == 0)
            return;
        var text = new StringBuilder("---@meta\n-- Written by velt pack from the game's view and cell templates.\n");
        foreach (var block in blocks)
            text.Append('\n').Append(block);
        var content = text.ToString();
        if (File.Exists(path) && File.ReadAllText(path) == content)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
