using BeadBreak.Desktop;
using Raylib_cs;

namespace BeadBreak.Tests.Desktop;

public class QuickPressesTests
{
    // Each frame: the pointer's held state after the polls, and whether a poll saw it released.
    [Theory]
    // A click that came and went between two frames is held for one frame, then let go.
    [InlineData("up,up+r,up,up", "0,1,0,0")]
    // A slow click is passed through as it is; its release is the frame it is seen up.
    [InlineData("up,down,down,up+r,up", "0,1,1,0,0")]
    // Two quick clicks in a row: each is held once, with a let-go frame between them.
    [InlineData("up+r,up+r,up", "1,0,0")]
    // A release seen while the pointer is already down again (a click bunched into a new press) stays held.
    [InlineData("down,down+r,down,up+r", "1,1,1,0")]
    public void AClickBetweenTwoFramesIsHeldForOneFrame(string frames, string expected)
    {
        var quick = new QuickPresses();
        var seen = new List<string>();
        foreach (var frame in frames.Split(','))
        {
            quick.Saw(pointerReleased: frame.EndsWith("+r", StringComparison.Ordinal), KeyTaps.None);
            seen.Add(quick.Pointer(frame.StartsWith("down", StringComparison.Ordinal)) ? "1" : "0");
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesConfirmsOnceAndSteersForOneFrame()
    {
        var quick = new QuickPresses();
        var keys = new DesktopKeys();
        var up = default(KeyState);

        // Enter and Left went down and up inside one poll: the held state shows neither.
        quick.Saw(false, QuickPresses.Tap(KeyboardKey.Enter) | QuickPresses.Tap(KeyboardKey.A));
        var first = keys.Update(quick.Keys(up));
        var second = keys.Update(quick.Keys(up));

        Assert.True(first.Confirm);
        Assert.Equal(-1f, first.Steer);
        Assert.False(second.Confirm);
        Assert.Equal(0f, second.Steer);
    }

    [Fact]
    public void AKeyStillHeldIsNotPressedAgainByItsOwnTap()
    {
        var quick = new QuickPresses();
        var keys = new DesktopKeys();
        var space = default(KeyState) with { Space = true };

        quick.Saw(false, KeyTaps.Space);
        Assert.True(keys.Update(quick.Keys(space)).Confirm);
        // Held on: the library queues no new press, and the held key is no new edge.
        Assert.False(keys.Update(quick.Keys(space)).Confirm);
        Assert.False(keys.Update(quick.Keys(default)).Confirm);
    }

    [Theory]
    [InlineData(KeyboardKey.Left, KeyTaps.Left)]
    [InlineData(KeyboardKey.D, KeyTaps.Right)]
    [InlineData(KeyboardKey.KpEnter, KeyTaps.Enter)]
    [InlineData(KeyboardKey.Escape, KeyTaps.Escape)]
    [InlineData(KeyboardKey.F12, KeyTaps.F12)]
    [InlineData(KeyboardKey.LeftAlt, KeyTaps.None)]
    [InlineData(KeyboardKey.Q, KeyTaps.None)]
    public void KeysMapToTheTapsTheGameReads(KeyboardKey key, KeyTaps tap) => Assert.Equal(tap, QuickPresses.Tap(key));
}
