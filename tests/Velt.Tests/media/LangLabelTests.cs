/*
 * Instantiates templates that carry a LangLabel and checks what it writes into the text label
 * beside it. Each test sets up a LuaGame with its own language files, so the expected texts and
 * warnings depend on nothing else. Both language files are supplied even where the extra one has
 * no entries, since a missing file logs a warning of its own.
 */
using System.Text.Json;
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Media;

/// <summary>A text label a template can carry, standing for whatever label a game's view uses.</summary>
[TemplateComponent]
public sealed class TemplateLabel : TextLabel;

public sealed class LangLabelTests
{
    private static string LangFile(params string[] entries) => JsonSerializer.Serialize(new { lang = entries });

    /// <summary>
    /// The object sits two levels below the root, so that a logged place has to show a full path. A
    /// null key leaves "langKey" out of the fields altogether.
    /// </summary>
    private static ObjectTemplate Row(string? key, bool withLabel = true) => ObjectTemplate.Parse("Root", $$"""
        {"objects": [{"name": "Root", "children": [{"name": "Panel", "children": [{"name": "Row",
          "rectTransform": {},
          "components": [{{(withLabel ? """{"type": "TemplateLabel"},""" : "")}}
                         {"type": "LangLabel", "fields": {{(key == null ? "{}" : $$"""{"langKey": "{{key}}"}""")}}}]}]}]}]}
        """, "Root.json");

    [Fact]
    public void The_label_shows_the_text_of_its_key_once_created_and_keeps_it_after_a_reload()
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("greeting=Hello")), ("Lang/lang_extra.json", LangFile()));
        using var log = LogCapture.Begin();

        // The key is written "Greeting" and the entry "greeting", so this covers the lower-casing
        // of keys too. No frame is stepped: the text is there once Instantiate returns.
        var root = Row("Greeting").Instantiate();
        var label = root.Transform.Find("Panel/Row")!.SceneObject.GetComponent<TextLabel>()!;

        Assert.Equal("Hello", label.Text);
        game.WriteUpdate("Lang/lang.json", LangFile("greeting=Changed"));
        FileUtils.Instance.PurgeCachedEntries();
        Lang.Unload();
        Assert.Equal("Changed", Lang.Get("greeting"));
        // Lang already gives the new text, but the label took its text at creation and does not
        // follow.
        Assert.Equal("Hello", label.Text);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData(null)]
    public void A_key_without_text_empties_the_label_and_names_the_objects_place(string? key)
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("greeting=Hello")), ("Lang/lang_extra.json", LangFile()));
        using var log = LogCapture.Begin();

        var root = Row(key).Instantiate();

        Assert.Equal("", root.Transform.Find("Panel/Row")!.SceneObject.GetComponent<TextLabel>()!.Text);
        // The list is compared whole, so this must be the only warning, without one from Lang
        // about the missing key.
        Assert.Equal(["Root/Panel/Row/ LangLable is empty"], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_text_label_on_its_object_it_does_nothing()
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("greeting=Hello")), ("Lang/lang_extra.json", LangFile()));
        using var log = LogCapture.Begin();

        // With a label this key would log a warning, so an empty log shows that the component
        // stopped before looking for a text.
        Row("missing", withLabel: false).Instantiate();

        Assert.Empty(log.Entries);
    }
}
