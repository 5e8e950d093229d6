/*
 * Checks how a Camera converts between world and screen points, which camera supplies the
 * background of the frame, and which one counts as the main camera. The conversions need no frame
 * and are called directly. The background is read from the last frame of a HeadlessBackend, so a
 * step of the loop has to follow each change to the cameras.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// The screen is 1280 x 720 with y upwards, and a screen point's Z is its distance in front of
    /// the camera. In the last row the point lies 5 units up at distance 20, so it lands 360 * 5 /
    /// 20 = 90 pixels above the centre, at 450.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Projections => new()
    {
        // orthographic size 5 on 720 pixels: 72 pixels per unit; the camera at (2, 1, -10)
        { true, new(2, 1, 0), new(640, 360, 10) },
        { true, new(3, 1, 5), new(712, 360, 15) },
        { true, new(2, -4, 0), new(640, 0, 10) },
        // 90 degree field of view: at distance 10, 360 pixels are 10 units
        { false, new(2, 1, 0), new(640, 360, 10) },
        { false, new(12, 1, 0), new(1000, 360, 10) },
        { false, new(2, 6, 10), new(640, 450, 20) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_and_screen_points_convert_both_ways(bool orthographic, Vector3 world, Vector3 screen)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(2, 1, -10);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        camera.FieldOfView = 90;

        var projected = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(screen, projected) < 1e-2f, $"expected {screen}, got {projected}");
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"expected {world}, got {back}");
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The cross product of two unit vectors has the sine of their angle as its length, so a
        // length near 0 means the ray lies along the line to the world point.
        var along = Vector3.Cross(Vector3.Normalize(world - ray.Origin), ray.Direction);
        Assert.True(along.Length() < 1e-3f, "the ray passes through the world point");
    }

    [Fact]
    public void The_screen_is_filled_with_the_background_of_the_enabled_camera_of_least_depth_or_a_dark_default()
    {
        var backend = new HeadlessBackend();
        EngineLoop.Backend = backend;
        EngineLoop.Step(0.02f);
        var withoutCamera = backend.LastFrame.Background;
        // Front comes first in the template but has the greater depth, so Back must win by depth
        // and not by order. The objects come back in template order, which makes objects[1] Back.
        var objects = ObjectTemplate.Parse("First", """
            {"objects": [
              {"name": "Front", "components": [{"type": "Camera", "fields": {"depth": 1, "backgroundColour": [1, 0, 0, 1]}}]},
              {"name": "Back", "components": [{"type": "Camera", "fields": {"depth": -1, "backgroundColour": [0.2, 0.3, 0.4, 1]}}]}
            ]}
            """, "Scenes/First.json").InstantiateAll();

        EngineLoop.Step(0.02f);
        var both = backend.LastFrame.Background;
        objects[1].GetComponent<Camera>()!.Enabled = false;
        EngineLoop.Step(0.02f);

        Assert.Equal((Camera.DefaultBackgroundColour, new Colour(0.2f, 0.3f, 0.4f), new Colour(1, 0, 0)), (withoutCamera, both, backend.LastFrame.Background));
        var (r, g, b, _) = Camera.DefaultBackgroundColour;
        // The sum of the three channels bounds the brightness without fixing the exact default
        // colour.
        Assert.True(r + g + b is > 0 and < 0.6f, "the default is dark, not black");
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_for_it()
    {
        Assert.Null(Camera.Main);
        // An enabled camera without the tag stays in the scene throughout, so the null at the end
        // shows that it is not used as a fallback.
        new SceneObject("Other").AddComponent<Camera>();
        var tagged = new SceneObject("Main") { Tag = Camera.MainTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
