using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// Every 10 s of game time, by the land's chance, throws a row of coin pickups across the field 20 units above the
/// player. Attempts while the run is stopped (before the start, in a countdown or a pause, after the game over) do nothing.
/// </summary>
public sealed class PickupSpawner : Component
{
    public const string SpawnMethod = nameof(SpawnPickup);
    public const float Interval = 10f;
    public const float HeightAbovePlayer = 20f;

    public float sumbuX = 4.5f;
    public Transform? playa;
    public string poolKey = "pickups";
    public GameObject? pickupsGO;
    public Transform? pickupRootParent;

    private string probabilityKey = "";
    private string amountKey = "";

    /// <summary>Attempts that placed coins, and coins placed, for the stats and tests.</summary>
    public int Rows { get; private set; }
    public int CoinsPlaced { get; private set; }

    protected override void OnFirstFrame()
    {
        string land = GameController.Instance?.CurrentSceneName ?? Host.Scenes.ActiveSceneName;
        probabilityKey = land + TuningKeys.CoinProbabilita;
        amountKey = land + TuningKeys.MaxCoinAmt;
        ScheduleRepeating(SpawnMethod, Interval, Interval);
    }

    public void SpawnPickup()
    {
        var gc = GameController.Instance;
        if (gc is null || gc.gameOver || gc.pauseManager is null || gc.pauseManager.isGamePause) return;
        var random = Host.Random;
        float u = random.Value();
        if (!(u < (float)RemoteTuning.Number(Host, probabilityKey))) return;
        int m = (int)RemoteTuning.Whole(Host, amountKey);
        // An upper bound below 1 draws as if it were 1: the range [1, m) is empty then.
        int n = random.Range(1, Math.Max(1, m));
        if (n <= 0 || pickupsGO is null || playa is null) return;
        float y = playa.Position.Y + HeightAbovePlayer;
        var pools = Host.GetSystem<ObjectPools>();
        for (int i = 0; i <= n; i++)
        {
            float x = random.Range(-sumbuX, sumbuX);
            float angle = random.Range(0f, 360f);
            pools.Spawn(poolKey, pickupsGO, new Vector3(x, y, 0f), angle, pickupRootParent);
        }
        Rows++;
        CoinsPlaced += n + 1;
    }
}
