namespace Velt.Engine;

/// <summary>
/// A run of triangles of a <see cref="DrawList"/> drawn with one texture and material, clipped to
/// <see cref="Clip"/> (screen pixels from the lower-left) when it has one.
/// </summary>
public readonly record struct DrawBatch(Texture Texture, Material Material, Rectangle? Clip, int IndexStart, int IndexCount);
