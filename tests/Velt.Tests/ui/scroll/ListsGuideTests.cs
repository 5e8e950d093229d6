/*
 * Runs the Lua examples of the lists guide so that the document cannot drift from the engine
 * unnoticed. The constructor opens the packed assets, registers the bindings and cuts the Lua
 * blocks out of the guide. The test then supplies the objects the examples expect as globals, runs
 * the blocks in order in one Lua state, steps the frame loop and checks the outcome.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Assets;

namespace Velt.Tests.UI.Scroll;

/// <summary>The Lua of docs/lists-and-tweens.md, run as the guide shows it, on a list, a grid and the real frame loop.</summary>
public sealed partial class ListsGuideTests : IClassFixture<GridGame>, IClassFixture<PackedGame>, IDisposable
{
    private readonly AssetsWorld m_world;
    private readonly LuaState m_state = new();
    private readonly string[] m_blocks;

    public ListsGuideTests(GridGame grid, PackedGame game)
    {
        m_world = new AssetsWorld(game, grid.PackagePath);
        GridScroller.GridScrollerPrefabPath = "Prefabs/Ext";
        Display.Width = 800;
        Display.Height = 600;
        LuaBindings.Register(m_state);
        var guide = File.ReadAllText(Path.Combine(Velt.Tests.Core.DemoGameTests.DemoFolder, "..", "..", "docs", "lists-and-tweens.md"));
        m_blocks = LuaBlock().Matches(guide).Select(m => m.Groups[1].Value).ToArray();
    }

    public void Dispose()
    {
        GridScroller.GridScrollerPrefabPath = "";
        m_state.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void The_guides_list_grid_and_sequence_run_as_shown()
    {
        // A block added to or removed from the guide fails here first, as a reminder to extend the
        // checks below.
        Assert.Equal(3, m_blocks.Length);
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var list = Area(canvas, "List").AddComponent<RecyclingListView>();
        var grid = Area(canvas, "Grid").AddComponent<GridScroller>();
        m_state.SetGlobal("list", list);
        m_state.SetGlobal("grid", grid);
        m_state.SetGlobal("rowTemplate", ObjectTemplate.Parse("Row", """
            {"objects": [{"name": "Row", "rectTransform": {}, "components": [{"type": "ListCellView", "fields": {"cellIdentifier": "row"}}]}]}
            """, "Row.json"));

        // The blocks share one state, so a later one can use globals of an earlier one. The
        // leading "=" makes Lua show the chunk name as plain "guide" in its errors.
        foreach (var block in m_blocks)
            m_state.DoString(block, "=guide");
        // 90 frames of 1/60 s give the sequence and the scrolling 1.5 seconds to finish.
        for (var i = 0; i < 90; i++)
            EngineLoop.Step(1f / 60);

        Assert.Equal(new object?[] { true, 100.0, 0.0 }, m_state.DoString("return arrived, halfway, finished"));
        Assert.NotNull(list.GetCellViewAtDataIndex(999_999));
        Assert.Equal(2000, grid.NumberOfCells);
        Assert.Equal(7, grid.GetGridByIndex(7)!.gridIndex);
    }

    private static SceneObject Area(Canvas canvas, string name)
    {
        var rectangle = SceneObject.WithRectangle(name, canvas.Transform).RectangleTransform!;
        rectangle.SizeDelta = new Vector2(520, 300);
        return rectangle.SceneObject;
    }

    /// <summary>
    /// Singleline lets the dot match line breaks, and the lazy group stops at the nearest closing
    /// fence, so neighbouring blocks are not merged.
    /// </summary>
    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
