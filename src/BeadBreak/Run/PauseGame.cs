/*
 * Drives a run's stopped and running states through chains of tweens and timed steps, each one
 * starting the next when it ends. StartingGame fades the start texts and enters ResumingCountdown,
 * which shows the info text, counts down through the scheduled steps and lets EndCount clear
 * isGamePause. PausingGame sets that flag again, drops any countdown, then dims the background,
 * slides the window in and sets the time scale to 0. ResumingGame undoes this in reverse order and
 * ends in the same ResumingCountdown. Where a screen element is not set, its step is skipped and
 * the chain goes on.
 */
using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Run;

/// <summary>
/// The one flag that stops a run, and the screens around it: the pause window over its dimmed background, and the
/// countdown 3, 2, 1, "GO!" that runs before the snake moves, at the start of a run and after every resume.
/// </summary>
public sealed class PauseGame : Component
{
    public const string GoText = "GO!";
    public const float HiddenWindowY = 1500f;
    public const float DimmedAlpha = 0.8f;
    public const float TopBarHiddenY = GameController.TopBarHiddenY;

    public UiImage? pauseScreenBG;
    public UiElement? pauseWindow;
    public UiText? resumeTxtInfo;
    public UiText? resumeCountTxt;
    public GameObject? CoinReward2x;
    public bool isGamePause;

    /// <summary>
    /// The timer finds these steps by method name, so nameof keeps the strings right when a method
    /// is renamed.
    /// </summary>
    private const string ShrinkCountStep = nameof(ShrinkCount);
    private const string NextCountStep = nameof(NextCount);
    private const string ShrinkGoStep = nameof(ShrinkGo);
    private const string EndCountStep = nameof(EndCount);
    /// <summary>
    /// Both the preparation in OnCreate and the cancelling in StopCountDown walk this list; a step
    /// left out of it would still fire after a pause.
    /// </summary>
    private static readonly string[] CountSteps = { ShrinkCountStep, NextCountStep, ShrinkGoStep, EndCountStep };

    /// <summary>
    /// Delegates built once in OnCreate and passed to OnComplete, since naming the method there
    /// would create a new delegate at each call. They are null until OnCreate has run.
    /// </summary>
    private Action hidePromptParent = null!;
    private Action hideBestScore = null!;
    private Action startCountDown = null!;
    private Action hideResumeInfo = null!;
    private Action slidePauseWindowIn = null!;
    private Action freezeTime = null!;
    private Action fadePauseBackgroundOut = null!;
    private Action resumingCountdown = null!;
    private Action countDown = null!;
    private TweenHandle infoGrow;
    private bool countingDown;
    private int count;

    public UiImage? PauseScreenBG => pauseScreenBG;
    public UiElement? PauseWindowUI => pauseWindow;

    /// <summary>The count the running countdown shows, 0 once it reached "GO!".</summary>
    public int CurrentCount => count;

    /// <summary>A countdown routine is running.</summary>
    public bool CountingDown => countingDown;

    protected override void OnCreate()
    {
        hidePromptParent = HidePromptHolder;
        hideBestScore = HideBestScore;
        startCountDown = StartCountDown;
        hideResumeInfo = HideResumeInfo;
        slidePauseWindowIn = SlidePauseWindowIn;
        freezeTime = FreezeTime;
        fadePauseBackgroundOut = FadePauseBackgroundOut;
        resumingCountdown = ResumingCountdown;
        // Runs when a digit's shrink tween ends, which is how the count drops from 3 to 2 while
        // the digit is at scale 0.
        countDown = () => count--;
        // The run begins stopped; EndCount of the first countdown is what releases it.
        isGamePause = true;
        // The steps' names are looked up now, not when the first countdown runs.
        foreach (string step in CountSteps) RunServices.PrepareScheduled(this, step);
        if (pauseWindow is not null) Tween.MoveLocal(pauseWindow.Transform, new Vector3(0f, HiddenWindowY, 0f), 0f);
    }

    public void StartingGame()
    {
        var gc = GameController.Instance;
        if (gc?.StartGameUI is { } prompt) Tween.FadeText(prompt, 0f, 0.15f).OnComplete(hidePromptParent);
        if (gc?.BestScoreUI is { } best) Tween.FadeText(best, 0f, 0.15f).OnComplete(hideBestScore);
        ResumingCountdown();
    }

    /// <summary>
    /// Hides the prompt's parent, so whatever shares that holder goes with it; a prompt without a
    /// parent is hidden itself.
    /// </summary>
    private void HidePromptHolder()
    {
        var prompt = GameController.Instance?.StartGameUI;
        if (prompt is null) return;
        (prompt.Transform.Parent?.GameObject ?? prompt.GameObject).SetActive(false);
    }

    private void HideBestScore() => GameController.Instance?.BestScoreUI?.GameObject.SetActive(false);

    public void ResumingCountdown()
    {
        var gc = GameController.Instance;
        PlaySoundFx(gc?.getReadySfx);
        CoinReward2x?.SetActive(false);
        pauseScreenBG?.GameObject.SetActive(false);
        if (resumeTxtInfo is null)
        {
            StartCountDown();
            return;
        }
        if (!resumeTxtInfo.GameObject.ActiveSelf) resumeTxtInfo.GameObject.SetActive(true);
        // The handle is kept so that a pause within these 0.2 s can kill the growth; otherwise its
        // end would start a countdown behind the pause window.
        infoGrow = Tween.Scale(resumeTxtInfo.Transform, 1f, 0.2f).OnComplete(startCountDown);
    }

    private void StartCountDown()
    {
        // Clears leftover steps and puts the digit back to scale 0, so the first one grows from
        // nothing.
        StopCountDown();
        CountDown(3);
    }

    /// <summary>
    /// The countdown from <paramref name="itungMundur"/> down to "GO!"; the run goes on at its end. It runs as timed
    /// steps on this component's timer ("CountDown" and the steps after it), so a countdown started mid-run makes nothing new.
    /// </summary>
    public void CountDown(int itungMundur)
    {
        count = itungMundur;
        countingDown = true;
        // A count of zero or less shows no digit and goes straight to "GO!".
        if (count > 0) ShowCount();
        else ShowGo();
    }

    private void ShowCount()
    {
        if (resumeCountTxt is not null)
        {
            resumeCountTxt.Color = GetItungMundurColor(count);
            resumeCountTxt.SetNumber(count);
            Tween.Scale(resumeCountTxt.Transform, 1f, 0.25f);
        }
        PlaySoundFx(GameController.Instance?.Sfx3To1);
        // Each digit takes one second: 0.75 s here, of which 0.25 s is growth, then 0.25 s of
        // shrinking. From 3, "GO!" appears after 3 s and the run moves 1.5 s later.
        Schedule(ShrinkCountStep, 0.75f);
    }

    private void ShrinkCount()
    {
        // Without a text there is no tween to lower the count, so it is lowered here; left at 3,
        // the countdown would never end.
        if (resumeCountTxt is not null) Tween.Scale(resumeCountTxt.Transform, 0f, 0.25f).OnComplete(countDown);
        else count--;
        Schedule(NextCountStep, 0.25f);
    }

    // The shrink's end lowered the count before this step, at the same moment.
    private void NextCount()
    {
        // With the count now 2 or 1 the next digit shows; after the 1 has shrunk it is 0 and "GO!"
        // follows.
        if (count > 0) ShowCount();
        else ShowGo();
    }

    private void ShowGo()
    {
        if (resumeCountTxt is not null)
        {
            resumeCountTxt.Color = GetItungMundurColor(0);
            resumeCountTxt.Text = GoText;
            Tween.Scale(resumeCountTxt.Transform, 1f, 0.25f);
        }
        PlaySoundFx(GameController.Instance?.goSfx);
        Schedule(ShrinkGoStep, 1f);
    }

    private void ShrinkGo()
    {
        if (resumeCountTxt is not null) Tween.Scale(resumeCountTxt.Transform, 0f, 0.25f);
        Schedule(EndCountStep, 0.5f);
    }

    private void EndCount()
    {
        countingDown = false;
        // The snake is released here, not when "GO!" appears, and the top bar slides back at the
        // same moment.
        isGamePause = false;
        if (resumeTxtInfo is not null) Tween.Scale(resumeTxtInfo.Transform, 0f, 0.2f).OnComplete(hideResumeInfo);
        var gc = GameController.Instance;
        if (gc?.topElementUI is { } top) RunServices.Tweens?.DoShowUIElement(top, gc.TopBarRestY, 0.25f);
    }

    private void HideResumeInfo() => resumeTxtInfo?.GameObject.SetActive(false);

    public void PausingGame()
    {
        // Set before the animations, so the run stops at once, while the time scale changes only
        // after the window has slid in.
        isGamePause = true;
        // A pause during a countdown stops it: resuming starts a fresh one, never a second one beside it.
        StopCountDown();
        var top = GameController.Instance?.topElementUI;
        if (top is not null) RunServices.Tweens?.DoHideUIElement(top, TopBarHiddenY, 0.25f);
        if (pauseScreenBG is null)
        {
            SlidePauseWindowIn();
            return;
        }
        if (!pauseScreenBG.GameObject.ActiveSelf) pauseScreenBG.GameObject.SetActive(true);
        Tween.FadeImage(pauseScreenBG, DimmedAlpha, 0.25f).OnComplete(slidePauseWindowIn);
    }

    private void SlidePauseWindowIn()
    {
        if (pauseWindow is null)
        {
            FreezeTime();
            return;
        }
        Tween.MoveLocal(pauseWindow.Transform, Vector3.Zero, 0.5f).OnComplete(freezeTime);
    }

    private void FreezeTime() => Host.Time.TimeScale = 0f;

    public void ResumingGame()
    {
        // Undoes FreezeTime before the window moves. isGamePause stays true through the slide, the
        // fade and the countdown, until EndCount.
        Host.Time.TimeScale = 1f;
        if (pauseWindow is null)
        {
            FadePauseBackgroundOut();
            return;
        }
        Tween.MoveLocal(pauseWindow.Transform, new Vector3(0f, HiddenWindowY, 0f), 0.5f).OnComplete(fadePauseBackgroundOut);
    }

    private void FadePauseBackgroundOut()
    {
        if (pauseScreenBG is null)
        {
            ResumingCountdown();
            return;
        }
        Tween.FadeImage(pauseScreenBG, 0f, 0.25f).OnComplete(resumingCountdown);
    }

    /// <summary>
    /// Changes the flag alone: no screen, time scale or countdown. A countdown still running will
    /// set it back to false at its end.
    /// </summary>
    public void SetIsGamePause(bool isPause) => isGamePause = isPause;

    /// <summary>
    /// Red for 3, yellow for 2, green for 1; any other number, such as the 0 passed for "GO!",
    /// gives white.
    /// </summary>
    public static Rgba GetItungMundurColor(int nilai) => nilai switch
    {
        3 => new Rgba(1f, 0f, 0f, 1f),
        2 => new Rgba(1f, 0.92156863f, 0.015686275f, 1f),
        1 => new Rgba(0f, 1f, 0f, 1f),
        _ => new Rgba(1f, 1f, 1f, 1f),
    };

    /// <summary>
    /// Plays by spawning the sound object from the "sfx" pool at the snake, or at the origin when
    /// there is no snake. Does nothing for a null sound or with sound effects switched off.
    /// </summary>
    public void PlaySoundFx(GameObject? sfx)
    {
        if (sfx is null || !KivSaveGame.SfxOn) return;
        var snake = BallSnake.Instance;
        var at = snake?.Transform.Position ?? Vector3.Zero;
        float rotation = snake?.Transform.Rotation ?? 0f;
        Host.GetSystem<ObjectPools>().Spawn("sfx", sfx, at, rotation);
    }

    private void StopCountDown()
    {
        // Covers a pause that comes before the first digit, while the info text is still growing.
        infoGrow.Kill();
        foreach (string step in CountSteps) CancelScheduled(step);
        countingDown = false;
        if (resumeCountTxt is not null)
        {
            // A shrink left running would lower the count when it ended, and the next countdown
            // would skip a number.
            Tween.KillAll(resumeCountTxt.Transform);
            resumeCountTxt.Transform.LocalScale = Vector3.Zero;
        }
    }
}
