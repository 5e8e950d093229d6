namespace Velt.Engine;

/// <summary>A named set of attachments, each for one slot under a name; a skeleton looks in its skin, then in the default skin.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> m_attachments = new();

    public string Name { get; } = name;

    public IEnumerable<RegionAttachment> Attachments => m_attachments.Values;

    internal void Add(int slot, RegionAttachment attachment) => m_attachments[(slot, attachment.Name)] = attachment;

    public RegionAttachment? Find(int slot, string name) => m_attachments.GetValueOrDefault((slot, name));

    public override string ToString() => Name;
}
