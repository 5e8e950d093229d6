using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// Laying out 10,000 characters of mixed Chinese and Latin text, wrapped at 1,000 pixels, at 24 pixels:
/// on a font whose atlas already holds the glyphs (which must not rebuild it) and on a fresh font that
/// rasterises every glyph first. Times are per character.
/// </summary>
[MemoryDiagnoser]
public class TextGeneration
{
    private const int Characters = 10_000;
    private const string Chinese = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话";
    private static readonly string[] s_latin = ["Velt", "2D", "game", "score:", "level", "OK", "HP", "x3", "bonus!"];

    private readonly TextGenerator m_generator = new();
    private byte[] m_fontFile = [];
    private string m_text = "";
    private Font m_warmFont = null!;
    private Font m_coldFont = null!;
    private int m_warmRebuilds;

    [GlobalSetup]
    public void Setup()
    {
        m_fontFile = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "WenQuanYiMicroHeiSubset.ttf"));
        m_text = MixedText();
        m_warmFont = new Font("warm", m_fontFile);
        m_generator.Generate(m_text, Settings(m_warmFont));
        Font.AtlasRebuilt += CountWarmRebuild;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Font.AtlasRebuilt -= CountWarmRebuild;
        Console.WriteLine($"// atlas rebuilds on passes after the first: {m_warmRebuilds}; atlas {m_warmFont.Atlas.Width}x{m_warmFont.Atlas.Height}");
        if (m_warmRebuilds != 0)
            throw new InvalidOperationException($"the warm atlas was rebuilt {m_warmRebuilds} times");
    }

    [IterationSetup(Target = nameof(FreshFont))]
    public void NewFont() => m_coldFont = new Font("cold", m_fontFile);

    [Benchmark(Baseline = true, OperationsPerInvoke = Characters)]
    public int GlyphsInAtlas()
    {
        m_generator.Generate(m_text, Settings(m_warmFont));
        return m_generator.VertexCount;
    }

    [Benchmark(OperationsPerInvoke = Characters)]
    public int FreshFont()
    {
        m_generator.Generate(m_text, Settings(m_coldFont));
        return m_generator.VertexCount;
    }

    private void CountWarmRebuild(Font font)
    {
        if (font == m_warmFont)
            m_warmRebuilds++;
    }

    private static TextGenerationSettings Settings(Font font) => new()
    {
        Font = font,
        FontSize = 24,
        GenerationExtents = new Vector2(1000, 1000),
        VerticalOverflow = VerticalOverflow.Overflow,
        Pivot = new Vector2(0.5f, 0.5f),
    };

    /// <summary>Runs of Chinese with Latin words and numbers between them, about one Latin character in four.</summary>
    private static string MixedText()
    {
        var text = new StringBuilder(Characters);
        var random = new Random(6);
        while (text.Length < Characters)
        {
            for (var i = random.Next(4, 12); i > 0; i--)
                text.Append(Chinese[random.Next(Chinese.Length)]);
            text.Append(' ').Append(s_latin[random.Next(s_latin.Length)]).Append(' ');
        }
        text.Length = Characters;
        return text.ToString();
    }
}
