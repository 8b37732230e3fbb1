namespace BeadBreak.Snake;

/// <summary>Keeps the camera at a fixed height above the head, with a critically damped vertical follow.</summary>
public sealed partial class CameraFollowController
{
    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.
    /// Never overshoots: a step that would pass the target lands on it and stops.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        if (!float.IsPositiveInfinity(maxSpeed))
        {
            float maxChange = maxSpeed * smoothTime;
            change = Math.Clamp(change, -maxChange, maxChange);
        }
        float clampedTarget = current - change;
        float tmp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * tmp) * e;
        float result = clampedTarget + (change + tmp) * e;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
