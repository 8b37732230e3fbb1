/*
 * Exercises GameSettings.Load, which merges a settings file in the build folder with one in the
 * data folder, and the warnings raised for files or values it can't use. Tests write one or both
 * files through the helpers, load them, then compare the values and the log. xUnit makes a new
 * instance for each test, so folders and log start fresh every time. Some tests go further and
 * pass the loaded settings to GameApp.Configure, to see which tuning address and games service
 * come out.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    private readonly DataFolder build = new();
    private readonly DataFolder data = new();
    private readonly Log log = new(() => 0) { EchoToConsole = false };

    public void Dispose()
    {
        build.Dispose();
        data.Dispose();
    }

    private void WriteBuild(string json) => File.WriteAllText(Path.Combine(build.Path, GameSettings.BuildFileName), json);
    private void WriteUser(string json) => File.WriteAllText(Path.Combine(data.Path, GameSettings.UserFileName), json);

    [Fact]
    public void TheDataFolderFileOverridesTheBuildKeyByKey()
    {
        WriteBuild("""{"tuningUrl": "https://example.invalid/t.json", "adAppId": "build-app", "privacyUrl": "https://example.invalid/p"}""");
        // One key is in both files, two are only in the build's and one only in the user's. The
        // shared key takes the user's value, and the others come through from whichever file has
        // them.
        WriteUser("""{"tuningUrl": "http://127.0.0.1:9/t.json", "extra": "x"}""");
        var s = GameSettings.Load(build.Path, data.Path, log);
        Assert.Equal("http://127.0.0.1:9/t.json", s.GetString("tuningUrl"));
        Assert.Equal("build-app", s.GetString("adAppId"));
        Assert.Equal("https://example.invalid/p", s.GetString("privacyUrl"));
        Assert.Equal("x", s.GetString("extra"));
        Assert.Null(s.GetString("missing"));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkIsRead()
    {
        // Editors on some systems start a UTF-8 file with one.
        WriteBuild("\uFEFF{\"tuningUrl\": \"https://example.invalid/t.json\", \"adAppId\": \"build-app\"}");
        WriteUser("\uFEFF{\"tuningUrl\": \"http://127.0.0.1:9/t.json\"}");
        var s = GameSettings.Load(build.Path, data.Path, log);
        Assert.Equal("http://127.0.0.1:9/t.json", s.GetString("tuningUrl"));
        Assert.Equal("build-app", s.GetString("adAppId"));
        Assert.Equal(0, log.WarningCount);
    }

    [Theory]
    [InlineData("{\"tuningUrl\": ")]
    [InlineData("[\"tuningUrl\"]")]
    [InlineData("not json at all")]
    public void ADamagedFileIsReportedAndIgnored(string damaged)
    {
        WriteBuild("""{"tuningUrl": "https://example.invalid/t.json"}""");
        WriteUser(damaged);
        var s = GameSettings.Load(build.Path, data.Path, log);
        Assert.Equal("https://example.invalid/t.json", s.GetString("tuningUrl"));
        string userFile = Path.Combine(data.Path, GameSettings.UserFileName);
        Assert.Contains(log.Entries(), e => e.Level == LogLevel.Warning && e.Message.StartsWith($"The settings file {userFile} is damaged", StringComparison.Ordinal));

        // The damaged text now sits in the build file and the user's file is gone, so there is
        // nothing left to fall back on and no key is loaded.
        WriteBuild(damaged);
        File.Delete(userFile);
        var none = GameSettings.Load(build.Path, data.Path, log);
        Assert.Empty(none.Keys);
        // The log carries over from the first load, so the 2 covers both. The deleted user file
        // must not add a warning, since a file that is merely absent is normal.
        Assert.Equal(2, log.WarningCount);
    }

    /// <summary>
    /// The path goes to libc as raw bytes, so the caller has to add the terminating zero itself. A
    /// result of 0 means the pipe was made.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    [Theory]
    [InlineData("named pipe")]
    [InlineData("folder")]
    [InlineData("2 MiB file")]
    [InlineData("name that is not text")]
    public async Task ASettingsFileThatIsNotASmallFileOfTextIsIgnoredWithoutBlocking(string kind)
    {
        WriteBuild("""{"tuningUrl": "https://example.invalid/t.json"}""");
        string userFile = Path.Combine(data.Path, GameSettings.UserFileName);
        switch (kind)
        {
            case "named pipe": Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(userFile + "\0"), 0x1B6)); break;
            case "folder": Directory.CreateDirectory(userFile); break;
            // 2 << 20 is 2,097,152 spaces, placed before the closing brace. The text stays valid
            // JSON, so only its size can get it refused.
            case "2 MiB file": WriteUser("{\"tuningUrl\": \"http://127.0.0.1:9/t.json\"" + new string(' ', 2 << 20) + "}"); break;
            // 0xC3 starts a two-byte UTF-8 sequence and 0x28 can't continue it, so the second
            // key's name doesn't decode although the JSON around it is well formed.
            default: File.WriteAllBytes(userFile, [.. Encoding.UTF8.GetBytes("{\"tuningUrl\": \"http://127.0.0.1:9/t.json\", \""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\": 1}")]); break;
        }
        // Today a pipe holds the start forever: the load runs where a hang fails the test instead.
        var s = await Task.Run(() => GameSettings.Load(build.Path, data.Path, log)).WaitAsync(TimeSpan.FromSeconds(60));
        // The user's file is ignored as a whole: even in the cases where it holds a readable
        // tuningUrl, the build's address is the one used.
        Assert.Equal("https://example.invalid/t.json", s.GetString("tuningUrl"));
        // Exactly one warning may name the file. The space after the path ends the match there,
        // which leaves the wording for each kind open.
        Assert.Single(log.Entries(), e => e.Level == LogLevel.Warning && e.Message.StartsWith($"The settings file {userFile} ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyOrNonTextValueReadsAsNoSetting()
    {
        WriteBuild("""{"tuningUrl": "", "count": 3}""");
        var s = GameSettings.Load(build.Path, data.Path, log);
        Assert.Null(s.GetString("tuningUrl"));
        Assert.Null(s.GetString("count"));
    }

    /// <summary>
    /// The {0} in a warning is the path of the user's file, known only when the test runs, and the
    /// test also adds the opening words "The setting ".
    /// </summary>
    public static TheoryData<string, string?, string?, bool> WrongKinds => new()
    {
        // settings.json, the warning's end (null: none), the tuning address used, whether the games service is the online one
        { """{"gamesServiceUrl": 5080, "tuningUrl": "http://127.0.0.1:9/t.json"}""", "\"gamesServiceUrl\" in {0} should be text, not a number; the local games service is used.", "http://127.0.0.1:9/t.json", false },
        { """{"gamesServiceUrl": "http://127.0.0.1:9/", "tuningUrl": ["http://127.0.0.1:9/t.json"]}""", "\"tuningUrl\" in {0} should be text, not a list; no tuning will be fetched.", null, true },
        { """{"tuningUrl": {"url": "http://127.0.0.1:9/t.json"}}""", "\"tuningUrl\" in {0} should be text, not an object; no tuning will be fetched.", null, false },
        { """{"gamesServiceUrl": true}""", "\"gamesServiceUrl\" in {0} should be text, not true or false; the local games service is used.", null, false },
        // A null says "not set": nothing to warn about.
        { """{"gamesServiceUrl": null, "tuningUrl": null}""", null, null, false },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AnAddressOfTheWrongKindIsSaidInOneLineAndTheRestOfTheFileApplies(string json, string? warning, string? tuningUrl, bool online)
    {
        using var h = new HeadlessHost(data.Path);
        WriteUser(json);
        // Loading with the host's own log puts warnings from the load and from Configure in one
        // list, so a setting reported at both stages would fail the single-warning check below.
        h.Host.SetSingleton(GameSettings.Load(build.Path, data.Path, h.Host.Log));

        h.Build(() => GameApp.Configure(h.Host, LaunchOptions.TryParse([], out _)!));

        string userFile = Path.Combine(data.Path, GameSettings.UserFileName);
        var warnings = h.Host.Log.Entries().Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Message).ToArray();
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal("The setting " + string.Format(CultureInfo.InvariantCulture, warning, userFile), Assert.Single(warnings));
        Assert.Equal(tuningUrl, h.Host.GetSystem<RemoteConfig>().TuningUrl);
        // Only the row whose gamesServiceUrl is text gets the online service. A number, true, null
        // or no key at all leaves the local one in place.
        Assert.Equal(online, h.Host.GetSingleton<IGamesService>() is OnlineGamesService);
        (h.Host.GetSingleton<IGamesService>() as IDisposable)?.Dispose();
    }

    [Fact]
    public void AnyTextSettingOfTheWrongKindIsSaidOnceWithItsFileAndDefault()
    {
        WriteBuild("""{"adAppId": 7, "privacyUrl": "https://example.invalid/p"}""");
        WriteUser("""{"playerName": ["Ann"]}""");
        var s = GameSettings.Load(build.Path, data.Path, log);

        // Each setting is read three times, because the warning has to come once per setting and
        // not once per read.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(s.GetString("adAppId"));
            Assert.Null(s.GetString("playerName"));
        }

        Assert.Equal("https://example.invalid/p", s.GetString("privacyUrl"));
        // The whole list is compared in order, so it also shows that privacyUrl raised nothing and
        // that each warning names the file its own value came from.
        Assert.Equal(
            [
                $"The setting \"adAppId\" in {Path.Combine(build.Path, GameSettings.BuildFileName)} should be text, not a number; its default is used.",
                $"The setting \"playerName\" in {Path.Combine(data.Path, GameSettings.UserFileName)} should be text, not a list; its default is used.",
            ],
            log.Entries().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void TheShippedSettingsFileIsValidAndSetsNoTuningAddress()
    {
        // Five levels up from an output folder such as tests/BeadBreak.Tests/bin/Debug/<framework>
        // is the repository root. A change in the depth of the output path breaks this lookup, and
        // the next line then fails with the path it tried.
        string shipped = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/BeadBreak.Desktop"));
        Assert.True(File.Exists(Path.Combine(shipped, GameSettings.BuildFileName)), shipped);
        var s = GameSettings.Load(shipped, data.Path, log);
        Assert.Contains("tuningUrl", s.Keys);
        // The key has to be present and yet read as not set. A number or a list there would also
        // read as null, but it would raise a warning and fail the count below.
        Assert.Null(s.GetString("tuningUrl"));
        Assert.Equal(0, log.WarningCount);
    }
}
