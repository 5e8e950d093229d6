/*
 * Runs one Lua script against the scroll view classes and checks what the script saw through its
 * callbacks. Started boots a game whose main script only defines functions, and each test then
 * calls Build to create the views. The script keeps its results in Lua globals such as taps, moves
 * and shown, which the C# side reads back with Eval. Frames advance only through LuaGame.Step, so
 * a check on a callback or a position comes after the steps it needs.
 */
using System.Numerics;
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.UI.Scroll;

using Input = Velt.Engine.Input;

/// <summary>Scripts build the zoomable and the paged scroll views, set their callbacks and read their pages, in the real Lua VM.</summary>
public sealed class ScrollScriptTests
{
    /// <summary>
    /// Main is empty, so the views exist only once a test calls Build. The names without local
    /// (taps, moves, allow, mapView, pages, shown) are globals on purpose, since separate DoString
    /// and Eval chunks cannot see locals. The strip is 3000 wide in a 600 wide shop, which makes
    /// five pages.
    /// </summary>
    private const string Views = """
        local E = Velt.Engine
        local V = System.Numerics.Vector2
        function Main() end
        local function panel(name, parent, w, h)
          local o = E.SceneObject.WithRectangle(name, parent)
          o:AddComponent(E.Image)
          o.RectangleTransform.SizeDelta = V.New(w, h)
          return o
        end
        function Build()
          local canvas = Velt.UIHelper.CreateCanvas('Canvas', nil).SceneObject
          local map = panel('Map', canvas.Transform, 400, 300)
          map.RectangleTransform.Pivot = V.New(0, 1)
          map.RectangleTransform.AnchoredPosition = V.New(-200, 150)
          local view = map:AddComponent(Velt.GestureScrollRect)
          view.Content = panel('Land', map.Transform, 2000, 2000).RectangleTransform
          view.MaxScale = 3
          taps, scales, moves = {}, 0, 0
          view.OnClick = function(x, y) taps[#taps + 1] = string.format('%d,%d', x, y) end
          view.OnScaleChange = function() scales = scales + 1 end
          allow = true
          view.OnPositionChange = function() moves = moves + 1; return allow end
          mapView = view

          local shop = panel('Shop', canvas.Transform, 600, 300)
          shop.RectangleTransform.AnchoredPosition = V.New(0, -450)
          local strip = panel('Strip', shop.Transform, 3000, 300).RectangleTransform
          strip.AnchorMin = V.New(0, 1)
          strip.AnchorMax = V.New(0, 1)
          strip.Pivot = V.New(0, 1)
          strip.AnchoredPosition = V.New(0, 0)
          local scroll = shop:AddComponent(E.ScrollView)
          scroll.Content = strip
          scroll.Vertical = false
          pages = shop:AddComponent(Velt.ScrollPage)
          shown = {}
          pages.OnPageChange = function() shown[#shown + 1] = pages:LuaCurPage() end
        end
        """;

    [Fact]
    public void A_script_hears_taps_scales_and_moves_and_may_refuse_a_move()
    {
        using var game = Started();
        LuaGame.State.DoString("Build()");
        LuaGame.Step();

        // The map covers x 200 to 600 and y 150 to 450 on the screen, so its centre is (400, 300).
        // A tap at (450, 320) is therefore reported as 50,20.
        Tap(450, 320);
        Assert.Equal("50,20", LuaGame.Eval("taps[1]"));

        // The counter is reset here so that moves reported while the views were being built don't
        // count.
        LuaGame.State.DoString("moves = 0; mapView:ScrollWithInternal(-100, 0)");
        LuaGame.Step();
        LuaGame.State.DoString("allow = false; mapView:ScrollWithInternal(-100, 0)");
        LuaGame.Step();
        // The second move is refused: the content goes back to where the first left it.
        Assert.Equal(-100.0, LuaGame.Eval("mapView.Content.AnchoredPosition.X"));
        // The handler adds to moves before it returns allow, so the refused move counts too.
        Assert.Equal(2.0, LuaGame.Eval("moves"));

        // The method returns two values to Lua. The numbers fit the map's top left corner, (-200,
        // 150), measured from content that now stands at x = -100: -200 + 100 = -100, and y stays
        // 150.
        LuaGame.State.DoString("x, y = mapView:Viewport2Content()");
        Assert.Equal((-100.0, 150.0), ((double)LuaGame.Eval("x")!, (double)LuaGame.Eval("y")!));
        Assert.Equal(0.0, LuaGame.Eval("scales"));
        Assert.Equal(3.0, LuaGame.Eval("mapView.MaxScale"));
    }

    [Fact]
    public void A_script_counts_pages_from_1()
    {
        using var game = Started();
        LuaGame.State.DoString("Build()");
        LuaGame.Step();
        // A whole number, as scripts print it.
        Assert.Equal("1", LuaGame.Eval("tostring(pages:LuaCurPage())"));

        // The frames after each call let the page change play out before the next one is asked
        // for.
        LuaGame.State.DoString("pages:NextPage()");
        for (var i = 0; i < 20; i++)
            LuaGame.Step();
        LuaGame.State.DoString("pages:NextPage()");
        for (var i = 0; i < 20; i++)
            LuaGame.Step();

        Assert.Equal("3", LuaGame.Eval("tostring(pages:LuaCurPage())"));
        // CurPage counts from 0 while LuaCurPage counts from 1, so the third page is 2 here and 3
        // above.
        Assert.Equal(2.0, LuaGame.Eval("pages.CurPage"));
        // The handler reads the page while it is being called, so this also shows that the page
        // number has already changed by then. The starting page is not announced.
        Assert.Equal("2 3", LuaGame.Eval("table.concat(shown, ' ')"));
    }

    /// <summary>The game with its views built, on an 800 x 600 screen.</summary>
    private static LuaGame Started()
    {
        var game = new LuaGame(("Lua/App/Main.lua", Views));
        // Tap positions depend on this size, which puts the centre of the canvas at (400, 300). It
        // is set before Build creates the canvas.
        Display.Width = 800;
        Display.Height = 600;
        game.Start();
        return game;
    }

    private static void Tap(float x, float y)
    {
        // Press and release each get a frame of their own, so the views see the pointer down
        // before it goes up.
        Input.FeedPointer(new Vector2(x, y), true);
        LuaGame.Step();
        Input.FeedPointer(new Vector2(x, y), false);
        LuaGame.Step();
    }
}
