using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>Knows the head for those who must never hold a parked ball (the camera).</summary>
public sealed class BallManager : Component
{
    public Ball? mainBall;
    private readonly Action onDestroyMainBall;

    public BallManager() => onDestroyMainBall = OnDestroyMainBall;

    public static BallManager? Instance => Singleton.Get<BallManager>();

    /// <summary>The head, or none once it is parked.</summary>
    public Ball? MainBall => mainBall is null || mainBall.PoolInstanceIsDestroyed ? null : mainBall;

    protected override void OnCreate() => Singleton.TryRegister(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    public void SetMainBall(Ball? ball)
    {
        if (ball == mainBall) return;
        mainBall?.onDestroyPoolInstance.Remove(onDestroyMainBall);
        mainBall = ball;
        ball?.onDestroyPoolInstance.Add(onDestroyMainBall);
    }

    public void OnDestroyMainBall()
    {
        if (mainBall is null) return;
        mainBall.onDestroyPoolInstance.Remove(onDestroyMainBall);
        mainBall = null;
    }
}
