using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>Paces the spending of balls: after a hit, no other for a short delay, so a head pressed on a block loses one per delay.</summary>
public sealed class BallMovementManager : Component
{
    public float currentDelayBetweenHits = 0.15f;

    /// <summary>True from the start, so hits wait for the first fixed step.</summary>
    public bool isHitting = true;

    public float remainingTimeBeforeCanHitAgain;

    public static BallMovementManager? Instance => Singleton.Get<BallMovementManager>();

    public bool CanHit => !isHitting;

    protected override void OnCreate() => Singleton.TryRegister(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    public void NotifyBallHitBlock(SpawnItem block)
    {
        isHitting = true;
        remainingTimeBeforeCanHitAgain = currentDelayBetweenHits;
    }

    protected override void OnFixedStep()
    {
        if (!isHitting) return;
        remainingTimeBeforeCanHitAgain -= Host.Time.FixedDeltaTime;
        if (remainingTimeBeforeCanHitAgain <= 0f)
        {
            isHitting = false;
            remainingTimeBeforeCanHitAgain = 0f;
        }
    }
}
