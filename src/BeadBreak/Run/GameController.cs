/*
 * Everything turns on three pieces of state: tempVS, the speed carried between attempts; gameOver,
 * which starts the per-frame checks on the window; and leaving, which lets one exit through.
 * OnCreate registers the run and reads its timers, OnFirstFrame tunes the spawner and snake and
 * restores a continued run, and StartGame sets the snake's speed and its steps. Losing the snake
 * sets gameOver at once and schedules ShowGameOverMenu for later. From there ProcessContinueNow or
 * BackToMenuFromGameOver writes the save store before asking for the next scene, because a
 * continued run starts with a new controller that knows only what was stored.
 */
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Services;
using BeadBreak.Snake;

namespace BeadBreak.Run;

/// <summary>
/// Runs one run in one land: applies the land's tuning, waits for the start, schedules the snake's speed steps, and
/// at the game over converts the scene's points into coins, shows the game-over window and clears the field. A continue
/// (coins or an advert) reloads the land carrying score, coins and speed in the save store; the menu button pays the
/// run's coins into the wallet and stores the best score.
/// </summary>
public sealed class GameController : Component, ISnakeRun, IAdvertRun, ILandSprites
{
    /// <summary>
    /// Schedule finds the method by this name; nameof keeps the two in step when the method is
    /// renamed.
    /// </summary>
    public const string ShowGameOverMethod = nameof(ShowGameOverMenu);
    public const float GameOverDelay = 1.5f;
    public const string BestScorePrefix = "BestScore";
    public const string BestScoreLabel = "Best Score:";
    public const string MenuScene = "Main";
    public const float ParkedWindowY = Menus.KivTween.ParkedWindowY;
    public const float TopBarHiddenY = 1200f;

    public UiText? StartGameUI;
    public UiText? BestScoreUI;
    public UiImage? GameOverScreenUI;
    public UiElement? GameOverWindowUI;
    public UiElement? AdsFailWindowUI;
    /// <summary>
    /// Seconds for the snake's speed steps: [0] is the wait before the first, [1] the interval
    /// between later ones. OnCreate fills both from the tuning.
    /// </summary>
    public int[] spTimer = new int[2];
    public UiText[] coinDisplay = Array.Empty<UiText>();
    public PauseGame? pauseManager;
    public Sprite? fullBlock;
    public Sprite? halfBlock;
    public Sprite[] bars = Array.Empty<Sprite>();
    public UiElement? topElementUI;
    /// <summary>
    /// Points needed for one coin at the game over, so a smaller value pays more. It is kept at 1
    /// or above because it is a divisor.
    /// </summary>
    public int coinMultiplier;
    public KivPSOHelper? proceduralObj;
    public UiButton? pauseButton;
    public UiButton? continueWithCoin;
    public UiButton? continueWithAds;
    public int realCoinMultiplier = 100;
    public int coinPickupMultiplier = 1;
    public bool gameOver;
    public UiElement? ukuranCanvas;
    /// <summary>
    /// Raised from outside through IAdvertRun; OnAfterFrame uses it up once the game is over,
    /// opening the advert failure window.
    /// </summary>
    public bool continueRewardSkip { get; set; }
    public string duaXcoinRewardStat { get; set; } = "";
    public GameObject? getReadySfx;
    public GameObject? gameOverSfx;
    public GameObject? Sfx3To1;
    public GameObject? goSfx;
    public int continueCost = 5;
    public string bestScoreKey = BestScorePrefix;
    public string currentSceneName = "";
    public KivRewardsAds? kivRewardsAds;
    /// <summary>
    /// Vertical speed the snake starts with in StartGame, replaced at the loss by the speed it had
    /// then, which a continue stores as SnakeVertSpeed.
    /// </summary>
    public int tempVS;

    /// <summary>
    /// Set by Leave and not set back here: once one exit has begun, the other exits return at their
    /// first line.
    /// </summary>
    private bool leaving;

    /// <summary>The live controller, or none.</summary>
    public static GameController? Instance => Singleton.Get<GameController>();

    public string CurrentSceneName => currentSceneName;
    public int CoinPickupMultiplier => coinPickupMultiplier;

    /// <summary>Where the top bar rests during play: half the canvas height.</summary>
    public float TopBarRestY => ukuranCanvas is null ? 960f : ukuranCanvas.WorldRect.Size.Y * 0.5f;

    /// <summary>A continue or a return to the menu is under way: the scene is about to be replaced.</summary>
    public bool IsLeaving => leaving;

    Sprite? ILandSprites.FullBlock => fullBlock;
    Sprite? ILandSprites.HalfBlock => halfBlock;
    IReadOnlyList<Sprite> ILandSprites.Bars => bars;

    bool ISnakeRun.IsGamePaused => pauseManager is not null && pauseManager.isGamePause;

    void ISnakeRun.AddScore(int points) => ScoreManager.Instance?.AddScore(points);

    /// <summary>
    /// The loss takes effect in two stages: speed and flags change now, while the window and the
    /// coin conversion wait GameOverDelay seconds.
    /// </summary>
    void ISnakeRun.SnakeLost(BallSnake snake)
    {
        tempVS = snake.CurrentVSpeed;
        if (pauseButton is not null) pauseButton.Interactable = false;
        gameOver = true;
        Schedule(ShowGameOverMethod, GameOverDelay);
        RunCounters.Of(Host).GameOvers++;
        pauseManager?.PlaySoundFx(gameOverSfx);
    }

    protected override void OnCreate()
    {
        // Must come first: the tuning keys below are this scene name followed by a suffix.
        currentSceneName = Host.Scenes.ActiveSceneName;
        Singleton.Replace(this);
        Singleton.Set<ISnakeRun>(Host, this);
        Singleton.Set<ILandSprites>(Host, this);
        RunServices.AttachRun(this);
        // Fixed here for the controller's lifetime, as the menu exits empty CurrentLevelName. Each
        // level name gets its own entry; with no name the key is plain BestScore.
        bestScoreKey = BestScorePrefix + (KivSaveGame.Instance?.CurrentLevelName ?? "");
        tempVS = 0;
        spTimer[0] = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.SpeedStartDelay);
        spTimer[1] = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.SpeedDelays);
        RunServices.PrepareScheduled(this, ShowGameOverMethod);
    }

    /// <summary>
    /// Undoes the three registrations made in OnCreate; a new registration there needs its release
    /// here.
    /// </summary>
    protected override void OnDestroyed()
    {
        Singleton.Release(this);
        Singleton.Release<ISnakeRun>(Host, this);
        Singleton.Release<ILandSprites>(Host, this);
    }

    protected override void OnFirstFrame()
    {
        // A bar picks its picture when it first appears: the window prepares them all while the land loads.
        var render = Host.GetSystem<RenderSystem>();
        if (fullBlock is not null) render.Hold(fullBlock);
        if (halfBlock is not null) render.Hold(halfBlock);
        foreach (var bar in bars) render.Hold(bar);

        var tuning = SpawnManager.Instance;
        if (tuning is not null)
        {
            tuning.minBlockValue = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.MinBlockVal);
            tuning.maxBlockValue = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.MaxBlockVal);
            tuning.intervalBallProbability = (float)RemoteTuning.Number(Host, currentSceneName + TuningKeys.IntervalBall);
        }
        var snake = BallSnake.Instance;
        if (snake is not null)
        {
            // Has to be set before tempVS is worked out below, which compares the saved speed with
            // it.
            snake.initSpeed = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.StartVSpeed);
            snake.maxSpeed = (int)RemoteTuning.Whole(Host, currentSceneName + TuningKeys.MaxVSpeed);
            RunServices.PrepareScheduled(snake, BallSnake.IncreaseSpeedMethod);
        }
        gameOver = false;
        var tweens = RunServices.Tweens;
        if (GameOverWindowUI is not null && GameOverScreenUI is not null) tweens?.DoHideWindow(GameOverWindowUI, GameOverScreenUI, ParkedWindowY, 0f);
        if (topElementUI is not null) tweens?.DoHideUIElement(topElementUI, TopBarHiddenY, 0f);
        // Back to the full rate, so AdRewardCM has to run after this to have an effect.
        coinMultiplier = Math.Max(1, realCoinMultiplier);

        var store = KivSaveGame.Instance;
        var score = ScoreManager.Instance;
        // Only a run stored by ProcessContinueNow has this flag set. StartGame clears it, so the
        // same score is not restored again by a later run.
        if (store is not null && score is not null && Bool(store, "ContinueGame"))
        {
            score.AddContinueScore(Int(store, "ContinueScore"));
            score.RestoreContinueCoins(Int(store, "ContinueCoin"));
        }
        if (StartGameUI is not null && !StartGameUI.GameObject.ActiveSelf) StartGameUI.GameObject.SetActive(true);
        if (BestScoreUI is not null)
        {
            if (!BestScoreUI.GameObject.ActiveSelf) BestScoreUI.GameObject.SetActive(true);
            BestScoreUI.SetNumber(BestScoreLabel, store is null ? 0 : Int(store, bestScoreKey));
        }
        UpdateCoinDisplay();
        int saved = store is null ? 0 : Int(store, "SnakeVertSpeed");
        int start = snake?.initSpeed ?? 0;
        // The faster of the two wins: saved 12 against a start of 8 gives 12, while a saved 0, as
        // the menu exits leave it, gives 8.
        tempVS = saved > start ? saved : start;
        EnsureStarterPower(store);
    }

    /// <summary>A land launched before the shop ever equipped a skin plays with the first skin's power.</summary>
    public const int StarterSkinPower = 1;

    /// <summary>
    /// Acts only when no equip id was ever stored and EquipmentPower exists at 0 or below; a
    /// missing EquipmentPower entry is left missing.
    /// </summary>
    private static void EnsureStarterPower(KivSaveGame? store)
    {
        if (store is not null && !store.IntDatas.ContainsKey(BallSnake.EquipIdKey) && store.IntDatas.TryGetValue("EquipmentPower", out int power) && power <= 0)
            store.IntDatasSet("EquipmentPower", StarterSkinPower);
    }

    /// <summary>
    /// The carried score and coins can be wiped here because OnFirstFrame has already handed them
    /// to the score manager.
    /// </summary>
    public void StartGame()
    {
        var store = KivSaveGame.Instance;
        if (store is not null)
        {
            store.IntDatasSet("ContinueScore", 0);
            store.IntDatasSet("ContinueCoin", 0);
            store.BoolDatasSet("ContinueGame", false);
        }
        pauseManager?.StartingGame();
        var snake = BallSnake.Instance;
        if (snake is null) return;
        // An interval of 0 or less would step every frame; such a tuning gets the first step only.
        if (spTimer[1] > 0) snake.ScheduleRepeating(BallSnake.IncreaseSpeedMethod, spTimer[0], spTimer[1]);
        else snake.Schedule(BallSnake.IncreaseSpeedMethod, spTimer[0]);
        snake.CurrentVSpeed = tempVS;
    }

    public void ShowGameOverMenu()
    {
        // Stops the speed steps scheduled in StartGame, which would otherwise go on behind the
        // window.
        BallSnake.Instance?.CancelAllScheduled();
        var score = ScoreManager.Instance;
        // 2500 points at 100 points a coin give 25 coins. They count towards the run's gain; the
        // wallet receives that gain in BackToMenuFromGameOver.
        score?.PlusCeGe(score.ScorePerSesi / Math.Max(1, coinMultiplier));
        UpdateCoinDisplay();
        CheckContinueButton();
        var tweens = RunServices.Tweens;
        if (topElementUI is not null) tweens?.DoHideUIElement(topElementUI, TopBarHiddenY, 0.25f);
        pauseManager?.SetIsGamePause(true);
        if (GameOverScreenUI is not null && !GameOverScreenUI.GameObject.ActiveSelf) GameOverScreenUI.GameObject.SetActive(true);
        if (GameOverWindowUI is not null && GameOverScreenUI is not null) tweens?.DoShowWindow(GameOverWindowUI, GameOverScreenUI, 0f, 1f, 0.25f);
        RunServices.FadeOutMusic();
        proceduralObj?.DoClearence();
        KivPMHelper.Instance?.ClearAllPools();
        Spawner.Instance?.ContinueScene();
    }

    /// <summary>
    /// Decides whether a coin continue can be afforded: at a cost of 5, a wallet of 5 enables the
    /// button and 4 does not.
    /// </summary>
    public void CheckContinueButton()
    {
        UpdateCoinDisplay();
        if (continueWithCoin is not null) continueWithCoin.Interactable = !leaving && Wallet - continueCost >= 0;
    }

    /// <summary>
    /// Repeated every frame after the loss, since an advert can become ready or run out while the
    /// window is open.
    /// </summary>
    public void CheckContinueAds()
    {
        if (continueWithAds is not null) continueWithAds.Interactable = !leaving && RunServices.IsRewardAdLoaded;
    }

    protected override void OnAfterFrame()
    {
        if (!gameOver) return;
        CheckContinueAds();
        if (continueRewardSkip)
        {
            // Cleared before the window opens, so one report opens it once and not on every
            // following frame.
            continueRewardSkip = false;
            OpenAdsFailInfo();
        }
    }

    public void OpenAdsFailInfo()
    {
        if (GameOverScreenUI is not null && GameOverWindowUI is not null && AdsFailWindowUI is not null)
            RunServices.Tweens?.OpenAdsFailInfoOnGameOver(GameOverScreenUI, GameOverWindowUI, AdsFailWindowUI);
    }

    public void CloseAdsFailInfo()
    {
        if (GameOverScreenUI is not null && GameOverWindowUI is not null && AdsFailWindowUI is not null)
            RunServices.Tweens?.CloseAdsFailInfoOnGameOver(GameOverScreenUI, GameOverWindowUI, AdsFailWindowUI);
    }

    /// <summary>
    /// Takes the cost from the wallet alone; the coins gained in this run are carried over by
    /// ProcessContinueNow.
    /// </summary>
    public void ContinueWithCoins()
    {
        // The window stays clickable while it slides away: a second press must not pay twice.
        if (leaving) return;
        var store = KivSaveGame.Instance;
        store?.IntDatasSet("DuitMulu", Wallet - continueCost);
        UpdateCoinDisplay();
        ProcessContinueNow();
    }

    /// <summary>
    /// Only asks for the advert. The run does not continue, and leaving stays false, until
    /// ProcessContinueNow is called.
    /// </summary>
    public void ContinueWithAds()
    {
        if (leaving) return;
        RunServices.ShowContinueAdvert();
    }

    /// <summary>
    /// Shared end of both ways to continue. The values must be stored before the load, as the
    /// reloaded land reads them in its OnFirstFrame.
    /// </summary>
    public void ProcessContinueNow()
    {
        if (leaving) return;
        Leave();
        var store = KivSaveGame.Instance;
        var score = ScoreManager.Instance;
        if (store is not null)
        {
            store.IntDatasSet("ContinueScore", score?.Score ?? 0);
            store.IntDatasSet("ContinueCoin", score?.CoinGain ?? 0);
            store.BoolDatasSet("ContinueGame", true);
            store.IntDatasSet("SnakeVertSpeed", tempVS);
        }
        RunCounters.Of(Host).Continues++;
        HideWindowAndLoad(GameOverWindowUI, GameOverScreenUI, currentSceneName);
    }

    public void BackToMenuFromGameOver()
    {
        if (leaving) return;
        Leave();
        var store = KivSaveGame.Instance;
        var score = ScoreManager.Instance;
        if (store is not null)
        {
            store.IntDatasSet("SnakeVertSpeed", 0);
            store.IntDatasSet("ContinueScore", 0);
            store.BoolDatasSet("ContinueGame", false);
            int total = score?.Score ?? 0;
            // The best score changes only when beaten, and the line below posts the stored best: a
            // run of 300 against a best of 500 posts 500.
            if (Int(store, bestScoreKey) < total) store.IntDatasSet(bestScoreKey, total);
            RunServices.PostLeaderboard(store.CurrentLevelName ?? "", Int(store, bestScoreKey));
            store.IntDatasSet("DuitMulu", Wallet + (score?.CoinGain ?? 0));
            // Emptied last, because the leaderboard call above still needs the name.
            store.CurrentLevelName = "";
        }
        // Time scale belongs to the host, not the scene, so it is put back before the menu loads.
        Host.Time.TimeScale = 1f;
        RunServices.DetachRun(this);
        HideWindowAndLoad(GameOverWindowUI, GameOverScreenUI, MenuScene);
        if (topElementUI is not null) RunServices.Tweens?.DoShowUIElement(topElementUI, TopBarRestY, 0.25f);
    }

    /// <summary>
    /// Abandons the run: unlike the game-over exit, it adds no coins to DuitMulu and compares no
    /// best score.
    /// </summary>
    public void BackToMenuFromPause()
    {
        if (leaving) return;
        Leave();
        var store = KivSaveGame.Instance;
        if (store is not null)
        {
            store.IntDatasSet("SnakeVertSpeed", 0);
            store.HapusDataNggaPenting();
            store.CurrentLevelName = "";
        }
        Host.Time.TimeScale = 1f;
        RunServices.DetachRun(this);
        HideWindowAndLoad(pauseManager?.PauseWindowUI, pauseManager?.PauseScreenBG, MenuScene);
        if (topElementUI is not null) RunServices.Tweens?.DoShowUIElement(topElementUI, TopBarRestY, 0.25f);
    }

    /// <summary>
    /// Doubles both sources of coins: pickups count twice and points convert at half the price, so
    /// 2500 points at 50 give 50 coins in place of 25.
    /// </summary>
    public void AdRewardCM()
    {
        coinPickupMultiplier = 2;
        // A land whose normal rate is below 2 would divide by 0 with the halved rate.
        coinMultiplier = Math.Max(1, realCoinMultiplier / 2);
        kivRewardsAds?.Schedule("Animate2xCoinSign", 0.5f);
    }

    /// <summary>
    /// Shows the stored wallet, without the coins of the current run. Empty slots in coinDisplay
    /// are skipped.
    /// </summary>
    public void UpdateCoinDisplay()
    {
        int wallet = Wallet;
        for (int i = 0; i < coinDisplay.Length; i++) coinDisplay[i]?.SetNumber(wallet);
    }

    /// <summary>
    /// Losing focus pauses a running game; regaining it does not resume. After the loss no pause is
    /// opened, even during the delay before the window.
    /// </summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (focused || pauseManager is null) return;
        if (!pauseManager.isGamePause && !gameOver) pauseManager.PausingGame();
    }

    /// <summary>
    /// Disabling the buttons would not last by itself, as CheckContinueAds runs each frame; it and
    /// CheckContinueButton test leaving too.
    /// </summary>
    private void Leave()
    {
        leaving = true;
        if (continueWithCoin is not null) continueWithCoin.Interactable = false;
        if (continueWithAds is not null) continueWithAds.Interactable = false;
    }

    /// <summary>
    /// With a window to slide away, the tween is given the scene name; if the tweens, window or
    /// background are missing, the scene loads at once, so an exit still completes.
    /// </summary>
    private void HideWindowAndLoad(UiElement? window, UiImage? background, string scene)
    {
        var tweens = RunServices.Tweens;
        if (tweens is not null && window is not null && background is not null)
            tweens.DoHideWindowOnGameOver(window, background, ParkedWindowY, 0.25f, scene);
        else Host.Scenes.Load(scene);
    }

    private static int Wallet => KivSaveGame.Instance is { } s ? Int(s, "DuitMulu") : 0;

    /// <summary>
    /// A key that was never stored reads as 0, so a fresh save needs no preparation.
    /// </summary>
    private static int Int(KivSaveGame store, string key) => store.IntDatas.TryGetValue(key, out int v) ? v : 0;

    private static bool Bool(KivSaveGame store, string key) => store.BoolDatas.TryGetValue(key, out bool v) && v;
}
