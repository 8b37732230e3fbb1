/*
 * Checks how the log deals with its file: which kinds of file it accepts, how it shows control
 * characters, and how it carries on when a full file cannot be moved aside or opened again. Each
 * test points a log at a path in its own temporary folder and catches standard error in a string.
 * It flushes and disposes the log before reading the file, then compares the file, standard error
 * and the entries kept in memory. A failing file must cost one line on standard error and none of
 * the entries.
 */
using BeadBreak.Platform;
using BeadBreak.Tests.Services;

namespace BeadBreak.Tests.Engine;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("beadbreak-logfile-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed for an IO reason does not fail a test that has already
        // passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The frame number is fixed at 7, so lines start with "[     7]". With the echo off, standard
    /// error holds only what the log says about its own file.
    /// </summary>
    private static Log Quiet(StringWriter standardError) => new(() => 7) { EchoToConsole = false, StandardError = standardError };

    /// <summary>
    /// Dropping empty entries keeps the final line break from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(FileKind.Nothing, true)]
    [InlineData(FileKind.Regular, true)]
    [InlineData(FileKind.LinkToRegular, true)]
    [InlineData(FileKind.Folder, false)]
    [InlineData(FileKind.Pipe, false)]
    [InlineData(FileKind.LinkToPipe, false)]
    [InlineData(FileKind.LinkToFolder, false)]
    [InlineData(FileKind.LinkToDevice, false)]
    [InlineData(FileKind.LinkToNothing, false)]
    [InlineData(FileKind.Socket, false)]
    [InlineData(FileKind.UnderAFile, false)]
    public void TheLogOpensOnlyARegularFileAndOtherwiseGoesOnWithoutOneAfterOneLineOnStandardError(FileKind kind, bool usesFile)
    {
        string path = FileKinds.Make(kind, Path.Combine(folder, "beadbreak.log"));
        var standardError = new StringWriter();
        var log = Quiet(standardError);
        // Opening a pipe can block, so the call goes through a helper that guards against waiting;
        // the returned 0 only satisfies its signature.
        FileKinds.WithoutWaiting(() =>
        {
            log.OpenFile(path);
            return 0;
        }, path);
        log.Info("first");
        log.Warning("second");
        log.Flush();
        log.Dispose();
        // Being refused must also leave whatever stands at the path as it was.
        FileKinds.Unchanged(kind, path);

        var said = Lines(standardError.ToString());
        if (usesFile)
        {
            Assert.Equal(path, log.FilePath ?? path);
            Assert.Empty(said);
            // A file that already has content is added to, not overwritten.
            string before = kind == FileKind.Nothing ? "" : FileKinds.Content;
            Assert.Equal(before + "[     7] INFO  first\n[     7] WARN  second\n", File.ReadAllText(path));
            Assert.Equal(1, log.WarningCount);
            return;
        }
        Assert.Null(log.FilePath);
        // One line, even with the echo off, naming the file; it is a warning of the log as well.
        var line = Assert.Single(said);
        Assert.StartsWith("[     7] WARN  The log file " + path + " cannot be used (", line);
        Assert.EndsWith("); the log goes to standard error only.", line);
        // One more than in the accepted case: the log's own warning about the file, then "second".
        Assert.Equal(2, log.WarningCount);
        Assert.Equal(["first", "second"], log.Entries().Select(e => e.Message).Where(m => !m.StartsWith("The log file", StringComparison.Ordinal)));
    }

    // Names and files from outside (a player's name, a damaged file quoted in a warning) reach the terminal and the file
    // only as visible text.
    [Theory]
    [InlineData("signed in as \u001b[31mred", "signed in as \\u001B[31mred")]
    [InlineData("a\0b\u007fc\u009bd", "a\\u0000b\\u007Fc\\u009Bd")]
    [InlineData("over\rwritten", "over\\u000Dwritten")]
    [InlineData("first line\r\n   at a stack frame\n\tand a tab", "first line\r\n   at a stack frame\n\tand a tab")]
    [InlineData("plain ünïcödé ✓", "plain ünïcödé ✓")]
    public void ControlCharactersInALineAreShownAsEscapesOnStandardErrorInTheFileAndInTheKeptLines(string message, string shown)
    {
        string path = Path.Combine(folder, "beadbreak.log");
        var standardError = new StringWriter();
        // The echo stays on here, unlike in Quiet, so the same line can be compared in all three
        // places.
        var log = new Log(() => 3) { StandardError = standardError };
        log.OpenFile(path);
        log.Warning(message);
        log.Flush();
        log.Dispose();
        string line = "[     3] WARN  " + shown;
        // Standard error ends lines the way the platform does, the file always with a line feed.
        Assert.Equal(line + Environment.NewLine, standardError.ToString());
        Assert.Equal(line + "\n", File.ReadAllText(path));
        Assert.Equal(shown, Assert.Single(log.Entries()).Message);
    }

    private static int Number(string line) => int.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[4]);

    /// <summary>A log with a 4 KiB file whose older file's name is taken by a folder with something in it: no file can be renamed over it.</summary>
    private Log RotatingBesideAFolder(out string path, out StringWriter standardError)
    {
        path = Path.Combine(folder, "beadbreak.log");
        Directory.CreateDirectory(path + ".1");
        File.WriteAllText(Path.Combine(path + ".1", "inside"), "x");
        standardError = new StringWriter();
        var log = Quiet(standardError);
        log.OpenFile(path, maxBytes: 4096);
        return log;
    }

    [Fact]
    public void WhenTheFullFileCannotBeMovedAsideEveryLineGoesOnIntoItAndThatIsSaidOnce()
    {
        var log = RotatingBesideAFolder(out string path, out var standardError);
        // Each line takes 66 bytes with its line break, 26,400 in all, so the 4096-byte limit is
        // passed several times over and yet must be reported once.
        for (int i = 0; i < 400; i++) log.Info($"line {i:D4} " + new string('x', 40));
        log.Flush();
        log.Dispose();

        var lines = File.ReadAllLines(path);
        // Reading 0 to 399 in order shows that no line was lost, repeated or moved by the failed
        // rotation.
        Assert.Equal(Enumerable.Range(0, 400), lines.Select(Number));
        var said = Assert.Single(Lines(standardError.ToString()));
        Assert.Contains("could not be moved to " + path + ".1", said);
        Assert.Equal("x", File.ReadAllText(Path.Combine(path + ".1", "inside")));
    }

    [Fact]
    public void AFileThatCannotBeOpenedAgainAfterRotationEndsTheFileButNotTheLogAndNeverWaits()
    {
        var log = RotatingBesideAFolder(out string path, out var standardError);
        // Written and flushed first, so the log is already using the regular file when the path is
        // swapped.
        log.Info("before the swap");
        log.Flush();
        // Swapped for a pipe nobody reads while the game runs: opening it for writing would wait forever.
        File.Delete(path);
        FileKinds.Pipe(path);
        // 200 lines of 66 bytes make 13,200, enough to force a rotation and with it the attempt to
        // open the path again.
        for (int i = 0; i < 200; i++) log.Info($"line {i:D4} " + new string('x', 40));
        FileKinds.WithoutWaiting(() =>
        {
            log.Flush();
            log.Dispose();
            return 0;
        }, path);

        FileKinds.Unchanged(FileKind.Pipe, path);
        var said = Assert.Single(Lines(standardError.ToString()));
        Assert.Contains("cannot be opened again (it is a named pipe", said);
        // The lines after it are all still the log's (and the console's when it echoes).
        Assert.Equal(Enumerable.Range(0, 200), log.Entries().Where(e => e.Message.StartsWith("line ", StringComparison.Ordinal)).Select(e => int.Parse(e.Message[5..9])));
    }
}
