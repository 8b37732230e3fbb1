/*
 * Presses keys through the headless host and checks which on-screen button each press ends up
 * working, in a land, the menu and the title. A press is queued with PressConfirm or PressPause
 * and takes effect once the host steps a frame, so a Step follows it. Slower results, such as a
 * countdown or a scene change, are awaited with Until or RunUntil under a limit. Scene load counts
 * and the time scale then show whether the intended button was pressed.
 */
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Tests.Run;

namespace BeadBreak.Tests.Scenes;

public class LandKeysTests
{
    [Fact]
    public void TheConfirmKeyStartsTheRunAndResumesItAndThePauseKeyPausesIt()
    {
        using var g = new LandGame();
        // The pause key before the start presses nothing: the pause button is not on screen yet under the prompt.
        g.Headless.PressPause();
        g.Headless.Step();
        Assert.False(g.Pause.CountingDown);

        g.Headless.PressConfirm();
        g.Headless.Step();
        // isGamePause stays true while the countdown runs and drops only at its end, so this wait
        // covers the whole countdown.
        g.Until(() => !g.Pause.isGamePause, 10, "the countdown's end");
        Assert.Equal(1f, g.Host.Time.TimeScale);
        g.Seconds(0.5); // the top bar with the pause button slides in

        g.Headless.PressPause();
        g.Headless.Step();
        g.Seconds(1);
        Assert.True(g.Pause.isGamePause);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        // A second press while paused does nothing: the pause window covers the button.
        g.Headless.PressPause();
        g.Headless.Step();
        Assert.True(g.Pause.isGamePause);

        // Confirm takes the window's Resume (not its menu button), and the countdown runs again.
        int loads = g.Host.Scenes.LoadCount;
        g.Headless.PressConfirm();
        g.Headless.Step();
        g.Until(() => g.Pause.CountingDown, 2, "the countdown");
        g.Until(() => !g.Pause.isGamePause, 10, "the countdown's end");
        Assert.Equal(loads, g.Host.Scenes.LoadCount);
    }

    [Fact]
    public void OnTheGameOverWindowConfirmGoesBackToTheMenuWithoutSpendingCoins()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 50));
        g.StartAndPlay();
        g.ReachGameOverWindow();
        // Taken before the press, so that WaitForScene has a count from before the menu load to
        // compare with.
        int loads = g.Host.Scenes.LoadCount;
        g.Headless.PressConfirm();
        g.Headless.Step();
        g.WaitForScene(GameController.MenuScene, loads);
        Assert.False(g.Bool("ContinueGame"));
        // The save starts at 50. A lower bound tolerates coins gained during the run but fails on
        // a net spend.
        Assert.True(g.Int("DuitMulu") >= 50);
    }

    [Fact]
    public void TheStartPromptListsEveryKey()
    {
        using var g = new LandGame();
        string help = g.Do(() =>
        {
            var prompt = g.Gc.StartGameUI!.Transform.Parent!;
            return prompt.Find("PlayKeys")!.GameObject.GetComponent<BeadBreak.Platform.UiText>()!.Text + " " + prompt.Find("WindowKeys")!.GameObject.GetComponent<BeadBreak.Platform.UiText>()!.Text;
        });
        // "P " keeps its trailing space so that a word merely starting with P, such as "Pause",
        // cannot satisfy the check.
        foreach (string key in new[] { "Left/Right", "A/D", "Space", "Enter", "P ", "Esc", "F11", "Alt+Enter", "F12" }) Assert.Contains(key, help);
    }

    [Fact]
    public void InTheMenuTheConfirmKeyPlaysTheLandTheSkinOpens()
    {
        using var m = new BeadBreak.Tests.Menus.MenuGame();
        // Assert.Single also proves that exactly one land is playable; with two, the land expected
        // from the key would be ambiguous.
        int playable = Assert.Single(m.Playable());
        string land = m.LandButton(playable).GameObject.Name;
        m.Game.Headless.PressConfirm();
        m.Game.Headless.Step();
        // Read after the press's frame, so the wait below relies on the land being loaded in a
        // later frame.
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Game.Until(() => m.Game.Host.Scenes.LoadCount > loads && m.Game.Host.Scenes.ActiveSceneName != MainScene.Name, 20, "a land");
        Assert.Equal(land, m.Game.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheTitlesStartButtonTakesTheConfirmKeyOnceTheTitleIsBuilt()
    {
        using var h = new BeadBreak.Platform.HeadlessHost();
        GameApp.Configure(h.Host, BeadBreak.Platform.LaunchOptions.TryParse(["--headless"], out _)!);
        h.Host.Scenes.Register(MainScene.Name, _ => new BeadBreak.Platform.GameObject("Menu"));
        h.Start(GameApp.DefaultScene);
        var parts = h.Build(() => TitleScene.Parts.Instance!);
        h.PressConfirm();
        h.Step(30);
        Assert.Equal(TitleScene.Name, h.Host.Scenes.ActiveSceneName);
        h.RunUntil(() => parts.start.Interactable, 900, "the start button");
        h.Step(40);
        h.PressConfirm();
        h.Step(3);
        Assert.Equal(MainScene.Name, h.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AFocusLossPausesOnceAndTheConfirmKeyResumesWithOneCountdown()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Seconds(0.5);
        // Two losses in one frame (a window manager's flicker) and another while paused: one pause.
        g.Headless.SetFocus(false);
        g.Headless.SetFocus(false);
        g.Headless.Step();
        g.Seconds(1);
        Assert.True(g.Pause.isGamePause);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        float windowY = g.Do(() => g.Pause.PauseWindowUI!.Transform.LocalPosition.Y);
        // Regaining focus must not resume the game, and losing it again must not move the window
        // already showing; the exact Y comparison catches a repeated slide.
        g.Headless.SetFocus(true);
        g.Headless.Step();
        g.Headless.SetFocus(false);
        g.Seconds(1);
        Assert.Equal(windowY, g.Do(() => g.Pause.PauseWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(0f, g.Host.Time.TimeScale);

        g.Headless.SetFocus(true);
        g.Headless.PressConfirm();
        g.Headless.Step();
        // Counts each change to a new positive number. Samples 3, 3, 2, 1, 0 give 3, because the
        // repeat and the zero are skipped; a countdown restarted midway, 3, 2, 3, 2, 1, would give
        // 5.
        int counts = 0, last = -1;
        g.Until(() =>
        {
            int now = g.Pause.CurrentCount;
            if (g.Pause.CountingDown && now != last && now > 0) counts++;
            last = now;
            return !g.Pause.isGamePause;
        }, 10, "the countdown's end");
        Assert.Equal(3, counts); // 3, 2, 1 once each: one countdown
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }
}
