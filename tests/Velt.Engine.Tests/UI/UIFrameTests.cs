using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class UIFrameTests : UITest
{
    [Fact]
    public void The_ui_phase_sees_what_late_updates_did_and_what_was_destroyed_in_the_frame()
    {
        var canvas = OverlayCanvas();
        var image = Add<Image>("Image", canvas.Transform, new Vector2(10, 10));
        var doomed = Add<Image>("Doomed", canvas.Transform, new Vector2(10, 10));
        var late = image.SceneObject.AddComponent<LateTint>();
        late.Target = image;
        late.Doomed = doomed.SceneObject;

        Frame();

        Assert.Equal(4, Drawn.VertexCount);
        Assert.Equal(new Colour32(0, 0, 255, 255), Drawn.Vertices[0].Colour);
    }

    [Fact]
    public void A_reset_forgets_every_canvas_and_the_last_draw_list()
    {
        Add<Image>("Image", OverlayCanvas().Transform, new Vector2(10, 10));
        Frame();
        Assert.Equal(4, DrawList.Current.VertexCount);

        EngineLoop.Reset();
        EngineLoop.Backend = Backend;
        Assert.Equal(0, DrawList.Current.VertexCount);
        Add<Image>("Other", OverlayCanvas().Transform, new Vector2(20, 20));
        Frame();

        Assert.Equal(4, Drawn.VertexCount);
        Assert.Equal(630, Drawn.Vertices[0].Position.X, 3);
    }

    private sealed class LateTint : Behaviour
    {
        public Image? Target { get; set; }

        public SceneObject? Doomed { get; set; }

        protected internal override void OnLateFrame()
        {
            Target!.Colour = new Colour(0, 0, 1);
            Doomed?.Destroy();
        }
    }
}
