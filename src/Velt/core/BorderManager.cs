/*
 * Gathers the display size and the canvas scaler's reference resolution as text and passes all
 * four values to the platform in a single static call.
 */
using System.Globalization;
using Velt.Engine;

namespace Velt;

/// <summary>Reports the screen size and the UI's reference resolution to the platform.</summary>
public static class BorderManager
{
    public const string PlatformClass = "com/velt/lib/BorderManager";

    /// <summary>Sends "onScreenSize"; needs the UI root with its canvas scaler.</summary>
    public static void Init()
    {
        // Both lookups throw before anything is sent, so Init must run after the UI root and its
        // scaler exist.
        var root = UIRoot2d.GetInstance()
                   ?? throw new InvalidOperationException("BorderManager.Init needs the UI root (UIRoot2d) in the scene");
        var scaler = root.GetComponent<CanvasScaler>()
                     ?? throw new InvalidOperationException($"BorderManager.Init needs a canvas scaler on the UI root {root.SceneObject.Name}");
        var reference = scaler.ReferenceResolution;
        // The invariant culture keeps the text independent of the device's language: a fraction
        // such as 1280.5 would otherwise become "1280,5" under a comma culture.
        var screen = new Dictionary<string, string>
        {
            ["width"] = Display.Width.ToString(CultureInfo.InvariantCulture),
            ["height"] = Display.Height.ToString(CultureInfo.InvariantCulture),
            ["referenceResolutionWidth"] = reference.X.ToString(CultureInfo.InvariantCulture),
            ["referenceResolutionHeight"] = reference.Y.ToString(CultureInfo.InvariantCulture),
        };
        NativeBridge.CallStaticVoidMethod(PlatformClass, "onScreenSize", screen);
    }
}
