using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class DesktopServicesTests
{
    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open", new string[0])]
    [InlineData(DesktopOs.MacOs, "open", new string[0])]
    [InlineData(DesktopOs.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void TheAddressIsOneArgumentOfTheSystemsOpenerWithoutAShell(DesktopOs os, string program, string[] before)
    {
        // Characters a shell would act on stay inside the one argument.
        var address = new Uri("https://example.com/a b?q=1&r=$(touch x);echo 'hi'|cat");
        var info = DesktopUrlOpener.BuildStartInfo(address, os);
        Assert.False(info.UseShellExecute);
        Assert.Equal(program, info.FileName);
        Assert.Equal("", info.Arguments);
        Assert.Equal(before.Append(address.AbsoluteUri), info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    public void OnlyHttpAndHttpsAddressesAreHandedOver(string address)
    {
        Assert.Throws<ArgumentException>(() => DesktopUrlOpener.BuildStartInfo(new Uri(address), DesktopOs.Linux));
    }

    [Fact]
    public void ARelativeAddressIsRefused()
    {
        Assert.Throws<ArgumentException>(() => DesktopUrlOpener.BuildStartInfo(new Uri("/privacy", UriKind.Relative), DesktopOs.Linux));
    }

    [Theory]
    [InlineData("/usr/share/fonts/DejaVuSans-Bold.ttf\n", "/usr/share/fonts/DejaVuSans-Bold.ttf")]
    [InlineData("  /fonts/A.OTF  \n", "/fonts/A.OTF")]
    [InlineData("/fonts/missing.ttf\n/fonts/B.ttf\n", "/fonts/B.ttf")]
    [InlineData("/fonts/fixed.pcf.gz\n", null)]
    [InlineData("", null)]
    public void TheFontIsTheFirstExistingTruetypeFileFontconfigNames(string output, string? expected)
    {
        bool Exists(string path) => path != "/fonts/missing.ttf";
        Assert.Equal(expected, FontLocator.PickFile(output, Exists));
    }

    [Theory]
    [InlineData(100L, 100L, 200L)]  // on time
    [InlineData(100L, 150L, 200L)]  // a little late: keep the cadence
    [InlineData(100L, 201L, 301L)]  // more than a frame late: start again from now, no burst
    [InlineData(100L, 40L, 200L)]   // early (the wait was cut short)
    public void TheLimiterKeepsItsCadenceButNeverBurstsAfterAStall(long deadline, long now, long expected)
    {
        Assert.Equal(expected, FrameLimiter.NextDeadline(deadline, now, 100L));
    }

    [Theory]
    [InlineData(0.0, 60.0)]     // unknown (a virtual display): the limiter paces
    [InlineData(60.0, 64.0)]    // vsync paces; the limiter is only a backstop
    [InlineData(59.94, 63.94)]
    [InlineData(144.0, 60.0)]   // a fast display: the limiter holds the game to its rate
    [InlineData(50.0, 60.0)]
    public void TheLimiterLeavesPacingToADisplayNearTheTargetRate(double displayHz, double expected)
    {
        Assert.Equal(expected, FrameLimiter.RateFor(displayHz, 60.0), 6);
    }

    /// <summary>A clock in microseconds that moves by itself a little on every reading (as spinning takes time) and by
    /// the sleep asked for plus a late wake-up when slept.</summary>
    private sealed class FakeClock
    {
        public long Now;
        public double SleptMs;
        public int Sleeps;
        public long Read() => Now += 5;
        public void Sleep(TimeSpan t)
        {
            Sleeps++;
            SleptMs += t.TotalMilliseconds;
            Now += (long)(t.TotalMilliseconds * 1000) + 300;
        }
    }

    [Theory]
    [InlineData(100.0, 0.0)]   // nothing else to do: the frame is nearly all sleep
    [InlineData(60.0, 12.0)]   // a busy frame
    public void TheLimiterEndsEachFrameOnItsDeadlineSleepingAllButTheLastMoments(double fps, double workMs)
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(fps, clock.Read, 1_000_000, clock.Sleep);
        long period = (long)Math.Round(1_000_000 / fps);
        long start = clock.Now;
        for (int i = 1; i <= 20; i++)
        {
            clock.Now += (long)(workMs * 1000);
            limiter.Wait();
            long deadline = start + i * period;
            Assert.InRange(clock.Now, deadline, deadline + 400);
        }
        // Sleeping took all but about the spin of each frame's spare time.
        double spare = 20 * (1000.0 / fps - workMs);
        Assert.InRange(clock.SleptMs, spare - 20 * (FrameLimiter.SpinMs + 0.4), spare);
    }

    [Theory]
    [InlineData(100.0, 0.0, 0)]
    [InlineData(60.0, 12.0, 0)]
    [InlineData(60.0, 3.0, 1)]   // a sleep cut short by a signal is made again
    public void WithASleepToTheDeadlineTheLimiterNeverSpins(double fps, double workMs, int interruptions)
    {
        var clock = new FakeClock();
        int reads = 0, sleepsUntil = 0, cut = 0;
        long Read() { reads++; return clock.Read(); }
        void SleepUntil(long deadline)
        {
            sleepsUntil++;
            if (cut++ < interruptions) clock.Now += 1000;
            // A wake-up comes a little after the moment asked for.
            else clock.Now = Math.Max(clock.Now, deadline + 60);
        }
        var limiter = new FrameLimiter(fps, Read, 1_000_000, clock.Sleep, SleepUntil);
        long period = (long)Math.Round(1_000_000 / fps);
        long start = clock.Now;
        for (int i = 1; i <= 20; i++)
        {
            clock.Now += (long)(workMs * 1000);
            reads = 0;
            limiter.Wait();
            long deadline = start + i * period;
            Assert.InRange(clock.Now, deadline, deadline + 100);
            // Reading the clock a few times a frame, not spinning on it.
            Assert.InRange(reads, 1, 5);
        }
        Assert.Equal(0, clock.Sleeps);
        Assert.Equal(20 + interruptions, sleepsUntil);
    }

    [Fact]
    public void AFrameThatRanLongStartsTheCadenceAgainInsteadOfRushing()
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(100.0, clock.Read, 1_000_000, clock.Sleep);
        limiter.Wait();
        clock.Now += 35_000;   // a stall of three and a half frames
        long stalledAt = clock.Now;
        limiter.Wait();        // already late: returns at once
        Assert.InRange(clock.Now - stalledAt, 0, 100);
        limiter.Wait();        // the next frame gets its whole period, not a burst to catch up
        Assert.InRange(clock.Now - stalledAt, 10_000, 10_500);
    }
}

public class VoiceHandleTests
{
    [Theory]
    [InlineData(new[] { false, false, false, false }, new long[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { true, true, false, true }, new long[] { 5, 6, 1, 7 }, 2)]     // the idle one, however old the others
    [InlineData(new[] { true, true, true, true }, new long[] { 9, 4, 12, 8 }, 1)]     // all busy: the oldest gives way
    public void ASoundStartsOnAnIdleVoiceOrElseOnTheOldest(bool[] playing, long[] startedAt, int expected)
    {
        Assert.Equal(expected, VoiceHandles.Pick(playing, startedAt));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(VoiceHandles.MaxSerial, VoiceHandles.MaxVoices - 1)]
    [InlineData(77, 4093)]
    public void AHandleNamesItsVoiceAndIsNeverTheNoVoiceValue(int serial, int voice)
    {
        int handle = VoiceHandles.Make(serial, voice);
        Assert.True(handle > 0);
        Assert.Equal(voice, VoiceHandles.VoiceOf(handle));
    }

    [Fact]
    public void SerialsWrapWithoutPassingThroughZero()
    {
        Assert.Equal(1, VoiceHandles.NextSerial(VoiceHandles.MaxSerial));
        Assert.Equal(1, VoiceHandles.NextSerial(0));
        Assert.True(VoiceHandles.Make(VoiceHandles.NextSerial(VoiceHandles.MaxSerial), 0) > 0);
    }
}

public class FontLocatorTests
{
    private static string? NoVariables(string name) => null;

    public static TheoryData<DesktopOs, string?, string[], string?, string?> Systems => new()
    {
        // system, fontconfig's answer, files present, WINDIR, expected
        { DesktopOs.Linux, "/fc/DejaVuSans-Bold.ttf\n", new[] { "/fc/DejaVuSans-Bold.ttf", FontLocator.LinuxFiles[0] }, null, "/fc/DejaVuSans-Bold.ttf" },
        { DesktopOs.Linux, null, new[] { FontLocator.LinuxFiles[4] }, null, FontLocator.LinuxFiles[4] },                 // no fontconfig
        { DesktopOs.Linux, "/fc/fixed.pcf.gz\n", new[] { "/fc/fixed.pcf.gz", FontLocator.LinuxFiles[1] }, null, FontLocator.LinuxFiles[1] },
        { DesktopOs.Linux, "", new string[0], null, null },
        { DesktopOs.Windows, null, new[] { @"D:\Win\Fonts\segoeuib.ttf", @"D:\Win\Fonts\arialbd.ttf" }, @"D:\Win\", @"D:\Win\Fonts\segoeuib.ttf" },
        { DesktopOs.Windows, null, new[] { @"C:\Windows\Fonts\arialbd.ttf" }, null, @"C:\Windows\Fonts\arialbd.ttf" },  // no WINDIR
        { DesktopOs.Windows, "/fc/DejaVuSans-Bold.ttf\n", new[] { "/fc/DejaVuSans-Bold.ttf" }, null, null },          // fontconfig is not asked
        { DesktopOs.MacOs, null, new[] { "/Library/Fonts/Arial Bold.ttf" }, null, "/Library/Fonts/Arial Bold.ttf" },
        { DesktopOs.MacOs, null, new[] { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf" }, null, "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
        { DesktopOs.MacOs, null, new[] { "/System/Library/Fonts/Helvetica.ttc" }, null, null },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void EachSystemFindsItsBoldSansFontOrNone(DesktopOs os, string? fontconfig, string[] present, string? windir, string? expected)
    {
        var files = new HashSet<string>(present);
        var asked = new List<string>();
        string? Fontconfig(string pattern)
        {
            asked.Add(pattern);
            return fontconfig;
        }
        string? found = FontLocator.Find(os, name => name == "WINDIR" ? windir : null, files.Contains, Fontconfig);
        Assert.Equal(expected, found);
        Assert.Equal(os == DesktopOs.Linux ? new[] { FontLocator.Pattern } : [], asked);
    }

    [Fact]
    public void WindowsFallsBackToSystemRootForItsFontsFolder()
    {
        var paths = FontLocator.Candidates(DesktopOs.Windows, name => name == "SystemRoot" ? @"E:\WINNT" : null).ToList();
        Assert.Equal(@"E:\WINNT\Fonts\segoeuib.ttf", paths[0]);
        Assert.All(FontLocator.Candidates(DesktopOs.Linux, NoVariables), p => Assert.EndsWith(".ttf", p, StringComparison.Ordinal));
    }
}
