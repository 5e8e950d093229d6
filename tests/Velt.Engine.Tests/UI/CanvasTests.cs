/*
 * Checks how canvases get their size, place and drawing order, and which components an object may
 * hold. The layout tests set up the screen, canvas and scaler, run one Frame so that the layout
 * and the batches are brought up to date, and then compare rectangles in canvas units with bounds
 * in pixels. The ordering test gives each graphic a texture of its own name, so the batches that
 * were drawn can be read back as a list of names. The screen is 1280 x 720 unless a test changes
 * Display.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class CanvasTests : UITest
{
    /// <summary>
    /// The factor blends the width ratio and the height ratio as powers: 2400 / 1280 = 1.875 at
    /// match 0, 1080 / 720 = 1.5 at match 1, and at 0.5 the square root of 1.875 * 1.5 = 1.67705,
    /// not the plain average 1.6875. Where both ratios agree, as in 1024 x 768 over 800 x 600,
    /// match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(2400, 1080, 1280, 720, 0f, 1.875f)]
    [InlineData(2400, 1080, 1280, 720, 1f, 1.5f)]
    [InlineData(2400, 1080, 1280, 720, 0.5f, 1.67705f)]
    [InlineData(1024, 768, 800, 600, 0f, 1.28f)]
    [InlineData(640, 360, 1280, 720, 0.3f, 0.5f)]
    public void The_scaler_sizes_the_root_canvas_from_the_screen(int width, int height, float referenceWidth, float referenceHeight, float match, float factor)
    {
        Display.Width = width;
        Display.Height = height;
        var canvas = OverlayCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = match;
        scaler.ReferencePixelsPerUnit = 50;

        Frame();

        Assert.Equal(factor, canvas.ScaleFactor, 3);
        Assert.Equal(50, canvas.ReferencePixelsPerUnit);
        var rectangle = canvas.RectangleTransform!;
        // The canvas shrinks in its own units by the factor its transform scales it up by, so it
        // still covers the whole screen: 2400 x 1080 at 1.875 is 1280 x 576 units.
        AssertNear(new Vector2(width, height) / factor, rectangle.Size, 1e-2f);
        AssertNear(new Vector2(width / 2f, height / 2f), new Vector2(rectangle.Position.X, rectangle.Position.Y));
        Assert.Equal(factor, rectangle.Scale.X, 3);
    }

    [Fact]
    public void A_root_canvas_follows_a_resized_screen_and_a_constant_scaler()
    {
        var canvas = OverlayCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // The scale mode is left at its default, under which this factor applies whatever the size
        // of the screen.
        scaler.ScaleFactor = 2;
        var corner = Add<Image>("Corner", canvas.Transform, new Vector2(10, 10)).RectangleTransform!;
        // Anchors and pivot all at (1, 1) pin the image's upper right corner to that of the
        // canvas, so it has to move when the screen changes.
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        Frame();
        Assert.Equal(new Vector2(640, 360), canvas.RectangleTransform!.Size);

        Display.Width = 800;
        Display.Height = 600;
        Frame();

        Assert.Equal(new Vector2(400, 300), canvas.RectangleTransform.Size);
        AssertNear(new Vector2(800, 600), new Vector2(corner.Position.X, corner.Position.Y));
        // 10 canvas units at factor 2 are 20 pixels, measured back from the corner at (800, 600).
        AssertNear(new Rectangle(780, 580, 20, 20), BatchBounds(Drawn, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_canvas_fills_the_view_of_its_camera(bool orthographic)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(3, -2, -10);
        camera.Orthographic = orthographic;
        // 720 pixels over a view 7.2 units high give 100 pixels per unit, so the canvas must be
        // scaled down to fit, although its size is still counted in pixels.
        camera.OrthographicSize = 3.6f;
        camera.FieldOfView = 60;
        var canvas = OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvas.PlaneDistance = 20;
        var image = Add<Image>("Box", canvas.Transform, new Vector2(200, 100), new Vector2(100, 50));

        Frame();

        Assert.Equal(new Vector2(1280, 720), canvas.RectangleTransform!.Size);
        AssertNear(new Vector2(3, -2), new Vector2(canvas.Transform.Position.X, canvas.Transform.Position.Y));
        // The plane lies 20 in front of a camera at z = -10, hence z = 10. The drawn vertices
        // carry the distance from the camera instead, which is 20.
        Assert.Equal(10, canvas.Transform.Position.Z, 4);
        // the box spans canvas units (0, 0)..(200, 100) from the centre: pixels (640, 360)..(840, 460)
        AssertNear(new Rectangle(640, 360, 200, 100), BatchBounds(Drawn, 0), 0.05f);
        Assert.True(image.RectangleTransform!.ContainsScreenPoint(new Vector2(700, 400), camera));
        Assert.Equal(20, Drawn.Vertices[0].Position.Z, 3);
    }

    [Fact]
    public void Canvases_draw_cameras_first_then_overlays_each_by_sorting_order_and_nested_overriding_ones_apart()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var front = OverlayCanvas("Front", sortingOrder: 5);
        var back = OverlayCanvas("Back", sortingOrder: -1);
        // Has the highest sorting order of the three, yet must be drawn first: a camera canvas
        // comes before the overlays whatever its order.
        var world = OverlayCanvas("World", sortingOrder: 100);
        world.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        world.Camera = camera;
        Textured(front.Transform, "front");
        // Made before the image "back" under the same parent, so while it does not override
        // sorting it is drawn in its parent's turn, ahead of that later sibling.
        var nestedObject = Rect("Nested", back.Transform, new Vector2(10, 10));
        var nested = nestedObject.SceneObject.AddComponent<Canvas>();
        Textured(nestedObject, "nested");
        Textured(back.Transform, "back");
        Textured(world.Transform, "world");

        Frame();
        Assert.Equal(["world", "nested", "back", "front"], BatchTextures());

        // With an order of its own the nested canvas leaves its parent's turn and is sorted among
        // the roots: 10 puts it after front, which has 5.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Frame();
        Assert.Equal(["world", "back", "front", "nested"], BatchTextures());

        front.SortingOrder = -5;
        Frame();
        Assert.Equal(["world", "front", "back", "nested"], BatchTextures());
    }

    [Fact]
    public void Components_an_object_cannot_hold_are_refused_by_name_when_added_and_logged_when_a_template_makes_them()
    {
        var plain = new SceneObject("Plain");
        var twice = SceneObject.WithRectangle("Twice");
        var image = twice.AddComponent<Image>();

        Assert.Equal("cannot add Image to Plain: a Image needs an object made with a rectangle transform (SceneObject.WithRectangle)",
            Assert.Throws<InvalidOperationException>(() => plain.AddComponent<Image>()).Message);
        Assert.Equal("cannot add Canvas to Plain: a canvas needs an object made with a rectangle transform (SceneObject.WithRectangle)",
            Assert.Throws<InvalidOperationException>(() => plain.AddComponent(typeof(Canvas))).Message);
        Assert.Equal("cannot add TextLabel to Twice: it already has the graphic Image, and an object holds one graphic: put the TextLabel on a child object",
            Assert.Throws<InvalidOperationException>(() => twice.AddComponent<TextLabel>()).Message);
        // The refused calls must leave the objects as they were: no half-added component on Plain,
        // and the first graphic still the sole one on Twice.
        Assert.Equal([typeof(Transform)], plain.Components.Select(c => c.GetType()));
        Assert.Same(image, Assert.Single(twice.Components.OfType<Graphic>()));

        using var log = LogCapture.Begin();
        // A template does not throw for a component it cannot add; the same reason goes to the log
        // as an error, and Instantiate returns.
        ObjectTemplate.Parse("Both", """{"objects": [{"name": "Both", "rectTransform": {}, "components": [{"type": "Image"}, {"type": "RawImage"}]}]}""", "Both.json").Instantiate();
        Assert.Contains(log.Lines(LogLevel.Error), e => e.Contains("Both: it already has the graphic Image"));
    }

    /// <summary>
    /// The texture takes the name of the graphic, which is what BatchTextures reads back.
    /// </summary>
    private void Textured(Transform parent, string name) =>
        Add<RawImage>(name, parent, new Vector2(10, 10)).Texture = Solid(1, 1, name);

    private string[] BatchTextures() => Drawn.Batches.ToArray().Select(b => b.Texture.Name).ToArray();
}
