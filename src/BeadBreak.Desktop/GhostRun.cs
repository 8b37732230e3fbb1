using System.Numerics;
using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

/// <summary>
/// The ghost: with the setting <see cref="Setting"/> on (off by default), a land shows its best recorded run as a
/// translucent snake beside the player's. The best run's replay plays on a second, hidden game of its own, a frame for
/// each of the player's; its beads are copied into the player's scene as see-through pictures. The ghost decides
/// nothing: it has no collider, and its game shares nothing with the player's.
/// </summary>
public sealed class GhostRun : IDisposable
{
    public const string Setting = "ghostSnake";
    public const float Alpha = 0.35f;
    public const int MaxBeads = 80;

    private readonly GameHost host;
    private readonly IReplaySubject subject;
    private readonly Vector3[] places = new Vector3[MaxBeads];
    private readonly SpriteRenderer?[] looks = new SpriteRenderer?[MaxBeads];
    private SpriteRenderer[] beads = Array.Empty<SpriteRenderer>();
    private GameHost? ghost;
    private ReplayPlayer? player;
    private string? folder;

    public GhostRun(GameHost host, IReplaySubject subject)
    {
        this.host = host;
        this.subject = subject;
        host.Scenes.SceneBuilt += OnSceneBuilt;
    }

    /// <summary>A ghost for the host when its settings ask for one, else null.</summary>
    public static GhostRun? For(GameHost host)
    {
        var settings = GameSettings.For(host);
        if (!settings.TryGet(Setting, out var on) || on.ValueKind != JsonValueKind.True) return null;
        return host.GetSingleton<IReplaySubject>() is { } subject ? new GhostRun(host, subject) : null;
    }

    /// <summary>The ghost's run playing, and the beads it shows this frame.</summary>
    public bool Playing => player is not null;
    public int BeadsShown { get; private set; }
    public Vector3 BeadAt(int i) => places[i];

    /// <summary>The land's best run among the replays: the highest score of the files marked as a best. Null when none can be read.</summary>
    public static string? BestReplay(string dataDirectory, string scene)
    {
        string dir = Path.Combine(dataDirectory, ReplayRecorder.FolderName);
        if (!Directory.Exists(dir)) return null;
        string? best = null;
        int bestScore = int.MinValue;
        foreach (string path in Directory.GetFiles(dir, scene + "-*" + ReplayFile.Extension))
        {
            try
            {
                var replay = ReplayPlayer.Load(path);
                if (!replay.Header.Best || replay.Header.Scene != scene || replay.Result.Score <= bestScore) continue;
                best = path;
                bestScore = replay.Result.Score;
            }
            catch (ReplayFormatException) { }
        }
        return best;
    }

    private void OnSceneBuilt(string scene)
    {
        End();
        if (!subject.IsRun(scene) || BestReplay(host.DataDirectory, scene) is not { } path) return;
        try
        {
            var replay = ReplayPlayer.Load(path);
            folder = Path.Combine(Path.GetTempPath(), "beadbreak-ghost-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            ghost = new GameHost(folder, replay.Header.Seed);
            ghost.Log.EchoToConsole = false;
            using (ghost.Enter()) BeadBreak.GameApp.Configure(ghost, new LaunchOptions { Headless = true });
            player = new ReplayPlayer(ghost, ghost.GetSingleton<IReplaySubject>()!, replay);
            player.Start();
        }
        catch (ReplayFormatException e)
        {
            host.Log.Info($"No ghost for {scene}: its best run's replay {path} cannot be played ({e.Message}).");
            End();
            return;
        }
        // Made up front with the scene, so showing the ghost makes nothing while it plays.
        beads = new SpriteRenderer[MaxBeads];
        var root = new GameObject("Ghost");
        for (int i = 0; i < MaxBeads; i++)
        {
            var bead = new GameObject("GhostBead", root.Transform);
            var image = bead.AddComponent<SpriteRenderer>();
            image.Color = Rgba.White.WithAlpha(Alpha);
            image.SortOrder = 9;
            bead.SetActive(false);
            beads[i] = image;
        }
        host.Log.Info($"The ghost of {scene} plays {path} (score {player.Replay.Result.Score}).");
    }

    /// <summary>After each of the player's frames: the ghost's game takes its next recorded frame, and its beads are copied over.</summary>
    public void AfterFrame()
    {
        if (player is null || ghost is null) return;
        if (!player.Step())
        {
            Hide(0);
            End();
            return;
        }
        int n = 0;
        using (ghost.Enter())
        {
            if (ghost.GetSingleton<BeadBreak.Snake.BallManager>() is not null && BeadBreak.Snake.BallSnake.Instance is { } snake)
                for (int i = 0; i < snake.balls.Count && n < MaxBeads; i++)
                {
                    var ball = snake.balls[i];
                    places[n] = ball.movementController.Position_Visual;
                    looks[n] = ball.activeImage;
                    n++;
                }
        }
        BeadsShown = n;
        for (int i = 0; i < n; i++)
        {
            var bead = beads[i];
            var look = looks[i]!;
            if (!ReferenceEquals(bead.Sprite, look.Sprite)) bead.Sprite = look.Sprite;
            bead.Size = look.Size;
            bead.Transform.LocalScale = look.Transform.LocalScale;
            bead.Transform.Position = places[i] with { Z = places[i].Z + 0.01f };
            if (!bead.GameObject.ActiveSelf) bead.GameObject.SetActive(true);
        }
        Hide(n);
    }

    private void Hide(int from)
    {
        for (int i = from; i < beads.Length; i++)
            if (beads[i].Exists && beads[i].GameObject.ActiveSelf) beads[i].GameObject.SetActive(false);
        if (from == 0) BeadsShown = 0;
    }

    private void End()
    {
        player = null;
        if (ghost is not null)
        {
            ghost.Dispose();
            ghost = null;
        }
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            folder = null;
        }
    }

    public void Dispose()
    {
        host.Scenes.SceneBuilt -= OnSceneBuilt;
        End();
    }
}
