using System.Diagnostics;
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

    [Fact]
    public void TheLimiterHoldsTheLoopToItsRate()
    {
        var limiter = new FrameLimiter(100.0);
        var wall = Stopwatch.StartNew();
        limiter.Wait();
        for (int i = 0; i < 10; i++) limiter.Wait();
        wall.Stop();
        // Eleven deadlines 10 ms apart, the first one 10 ms after making the limiter; a loaded machine may only be late.
        Assert.InRange(wall.Elapsed.TotalMilliseconds, 100.0, 1000.0);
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
