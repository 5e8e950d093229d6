namespace Velt.Engine;

/// <summary>
/// One posable copy of a <see cref="SkeletonData"/>: its bones (parents before children), its slots in draw
/// order and its skin. Animations pose it; <see cref="UpdateWorldTransform"/> then places every bone.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] m_bones;
    private readonly Slot[] m_slots;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        m_bones = new Bone[data.Bones.Count];
        foreach (var bone in data.Bones)
            m_bones[bone.Index] = new Bone(bone, bone.Parent == null ? null : m_bones[bone.Parent.Index]);
        m_slots = data.Slots.Select(s => new Slot(s, m_bones[s.Bone.Index], this)).ToArray();
        DrawOrder = m_slots.ToArray();
        SetSkin(null);
        SetBonesToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => m_bones;

    /// <summary>In setup order, the order animations name them by.</summary>
    public IReadOnlyList<Slot> Slots => m_slots;

    /// <summary>Back to front; code may reorder it.</summary>
    public Slot[] DrawOrder { get; }

    /// <summary>Null for the default skin only.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Changes the skin and shows the setup attachments from it; an unknown name fails naming the skins there are.</summary>
    public void SetSkin(string? name)
    {
        Skin = name == null || name == SkeletonData.DefaultSkinName ? null
            : Data.FindSkin(name) ?? throw new ArgumentException($"the skeleton {Data.Name} has no skin {name}; it has {string.Join(", ", Data.Skins.Select(s => s.Name))}", nameof(name));
        foreach (var slot in m_slots)
            slot.FindSetupAttachment();
        SetSlotsToSetupPose();
    }

    public RegionAttachment? FindAttachment(int slot, string name) =>
        Skin?.Find(slot, name) ?? Data.DefaultSkin?.Find(slot, name);

    public Bone? FindBone(string name) => Array.Find(m_bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(m_slots, s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in m_bones)
            bone.SetToSetupPose();
    }

    /// <summary>Setup colours and attachments, without the draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var slot in m_slots)
            slot.SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        foreach (var bone in m_bones)
            bone.UpdateWorldTransform();
    }
}
