using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>
/// The game's side of the online games service. Sits on the app object and lives for the whole run: signs the player
/// in or out as the saved "PlaySignIn" says, posts each land's best score to that land's leaderboard, unlocks
/// achievements, and opens the service's own screens. Turns the game's names (land names, skin-habitat names, two
/// milestone names) into the service's identifiers. Every post is fire and forget: its result is received on the main
/// thread and ignored, nothing is retried or kept for later, and nothing here asks whether the player is signed in.
/// </summary>
public sealed class KivPlayGameService : Component
{
    public bool initDone;

    private IGamesService service = null!;
    private GameServiceIds ids = null!;
    private Action<bool> authenticated = null!;
    private Action<bool> ignored = null!;
    private Action popupsAtTop = null!;
    private Action nothing = null!;
    private string[] landBoards = [];

    /// <summary>The single games service of the running game (the first one made), or null before the app object exists.</summary>
    public static KivPlayGameService? Instance => Singleton.Get<KivPlayGameService>();

    /// <summary>The platform's games service behind this one.</summary>
    public IGamesService Service => service;

    protected override void OnCreate()
    {
        Singleton.RegisterIfVacant(this);
        ids = GameServiceIds.For(Host);
        // Looked up once: a post then makes no string.
        landBoards = new string[Lands.Count];
        foreach (var land in Lands.All) landBoards[land.LevelId] = ids.LeaderboardOf(land.ServiceName) ?? land.SceneName;
        service = ServiceFor(Host, ids);
        var dispatcher = Host.Dispatcher;
        // Completions come on the service's thread: each is handed to the main thread, where only a sign-in acts.
        popupsAtTop = () => service.SetPopupPosition(PopupPosition.Top);
        nothing = static () => { };
        authenticated = ok => dispatcher.Post(ok ? popupsAtTop : nothing);
        ignored = _ => dispatcher.Post(nothing);
    }

    /// <summary>
    /// The games service the host was given (an online one, a test's), else the local profile service, told the
    /// game's leaderboards and achievements.
    /// </summary>
    public static IGamesService ServiceFor(GameHost host, GameServiceIds ids)
    {
        var given = host.GetSingleton<IGamesService>();
        if (given is not null) return given;
        var local = host.GetSystem<LocalGamesService>();
        if (local.Catalog.Leaderboards.Count == 0) local.Catalog = GameServiceCatalog.For(ids);
        host.SetSingleton<IGamesService>(local);
        return local;
    }

    protected override void OnFirstFrame()
    {
        if (!initDone) PSInit();
    }

    /// <summary>Activates the service and applies the saved sign-in choice (a first start signs in).</summary>
    public void PSInit()
    {
        service.Activate();
        var store = KivSaveGame.Instance;
        bool signIn = store is null || !store.BoolDatas.TryGetValue("PlaySignIn", out bool saved) || saved;
        SignInOut(signIn);
        initDone = true;
    }

    /// <summary>Signs the player in (true) or out (false). A failed sign-in says nothing and is not retried.</summary>
    public void SignInOut(bool signIn)
    {
        if (!signIn)
        {
            service.SignOut();
            return;
        }
        service.Authenticate(authenticated);
    }

    /// <summary>
    /// Posts <paramref name="score"/> to the leaderboard of the land named <paramref name="Ids"/>; any other value is
    /// itself taken as the leaderboard's identifier.
    /// </summary>
    public void PostLeaderboard(string Ids, int score) => service.ReportScore(score, LeaderboardFor(Ids), ignored);

    /// <summary>Unlocks the skin achievement the shop names <paramref name="achType"/>; an unknown name posts nothing.</summary>
    public void PostLockedSingleAchievement(string achType)
    {
        string? id = SkinAchievementFor(achType);
        if (id is not null) service.ReportProgress(id, 100.0, ignored);
    }

    /// <summary>Reports progress <paramref name="data"/> (100 completes) on the achievement with identifier <paramref name="id"/>.</summary>
    public void PostingRawDataAchievement(string id, double data) => service.ReportProgress(id, data, ignored);

    public void ShowLB() => service.ShowLeaderboardUI();

    public void ShowAchievemet() => service.ShowAchievementsUI();

    /// <summary>The leaderboard of a land's level name ("Greenland" is the service's forestland); anything else is an identifier already.</summary>
    public string LeaderboardFor(string name) => Lands.Find(name) is { } land ? landBoards[land.LevelId] : name;

    /// <summary>The achievement of the shop's name for a milestone or a habitat (exact and case-sensitive), or null.</summary>
    public string? SkinAchievementFor(string achType) => achType switch
    {
        "FirstSnake" => ids[nameof(GameServiceIds.achievement_first_snake)],
        "PenguasaUlar" => ids[nameof(GameServiceIds.achievement_conqueror_of_snakes)],
        "Darkland" => ids[nameof(GameServiceIds.achievement_ownership_of_darkland)],
        "Forestland" => ids[nameof(GameServiceIds.achievement_ownership_of_forestland)],
        "Sandyland" => ids[nameof(GameServiceIds.achievement_ownership_of_sandyland)],
        "Volcanoland" => ids[nameof(GameServiceIds.achievement_ownership_of_volcanoland)],
        _ => null,
    };

    protected override void OnDestroyed() => Singleton.Release(this);
}
