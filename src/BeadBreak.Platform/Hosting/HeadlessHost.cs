using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The real frame loop with a fixed clock and scripted input, no window and no sound. Tests and benchmarks drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataDirectory;
    private InputFrame input;
    private bool backNextFrame;
    private bool confirmNextFrame;
    private bool pauseNextFrame;

    /// <param name="verifying">Plays only what decides a run's result (<see cref="GameHost.Verifying"/>): a replay checked by the leaderboard service.</param>
    public HeadlessHost(string? dataDirectory = null, ulong seed = 1, int width = 1080, int height = 1920, float frameDelta = 1f / 60f, bool verifying = false)
    {
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "beadbreak-test-" + Guid.NewGuid().ToString("N"));
            ownsDataDirectory = true;
        }
        Directory.CreateDirectory(dataDirectory);
        Host = new GameHost(dataDirectory, seed) { ExceptionPolicy = ExceptionPolicy.Throw, Verifying = verifying };
        Host.Log.EchoToConsole = false;
        Host.SetScreenSize(width, height);
        FrameDelta = frameDelta;
    }

    public GameHost Host { get; }
    public float FrameDelta { get; set; }
    public string DataDirectory => Host.DataDirectory;

    /// <summary>Runs <paramref name="build"/> with this host current (making test objects outside a scene).</summary>
    public T Build<T>(Func<T> build)
    {
        using var _ = Host.Enter();
        return build();
    }

    public void Build(Action build)
    {
        using var _ = Host.Enter();
        build();
    }

    /// <summary>
    /// Runs <paramref name="build"/> the way a scene is built: creation steps (and enables) of everything it adds run
    /// after it returns, so values set right after AddComponent are there when OnCreate runs.
    /// </summary>
    public void BuildAsScene(Action build)
    {
        using var _ = Host.Enter();
        Host.SuspendCreation();
        try { build(); }
        finally { Host.ResumeCreation(); }
    }

    public void Start(string scene) => Host.Start(scene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameDelta);
    }

    public void StepWith(float delta) => StepOnce(delta);

    private void StepOnce(float delta)
    {
        var frame = input;
        frame.BackPressed = backNextFrame;
        frame.ConfirmPressed = confirmNextFrame;
        frame.PausePressed = pauseNextFrame;
        backNextFrame = false;
        confirmNextFrame = false;
        pauseNextFrame = false;
        Host.SetInput(InputSourceSlot.Resolve(Host, frame));
        Host.RunFrame(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails loudly after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            using (Host.Enter())
                if (condition()) return i;
            Step();
        }
        using (Host.Enter())
            if (condition()) return maxFrames;
        throw new TimeoutException($"Condition {what ?? "(unnamed)"} did not hold within {maxFrames} frames.");
    }

    // ---- scripted input, in viewport pixels (top left origin) ----

    public void PointerDown(Vector2 at) => input = new InputFrame(true, at);
    public void PointerMove(Vector2 at) => input = input with { PointerPosition = at };
    public void PointerUp() => input = input with { PointerHeld = false };

    /// <summary>The back key goes down in the next frame only.</summary>
    public void PressBack() => backNextFrame = true;

    /// <summary>The confirm key (Space, Enter) goes down in the next frame only.</summary>
    public void PressConfirm() => confirmNextFrame = true;

    /// <summary>The pause key goes down in the next frame only.</summary>
    public void PressPause() => pauseNextFrame = true;

    /// <summary>Holds the keys' or a stick's sideways steering, -1 to 1, until changed.</summary>
    public void SetSteer(float steer) => input = input with { Steer = steer };

    public void SetFocus(bool focused) => Host.NotifyFocus(focused);

    public void Quit() => Host.NotifyQuit();

    public void Dispose()
    {
        Host.Dispose();
        if (ownsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
