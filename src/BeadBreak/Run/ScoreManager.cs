using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Run;

/// <summary>
/// The run's three counters in one level scene: the total score (carried across continues), the points of this scene,
/// and the coins gained. Posts the land's score achievements at 200, 500 and 1000 and pays its bonus at every thousand.
/// </summary>
public sealed class ScoreManager : Component
{
    public const string DefaultMessage = "Score 1000 Reach Get 10 Coins Extra";

    public UiText? ScoreText;
    public UiText? GameOverScoreTxt;
    public UiText? coinGainTxt;

    /// <summary>The run's coins in the top bar during play.</summary>
    public UiText? runCoinTxt;
    public UiElement? InfoFor1000Score;
    public string MsgFor1000Score = DefaultMessage;
    public int score;
    public int scorePerSesi;
    public int coin2Score;

    private RunCounters counters = null!;

    /// <summary>The achievements (by their names among the games service's identifiers) and the bonus of one land.</summary>
    public readonly record struct LandScoring(string Level, string Rookie, string Skilled, string Expert, int BonusCoins);

    private static readonly LandScoring[] Table =
    {
        new LandScoring(Core.Lands.Darkland.SceneName, nameof(GameServiceIds.achievement_darkland_rookie), nameof(GameServiceIds.achievement_darkland_skilled), nameof(GameServiceIds.achievement_darkland_expert), 4),
        new LandScoring(Core.Lands.Greenland.SceneName, nameof(GameServiceIds.achievement_forestland_rookie), nameof(GameServiceIds.achievement_forestland_skilled), nameof(GameServiceIds.achievement_forestland_expert), 6),
        new LandScoring(Core.Lands.Brownland.SceneName, nameof(GameServiceIds.achievement_sandyland_rookie), nameof(GameServiceIds.achievement_sandyland_skilled), nameof(GameServiceIds.achievement_sandyland_expert), 8),
        new LandScoring(Core.Lands.Greyland.SceneName, nameof(GameServiceIds.achievement_volcanoland_rookie), nameof(GameServiceIds.achievement_volcanoland_skilled), nameof(GameServiceIds.achievement_volcanoland_expert), 10),
    };

    /// <summary>In the order the lands are compared.</summary>
    public static IReadOnlyList<LandScoring> Lands { get; } = Array.AsReadOnly(Table);

    // Declared so that the tables above are made with the type, when the scene builds its score manager, and not
    // lazily at the first look-up: the run's 200th point would make them mid-play.
    static ScoreManager()
    {
    }

    /// <summary>The scene's score manager, or none.</summary>
    public static ScoreManager? Instance => Singleton.Get<ScoreManager>();

    public int Score => score;
    public int ScorePerSesi => scorePerSesi;
    public int CoinGain => coin2Score;

    protected override void OnCreate()
    {
        Singleton.RegisterIfVacant(this);
        counters = RunCounters.Of(Host);
        counters.RunOpens();
        var info = InfoFor1000Score?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
        if (info is not null) info.Text = MsgFor1000Score;
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
    }

    public void AddScore(int num)
    {
        score += num;
        scorePerSesi += num;
        ShowScore();
        string level = Level;
        if (score == 200) Set200AchID(level);
        if (score == 500) Set500AchID(level);
        if (score == 1000) Set1000AchID(level);
        if (score >= 1999 && score % 1000 == 0) Do1000ScoreBonus(level);
    }

    /// <summary>Resumes a continued run at <paramref name="num"/>: replaces the total, tests no threshold.</summary>
    public void AddContinueScore(int num)
    {
        score = num;
        ShowScore();
    }

    public void PlusCeGe(int num)
    {
        counters.CoinsEarned += num;
        AddCoins(num);
    }

    /// <summary>Resumes a continued run's coins: shown and carried like any, but not gained again.</summary>
    public void RestoreContinueCoins(int num) => AddCoins(num);

    private void AddCoins(int num)
    {
        coin2Score += num;
        counters.LastCoins = coin2Score;
        coinGainTxt?.SetNumber(coin2Score);
        runCoinTxt?.SetNumber(coin2Score);
    }

    public void Set200AchID(string id)
    {
        if (Find(id) is { } land) SendingReports(Identifier(land.Rookie));
    }

    public void Set500AchID(string id)
    {
        if (Find(id) is { } land) SendingReports(Identifier(land.Skilled));
    }

    public void Set1000AchID(string id)
    {
        if (Find(id) is not { } land) return;
        SendingReports(Identifier(land.Expert));
        Do1000ScoreBonus(id);
    }

    public void SendingReports(string id) => RunServices.PostAchievement(id, 100.0);

    public void Do1000ScoreBonus(string id)
    {
        int bonus = Find(id)?.BonusCoins ?? 0;
        if (InfoFor1000Score is not null) RunServices.Tweens?.Show1000ScoreInfo(InfoFor1000Score);
        PlusCeGe(bonus);
    }

    private string Identifier(string name) => GameServiceIds.For(Host)[name];

    public static LandScoring? Find(string? level)
    {
        foreach (var land in Table)
            if (land.Level == level) return land;
        return null;
    }

    private static string Level => KivSaveGame.Instance?.CurrentLevelName ?? "";

    private void ShowScore()
    {
        counters.LastScore = score;
        ScoreText?.SetNumber(score);
        GameOverScoreTxt?.SetNumber(score);
    }
}
