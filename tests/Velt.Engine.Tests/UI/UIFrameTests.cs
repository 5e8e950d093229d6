/*
 * Exercises whole frames of the engine loop: changes made in late updates, a reset between frames,
 * and reordering or reparenting of siblings. Each test steps the loop and reads the draw list that
 * reached the headless backend, so it sees the combined result of updates, layout and drawing.
 * LateTint supplies the changes that happen late in a frame.
 */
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

        // One quad is left: the doomed image was destroyed in this same frame and must not be
        // drawn.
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
        // The backend is assigned again after the reset so that Drawn keeps showing what the loop
        // renders.
        EngineLoop.Backend = Backend;
        Assert.Equal(0, DrawList.Current.VertexCount);
        Add<Image>("Other", OverlayCanvas().Transform, new Vector2(20, 20));
        Frame();

        Assert.Equal(4, Drawn.VertexCount);
        // A 20 wide image centred at 640 starts at 630; the earlier 10 wide one would start at
        // 635.
        Assert.Equal(630, Drawn.Vertices[0].Position.X, 3);
    }

    [Fact]
    public void Reordering_siblings_reorders_drawing_and_layout_and_reparenting_can_keep_the_place_on_screen()
    {
        var canvas = OverlayCanvas();
        var row = Rect("Row", canvas.Transform, new Vector2(100, 20));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().ControlChildWidth = false;
        var first = Add<RawImage>("First", row, new Vector2(10, 10));
        // Textures of their own keep the two images in separate batches, so the batch order
        // reveals the drawing order.
        first.Texture = Solid(1, 1, "first");
        var second = Add<RawImage>("Second", row, new Vector2(10, 10));
        second.Texture = Solid(1, 1, "second");
        Frame();
        Assert.Equal(["first", "second"], Drawn.Batches.ToArray().Select(b => b.Texture.Name));

        second.Transform.SiblingIndex = 0;
        Frame();

        Assert.Equal(["second", "first"], Drawn.Batches.ToArray().Select(b => b.Texture.Name));
        Assert.Equal("0,0,10,0", FromUpperLeft(second.RectangleTransform!));
        Assert.Equal("10,0,10,0", FromUpperLeft(first.RectangleTransform!));

        var elsewhere = Rect("Elsewhere", canvas.Transform, new Vector2(300, 300), new Vector2(-200, 100));
        // Batch 1 belongs to the first image since the swap. Its screen bounds must survive the
        // move to a parent placed elsewhere.
        var before = BatchBounds(Drawn, 1);
        first.Transform.SetParent(elsewhere);
        Frame();
        Assert.Equal(before, BatchBounds(Drawn, 1));
        Assert.Equal("0,0,10,0", FromUpperLeft(second.RectangleTransform!));
    }

    private sealed class LateTint : Behaviour
    {
        public Image? Target { get; set; }

        public SceneObject? Doomed { get; set; }

        /// <summary>
        /// Target has to be set before the first frame, while Doomed may stay null.
        /// </summary>
        protected internal override void OnLateFrame()
        {
            Target!.Colour = new Colour(0, 0, 1);
            Doomed?.Destroy();
        }
    }
}
