using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The back key (Escape on the desktop). In the menu it shows the quit window; in a land it pauses a run that is
/// neither over nor paused. While a service's overlay is open the key is the overlay's, and this does nothing.
/// </summary>
public sealed class KivAndroidHWButton : Component
{
    public const float WindowFade = 0.8f;
    public const float WindowTime = 0.25f;
    public const float ParkedY = 1600f;

    /// <summary>The main menu's manager: set in the menu, absent in a land.</summary>
    public Component? mainMenu;
    public UiElement? quitWindowUI;
    public GameObject? screenBG;

    /// <summary>The land's run, asked whether it may pause; absent in the menu.</summary>
    public IBackKeyPause? levelRun;

    private UiSystem ui = null!;
    private UiImage? background;

    protected override void OnCreate()
    {
        ui = Host.GetSystem<UiSystem>();
        background = screenBG?.GetComponent<UiImage>();
    }

    protected override void OnFrame()
    {
        if (!Host.Input.BackPressed || ui.ModalOpen) return;
        if (mainMenu is not null)
        {
            var tween = IMenuServices.Of(Host)?.Tween;
            if (tween is not null && quitWindowUI is not null && background is not null)
                tween.DoShowWindow(quitWindowUI, background, 0f, WindowFade, WindowTime);
            return;
        }
        var run = levelRun;
        if (run is not null && !run.IsGameOver && !run.IsPaused) run.PausingGame();
    }

    /// <summary>The quit window's "Quit": the save is written as the program ends.</summary>
    public void ConfirmQuit() => Host.App.Quit();

    public void CloseQuitWindow()
    {
        var tween = IMenuServices.Of(Host)?.Tween;
        if (tween is not null && quitWindowUI is not null && background is not null)
            tween.DoHideWindow(quitWindowUI, background, ParkedY, WindowTime);
    }
}

/// <summary>What the back key needs of a land's run: whether it is over or paused, and pausing it.</summary>
public interface IBackKeyPause
{
    bool IsGameOver { get; }
    bool IsPaused { get; }
    void PausingGame();
}
