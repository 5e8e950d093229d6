using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One regeneration of a 500-character chat message: markup parse, layout and mesh of an InlieText
/// (font and gradient spans, colours, two links with underlines, three inline images on its sprite
/// layer), against the baseline of the engine's TextLabel laying out the same visible text without
/// the markup. Each benchmark marks its text's geometry dirty and runs one headless frame, which
/// rebuilds it (and, for the rich text, its sprite layer).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RichTextRegeneration
{
    private const string Message =
        "<font size=20><color=#7fd0ff>Ana:</color> good morning everyone <quad name=smile size=24 width=1 color=ffffffff/> who is up for a raid "
        + "tonight? The <a href=guild/calendar icon=line size=2 offsetY=-3>calendar</a> says we start at nine, and "
        + "<gradient c0=ff7090ff c1=ff7090ff c2=9050ffff c3=9050ffff>the new boss</gradient> drops the sword everybody wants "
        + "<quad name=fire size=24 width=1 color=ffffffff/>. Bring potions, read the <a href=guild/rules icon=line size=2 offsetY=-3>rules</a> "
        + "first, and say hello to the two new members who joined us this week <quad name=smile size=24 width=1 color=ffd0d0ff/> see you there!</font>";

    private TextLabel m_text = null!;

    public static int MessageLength => Message.Length;

    [GlobalSetup(Target = nameof(InlieText500))]
    public void SetupRich()
    {
        EngineLoop.Reset();
        m_text = RichTextBench.Line<InlieText>(RichTextBench.Canvas().Transform, "Rich", RichTextBench.Sheet());
        m_text.Text = Message;
        EngineLoop.Step(1f / 60);
    }

    [GlobalSetup(Target = nameof(TextLabel500))]
    public void SetupPlain()
    {
        EngineLoop.Reset();
        m_text = RichTextBench.Line<TextLabel>(RichTextBench.Canvas().Transform, "Plain");
        // The visible text: every tag gone, an image's box as one space.
        m_text.Text = Regex.Replace(Regex.Replace(Message, "<quad [^>]*>", " "), "<[^>]*>", "");
        EngineLoop.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void TextLabel500() => Regenerate();

    [Benchmark]
    public void InlieText500() => Regenerate();

    private void Regenerate()
    {
        m_text.MarkGeometryDirty();
        EngineLoop.Step(1f / 60);
    }
}
