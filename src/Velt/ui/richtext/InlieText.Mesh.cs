using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>The mesh half of <see cref="InlieText"/>: glyph colours, link hit boxes, and the sprite layer's images and underlines.</summary>
public sealed partial class InlieText
{
    private const float WrapTolerance = -0.1f;

    private readonly List<Vector3> m_finalPositions = new();
    private readonly List<Vector3> m_spriteVertices = new();
    private readonly List<Vector2> m_spriteUv = new();
    private readonly List<Colour32> m_spriteColours = new();
    private readonly List<int> m_spriteTriangles = new();

    /// <summary>Parses the text, lays out the output text, then edits and copies the generator's quads.</summary>
    protected override void PopulateMesh(VertexBufferBuilder builder)
    {
        Parse();
        // 2-4. Generate with the first font span's size; atlas rebuilds meanwhile only re-batch.
        Generate(m_OutputText, GetLayoutSettings(RectangleTransform!.Rectangle.Size));
        var generator = CachedTextGenerator;

        // 5-6.
        var offset = PixelSnapOffset();
        var unitsPerPixel = 1f / PixelsPerUnit;
        var vertices = generator.Vertices;
        var drawn = vertices.Length - 4;

        // 7. Placeholders sample one corner texel rather than a glyph.
        foreach (var tag in listTagInfor)
            for (var i = 4 * tag.index; i < 4 * tag.index + 4 && i < drawn; i++)
                vertices[i].Uv = Vector2.Zero;

        // 8. Every glyph of a gradient span gets the four corner colours.
        foreach (var gradient in m_GradientInfos)
        {
            for (var j = gradient.startIndex; j < gradient.endIndex && j + 3 < drawn; j += 4)
            {
                vertices[j].Colour = gradient.cr0;
                vertices[j + 1].Colour = gradient.cr1;
                vertices[j + 2].Colour = gradient.cr2;
                vertices[j + 3].Colour = gradient.cr3;
            }
        }

        // 9. Into local units, snapped, one quad at a time.
        for (var i = 0; i < drawn; i++)
        {
            var vertex = vertices[i];
            vertex.Position *= unitsPerPixel;
            if (offset != Vector2.Zero)
                vertex.Position += new Vector3(offset, 0);
            m_TempVerts[i & 3] = vertex;
            if ((i & 3) == 3)
                builder.AddQuad(m_TempVerts);
        }

        // 10.
        m_finalPositions.Clear();
        foreach (var vertex in builder.Vertices)
            m_finalPositions.Add(vertex.Position);
        CalcQuadTag(m_finalPositions);

        // 12-13.
        MeasureLinks(m_finalPositions);
        CalcHrefTag(m_finalPositions);
        DrawSprite();
    }

    /// <summary>Layout measures the output text of the current text, at the first font span's size.</summary>
    protected override string LayoutText
    {
        get
        {
            if (m_parsedText != Text)
                Parse();
            return m_OutputText;
        }
    }

    protected override TextGenerationSettings GetLayoutSettings(Vector2 extents)
    {
        if (m_parsedText != Text)
            Parse();
        var settings = GetGenerationSettings(extents);
        if (m_fontInfos.Count > 0)
            settings.FontSize = m_fontInfos[0].size;
        return settings;
    }

    /// <summary>The hit boxes of every link: one per line its visible text runs over.</summary>
    private void MeasureLinks(List<Vector3> positions)
    {
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            if (link.startIndex >= positions.Count)
                continue;
            var first = positions[link.startIndex];
            Vector2 min = new(first.X, first.Y), max = min;
            for (var i = link.startIndex; i < link.endIndex && i < positions.Count; i++)
            {
                var p = new Vector2(positions[i].X, positions[i].Y);
                if (p.X - min.X < WrapTolerance)
                {
                    link.boxes.Add(Rectangle.FromMinMax(min, max));
                    min = max = p;
                    continue;
                }
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            link.boxes.Add(Rectangle.FromMinMax(min, max));
        }
    }

    /// <summary>Places every inline image on its placeholder box, with all frames of the animated ones.</summary>
    internal void CalcQuadTag(List<Vector3> positions)
    {
        mQuadHeightList.Clear();
        m_AnimSpriteInfor = new Dictionary<int, InlineSpriteInfor[]>();
        listSprite = new List<InlineSpriteInfor>();
        for (var k = 0; k < listTagInfor.Count; k++)
        {
            var tag = listTagInfor[k];
            // Lines cut off below the rectangle take their images with them, and every later one.
            if (4 * tag.index + 3 >= positions.Count)
                break;
            var textpos = positions[4 * tag.index + 3];
            mQuadHeightList.Add(new quadHeightInfo(textpos, tag.size.Y));
            listSprite.Add(ImageOf(tag, textpos));
            if (m_AnimSpiteTag.TryGetValue(k, out var frames))
                m_AnimSpriteInfor[k] = Array.ConvertAll(frames, frame => ImageOf(frame, textpos));
        }
        onComputerQuadHeightFinished?.Invoke();
    }

    /// <summary>An underline under the first line of every link that has a hit box.</summary>
    internal void CalcHrefTag(List<Vector3> positions)
    {
        listLineSprite = new List<InlineSpriteInfor>();
        if (m_spriteAsset is not { listSpriteInfor.Count: > 0 } sheet)
            return;
        foreach (var link in m_HrefInfos)
        {
            if (link.boxes.Count == 0)
                continue;
            var textpos = positions[4 * link.index + 3] + new Vector3(0, link.offsetY, 0);
            listLineSprite.Add(InlineSpriteInfor.Box(textpos, link.boxes[0].Width, link.size, sheet.RectangleOf(link.icon)!.Value, SheetSize(sheet), Colour32.White));
        }
    }

    /// <summary>Gives the images, then the underlines, to the sprite layer as one mesh.</summary>
    internal void DrawSprite()
    {
        if (m_spriteGraphic == null)
            return;
        m_spriteVertices.Clear();
        m_spriteUv.Clear();
        m_spriteColours.Clear();
        m_spriteTriangles.Clear();
        Append(listSprite);
        Append(listLineSprite);
        m_spriteGraphic.SetMesh(m_spriteVertices, m_spriteUv, m_spriteColours, m_spriteTriangles);
        m_spriteGraphic.UpdateMaterial();
    }

    private void Append(List<InlineSpriteInfor> sprites)
    {
        foreach (var sprite in sprites)
        {
            var a = m_spriteVertices.Count;
            sprite.triangles[0] = a;
            sprite.triangles[1] = a + 1;
            sprite.triangles[2] = a + 2;
            sprite.triangles[3] = a + 1;
            sprite.triangles[4] = a;
            sprite.triangles[5] = a + 3;
            for (var c = 0; c < 4; c++)
            {
                m_spriteVertices.Add(sprite.vertices[c]);
                m_spriteUv.Add(sprite.uv[c]);
                m_spriteColours.Add(sprite.color[c]);
            }
            for (var t = 0; t < 6; t++)
                m_spriteTriangles.Add(sprite.triangles[t]);
        }
    }

    private InlineSpriteInfor ImageOf(SpriteTagInfor tag, Vector3 textpos)
    {
        var sheet = m_spriteAsset!;
        return InlineSpriteInfor.Box(textpos, tag.size.X, tag.size.Y, sheet.RectangleOf(tag.name)!.Value, SheetSize(sheet), tag.color);
    }

    /// <summary>A sheet without a texture draws white: any coordinates sample the same colour.</summary>
    private static Vector2 SheetSize(SpriteAsset sheet) =>
        sheet.texSource is { } texture ? new Vector2(texture.Width, texture.Height) : Vector2.One;
}
