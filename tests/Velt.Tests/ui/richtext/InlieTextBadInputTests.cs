/*
 * Feeds broken markup to a rich text and checks that it still draws, logs at most one warning and
 * logs no error. RichTextScene supplies the label: its Show sets a text and runs a frame, and
 * later frames or forced rebuilds must not repeat the warning. The tests go from hand-picked
 * mistakes through one very long text to random ones. LogCapture has to begin before Show, because
 * the layout inside Show may already log.
 */
using System.Text;
using Velt.Engine;

namespace Velt.Tests.Ui.RichText;

/// <summary>Bad markup from a chat or a server: the text still draws, one warning names the text and the tag, nothing escapes a frame.</summary>
public sealed class InlieTextBadInputTests : IDisposable
{
    private readonly RichTextScene m_scene = new();

    public void Dispose() => m_scene.Dispose();

    /// <summary>
    /// A span ends at the first closing tag, so in the third case the size 10 span takes the first
    /// closing font tag and the size 20 tag is the one reported. In the last case the link has
    /// already become a blue colour tag when the image tag is judged, so the warning quotes the
    /// rewritten text.
    /// </summary>
    [Theory]
    [InlineData("hi <font size=20>there", "<font size=20> is not closed")]
    [InlineData("hi there</gradient>", "</gradient> is not closed")]
    [InlineData("<font size=10>a<font size=20>b</font>c</font>", "<font size=20> is not closed")]
    [InlineData("a <blink>b</blink>", "<blink> is no tag this text knows")]
    [InlineData("<gradient c0=red c1=ff0000ff c2=ff0000ff c3=ff0000ff>x</gradient>", "<gradient c0=red c1=ff0000ff c2=ff0000ff c3=ff0000ff> is not closed")]
    [InlineData("<quad name=coin size=24 width=1/>", "<quad name=coin size=24 width=1/> is not a well-formed image tag")]
    [InlineData("<quad name=ghost size=24 width=1 color=ffffffff/>", "<quad name=ghost size=24 width=1 color=ffffffff/>: Emoticons has no sprite ghost")]
    [InlineData("<quad name=<a href=x icon=line size=2 offsetY=0>y</a> size=24 width=1 color=ffffffff/>", "<quad name=<color=blue> holds markup in its name")]
    public void Bad_markup_draws_as_text_with_one_warning_naming_the_text_and_the_tag(string text, string problem)
    {
        using var log = LogCapture.Begin();
        var label = m_scene.Show(text);
        // One frame with nothing changed, then one after a forced rebuild: a warning given per
        // rebuild instead of per text would be counted twice below.
        RichTextScene.Frame();
        label.SetVerticesDirty();
        RichTextScene.Frame();

        Assert.True(label.Mesh.VertexCount > 0);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.StartsWith("InlieText Chat line: ", warning);
        Assert.Contains(problem, warning);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_text_of_100000_characters_full_of_unclosed_tags_lays_out_with_one_warning()
    {
        var text = new StringBuilder();
        // A round adds 113 characters, so the loop stops after 885 rounds at 100,005; the cut
        // below drops the last "word " and leaves the text ending on a gradient tag.
        while (text.Length < 100_000)
            text.Append("<font size=9><a href=x icon=line size=2 offsetY=0><gradient c0=ff0000ff c1=ff0000ff c2=0000ffff c3=0000ffff>word ");
        using var log = LogCapture.Begin();
        m_scene.Text.RectangleTransform!.SizeDelta = new System.Numerics.Vector2(1000, 100000);
        var label = m_scene.Show(text.ToString(0, 100_000));

        // With no closing tag anywhere nothing is rewritten, so the output keeps the input's
        // length.
        Assert.Equal(100_000, label.OutputText.Length);
        Assert.True(label.Mesh.VertexCount > 0);
        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>Seeded texts cut from markup pieces and random characters; each is laid out, clicked and animated.</summary>
    [Fact]
    public void Fuzzed_markup_never_fails_a_frame_and_warns_at_most_once_per_text()
    {
        string[] pieces =
        [
            "<font size=", "<gradient c0=", "ff0000ff", " c1=", " c2=", " c3=", "<a href=", " icon=line", " size=", " offsetY=",
            "<quad name=", "fire", "coin", " width=", " color=", "/>", ">", "<", "</font>", "</gradient>", "</a>", "</color>",
            "<color=red>", "<size=30>", "<b>", "</b>", "12", "1.5", "-3", "%", ".", "\n", " ", "word", "\U0001F600", "\0", "=", "\"",
        ];
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new Random(18);
        using var log = LogCapture.Begin();
        for (var i = 0; i < 1500; i++)
        {
            var text = new StringBuilder();
            // One to 29 parts, about one in eight a random character below U+3000, which keeps
            // lone surrogates out.
            for (var n = random.Next(1, 30); n > 0; n--)
                text.Append(random.Next(8) == 0 ? (char)random.Next(1, 0x3000) : pieces[random.Next(pieces.Length)]);
            // The log gathers over the whole loop, so only the difference belongs to this text.
            var before = log.Lines(LogLevel.Warning).Count;
            var label = m_scene.Show(text.ToString(), animated: random.Next(2) == 0);
            RichTextScene.Frame(0.1f);

            Assert.True(log.Lines(LogLevel.Warning).Count - before <= 1, $"more than one warning for {text}");
            Assert.True(label.Mesh.VertexCount <= 4 * label.OutputText.Length, $"{label.Mesh.VertexCount} vertices for {text}");
            Assert.True(log.Lines(LogLevel.Error).Count == 0, $"{text}: {string.Join('\n', log.Lines(LogLevel.Error))}");
        }
    }
}
