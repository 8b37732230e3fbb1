/*
 * Drives a five-ball snake up into a static box and checks when each head is spent and where it
 * stops. Wall plays the block: it filters each contact by direction, tag and CanHit, starts the
 * pause through BallMovementManager, notes the fixed step and spends the ball. Run is registered
 * as the ISnakeRun singleton, so the points and the lost snake are counted there.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

/// <summary>The whole chain a block relies on: contact from below, pacing, spending, the next head taking over.</summary>
public class HeadOnBlockTests
{
    private sealed class Wall : Component, IContactReceiver
    {
        public readonly List<long> HitSteps = new();

        public void OnContact(in Contact contact)
        {
            // An upward normal that is nearer vertical than sideways counts as a hit from below; a
            // touch on the block's side does not.
            var n = contact.Points[0].Normal;
            if (!(n.Y > 0f && MathF.Abs(n.X) < MathF.Abs(n.Y))) return;
            if (!contact.Other.GameObject.CompareTag(SnakeTemplates.BallTag)) return;
            var ball = contact.Other.GetComponent<Ball>();
            if (ball is null || !ball.CanHit) return;
            // The pause starts before the ball is spent, so CanHit already refuses when the next
            // head takes over.
            BallMovementManager.Instance!.NotifyBallHitBlock(null!);
            HitSteps.Add(Host.Time.FixedStepCount);
            ball.Hit(null);
        }
    }

    private sealed class Run : ISnakeRun
    {
        public bool IsGamePaused => false;
        public int Score;
        public int Lost;
        public void AddScore(int points) => Score += points;
        public void SnakeLost(BallSnake snake) => Lost++;
    }

    [Fact]
    public void AHeadPressedUnderABlockSpendsOneBallPerPauseUntilNoneIsLeft()
    {
        using var w = new SnakeWorld();
        var run = new Run();
        w.H.Host.SetSingleton<ISnakeRun>(run);
        var wall = w.H.Build(() =>
        {
            var obj = new GameObject("Block");
            // The block is 1 unit high, so its lower face lies 3.5 units above the snake's start.
            obj.Transform.Position = new Vector3(0f, SnakeWorld.Start.Y + 4f, 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
            return obj.AddComponent<Wall>();
        });
        w.Snake.CurrentVSpeed = 5;

        // The cap of 200 steps makes a snake that is never used up fail the asserts below instead
        // of looping forever.
        for (int i = 0; i < 200 && w.Snake.BallCount > 0; i++) w.FixedStep();

        Assert.Equal(5, wall.HitSteps.Count);
        // The pause ends on the eighth fixed step after a hit, and the next head is already
        // pressed against the block by then.
        for (int i = 1; i < 5; i++) Assert.Equal(8, wall.HitSteps[i] - wall.HitSteps[i - 1]);
        Assert.Equal(5, run.Score);
        Assert.Equal(1, run.Lost);
        Assert.Null(w.Manager.MainBall);
    }

    [Fact]
    public void NoHeadEverEntersTheBlockItIsSpentOn()
    {
        using var w = new SnakeWorld();
        float face = SnakeWorld.Start.Y + 3.5f;
        var wall = w.H.Build(() =>
        {
            var obj = new GameObject("Block");
            obj.Transform.Position = new Vector3(0f, face + 0.5f, 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
            return obj.AddComponent<Wall>();
        });
        w.Snake.CurrentVSpeed = 5;
        // Stopping at one ball keeps MainBall non-null in the loop, so four of the five balls are
        // spent.
        for (int i = 0; i < 200 && w.Snake.BallCount > 1; i++)
        {
            w.FixedStep();
            var head = w.Snake.MainBall!;
            Assert.True(head.movementController.Position_Visual.Y <= face - SnakeTemplates.BallRadius + 1e-3f);
        }
        Assert.Equal(4, wall.HitSteps.Count);
    }
}
