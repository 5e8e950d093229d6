namespace Velt.Engine;

/// <summary>
/// A skeleton as loaded: bones (parents before children), slots in setup draw order, skins, event kinds and
/// animations, all drawn from one texture. Shared by every <see cref="Skeleton"/> made of it; read it, never change it.
/// </summary>
public sealed class SkeletonData : Asset
{
    public const string DefaultSkinName = "default";

    private readonly Dictionary<string, SkeletalAnimation> m_animations;

    public SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin[] skins, EventData[] events, SkeletalAnimation[] animations, Texture texture)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Texture = texture;
        m_animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        Animations = animations;
        DefaultSkin = FindSkin(DefaultSkinName);
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<Skin> Skins { get; }

    public Skin? DefaultSkin { get; }

    public IReadOnlyList<EventData> Events { get; }

    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>The one texture every attachment's image lies on.</summary>
    public Texture Texture { get; }

    public SkeletalAnimation? FindAnimation(string name) => m_animations.GetValueOrDefault(name);

    public Skin? FindSkin(string name) => Skins.FirstOrDefault(s => s.Name == name);

    public override string ToString() => $"{Name} (SkeletonData)";
}
