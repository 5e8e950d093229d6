using System.Globalization;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Fits a camera to the screen from the UI root's reference resolution, once when it is made: the
/// reference height shows whole on a wider screen, the reference width on a narrower one.
/// </summary>
[TemplateComponent]
public sealed class CameraSize : Behaviour
{
    private const float PerspectiveFarClip = 2000f;

    /// <summary>The camera to fit; the camera on the same object when none is set.</summary>
    [TemplateField] public Camera? camera;

    private System.Numerics.Vector2 m_referenceResolution = new(800f, 600f);
    private float m_referencePixelsPerUnit = 100f;

    protected override void OnCreated()
    {
        if (UIRoot2d.GetInstance()?.GetComponent<CanvasScaler>() is { } scaler)
        {
            m_referenceResolution = scaler.ReferenceResolution;
            m_referencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
        }
        camera ??= GetComponent<Camera>();
        if (camera == null)
        {
            Log.Warning($"CameraSize on {SceneObject}: no camera to fit");
            return;
        }
        Fit(camera, Display.Width, Display.Height);
    }

    private void Fit(Camera target, double w, double h)
    {
        // In doubles, so that the bands of common screens log as whole pixels.
        double rx = m_referenceResolution.X, ry = m_referenceResolution.Y;
        var a = w / h;
        double fittedHeight;
        // 1. A screen wider than the reference shows the reference height, with bands at the sides.
        if (rx / ry < a)
        {
            fittedHeight = ry;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "realSideWidth {0}", (float)((w - rx / (a * ry) * w) * 0.5)));
        }
        // 2. Otherwise it shows the reference width, with bands at the top and bottom.
        else
        {
            fittedHeight = rx / a;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "realSideHeight {0}", (float)((h - ry / (rx / a) * h) * 0.5)));
        }
        // 3. The field of view that spans the fitted height at the far clip, and the orthographic size.
        target.FieldOfView = (float)(2 * Math.Atan2(fittedHeight * 0.5, target.FarClip) * (180 / Math.PI));
        target.OrthographicSize = (float)(fittedHeight / (2 * m_referencePixelsPerUnit));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}", target.OrthographicSize));
        // 4. A perspective camera sees further, after its field of view was taken at the old distance.
        if (!target.Orthographic)
            target.FarClip = PerspectiveFarClip;
    }
}
