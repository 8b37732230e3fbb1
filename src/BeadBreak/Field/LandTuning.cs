using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>
/// Applies the land's remote tuning to the spawn tuning and the snake on the land's first frame, before any row is built.
/// The game controller takes this over when it joins the land.
/// </summary>
public sealed class LandTuning : Component
{
    /// <summary>Power of the skin a fresh player starts with, for a land launched before the shop ever equipped one.</summary>
    public const int StarterSkinPower = 1;

    public string levelName = "";

    protected override void OnFirstFrame()
    {
        string land = levelName.Length > 0 ? levelName : Host.Scenes.ActiveSceneName;
        var tuning = SpawnManager.Instance;
        if (tuning is not null)
        {
            tuning.minBlockValue = (int)Whole(land + TuningKeys.MinBlockVal);
            tuning.maxBlockValue = (int)Whole(land + TuningKeys.MaxBlockVal);
            tuning.intervalBallProbability = (float)Number(land + TuningKeys.IntervalBall);
        }
        var snake = BallSnake.Instance;
        if (snake is not null)
        {
            snake.initSpeed = (int)Whole(land + TuningKeys.StartVSpeed);
            snake.maxSpeed = (int)Whole(land + TuningKeys.MaxVSpeed);
        }

        var store = KivSaveGame.Instance;
        if (store is not null && !store.IntDatas.ContainsKey(BallSnake.EquipIdKey) && store.IntDatas.TryGetValue("EquipmentPower", out int power) && power <= 0)
            store.IntDatasSet("EquipmentPower", StarterSkinPower);
    }

    private long Whole(string key)
    {
        var v = Host.GetSystem<RemoteConfig>().GetValue(key);
        return v.Source == ConfigValueSource.Static && TryDefault(key, out double d) ? (long)d : v.LongValue;
    }

    private double Number(string key)
    {
        var v = Host.GetSystem<RemoteConfig>().GetValue(key);
        return v.Source == ConfigValueSource.Static && TryDefault(key, out double d) ? d : v.DoubleValue;
    }

    /// <summary>A land can start before the defaults reach the service (they follow its dependency check): read the table then.</summary>
    private static bool TryDefault(string key, out double value)
    {
        foreach (var d in TuningKeys.Defaults)
        {
            if (d.Key != key) continue;
            value = Convert.ToDouble(d.Value, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        value = 0;
        return false;
    }
}
