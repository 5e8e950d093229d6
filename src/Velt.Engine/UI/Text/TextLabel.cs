using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Draws a string in its rectangle with a font: one quad per UTF-16 unit of the text, in unit order,
/// from the font's atlas texture. Any change of the text or of a setting rebuilds its mesh in the
/// next UI phase, and so does a rebuild of its font's atlas. Reports its preferred size to layout.
/// </summary>
[TemplateComponent]
public class TextLabel : Graphic, ILayoutElement
{
    private readonly TextGenerationSettings m_settings = new();
    private string m_text = "";
    private Font? m_font;
    private float m_fontSize = 14f;
    private FontStyle m_fontStyle;
    private TextAlignment m_alignment;
    private float m_lineSpacing = 1f;
    private HorizontalOverflow m_horizontalOverflow;
    private VerticalOverflow m_verticalOverflow;
    private bool m_richText = true;
    private bool m_alignByGeometry;
    private bool m_registered;
    private bool m_sizesRead;
    private LayoutCache m_preferredWidth;
    private LayoutCache m_preferredHeight;

    /// <summary>The string drawn; null is taken as empty.</summary>
    [TemplateField("text")]
    public string Text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value)
                return;
            m_text = value;
            SettingChanged();
        }
    }

    /// <summary>The font set for the label; while it is null the label draws with <see cref="Engine.Font.Default"/>.</summary>
    [TemplateField("font")]
    public Font? Font
    {
        get => m_font;
        set
        {
            if (m_font == value)
                return;
            Unregister();
            m_font = value;
            Register();
            SettingChanged();
            MarkMaterialDirty();
        }
    }

    /// <summary>Em size in canvas units; rich text's size tags override it for their span.</summary>
    [TemplateField("fontSize")]
    public float FontSize
    {
        get => m_fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{SceneObject.Name}: a font size must be above zero");
            Set(ref m_fontSize, value);
        }
    }

    [TemplateField("fontStyle")]
    public FontStyle FontStyle { get => m_fontStyle; set => Set(ref m_fontStyle, value); }

    [TemplateField("alignment")]
    public TextAlignment Alignment { get => m_alignment; set => Set(ref m_alignment, value); }

    /// <summary>Distance between lines as a multiple of their height.</summary>
    [TemplateField("lineSpacing")]
    public float LineSpacing
    {
        get => m_lineSpacing;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{SceneObject.Name}: the line spacing must be a finite number");
            Set(ref m_lineSpacing, value);
        }
    }

    [TemplateField("horizontalOverflow")]
    public HorizontalOverflow HorizontalOverflow { get => m_horizontalOverflow; set => Set(ref m_horizontalOverflow, value); }

    [TemplateField("verticalOverflow")]
    public VerticalOverflow VerticalOverflow { get => m_verticalOverflow; set => Set(ref m_verticalOverflow, value); }

    /// <summary>Interpret colour, size, bold, italic and image tags; off, every character is drawn.</summary>
    [TemplateField("richText")]
    public bool RichText { get => m_richText; set => Set(ref m_richText, value); }

    /// <summary>Align lines by the ink of their glyphs rather than by their advances.</summary>
    [TemplateField("alignByGeometry")]
    public bool AlignByGeometry { get => m_alignByGeometry; set => Set(ref m_alignByGeometry, value); }

    /// <summary>The layout of the last mesh: its vertices (the trailing caret quad included), lines and carets.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>What the preferred sizes were measured with.</summary>
    public TextGenerator CachedTextGeneratorForLayout { get; } = new();

    /// <summary>Lines of the last mesh.</summary>
    public int LineCount => CachedTextGenerator.LineCount;

    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at the size they are shown.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor ?? 1f;

    /// <summary>What the text is drawn with: its font, or the engine's default one.</summary>
    public Font DrawnFont => m_font ?? Engine.Font.Default;

    public override Texture MainTexture => FontTexture.Of(DrawnFont);

    /// <summary>True while the mesh is generated: a rebuild of the atlas then re-batches the label but does not mark its mesh again.</summary>
    protected bool AtlasRebuiltSuspended { get; set; }

    public float MinWidth => 0;

    /// <summary>The widest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            m_sizesRead = true;
            var ppu = PixelsPerUnit;
            if (!m_preferredWidth.Matches(ppu, 0))
            {
                var settings = GetLayoutSettings(Vector2.Zero);
                settings.HorizontalOverflow = HorizontalOverflow.Overflow;
                settings.VerticalOverflow = VerticalOverflow.Overflow;
                CachedTextGeneratorForLayout.Generate(LayoutText, settings);
                m_preferredWidth = new LayoutCache(ppu, 0, CachedTextGeneratorForLayout.Width / ppu);
            }
            return m_preferredWidth.Size;
        }
    }

    public float FlexibleWidth => 0;

    public float MinHeight => 0;

    /// <summary>All lines, wrapped at the rectangle's width when the label wraps.</summary>
    public float PreferredHeight
    {
        get
        {
            m_sizesRead = true;
            if (RectangleTransform is not { } rectangle)
                return 0;
            var ppu = PixelsPerUnit;
            var width = rectangle.Rectangle.Width;
            if (!m_preferredHeight.Matches(ppu, width))
            {
                var settings = GetLayoutSettings(new Vector2(width, 0));
                settings.VerticalOverflow = VerticalOverflow.Overflow;
                CachedTextGeneratorForLayout.Generate(LayoutText, settings);
                m_preferredHeight = new LayoutCache(ppu, width, CachedTextGeneratorForLayout.Height / ppu);
            }
            return m_preferredHeight.Size;
        }
    }

    public float FlexibleHeight => 0;

    /// <summary>
    /// The label's settings for a rectangle of <paramref name="extents"/> canvas units. One object,
    /// filled afresh at every call: change it only for the generation at hand.
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var settings = m_settings;
        settings.Font = DrawnFont;
        settings.FontSize = m_fontSize;
        settings.FontStyle = m_fontStyle;
        settings.Colour = Colour;
        settings.Alignment = m_alignment;
        settings.LineSpacing = m_lineSpacing;
        settings.HorizontalOverflow = m_horizontalOverflow;
        settings.VerticalOverflow = m_verticalOverflow;
        settings.RichText = m_richText;
        settings.AlignByGeometry = m_alignByGeometry;
        settings.GenerationExtents = extents;
        settings.Pivot = RectangleTransform?.Pivot ?? new Vector2(0.5f);
        settings.ScaleFactor = PixelsPerUnit;
        return settings;
    }

    /// <summary>What the preferred sizes measure: the text as the generator is given it, which a label that rewrites its text changes.</summary>
    protected virtual string LayoutText => m_text;

    /// <summary>The settings the preferred sizes measure with; by default the label's own.</summary>
    protected virtual TextGenerationSettings GetLayoutSettings(Vector2 extents) => GetGenerationSettings(extents);

    /// <summary>The corner or edge point of the rectangle that an alignment holds the text to, (0, 0) lower-left to (1, 1) upper-right.</summary>
    public static Vector2 AlignmentPivot(TextAlignment alignment) =>
        new((int)alignment % 3 * 0.5f, 1f - (int)alignment / 3 * 0.5f);

    /// <summary>The font's texture changed under the label: its mesh is generated again in the next UI phase.</summary>
    public void FontTextureChanged() => MarkDirty();

    /// <summary>
    /// How far the mesh moves so that the rectangle's corner its alignment holds to lands on a whole
    /// screen pixel (zero unless the canvas is pixel perfect): x from the right edge for right
    /// alignments, else the left; y from the bottom edge for lower alignments, else the top.
    /// </summary>
    protected Vector2 PixelSnapOffset()
    {
        var r = RectangleTransform!.Rectangle;
        var pivot = AlignmentPivot(m_alignment);
        var reference = new Vector2(pivot.X == 1 ? r.XMax : r.X, pivot.Y == 0 ? r.Y : r.YMax);
        return PixelAdjustPoint(reference) - reference;
    }

    /// <summary>
    /// Lays the text out in the rectangle and adds its quads, every vertex of the generator but the
    /// trailing caret quad, in canvas units.
    /// </summary>
    protected override void PopulateMesh(VertexBufferBuilder builder)
    {
        Generate(m_text, GetGenerationSettings(RectangleTransform!.Rectangle.Size));
        var offset = PixelSnapOffset();
        var unitsPerPixel = 1f / PixelsPerUnit;
        var vertices = CachedTextGenerator.Vertices;
        var drawn = vertices.Length - 4;
        for (var i = 0; i < drawn; i += 4)
            builder.AddQuad(
                ToLocal(vertices[i], unitsPerPixel, offset),
                ToLocal(vertices[i + 1], unitsPerPixel, offset),
                ToLocal(vertices[i + 2], unitsPerPixel, offset),
                ToLocal(vertices[i + 3], unitsPerPixel, offset));
    }

    /// <summary>
    /// Runs <see cref="CachedTextGenerator"/> with <see cref="AtlasRebuiltSuspended"/> on, then brings
    /// the font's texture up to date with the glyphs the generation added.
    /// </summary>
    protected void Generate(string text, TextGenerationSettings settings)
    {
        var suspended = AtlasRebuiltSuspended;
        AtlasRebuiltSuspended = true;
        try
        {
            CachedTextGenerator.Generate(text, settings);
        }
        finally
        {
            AtlasRebuiltSuspended = suspended;
        }
        FontTexture.Of(settings.Font!);
    }

    protected internal override void OnEnabled()
    {
        Register();
        base.OnEnabled();
    }

    protected internal override void OnDisabled()
    {
        Unregister();
        base.OnDisabled();
    }

    protected internal override void OnDestroyed()
    {
        Unregister();
        base.OnDestroyed();
    }

    /// <summary>The font's atlas was rebuilt: every coordinate of the mesh is stale, and the texture is another.</summary>
    internal void OnAtlasRebuilt()
    {
        if (AtlasRebuiltSuspended)
            MarkMaterialDirty();
        else
            FontTextureChanged();
    }

    private static UIVertex ToLocal(in UIVertex vertex, float unitsPerPixel, Vector2 offset) =>
        new(new Vector3(vertex.Position.X * unitsPerPixel + offset.X, vertex.Position.Y * unitsPerPixel + offset.Y, vertex.Position.Z), vertex.Colour, vertex.Uv);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SettingChanged();
    }

    private void SettingChanged()
    {
        m_preferredWidth = default;
        m_preferredHeight = default;
        MarkGeometryDirty();
        // Layout that never read the sizes does not depend on them: a counter in a grid only redraws.
        if (m_sizesRead)
        {
            m_sizesRead = false;
            RectangleTransform?.MarkLayoutDirty();
        }
    }

    private void Register()
    {
        if (IsActiveAndEnabled && !m_registered)
        {
            FontUsers.Add(DrawnFont, this);
            m_registered = true;
        }
    }

    private void Unregister()
    {
        if (m_registered)
            FontUsers.Remove(DrawnFont, this);
        m_registered = false;
    }

    /// <summary>A preferred size and what it was measured for; the default matches nothing.</summary>
    private readonly record struct LayoutCache(float PixelsPerUnit, float Width, float Size)
    {
        public bool Matches(float pixelsPerUnit, float width) => PixelsPerUnit == pixelsPerUnit && PixelsPerUnit > 0 && Width == width;
    }
}
