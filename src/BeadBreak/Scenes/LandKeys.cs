using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>
/// The desktop's keys on a land's screens: the confirm key starts the run and takes each window's safe choice, the
/// pause key presses the pause button, and the start prompt lists every key.
/// </summary>
public static class LandKeys
{
    public const string HelpLine = "Keys: Left/Right or A/D steer, Space/Enter start and confirm, P pause, Esc back, F11 or Alt+Enter full screen, F12 screenshot";

    public static void Assign(LandScreens.Built built)
    {
        // In the order keyed: the first one on screen and uncovered takes the key.
        built.StartButton.Key = UiKey.Confirm;
        built.ResumeButton.Key = UiKey.Confirm;
        built.AdsFailCloseButton.Key = UiKey.Confirm;
        // Back to the menu, not a continue: a key held through the end of a run never spends coins.
        built.GameOverMenuButton.Key = UiKey.Confirm;
        if (built.Controller.pauseButton is { } pause) pause.Key = UiKey.Pause;

        var help = LandScreensUi.Text(built.StartButton.Transform, "KeysHelp", HelpLine, 34f, new Vector2(960f, 100f), new Vector2(0f, -330f), LandScreensUi.Soft);
        help.Wrap = true;
    }
}
