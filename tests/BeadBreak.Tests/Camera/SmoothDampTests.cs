/*
 * Tests the spring function behind the camera follow on plain numbers, without a host. The caller
 * owns the velocity: it is passed by reference, updated by each call, and must be handed back on
 * the next one for the motion to be continuous. The tests cover a single step, settling without
 * passing the target, the speed limit, a zero smoothing time and a moving target.
 */
using BeadBreak.Snake;

namespace BeadBreak.Tests.Cameras;

public class SmoothDampTests
{
    [Fact]
    public void OneStepTowardsAHeadThreeUnitsUp()
    {
        float v = 0f;
        float moved = CameraFollowController.SmoothDamp(0f, 3f, ref v, 0.5f, float.PositiveInfinity, 0.02f);
        // Consistent with the speed below: rising from 0 to 0.886 averages 0.443, and over 0.02
        // seconds that is about 0.0088.
        Assert.Equal(0.0088f, moved, 0.0001f);
        Assert.Equal(0.886f, v, 0.001f);
    }

    /// <summary>
    /// The cases cover both directions and awkward starting speeds. From 2.9 at speed 6, one step
    /// of 0.02 would travel 0.12, more than the 0.1 left, so the function has to stop at the
    /// target.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(10f, 3f, 0f)]
    [InlineData(0f, 3f, 25f)]
    [InlineData(2.9f, 3f, 6f)]
    [InlineData(-4f, -1f, -2f)]
    public void SettlesOnAStillTargetWithoutPassingIt(float start, float target, float velocity)
    {
        float c = start, v = velocity;
        // The side is fixed at the start, so a later crossing is caught; landing exactly on the
        // target is allowed.
        bool below = start < target;
        for (int i = 0; i < 500; i++)
        {
            float next = CameraFollowController.SmoothDamp(c, target, ref v, 0.5f, float.PositiveInfinity, 0.02f);
            if (below) Assert.True(next <= target, $"passed the target at step {i}: {next}");
            else Assert.True(next >= target, $"passed the target at step {i}: {next}");
            c = next;
        }
        Assert.Equal(target, c, 0.001f);
    }

    [Fact]
    public void StandingOnTheTargetStaysThereAndStops()
    {
        float v = 0f;
        Assert.Equal(5f, CameraFollowController.SmoothDamp(5f, 5f, ref v, 0.5f, float.PositiveInfinity, 0.02f));
        Assert.Equal(0f, v);
    }

    [Fact]
    public void ASpeedLimitCapsTheDistanceTakenIntoAccount()
    {
        float free = 0f, limited = 0f;
        float a = CameraFollowController.SmoothDamp(0f, 100f, ref free, 0.5f, float.PositiveInfinity, 0.02f);
        float b = CameraFollowController.SmoothDamp(0f, 100f, ref limited, 0.5f, 2f, 0.02f);
        // The limited step must be shorter but still move toward the target.
        Assert.True(b < a);
        Assert.True(b > 0f);
    }

    [Fact]
    public void AZeroSmoothingTimeIsTakenAsATinyOne()
    {
        float v = 0f;
        float r = CameraFollowController.SmoothDamp(0f, 1f, ref v, 0f, float.PositiveInfinity, 0.02f);
        Assert.Equal(1f, r, 0.001f);
        // Arriving in one step must not come from dividing by zero, which would leave an infinite
        // or NaN velocity for the next call.
        Assert.True(float.IsFinite(v));
    }

    [Fact]
    public void ASteadyClimbIsFollowedAtTheClimbSpeed()
    {
        // Head climbs 5 units/s; after the spring settles the camera moves the same distance every step.
        float c = 0f, v = 0f, head = 0f;
        float last = 0f, step = 0f;
        for (int i = 0; i < 1000; i++)
        {
            head += 5f * 0.02f;
            float next = CameraFollowController.SmoothDamp(c, head, ref v, 0.5f, float.PositiveInfinity, 0.02f);
            step = next - c;
            // The first 900 steps are left for the spring to settle; after that, successive moves
            // must match.
            if (i > 900) Assert.Equal(last, step, 0.0001f);
            last = step;
            c = next;
        }
        // At 5 units a second, a step of 0.02 covers 0.1: the camera keeps a constant distance
        // behind but matches the speed.
        Assert.Equal(0.1f, step, 0.0001f);
    }
}
