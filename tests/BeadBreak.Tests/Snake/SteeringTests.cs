/*
 * Checks how drags, keys and a game controller become the head's velocity and rotation, and how a
 * pause and the wait after a hit hold the snake back. A drag counts as the pointer's movement
 * between two fixed steps, so the tests press, run one step to set the starting point, move, and
 * step again before reading the velocity. Sideways speed comes out in whole units and is limited
 * to 15 either way. Pause is registered as the ISnakeRun singleton wherever a test needs to stop
 * the game.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

public class SteeringTests
{
    // The camera shows 19.2 units over 1920 pixels: 100 pixels a unit, screen centre at the origin.
    private const float PixelsPerUnit = 100f;
    /// <summary>
    /// At 100 pixels a unit this point is the world origin, though the drags depend only on
    /// differences between pointer positions.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// Only the pause flag matters to these tests, so points and losses are dropped.
    /// </summary>
    private sealed class Pause : BeadBreak.Snake.ISnakeRun
    {
        public bool IsGamePaused { get; set; }
        public void AddScore(int points) { }
        public void SnakeLost(BallSnake snake) { }
    }

    /// <summary>
    /// This is the physics body's velocity in units a second, which is what steering sets, not a
    /// speed worked out from positions.
    /// </summary>
    private static Vector3 HeadVelocity(SnakeWorld w) => w.Head.movementController.m_Rigidbody.Velocity;

    /// <summary>
    /// Fractions are dropped towards zero, so a tiny drag of 0.019 gives no speed, and 0.25 and
    /// -0.25 give 12 and -12. A drag of a whole unit meets the limit of 15.
    /// </summary>
    [Theory]
    [InlineData(0.11f, 5)]
    [InlineData(0.25f, 12)]
    [InlineData(1f, 15)]
    [InlineData(0.019f, 0)]
    [InlineData(-0.25f, -12)]
    [InlineData(-1f, -15)]
    public void ADragBetweenTwoStepsSetsTheSidewaysSpeed(float units, int expected)
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.H.PointerDown(Centre);
        w.FixedStep();
        // The step that first sees the press has no earlier pointer position to measure from.
        Assert.Equal(0f, HeadVelocity(w).X);

        w.H.PointerMove(Centre + new Vector2(units * PixelsPerUnit, 0f));
        w.FixedStep();
        Assert.Equal(new Vector3(expected, 5f, 0f), HeadVelocity(w));

        // Held still: no movement, no sideways speed.
        w.FixedStep();
        Assert.Equal(0f, HeadVelocity(w).X);
    }

    /// <summary>
    /// The cases differ in which frame first sees the new press: one with a fixed step, one
    /// without, or one in which the game is paused. The old drag must be forgotten in all three.
    /// </summary>
    [Theory]
    [InlineData("in a step's frame")]
    [InlineData("between steps")] // a frame that runs no fixed step
    [InlineData("while paused")]
    public void AFreshPressStartsFromWhereItLands(string when)
    {
        using var w = new SnakeWorld();
        var pause = new Pause();
        w.H.Host.SetSingleton<BeadBreak.Snake.ISnakeRun>(pause);
        w.H.PointerDown(Centre);
        w.FixedStep();
        w.H.PointerMove(Centre + new Vector2(30f, 0f));
        w.FixedStep();
        w.H.PointerUp();
        w.FixedStep();
        Assert.Equal(0f, HeadVelocity(w).X);

        // Pressed far away: the first step gives nothing, and the drag counts from the new press.
        w.H.PointerDown(Centre + new Vector2(-300f, 0f));
        // The old drag ended at +30 pixels. Measured from there, the new press would be a jump of
        // 330 pixels to the left and send the head off at full speed.
        if (when == "between steps")
        {
            // A frame of zero length takes in the press without running a fixed step, so the press
            // is no longer new when the next step comes.
            w.H.StepWith(0f);
            Assert.Equal(0, w.H.Host.Time.FixedStepsThisFrame);
        }
        else if (when == "while paused")
        {
            // The step runs while the game is paused, so the press arrives when the balls are
            // being held still.
            pause.IsGamePaused = true;
            w.FixedStep();
            pause.IsGamePaused = false;
        }
        w.FixedStep();
        Assert.Equal(0f, HeadVelocity(w).X);
        w.H.PointerMove(Centre + new Vector2(-289f, 0f));
        w.FixedStep();
        // From -300 to -289 is 11 pixels, or 0.11 units, which gives 5 as in the drag test above.
        Assert.Equal(5f, HeadVelocity(w).X);
    }

    [Fact]
    public void OnlyTheHeadGetsTheDragAndTheClimb()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.H.PointerDown(Centre);
        w.FixedStep();
        w.H.PointerMove(Centre + new Vector2(25f, 0f));
        w.FixedStep();
        Assert.Equal(new Vector3(12f, 5f, 0f), HeadVelocity(w));
        // The loop starts at 1 because the head is ball 0. The balls behind it follow without a
        // velocity of their own.
        for (int k = 1; k < 5; k++) Assert.Equal(Vector3.Zero, w.Snake.balls[k].movementController.m_Rigidbody.Velocity);
    }

    /// <summary>
    /// The angles equal atan2(Y, X) of the velocity minus 90 degrees, so 0 is straight up and right
    /// is negative. For 100 pixels the velocity is (15, 5): 18.435 - 90 = -71.565. With no speed at
    /// all atan2 gives 0, hence -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, 0f)]
    [InlineData(11f, 5, -45f)]
    [InlineData(-11f, 5, 45f)]
    [InlineData(100f, 5, -71.565f)]
    [InlineData(0f, 0, -90f)]
    public void TheHeadFacesWhereItGoes(float pixels, int speed, float degrees)
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = speed;
        w.H.PointerDown(Centre);
        w.FixedStep();
        w.H.PointerMove(Centre + new Vector2(pixels, 0f));
        w.FixedStep();
        // The body and the transform are both checked, since the turn has to reach what is drawn
        // as well as the physics.
        Assert.Equal(degrees, w.Head.movementController.m_Rigidbody.Rotation, 2);
        Assert.Equal(degrees, w.Head.Transform.Rotation, 2);
    }

    [Fact]
    public void APausedGameStopsEveryBallAndKeepsTheRotation()
    {
        using var w = new SnakeWorld();
        var pause = new Pause();
        w.H.Host.SetSingleton<BeadBreak.Snake.ISnakeRun>(pause);
        w.Snake.CurrentVSpeed = 5;
        w.H.PointerDown(Centre);
        w.FixedStep();
        w.H.PointerMove(Centre + new Vector2(11f, 0f));
        w.FixedStep();
        float turned = w.Head.Transform.Rotation;
        // A head that had not turned would make the unchanged rotation at the end prove nothing.
        Assert.NotEqual(0f, turned);

        pause.IsGamePaused = true;
        var at = w.Head.movementController.Position_Physical;
        // The pointer moves during the pause so that there is a drag to be ignored.
        w.H.PointerMove(Centre + new Vector2(60f, 0f));
        w.FixedStep(5);
        Assert.All(w.Snake.balls, b => Assert.Equal(Vector3.Zero, b.movementController.m_Rigidbody.Velocity));
        Assert.Equal(at, w.Head.movementController.Position_Physical);
        Assert.Equal(turned, w.Head.Transform.Rotation);
    }

    [Fact]
    public void ASwitchedOffMoverDoesNotClimb()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.Do(() => w.Head.movementController.Active = false);
        // Switching the mover off also disables the ball's collider, so it takes part in no
        // contacts.
        Assert.False(w.Head.sphereCollider.Enabled);
        var at = w.HeadPos;
        w.FixedStep(5);
        Assert.Equal(0f, HeadVelocity(w).Y);
        Assert.Equal(at, w.HeadPos);
    }

    [Fact]
    public void ANewPacingManagerRefusesHitsUntilItsFirstFixedStep()
    {
        using var h = new HeadlessHost();
        var pacing = h.Build(() => new GameObject("Pacing").AddComponent<BallMovementManager>());
        Assert.False(pacing.CanHit);
        h.Step(); // joins the frame; first fixed steps run from the next frame
        h.StepWith(GameTime.FixedStep);
        Assert.True(pacing.CanHit);
    }

    [Fact]
    public void ThePauseAfterAHitEndsOnTheEighthFixedStep()
    {
        using var w = new SnakeWorld();
        var pacing = w.Pacing;
        // A pacing manager refuses hits until its first fixed step, so one step has to run before
        // the pause can be tested.
        w.FixedStep();
        Assert.True(pacing.CanHit);
        Assert.True(w.H.Build(() => w.Head.CanHit));

        // Only the pause is started and no ball is spent, so the head stays the same ball
        // throughout the test.
        w.Do(() => pacing.NotifyBallHitBlock(null!));
        Assert.False(w.H.Build(() => w.Head.CanHit));
        // Seven steps must still be pausing and the eighth ends it, which is why heads held under
        // a block are spent eight steps apart.
        for (int step = 1; step <= 7; step++)
        {
            w.FixedStep();
            Assert.True(pacing.isHitting, $"still pausing after step {step}");
        }
        w.FixedStep();
        Assert.False(pacing.isHitting);
        Assert.Equal(0f, pacing.remainingTimeBeforeCanHitAgain);
        Assert.True(w.H.Build(() => w.Head.CanHit));
        // The pause is over, yet the ball behind the head still refuses: being the head is a
        // separate condition.
        Assert.False(w.H.Build(() => w.Snake.balls[1].CanHit));
    }

    /// <summary>
    /// A stick's lean counts from the edge of a dead zone of 0.2 and is stretched over the
    /// remaining 0.8. So 0.2 + 0.8 / 3 is a third of full steer, 15 / 3 = 5, the speed of a 0.11
    /// drag. A lean of 0.15 is inside the dead zone and gives 0.
    /// </summary>
    public static TheoryData<string, float, float> KeysAgainstDrags => new()
    {
        // What is held, how far (a key: 1, a stick: its lean), and the drag between two steps, in world units, that gives the same speed.
        { "right key", 1f, 1f },
        { "left key", -1f, -1f },
        { "d-pad right", 1f, 1f },
        { "stick fully left", -1f, -1f },
        { "stick a third of the way right", 0.2f + 0.8f / 3f, 0.11f },
        { "stick in its dead zone", 0.15f, 0.019f },
    };

    [Theory]
    [MemberData(nameof(KeysAgainstDrags))]
    public void KeysAndAGameControllerSteerAtTheSpeedOfTheSameDrag(string held, float lean, float dragUnits)
    {
        // The first flag is the left key and the second the right. Names not matched here are the
        // stick cases, and only they use the lean value.
        var keys = held switch
        {
            "right key" => new BeadBreak.Desktop.KeyState(false, true, false, false, false, false, false, false, false),
            "left key" => new BeadBreak.Desktop.KeyState(true, false, false, false, false, false, false, false, false),
            "d-pad right" => new BeadBreak.Desktop.KeyState(false, false, false, false, false, false, false, false, false, PadRight: true),
            _ => new BeadBreak.Desktop.KeyState(false, false, false, false, false, false, false, false, false, StickX: lean),
        };

        using var dragged = new SnakeWorld();
        dragged.Snake.CurrentVSpeed = 5;
        dragged.H.PointerDown(Centre);
        dragged.FixedStep();
        dragged.H.PointerMove(Centre + new Vector2(dragUnits * PixelsPerUnit, 0f));
        dragged.FixedStep();
        // The velocity is read straight after the drag's step, because a pointer that then stays
        // still gives no sideways speed on the next one.
        var byDrag = HeadVelocity(dragged);

        using var keyed = new SnakeWorld();
        keyed.Snake.CurrentVSpeed = 5;
        keyed.FixedStep(); // the head's mover takes its first step
        keyed.H.SetSteer(BeadBreak.Desktop.DesktopKeys.Steer(keys));
        keyed.FixedStep();
        var byKeys = HeadVelocity(keyed);
        keyed.FixedStep();
        // Unlike a drag, a held key keeps pushing at the same speed on every step.
        Assert.Equal(byKeys, HeadVelocity(keyed));
        Assert.Equal(byDrag, byKeys);

        // Let go: the head goes straight up again.
        keyed.H.SetSteer(0f);
        keyed.FixedStep();
        Assert.Equal(new Vector3(0f, 5f, 0f), HeadVelocity(keyed));
    }

    [Fact]
    public void AKeyHeldDuringADragNeverPassesTheTopSpeed()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.H.PointerDown(Centre);
        w.FixedStep();
        w.H.SetSteer(1f);
        w.H.PointerMove(Centre + new Vector2(0.25f * PixelsPerUnit, 0f));
        w.FixedStep();
        // The key's 15 and the drag's 12 are added and then limited, so 27 becomes 15.
        Assert.Equal(15f, HeadVelocity(w).X);
        // A drag the other way takes away from the key's push.
        w.H.PointerMove(Centre + new Vector2(0.14f * PixelsPerUnit, 0f));
        w.FixedStep();
        // Going from 0.25 back to 0.14 is a drag of -0.11 units, worth -5, and 15 - 5 = 10. The
        // drag is taken from the key's 15, not from the 27 that was cut off a step earlier.
        Assert.Equal(10f, HeadVelocity(w).X);
    }
}
