/*
 * Runs the registered lands in a headless host and checks their loading, starting layout, side
 * walls and stats line. Most tests go through StartLand, which loads a land and starts its run;
 * the loading test instead keeps the demo scene active while a land is prepared behind it. Scene
 * objects are read inside Build, and time moves only when the test steps the host.
 */
using BeadBreak.Tests.Engine;
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

public class LandSceneTests
{
    /// <summary>
    /// The first step comes before the run is started, so the land's scene is in place by then. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost StartLand(string name)
    {
        var h = new HeadlessHost();
        LandScenes.Register(h.Host);
        h.Start(name);
        h.Step();
        BeadBreak.Tests.Run.RunStart.Now(h);
        return h;
    }

    [Fact]
    public void ALandLoadedInTheBackgroundReportsItsPreparationAndWaitsUntilAllowed()
    {
        using var h = new HeadlessHost();
        LandScenes.Register(h.Host);
        DemoScene.Register(h.Host);
        h.Start(DemoScene.Name);
        var op = h.Build(() => h.Host.Scenes.LoadAsync("Greyland"))!;
        // Activation is held back before the first step; otherwise the land could replace the demo
        // scene while progress is still being sampled.
        op.AllowActivation = false;

        var progress = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            h.Step();
            progress.Add(op.Progress);
        }
        // One group of assets a frame: three steps below 0.9, then held there with the old scene still in place.
        float[] expected = { 0.225f, 0.45f, 0.675f };
        // Preparation fills the range up to 0.9 in four equal parts: 0.9 / 4 = 0.225 a frame, so
        // the fourth sample is the first at 0.9.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], progress[i], 4);
        Assert.All(progress.Skip(3), p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Equal(DemoScene.Name, h.Host.Scenes.ActiveSceneName);

        op.AllowActivation = true;
        h.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Greyland", h.Host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Greenland")]
    [InlineData("Brownland")]
    [InlineData("Greyland")]
    [InlineData("Darkland")]
    public void EachLandStartsAFiveBallSnakeThatClimbsBetweenTheWalls(string land)
    {
        using var h = StartLand(land);
        h.Build(() =>
        {
            var snake = BallSnake.Instance!;
            Assert.Equal(5, snake.BallCount);
            Assert.Equal(LandScenes.SnakeStart, snake.MainBall!.movementController.Position_Visual);
            Assert.Equal(9.6f, Camera.Main!.OrthographicSize);
            var walls = new List<BoxCollider>();
            Camera.Main.GameObject.GetComponentsInChildren(walls);
            // The walls are sorted by X so the check does not depend on the order in which the
            // components are found.
            Assert.Equal(new[] { -5.9f, 5.9f }, walls.Select(b => b.WorldCenter.X).OrderBy(x => x).Select(x => MathF.Round(x, 3)));
            // Half extents of 0.5 put the inner faces at -5.4 and 5.4, and 9.6 matches the
            // camera's half height, so the walls span the whole view.
            Assert.All(walls, b => Assert.Equal(new Vector2(0.5f, 9.6f), b.WorldHalfExtents));
        });
        h.Step(60);
        // One second at the land's tuned start speed.
        h.Build(() => Assert.Equal(LandScenes.SnakeStart.Y + BallSnake.Instance!.initSpeed, BallSnake.Instance!.MainBall!.movementController.Position_Visual.Y, 0));
        Assert.Equal(0, h.Host.Log.WarningCount + h.Host.Log.ErrorCount);
    }

    [Fact]
    public void DraggingHardRightStopsTheHeadAgainstTheRightWall()
    {
        using var h = StartLand("Darkland");
        h.PointerDown(new Vector2(100f, 960f));
        h.Step();
        // The drag is spread over 120 frames because sideways speed is capped: one big jump would
        // push the head for a single step only.
        for (int i = 1; i <= 120; i++)
        {
            h.PointerMove(new Vector2(100f + 20f * i, 960f));
            h.Step();
        }
        h.Build(() =>
        {
            var head = BallSnake.Instance!.MainBall!.movementController.Position_Visual;
            // The right wall's inner face is at 5.9 - 0.5 = 5.4, and the head's centre stops one
            // ball radius short of it.
            Assert.Equal(5.4f - SnakeTemplates.BallRadius, head.X, 3);
        });
    }

    [Fact]
    public void TheStatsLineCarriesTheLengthAndHeadHeightOnceAcrossReloads()
    {
        using var h = StartLand("Darkland");
        h.Step(30);
        h.Host.Scenes.Load("Darkland");
        h.Step(2);
        BeadBreak.Tests.Run.RunStart.Now(h);
        // The land has been loaded twice by now, so a contributor added on each load would show up
        // here as a second entry.
        Assert.Single(h.Host.StatsContributors.OfType<LandStats>());
        h.Step(60);
        var json = System.Text.Json.JsonDocument.Parse(new RunStats().ToJson(h.Host)).RootElement;
        Assert.Equal(5, json.GetProperty("balls").GetInt32());
        float headY = h.Build(() => BallSnake.Instance!.MainBall!.movementController.Position_Visual.Y);
        Assert.Equal(headY, json.GetProperty("headY").GetSingle(), 2);
        // Shows that the snake has really climbed, so the height compared above is not just the
        // starting value.
        Assert.True(headY > LandScenes.SnakeStart.Y + 4f);
    }
}
