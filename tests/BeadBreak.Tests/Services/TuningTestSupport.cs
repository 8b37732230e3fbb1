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

/// <summary>A headless game whose tuning service points at <c>url</c>, on a test clock.</summary>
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

    /// <summary>Steps frames as worker threads post their results until the log holds <paramref name="line"/> at info level.</summary>
    public void RunUntilLogged(string line) =>
        RunUntil(() => Host.Log.Contains(LogLevel.Info, line) || Host.Log.Contains(LogLevel.Error, line), line);

    /// <summary>
    /// Steps a frame each time a worker posts to the main thread, until <paramref name="condition"/> holds. Nothing is
    /// timed: the long patience only ends a test that would otherwise hang.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what = "condition")
    {
        var patience = TimeSpan.FromSeconds(120);
        var wall = Stopwatch.StartNew();
        Headless.Step();
        while (!condition())
        {
            if (wall.Elapsed > patience)
                throw new TimeoutException($"'{what}' never happened. Log:\n" + string.Join("\n", Host.Log.Entries()));
            Host.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            Headless.Step();
        }
    }

    public void Dispose() => Headless.Dispose();
}
