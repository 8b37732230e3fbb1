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
        int loads = g.Host.Scenes.LoadCount;
        g.Headless.PressConfirm();
        g.Headless.Step();
        g.WaitForScene(GameController.MenuScene, loads);
        Assert.False(g.Bool("ContinueGame"));
        Assert.True(g.Int("DuitMulu") >= 50);
    }

    [Fact]
    public void TheStartPromptListsEveryKey()
    {
        using var g = new LandGame();
        string help = g.Do(() => g.Gc.StartGameUI!.Transform.Parent!.Find("KeysHelp")!.GameObject.GetComponent<BeadBreak.Platform.UiText>()!.Text);
        Assert.Equal(LandKeys.HelpLine, help);
        foreach (string key in new[] { "Left/Right", "A/D", "Space", "Enter", "P ", "Esc", "F11", "Alt+Enter", "F12" }) Assert.Contains(key, help);
    }
}
