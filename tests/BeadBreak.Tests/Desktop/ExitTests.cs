/*
 * Checks how the program ends: the exit code, what reaches stdout and stderr, and what is left in
 * the log and save files. ExitTests calls the program's entry point inside the test process with
 * captured writers, and tests the log rotation and signal bookkeeping directly. SignalProcessTests
 * starts the built executable instead and sends it a real signal. Both classes work under a
 * uniquely named temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using BeadBreak.Desktop;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Desktop;

/// <summary>Every way out of the program: help, bad options and folders, signals. Each ends with a plain line and its code.</summary>
public sealed class ExitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case its own folder
    /// and parallel runs cannot collide.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beadbreak-exit-" + Guid.NewGuid().ToString("N"));

    public ExitTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => CommandLineTests.Run(CommandLineTests.NoDisplay, args);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsOneLineOfExplanationPerOptionAndExitsZero(string flag)
    {
        // Help comes after a valid option here, so it has to win over starting a run of three
        // frames.
        var (code, output, err) = Run("--frames", "3", flag);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.TrimEnd().Replace("\r", "").Split('\n');
        Assert.StartsWith("usage: ", lines[0]);
        // Must match the help text exactly: the count below allows one usage line plus one line
        // per option, so a new option has to be added here too.
        string[] options = ["--scene", "--frames", "--screenshot", "--headless", "--data-dir", "--seed", "--stats", "--autoplay", "--autoplay-runs", "--tuning-url", "--games-service", "--size", "--ads", "--replay", "--help"];
        Assert.Equal(options.Length, lines.Length - 1);
        foreach (string option in options)
        {
            // The trailing space keeps "--autoplay" from also matching the "--autoplay-runs" line,
            // which would break Assert.Single.
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            // The option, its value if it takes one, then words that say what it does.
            Assert.Matches(@"^  --[a-z-]+( \S+)? +\S+ \S+", line);
        }
    }

    [Theory]
    [InlineData("--scene")]
    [InlineData("--frames")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--tuning-url", "--stats")]
    [InlineData("--headless", "--seed")]
    [InlineData("--size", "")]
    public void AnOptionWithoutItsValueSaysWhichOption(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        // Picks the option expected in the message. For "--headless --seed" that is --seed, since
        // --headless takes no value and is not listed; for "--data-dir --headless" it is
        // --data-dir, because a following option must not be swallowed as the value. An empty
        // string counts as missing as well.
        string option = args.First(a => a is "--scene" or "--frames" or "--data-dir" or "--tuning-url" or "--seed" or "--size");
        Assert.StartsWith($"BeadBreak: {option} needs a value", err.Split('\n')[0]);
    }

    [Fact]
    public void AnUnknownSceneExitsTwoWithTheSceneNames()
    {
        var (code, output, err) = Run("--headless", "--frames", "5", "--scene", "Atlantis", "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Other lines may appear on stderr, but just one may carry the program's prefix.
        string line = Assert.Single(err.TrimEnd().Split('\n'), l => l.StartsWith("BeadBreak:", StringComparison.Ordinal));
        Assert.Contains("'Atlantis'", line);
        foreach (string land in new[] { "Darkland", "Greenland", "Brownland", "Greyland" }) Assert.Contains(land, line);
        // This is how .NET begins a stack trace line, so its absence shows the error was reported
        // and not thrown to the user.
        Assert.DoesNotContain("   at ", err);
    }

    public static TheoryData<string> UnusableFolders => new() { "a file", "under a file", "a name too long", "a NUL in the name" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableDataFolderIsOneLineNamingItAndExitTwo(string kind)
    {
        string file = Path.Combine(root, "plain-file");
        File.WriteAllText(file, "x");
        // Each kind fails for a different reason: a file stands where the folder should be, a
        // parent is a file, a single name of 300 characters exceeds the usual limit of 255, and a
        // NUL is not allowed in a path.
        string folder = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "a name too long" => Path.Combine(root, new string('n', 300)),
            _ => Path.Combine(root, "bad\0name"),
        };
        var (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", folder);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        string line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("BeadBreak: the data folder '", line);
        // For the NUL case just the part before the NUL is required, leaving open how the message
        // shows the rest.
        Assert.Contains(kind == "a NUL in the name" ? "bad" : folder, line);
        Assert.Matches(@"cannot be used: \S+", line);
    }

    [Fact]
    public void EachRunStartsTheLogWithTheTimeTheVersionAndTheOptions()
    {
        string data = Path.Combine(root, "data");
        // An earlier line is planted so that the check on lines[0] proves the run appends to the
        // log and does not truncate it.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(data).FullName, Program.LogFileName), "[     9] INFO  an earlier run\n");
        var (code, _, _) = Run("--headless", "--frames", "3", "--seed", "5", "--data-dir", data);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(data, Program.LogFileName));
        Assert.Equal("[     9] INFO  an earlier run", lines[0]);
        string version = typeof(Program).Assembly.GetName().Version!.ToString(3);
        // Doubled braces are literal regex counts inside the interpolated string. The dots of the
        // version are escaped, and \S* after it admits a suffix.
        Assert.Matches(@$"^\[ +0\] INFO  Bead & Break {version.Replace(".", "\\.")}\S* started \d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d [+-]\d\d:\d\d with options: --headless --frames 3 --seed 5 --data-dir \S+$", lines[1]);
    }

    [Fact]
    public void TheLogFileIsKeptUnderItsLimitByRotation()
    {
        string path = Path.Combine(root, "rotating.log");
        var log = new Log(() => 0) { EchoToConsole = false };
        log.OpenFile(path, maxBytes: 4096);
        // Each message is 50 characters before the log's own prefix, so 400 of them exceed 20,000
        // bytes and force several rotations at 4096.
        for (int i = 0; i < 400; i++) log.Info($"line {i:D4} " + new string('x', 40));
        log.Flush();
        log.Dispose();
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        Assert.EndsWith("line 0399 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        // Nothing between the two files is lost: the rotated one ends where the current one starts.
        int last = int.Parse(File.ReadAllLines(path + ".1")[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[4]);
        int first = int.Parse(File.ReadAllLines(path)[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)[4]);
        Assert.Equal(last + 1, first);

        // A file already over the limit is rotated when the next run opens it.
        File.WriteAllText(path, new string('y', 5000));
        var again = new Log(() => 0) { EchoToConsole = false };
        again.OpenFile(path, maxBytes: 4096);
        again.Info("fresh");
        again.Flush();
        again.Dispose();
        // The oversized file is moved whole, replacing the ".1" left by the first half of the
        // test.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.EndsWith("fresh", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void OneCtrlCOrSigtermEndsTheGameItselfAndASecondCtrlCIsLeftToTheSystem()
    {
        var signals = new ExitSignals();
        Assert.True(signals.Handle(PosixSignal.SIGTERM));
        Assert.True(signals.Requested);
        Assert.True(signals.Handle(PosixSignal.SIGTERM));
        // The first SIGINT is still handled after two SIGTERMs, so Ctrl+C is counted separately;
        // only its repeat returns false. Signal keeps the first one received.
        Assert.True(signals.Handle(PosixSignal.SIGINT));
        Assert.False(signals.Handle(PosixSignal.SIGINT));
        Assert.Equal(PosixSignal.SIGTERM, signals.Signal);
    }

    [Fact]
    public void ASignalEndsTheRunWithTheSaveWrittenAndCodeZero()
    {
        var signals = new ExitSignals();
        // The signal is recorded before the run starts, and no --frames limit is given, so the
        // request alone has to end the run.
        signals.Handle(PosixSignal.SIGINT);
        string data = Path.Combine(root, "data");
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--data-dir", data], CommandLineTests.NoDisplay, stdout, new StringWriter(), DesktopOs.Linux, signals);
        Assert.Equal(0, code);
        using var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, SaveFile.FileName)));
        Assert.Equal(10, save.RootElement.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        Assert.Contains("SIGINT received: the game saves and quits.", File.ReadAllText(Path.Combine(data, Program.LogFileName)));
    }
}

/// <summary>Runs the game as a process of its own, flat out until signalled: alone, so it takes no cores from timed tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcessCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute, which xUnit pairs by this string.
    /// </summary>
    public const string Name = "Runs the game as a process";
}

[Collection(GameProcessCollection.Name)]
public sealed class SignalProcessTests : IDisposable
{
    /// <summary>
    /// Nothing creates this folder in the test class; the game makes it through --data-dir, which
    /// is why Dispose checks that it exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beadbreak-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Process.Kill would not do for this test: on Unix it sends SIGKILL, which a program cannot
    /// catch, so no save could be written.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// 15 is SIGTERM and 2 is SIGINT, as kill expects them.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public async Task ARealSignalToTheRunningGameSavesAndExitsZero(int signal)
    {
        string data = Path.Combine(root, "data");
        // The executable is looked up beside the test assembly, so the build has to place it in
        // the same output folder.
        string program = Path.Combine(AppContext.BaseDirectory, "BeadBreak.Desktop" + (OperatingSystem.IsWindows() ? ".exe" : ""));
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Both pipes are read from the start; a full pipe buffer would block the game and it would
        // never exit.
        var drain = Task.WhenAll(game.StandardOutput.ReadToEndAsync(), game.StandardError.ReadToEndAsync());
        try
        {
            // Running for good: frames of the first land have run (bounded, so a broken start fails instead of hanging).
            string log = Path.Combine(data, Program.LogFileName);
            // Polls for up to 600 x 100 ms, about a minute, and checks that the log exists first
            // because the game creates it.
            for (int i = 0; i < 600 && !(File.Exists(log) && (await File.ReadAllTextAsync(log)).Contains(BeadBreak.Persist.KivDirector.NoAddressLine)); i++) await Task.Delay(100);
            Assert.False(game.HasExited, "the game ended before the signal");
            Assert.Equal(0, Kill(game.Id, signal));
            // A game that ignores the signal causes a timeout exception after a minute, and the
            // finally block then kills it so no process is left behind.
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        await drain;
        Assert.Equal(0, game.ExitCode);
        using var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, SaveFile.FileName)));
        Assert.Equal(10, save.RootElement.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
    }
}
