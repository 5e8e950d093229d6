using Velt.Engine;
using Velt.Tests.Assets;

namespace Velt.Tests.UI.Scroll;

/// <summary>An item cell that counts what the grid asks of it.</summary>
[TemplateComponent]
public sealed class CountingGridCell : GridCell
{
    public int Inits { get; private set; }

    public int Refreshes { get; private set; }

    public override void Init() => Inits++;

    public override void RefreshGridCell() => Refreshes++;
}

/// <summary>
/// A game packed by the real packer with item templates for grids ("UI/Item", "UI/Other", "UI/NoCell")
/// and a row template without its component ("Broken/GridScrollerCell"); the framework's row template comes with the pack.
/// </summary>
public sealed class GridGame : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-grid-" + Guid.NewGuid().ToString("N"));

    public GridGame()
    {
        var game = Path.Combine(m_root, "game");
        Write(game, "game.json", """{"version": 1}""");
        Write(game, "RawAssets/UI/Item.json", """
            {"objects": [{"name": "Item", "rectTransform": {"sizeDelta": [90, 90]}, "components": [{"type": "CountingGridCell"}]}]}
            """);
        Write(game, "RawAssets/UI/Other.json", """
            {"objects": [{"name": "Other", "rectTransform": {"sizeDelta": [90, 90]}, "components": [{"type": "GridCell"}]}]}
            """);
        Write(game, "RawAssets/UI/NoCell.json", """{"objects": [{"name": "NoCell", "rectTransform": {}}]}""");
        Write(game, "RawAssets/Broken/GridScrollerCell.json", """{"objects": [{"name": "Row", "rectTransform": {}}]}""");
        PackagePath = Path.Combine(m_root, "game.zip").Replace('\\', '/');
        Assert.Equal(0, Velt.Cli.Program.Main(["pack", game, PackagePath]));
    }

    public string PackagePath { get; }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    internal static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>A delegate over a number of items that fills each from one template and notes the items it was asked for.</summary>
internal sealed class ItemDelegate(int count, string template = "UI/Item") : IGridScrollerDelegate
{
    public int Count { get; set; } = count;

    public string Template { get; set; } = template;

    public List<int> Asked { get; } = new();

    public int GetNumberOfGrids(GridScroller scroller) => Count;

    public void GridAt(GridScroller scroller, int gridIndex)
    {
        Asked.Add(gridIndex);
        scroller.GetGridByPrefab(Template);
    }
}
