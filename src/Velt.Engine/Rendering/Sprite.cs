using System.Numerics;

namespace Velt.Engine;

/// <summary>A rectangle of a texture to draw, with its pivot, its pixels per world unit and optional nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rectangle rectangle, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rectangle.X < 0 || rectangle.Y < 0 || rectangle.Width <= 0 || rectangle.Height <= 0
            || rectangle.XMax > texture.Width || rectangle.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rectangle), $"sprite {name}: {rectangle} does not lie within texture {texture}");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, $"sprite {name}: pixels per unit must be positive");
        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
            || border.Left + border.Right > rectangle.Width || border.Bottom + border.Top > rectangle.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite {name}: borders {border} do not fit in {rectangle}");
        Texture = texture;
        Rectangle = rectangle;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    /// <summary>The whole texture as a sprite, pivot at its centre.</summary>
    public static Sprite Create(Texture texture, string name = "") =>
        new(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Vector2(0.5f), name: name);

    public Texture Texture { get; }

    /// <summary>In texture pixels, from the texture's lower-left corner.</summary>
    public Rectangle Rectangle { get; }

    /// <summary>A fraction of the rectangle's size.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public SpriteBorder Border { get; }

    /// <summary>The rectangle in texture coordinates (0 to 1).</summary>
    public Rectangle UvRectangle => new(Rectangle.X / Texture.Width, Rectangle.Y / Texture.Height,
        Rectangle.Width / Texture.Width, Rectangle.Height / Texture.Height);

    public override string ToString() => Name;
}
