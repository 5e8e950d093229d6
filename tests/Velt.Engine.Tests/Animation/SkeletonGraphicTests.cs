using System.Numerics;
using Velt.Engine.Tests.UI;

namespace Velt.Engine.Tests.Animation;

/// <summary>The skeleton's UI graphic: one mesh from one texture, slots in draw order, tinted by the graphic's colour, moved on by frames.</summary>
public sealed class SkeletonGraphicTests : UITest
{
    private SkeletonGraphic NewGraphic()
    {
        var canvas = OverlayCanvas();
        var graphic = Add<SkeletonGraphic>("Arm", canvas.Transform, new Vector2(100, 100));
        graphic.SkeletonData = SkeletonFixture.Read();
        return graphic;
    }

    [Fact]
    public void The_setup_pose_draws_each_shown_attachment_as_a_quad_in_draw_order_tinted_by_graphic_and_slot()
    {
        var graphic = NewGraphic();
        graphic.Colour = new Colour(1, 1, 1, 0.5f);
        Frame();

        var mesh = graphic.Mesh;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // The body: 20 x 10 centred on the root.
        Assert.Equal(new Vector3(-10, -5, 0), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector3(10, 5, 0), mesh.GetVertex(2).Position);
        Assert.Equal(128, mesh.GetVertex(0).Colour.A);
        // The hand: 4 x 4 at x 2 on the arm, which sits at (10, 0) turned 90 degrees, so its x runs up; the slot's alpha is 0.5 too.
        var handCentre = (mesh.GetVertex(4).Position + mesh.GetVertex(6).Position) / 2;
        Assert.Equal(10, handCentre.X, 0.001f);
        Assert.Equal(2, handCentre.Y, 0.001f);
        Assert.Equal(64, mesh.GetVertex(4).Colour.A);
        Assert.Equal(1, Drawn.Batches.Length);
        Assert.Same(graphic.SkeletonData!.Texture, Drawn.Batches[0].Texture);
    }

    [Fact]
    public void Frames_move_the_starting_animation_on_and_a_hidden_slot_draws_nothing()
    {
        var graphic = NewGraphic();
        graphic.StartingAnimation = "wave";
        graphic.StartingLoop = false;
        for (var i = 0; i < 27; i++)
            Frame();

        Assert.Equal("wave", graphic.AnimationState!.GetCurrent(0)!.AnimationName);
        Assert.Null(graphic.Skeleton!.Slots[1].Attachment);
        Assert.Equal(4, graphic.Mesh.VertexCount);
    }

    [Fact]
    public void Destroying_the_graphic_destroys_its_animation_state()
    {
        var graphic = NewGraphic();
        var state = graphic.AnimationState!;
        state.SetAnimation(0, "idle", true);
        var ended = 0;
        state.End += _ => ended++;

        graphic.SceneObject.Destroy();
        Frame();

        Assert.True(state.IsDestroyed);
        Assert.Equal(1, ended);
    }
}
