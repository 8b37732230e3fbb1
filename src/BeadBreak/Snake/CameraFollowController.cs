using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>
/// Keeps the camera at a fixed height above the head with a critically damped vertical follow, on the fixed step.
/// The camera never moves sideways, and stands still while there is no head.
/// </summary>
public sealed class CameraFollowController : Component
{
    public float currentVelocity;
    public float offset;
    public float smoothTime = 0.5f;

    private bool hasOffset;

    protected override void OnCreate() => Host.GetSystem<RenderSystem>().Interpolate(Transform);

    protected override void OnFirstFrame() => TakeOffset();

    protected override void OnFixedStep() => UpdateFollow(Host.Time.FixedDeltaTime);

    /// <summary>The offset comes from the launched head; a camera started before the snake takes it at the first head it sees.</summary>
    private bool TakeOffset()
    {
        var head = BallManager.Instance?.MainBall;
        if (head is null) return false;
        offset = Transform.Position.Y - head.movementController.Position_Visual.Y;
        hasOffset = true;
        return true;
    }

    public void UpdateFollow(float deltaTime)
    {
        var head = BallManager.Instance?.MainBall;
        if (head is null) return;
        if (!hasOffset && !TakeOffset()) return;
        // On the fixed step the head's place is the body's: its seen place is a glide between steps, for drawing.
        float target = head.movementController.Position_Physical.Y;
        var p = Transform.Position;
        float current = p.Y - offset;
        float next = SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);
        Transform.Position = new System.Numerics.Vector3(p.X, next + offset, p.Z);
    }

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
