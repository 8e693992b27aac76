using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Critically damped spring steps toward a goal.</summary>
public static class Smoothing
{
    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> toward <paramref name="target"/>
    /// over <paramref name="deltaTime"/> seconds; it reaches the goal in about <paramref name="smoothTime"/>
    /// seconds without overshooting. <paramref name="velocity"/> carries the spring's state between steps.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 result = target + (change + temp) * exp;
        // No overshoot: stop at the goal when the step would pass it.
        if (Vector3.Dot(target - current, result - target) > 0)
        {
            result = target;
            velocity = (result - target) / deltaTime;
        }
        return result;
    }
}
