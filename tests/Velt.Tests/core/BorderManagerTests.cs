/*
 * Checks what Init hands to the native border code by reading it back through the desktop library,
 * and which part it names when the scene lacks one.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Core;

public sealed class BorderManagerTests
{
    public BorderManagerTests() => EngineLoop.Reset();

    [Fact]
    public void Init_reports_the_screen_and_the_reference_resolution_of_the_UI_root_to_the_platform()
    {
        Display.Width = 1280;
        Display.Height = 720;
        var root = new SceneObject("UIRoot2d");
        root.AddComponent<UIRoot2d>();
        // The half in 1080.5 shows that the value arrives unrounded and with a point as its
        // decimal separator.
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920f, 1080.5f);

        BorderManager.Init();

        Assert.Equal(
            [new("width", "1280"), new("height", "720"), new("referenceResolutionWidth", "1920"), new("referenceResolutionHeight", "1080.5")],
            NativeHelper.ParseDictionary(VeltcoreDesktop.VeltcoreBorderScreenSize()).ToList());
    }

    [Fact]
    public void Init_without_the_UI_root_or_its_canvas_scaler_says_what_is_missing()
    {
        Assert.Contains("UIRoot2d", Assert.Throws<InvalidOperationException>(BorderManager.Init).Message);

        // The root is found by its component, not its object name, so the next message must carry
        // the name "Root".
        new SceneObject("Root").AddComponent<UIRoot2d>();

        Assert.Contains("canvas scaler on the UI root Root", Assert.Throws<InvalidOperationException>(BorderManager.Init).Message);
    }
}
