using System.Globalization;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Server;

/// <summary>
/// What a run's start may be, by the game's own tables: the save's values a replay carries in its header come from
/// the client, so they are held to the rules the game keeps. The skin must be one of the shop's and owned in that
/// save; the power the one that skin gives (with none equipped, the starting skin's); the land the one that skin
/// plays; the wallet, the carried score and coins and the best scores not below zero; the carried speed within the
/// land's tuning. Whether the player really bought the skin cannot be told from here: the shop's economy is the
/// client's.
/// </summary>
public static class ReplayHeaderRules
{
    private const string WalletKey = "DuitMulu";
    private const string ContinueScoreKey = "ContinueScore";
    private const string ContinueCoinKey = "ContinueCoin";
    private const string SpeedKey = "SnakeVertSpeed";
    private const string OwnedSuffix = "owned";

    /// <summary>Why the header breaks a rule, in one line; null when it keeps them all.</summary>
    public static string? Problem(ReplayHeader h)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in h.Ints)
            if (!ints.TryAdd(k, v)) return $"its save holds {k} twice";
        var bools = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (k, v) in h.Bools)
            if (!bools.TryAdd(k, v)) return $"its save holds {k} twice";

        bool equipped = ints.TryGetValue(BallSnake.EquipIdKey, out int skinId);
        int power = ints.GetValueOrDefault(RunReplays.PowerKey);
        if (h.Skin != (equipped ? skinId : 0) || h.Power != power) return "its skin and power differ from its save's";

        var land = Lands.Find(h.Scene);
        if (land is null) return $"'{h.Scene}' is not a land";
        MainScene.ShopSkin skin;
        if (equipped)
        {
            if (!TryFindSkin(skinId, out skin)) return $"its skin {skinId} is not one of the game's skins";
            if (!skin.OwnedAtStart && !bools.GetValueOrDefault(skinId.ToString(CultureInfo.InvariantCulture) + OwnedSuffix))
                return $"its save does not own its skin {skinId}";
            if (power != skin.Power) return $"its power {power} is not the power {skin.Power} that skin {skinId} gives";
        }
        else
        {
            // A save that never equipped a skin plays with the starting skin's power (0 until the first land sets it).
            TryFindSkin(0, out skin);
            if (power != 0 && power != GameController.StarterSkinPower) return $"its power {power} is not the starting skin's {GameController.StarterSkinPower}";
        }
        if (skin.Habitat != land.Habitat)
            return $"its skin {skin.Id} plays {Lands.ById(skin.Habitat)?.SceneName ?? "no land"}, not {land.SceneName}";

        foreach (var (k, v) in ints)
        {
            bool counted = k is WalletKey or ContinueScoreKey or ContinueCoinKey || k.StartsWith(GameController.BestScorePrefix, StringComparison.Ordinal);
            if (counted && v < 0) return $"its {Describe(k)} is {v}, below 0";
        }
        int speed = ints.GetValueOrDefault(SpeedKey);
        double maxSpeed = TuningValue(h, land.TuningPrefix + TuningKeys.MaxVSpeed);
        if (speed < 0 || speed > maxSpeed)
            return $"its carried speed {speed} is outside 0 to {maxSpeed.ToString(CultureInfo.InvariantCulture)}, the land's top speed";
        return null;
    }

    private static bool TryFindSkin(int id, out MainScene.ShopSkin skin)
    {
        foreach (var s in MainScene.Skins)
            if (s.Id == id)
            {
                skin = s;
                return true;
            }
        skin = default;
        return false;
    }

    private static string Describe(string key) => key switch
    {
        WalletKey => "wallet",
        ContinueScoreKey => "carried score",
        ContinueCoinKey => "carried coins",
        _ => key,
    };

    // The tuning's own value when the header has it; the built-in one otherwise (the tuning check refuses such a header anyway).
    private static double TuningValue(ReplayHeader h, string key)
    {
        foreach (var t in h.Tuning)
            if (t.Key == key) return t.Value;
        foreach (var d in TuningKeys.Defaults)
            if (d.Key == key) return Convert.ToDouble(d.Value, CultureInfo.InvariantCulture);
        return 0;
    }
}
