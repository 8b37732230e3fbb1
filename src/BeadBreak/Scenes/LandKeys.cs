using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>
/// The desktop's keys on a land's screens: the confirm key starts the run and takes each window's safe choice, the
/// pause key presses the pause button, and the start prompt lists every key.
/// </summary>
public static class LandKeys
{
    public const string PlayKeysLine = "Left/Right or A/D steer   Space/Enter start   P pause   Esc back";
    public const string WindowKeysLine = "F11 or Alt+Enter full screen   F12 screenshot";

    public static void Assign(LandScreens.Built built)
    {
        // In the order keyed: the first one on screen and uncovered takes the key.
        built.StartButton.Key = UiKey.Confirm;
        built.ResumeButton.Key = UiKey.Confirm;
        built.AdsFailCloseButton.Key = UiKey.Confirm;
        // Back to the menu, not a continue: a key held through the end of a run never spends coins.
        built.GameOverMenuButton.Key = UiKey.Confirm;
        if (built.Controller.pauseButton is { } pause) pause.Key = UiKey.Pause;

        var t = built.StartButton.Transform;
        LandScreensUi.Text(t, "PlayKeys", PlayKeysLine, 36f, new Vector2(980f, 50f), new Vector2(0f, -320f), LandScreensUi.Soft);
        LandScreensUi.Text(t, "WindowKeys", WindowKeysLine, 36f, new Vector2(980f, 50f), new Vector2(0f, -375f), LandScreensUi.Soft);
    }
}

/// <summary>The confirm key in the main menu plays the land the equipped skin opens (the one without a lock).</summary>
public sealed class MenuKeys : Component
{
    public Menus.LevelSelecManager? levels;

    private UiSystem ui = null!;

    protected override void OnCreate() => ui = Host.GetSystem<UiSystem>();

    protected override void OnFrame()
    {
        if (!Host.Input.ConfirmPressed || ui.ModalOpen || levels is null) return;
        foreach (var land in levels.levelSelectComponent)
        {
            if (land.levelButton is not { IsActiveAndEnabled: true, Interactable: true } button || land.lockSign is not { ActiveSelf: false }) continue;
            // Only a land button a tap would reach: not while a window covers the menu.
            if (ui.HitTest(button.WorldRect.Center).Selectable != button) continue;
            button.Click();
            return;
        }
    }
}
