/*
 * Feeds made-up key states, window rectangles and timestamps to the desktop layer's input,
 * full-screen, placement and screenshot-naming code, so no real keyboard or display is needed.
 * Most of the objects under test remember earlier calls, so the order of calls inside a test is
 * part of what it checks. Only the placement test touches the disk, in a folder of its own that is
 * disposed at the end.
 */
using BeadBreak.Desktop;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Desktop;

public class DesktopControlsTests
{
    /// <summary>
    /// The resting state: tests derive each frame from it using `with`, so just the keys they name
    /// are down.
    /// </summary>
    private static KeyState None => new(false, false, false, false, false, false, false, false, false);

    [Fact]
    public void AHeldKeyPressesOnceAndAltEnterTogglesFullScreenInsteadOfConfirming()
    {
        // One instance serves the whole test because a press is judged against the state given to
        // the previous Update.
        var keys = new DesktopKeys();
        var space = None with { Space = true };
        Assert.True(keys.Update(space).Confirm);
        Assert.False(keys.Update(space).Confirm);
        Assert.False(keys.Update(None).Confirm);
        Assert.True(keys.Update(space).Confirm);

        keys.Update(None);
        var altEnter = keys.Update(None with { Enter = true, Alt = true });
        Assert.True(altEnter.ToggleFullscreen);
        Assert.False(altEnter.Confirm);
        // Enter has to be seen released here, or the plain Enter below would be a key still held
        // and confirm nothing.
        keys.Update(None);
        var enter = keys.Update(None with { Enter = true });
        Assert.True(enter.Confirm);
        Assert.False(enter.ToggleFullscreen);

        // Every press of F12 is one screenshot, however quick the presses come.
        int shots = 0;
        // F12 is down at i = 0, 2 and 4 and up in between, which makes three presses.
        for (int i = 0; i < 6; i++) shots += keys.Update(None with { F12 = i % 2 == 0 }).Screenshot ? 1 : 0;
        Assert.Equal(3, shots);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void TheStickSteersPastItsDeadZoneOverTheWholeRange(float stick, float steer)
    {
        // The rows fit a dead zone of 0.2 with the rest stretched to full range: (0.6 - 0.2) / (1
        // - 0.2) = 0.5. NaN must give 0, not spread into the steering.
        Assert.Equal(steer, DesktopKeys.Steer(None with { StickX = stick }), 5);
        // A key held with the stick adds to it and the two go no further than full.
        Assert.Equal(Math.Clamp(steer + 1f, -1f, 1f), DesktopKeys.Steer(None with { StickX = stick, Right = true }), 5);
    }

    [Fact]
    public void FullScreenCoversTheDisplayAndGoesBackToTheLastWindowedPlace()
    {
        var display = new WindowRect(0, 0, 1920, 1080);
        var state = new FullscreenState(new WindowRect(100, 50, 540, 960));
        state.WindowedAt(new WindowRect(300, 40, 600, 1000)); // the player moved and resized it
        // The rectangle passed to Toggle wins over the one last reported through WindowedAt, so
        // the way back leads to 310, not 300.
        Assert.Equal(display, state.Toggle(new WindowRect(310, 45, 610, 1000), display));
        Assert.True(state.IsFullscreen);
        // Sizes seen while full screen are the display's, not a place to go back to.
        state.WindowedAt(display);
        Assert.Equal(new WindowRect(310, 45, 610, 1000), state.Toggle(display, display));
        Assert.False(state.IsFullscreen);
        Assert.Equal(new WindowRect(310, 45, 610, 1000), state.Windowed);
    }

    [Fact]
    public void TheWindowsPlaceIsRememberedBesideTheOtherSettingsAndADamagedFileIsKeptAside()
    {
        using var folder = new BeadBreak.Tests.Persist.DataFolder();
        var log = new Log(() => 0) { EchoToConsole = false };
        string path = WindowPlacement.PathIn(folder.Path);
        File.WriteAllText(path, "{ \"tuningUrl\": \"https://example.invalid/t.json\" }");
        // Save has to merge into the JSON already there; the tuningUrl read back below would be
        // lost if it rewrote the file.
        Assert.True(WindowPlacement.Save(folder.Path, new WindowRect(-20, 30, 700, 900), true, log));
        Assert.Equal((new WindowRect(-20, 30, 700, 900), true), WindowPlacement.Load(folder.Path));
        var settings = GameSettings.Load(folder.Path, folder.Path, log);
        Assert.Equal("https://example.invalid/t.json", settings.GetString("tuningUrl"));

        File.WriteAllText(path, "{ not json");
        // Unreadable JSON loads as null without throwing, and the next Save moves the bad text to
        // ".damaged" before writing a fresh file.
        Assert.Null(WindowPlacement.Load(folder.Path));
        Assert.True(WindowPlacement.Save(folder.Path, new WindowRect(0, 0, 540, 960), false, log));
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
        Assert.Equal((new WindowRect(0, 0, 540, 960), false), WindowPlacement.Load(folder.Path));
    }

    [Fact]
    public void ScreenshotsTakenInOneSecondGetNamesOfTheirOwn()
    {
        var shots = new Screenshots(Path.GetTempPath(), new Log(() => 0) { EchoToConsole = false });
        var when = new DateTime(2026, 12, 24, 0, 5, 9);
        Assert.Equal("beadbreak-2026-12-24_00-05-09.png", shots.NextName(when));
        // No picture is written between the calls, so the "-2" must come from remembering the
        // previous name, not from finding a file.
        Assert.Equal("beadbreak-2026-12-24_00-05-09-2.png", shots.NextName(when));
        Assert.Equal("beadbreak-2026-12-24_00-05-10.png", shots.NextName(when.AddSeconds(1)));
    }
}
