/*
 * Builds scenes from inline JSON templates and checks the UI components that come out, or the
 * error that comes instead. The first test runs the whole path: ObjectTemplate.Parse reads the
 * text, InstantiateAll creates the objects, and the component properties are compared with the
 * JSON fields. The second stops at Parse, because the refusal has to come before there is an
 * object to inspect.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

/// <summary>A first scene sets up its UI camera, and the canvases and canvas scaler of its UI root.</summary>
public sealed class SceneSetUpTests : EngineTest
{
    [Fact]
    public void A_scene_template_sets_the_camera_the_canvases_and_the_canvas_scaler()
    {
        var scene = ObjectTemplate.Parse("First", """
            {"objects": [
              {"name": "UICamera", "components": [{"type": "Camera", "fields": {"orthographic": false, "fieldOfView": 45, "depth": 2}}]},
              {"name": "UIRoot", "rectTransform": {}, "components": [{"type": "CanvasScaler", "fields": {
                "scaleMode": "ScaleWithScreenSize", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 1, "referencePixelsPerUnit": 50}},
                {"type": "Canvas", "fields": {"renderMode": "ScreenSpaceCamera", "camera": {"ref": "UICamera"}, "planeDistance": 10}}],
               "children": [{"name": "Layer", "rectTransform": {}, "components": [{"type": "Canvas", "fields": {"overrideSorting": true, "sortingOrder": 300, "pixelPerfect": true}}]}]}
            ]}
            """, "Scenes/First.json");

        // The result follows the order of the template's top-level objects: index 0 is UICamera
        // and index 1 is UIRoot. Layer is a child, so it is reached through UIRoot's transform.
        var objects = scene.InstantiateAll();

        var camera = objects[0].GetComponent<Camera>()!;
        Assert.Equal((false, 45f, 2f), (camera.Orthographic, camera.FieldOfView, camera.Depth));
        var scaler = objects[1].GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1920, 1080), 1f, 50f),
            (scaler.ScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ReferencePixelsPerUnit));
        var root = objects[1].GetComponent<Canvas>()!;
        // Comparing with the camera taken from objects[0] shows that the "ref" by name was
        // resolved to the camera made by this same instantiation.
        Assert.Equal((CanvasRenderMode.ScreenSpaceCamera, camera, 10f), (root.RenderMode, root.Camera, root.PlaneDistance));
        var layer = objects[1].Transform.GetChild(0).SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((true, 300, true), (layer.OverrideSorting, layer.SortingOrder, layer.PixelPerfect));
    }

    [Fact]
    public void A_canvas_on_an_object_without_a_rectangle_is_refused_when_the_template_is_read()
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("First",
            """{"objects": [{"name": "Plain", "components": [{"type": "Canvas"}]}]}""", "Scenes/First.json"));

        // Only part of the message is compared: it has to name the component and tell the
        // template's writer what to add.
        Assert.Contains("Canvas is drawn in a rectangle: give its object a \"rectTransform\"", error.Message);
    }
}
