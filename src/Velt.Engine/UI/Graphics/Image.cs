using System.Numerics;

namespace Velt.Engine;

/// <summary>Draws a sprite (or a plain colour without one) in its rectangle: simple, sliced or filled.</summary>
[TemplateComponent]
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? m_sprite;
    private ImageType m_type;
    private bool m_preserveAspect;
    private bool m_fillCentre = true;
    private FillMethod m_fillMethod;
    private int m_fillOrigin;
    private float m_fillAmount = 1f;
    private bool m_fillClockwise = true;

    [TemplateField("sprite")]
    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            if (m_sprite == value)
                return;
            var textureChanged = m_sprite?.Texture != value?.Texture;
            m_sprite = value;
            MarkGeometryDirty();
            if (textureChanged)
                MarkMaterialDirty();
            RectangleTransform?.MarkLayoutDirty();
        }
    }

    [TemplateField("type")]
    public ImageType Type { get => m_type; set { m_type = value; MarkGeometryDirty(); } }

    /// <summary>A simple or filled image keeps the sprite's proportions, centred in the rectangle.</summary>
    [TemplateField("preserveAspect")]
    public bool PreserveAspect { get => m_preserveAspect; set { m_preserveAspect = value; MarkGeometryDirty(); } }

    /// <summary>Whether a sliced image draws its middle slice.</summary>
    [TemplateField("fillCentre")]
    public bool FillCentre { get => m_fillCentre; set { m_fillCentre = value; MarkGeometryDirty(); } }

    [TemplateField("fillMethod")]
    public FillMethod FillMethod { get => m_fillMethod; set { m_fillMethod = value; MarkGeometryDirty(); } }

    /// <summary>Where the fill starts; see <see cref="Engine.FillMethod"/> for what each number means.</summary>
    [TemplateField("fillOrigin")]
    public int FillOrigin { get => m_fillOrigin; set { m_fillOrigin = value; MarkGeometryDirty(); } }

    /// <summary>0 to 1.</summary>
    [TemplateField("fillAmount")]
    public float FillAmount { get => m_fillAmount; set { m_fillAmount = Math.Clamp(value, 0f, 1f); MarkGeometryDirty(); } }

    /// <summary>The direction of a radial sweep.</summary>
    [TemplateField("fillClockwise")]
    public bool FillClockwise { get => m_fillClockwise; set { m_fillClockwise = value; MarkGeometryDirty(); } }

    public override Texture MainTexture => m_sprite?.Texture ?? Texture.White;

    /// <summary>Sprite pixels per canvas unit: the sprite's own over its canvas's reference.</summary>
    public float PixelsPerUnit => (m_sprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    /// <summary>The sprite's own size in canvas units (zero without a sprite).</summary>
    public Vector2 NaturalSize => m_sprite == null ? Vector2.Zero : m_sprite.Rectangle.Size / PixelsPerUnit;

    public float MinWidth => m_type == ImageType.Sliced && m_sprite != null ? (m_sprite.Border.Left + m_sprite.Border.Right) / PixelsPerUnit : 0;

    public float PreferredWidth => NaturalSize.X;

    public float FlexibleWidth => 0;

    public float MinHeight => m_type == ImageType.Sliced && m_sprite != null ? (m_sprite.Border.Bottom + m_sprite.Border.Top) / PixelsPerUnit : 0;

    public float PreferredHeight => NaturalSize.Y;

    public float FlexibleHeight => 0;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (m_sprite != null)
            RectangleTransform?.SetSize(NaturalSize);
    }

    protected override void PopulateMesh(VertexBufferBuilder builder)
    {
        var area = RectangleTransform!.Rectangle;
        var uv = m_sprite?.UvRectangle ?? new Rectangle(0, 0, 1, 1);
        Colour32 colour = Colour;
        switch (m_type)
        {
            case ImageType.Sliced when m_sprite is { Border.IsEmpty: false }:
                ImageMeshes.Sliced(builder, area, m_sprite, PixelsPerUnit, m_fillCentre, colour);
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(builder, Fitted(area), uv, m_fillMethod, m_fillOrigin, m_fillAmount, m_fillClockwise, colour);
                break;
            default:
                ImageMeshes.Quad(builder, Fitted(area), uv, colour);
                break;
        }
    }

    /// <summary>The drawn area: the rectangle, or its largest centred part with the sprite's proportions.</summary>
    private Rectangle Fitted(Rectangle area)
    {
        if (!m_preserveAspect || m_sprite == null || area.Width <= 0 || area.Height <= 0)
            return area;
        var spriteAspect = m_sprite.Rectangle.Width / m_sprite.Rectangle.Height;
        if (area.Width / area.Height > spriteAspect)
        {
            var width = area.Height * spriteAspect;
            return area with { X = area.X + (area.Width - width) * RectangleTransform!.Pivot.X, Width = width };
        }
        var height = area.Width / spriteAspect;
        return area with { Y = area.Y + (area.Height - height) * RectangleTransform!.Pivot.Y, Height = height };
    }
}
