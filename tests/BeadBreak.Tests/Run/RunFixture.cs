using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Run;

/// <summary>Records what the run posts to the games service.</summary>
public sealed class PostedReports : IRunGamesService
{
    public readonly List<(string Board, int Score)> Leaderboard = new();
    public readonly List<(string Id, double Progress, int AtScore)> Achievements = new();

    public void PostLeaderboard(string ids, int score) => Leaderboard.Add((ids, score));

    public void PostingRawDataAchievement(string id, double data) => Achievements.Add((id, data, ScoreManager.Instance?.Score ?? -1));
}

/// <summary>
/// A whole land scene as the game builds it, on a headless host with its own data folder, with the land's tuning
/// overridable and the games service's posts recorded. Its advert network (on the host's clock) always has an advert, unless a test installs its own. <see cref="Restart"/> starts the game again on the same save.
/// </summary>
public sealed class LandGame : IDisposable
{
    private readonly Persist.DataFolder folder;
    private readonly Dictionary<string, object> tuning;
    private Action<KivSaveGame>? prepareSave;
    private readonly Action<GameHost>? configure;

    /// <param name="configure">Runs once the game is wired into the host, before its first scene (a test's own services).</param>
    public LandGame(string land = "Darkland", Dictionary<string, object>? tuningOverrides = null, Action<KivSaveGame>? prepareSave = null, Persist.DataFolder? folder = null, ulong seed = 1, Action<GameHost>? configure = null)
    {
        this.configure = configure;
        this.folder = folder ?? new Persist.DataFolder();
        this.prepareSave = prepareSave;
        tuning = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var d in TuningKeys.Defaults) tuning[d.Key] = d.Value;
        if (tuningOverrides is not null)
            foreach (var (k, v) in tuningOverrides) tuning[k] = v;
        Seed = seed;
        Land = land;
        Headless = Boot();
    }

    public string Land { get; }
    public ulong Seed { get; }
    public HeadlessHost Headless { get; private set; }
    public GameHost Host => Headless.Host;
    public PostedReports Posts { get; private set; } = new();
    public Persist.DataFolder Folder => folder;

    private HeadlessHost Boot()
    {
        var h = new HeadlessHost(folder.Path, Seed);
        GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--ads", "ok" }, out _)!);
        configure?.Invoke(h.Host);
        Posts = new PostedReports();
        h.Build(() =>
        {
            h.Host.SetSingleton<IRunGamesService>(Posts);
            // Installed now, so the director's later check cannot put the table back over the test's values.
            KivDirector.Instance!.InitRemoteTuning();
            h.Host.GetSystem<RemoteConfig>().SetDefaults(tuning);
            prepareSave?.Invoke(KivSaveGame.Instance!);
        });
        // A restart finds the save as the last run left it.
        prepareSave = null;
        h.Start(Land);
        h.Step();
        return h;
    }

    /// <summary>Quits the game (saving as a quit does) and starts it again on the same data folder.</summary>
    public void Restart(string? scene = null)
    {
        Headless.Quit();
        Headless.Dispose();
        Headless = Boot();
        if (scene is not null && scene != Land)
        {
            Host.Scenes.Load(scene);
            Headless.Step(2);
        }
    }

    public T Do<T>(Func<T> f) => Headless.Build(f);
    public void Do(Action a) => Headless.Build(a);

    public GameController Gc => Do(() => GameController.Instance!);
    public ScoreManager Score => Do(() => ScoreManager.Instance!);
    public PauseGame Pause => Do(() => GameController.Instance!.pauseManager!);
    public KivSaveGame Store => Do(() => KivSaveGame.Instance!);
    public BallSnake Snake => Do(() => BallSnake.Instance!);

    public int Int(string key) => Store.IntDatas.TryGetValue(key, out int v) ? v : 0;
    public bool Bool(string key) => Store.BoolDatas.TryGetValue(key, out bool v) && v;

    /// <summary>Seconds of game time, stepped at the host's frame rate.</summary>
    public void Seconds(double seconds) => Headless.Step((int)Math.Round(seconds / Headless.FrameDelta));

    public void Until(Func<bool> condition, double seconds = 30, string? what = null) =>
        Headless.RunUntil(() => condition(), (int)(seconds / Headless.FrameDelta), what);

    /// <summary>Taps the start prompt as a player does and waits for the countdown to end.</summary>
    public void StartAndPlay()
    {
        Tap(Do(() => GameController.Instance!.StartGameUI!.Transform.Parent!.GameObject.GetComponent<UiButton>()!));
        Until(() => !Pause.isGamePause, 10, "the countdown's end");
    }

    /// <summary>Presses and lifts the pointer over the middle of <paramref name="button"/>.</summary>
    public void Tap(UiButton button) => TapAt(PointOf(button));

    /// <summary>Presses and lifts the pointer at <paramref name="at"/> (viewport pixels), a frame each.</summary>
    public void TapAt(Vector2 at)
    {
        Headless.PointerDown(at);
        Headless.Step();
        Headless.PointerUp();
        Headless.Step();
    }

    /// <summary>The middle of <paramref name="button"/> in viewport pixels.</summary>
    public Vector2 PointOf(UiButton button)
    {
        return Do(() =>
        {
            var render = Host.GetSystem<RenderSystem>();
            var origin = render.ScreenToCanvas(Vector2.Zero);
            var unit = render.ScreenToCanvas(Vector2.One) - origin;
            var c = button.WorldRect.Center;
            return new Vector2((c.X - origin.X) / unit.X, (c.Y - origin.Y) / unit.Y);
        });
    }

    /// <summary>Spends every ball the snake has: the run is lost, and the game-over window follows 1.5 s later.</summary>
    public void LoseRun()
    {
        Do(() =>
        {
            for (int guard = 0; guard < 1000 && BallManager.Instance!.MainBall is { } ball; guard++) ball.Hit(null);
        });
    }

    /// <summary>Loses the run and waits until the game-over window rests in place.</summary>
    public void ReachGameOverWindow()
    {
        LoseRun();
        Until(() => Do(() => GameController.Instance!.GameOverWindowUI!.Transform.LocalPosition.Y) == 0f, 5, "the game-over window");
    }

    public void WaitForScene(string name, int loadsBefore) =>
        Until(() => Host.Scenes.LoadCount > loadsBefore && Host.Scenes.ActiveSceneName == name, 5, "scene " + name);

    public void Dispose()
    {
        Headless.Dispose();
        folder.Dispose();
    }
}

/// <summary>For tests of the field and the snake in a land: the run starts at once, without waiting out the countdown.</summary>
public static class RunStart
{
    public static void Now(HeadlessHost h) => h.Build(() =>
    {
        var gc = GameController.Instance!;
        gc.StartGameUI!.Transform.Parent!.GameObject.GetComponent<UiButton>()!.Click();
        gc.pauseManager!.SetIsGamePause(false);
    });
}
