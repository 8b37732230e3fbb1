using System.Collections;
using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// A loading screen: loads the next scene in the background with its progress on a bar, holds it back until the
/// screen has finished its show, then lets it replace the current scene. In the title scene it starts by itself
/// (<see cref="loadSceneOnAwake"/>) and plays the title sequence once the load is ready; between scenes a level
/// button asks for the change (<see cref="ChangeScene"/>) and the panel slides away before the new scene comes in.
/// </summary>
public sealed class KivSceneLoading : Component
{
    /// <summary>The progress at which a held load counts as ready.</summary>
    public const float loadReadyPercent = 0.9f;
    public const float StartDelay = 1f;
    public const float DoneDelay = 2f;
    public const string DoneText = "Done...";

    public string nextSceneToLoad = "";
    public UiText? loadingText;
    public UiImage? loadingImageProgress;
    public TitleIconAnimation? titleIconAnimation;
    public bool loadSceneOnAwake;
    public bool loadingDone;
    public SceneLoadOperation? asyncLoad;

    private readonly WaitSeconds startWait = new(StartDelay);
    private readonly WaitSeconds doneWait = new(DoneDelay);

    public TitleIconAnimation? TitleIconAnimation => titleIconAnimation;

    protected override void OnCreate()
    {
        loadingDone = false;
        if (loadingImageProgress is not null) loadingImageProgress.FillAmount = 0f;
        if (titleIconAnimation is not null) titleIconAnimation.sceneLoadingComp = this;
        if (loadSceneOnAwake) ChangeScene(nextSceneToLoad, true);
    }

    protected override void OnFrame()
    {
        if (loadingDone || loadingText is null) return;
        SetTextAlpha(PingPong(Host.Time.Time, 1f));
    }

    /// <summary>Starts loading <paramref name="sceneName"/>; with <paramref name="confirm"/> the scene waits for <see cref="GoToNextScene"/>.</summary>
    public void ChangeScene(string sceneName, bool confirm) =>
        StartRoutine(confirm ? SceneLoaderConfirm(sceneName) : SceneLoaderNoConfirm(sceneName), confirm ? nameof(SceneLoaderConfirm) : nameof(SceneLoaderNoConfirm));

    /// <summary>Lets the held scene come in; nothing happens while no load is under way.</summary>
    public void GoToNextScene()
    {
        if (asyncLoad is not null) asyncLoad.AllowActivation = true;
    }

    public IEnumerator SceneLoaderConfirm(string levelName)
    {
        yield return startWait;
        if (!StartLoad(levelName)) yield break;
        var load = asyncLoad!;
        while (!load.IsDone)
        {
            if (ShowProgress(load.Progress))
            {
                yield return doneWait;
                loadingDone = true;
                if (titleIconAnimation is not null)
                {
                    if (loadSceneOnAwake) titleIconAnimation.AfterLoadScene();
                    else titleIconAnimation.InterSceneLoading();
                }
                yield break;
            }
            yield return null;
        }
    }

    public IEnumerator SceneLoaderNoConfirm(string levelName)
    {
        yield return startWait;
        if (!StartLoad(levelName)) yield break;
        var load = asyncLoad!;
        while (!load.IsDone)
        {
            if (ShowProgress(load.Progress))
            {
                yield return doneWait;
                loadingDone = true;
                load.AllowActivation = true;
            }
            yield return null;
        }
    }

    /// <summary>Starts the held load; false when the scene does not exist (the engine has logged it).</summary>
    private bool StartLoad(string levelName)
    {
        var load = Host.Scenes.LoadAsync(levelName);
        if (load is null) return false;
        load.AllowActivation = false;
        asyncLoad = load;
        return true;
    }

    /// <summary>Shows the progress; true once the load is ready, when the bar is full and the text says so.</summary>
    private bool ShowProgress(float progress)
    {
        if (loadingImageProgress is not null) loadingImageProgress.FillAmount = progress;
        // At or above 1 until the load is ready, so the text stands fully opaque while loading.
        SetTextAlpha(200f * (1f - progress));
        if (progress < loadReadyPercent) return false;
        if (loadingImageProgress is not null) loadingImageProgress.FillAmount = 1f;
        if (loadingText is not null) loadingText.Text = DoneText;
        return true;
    }

    private void SetTextAlpha(float alpha)
    {
        if (loadingText is null) return;
        loadingText.Color = loadingText.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Rises from 0 to <paramref name="length"/> and falls back, over 2 × <paramref name="length"/>.</summary>
    public static float PingPong(double t, float length)
    {
        double period = 2.0 * length;
        double m = t - Math.Floor(t / period) * period;
        return (float)(m <= length ? m : period - m);
    }
}
