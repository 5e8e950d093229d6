using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Flat number operations on transforms for scripts (<c>t:SetLocalPositionXYZ(x, y, z)</c>, <c>local x, y, z =
/// t:GetPositionXYZ()</c>), so a frame's worth of moves makes no vector objects on the Lua side; and throws
/// along a parabola, driven by a tween.
/// </summary>
public static class TransformExtensions
{
    public static void SetLocalPositionXYZ(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

    public static void SetPositionXYZ(this Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);

    public static void SetLocalRotation(this Transform t, float x, float y, float z, float w) => t.LocalRotation = new Quaternion(x, y, z, w);

    /// <summary>Degrees about z, then x, then y, as an editor shows a rotation.</summary>
    public static void SetLocalEulerAngles(this Transform t, float x, float y, float z)
    {
        const float radians = MathF.PI / 180;
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(y * radians, x * radians, z * radians);
    }

    public static void SetLocalScale(this Transform t, float s) => t.LocalScale = new Vector3(s, s, s);

    public static void SetLocalScaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static float GetLocalScale(this Transform t) => t.LocalScale.X;

    public static void GetLocalScaleXYZ(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.LocalScale);

    public static void GetPositionXYZ(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.Position);

    public static void GetLocalPositionXYZ(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.LocalPosition);

    public static RectangleTransform? GetRectTransform(this Transform? t) => t == null
        ? null
        : t as RectangleTransform ?? throw new InvalidCastException($"{t.SceneObject.Name} has a plain transform, not a rectangle transform");

    /// <summary>The objects go at the end of the frame, so the children seen here are all of them.</summary>
    public static void RemoveAllChildren(this Transform t)
    {
        foreach (var child in t.Children)
            child.SceneObject.Destroy();
    }

    public static void TransformPointXYZ(this Transform t, float x, float y, float z, out float wx, out float wy, out float wz) =>
        (wx, wy, wz) = Split(t.TransformPoint(new Vector3(x, y, z)));

    public static Tween DoTrajectoryWithTargetSpeedG(this Transform t, float x, float y, float z, float speed, float g)
    {
        var trajectory = new Trajectory();
        trajectory.InitWithTargetSpeedG(t, new Vector3(x, y, z), speed, g);
        return Fly(trajectory);
    }

    public static Tween DoTrajectoryWithTargetDurationG(this Transform t, float x, float y, float z, float duration, float g)
    {
        var trajectory = new Trajectory();
        trajectory.InitWithTargetDurationG(t, new Vector3(x, y, z), duration, g);
        return Fly(trajectory);
    }

    /// <summary>The tween holds the trajectory, so it lives as long as the flight.</summary>
    private static Tween Fly(Trajectory trajectory)
    {
        var tween = Tweens.Float(() => trajectory.elapseTime, flown =>
        {
            trajectory.elapseTime = flown;
            trajectory.Update();
        }, trajectory.time, trajectory.time);
        tween.Target = trajectory.transform;
        return tween;
    }

    private static (float, float, float) Split(Vector3 v) => (v.X, v.Y, v.Z);
}
