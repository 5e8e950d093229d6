/*
 * Checks how marked-up text is turned into the text given to the generator, and which font,
 * gradient, link and image records remain beside it. Each test passes a text to
 * RichTextScene.Show, which lays it out in one frame, and then reads OutputText and the record
 * lists of the label. Records flattens the span lists into one string, so a table row can state
 * them all. Show returns the same label each time, so a value needed from one text must be read
 * before the next is shown.
 */
using Velt.Engine;

namespace Velt.Tests.Ui.RichText;

/// <summary>The rewriting of marked-up text for the generator, and the span records it leaves, as tables of texts.</summary>
public sealed class InlieTextMarkupTests : IDisposable
{
    private const string Grad = "<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>";
    private const string Link = "<a href=shop icon=line size=2 offsetY=-3>";

    private readonly RichTextScene m_scene = new();

    public void Dispose() => m_scene.Dispose();

    public static TheoryData<string, string, string> Rewrites => new()
    {
        { "abc<font size=30>def</font>ghi", "abcdefghi", "font 12-23 30" },
        { Grad + "AB</gradient>", "AB", "gradient 0-7 ff0000ff" },
        { "<font size=20>a</font><gradient c0=ffffffff c1=ffffffff c2=ffffffff c3=ffffffff>b</gradient>", "ab", "font 0-3 20; gradient 4-7 ffffffff" },
        { "x" + Link + "Buy</a>", "x<color=blue>Buy</color>", "href shop line 2 -3 @13 52-63" },
        // A link before a gradient, and one around it: the gradient stays on its own characters, A and B.
        { Link + "go</a> " + Grad + "AB</gradient>", "<color=blue>go</color> AB", "gradient 92-99 ff0000ff; href shop line 2 -3 @12 48-55" },
        { Link + "x" + Grad + "AB</gradient>y</a>", "<color=blue>xABy</color>", "gradient 52-59 ff0000ff; href shop line 2 -3 @12 48-63" },
        // A colour inside a link wins over its blue (the demo's links are light blue on a dark panel).
        { Link + "<color=#78beff>Buy</color></a>", "<color=blue><color=#78beff>Buy</color></color>", "href shop line 2 -3 @12 48-151" },
        // Spans of one kind end at the first closing tag.
        { "<font size=10>a<font size=20>b</font>c</font>", "a<font size=20>bc</font>", "font 0-63 10" },
        { "<a href=a icon=line size=1 offsetY=0>1</a><a href=b icon=line size=1 offsetY=.5>2</a>", "<color=blue>1</color><color=blue>2</color>",
            "href a line 1 0 @12 48-51; href b line 1 0.5 @33 132-135" },
        // Not markup: the tag stays as it is.
        { "<font size=\"3\">x</font>", "<font size=\"3\">x</font>", "" },
        { "<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff>x</gradient>", "<gradient c0=ff0000ff c1=ff0000ff c2=0000ffff>x</gradient>", "" },
        { "<a href=shop>Buy</a>", "<a href=shop>Buy</a>", "" },
        { "<font  size=3>x</font>", "<font  size=3>x</font>", "" },
        { "a\n<font size=12>b\nc</font>", "a\nb\nc", "font 8-19 12" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Markup_becomes_the_generator_text_and_span_records(string text, string output, string records)
    {
        var label = m_scene.Show(text);
        Assert.Equal(output, label.OutputText);
        Assert.Equal(records, Records(label));
    }

    /// <summary>
    /// Only "def" is inside the span, yet the line must grow by 30 / 20, the span's size over the
    /// scene's default of 20.
    /// </summary>
    [Fact]
    public void The_first_font_span_sizes_the_whole_text()
    {
        var plain = m_scene.Show("abcdefghi").CachedTextGenerator.Lines[0].Height;
        var sized = m_scene.Show("abc<font size=30>def</font>ghi").CachedTextGenerator.Lines[0].Height;
        Assert.Equal(30f / 20f, sized / plain, 0.1f);
    }

    /// <summary>
    /// These values have the shape the tag accepts but fail as whole numbers: a fraction, a
    /// percentage, and 99999999999, which is beyond a 32-bit integer. The whole text then stays as
    /// written and no record is kept.
    /// </summary>
    [Theory]
    [InlineData("<font size=12.5>x</font>", "12.5 in <font size=12.5>")]
    [InlineData("<quad name=coin size=50% width=1 color=ffffffff/>", "50% in <quad name=coin size=50% width=1 color=ffffffff/>")]
    [InlineData("<a href=x icon=line size=2.5 offsetY=0>y</a>", "2.5 in <a href=x icon=line size=2.5 offsetY=0>")]
    [InlineData("<font size=99999999999>x</font>", "99999999999 in <font size=99999999999>")]
    public void A_value_the_tag_admits_but_that_does_not_parse_leaves_the_text_unmarked_with_a_warning(string text, string named)
    {
        using var log = LogCapture.Begin();
        var label = m_scene.Show(text);
        Assert.Equal(text, label.OutputText);
        Assert.Equal("", Records(label));
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("Chat line", warning);
        Assert.Contains(named, warning);

        // The next text works again.
        Assert.Equal("ok", m_scene.Show("<font size=12>ok</font>").OutputText);
    }

    /// <summary>
    /// An animated tag takes the sprites whose name contains the given one, in sheet order, which
    /// is why "fire" also brings in "campfire". Without animation the name is kept as given, even
    /// though the sheet has no sprite called just "fire".
    /// </summary>
    [Theory]
    [InlineData(false, "coin", "coin")]
    [InlineData(true, "coin", "coin")]
    [InlineData(true, "fire", "fire_0 fire_1 fire_2 campfire")]
    [InlineData(false, "fire", "fire")]
    public void An_image_tag_collects_its_frames_from_the_sheet(bool animated, string name, string frames)
    {
        var label = m_scene.Show($"x<quad name={name} size=24 width=1.5 color=ff8000ff/>y", animated);
        var tag = Assert.Single(label.TagInfos);
        // The tag starts after "x", at index 1, and is 50 characters long as written. Its width is
        // a factor of its size: 24 * 1.5 = 36.
        Assert.Equal((name == "fire" && animated ? "fire_0" : name, 1, new System.Numerics.Vector2(36, 24), new Colour32(255, 128, 0, 255), 50),
            (tag.name, tag.index, tag.size, tag.color, tag.Length));
        Assert.Equal(frames, string.Join(' ', label.AnimFrames(0).Select(f => f.name)));
    }

    [Fact]
    public void Without_a_sprite_layer_an_image_tag_stays_in_the_text_and_collects_nothing()
    {
        // Building a second scene resets the engine, so the one made for the class is no longer in
        // play here.
        using var scene = new RichTextScene(withLayer: false);
        var label = scene.Show("<quad name=coin size=24 width=1 color=ffffffff/>");
        Assert.Empty(label.TagInfos);
        Assert.Equal("<quad name=coin size=24 width=1 color=ffffffff/>", label.OutputText);
    }

    /// <summary>
    /// Fonts come first, then gradients, then links, whatever their order in the text. Only the
    /// first corner colour of a gradient is written, and the invariant culture keeps 0.5 from
    /// becoming "0,5" on some machines.
    /// </summary>
    private static string Records(InlieText label) => string.Join("; ",
        label.FontInfos.Select(f => $"font {f.startIndex}-{f.endIndex} {f.size}")
            .Concat(label.GradientInfos.Select(g => $"gradient {g.startIndex}-{g.endIndex} {Hex(g.cr0)}"))
            .Concat(label.HrefInfos.Select(h => $"href {h.name} {h.icon} {h.size} {h.offsetY.ToString(System.Globalization.CultureInfo.InvariantCulture)} @{h.index} {h.startIndex}-{h.endIndex}")));

    private static string Hex(Colour32 c) => $"{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";
}
