/*
 * Extracts the Lua blocks from the guide and runs them against views built here in C#. The guide's
 * code expects the globals mapView, marker and pages, so the scene is built and these are set
 * before the blocks run. Frames and a pinch then drive the views, and the results are read from
 * globals that the blocks leave behind.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.UI.Scroll;

/// <summary>The Lua of docs/zoom-and-pages.md, run as the guide shows it, on a map and a paged view in real frames.</summary>
public sealed partial class ZoomAndPagesGuideTests : PointerStage
{
    [Fact]
    public void The_guides_map_and_pages_run_as_shown()
    {
        using var state = new LuaState();
        LuaBindings.Register(state);
        var guide = File.ReadAllText(Path.Combine(Velt.Tests.Core.DemoGameTests.DemoFolder, "..", "..", "docs", "zoom-and-pages.md"));
        var blocks = LuaBlock().Matches(guide).Select(m => m.Groups[1].Value).ToArray();
        // A block added to or removed from the guide fails here, before any of it runs.
        Assert.Equal(2, blocks.Length);

        var viewport = Panel("Map", Canvas.Transform, new Vector2(400, 300), new Vector2(0, 1), new Vector2(-200, 150));
        var land = Panel("Land", viewport, new Vector2(2000, 2000), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var map = viewport.SceneObject.AddComponent<GestureScrollRect>();
        map.Content = land;
        var marker = SceneObject.WithRectangle("Marker", land).RectangleTransform!;
        marker.AnchoredPosition = new Vector2(-150, 100);
        var shop = Panel("Shop", Canvas.Transform, new Vector2(300, 100), new Vector2(0.5f, 0.5f), new Vector2(0, -250));
        var strip = Panel("Strip", shop, new Vector2(900, 100), new Vector2(0, 1), Vector2.Zero);
        // With both anchors and the pivot at the top left, position zero lines the strip up with
        // the shop's corner. Its width of 900 over 300 gives three pages.
        strip.AnchorMin = strip.AnchorMax = new Vector2(0, 1);
        strip.AnchoredPosition = Vector2.Zero;
        var scroll = shop.SceneObject.AddComponent<ScrollView>();
        scroll.Content = strip;
        scroll.Vertical = false;
        var pages = shop.SceneObject.AddComponent<ScrollPage>();
        Frames(1);
        state.SetGlobal("mapView", map);
        state.SetGlobal("marker", marker.SceneObject);
        state.SetGlobal("pages", pages);

        // The blocks share one Lua state and run in the guide's order, so a later one can use
        // globals set by an earlier one.
        foreach (var block in blocks)
            state.DoString(block, "=guide");
        Frames(40);
        // The fingers go from 100 to 200 apart around the map's centre, which gives the zoom of 2
        // expected below.
        Pinch(new Vector2(400, 300), 100, 200);
        Lift();

        // The script's page list counts from 1 and CurPage from 0, so "2" and 1 mean the same
        // page.
        Assert.Equal(new object?[] { true, 2.0, "2" }, state.DoString("return centred, zoom, table.concat(pagesSeen, ',')"));
        Assert.Equal(3f, map.MaxScale);
        Assert.Equal(1, pages.CurPage);
    }

    /// <summary>
    /// Singleline lets the dot match line breaks, and the lazy group stops at the first closing
    /// fence, so two blocks are not joined into one.
    /// </summary>
    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
