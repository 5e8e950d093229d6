using System.Numerics;

namespace Velt.Engine.Tests.UI;

/// <summary>A first scene sets up its UI camera and the canvas scaler of its UI root.</summary>
public sealed class SceneSetUpTests : EngineTest
{
    [Fact]
    public void A_scene_template_sets_the_camera_and_the_canvas_scaler()
    {
        var scene = ObjectTemplate.Parse("First", """
            {"objects": [
              {"name": "UICamera", "components": [{"type": "Camera", "fields": {"Orthographic": false, "FieldOfView": 45, "Depth": 2}}]},
              {"name": "UIRoot", "components": [{"type": "CanvasScaler", "fields": {
                "ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 1, "ReferencePixelsPerUnit": 50}}]}
            ]}
            """, "Scenes/First.json");

        var objects = scene.InstantiateAll();

        var camera = objects[0].GetComponent<Camera>()!;
        Assert.Equal((false, 45f, 2f), (camera.Orthographic, camera.FieldOfView, camera.Depth));
        var scaler = objects[1].GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1920, 1080), 1f, 50f),
            (scaler.ScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ReferencePixelsPerUnit));
    }
}
