using BeadBreak.Art;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak;

/// <summary>Wires the game into a host: registers every scene and names the one to start in.</summary>
public static class GameApp
{
    /// <summary>The scene a run starts in when the command line names none: the title, which loads the menu behind it.</summary>
    public const string DefaultScene = TitleScene.Name;

    /// <summary>The settings key of the tuning document's address.</summary>
    public const string TuningUrlSetting = "tuningUrl";

    /// <summary>The settings key of the online leaderboard service's address.</summary>
    public const string GamesServiceUrlSetting = "gamesServiceUrl";

    /// <summary>Registers the scenes, wires the rest (<see cref="Wire"/>) and returns the scene to start in.</summary>
    public static string Configure(GameHost host, LaunchOptions options)
    {
        RegisterScenes(host, options.Headless);
        return Wire(host, options);
    }

    /// <summary>
    /// The names of the scenes <see cref="RegisterScenes"/> registers, known without a host: a window checks the scene it
    /// is asked for before it opens, and opens before the host is made.
    /// </summary>
    public static IReadOnlyList<string> SceneNames { get; } = MakeSceneNames();

    private static string[] MakeSceneNames()
    {
        var names = new List<string>();
        foreach (var land in LandScenes.Settings) names.Add(land.Name);
        names.AddRange([MainScene.Name, TitleScene.Name, UiCheckScene.Name, UiCheckScene.CyclingName, GamesServiceScene.Name]);
        return names.ToArray();
    }

    public static bool IsSceneName(string name)
    {
        foreach (string known in SceneNames)
            if (known == name) return true;
        return false;
    }

    /// <summary>Registers every scene of the game: quick, and enough to tell whether a scene name is one of them.</summary>
    public static void RegisterScenes(GameHost host, bool headless)
    {
        LandScenes.Register(host, headless);
        MainScene.Register(host, headless);
        TitleScene.Register(host);
        UiCheckScene.Register(host);
        GamesServiceScene.Register(host);
    }

    /// <summary>
    /// Everything but the scenes (<see cref="RegisterScenes"/> comes first): the services, the music, the run's set-up and
    /// the app object. Returns the scene to start in.
    /// </summary>
    public static string Wire(GameHost host, LaunchOptions options)
    {
        ConfigureServices(host, options);
        RunSetup.Configure(host, options);
        RunReplays.Ensure(host);
        // Made before the first scene is built, so its objects can read the save store at their creation.
        var app = AppObject.Ensure(host);
        // The built-in player's way with adverts and reward offers lasts the whole app run, menus and lands alike.
        if (options.Autoplay)
        {
            using var entered = host.Enter();
            app.AddComponent<AdvertAutoplay>();
        }
        // A window that closes does not wait for a fetch under way; a short headless run gives it a moment.
        if (!options.Headless && host.GetSingleton<KivDirector>() is { } director) director.FetchWaitAtQuit = TimeSpan.Zero;
        return options.Scene ?? DefaultScene;
    }

    /// <summary>With an online service's address, the games service posts there too (over the local one, which stays the record).</summary>
    private static void ConfigureOnlineGamesService(GameHost host, GameSettings settings, LaunchOptions options)
    {
        string? url = options.GamesServiceUrl ?? settings.GetString(GamesServiceUrlSetting, "the local games service is used");
        if (url is null) return;
        if (!OnlineGamesService.IsSupportedAddress(url))
        {
            host.Log.Warning($"The setting \"{GamesServiceUrlSetting}\" '{url}' is not an http or https address; the local games service is used.");
            return;
        }
        if (!url.EndsWith('/')) url += "/";
        var ids = GameServiceIds.For(host);
        var local = host.GetSystem<LocalGamesService>();
        if (local.Catalog.Leaderboards.Count == 0) local.Catalog = GameServiceCatalog.For(ids);
        var boards = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var land in Core.Lands.All)
            if (ids.LeaderboardOf(land.ServiceName) is { } board) boards[board] = land.SceneName;
        host.SetSingleton<IGamesService>(new OnlineGamesService(local, new Uri(url), boards, carriedScore: CarriedScore));
        host.Log.Info("Scores are posted to the online leaderboard service at " + url);
    }

    /// <summary>The score a recorded run carries from the run it continues (0 for a fresh run).</summary>
    private static long CarriedScore(ReplayHeader header)
    {
        bool continued = false;
        foreach (var (k, v) in header.Bools)
            if (k == "ContinueGame") continued = v;
        if (!continued) return 0;
        foreach (var (k, v) in header.Ints)
            if (k == "ContinueScore") return v;
        return 0;
    }

    /// <summary>The head's height on screen this frame, in viewport pixels; null while there is none. For the window's smoothness figure.</summary>
    public static double? HeadScreenY(GameHost host) => FieldStats.HeadScreenY(host);

    private static void ConfigureServices(GameHost host, LaunchOptions options)
    {
        var settings = GameSettings.For(host);
        var remote = host.GetSystem<RemoteConfig>();
        string? url = options.TuningUrl ?? settings.GetString(TuningUrlSetting, "no tuning will be fetched");
        if (url is not null && !RemoteConfig.IsSupportedAddress(url))
        {
            host.Log.Warning($"The setting \"{TuningUrlSetting}\" '{url}' is not an http, https or file address; no tuning will be fetched.");
            url = null;
        }
        remote.TuningUrl = url;
        // Started now so that the director, asking on its first frame, finds the answer (almost) ready.
        _ = remote.CheckDependenciesAsync();
        host.StatsContributors.Add(new TuningStats(remote));

        // The desktop has no advertising network: the local stand-in serves the game's own adverts.
        // Its own draws (latency, fill) are seeded from the game's seed without taking from the game's sequence, and
        // without a window it keeps to the host's clock, so a seeded headless run repeats exactly, adverts and all.
        var adverts = new LocalAdvertising(host, LocalAdvertisingOptions.From(settings, options.Ads, host.Log), seed: unchecked((int)host.Random.Seed),
            onHostClock: options.Headless) { Creative = new HouseAdvert() };
        host.SetSingleton<IAdvertisingService>(adverts);
        ConfigureOnlineGamesService(host, settings, options);
        AdvertStats.Ensure(host);
    }
}
