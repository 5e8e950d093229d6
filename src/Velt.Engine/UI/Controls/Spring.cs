namespace Velt.Engine;

/// <summary>A critically damped spring: eases a value to a target in about <c>smoothTime</c> seconds without overshooting.</summary>
internal static class Spring
{
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float delta)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * delta;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var push = (velocity + omega * change) * delta;
        velocity = (velocity - omega * push) * decay;
        var next = target + (change + push) * decay;
        // Never past the target.
        if ((target - current > 0) == (next > target))
        {
            next = target;
            velocity = 0;
        }
        return next;
    }
}
