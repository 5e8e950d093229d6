using System.Numerics;

namespace Velt.Engine.Tests.UI;

/// <summary>Text labels on an overlay canvas of the 1280 x 720 screen, whose centre is the canvas's origin.</summary>
public abstract class TextLabelTest : UITest
{
    protected static readonly Vector2 ScreenCentre = new(640, 360);

    protected static T Label<T>(Transform parent, Font font, string text, Vector2 size, float fontSize = 20) where T : TextLabel, new()
    {
        var label = Add<T>(text, parent, size);
        label.Font = font;
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }

    protected static TextLabel Label(Transform parent, Font font, string text, Vector2 size, float fontSize = 20) =>
        Label<TextLabel>(parent, font, text, size, fontSize);

    /// <summary>Coverage summed over the texels that a quad's texture coordinates span.</summary>
    protected static int InkUnder(Texture texture, ReadOnlySpan<UIVertex> quad)
    {
        var min = Vector2.Min(Vector2.Min(quad[0].Uv, quad[1].Uv), Vector2.Min(quad[2].Uv, quad[3].Uv));
        var max = Vector2.Max(Vector2.Max(quad[0].Uv, quad[1].Uv), Vector2.Max(quad[2].Uv, quad[3].Uv));
        var ink = 0;
        for (var y = (int)MathF.Round(min.Y * texture.Height); y < (int)MathF.Round(max.Y * texture.Height); y++)
            for (var x = (int)MathF.Round(min.X * texture.Width); x < (int)MathF.Round(max.X * texture.Width); x++)
                ink += texture.GetPixel(x, y).A;
        return ink;
    }

    /// <summary>Every drawn quad of the frame that has a glyph box samples ink from its batch's texture.</summary>
    protected void AssertEveryGlyphSamplesInk()
    {
        foreach (var batch in Drawn.Batches)
            for (var i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i += 6)
            {
                var quad = Drawn.Vertices.Slice(Drawn.Indices[i], 4);
                if (quad[0].Position != quad[2].Position)
                    Assert.True(InkUnder(batch.Texture, quad) > 0, $"the quad at {quad[0].Position} samples no ink from {batch.Texture}");
            }
    }

    protected sealed class CountingLabel : TextLabel
    {
        public int Populated { get; private set; }

        protected override void PopulateMesh(VertexBufferBuilder builder)
        {
            Populated++;
            base.PopulateMesh(builder);
        }
    }
}
