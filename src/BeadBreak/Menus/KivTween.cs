using System.Collections;
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The game's recurring UI animations: windows sliding in over a dimming background and out again, single elements
/// sliding in or out, the game-over window trading places with the advert-failure window, the flying doubled-coin
/// sign, the 1000-point information and the five-coin offer. One sits on the director's object and lives for the whole
/// run; everyone reaches it as the director's <c>kivTweening</c>.
/// Every operation starts its first tween and returns; the steps after it run from the tweens' completions. Nothing
/// stops or replaces tweens already running on the same element, and all of it runs on scaled game time with the
/// tweens' default easing, so a paused game (time scale 0) holds every animation where it is.
/// Positions are local vertical positions in canvas units: windows rest at 0, 1500-1800 is above the canvas.
/// </summary>
public class KivTween : Component
{
    /// <summary>Where the game-over and advert-failure windows wait above the canvas.</summary>
    public const float ParkedWindowY = 1800f;
    public const float AdsFailSwapTime = 0.25f;
    public const float ScoreInfoShownY = 750f;
    public const float ScoreInfoHiddenY = 1500f;
    public const float ScoreInfoSlideTime = 0.5f;
    public const float ScoreInfoStayTime = 3f;
    public const float CoinSignFlightTime = 0.25f;
    public const float CoinSignTextAlpha = 0.8f;
    public const float CoinSignTextFadeTime = 0.05f;

    /// <summary>Chains made with the component, enough for the windows of a game over and its offers at once.</summary>
    public const int PreparedChains = 16;

    private readonly Stack<Chain> freeChains = new(PreparedChains);
    private readonly WaitSeconds scoreInfoStay = new(ScoreInfoStayTime);

    public KivTween()
    {
        for (int i = 0; i < PreparedChains; i++) freeChains.Push(new Chain(this));
    }

    /// <summary>Dims the background to <paramref name="fade"/> over <paramref name="smoothTime"/>, then slides the window to <paramref name="yPos"/> over twice that.</summary>
    public void DoShowWindow(UiElement jendela, UiImage screenBg, float yPos, float fade, float smoothTime)
    {
        Activate(screenBg.GameObject);
        Activate(jendela.GameObject);
        var chain = Take(Step.SlideWindow, jendela, screenBg, yPos, 2f * smoothTime);
        Tween.FadeImage(screenBg, fade, smoothTime).OnComplete(chain.Next);
    }

    /// <summary>Slides the window to <paramref name="yPos"/> over 2 × <paramref name="smoothTime"/>, fades the background out over <paramref name="smoothTime"/>, then deactivates the background. The window stays active.</summary>
    public void DoHideWindow(UiElement jendela, UiImage screenBg, float yPos, float smoothTime)
    {
        var chain = Take(Step.FadeOutBackground, jendela, screenBg, yPos, smoothTime);
        chain.After = Step.DeactivateBackground;
        Tween.MoveLocalY(jendela.Transform, yPos, 2f * smoothTime).OnComplete(chain.Next);
    }

    public void DoShowUIElement(UiElement uiElement, float yPos, float smoothTime)
    {
        Activate(uiElement.GameObject);
        Tween.MoveLocalY(uiElement.Transform, yPos, smoothTime);
    }

    /// <summary>Slides the element to <paramref name="yPos"/>, then deactivates it.</summary>
    public void DoHideUIElement(UiElement uiElement, float yPos, float smoothTime)
    {
        var chain = Take(Step.DeactivateWindow, uiElement, null, yPos, smoothTime);
        Tween.MoveLocalY(uiElement.Transform, yPos, smoothTime).OnComplete(chain.Next);
    }

    /// <summary>The game-over window goes up and the advert-failure window comes down in its place; the background stays.</summary>
    public void OpenAdsFailInfoOnGameOver(UiImage GOImg, UiElement gameOverWindow, UiElement adsFailWindow)
    {
        var chain = Take(Step.SlideWindow, adsFailWindow, GOImg, 0f, AdsFailSwapTime);
        Tween.MoveLocalY(gameOverWindow.Transform, ParkedWindowY, AdsFailSwapTime).OnComplete(chain.Next);
    }

    public void CloseAdsFailInfoOnGameOver(UiImage GOImg, UiElement gameOverWindow, UiElement adsFailWindow)
    {
        var chain = Take(Step.SlideWindow, gameOverWindow, GOImg, 0f, AdsFailSwapTime);
        Tween.MoveLocalY(adsFailWindow.Transform, ParkedWindowY, AdsFailSwapTime).OnComplete(chain.Next);
    }

    /// <summary>Like <see cref="DoHideWindow"/>, but ends by loading <paramref name="sceneName"/> at once (no loading screen).</summary>
    public void DoHideWindowOnGameOver(UiElement jendela, UiImage screenBg, float yPos, float smoothTime, string sceneName)
    {
        var chain = Take(Step.FadeOutBackground, jendela, screenBg, yPos, smoothTime);
        chain.After = Step.LoadScene;
        chain.Scene = sceneName;
        Tween.MoveLocalY(jendela.Transform, yPos, 2f * smoothTime).OnComplete(chain.Next);
    }

    /// <summary>Fades the music to <paramref name="fadeOutVal"/>; <paramref name="delay"/> is the fade's length, not a wait.</summary>
    public void FadingOutMusic(AudioSource musicPlayer, float fadeOutVal, float delay) => Tween.FadeVolume(musicPlayer, fadeOutVal, delay);

    /// <summary>Fades the text's alpha to <paramref name="fadeValue"/> over <paramref name="delay"/> seconds, starting at once.</summary>
    public void FadingText(UiText targetTxt, float fadeValue, float delay) => Tween.FadeText(targetTxt, fadeValue, delay);

    /// <summary>
    /// Flies the sign from where it stands onto the target text in 0.25 s while it settles at normal size, hides it
    /// on arrival, and leaves the target text at alpha 0.8. Both share one parent, so their local positions compare.
    /// </summary>
    public void Animate2xCoinRewardSign(UiElement objToAnimate, UiElement objTarget)
    {
        var sign = objToAnimate.Transform;
        Vector3 from = sign.Position;
        var targetText = objTarget.GetComponent<UiText>();
        Activate(objToAnimate.GameObject);
        Activate(objTarget.GameObject);
        var fadeText = Take(Step.FadeCoinText, objTarget, null, 0f, 0f);
        fadeText.Text = targetText;
        Tween.Scale(sign, 1f, CoinSignFlightTime).OnComplete(fadeText.Next);
        var hide = Take(Step.DeactivateWindow, objToAnimate, null, 0f, 0f);
        Tween.MoveLocal(sign, objTarget.Transform.LocalPosition, CoinSignFlightTime).OnComplete(hide.Next);
        sign.Position = from;
        Tween.Scale(sign, new Vector3(2f, 2f, 2f), 0f);
    }

    /// <summary>
    /// Slides the information in to 750 over 0.5 s, then does what <see cref="Hide1000ScoreInfo"/> does: after 3 s of
    /// game time it slides out to 1500 over 0.5 s. The wait is the slide-out's own delay, so a score milestone mid-play
    /// starts no routine and allocates nothing.
    /// </summary>
    public void Show1000ScoreInfo(UiElement animateTxt)
    {
        var chain = Take(Step.StartScoreInfoHide, animateTxt, null, ScoreInfoShownY, ScoreInfoSlideTime);
        Tween.MoveLocalY(animateTxt.Transform, ScoreInfoShownY, ScoreInfoSlideTime).OnComplete(chain.Next);
    }

    /// <summary>As a routine: waits 3 s of game time, then slides the information out to 1500 over 0.5 s. Its object stays active.</summary>
    public IEnumerator Hide1000ScoreInfo(UiElement elemen)
    {
        yield return scoreInfoStay;
        if (elemen.Exists) Tween.MoveLocalY(elemen.Transform, ScoreInfoHiddenY, ScoreInfoSlideTime);
    }

    /// <summary>Slides the offer window away, fades its background out, then hides it and asks for the five-coin advert.</summary>
    public void RewardAdLimaCoinShow(UiElement windowUI, UiImage background, float yPos, float delayTime)
    {
        var chain = Take(Step.FadeOutBackground, windowUI, background, yPos, delayTime);
        chain.After = Step.ShowFiveCoinAdvert;
        Tween.MoveLocalY(windowUI.Transform, yPos, 2f * delayTime).OnComplete(chain.Next);
    }

    /// <summary>Hides the offer's background and asks the ad manager for the five-coin advert; its outcome is the offers' business.</summary>
    public void DoLanjutanRewardAdLimaCoinShow(GameObject bg)
    {
        bg.SetActive(false);
        // The ad manager sits on the director's object with this component.
        GetComponent<IFiveCoinAdvert>()?.ShowLimaCoinsRewardAds();
    }

    // Activating is done only for an inactive object; deactivating always.
    private static void Activate(GameObject obj)
    {
        if (!obj.ActiveSelf) obj.SetActive(true);
    }

    private static void Deactivate(GameObject obj)
    {
        if (obj.Exists) obj.SetActive(false);
    }

    private enum Step : byte
    {
        SlideWindow,
        FadeOutBackground,
        DeactivateBackground,
        DeactivateWindow,
        LoadScene,
        ShowFiveCoinAdvert,
        FadeCoinText,
        StartScoreInfoHide,
    }

    private Chain Take(Step step, UiElement element, UiImage? background, float y, float time)
    {
        var chain = freeChains.Count > 0 ? freeChains.Pop() : new Chain(this);
        chain.Current = step;
        chain.After = step;
        chain.Element = element;
        chain.Background = background;
        chain.Y = y;
        chain.Time = time;
        return chain;
    }

    private void Release(Chain chain)
    {
        chain.Element = null;
        chain.Background = null;
        chain.Text = null;
        chain.Scene = null;
        freeChains.Push(chain);
    }

    /// <summary>
    /// What follows a tween of one call, with the call's values. Made once and reused, with its completion step
    /// made with it, so an animation allocates nothing once the game has run each kind once.
    /// </summary>
    private sealed class Chain
    {
        private readonly KivTween owner;
        public readonly Action Next;
        public Step Current, After;
        public UiElement? Element;
        public UiImage? Background;
        public UiText? Text;
        public string? Scene;
        // Where the element goes; the length of the step that follows (a slide, or the background's fade).
        public float Y, Time;

        public Chain(KivTween owner)
        {
            this.owner = owner;
            Next = Advance;
        }

        private void Advance()
        {
            switch (Current)
            {
                case Step.SlideWindow:
                    if (Element is { Exists: true }) Tween.MoveLocalY(Element.Transform, Y, Time);
                    break;
                case Step.FadeOutBackground:
                    if (Background is { Exists: true })
                    {
                        Current = After;
                        Tween.FadeImage(Background, 0f, Time).OnComplete(Next);
                        return;
                    }
                    break;
                case Step.DeactivateBackground:
                    if (Background is not null) Deactivate(Background.GameObject);
                    break;
                case Step.DeactivateWindow:
                    if (Element is not null) Deactivate(Element.GameObject);
                    break;
                case Step.LoadScene:
                    if (Scene is not null) owner.Host.Scenes.Load(Scene);
                    break;
                case Step.ShowFiveCoinAdvert:
                    if (Background is not null) owner.DoLanjutanRewardAdLimaCoinShow(Background.GameObject);
                    break;
                case Step.FadeCoinText:
                    if (Text is { Exists: true }) Tween.FadeText(Text, CoinSignTextAlpha, CoinSignTextFadeTime);
                    break;
                case Step.StartScoreInfoHide:
                    if (Element is { Exists: true } && owner.Exists) Tween.MoveLocalY(Element.Transform, ScoreInfoHiddenY, ScoreInfoSlideTime).SetDelay(ScoreInfoStayTime);
                    break;
            }
            owner.Release(this);
        }
    }
}
