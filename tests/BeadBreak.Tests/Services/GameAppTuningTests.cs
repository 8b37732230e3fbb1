/*
 * Checks which tuning address GameApp.Configure gives to RemoteConfig, and what the configured
 * game holds before and after its first scene starts. Each test builds a HeadlessHost over the
 * fixture's data folder and puts a GameSettings singleton in place before Configure runs, then
 * reads the outcome from the host's systems, log and stats.
 */
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class GameAppTuningTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static LaunchOptions Options(params string[] args) => LaunchOptions.TryParse(args, out _)!;

    /// <summary>
    /// An absolute file URI, used to show that a file address is taken from the command line.
    /// Nothing here creates the document, as only the address is compared.
    /// </summary>
    private static readonly string LocalDocument = new Uri(Path.Combine(Path.GetTempPath(), "doc.json")).AbsoluteUri;

    public static TheoryData<string?, string[], string?, bool> Addresses => new()
    {
        // setting, command line, address used, warned
        { "https://tuning.example.invalid/doc.json", Array.Empty<string>(), "https://tuning.example.invalid/doc.json", false },
        { "https://tuning.example.invalid/doc.json", new[] { "--tuning-url", "http://127.0.0.1:1/x.json" }, "http://127.0.0.1:1/x.json", false },
        { null, new[] { "--tuning-url", LocalDocument }, LocalDocument, false },
        { "ftp://tuning.example.invalid/doc.json", Array.Empty<string>(), null, true },
        { null, Array.Empty<string>(), null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheTuningAddressComesFromTheCommandLineElseTheSettings(string? setting, string[] args, string? used, bool warned)
    {
        using var h = new HeadlessHost(folder.Path);
        var settings = new GameSettings();
        if (setting is not null) settings.Set(GameApp.TuningUrlSetting, setting);
        h.Host.SetSingleton(settings);
        h.Build(() => GameApp.Configure(h.Host, Options(args)));
        Assert.Equal(used, h.Host.GetSystem<RemoteConfig>().TuningUrl);
        // Only the ftp row warns. Its address is dropped to null, while the last row, with no
        // address at all, gives the same null silently.
        Assert.Equal(warned ? 1 : 0, h.Host.Log.WarningCount);
    }

    [Fact]
    public void ConfigureMakesTheAppObjectBeforeTheFirstSceneAndAddsTheTuningToTheStats()
    {
        using var h = new HeadlessHost(folder.Path);
        h.Host.SetSingleton(new GameSettings());
        string scene = h.Build(() => GameApp.Configure(h.Host, Options()));
        // KivDirector must exist already at this point, before Start. KivSaveGame is looked for
        // only once the scene has started and three steps have run.
        Assert.NotNull(h.Build(() => KivDirector.Instance));
        h.Start(scene);
        h.Step(3);
        Assert.NotNull(h.Build(() => KivSaveGame.Instance));
        Assert.Contains(h.Host.StatsContributors, c => c is TuningStats);
        string stats = new RunStats().ToJson(h.Host);
        Assert.Contains("\"tuning\":{\"Darkland_speed_start_delay\":", stats);
    }
}
