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

    // Made with the component, not at its first activation: a loading screen built hidden is first shown by a press.
    public KivSceneLoading()
    {
        steps = new LoadSteps(this);
        loadRoutine = MakeRoutine();
    }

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

    // The load's steps and the routine running them, kept and started again for each load: a load starts without
    // allocating. A second load asked for while one runs gets steps and a routine of its own.
    private readonly LoadSteps steps;
    private Routine loadRoutine;

    /// <summary>Starts loading <paramref name="sceneName"/>; with <paramref name="confirm"/> the scene waits for <see cref="GoToNextScene"/>.</summary>
    public void ChangeScene(string sceneName, bool confirm)
    {
        string name = confirm ? nameof(SceneLoaderConfirm) : nameof(SceneLoaderNoConfirm);
        if (loadRoutine.IsRunning)
        {
            StartRoutine(new LoadSteps(this).Begin(sceneName, confirm), name);
            return;
        }
        loadRoutine = StartRoutine(steps.Begin(sceneName, confirm), name, loadRoutine);
    }

    /// <summary>Lets the held scene come in; nothing happens while no load is under way.</summary>
    public void GoToNextScene()
    {
        if (asyncLoad is not null) asyncLoad.AllowActivation = true;
    }

    /// <summary>
    /// Waits <see cref="StartDelay"/>, starts the load and shows its progress; once ready, waits <see cref="DoneDelay"/>
    /// and hands over to the title's animation, which lets the scene in (<see cref="GoToNextScene"/>).
    /// </summary>
    public IEnumerator SceneLoaderConfirm(string levelName) => new LoadSteps(this).Begin(levelName, confirmed: true);

    /// <summary>As <see cref="SceneLoaderConfirm"/>, but the scene comes in by itself <see cref="DoneDelay"/> after the load is ready.</summary>
    public IEnumerator SceneLoaderNoConfirm(string levelName) => new LoadSteps(this).Begin(levelName, confirmed: false);

    /// <summary>The steps of one load, as a routine body that can be run again for the next load.</summary>
    private sealed class LoadSteps(KivSceneLoading owner) : IEnumerator
    {
        private enum Step { Start, Begin, Watch, Done, Over }

        private string levelName = "";
        private bool confirm;
        private Step step = Step.Over;
        private SceneLoadOperation? load;

        public object? Current { get; private set; }

        public LoadSteps Begin(string level, bool confirmed)
        {
            levelName = level;
            confirm = confirmed;
            step = Step.Start;
            load = null;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case Step.Start:
                    step = Step.Begin;
                    return Yield(owner.startWait);
                case Step.Begin:
                    if (!owner.StartLoad(levelName)) return End();
                    load = owner.asyncLoad!;
                    step = Step.Watch;
                    return Watch();
                case Step.Watch:
                    return Watch();
                case Step.Done:
                    owner.loadingDone = true;
                    if (!confirm)
                    {
                        load!.AllowActivation = true;
                        step = Step.Watch;
                        return Yield(null);
                    }
                    if (owner.titleIconAnimation is { } animation)
                    {
                        if (owner.loadSceneOnAwake) animation.AfterLoadScene();
                        else animation.InterSceneLoading();
                    }
                    return End();
                default:
                    return End();
            }
        }

        // While the load is under way: its progress each frame; once ready, the wait before it is done.
        private bool Watch()
        {
            if (load!.IsDone) return End();
            if (owner.ShowProgress(load.Progress))
            {
                step = Step.Done;
                return Yield(owner.doneWait);
            }
            return Yield(null);
        }

        private bool Yield(object? wait)
        {
            Current = wait;
            return true;
        }

        private bool End()
        {
            step = Step.Over;
            Current = null;
            load = null;
            return false;
        }

        public void Reset() => Begin(levelName, confirm);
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
