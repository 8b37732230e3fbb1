/*
 * Holds the numbers Spawner reads through Instance while building rows; LandTuning overwrites
 * three of them on its first frame.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>The spawner's tuning. The land overwrites the block range and the ball chance from its remote tuning.</summary>
public sealed class SpawnManager : Component
{
    public float barProbability = 0f;
    /// <summary>
    /// Ordinary block lines between two barrages; Spawner adds 1 to the maximum when drawing, so 4
    /// can come up.
    /// </summary>
    public int barragePeriodMax = 4;
    public int barragePeriodMin = 2;
    public int blockLineCountMax = 3;
    public int blockLineCountMin = 1;
    public float intervalBallProbability = 0.1f;
    public int intervalHeightMax = 3;
    public int intervalHeightMin = 1;
    public int maxBallValue = 5;
    public int minBallValue = 1;
    public int maxBlockValue = 20;
    public int minBlockValue = 1;
    public float minBarrageBlockValueFactor = 0.5f;
    /// <summary>
    /// Multiplied by the ball count and truncated to cap block values: 3 balls give 0, so no block
    /// is placed.
    /// </summary>
    public float minFirstAndLastBlockLineValueFactor = 0.25f;
    public StartingPhase startingPhase = new();
    public SecondPhase secondPhase = new();

    public static SpawnManager? Instance => Singleton.Get<SpawnManager>();

    protected override void OnCreate() => Singleton.TryRegister(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    public sealed class StartingPhase
    {
        public int ballCount = 3;
        /// <summary>
        /// Five rows pass without blocks; the sixth is the first barrage.
        /// </summary>
        public int intervalHeight = 5;
    }

    public sealed class SecondPhase
    {
        public int intervalHeight = 3;
    }
}
