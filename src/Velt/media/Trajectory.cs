using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>
/// A parabola in an object's local plane that passes through a target: the launch angle is solved from the
/// horizontal speed and the downward acceleration, then <see cref="Update"/> places and turns the object for
/// the time flown. A target straight above or below the start, or a flight with no time, has no parabola: the
/// object goes there in a straight line instead, facing 0 degrees.
/// </summary>
public sealed class Trajectory
{
    public float time;
    public float elapseTime;
    public Transform? transform;
    public float hSpeed = 150;
    public Vector3 targetPosition;
    public Vector3 startPosition;
    public float radius = 1;
    public float acceleration = 500;
    public Vector3 updatePositon;
    public float hDirection = 1;

    public void InitWithTargetSpeedG(Transform _transform, Vector3 _targetPosition, float _hSpeed, float g)
    {
        Begin(_transform, _targetPosition);
        hSpeed = _hSpeed;
        var dx = _targetPosition.X - startPosition.X;
        time = _hSpeed > 0 ? MathF.Abs(dx) / _hSpeed : 0;
        Aim(g);
    }

    public void InitWithTargetDurationG(Transform _transform, Vector3 _targetPosition, float duration, float g)
    {
        Begin(_transform, _targetPosition);
        time = duration > 0 ? duration : 0;
        var dx = _targetPosition.X - startPosition.X;
        hSpeed = time > 0 ? MathF.Abs(dx) / time : 0;
        Aim(g);
    }

    public void Update()
    {
        if (transform == null)
            return;
        if (!HasParabola)
        {
            var flown = time > 0 ? Math.Clamp(elapseTime / time, 0, 1) : 1;
            var straight = Vector3.Lerp(startPosition, targetPosition, flown);
            Place(new Vector3(straight.X, straight.Y, 0), 0);
            return;
        }
        var h = hSpeed * elapseTime * hDirection;
        var x = startPosition.X + h;
        var y = startPosition.Y + h * MathF.Tan(radius) - h * h * acceleration / (2 * hSpeed * hSpeed);
        var slope = MathF.Atan(MathF.Tan(radius) - h * acceleration / (hSpeed * hSpeed)) * 180 / 3.1415927f;
        Place(new Vector3(x, y, 0), slope);
    }

    /// <summary>Only a flight that moves sideways over some time solves to a parabola; anything else would divide by zero.</summary>
    private bool HasParabola => time > 0 && hSpeed > 0 && float.IsFinite(hSpeed) && targetPosition.X != startPosition.X;

    private void Begin(Transform _transform, Vector3 _targetPosition)
    {
        ArgumentNullException.ThrowIfNull(_transform);
        transform = _transform;
        targetPosition = _targetPosition;
        startPosition = _transform.LocalPosition;
        elapseTime = 0;
        hDirection = 1;
    }

    private void Aim(float g)
    {
        acceleration = g;
        var dx = targetPosition.X - startPosition.X;
        var dy = targetPosition.Y - startPosition.Y;
        radius = HasParabola ? MathF.Atan((dy + dx * dx * g / (2 * hSpeed * hSpeed)) / dx) : 0;
        if (targetPosition.X < startPosition.X)
            hDirection = -1;
    }

    private void Place(Vector3 position, float slopeDegrees)
    {
        updatePositon = position;
        transform!.SetLocalEulerAngles(0, 0, slopeDegrees);
        transform!.LocalPosition = position;
    }
}
