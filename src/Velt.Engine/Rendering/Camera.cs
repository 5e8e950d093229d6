using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A camera looking along its object's +z with +y up, covering the whole screen. Screen points are
/// pixels from the lower-left corner; their z is the distance in front of the camera. The camera
/// that draws first fills the screen with its background colour before anything is drawn, so what
/// the UI leaves uncovered (a scaled canvas whose shape differs from the window's) shows that colour.
/// </summary>
[TemplateComponent]
public sealed class Camera : Behaviour
{
    public const string MainTag = "MainCamera";

    /// <summary>What the screen shows behind everything: a camera's until set, and the screen's when no camera is enabled.</summary>
    public static readonly Colour DefaultBackgroundColour = new(0.11f, 0.12f, 0.15f);

    [TemplateField("orthographic")]
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view, in world units (orthographic).</summary>
    [TemplateField("orthographicSize")]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    [TemplateField("fieldOfView")]
    public float FieldOfView { get; set; } = 60f;

    [TemplateField("nearClip")]
    public float NearClip { get; set; } = 0.3f;

    [TemplateField("farClip")]
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth.</summary>
    [TemplateField("depth")]
    public float Depth { get; set; }

    /// <summary>The colour the screen is filled with when this camera draws first (the least depth).</summary>
    [TemplateField("backgroundColour")]
    public Colour BackgroundColour { get; set; } = DefaultBackgroundColour;

    /// <summary>The first enabled camera tagged <see cref="MainTag"/>, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = UISystem.Cameras;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Tag == MainTag)
                    return cameras[i];
            return null;
        }
    }

    protected internal override void OnEnabled() => UISystem.Cameras.Add(this);

    protected internal override void OnDisabled() => UISystem.Cameras.Remove(this);

    public float Aspect => Display.Height == 0 ? 1f : (float)Display.Width / Display.Height;

    /// <summary>World units to view space: the camera at the origin looking along +z.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(cameraToWorld, out var inverse);
            return inverse;
        }
    }

    /// <summary>
    /// World to screen as one matrix on row vectors: x and y are pixels after dividing by w, z is the
    /// view depth. For an orthographic camera w stays 1.
    /// </summary>
    public Matrix4x4 WorldToScreen
    {
        get
        {
            float halfWidth = Display.Width * 0.5f, halfHeight = Display.Height * 0.5f;
            Matrix4x4 projection;
            if (Orthographic)
            {
                var pixelsPerUnit = halfHeight / OrthographicSize;
                projection = new Matrix4x4(
                    pixelsPerUnit, 0, 0, 0,
                    0, pixelsPerUnit, 0, 0,
                    0, 0, 1, 0,
                    halfWidth, halfHeight, 0, 1);
            }
            else
            {
                var focal = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
                projection = new Matrix4x4(
                    focal / Aspect * halfWidth, 0, 0, 0,
                    0, focal * halfHeight, 0, 0,
                    halfWidth, halfHeight, 1, 1,
                    0, 0, 0, 0);
            }
            return WorldToView * projection;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Project(world, WorldToScreen);

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var depthOfOrigin = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.PointAt((screen.Z - depthOfOrigin) / Vector3.Dot(ray.Direction, forward));
    }

    /// <summary>The ray from the camera through a screen pixel; an orthographic ray starts on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = screen.X / (Display.Width * 0.5f) - 1f;
        var ndcY = screen.Y / (Display.Height * 0.5f) - 1f;
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = Vector3.Normalize(new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f));
        return new Ray(Transform.Position, Vector3.Transform(direction, rotation));
    }

    /// <summary>Applies a world-to-screen matrix: pixels in x and y, view depth in z.</summary>
    internal static Vector3 Project(Vector3 world, in Matrix4x4 worldToScreen)
    {
        var p = Vector4.Transform(new Vector4(world, 1f), worldToScreen);
        var w = p.W == 0 ? 1f : p.W;
        return new Vector3(p.X / w, p.Y / w, p.Z);
    }
}
