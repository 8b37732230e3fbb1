using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

/// <summary>A snake with its factories and managers under a camera at the origin, launched by the first frame.</summary>
internal sealed class SnakeWorld : IDisposable
{
    public static readonly Vector3 Start = new(0f, -5f, 0f);

    public readonly HeadlessHost H;
    public readonly KivSkin Skin;
    public BallSnake Snake = null!;
    public BallMovementManager Pacing = null!;
    public BallManager Manager = null!;
    public BallFactory Balls = null!;

    /// <param name="reserve">The ball pool's reserve: with one, it restocks in batches made ahead, as a land's does.</param>
    /// <param name="verifying">Played as the service verifies a replay: a pool makes its batches at the restock itself.</param>
    public SnakeWorld(int startBalls = 5, int reserve = 0, bool verifying = false)
    {
        H = new HeadlessHost(verifying: verifying);
        Skin = new KivSkin(Dot("head"), Dot("body"), Dot("tail_0"), Dot("tail_1"), Dot("tail_2"));
        H.Host.Scenes.Register("SnakeWorld", _ =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>().OrthographicSize = 9.6f;
            var templates = new GameObject("Templates");
            Balls = new GameObject("BallFactory").AddComponent<BallFactory>();
            Balls.model = SnakeTemplates.Ball(templates.Transform, Skin).GetComponent<Ball>()!;
            Balls.size = 10;
            Balls.reserve = reserve;
            Balls.ballsRoot = new GameObject("Balls").Transform;
            var fx = new GameObject("BallFxFactory").AddComponent<BallFxFactory>();
            fx.model = SnakeTemplates.BallBurst(templates.Transform).GetComponent<BallFx>()!;
            fx.size = 2;
            fx.blockFxsRoot = new GameObject("Fxs").Transform;
            var managers = new GameObject("Managers");
            Manager = managers.AddComponent<BallManager>();
            Pacing = managers.AddComponent<BallMovementManager>();
            var snakeObject = new GameObject("Snake");
            snakeObject.Transform.Position = Start;
            Snake = snakeObject.AddComponent<BallSnake>();
            Snake.snakeSkins = new[] { Skin };
            Snake.startBallCount = startBalls;
            Snake.valueTextComponent = SnakeTemplates.LengthLabel(snakeObject.Transform);
        });
        H.Start("SnakeWorld");
        H.Step();
    }

    private static Sprite Dot(string name) => new(name, 1, 1, new byte[] { 255, 255, 255, 255 });

    public Ball Head => Snake.MainBall!;
    public Vector3 HeadPos => Head.movementController.Position_Visual;
    /// <summary>Where ball <paramref name="k"/> is seen (the head glides between its fixed-step places).</summary>
    public Vector3 Pos(int k) => Snake.balls[k].movementController.Position_Visual;

    /// <summary>One frame holding exactly one fixed step.</summary>
    public void FixedStep(int n = 1)
    {
        for (int i = 0; i < n; i++) H.StepWith(GameTime.FixedStep);
    }

    public void Do(Action a) => H.Build(a);

    public void Dispose() => H.Dispose();
}
