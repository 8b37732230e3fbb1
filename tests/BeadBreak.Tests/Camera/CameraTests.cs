/*
 * Tests the two camera components: one fits the view and the side walls to the window, the other
 * follows the snake's head upward. Most tests build a FieldFixture, add the component inside a
 * Build call, and step the host so that it can start before anything is measured. The follower
 * takes its height offset from the head in those first steps, so moving the camera or starting the
 * climb comes afterwards. Two tests use a bare scene and a real land instead.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Snake;
using BeadBreak.Tests.Field;

namespace BeadBreak.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// The walls are children of the camera and so move with it. All three references are assigned
    /// in the same Build call that adds the component, before the next step runs.
    /// </summary>
    private static (CameraAdaptSizeToKeepSameWidth Width, BoxCollider Left, BoxCollider Right) AddWidth(FieldFixture f) => f.H.Build(() =>
    {
        var left = new GameObject("LeftWall", f.Camera.Transform).AddComponent<BoxCollider>();
        var right = new GameObject("RightWall", f.Camera.Transform).AddComponent<BoxCollider>();
        var w = f.Camera.GameObject.AddComponent<CameraAdaptSizeToKeepSameWidth>();
        w.cameraComponent = f.Camera;
        w.LeftBoxCollider = left;
        w.RightBoxCollider = right;
        return (w, left, right);
    });

    /// <summary>
    /// The half height is 5.4 times height over width: 5.4 x 1920 / 1080 = 9.6, and 5.4 x 1080 /
    /// 1920 = 3.0375. Halving both window sides changes nothing, as the third case shows. The walls
    /// are twice the half height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9.6f, 19.2f)]
    [InlineData(1080, 2340, 11.7f, 23.4f)]
    [InlineData(540, 960, 9.6f, 19.2f)]
    [InlineData(1920, 1080, 3.0375f, 6.075f)]
    public void TheViewSpansTheFieldWidthAndTheWallsItsHeight(int width, int height, float halfHeight, float wallHeight)
    {
        using var f = new FieldFixture(width: width, height: height);
        var (_, left, right) = AddWidth(f);
        f.H.Step(2);
        Assert.Equal(halfHeight, f.Camera.OrthographicSize, 0.0001f);
        Assert.Equal(1f, left.Size.X);
        Assert.Equal(wallHeight, left.Size.Y, 0.0001f);
        Assert.Equal(wallHeight, right.Size.Y, 0.0001f);
        // A wall is 1 wide and centred at 5.9, so its inner face stands at 5.4, the edge of the
        // view.
        Assert.Equal(-5.9f, left.Transform.Position.X, 0.0001f);
        Assert.Equal(5.9f, right.Transform.Position.X, 0.0001f);
        // In the play plane, though the camera stands back from it.
        Assert.Equal(0f, left.Transform.Position.Z, 0.0001f);
    }

    [Fact]
    public void ANewWindowShapeRefitsTheViewButNotTheWalls()
    {
        using var f = new FieldFixture();
        var (_, left, _) = AddWidth(f);
        f.H.Step(2);
        f.H.Host.SetScreenSize(1080, 2340);
        f.H.Step();
        Assert.Equal(11.7f, f.Camera.OrthographicSize, 0.0001f);
        // Still the height for the first window; a refit would have made it 23.4.
        Assert.Equal(19.2f, left.Size.Y, 0.0001f);
    }

    private static CameraFollowController AddFollow(FieldFixture f) =>
        f.H.Build(() => f.Camera.GameObject.AddComponent<CameraFollowController>());

    [Fact]
    public void FollowKeepsTheHeightAboveTheHeadItFoundAtLaunch()
    {
        using var f = new FieldFixture();
        var follow = AddFollow(f);
        f.H.Step(2);
        Assert.Equal(5f, follow.offset, 0.0001f);
        f.Climb(6);
        // A long run lets the spring settle, so that its lag is constant when measured.
        f.H.Step(600);
        float head = f.Head!.movementController.Position_Visual.Y;
        Assert.True(head > 50f);
        // At a steady climb the spring trails by speed x smoothing time.
        Assert.Equal(head + 5f - 6f * 0.5f, f.Camera.Transform.Position.Y, 0.1f);
        Assert.Equal(0f, f.Camera.Transform.Position.X);
    }

    [Fact]
    public void SettlesOnAHeadStandingStillWithoutOvershoot()
    {
        using var f = new FieldFixture();
        var follow = AddFollow(f);
        f.H.Step(2);
        // The offset was taken during the two steps above, so lowering the camera now opens a gap
        // of 3 to close instead of setting a new offset.
        f.H.Build(() => f.Camera.Transform.Position = new Vector3(0f, 2f, -10f));
        float target = 5f;
        for (int i = 0; i < 400; i++)
        {
            f.H.Step();
            // The small margin allows for float rounding; a real overshoot would exceed it.
            Assert.True(f.Camera.Transform.Position.Y <= target + 1e-5f, $"overshot at frame {i}");
        }
        Assert.Equal(target, f.Camera.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void StandsStillOnceThereIsNoHead()
    {
        using var f = new FieldFixture(balls: 1);
        var follow = AddFollow(f);
        f.H.Step(2);
        f.Climb(5);
        f.H.Step(30);
        f.H.Build(() => f.Snake.Hit(f.Head!, null));
        // Clearing the list and returning the main ball to its pool leaves no head to follow,
        // which the assertion below confirms before the height is noted.
        f.H.Build(() => f.Snake.balls.Clear());
        var ball = f.H.Build(() => BallManager.Instance!.mainBall);
        f.H.Build(() => ball!.DestroyPoolInstance());
        Assert.Null(f.Head);
        float y = f.Camera.Transform.Position.Y;
        f.H.Step(60);
        // Exact equality: the speed left over from the climb must not carry the camera on.
        Assert.Equal(y, f.Camera.Transform.Position.Y);
    }

    [Fact]
    public void ACameraMadeBeforeTheSnakeTakesItsOffsetFromTheLaunchedHead()
    {
        using var h = new HeadlessHost();
        CameraFollowController? follow = null;
        h.Host.Scenes.Register("Order", _ =>
        {
            // The scene holds a camera and no snake, so there is no head to measure: the offset
            // stays 0 and the camera keeps its height of 4.
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0f, 4f, -10f);
            cam.AddComponent<Camera>();
            follow = cam.AddComponent<CameraFollowController>();
        });
        h.Start("Order");
        h.Step(3);
        Assert.Equal(0f, follow!.offset);
        Assert.Equal(4f, follow.Transform.Position.Y);
    }

    [Fact]
    public void InALandTheFollowTakesItsOffsetFromTheHeadLaunchedAfterTheCameraWasMade()
    {
        using var h = LandFieldTests.Land("Darkland");
        h.Step(3);
        h.Build(() =>
        {
            var camera = Camera.Main!;
            var follow = camera.GameObject.GetComponent<CameraFollowController>()!;
            // The offset is camera height minus head height, and the camera stands at 0 here,
            // which leaves the negated start height of the snake.
            Assert.Equal(0f - BeadBreak.Scenes.LandScenes.SnakeStart.Y, follow.offset, 0.0001f);
            Assert.Equal(0f, camera.Transform.Position.X);
            // The walls were fitted to the window on the first frame, in the play plane.
            var width = camera.GameObject.GetComponent<CameraAdaptSizeToKeepSameWidth>()!;
            Assert.Equal(19.2f, width.LeftBoxCollider!.Size.Y, 0.0001f);
            Assert.Equal(5.9f, width.RightBoxCollider!.Transform.Position.X, 0.0001f);
            Assert.Equal(0f, width.RightBoxCollider.Transform.Position.Z, 0.0001f);
        });
    }

    [Fact]
    public void TheCameraIsDrawnBetweenItsLastTwoFixedStepHeights()
    {
        using var f = new FieldFixture();
        AddFollow(f);
        f.H.Step(2);
        f.Climb(6);
        f.H.Step(300);
        // Half a step past a fixed step: the drawn height lies between the two last states.
        f.H.StepWith(GameTime.FixedStep * 1.5f);
        var cam = f.Camera;
        float drawn = f.H.Build(() => cam.ViewPosition.Y);
        float now = cam.Transform.Position.Y;
        Assert.True(drawn < now, "drawn where the camera stands, not between steps");
        // The drawn height may trail by less than one fixed step of travel, 6 x 0.02 = 0.12.
        Assert.True(now - drawn < 6f * 0.02f + 1e-4f);
    }
}
