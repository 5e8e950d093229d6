namespace Velt.Engine;

/// <summary>
/// Puts the images of a skeleton's attachments on one texture, so the skeleton draws as one mesh: when they
/// lie on one already it is kept, otherwise their pixels are copied onto shelves of a new one, with
/// transparent padding so neighbours do not bleed in when drawn scaled.
/// </summary>
internal static class SkeletonSheet
{
    private const int Padding = 2;
    private const int LargestSide = 4096;

    /// <summary>The texture, and each attachment moved onto it; null with the reason when the images do not fit.</summary>
    public static Texture? Place(string name, IReadOnlyList<RegionAttachment> attachments, out string? problem)
    {
        problem = null;
        var sprites = attachments.Select(a => a.Sprite).Distinct().ToList();
        if (sprites.Count == 0)
            return Texture.White;
        if (sprites.Select(s => s.Texture).Distinct().Count() == 1)
            return sprites[0].Texture;
        var sizes = sprites.Select(s => (Width: (int)MathF.Ceiling(s.Rectangle.Width), Height: (int)MathF.Ceiling(s.Rectangle.Height))).ToList();
        var order = Enumerable.Range(0, sprites.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();
        var area = sizes.Sum(s => (long)(s.Width + Padding) * (s.Height + Padding));
        var width = Math.Max(sizes.Max(s => s.Width), (int)Math.Ceiling(Math.Sqrt(area)));
        var corners = new (int X, int Top)[sprites.Count];
        int x = 0, top = 0, shelf = 0;
        foreach (var i in order)
        {
            if (x + sizes[i].Width > width)
                (x, top, shelf) = (0, top + shelf + Padding, 0);
            corners[i] = (x, top);
            x += sizes[i].Width + Padding;
            shelf = Math.Max(shelf, sizes[i].Height);
        }
        var height = top + shelf;
        if (width > LargestSide || height > LargestSide)
        {
            problem = $"its images do not fit on a texture of {LargestSide} x {LargestSide} pixels";
            return null;
        }
        var sheet = new Texture(width, height, Copy(sprites, corners, width, height), name);
        var moved = new Dictionary<Sprite, Sprite>();
        for (var i = 0; i < sprites.Count; i++)
        {
            var (left, rowTop) = corners[i];
            var from = sprites[i];
            moved[from] = new Sprite(sheet, new Rectangle(left, height - rowTop - sizes[i].Height, sizes[i].Width, sizes[i].Height), from.Pivot, from.PixelsPerUnit, name: from.Name);
        }
        foreach (var attachment in attachments)
            attachment.SetSprite(moved[attachment.Sprite]);
        return sheet;
    }

    /// <summary>Each sprite's pixels (texture rows run from the top) at its corner.</summary>
    private static byte[] Copy(List<Sprite> sprites, (int X, int Top)[] corners, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var texture = sprite.Texture;
            var left = (int)sprite.Rectangle.X;
            var spriteWidth = (int)MathF.Ceiling(sprite.Rectangle.Width);
            var spriteHeight = (int)MathF.Ceiling(sprite.Rectangle.Height);
            var firstRow = texture.Height - (int)sprite.Rectangle.Y - spriteHeight;
            for (var row = 0; row < spriteHeight; row++)
                texture.Pixels.Slice(((firstRow + row) * texture.Width + left) * 4, spriteWidth * 4)
                    .CopyTo(pixels.AsSpan(((corners[i].Top + row) * width + corners[i].X) * 4));
        }
        return pixels;
    }
}
