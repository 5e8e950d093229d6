using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A UI graphic that draws a skeleton as one mesh, in its rectangle's local units with the skeleton's origin
/// at the rectangle's pivot, tinted by the graphic's colour. It owns the skeleton and its animation state,
/// made from <see cref="SkeletonData"/> when first needed, and moves the animation on every frame.
/// </summary>
[TemplateComponent]
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? m_data;
    private Skeleton? m_skeleton;
    private AnimationState? m_state;

    [TemplateField("skeletonData")]
    public SkeletonData? SkeletonData
    {
        get => m_data;
        set
        {
            if (m_data == value)
                return;
            m_state?.Destroy();
            (m_data, m_skeleton, m_state) = (value, null, null);
            MarkDirty();
        }
    }

    /// <summary>Played on track 0 when the state is made.</summary>
    [TemplateField("startingAnimation")]
    public string? StartingAnimation { get; set; }

    [TemplateField("startingLoop")]
    public bool StartingLoop { get; set; } = true;

    /// <summary>The skin the skeleton is made with; null for the default skin.</summary>
    [TemplateField("skin")]
    public string? InitialSkin { get; set; }

    /// <summary>Seconds of a mix between two animations when the state is made.</summary>
    [TemplateField("defaultMix")]
    public float DefaultMix { get; set; } = 0.2f;

    /// <summary>Scales the frame time the animation moves by.</summary>
    [TemplateField("timeScale")]
    public float TimeScale { get; set; } = 1;

    /// <summary>Null without skeleton data.</summary>
    public Skeleton? Skeleton => Initialize() ? m_skeleton : null;

    /// <summary>Null without skeleton data.</summary>
    public AnimationState? AnimationState => Initialize() ? m_state : null;

    public override Texture MainTexture => m_data?.Texture ?? Texture.White;

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton for the next draw.</summary>
    public void Update(float delta)
    {
        if (!Initialize())
            return;
        m_state!.Update(delta * TimeScale);
        m_state.Apply(m_skeleton!);
        m_skeleton!.UpdateWorldTransform();
        MarkGeometryDirty();
    }

    protected internal override void OnFrame() => Update(Clock.DeltaTime);

    protected internal override void OnDestroyed()
    {
        m_state?.Destroy();
        base.OnDestroyed();
    }

    protected override void PopulateMesh(VertexBufferBuilder builder)
    {
        if (!Initialize())
            return;
        var tint = Colour;
        foreach (var slot in m_skeleton!.DrawOrder)
        {
            if (slot.Attachment is not { } attachment)
                continue;
            var bone = slot.Bone;
            Colour32 colour = Clamped(tint * slot.Colour);
            var corners = attachment.Corners;
            var uvs = attachment.Uvs;
            var first = builder.VertexCount;
            for (var i = 0; i < 4; i++)
            {
                var c = corners[i];
                builder.AddVertex(new Vector3(bone.A * c.X + bone.B * c.Y + bone.WorldX, bone.C * c.X + bone.D * c.Y + bone.WorldY, 0), colour, uvs[i]);
            }
            builder.AddTriangle(first, first + 1, first + 2);
            builder.AddTriangle(first + 2, first + 3, first);
        }
    }

    private static Colour Clamped(Colour c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    private bool Initialize()
    {
        if (m_skeleton != null)
            return true;
        if (m_data == null)
            return false;
        m_skeleton = new Skeleton(m_data);
        m_skeleton.SetSkin(InitialSkin);
        m_state = new AnimationState(m_data) { DefaultMix = DefaultMix };
        if (!string.IsNullOrEmpty(StartingAnimation))
            m_state.SetAnimation(0, StartingAnimation, StartingLoop);
        m_state.Apply(m_skeleton);
        m_skeleton.UpdateWorldTransform();
        return true;
    }
}
