using System.Diagnostics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class ManualClock
{
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public DateTimeOffset Read() => Now;
}

/// <summary>A headless game whose tuning service points at <paramref name="url"/>, on a test clock.</summary>
public sealed class TuningGame : IDisposable
{
    public TuningGame(DataFolder folder, string? url, ManualClock clock, Action<RemoteConfig>? configure = null)
    {
        Headless = new HeadlessHost(folder.Path);
        Remote = Host.GetSystem<RemoteConfig>();
        Remote.TuningUrl = url;
        Remote.Clock = clock.Read;
        Remote.RequestTimeout = TimeSpan.FromSeconds(5);
        configure?.Invoke(Remote);
        Host.Scenes.Register("Empty", static _ => { });
        AppObject.Ensure(Host);
        Headless.Start("Empty");
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public RemoteConfig Remote { get; }
    public KivDirector Director => Headless.Build(() => KivDirector.Instance!);

    /// <summary>Steps frames (giving worker threads real time) until the log holds <paramref name="line"/> at info level.</summary>
    public void RunUntilLogged(string line, double seconds = 10) =>
        RunUntil(() => Host.Log.Contains(LogLevel.Info, line) || Host.Log.Contains(LogLevel.Error, line), seconds, line);

    public void RunUntil(Func<bool> condition, double seconds = 10, string what = "condition")
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"'{what}' did not happen within {seconds} s. Log:\n" + string.Join("\n", Host.Log.Entries()));
            Headless.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Headless.Dispose();
}
