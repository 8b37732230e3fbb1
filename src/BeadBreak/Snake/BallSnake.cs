using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>
/// The chain of balls. The head climbs and is steered (its mover); its path is recorded as a trail, and every other ball
/// is laid along the trail at <see cref="spacing"/>, the last three gaps shrinking into a taper.
/// </summary>
public sealed class BallSnake : Component
{
    public const string IncreaseSpeedMethod = nameof(IncreaseBallMovementSpeed);
    public const string EquipIdKey = "currentEquipId";

    /// <summary>Room made up front for a long snake and its trail, so growing in play does not allocate.</summary>
    public const int InitialCapacity = 256;

    /// <summary>Index 0 is the head, the last index the tail.</summary>
    public readonly RefList<Ball> balls = new(InitialCapacity);

    /// <summary>Indexed by the saved id of the equipped skin.</summary>
    public KivSkin[] snakeSkins = Array.Empty<KivSkin>();

    public Ball? mainBall;

    /// <summary>Point 0 is the head's live position; higher indices are older positions, at least <see cref="trailResolution"/> apart.</summary>
    public readonly ValueList<Vector3> points = new(InitialCapacity * PointsPerBall);

    // The trail keeps what the body lies along: a point every trailResolution over spacing per ball, with room to spare.
    private const int PointsPerBall = 8;

    public float spacing = 0.75f;
    public int startBallCount = 5;
    public float trailResolution = 0.1f;
    public TextRenderer? valueTextComponent;
    public int initSpeed = 5;
    public int maxSpeed = 8;

    public int CurrentVSpeed { get; set; }

    public static BallSnake? Instance => Singleton.Get<BallSnake>();

    public int BallCount => balls.Count;

    public Ball? MainBall => mainBall;

    protected override void OnCreate()
    {
        if (!Singleton.TryRegister(this)) return;
        CurrentVSpeed = 0;
        if (BallFactory.Instance is { } factory) factory.snake = this;
    }

    /// <summary>
    /// On the ball pool's worker, as it makes balls ahead: room for a snake of <paramref name="ballCount"/> balls and its
    /// trail, so a snake that keeps growing never grows its lists in play.
    /// </summary>
    internal void MakeRoomAhead(int ballCount)
    {
        balls.MakeRoomAhead(ballCount);
        points.MakeRoomAhead(ballCount * PointsPerBall);
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    protected override void OnFirstFrame() => LaunchSnake(Transform.Position);

    protected override void OnAfterFrame()
    {
        UpdateText();
        UpdateSnake();
    }

    public void LaunchSnake(Vector3 position)
    {
        points.Clear();
        balls.Clear();
        CreateBalls(startBallCount);
        SetMainBall();
        if (mainBall is null) return;
        mainBall.movementController.Position_Physical = position;
        points.Add(mainBall.movementController.Position_Visual);
        points.Add(points[0]);
    }

    public void CreateBalls() => CreateBalls(startBallCount);

    public void CreateBalls(int ballCount)
    {
        var factory = BallFactory.Instance;
        if (factory is null) return;
        for (int i = 0; i < ballCount; i++)
        {
            var ball = factory.CreateBall();
            ball.BallSnake = this;
            ball.movementController.Active = false;
            balls.Add(ball);
        }
    }

    public void Give(int ballCount) => CreateBalls(ballCount);

    public bool CanHit(Ball ball) => ball == mainBall;

    public void SetMainBall()
    {
        if (balls.Count == 0) return;
        mainBall = balls[0];
        var skin = EquippedSkin();
        if (skin is not null) mainBall.getBallImage().Sprite = skin.head;
        BallManager.Instance?.SetMainBall(mainBall);
        mainBall.movementController.Active = true;
    }

    public void IncreaseBallMovementSpeed()
    {
        if (CurrentVSpeed < maxSpeed) CurrentVSpeed++;
    }

    public void UpdateText()
    {
        var label = valueTextComponent;
        if (label is not null)
        {
            label.Enabled = balls.Count > 0;
            label.SetNumber(balls.Count - 1);
        }
        // The label travels with the head where it is seen, so it glides with it.
        if (mainBall is not null && mainBall.GameObject.Exists) Transform.Position = mainBall.movementController.Position_Visual;
    }

    public void UpdateSnake()
    {
        if (points.Count > 0 && mainBall is not null)
        {
            points[0] = mainBall.movementController.Position_Visual;
            if (points.Count == 1) points.Add(points[0]);
            else if (Vector3.DistanceSquared(points[0], points[1]) >= trailResolution * trailResolution) points.Insert(1, points[0]);
            LayOutBody();
        }
        // The body's pictures only look: a replay being verified skips them.
        if (!Host.Verifying) DressBody();
    }

    private void LayOutBody()
    {
        int n = balls.Count;
        int k = 1;
        float gap = spacing;
        int i = 0;
        while (i < points.Count - 1 && k < n)
        {
            var a = points[i];
            var b = points[i + 1];
            float length = Vector3.Distance(a, b);
            if (!(length > 0f))
            {
                i++;
                continue;
            }
            // The direction only for a segment a ball lands on (most are shorter than the gap between balls).
            var dir = gap <= length ? (length < 0.00001f ? Vector3.Zero : (b - a) / length) : default;
            while (gap <= length && k < n)
            {
                a += dir * gap;
                balls[k].Transform.Position = a;
                k++;
                length -= gap;
                gap = GapBefore(k, n);
            }
            // What is left of the gap carries into the next segment.
            gap -= length;
            i++;
        }

        var last = points[points.Count - 1];
        for (; k < n; k++) balls[k].Transform.Position = last;

        // The body needs nothing beyond the end of the last segment walked.
        int keep = i + 1;
        if (keep < points.Count) points.RemoveRange(keep, points.Count - keep);
    }

    private float GapBefore(int k, int n)
    {
        if (k == n - 3) return spacing - 0.05f;
        if (k == n - 2) return spacing - 0.10f;
        if (k == n - 1) return spacing - 0.15f;
        return spacing;
    }

    private void DressBody()
    {
        int n = balls.Count;
        if (n < 2) return;
        var skin = EquippedSkin();
        if (skin is null) return;
        for (int k = 1; k < n; k++)
        {
            var sprite = k == n - 3 ? skin.tail_0 : k == n - 2 ? skin.tail_1 : k == n - 1 ? skin.tail_2 : skin.body;
            balls[k].getBallImage().Sprite = sprite;
        }
    }

    /// <summary>Spends the head; false, changing nothing, when <paramref name="ball"/> is not the head. The block is not used.</summary>
    public bool Hit(Ball ball, SpawnItem? block)
    {
        if (ball != mainBall) return false;
        UpdateSnake();

        var oldHead = Vector3.Zero;
        if (balls.Count > 0)
        {
            oldHead = balls[0].movementController.Position_Visual;
            balls.RemoveAt(0);
        }

        if (balls.Count == 0)
        {
            CancelScheduled(IncreaseSpeedMethod);
            ISnakeRun.Current?.SnakeLost(this);
            return true;
        }

        // Cut the trail in front of the new head: drop what lies ahead of it towards the old head.
        var newHead = balls[0].movementController.Position_Visual;
        var towardsOld = oldHead - newHead;
        float len = towardsOld.Length();
        var d = len < 0.00001f ? Vector3.Zero : towardsOld / len;
        int j = 0;
        while (j < points.Count && Vector3.Dot(newHead - points[j], d) < 0f) j++;
        if (j > 1) points.RemoveRange(0, j - 1);

        // The departing head stays at the old head's x, level with the new head, and the trail starts there.
        var departed = new Vector3(oldHead.X, newHead.Y, newHead.Z);
        ball.movementController.Position_Visual = departed;
        if (points.Count == 0) points.Add(departed);
        else points[0] = departed;

        UpdateSnake();
        SetMainBall();
        return true;
    }

    private KivSkin? EquippedSkin()
    {
        if (snakeSkins.Length == 0) return null;
        int id = EquippedSkinId();
        // A missing or unknown id falls back to the first skin rather than breaking every frame.
        return (uint)id < (uint)snakeSkins.Length ? snakeSkins[id] : snakeSkins[0];
    }

    // The equipped skin's entry, looked up by name only when the store changed.
    private SavedInt equipId = new(EquipIdKey);

    private int EquippedSkinId()
    {
        var save = KivSaveGame.Instance;
        return save is not null ? equipId.Read(save) : 0;
    }
}
