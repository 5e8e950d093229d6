namespace Velt.Engine;

/// <summary>A place on a bone where one attachment at a time is drawn, with its setup colour and attachment.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    /// <summary>Its place in the setup draw order, back to front.</summary>
    public int Index { get; } = index;

    public string Name { get; } = name;

    public BoneData Bone { get; } = bone;

    public Colour Colour { get; init; } = Colour.White;

    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? Attachment { get; init; }

    public override string ToString() => Name;
}
