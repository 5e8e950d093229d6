/*
 * Checks what a sprite renderer adds to a frame: its place among the canvases, its pixel bounds
 * and its texture coordinates. One scene is drawn three times and changed between frames, so each
 * step depends on the state left by the one before. Textures carry names, which lets the list of
 * batches be read as the draw order.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class SpriteRendererTests : UITest
{
    [Fact]
    public void A_sprite_is_drawn_by_each_camera_at_its_size_and_pivot_among_the_camera_canvases_by_sorting_order()
    {
        // orthographic size 3.6 on 720 pixels: 100 pixels per unit, the camera looking at the origin
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.OrthographicSize = 3.6f;
        var texture = Solid(64, 32, "hero");
        var renderer = new SceneObject("Hero").AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(texture, new Rectangle(0, 0, 64, 32), new Vector2(0, 0), 32);
        renderer.SortingOrder = 1;
        // The view's centre is pixel (640, 360), so at 100 pixels per unit this position puts the
        // pivot, the sprite's lower-left corner, at (740, 410).
        renderer.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        CameraCanvas(camera, "Back", 0);
        CameraCanvas(camera, "Front", 2);
        // An order of -10 is below the others, yet this canvas is expected last: an overlay comes
        // after what the cameras draw, whatever its number.
        var overlay = OverlayCanvas("Overlay", sortingOrder: -10);
        Add<RawImage>("Overlay", overlay.Transform, new Vector2(5, 5)).Texture = Solid(1, 1, "Overlay");

        Frame();

        Assert.Equal(["Back", "hero", "Front", "Overlay"], Drawn.Batches.ToArray().Select(b => b.Texture.Name));
        // 64 x 32 pixels at 32 per unit: 2 x 1 units, from (1, 0.5): pixels (740, 410) .. (940, 510)
        AssertNear(new Rectangle(740, 410, 200, 100), BatchBounds(Drawn, 1));
        Assert.Equal(new Vector2(0, 0), Drawn.Vertices[Drawn.Indices[Drawn.Batches[1].IndexStart]].Uv);

        renderer.FlipX = true;
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Transform.LocalPosition = new Vector3(0, 0, -10);
        // The greater depth draws this camera second. Both camera canvases belong to the first
        // camera, so its pass adds only another "hero" batch.
        second.Depth = 1;
        Frame();
        Assert.Equal(["Back", "hero", "Front", "hero", "Overlay"], Drawn.Batches.ToArray().Select(b => b.Texture.Name));
        Assert.Equal(new Vector2(1, 0), Drawn.Vertices[Drawn.Indices[Drawn.Batches[1].IndexStart]].Uv);

        // Both cameras stand at z -10 and see the sprite at z 0, so z -20 is behind them and both
        // "hero" batches must go.
        renderer.Transform.LocalPosition = new Vector3(0, 0, -20);
        Frame();
        Assert.Equal(["Back", "Front", "Overlay"], Drawn.Batches.ToArray().Select(b => b.Texture.Name));
    }

    private static void CameraCanvas(Camera camera, string name, int sortingOrder)
    {
        var canvas = OverlayCanvas(name, sortingOrder);
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvas.PlaneDistance = 5;
        Add<RawImage>(name, canvas.Transform, new Vector2(5, 5)).Texture = Solid(1, 1, name);
    }
}
