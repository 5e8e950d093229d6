namespace Velt.Engine.Tests.Animation;

/// <summary>Timelines posing the fixture's skeleton: linear and stepped keys, each kind of timeline, bones placed through their parents, skins.</summary>
public sealed class SkeletalPoseTests
{
    private readonly SkeletonData m_data = SkeletonFixture.Read();

    private Skeleton Posed(string animation, float time, bool loop = false)
    {
        var skeleton = new Skeleton(m_data);
        skeleton.SetBonesToSetupPose();
        skeleton.SetSlotsToSetupPose();
        m_data.FindAnimation(animation)!.Apply(skeleton, time, loop, 1);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Theory]
    [InlineData(0.25f, 2.5f, 1f, 90f)] // the rotate key at 0 is stepped: held until 0.5
    [InlineData(0.75f, 7.5f, 3f, 150f)] // half way from 30 to 90, on top of the setup 90
    [InlineData(5f, 10f, 4f, 180f)] // past the end, not looping: the last keys hold
    [InlineData(1.25f, 2.5f, 1f, 90f)] // looping wraps round
    public void Bone_keys_offset_the_setup_pose_and_children_follow_their_parent(float time, float rootX, float rootY, float armRotation)
    {
        var skeleton = Posed("idle", time, loop: time is > 1 and < 2);
        var (root, arm) = (skeleton.Bones[0], skeleton.Bones[1]);

        Assert.Equal(rootX, root.WorldX, 0.001f);
        Assert.Equal(rootY, root.WorldY, 0.001f);
        Assert.Equal(armRotation, arm.Rotation, 0.001f);
        Assert.Equal(rootX + 10, arm.WorldX, 0.001f);
        // The arm's x axis points along its rotation.
        Assert.Equal(MathF.Cos(armRotation * MathF.PI / 180), arm.A, 0.001f);
        Assert.Equal(MathF.Sin(armRotation * MathF.PI / 180), arm.C, 0.001f);
    }

    [Theory]
    [InlineData(0.1f, "open", 0.8f, 0.2f)]
    [InlineData(0.25f, "fist", 0.5f, 0.5f)]
    [InlineData(0.45f, null, 0.1f, 0.9f)]
    public void Slot_keys_set_colour_and_attachment_and_bone_scale_multiplies(float time, string? attachment, float red, float blue)
    {
        var skeleton = Posed("wave", time);
        var hand = skeleton.Slots[1];

        Assert.Equal(attachment, hand.Attachment?.Name);
        Assert.Equal(red, hand.Colour.R, 0.001f);
        Assert.Equal(blue, hand.Colour.B, 0.001f);
        Assert.Equal(1, hand.Colour.A, 0.001f);
        Assert.Equal(1 + 4 * time, skeleton.Bones[1].ScaleX, 0.001f);
    }

    [Fact]
    public void A_skin_replaces_the_default_attachments_it_has_and_an_unknown_skin_is_refused()
    {
        var skeleton = new Skeleton(m_data);
        var defaultBody = skeleton.Slots[0].Attachment;

        skeleton.SetSkin("gold");

        Assert.NotSame(defaultBody, skeleton.Slots[0].Attachment);
        Assert.Equal("body", skeleton.Slots[0].Attachment!.Name);
        Assert.Equal("open", skeleton.Slots[1].Attachment!.Name);
        Assert.Contains("has no skin silver; it has default, gold", Assert.Throws<ArgumentException>(() => skeleton.SetSkin("silver")).Message);
    }
}
