/*
 * Calls each UIHelper factory once and compares the object it returns with the arguments and the
 * parent it was given. No frame is run, so the name, parent, layout and components have to be in
 * place when the factory returns. Parents are given offsets, sizes or pivots that differ from the
 * expected results wherever a local value could be mistaken for a world one, or a copied value for
 * a default. The constructor resets the engine before each test.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Ui;

public sealed class UIHelperTests
{
    public UIHelperTests() => EngineLoop.Reset();

    [Fact]
    public void CreateImage_places_a_coloured_image_under_its_parent_with_the_local_values_given()
    {
        var parent = SceneObject.WithRectangle("Layer");
        // The offset separates local from world placement: if (10, -10, 0) were taken as a world
        // position, the local one would come out as (-290, -210, 0).
        parent.Transform.LocalPosition = new Vector3(300, 200, 0);
        var red = new Colour(1, 0, 0);

        var image = UIHelper.CreateImage("Badge", red, new Vector2(120, 40), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector3(10, -10, 0), parent.Transform);

        var rectangle = image.RectangleTransform!;
        Assert.Equal(("Badge", red, parent.Transform), (image.SceneObject.Name, image.Colour, rectangle.Parent));
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, 40)),
            (rectangle.AnchorMin, rectangle.AnchorMax, rectangle.Pivot, rectangle.SizeDelta));
        Assert.Equal(new Vector3(10, -10, 0), rectangle.LocalPosition);
    }

    [Fact]
    public void CreateButton_is_the_same_image_with_a_button_on_its_object()
    {
        var parent = SceneObject.WithRectangle("Layer");

        var button = UIHelper.CreateButton("Start", Colour.White, new Vector2(240, 64), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector3(0, -110, 0), parent.Transform);

        // The factory returns the button, so the image is looked up on the same object; its size
        // and position show that the arguments were applied there.
        var image = button.SceneObject.GetComponent<Image>()!;
        Assert.Equal(("Start", new Vector2(240, 64), new Vector3(0, -110, 0)), (button.SceneObject.Name, image.RectangleTransform!.SizeDelta, image.Transform.LocalPosition));
        Assert.Same(parent.Transform, button.Transform.Parent);
    }

    [Fact]
    public void CreateCanvas_centres_a_scaled_ray_cast_canvas_on_its_parent_at_the_parents_size()
    {
        var parent = SceneObject.WithRectangle("Layer");
        parent.RectangleTransform!.SizeDelta = new Vector2(640, 480);
        // A corner pivot differs from the centred anchors expected below, so the test can tell a
        // pivot taken over from the parent from one set to the centre.
        parent.RectangleTransform.Pivot = new Vector2(0, 0);

        var canvas = UIHelper.CreateCanvas("Popup", parent.Transform);

        var rectangle = canvas.RectangleTransform!;
        Assert.Same(parent.Transform, rectangle.Parent);
        // Anchors at 0.5 centre the canvas, while its pivot and size are the parent's. Both
        // anchors lie on one point, so the size does not stretch with the parent.
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0), new Vector2(640, 480), Vector3.Zero),
            (rectangle.AnchorMin, rectangle.AnchorMax, rectangle.Pivot, rectangle.Size, rectangle.LocalPosition));
        Assert.NotNull(canvas.GetComponent<CanvasScaler>());
        Assert.NotNull(canvas.GetComponent<GraphicRayCaster>());
    }

    [Fact]
    public void CreateSpriteRenderer_sits_at_its_parents_origin_scaled_a_hundred_times()
    {
        var parent = new SceneObject("World");
        // With the parent moved and turned, a zero local position and an identity local rotation
        // can only mean that the sprite follows its parent; values kept in world space would show
        // up as something else.
        parent.Transform.LocalPosition = new Vector3(4, 5, 6);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var sprite = new Sprite(Texture.White, new Rectangle(0, 0, 1, 1), new Vector2(0.5f));

        var created = UIHelper.CreateSpriteRenderer("Hero", parent.Transform, sprite);

        Assert.Same(parent.Transform, created.Transform.Parent);
        Assert.Same(sprite, created.GetComponent<SpriteRenderer>()!.Sprite);
        // The scale of 100 applies to all three axes, z included.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, new Vector3(100)), (created.Transform.LocalPosition, created.Transform.LocalRotation, created.Transform.LocalScale));
    }
}
