/*
 * Feeds touches and pointer positions straight into Input and steps frames by hand to check the
 * demo's map and shop. Each test boots its own copy of the demo, opens the screen from the main
 * view, and then reads labels, positions and "demo:" log lines. A fed position takes effect in a
 * following step, so each press, move and release is followed by one, and glides get a run of
 * extra frames before anything is compared. FlickLeft is shared with the window tests.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Core;

using static DemoGameTests;

/// <summary>The demo's map and shop screens, opened from the first screen and used with scripted fingers and the mouse.</summary>
public sealed class DemoMapAndShopTests
{
    public DemoMapAndShopTests() => EngineLoop.Reset();

    private static Transform Layer => UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

    [Fact]
    public void The_map_zooms_with_two_fingers_and_a_tapped_marker_is_named_and_glided_to()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        using var log = LogCapture.Begin();
        Click(Layer.Find("MainView/Panel/MapButton")!);
        BootedGame.Step();
        Assert.Contains("demo: map shown", log.Lines(LogLevel.Info));
        var viewport = Layer.Find("MapView/Map/Viewport")!;
        var map = viewport.SceneObject.GetComponent<GestureScrollRect>()!;
        var status = Layer.Find("MapView/Map/Status")!.SceneObject.GetComponent<TextLabel>()!;

        var centre = CentreOf(viewport);
        // The expected zoom is 260 / 200 = 1.3, so it counts from the second distance. Counting
        // from the first would give 260 / 180, about 1.44.
        foreach (var apart in new[] { 180f, 200, 260 })
        {
            Input.FeedTouch(2, centre - new Vector2(apart / 2, 0), true);
            Input.FeedTouch(3, centre + new Vector2(apart / 2, 0), true);
            BootedGame.Step();
        }
        // Both fingers are lifted before the next step, so no frame sees a single finger left that
        // could drag the map.
        Input.FeedTouch(2, default, false);
        Input.FeedTouch(3, default, false);
        BootedGame.Step();
        Assert.Equal(1.3f, map.Content!.LocalScale.X, 3);

        var harbour = Layer.Find("MapView/Map/Viewport/Land/Harbour")!;
        Click(harbour);
        // The glide to the marker is spread over frames, so the position is compared after thirty
        // of them.
        for (var i = 0; i < 30; i++)
            BootedGame.Step();
        Assert.Equal("Harbour", status.Text);
        Assert.True(Vector2.Distance(centre, CentreOf(harbour)) < 1, $"the harbour is at {CentreOf(harbour)}, the centre at {centre}");
        Assert.Contains("demo: map centred on Harbour", log.Lines(LogLevel.Info));

        // Beside the marker the tap falls on the map, which tells where.
        Input.FeedPointer(centre + new Vector2(100, 0), pressed: true);
        BootedGame.Step();
        Input.FeedPointer(centre + new Vector2(100, 0), pressed: false);
        BootedGame.Step();
        // Accepts x from -199 to -100 and y from -89 to -80, with the zoom from the pinch
        // unchanged by the glide and the tap.
        Assert.Matches(@"^Map at -1\d\d, -8\d \(zoom 1\.30\)$", status.Text);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_shop_pages_with_a_flick_and_the_arrows_and_its_dots_show_the_page()
    {
        using var game = BootedGame.CopyOf(DemoFolder);
        game.BootFirstScene();
        using var log = LogCapture.Begin();
        Click(Layer.Find("MainView/Panel/ShopButton")!);
        BootedGame.Step();
        Assert.Empty(log.Lines(LogLevel.Error));
        var pages = Layer.Find("ShopView/Shop/Pages")!;
        Assert.Equal(1, Dot());

        FlickLeft(CentreOf(pages));
        Assert.Equal(2, Dot());
        Click(Layer.Find("ShopView/Shop/NextButton")!);
        for (var i = 0; i < 20; i++)
            BootedGame.Step();
        Assert.Equal(3, Dot());
        // One line for each page change and in this order, so a page reported twice or skipped
        // would fail.
        Assert.Equal(["demo: shop page 2", "demo: shop page 3"], log.Lines(LogLevel.Info).Where(line => line.StartsWith("demo: shop page", StringComparison.Ordinal)));
        // Children count from 0, so index 2 is the third page.
        Assert.Equal("3. Potions", pages.Find("Strip")!.GetChild(2).Find("Title")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>A quick drag 120 pixels to the left from <paramref name="from"/> and let go, then frames for the glide.</summary>
    internal static void FlickLeft(Vector2 from)
    {
        // Seven presses 20 pixels apart with 5 ms frames make a speed of 4000 pixels a second.
        // Longer frames would turn the same path into a slow drag.
        for (var x = 0; x <= 120; x += 20)
        {
            Input.FeedPointer(from - new Vector2(x, 0), pressed: true);
            EngineLoop.Step(0.005f);
        }
        // The release is at the last pressed point, so it adds no movement of its own.
        Input.FeedPointer(from - new Vector2(120, 0), pressed: false);
        EngineLoop.Step(0.005f);
        for (var i = 0; i < 20; i++)
            BootedGame.Step();
    }

    /// <summary>The lit dot, from 1.</summary>
    private static int Dot()
    {
        var dots = Layer.Find("ShopView/Shop/Dots")!;
        // Single throws unless exactly one of the five dots has red above 0.9, so this also checks
        // that no two are lit together.
        return Enumerable.Range(1, 5).Single(i => dots.Find("Dot" + i)!.SceneObject.GetComponent<Image>()!.Colour.R > 0.9f);
    }
}
