namespace Velt;

/// <summary>One tile image entry of a tiled layout: its id, size in pixels and image source.</summary>
public sealed class TileImage
{
    public int Id { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public string? Source { get; set; }
}
