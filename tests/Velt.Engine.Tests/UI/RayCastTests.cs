using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class RayCastTests : UITest
{
    // Back canvas: a 400 x 300 panel in the middle of the screen (440..840, 210..510) holding a button
    // (590..690, 335..385) with a label that is no ray-cast target and an icon under a group that lets
    // rays through, and a masked scroll area (440..540, 310..410) whose item (520..620) sticks out of it.
    // Front canvas: a popup right of the panel and one over its top. A canvas without a ray caster on top of all.
    [Theory]
    [InlineData(640, 360, "Button Panel")]
    [InlineData(670, 360, "Button Panel")]
    [InlineData(450, 220, "Panel")]
    [InlineData(530, 360, "Item Scroll Panel")]
    [InlineData(560, 360, "Panel")]
    [InlineData(940, 360, "Popup")]
    [InlineData(640, 470, "Over Panel")]
    [InlineData(100, 100, "")]
    public void Ray_casts_find_targets_front_to_back_honouring_masks_groups_and_targets(float x, float y, string expected)
    {
        var back = OverlayCanvas("Back");
        back.SceneObject.AddComponent<GraphicRayCaster>();
        var panel = Add<Image>("Panel", back.Transform, new Vector2(400, 300));
        var button = Add<Image>("Button", panel.Transform, new Vector2(100, 50));
        Add<Image>("Label", button.Transform, new Vector2(100, 50)).RayCastTarget = false;
        var ghost = Rect("Ghost", button.Transform, new Vector2(20, 20), new Vector2(30, 0));
        ghost.SceneObject.AddComponent<CanvasGroup>().BlocksRayCasts = false;
        Add<Image>("Icon", ghost, new Vector2(20, 20));
        var scroll = Add<Image>("Scroll", panel.Transform, new Vector2(100, 100), new Vector2(-150, 0));
        scroll.SceneObject.AddComponent<Mask>();
        Add<Image>("Item", scroll.Transform, new Vector2(100, 20), new Vector2(80, 0));

        var front = OverlayCanvas("Front", sortingOrder: 1);
        front.SceneObject.AddComponent<GraphicRayCaster>();
        Add<Image>("Popup", front.Transform, new Vector2(50, 50), new Vector2(300, 0));
        Add<Image>("Over", front.Transform, new Vector2(50, 50), new Vector2(0, 110));
        var deaf = OverlayCanvas("Deaf", sortingOrder: 2);
        Add<Image>("Cover", deaf.Transform, new Vector2(1280, 720));
        Frame();
        var hits = new List<RayCastHit>();

        RayCasters.RayCastAll(new Vector2(x, y), hits);

        Assert.Equal(expected, string.Join(" ", hits.Select(h => h.SceneObject.Name)));
        Assert.All(hits, h => Assert.Equal(new Vector2(x, y), h.ScreenPosition));
        Assert.Equal(hits.Select(h => h.Canvas.SortingOrder), hits.Select(h => h.SortingOrder));
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera_with_the_distance_to_the_hit()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        var canvas = OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvas.PlaneDistance = 50;
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        Add<Image>("Target", canvas.Transform, new Vector2(100, 100), new Vector2(200, 0));
        Frame();
        var hits = new List<RayCastHit>();

        RayCasters.RayCastAll(new Vector2(845, 360), hits);
        var hit = Assert.Single(hits);
        Assert.Equal("Target", hit.SceneObject.Name);
        // 205 pixels right of the centre, on a plane 50 away whose 720 pixels span 2 x 50 x tan 30 degrees
        var offset = 205 * 2 * 50 * MathF.Tan(MathF.PI / 6) / 720;
        Assert.Equal(MathF.Sqrt(50 * 50 + offset * offset), hit.Distance, 3);

        RayCasters.RayCastAll(new Vector2(640, 360), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_switched_off_caster_or_hidden_graphic_is_no_longer_hit()
    {
        var canvas = OverlayCanvas();
        var caster = canvas.SceneObject.AddComponent<GraphicRayCaster>();
        var image = Add<Image>("Image", canvas.Transform, new Vector2(100, 100));
        Frame();
        var hits = new List<RayCastHit>();
        caster.RayCast(new Vector2(640, 360), hits);
        Assert.Single(hits);

        image.SceneObject.SetActive(false);
        Frame();
        RayCasters.RayCastAll(new Vector2(640, 360), hits);
        Assert.Empty(hits);

        image.SceneObject.SetActive(true);
        caster.Enabled = false;
        Frame();
        RayCasters.RayCastAll(new Vector2(640, 360), hits);
        Assert.Empty(hits);
    }
}
