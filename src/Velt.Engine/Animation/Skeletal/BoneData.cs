namespace Velt.Engine;

/// <summary>A bone of a skeleton's setup pose: where it sits on its parent, turned and scaled.</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    /// <summary>Null for a root bone.</summary>
    public BoneData? Parent { get; } = parent;

    public float X { get; init; }

    public float Y { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public float ScaleX { get; init; } = 1;

    public float ScaleY { get; init; } = 1;

    public float Length { get; init; }

    public override string ToString() => Name;
}
