/*
 * Boots small Lua games from inline Main.lua text and checks that what scripts write to a text
 * label arrives on the C# component, and that C# values can be read back from Lua. Each test
 * starts its LuaGame before touching LuaGame.State or Eval, which are static and serve the running
 * game. Labels are then found by object name, and the constructor's reset gives each test a fresh
 * engine to search.
 */
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Ui;

/// <summary>Scripts reach a view's text labels and set their text, font and layout through the exported classes.</summary>
public sealed class TextLabelScriptTests
{
    public TextLabelScriptTests() => EngineLoop.Reset();

    [Fact]
    public void A_script_finds_a_label_by_its_class_and_sets_its_text_and_layout()
    {
        // Build is kept apart from Main because it reads the global fontFromTest, which the test
        // sets only after Start.
        using var game = new LuaGame(("Lua/App/Main.lua", """
            local E = Velt.Engine
            function Main() end
            function Build()
              local title = E.SceneObject.WithRectangle('Title')
              title:AddComponent(E.TextLabel)
              local label = title:GetComponent(E.TextLabel)
              label.Text = 'Hello'
              label.FontSize = 32
              label.Alignment = E.TextAlignment.MiddleCenter
              label.FontStyle = E.FontStyle.Bold
              label.HorizontalOverflow = E.HorizontalOverflow.Overflow
              label.Colour = E.Colour.New(1, 0, 0, 1)
              label.Font = fontFromTest
            end
            """));
        var font = new Font("DejaVuSans", File.ReadAllBytes(FontFile));
        game.Start();
        LuaGame.State.SetGlobal("fontFromTest", font);
        LuaGame.State.DoString("Build()");

        var label = SceneObject.Find("Title")!.GetComponent<TextLabel>()!;
        // One tuple comparison covers Lua strings, numbers, enum members and objects arriving as
        // their C# types.
        Assert.Equal(("Hello", 32f, TextAlignment.MiddleCenter, FontStyle.Bold, HorizontalOverflow.Overflow, new Colour(1, 0, 0, 1), font),
            (label.Text, label.FontSize, label.Alignment, label.FontStyle, label.HorizontalOverflow, label.Colour, label.Font));
        Assert.Equal("DejaVuSans", LuaGame.Eval("fontFromTest.Name"));
    }

    [Fact]
    public void A_label_a_script_makes_without_a_font_shows_its_text_in_the_default_font()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", """
            local E = Velt.Engine
            function Main()
              local root = E.SceneObject.WithRectangle('Root')
              root:AddComponent(E.Canvas)
              local title = E.SceneObject.WithRectangle('Title', root.Transform)
              title:AddComponent(E.TextLabel).Text = 'Hello'
            end
            """));
        game.Start();
        // A frame is run before the label's mesh is read; for the same reason this label, unlike
        // the one in the test above, sits under a Canvas.
        LuaGame.Step();

        var label = SceneObject.Find("Title")!.GetComponent<TextLabel>()!;
        // The fallback does not fill in the Font property; it shows only in DrawnFont. The default
        // font's name has a space, which tells it apart from the "DejaVuSans" the other test gives
        // its own font.
        Assert.Null(label.Font);
        // Four vertices for each of the five letters of "Hello" make 20.
        Assert.Equal(4 * 5, label.Mesh.VertexCount);
        Assert.Equal("DejaVu Sans", LuaGame.Eval("Velt.Engine.SceneObject.Find('Title'):GetComponent(Velt.Engine.TextLabel).DrawnFont.Name"));
        Assert.Equal("DejaVu Sans", LuaGame.Eval("Velt.Engine.Font.Default.Name"));
    }

    [Fact]
    public void A_bad_font_size_from_a_script_names_the_label()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", "function Main() end"));
        game.Start();
        // Zero is the first size outside the allowed range. The setter's error crosses the Lua
        // call, so it arrives as a LuaException whose message starts with the name of the object.
        var error = Assert.Throws<Velt.Lua.LuaException>(() => LuaGame.State.DoString("""
            local o = Velt.Engine.SceneObject.WithRectangle('Facts')
            o:AddComponent(Velt.Engine.TextLabel).FontSize = 0
            """));
        Assert.Contains("Facts: a font size must be above zero", error.LuaMessage);
    }

    private static string FontFile => Path.Combine(AppContext.BaseDirectory, "Fixtures", "DejaVuSans.ttf");
}
