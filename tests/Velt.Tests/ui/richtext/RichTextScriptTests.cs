/*
 * Drives a rich text from Lua: Main builds the label and adds a link listener, and the test then
 * calls the script's Fade and steps the engine to watch the effect. The script keeps text, fade
 * and clicked as globals so that later chunks can reach them.
 */
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Ui.RichText;

/// <summary>Scripts fade a rich text through the label's DoRichTextFade and hear its links through onHrefClick.</summary>
public sealed class RichTextScriptTests
{
    public RichTextScriptTests() => EngineLoop.Reset();

    [Fact]
    public void A_script_fades_a_rich_text_with_a_tween_of_its_fade_effect_and_hears_its_links()
    {
        using var game = new LuaGame(("Lua/App/Main.lua", """
            local E = Velt.Engine
            clicked = {}
            function Main()
              local root = E.SceneObject.WithRectangle('Root')
              root:AddComponent(E.Canvas)
              local line = E.SceneObject.WithRectangle('Line', root.Transform)
              text = line:AddComponent(Velt.InlieText)
              text.Text = '<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>Hi</gradient> <a href=shop icon=line size=2 offsetY=0>shop</a>'
              text.onHrefClick:AddListener(function(href) clicked[#clicked + 1] = href end)
            end
            function Fade(to, seconds)
              fade = text:DoRichTextFade(to, seconds)
              fade.Ease = E.Ease.Linear
              return fade.Duration
            end
            """));
        game.Start();
        LuaGame.Step();
        var text = SceneObject.Find("Line")!.GetComponent<InlieText>()!;

        Assert.Equal(0.5, Convert.ToDouble(LuaGame.State.DoString("return Fade(0.5, 0.5)")[0]), 5);
        // Twenty steps of 0.05 are a full second, twice the fade's length, so the alpha must rest
        // exactly on its target.
        for (var i = 0; i < 20; i++)
            EngineLoop.Step(0.05f);
        var effect = Assert.Single(text.SceneObject.Components.OfType<DoRichTextFade>());
        Assert.Equal(0.5f, effect.Alpha);
        Assert.NotEmpty(text.Mesh.Vertices.ToArray());
        Assert.All(text.Mesh.Vertices.ToArray(), v => Assert.Equal(127, v.Colour.A));

        // A second fade drives the same effect, from where the first left it.
        LuaGame.State.DoString("Fade(1, 0.2)");
        EngineLoop.Step(0.1f);
        // Halfway through a linear fade from 0.5 to 1 the alpha is near 0.75. A fade starting from
        // 0 would be at 0.5 and one starting from 1 would stay there, both outside the range.
        Assert.InRange(effect.Alpha, 0.55f, 0.95f);
        Assert.Single(text.SceneObject.Components.OfType<DoRichTextFade>());

        text.onHrefClick.Invoke("shop");
        Assert.Equal("shop", LuaGame.Eval("clicked[1]"));
    }
}
