using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The loading screen's animations. In the title scene, once the load is ready: the icon drops in, the left word
/// slides in, the joining word grows to full size, the right word slides in, and the start button comes alive with
/// "Touch To Start" rising into view. Between scenes: the panel slides off to the left and lets the new scene in.
/// </summary>
public sealed class TitleIconAnimation : Component
{
    public const string TouchToStart = "Touch To Start";
    public const float IconY = 300f;
    public const float IconTime = 1f;
    public const float WordX = 200f;
    public const float WordTime = 0.5f;
    public const float JoinWordTime = 1f;
    public const float StatusTextTime = 0.5f;
    public const float StatusTextShownY = -500f;
    public const float PanelAwayX = -1620f;
    public const float PanelTime = 0.25f;

    public UiElement? iconTitle;
    public UiElement? titleLeftWord;
    public UiElement? titleJoinWord;
    public UiElement? titleRightWord;
    public UiElement? loadingText;
    public UiButton? startBtn;
    public UiElement? InterSceneLoadingAnimation;
    public UiImage? InterLoadBg;
    public KivSceneLoading? sceneLoadingComp;
    public UiElement? ukuranCanvas;

    // Made once, so each step of a sequence hands the next one on without a new closure.
    private readonly Action afterIcon, afterLeftWord, afterJoinWord, afterStatusTextHidden, goToNextScene;
    private readonly Action animateMenuOpening;

    public TitleIconAnimation()
    {
        afterIcon = AfterIcon;
        afterLeftWord = AfterLeftWord;
        afterJoinWord = AfterJoinWord;
        afterStatusTextHidden = AfterStatusTextHidden;
        goToNextScene = GoToNextScene;
        animateMenuOpening = AnimateMenuOpening;
    }

    /// <summary>The between-scene slide: the panel leaves to the left, then the loader lets the new scene in. Without a panel, nothing.</summary>
    public void InterSceneLoading()
    {
        if (InterSceneLoadingAnimation is null) return;
        Tween.MoveLocalX(InterSceneLoadingAnimation.Transform, PanelAwayX, PanelTime).OnComplete(goToNextScene);
    }

    /// <summary>The title sequence: the status text drops below the screen while the title builds up word by word.</summary>
    public void AfterLoadScene()
    {
        if (loadingText is not null)
            Tween.MoveLocalY(loadingText.Transform, -(CanvasHeight * 0.5f + 100f), StatusTextTime).OnComplete(afterStatusTextHidden);
        if (iconTitle is not null) Tween.MoveLocalY(iconTitle.Transform, IconY, IconTime).OnComplete(afterIcon);
        else AfterIcon();
    }

    /// <summary>The end of the title sequence: the start button takes the touch and "Touch To Start" rises into view.</summary>
    public void AnimateMenuOpening()
    {
        if (startBtn is not null) startBtn.Interactable = true;
        if (loadingText is not null) Tween.MoveLocalY(loadingText.Transform, StatusTextShownY, StatusTextTime);
    }

    private float CanvasHeight => ukuranCanvas is { Exists: true } canvas ? canvas.WorldRect.Size.Y : Host.GetSystem<RenderSystem>().CanvasSize.Y;

    private void AfterIcon()
    {
        if (titleLeftWord is { Exists: true }) Tween.MoveLocalX(titleLeftWord.Transform, -WordX, WordTime).OnComplete(afterLeftWord);
        else AfterLeftWord();
    }

    private void AfterLeftWord()
    {
        if (titleJoinWord is { Exists: true }) Tween.Scale(titleJoinWord.Transform, 1f, JoinWordTime).OnComplete(afterJoinWord);
        else AfterJoinWord();
    }

    private void AfterJoinWord()
    {
        if (titleRightWord is { Exists: true }) Tween.MoveLocalX(titleRightWord.Transform, WordX, WordTime).OnComplete(animateMenuOpening);
        else AnimateMenuOpening();
    }

    private void AfterStatusTextHidden()
    {
        if (sceneLoadingComp?.loadingText is { } text) text.Text = TouchToStart;
    }

    private void GoToNextScene() => sceneLoadingComp?.GoToNextScene();
}
