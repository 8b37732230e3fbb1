/*
 * Runs the program in-process with a chosen environment and captured output, and checks exit
 * codes, messages and side effects. CommandLineTests covers option parsing, the display check that
 * precedes a window, and the scene names known in advance; in its runs 2 means a bad command line
 * and 3 an unusable display. HeadlessRunTests plays a full headless run through the same Run
 * helper and reads the JSON statistics it prints. Each class uses its own temporary data folder
 * and deletes it afterwards.
 */
using System.Text.Json;
using BeadBreak.Desktop;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name. The folder
    /// is not created here: if it exists after a run, the program made it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "beadbreak-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// An environment in which no variable is set, so the outcome does not depend on the display of
    /// the machine running the tests.
    /// </summary>
    internal static string? NoDisplay(string name) => null;

    /// <summary>
    /// Fixes the platform to Linux, so the X11 display rules apply wherever the tests run, and
    /// returns both streams as text beside the exit code.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(Func<string, string?> environment, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, environment, stdout, stderr, DesktopOs.Linux);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Covers unknown options, missing values, and values of the wrong form or range. 20x20 is well
    /// formed but still refused, and the last row combines two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--size", "540")]
    [InlineData("--size", "20x20")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--scene")]
    [InlineData("--data-dir")]
    [InlineData("--tuning-url", "ftp://example.com/t.json")]
    [InlineData("--ads", "maybe")]
    [InlineData("--ads")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void ABadCommandLinePrintsOneErrorLineAndTheUsageAndExits2(params string[] args)
    {
        var (code, output, err) = Run(NoDisplay, args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The first line must be the error and everything after it the usage text. Carriage
        // returns are dropped on both sides so that the platform's line ending does not matter.
        var lines = err.TrimEnd().Split('\n');
        Assert.StartsWith("BeadBreak: ", lines[0]);
        Assert.Equal(LaunchOptions.Usage.Replace("\r", ""), string.Join('\n', lines.Skip(1)).Replace("\r", ""));
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>
    /// The empty row fixes the defaults: no frame limit, no seed, a 540 by 960 window and no
    /// statistics.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5", "--seed", "42", "--size", "800x600", "--stats" }, 5L, 42UL, 800, 600, true)]
    [InlineData(new string[0], null, null, 540, 960, false)]
    public void GoodOptionsAreRead(string[] args, long? frames, ulong? seed, int width, int height, bool stats)
    {
        var o = LaunchOptions.TryParse(args, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(seed, o.Seed);
        Assert.Equal((width, height), (o.Width, o.Height));
        Assert.Equal(stats, o.Stats);
    }

    [Fact]
    public void AWindowWithoutADisplaySaysSoInOneLineAndExits3BeforeTouchingAnything()
    {
        var (code, output, err) = Run(NoDisplay, "--frames", "1", "--data-dir", dataDir);
        Assert.Equal(3, code);
        Assert.Equal("", output);
        Assert.Equal(DisplayCheck.NoDisplayMessage, err.TrimEnd());
        // The folder was named on the command line, so its absence proves the display check comes
        // before any data is written.
        Assert.False(Directory.Exists(dataDir));
    }

    [Theory]
    [InlineData(null, null, DisplayCheck.NoDisplayMessage)]
    [InlineData("", "", DisplayCheck.NoDisplayMessage)]
    [InlineData(":99", null, null)]
    [InlineData(":0", "wayland-0", null)]                            // XWayland
    [InlineData(null, "wayland-0", DisplayCheck.WaylandOnlyMessage)] // the window library speaks X11 only
    public void TheWindowNeedsAnX11DisplayOnLinux(string? display, string? wayland, string? problem)
    {
        // An empty DISPLAY counts as unset, and an X11 display wins when both are present. Wayland
        // alone is a problem with a message of its own.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(problem, DisplayCheck.Problem(Env, DesktopOs.Linux));
        // Windows and macOS always have their own desktop.
        Assert.Null(DisplayCheck.Problem(Env, DesktopOs.Windows));
        Assert.Null(DisplayCheck.Problem(Env, DesktopOs.MacOs));
    }

    /// <summary>A window checks its scene against the names known without a host; they must be the ones registered.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSceneNamesAWindowChecksBeforeItOpensAreTheScenesTheGameRegisters(bool headless)
    {
        using var h = new HeadlessHost();
        BeadBreak.GameApp.RegisterScenes(h.Host, headless);
        var registered = new List<string>(h.Host.Scenes.RegisteredNames);
        // Both lists are sorted by ordinal value because only the set of names has to agree, not
        // the order of registration.
        registered.Sort(StringComparer.Ordinal);
        var known = new List<string>(BeadBreak.GameApp.SceneNames);
        known.Sort(StringComparer.Ordinal);
        Assert.Equal(registered, known);
        Assert.False(BeadBreak.GameApp.IsSceneName("Nowhere"));
    }

    [Fact]
    public void ANamedDisplayThatCannotBeReachedExits3InsteadOfCrashing()
    {
        // A display number nobody serves: the check must fail before the window library is touched.
        string? Env(string name) => name == "DISPLAY" ? ":8191" : null;
        var (code, output, err) = Run(Env, "--frames", "1", "--data-dir", dataDir);
        Assert.Equal(3, code);
        Assert.Equal("", output);
        Assert.Equal(DisplayCheck.UnreachableMessage(":8191"), err.TrimEnd());
        Assert.False(Directory.Exists(dataDir));
        // Asks the connection check directly as well, so that the exit code above is tied to the
        // display being unreachable and not to some other failure.
        Assert.False(DisplayCheck.CanOpenX11(":8191"));
    }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters
/// because the run reports how much it allocates.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "beadbreak-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private static string? NoDisplay(string name) => CommandLineTests.NoDisplay(name);

    private static (int Code, string Out, string Err) Run(Func<string, string?> environment, params string[] args) =>
        CommandLineTests.Run(environment, args);

    [Fact]
    public void HeadlessRunEndsWithTheStatsLineAllocatesNothingPerFrameAndLogsIntoTheDataFolder()
    {
        // Long enough for the averages to mean something. 2000 frames give 2000 * 5 / 6 = 1666
        // fixed steps, with one either way allowed. The limit of 8 bytes a frame leaves about
        // 16,000 bytes for one-off events, while a single 24-byte object per frame would already
        // exceed it.
        const int Frames = 2000;
        var (code, output, _) = Run(NoDisplay, "--headless", "--frames", Frames.ToString(), "--stats", "--seed", "7", "--data-dir", dataDir);
        Assert.Equal(0, code);
        // Other output may come before the statistics, so only the last line is parsed as JSON.
        string last = output.TrimEnd().Split('\n')[^1];
        using var json = JsonDocument.Parse(last);
        var root = json.RootElement;
        Assert.Equal(Frames, root.GetProperty("frames").GetInt64());
        Assert.Equal(7UL, root.GetProperty("seed").GetUInt64());
        Assert.Equal(BeadBreak.GameApp.DefaultScene, root.GetProperty("scene").GetString());
        // A fixed clock of 1/60 s a frame: five 0.02 s steps every six Frames.
        Assert.InRange(root.GetProperty("fixedSteps").GetInt64(), Frames * 5 / 6 - 1, Frames * 5 / 6 + 1);
        // Anything allocated every frame is at least one object (24 bytes); a one-off event that lands inside the
        // measured Frames (work finishing on another thread) spreads below that.
        Assert.InRange(root.GetProperty("allocatedBytesPerFrame").GetDouble(), 0.0, 8.0);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(dataDir, "beadbreak.log")));
    }
}
