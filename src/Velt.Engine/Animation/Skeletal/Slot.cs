namespace Velt.Engine;

/// <summary>A slot of one skeleton: its colour and the attachment it shows this frame.</summary>
public sealed class Slot(SlotData data, Bone bone, Skeleton skeleton)
{
    private RegionAttachment? m_setupAttachment;

    public SlotData Data { get; } = data;

    public Bone Bone { get; } = bone;

    public Colour Colour { get; set; } = data.Colour;

    /// <summary>Null when the slot shows nothing.</summary>
    public RegionAttachment? Attachment { get; private set; }

    /// <summary>Shows the attachment of that name from the skeleton's skin (or the default skin); null, or a name it lacks, shows nothing.</summary>
    public void SetAttachment(string? name)
    {
        if (Attachment?.Name == name)
            return;
        Attachment = name == null ? null : skeleton.FindAttachment(Data.Index, name);
    }

    public void SetToSetupPose()
    {
        Colour = Data.Colour;
        Attachment = m_setupAttachment;
    }

    /// <summary>Looks the setup attachment up again in the skeleton's skin, which just changed.</summary>
    internal void FindSetupAttachment() =>
        m_setupAttachment = Data.Attachment == null ? null : skeleton.FindAttachment(Data.Index, Data.Attachment);

    public override string ToString() => Data.Name;
}
