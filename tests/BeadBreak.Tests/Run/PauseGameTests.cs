/*
 * Plays a land scene on the headless host and checks how a run pauses, counts down and goes on.
 * The tests start or resume a run through GameController or PauseGame, then step frames while
 * Watch samples the countdown text and the pause flag. Moments are measured on the host's clock
 * from a reading taken at the start or resume, so the order matters: read the clock, act, then
 * watch. Expected times are a lower bound plus a few frames of 1/60 s, because a change can only
 * be seen on a frame.
 */
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Run;

public class PauseGameTests
{
    private static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    private static readonly Rgba Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Rgba Green = new(0f, 1f, 0f, 1f);

    /// <summary>What the countdown showed and when, in seconds after <paramref name="from"/>, until the run goes on.</summary>
    private static List<(double At, string Text, Rgba Color)> Watch(LandGame g, double from, out double playAt)
    {
        var seen = new List<(double, string, Rgba)>();
        string last = "";
        playAt = -1;
        // At most 600 frames, 10 s at 60 a second. If the pause never ends, playAt stays -1 and
        // the callers' range checks fail instead of hanging.
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            // All five values are read in one call, so they describe the same frame.
            var (text, color, paused, visible, now) = g.Do(() =>
            {
                var count = g.Pause.resumeCountTxt!;
                return (count.Text, count.Color, g.Pause.isGamePause, count.GameObject.ActiveInHierarchy && count.Transform.LocalScale.X > 0f, g.Host.Time.Time);
            });
            // A text is listed when it is on show and differs from the last one listed, so a
            // number that stays up for many frames gives one entry with the time of its first.
            if (visible && text != last)
            {
                seen.Add((now - from, text, color));
                last = text;
            }
            // Checked after the text, so a text first seen on the frame the pause ends is still
            // listed.
            if (!paused)
            {
                playAt = now - from;
                return seen;
            }
            g.Headless.Step();
        }
        return seen;
    }

    private static double Now(LandGame g) => g.Host.Time.Time;

    [Fact]
    public void TheCountdownShowsThreeTwoOneGoAndTheRunGoesOnAtFourPointSevenSecondsFromTheStart()
    {
        using var g = new LandGame();
        Assert.True(g.Pause.isGamePause);
        double start = Now(g);
        g.Do(() => g.Gc.StartGame());
        var seen = Watch(g, start, out double playAt);
        const double Frame = 1.0 / 60;
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.ConvertAll(s => s.Text));
        Assert.Equal(new[] { Red, Yellow, Green, Rgba.White }, seen.ConvertAll(s => s.Color));
        // The numbers come a second apart from 0.2 s; GO! at 3.2 s then stays for 1.5 s until the
        // run goes on at 4.7 s.
        double[] expected = { 0.2, 1.2, 2.2, 3.2 };
        for (int i = 0; i < expected.Length; i++) Assert.InRange(seen[i].At, expected[i], expected[i] + 2 * Frame);
        Assert.InRange(playAt, 4.7, 4.7 + 2 * Frame);
        // 7 is no step of the countdown and gets the same white as GO!.
        Assert.Equal(PauseGame.GetItungMundurColor(7), Rgba.White);
    }

    [Fact]
    public void TheSnakeStandsStillUntilTheFirstCountdownEnds()
    {
        using var g = new LandGame();
        float y0 = g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y);
        g.Seconds(3);
        // Game time runs at full scale here, so the ball's unchanged height is not the effect of a
        // stopped clock.
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.Equal(y0, g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y));
        g.Do(() => g.Gc.StartGame());
        // 4.6 s is just short of the countdown's 4.7 s; the next 0.3 s reach 4.9 s, when the ball
        // must have moved.
        g.Seconds(4.6);
        Assert.Equal(y0, g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y));
        g.Seconds(0.3);
        Assert.True(g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y) > y0);
    }

    [Fact]
    public void TimeStopsOnlyOnceThePauseWindowHasArrivedAndResumingRestartsItAtOnce()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Do(() => g.Pause.PausingGame());
        Assert.True(g.Pause.isGamePause);
        // The scale is still 1 at 0.7 s and 0 at 0.8 s, so the window's arrival falls between the
        // two.
        g.Seconds(0.7);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        g.Seconds(0.1);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        Assert.Equal(0f, g.Do(() => g.Pause.PauseWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(PauseGame.DimmedAlpha, g.Do(() => g.Pause.PauseScreenBG!.Color.A), 3);
        // Seconds turns its argument into a number of frames, so this returns even though the time
        // scale is 0.
        g.Seconds(5);
        Assert.Equal(0f, g.Host.Time.TimeScale);

        float y0 = g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y);
        g.Do(() => g.Pause.ResumingGame());
        Assert.Equal(1f, g.Host.Time.TimeScale);
        double resumed = Now(g);
        var seen = Watch(g, resumed, out double playAt);
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.ConvertAll(s => s.Text));
        // The window leaves (0.5 s), the backdrop fades (0.25 s), then the 4.7 s of the countdown.
        Assert.InRange(playAt, 0.75 + 4.7, 0.75 + 4.7 + 3.0 / 60);
        Assert.False(g.Do(() => g.Pause.PauseScreenBG!.GameObject.ActiveSelf));
        // Watch returns on the first frame without the pause, so a larger climb would mean the
        // head moved during the countdown.
        Assert.True(g.Do(() => BallManager.Instance!.MainBall!.Transform.Position.Y) - y0 < 0.5f);
    }

    [Fact]
    public void APauseDuringACountdownStopsItSoResumingRunsOnlyOne()
    {
        using var g = new LandGame();
        g.Do(() => g.Gc.StartGame());
        // 1.5 s falls between the 2 at 1.2 s and the 1 at 2.2 s, so the pause cuts into the middle
        // of the count.
        g.Seconds(1.5);
        Assert.True(g.Pause.CountingDown);
        g.Do(() => g.Pause.PausingGame());
        g.Seconds(1);
        Assert.False(g.Pause.CountingDown);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        g.Do(() => g.Pause.ResumingGame());
        double resumed = Now(g);
        var seen = Watch(g, resumed, out double playAt);
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.ConvertAll(s => s.Text));
        Assert.InRange(playAt, 0.75 + 4.7, 0.75 + 4.7 + 3.0 / 60);
        // Nothing of the first countdown is left to end the pause or show a number later.
        g.Seconds(6);
        Assert.False(g.Pause.isGamePause);
        // A scale of 0 is the hidden state that Watch also tests for.
        Assert.Equal(0f, g.Do(() => g.Pause.resumeCountTxt!.Transform.LocalScale.X));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCountdownKeepsItsTimingWithSoundsOnOrOff(bool sfxOn)
    {
        using var g = new LandGame(prepareSave: s => s.BoolDatasSet("SfxOn", sfxOn));
        var sfx = g.Do(() => g.Host.GetSystem<ObjectPools>().GetPool("sfx"));
        // Compared as a difference, so sounds already out before the start do not count.
        int spawnedBefore = sfx.SpawnedCount;
        double start = Now(g);
        g.Do(() => g.Gc.StartGame());
        Assert.Equal(sfxOn ? 1 : 0, sfx.SpawnedCount - spawnedBefore);
        g.Seconds(0.22);
        // The first count's beep.
        Assert.Equal(sfxOn, sfx.SpawnedCount - spawnedBefore > 0);
        // Watching begins 0.22 s late, but the times are still measured from start, so the end is
        // expected at 4.7 s as before.
        Watch(g, start, out double playAt);
        Assert.InRange(playAt, 4.7, 4.7 + 2.0 / 60);
    }
}
