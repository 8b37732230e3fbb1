/*
 * Exercises BallSnake in a SnakeWorld: its launch, how the body follows the head along the
 * recorded trail, spending and gaining balls, skins, speed and the label. The trail, points,
 * starts at the head, and the balls stand at fixed gaps along it. Tests change state inside w.Do,
 * advance movement with FixedStep, and call H.Step before reading what is refreshed once per
 * frame, such as the label. Expected positions are computed here from the gaps and compared with a
 * small tolerance.
 */
using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

public class BallSnakeTests
{
    /// <summary>
    /// Stands in for the game's run and only counts: points go into Score and calls of SnakeLost
    /// into Lost. It takes effect when a test registers it as the ISnakeRun singleton.
    /// </summary>
    private sealed class Run : ISnakeRun
    {
        public bool IsGamePaused { get; set; }
        public int Score;
        public int Lost;
        public void AddScore(int points) => Score += points;
        public void SnakeLost(BallSnake snake) => Lost++;
    }

    [Fact]
    public void LaunchPilesTheBallsOnTheHeadWithATwoPointTrailAndTheLabelOneLess()
    {
        using var w = new SnakeWorld();
        Assert.Equal(5, w.Snake.BallCount);
        // Both points are the start position, so the trail has no length yet and the whole body
        // rests on one spot.
        Assert.Equal(new[] { SnakeWorld.Start, SnakeWorld.Start }, w.Snake.points);
        for (int k = 0; k < 5; k++) Assert.Equal(SnakeWorld.Start, w.Pos(k));
        Assert.Same(w.Snake.balls[0], w.Head);
        Assert.Same(w.Head, w.Manager.MainBall);
        Assert.Equal("4", w.Snake.valueTextComponent!.Text);
        Assert.True(w.Snake.valueTextComponent.Enabled);
        Assert.Same(w.Skin.head, w.Head.getBallImage().Sprite);
        // Only the head's mover and collider are on.
        Assert.True(w.Head.movementController.Active);
        Assert.True(w.Head.sphereCollider.Enabled);
        for (int k = 1; k < 5; k++)
        {
            Assert.False(w.Snake.balls[k].movementController.Active);
            Assert.False(w.Snake.balls[k].sphereCollider.Enabled);
        }
    }

    [Fact]
    public void ClimbingHeadPullsTheBallsOffThePileOneGapAtATime()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        // Running sums of the gaps for five balls: 0.75, then +0.70 = 1.45, +0.65 = 2.10 and +0.60
        // = 2.70.
        float[] behind = { 0.75f, 1.45f, 2.10f, 2.70f };
        for (int step = 0; step < 40; step++)
        {
            w.FixedStep();
            float climbed = w.HeadPos.Y - SnakeWorld.Start.Y;
            for (int k = 1; k < 5; k++)
            {
                // On a straight climb a ball is its gaps behind the head, or still on the pile.
                float expected = climbed >= behind[k - 1] ? w.HeadPos.Y - behind[k - 1] : SnakeWorld.Start.Y;
                Assert.Equal(expected, w.Pos(k).Y, 3);
                Assert.Equal(0f, w.Pos(k).X, 4);
            }
        }
        // Guards the loop above: unless the head climbed past 2.70, the last ball never left the
        // pile and its gap was not tested.
        Assert.True(w.HeadPos.Y - SnakeWorld.Start.Y > 2.70f);
        // The trail was trimmed to what the body needs: it ends with the segment the tail stands on.
        var trail = w.Snake.points;
        Assert.True(trail[^1].Y <= w.Pos(4).Y + 1e-4f);
        Assert.True(trail[^2].Y >= w.Pos(4).Y - 1e-4f);
    }

    /// <summary>
    /// The gap behind the head stays 0.75 at any length listed. Otherwise the last three gaps are
    /// 0.70, 0.65 and 0.60, so with four balls the 0.70 gives way to 0.75. Sprites fill from the
    /// end: a single follower wears tail_2, and "body" appears once there are more than three
    /// followers.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0.75f }, new[] { "tail_2" })]
    [InlineData(4, new[] { 0.75f, 0.65f, 0.60f }, new[] { "tail_0", "tail_1", "tail_2" })]
    [InlineData(5, new[] { 0.75f, 0.70f, 0.65f, 0.60f }, new[] { "body", "tail_0", "tail_1", "tail_2" })]
    [InlineData(6, new[] { 0.75f, 0.75f, 0.70f, 0.65f, 0.60f }, new[] { "body", "body", "tail_0", "tail_1", "tail_2" })]
    public void TheBodyTapersOverItsLastThreeGaps(int count, float[] gaps, string[] sprites)
    {
        using var w = new SnakeWorld(count);
        w.Snake.CurrentVSpeed = 5;
        // The climb has to unroll the whole pile before the gaps can be measured; six balls need
        // 0.75 + 0.75 + 0.70 + 0.65 + 0.60 = 3.45.
        w.FixedStep(100);
        for (int k = 1; k < count; k++)
        {
            Assert.Equal(gaps[k - 1], Vector3.Distance(w.Pos(k - 1), w.Pos(k)), 3);
            Assert.Equal(sprites[k - 1], w.Snake.balls[k].getBallImage().Sprite!.Name);
        }
        Assert.Equal("head", w.Head.getBallImage().Sprite!.Name);
    }

    [Fact]
    public void AHeadThatMovedLessThanTheResolutionRecordsNoPoint()
    {
        using var w = new SnakeWorld();
        // This move is about 0.085 long, so the first point just follows the head and the count
        // stays 2.
        w.Do(() => w.Head.movementController.Position_Physical = SnakeWorld.Start + new Vector3(0.06f, 0.06f, 0f));
        w.H.Step();
        Assert.Equal(2, w.Snake.points.Count);
        Assert.Equal(w.HeadPos, w.Snake.points[0]);

        // Now the head is about 0.106 from the start but only 0.022 from its last place. A point
        // is recorded, so the distance is measured from the last recorded point and small moves
        // add up.
        w.Do(() => w.Head.movementController.Position_Physical = SnakeWorld.Start + new Vector3(0.07f, 0.08f, 0f));
        w.H.Step();
        Assert.Equal(3, w.Snake.points.Count);
        // The new point is recorded at the head's own position, so for now the first two are
        // equal.
        Assert.Equal(w.Snake.points[0], w.Snake.points[1]);
        Assert.Equal(SnakeWorld.Start, w.Snake.points[2]);
    }

    [Fact]
    public void SpendingHeadsDownToNoneEndsTheRunAndForgetsTheMainBall()
    {
        using var w = new SnakeWorld(2);
        var run = new Run();
        w.H.Host.SetSingleton<ISnakeRun>(run);
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(20);
        // Gives the end of the run a repeating call to cancel, which is checked after the last
        // ball is spent.
        w.Do(() => w.Snake.ScheduleRepeating(BallSnake.IncreaseSpeedMethod, 10f, 10f));
        var first = w.Head;
        var second = w.Snake.balls[1];

        w.Do(() =>
        {
            Assert.False(w.Snake.Hit(second, null)); // not the head
            Assert.Equal(2, w.Snake.BallCount);
            first.Hit(null);
        });
        Assert.Equal(1, run.Score);
        Assert.Same(second, w.Snake.MainBall);
        Assert.Same(second, w.Manager.MainBall);
        Assert.True(first.destroyed);
        Assert.True(second.movementController.Active);
        Assert.Equal("head", second.getBallImage().Sprite!.Name);
        // The label is compared only after a frame has passed; one ball is left, so it reads 0.
        w.H.Step();
        Assert.Equal("0", w.Snake.valueTextComponent!.Text);
        Assert.Equal(0, run.Lost);

        // The hit pause of a real block is not running here, so the last ball can go at once.
        w.Do(() => second.Hit(null));
        Assert.Equal(2, run.Score);
        Assert.Equal(1, run.Lost);
        Assert.Equal(0, w.Snake.BallCount);
        Assert.Null(w.Manager.MainBall);
        Assert.False(w.Snake.IsScheduled(BallSnake.IncreaseSpeedMethod));
        w.H.Step();
        Assert.False(w.Snake.valueTextComponent.Enabled);
        Assert.Null(w.Manager.MainBall);
    }

    [Fact]
    public void SpendingAHeadCutsTheTrailInFrontOfTheNewHeadAndLeavesTheOldOneLevelWithIt()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(60);
        // Swing right so the old head stands off the body's line.
        w.H.PointerDown(new Vector2(540f, 960f));
        w.FixedStep();
        // The pointer moves 5 units right per fixed step, from 545 to 590, dragging the head
        // sideways faster than the body follows.
        for (int i = 0; i < 10; i++)
        {
            w.H.PointerMove(new Vector2(545f + 5f * i, 960f));
            w.FixedStep();
        }
        var old = w.Head;
        var oldPos = w.HeadPos;
        var next = w.Snake.balls[1];
        w.Do(() => old.Hit(null));
        var newPos = next.movementController.Position_Visual;

        // The old head's point keeps its own X but takes the new head's Y and Z, so the trail
        // starts beside the new head and not above it.
        var departed = new Vector3(oldPos.X, newPos.Y, newPos.Z);
        Assert.Equal(departed, w.Snake.points[0]);
        Assert.Same(next, w.Head);
        Assert.Equal(4, w.Snake.BallCount);
        Assert.True(oldPos.X > newPos.X + 0.1f, $"the swing should leave the old head to the right: {oldPos} {newPos}");
        // Points from the new head to where the old one stood. A trail point p is level or behind
        // when newPos - p has no negative part along d; -1e-4 allows for rounding.
        var d = Vector3.Normalize(oldPos - newPos);
        // Apart from the departed head's point, the trail now lies level with or behind the new head.
        foreach (var p in w.Snake.points)
            if (p != departed) Assert.True(Vector3.Dot(newPos - p, d) >= -1e-4f, $"{p} lies ahead of the new head {newPos}");
        // The new head stays; the body is laid from the departed point along the trail.
        Assert.Equal(newPos, w.HeadPos);
        // Distances run from the departed point, the trail's start, and not from the new head.
        // With four balls left the first two gaps are 0.75 and 0.65, which puts the second
        // follower at 1.40.
        Assert.True(Vector3.Distance(PointAlong(w.Snake.points, 0.75f), w.Pos(1)) < 1e-3f);
        Assert.True(Vector3.Distance(PointAlong(w.Snake.points, 0.75f + 0.65f), w.Pos(2)) < 1e-3f);
    }

    /// <summary>
    /// Walks the trail from its start, taking off segment lengths until the rest falls inside one.
    /// With segments of 0.5 and 1.0 and a distance of 0.75, 0.25 is left after the first, so the
    /// result lies a quarter along the second. The l &gt; 0 test keeps repeated points from
    /// dividing by zero, and a distance beyond the end gives the last point.
    /// </summary>
    private static Vector3 PointAlong(IReadOnlyList<Vector3> trail, float distance)
    {
        for (int i = 0; i + 1 < trail.Count; i++)
        {
            float l = Vector3.Distance(trail[i], trail[i + 1]);
            if (l >= distance && l > 0f) return trail[i] + (trail[i + 1] - trail[i]) * (distance / l);
            distance -= l;
        }
        return trail[^1];
    }

    [Fact]
    public void ABallItemAddsItsValueAtTheTail()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(40);
        // A copy, because Give changes the snake's own list; the first five balls must keep their
        // identity and order.
        var before = w.Snake.balls.ToArray();
        w.Do(() => w.Snake.Give(3));
        Assert.Equal(8, w.Snake.BallCount);
        Assert.Equal(before, w.Snake.balls.Take(5));
        for (int k = 5; k < 8; k++)
        {
            Assert.DoesNotContain(w.Snake.balls[k], before);
            Assert.False(w.Snake.balls[k].movementController.Active);
            Assert.Same(w.Snake, w.Snake.balls[k].BallSnake);
        }
        w.H.Step();
        Assert.Equal("7", w.Snake.valueTextComponent!.Text);
        // Ball 4 was the tail end and wore tail_2. With eight balls the tail is balls 5 to 7, so
        // it must be dressed again as body.
        Assert.Equal("body", w.Snake.balls[4].getBallImage().Sprite!.Name);
        Assert.Equal("tail_2", w.Snake.balls[7].getBallImage().Sprite!.Name);
    }

    [Theory]
    [InlineData(null, 0)] // no entry yet
    [InlineData(2, 2)]
    [InlineData(7, 0)] // outside the table: the first skin
    [InlineData(-1, 0)]
    public void BallsWearTheSkinSavedAsEquipped(int? equipId, int expected)
    {
        using var w = new SnakeWorld();
        var skins = new KivSkin[3];
        for (int i = 0; i < skins.Length; i++)
            skins[i] = new KivSkin(Dot($"head{i}"), Dot($"body{i}"), Dot($"tail_0{i}"), Dot($"tail_1{i}"), Dot($"tail_2{i}"));
        w.Snake.snakeSkins = skins;
        w.Do(() =>
        {
            var store = new GameObject("Save").AddComponent<KivSaveGame>();
            // A null equipId writes nothing, so the save exists but has no entry under the key.
            if (equipId is int id) store.IntDatasSet(BallSnake.EquipIdKey, id);
        });
        w.Do(() => w.Head.Hit(null)); // the next head is dressed from the table
        w.H.Step();

        var skin = skins[expected];
        Assert.Same(skin.head, w.Head.getBallImage().Sprite);
        // Five balls less the spent one leave three followers, exactly the three tail sprites, so
        // no body sprite is expected.
        Assert.Equal(new[] { skin.tail_0, skin.tail_1, skin.tail_2 }, w.Snake.balls.Skip(1).Select(b => b.getBallImage().Sprite));
    }

    /// <summary>
    /// One white pixel of four bytes is enough, since the skin test compares sprites by reference
    /// and not by their image.
    /// </summary>
    private static Sprite Dot(string name) => new(name, 1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>
    /// One call adds 1 and may land exactly on the cap, 7 to 8; at the cap the speed stays 8.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 6)]
    [InlineData(7, 8, 8)]
    [InlineData(8, 8, 8)]
    public void SpeedStepsUpToTheCap(int speed, int max, int expected)
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = speed;
        w.Snake.maxSpeed = max;
        w.Snake.IncreaseBallMovementSpeed();
        Assert.Equal(expected, w.Snake.CurrentVSpeed);
    }

    [Fact]
    public void LabelAndSnakeObjectTravelWithTheHead()
    {
        using var w = new SnakeWorld();
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(10);
        Assert.Equal(w.HeadPos, w.Snake.Transform.Position);
        // The label floats 0.7 above the head's centre.
        Assert.Equal(w.HeadPos.Y + 0.7f, w.Snake.valueTextComponent!.Transform.Position.Y, 4);
    }
}
