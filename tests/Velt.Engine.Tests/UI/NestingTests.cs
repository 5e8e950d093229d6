/*
 * Checks what a UI object takes over from the objects above it: fade, clip and movement through a
 * nested canvas, interaction through canvas groups, and the pixel grid of its canvas. Each test
 * builds a small tree on an overlay canvas centred at (640, 360). Drawing and ray casts are read
 * after Frame, while the group checks ask CanvasGroup directly.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class NestingTests : UITest
{
    [Fact]
    public void A_nested_canvas_that_overrides_sorting_keeps_the_fade_and_clip_of_what_is_above_it()
    {
        var canvas = OverlayCanvas();
        var panel = Rect("Panel", canvas.Transform, new Vector2(100, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<Mask>();
        var popupObject = Rect("Popup", panel, new Vector2(300, 50));
        var popup = popupObject.SceneObject.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 3;
        popup.SceneObject.AddComponent<GraphicRayCaster>();
        Add<Image>("Inside", popupObject, new Vector2(300, 50));
        // Below comes later in the tree and would cover the popup, but the popup's sorting order
        // of 3 draws it afterwards. Batch 0 is therefore Below, unclipped, and batch 1 is Inside.
        Add<Image>("Below", canvas.Transform, new Vector2(500, 500));
        canvas.SceneObject.AddComponent<GraphicRayCaster>();

        Frame();

        Assert.Equal(2, Drawn.BatchCount);
        Assert.Null(Drawn.Batches[0].Clip);
        Assert.Equal(new Rectangle(590, 310, 100, 100), Drawn.Batches[1].Clip);
        // Vertex 4 is the first of the second quad, Inside, and half of 255 rounds to 128.
        Assert.Equal(128, Drawn.Vertices[4].Colour.A);
        var hits = new List<RayCastHit>();
        RayCasters.RayCastAll(new Vector2(600, 360), hits);
        Assert.Equal("Inside Below", string.Join(" ", hits.Select(h => h.SceneObject.Name)));
        // Inside spans x 490 to 790, but the panel's mask cuts it to 590 to 690, so at 500 it is
        // not hit. The list is reused, and only the new hit is in it.
        RayCasters.RayCastAll(new Vector2(500, 360), hits);
        Assert.Equal("Below", string.Join(" ", hits.Select(h => h.SceneObject.Name)));

        // moving what lies above the nested canvas moves it too
        panel.AnchoredPosition = new Vector2(0, 100);
        Frame();
        Assert.Equal(new Rectangle(590, 410, 100, 100), Drawn.Batches[1].Clip);
        // The lower edge of Inside was at 360 - 25 = 335 and rises by 100 with the panel.
        Assert.Equal(435, Drawn.Vertices[4].Position.Y, 3);
    }

    [Fact]
    public void Interaction_stops_at_a_group_that_is_not_interactable_unless_a_lower_one_ignores_its_parents()
    {
        var canvas = OverlayCanvas();
        var outer = Rect("Outer", canvas.Transform, new Vector2(10, 10));
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        var middle = Rect("Middle", outer, new Vector2(10, 10));
        var inner = Rect("Inner", middle, new Vector2(10, 10));
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        var leaf = Rect("Leaf", inner, new Vector2(10, 10));
        Assert.True(CanvasGroup.AllowsInteraction(leaf.SceneObject));

        outerGroup.Interactable = false;
        Assert.False(CanvasGroup.AllowsInteraction(leaf.SceneObject));
        Assert.False(CanvasGroup.AllowsInteraction(middle.SceneObject));

        innerGroup.IgnoreParentGroups = true;
        // The search upwards from the leaf ends at the inner group, which allows interaction.
        // Middle lies above that group and still meets the outer one.
        Assert.True(CanvasGroup.AllowsInteraction(leaf.SceneObject));
        Assert.False(CanvasGroup.AllowsInteraction(middle.SceneObject));
    }

    [Fact]
    public void Pixel_perfect_canvases_snap_points_to_whole_pixels()
    {
        var canvas = OverlayCanvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 1.5f;
        var image = Add<Image>("Image", canvas.Transform, new Vector2(11, 11));
        Frame();
        Assert.Equal(new Vector2(0.1f, 0.1f), image.PixelAdjustPoint(new Vector2(0.1f, 0.1f)));

        canvas.PixelPerfect = true;

        // local 0.1 is screen 640.15: the nearest pixel 640 is local 0
        AssertNear(Vector2.Zero, image.PixelAdjustPoint(new Vector2(0.1f, 0.1f)));
        // At a scale of 1.5, local 0.5 is 0.75 pixels from the centre and snaps to 1 pixel, which
        // is 2/3 in local units.
        AssertNear(new Vector2(2f / 3, -2f / 3), image.PixelAdjustPoint(new Vector2(0.5f, -0.5f)));
    }
}
