/*
 * Builds a land's run objects and the canvas over them, and joins the two by filling in fields of
 * the controller, score manager and pause manager. Build creates the managers first, because the
 * screens' buttons bind straight to their methods, then the sounds and coin pickups, then the
 * screens, with one private method per screen. Those methods hang their elements under one canvas
 * root and hand back just the buttons needed elsewhere. A shared list gathers the wallet texts on
 * the way and becomes the controller's coinDisplay. The order of the screens also decides which
 * one takes a press first. The finished parts go to LandKeys and then to the caller in a Built.
 */
using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Sound;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// The run's part of a land scene: the game controller, score and pause managers, the coin pickups and the clearing
/// helpers, and the screens of the portrait canvas (start prompt, top bar, countdown, pause, game over, advert failure).
/// </summary>
public static class LandScreens
{
    /// <summary>
    /// One key ties four places together: the preloaded pool, the coin's myPoolKey, the spawner's
    /// poolKey and the helper's poolKeys. A coin given another key would no longer match the pool
    /// it was loaded into.
    /// </summary>
    public const string CoinPool = KivCoinIngameMovement.PickupsPool;
    public const float CoinLifeTime = 8f;
    /// <summary>
    /// Sets the preloaded coins and sparkles alike, and twice this number is the room reserved
    /// under the pickups root.
    /// </summary>
    public const int CoinCopies = 12;
    public const string StartPromptText = "Tap anywhere to start";

    /// <summary>Where the flying "2x" sign lands: beside the run's coins in the top bar (canvas units from the middle).</summary>
    public static readonly Vector2 RunCoinsSignAt = new(-250f, 840f);
    public const string GetReadyText = "Get ready!";
    public const string AdsFailLine1 = "The advert was closed before its reward.";
    public const string AdsFailLine2 = "Your run is still waiting.";

    /// <summary>What the scene's other parts and the tests reach.</summary>
    public sealed class Built
    {
        public required GameController Controller;
        public required ScoreManager Score;
        public required PauseGame Pause;
        public required UiButton StartButton;
        public required UiButton ResumeButton;
        /// <summary>
        /// LandKeys.Assign gives this button no key, while the four other buttons here take the
        /// confirm key.
        /// </summary>
        public required UiButton PauseMenuButton;
        public required UiButton GameOverMenuButton;
        public required UiButton AdsFailCloseButton;
        public required PickupSpawner Pickups;
        /// <summary>
        /// The model the pool copies, kept under the templates root; it is not a coin in play.
        /// </summary>
        public required GameObject CoinTemplate;
        public required Transform Canvas;
    }

    /// <summary>
    /// Call it once the field's templates hang under the templates transform, because the broadcast
    /// prepared below has to find their receivers. The snake is handed to the pickup spawner, and
    /// the field root gains both the clearing component and the parent of the coins.
    /// </summary>
    public static Built Build(GameHost host, string land, FieldLook look, Transform snake, Transform fieldRoot, Transform templates)
    {
        var run = new GameObject("GameController");
        var gc = run.AddComponent<GameController>();
        var score = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        var pause = new GameObject("PauseGame").AddComponent<PauseGame>();
        gc.pauseManager = pause;
        gc.fullBlock = look.FullBlock;
        gc.halfBlock = look.HalfBlock;
        gc.bars = look.Bars;
        gc.proceduralObj = fieldRoot.GameObject.AddComponent<KivPSOHelper>();

        gc.getReadySfx = Sound("GetReadySfx", templates, GameSounds.ButtonClickSound, 0.7f);
        gc.Sfx3To1 = Sound("CountSfx", templates, GameSounds.CountdownBeep(1), 0.8f);
        gc.goSfx = Sound("GoSfx", templates, GameSounds.GoSound, 0.9f);
        gc.gameOverSfx = Sound("GameOverSfx", templates, GameSounds.GameOverSound, 0.9f);

        // Runs before the two PrepareBroadcast calls, so the coin template and the pickups root
        // already stand under the transforms being prepared.
        var pickups = Pickups(host, run.Transform, snake, fieldRoot, templates, out var coin);
        // The field's items are copies of these templates: the clearing at game over finds their receivers ready.
        templates.GameObject.PrepareBroadcast(KivPSOHelper.ClearMessage);
        fieldRoot.GameObject.PrepareBroadcast(KivPSOHelper.ClearMessage);
        var helper = new GameObject("KivPMHelper").AddComponent<KivPMHelper>();
        // The sounds' pool is left alone: the game-over sound is still playing when the field is cleared.
        helper.poolKeys = new[] { CoinPool, "vfx" };
        PreloadSounds(host, gc);

        // Screens added later to this root take presses before earlier ones. The prompt's
        // full-screen tap area therefore comes first, and the pause button and the windows'
        // buttons stay reachable over it.
        var canvas = ScreenCanvas("LandCanvas");
        gc.ukuranCanvas = canvas;
        var root = canvas.Transform;

        // Collects the texts that show the wallet: one from the prompt, one from the top bar and
        // one from the game-over window, three in that order. The run's own coins and the coins
        // gained go to the score manager instead.
        var coinTexts = new List<UiText>();
        var startButton = StartPrompt(root, land, gc, coinTexts);
        TopBar(root, gc, score, pause, coinTexts);
        // After the prompt, so its button takes presses before the tap-anywhere area under it.
        var offer = RewardOfferWindows.DoubledCoins(root, RunCoinsSignAt);
        gc.kivRewardsAds = offer;
        // The pause manager gets the button's object and not the whole offer; an offer without a
        // button leaves this null.
        pause.CoinReward2x = offer.myButton?.GameObject;
        Countdown(root, pause);
        ScoreInfo(root, score);
        var (resume, pauseMenu) = PauseWindow(root, gc, pause);
        var (gameOverMenu, adsFailClose) = GameOverWindows(root, gc, score, coinTexts);
        // ToArray takes a copy, so this has to follow the last method that adds to the list. A
        // text added afterwards would not reach the controller.
        gc.coinDisplay = coinTexts.ToArray();

        var built = new Built
        {
            Controller = gc,
            Score = score,
            Pause = pause,
            StartButton = startButton,
            ResumeButton = resume,
            PauseMenuButton = pauseMenu,
            GameOverMenuButton = gameOverMenu,
            AdsFailCloseButton = adsFailClose,
            Pickups = pickups,
            CoinTemplate = coin,
            Canvas = root,
        };
        // Comes last because it reads the finished buttons, including the pause button that TopBar
        // stored in the controller. It also hangs the two lines of key help under the start
        // button, so they belong to the prompt.
        LandKeys.Assign(built);
        return built;
    }

    /// <summary>A one-shot sound that plays when taken from the "sfx" pool and goes back once its clip is over.</summary>
    public static GameObject Sound(string name, Transform templates, AudioClip clip, float volume) =>
        GameObject.CreateTemplate(name, o =>
        {
            var source = o.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volume;
            source.PlayOnEnable = true;
            var fx = o.AddComponent<KivAfterFX>();
            fx.effects_Type = Effects_Type.SoundFx;
            // Must name the pool that PreloadSounds and Pickups load these templates into.
            fx.poolKey = "sfx";
            fx.myAudio = source;
            // The small margin lets the clip finish before its object is reused: a clip of length
            // 0.4 goes back after 0.45.
            fx.destroyDelay = clip.Length + 0.05f;
        }, templates);

    /// <summary>
    /// Reads the controller's four sound fields without a null check, so Build assigns them first.
    /// Copies made here, during the load, need not be made in the middle of a run.
    /// </summary>
    private static void PreloadSounds(GameHost host, GameController gc)
    {
        var sfx = host.GetSystem<ObjectPools>().GetPool("sfx");
        sfx.Preload(gc.getReadySfx!, 2);
        sfx.Preload(gc.Sfx3To1!, 2);
        sfx.Preload(gc.goSfx!, 2);
        sfx.Preload(gc.gameOverSfx!, 1);
    }

    /// <summary>
    /// Works from the inside out: the sparkle and the sound come first because the coin template
    /// refers to both, then the pools are filled, then the spawner is given the coin. The coin
    /// template also goes out to the caller for Built.
    /// </summary>
    private static PickupSpawner Pickups(GameHost host, Transform run, Transform snake, Transform fieldRoot, Transform templates, out GameObject coin)
    {
        var sparkle = GameObject.CreateTemplate("CoinSparkle", o =>
        {
            // Has to run before the GetComponent call below, which looks for the particle burst
            // this puts on the object.
            EffectArt.BuildPickupSparkle(o);
            var fx = o.AddComponent<KivAfterFX>();
            fx.effects_Type = Effects_Type.VisualFx;
            fx.poolKey = "vfx";
            fx.myParticeSys = o.GetComponent<ParticleBurst>();
            fx.destroyDelay = 0.1f;
        }, templates);
        var ding = Sound("CoinSfx", templates, GameSounds.CoinSound, 0.8f);
        coin = GameObject.CreateTemplate("CoinPickup", o =>
        {
            o.Tag = "Coin";
            var trigger = o.AddComponent<SphereCollider>();
            // The picture is 0.8 across, so it reaches 0.4 from the middle; the trigger reaches
            // 0.05 further, and a touch counts just before the snake meets the drawn edge.
            trigger.Radius = 0.45f;
            trigger.IsTrigger = true;
            var picture = o.AddComponent<SpriteRenderer>();
            picture.Sprite = EffectArt.Coin;
            picture.Size = new Vector2(0.8f, 0.8f);
            picture.SortOrder = FieldTemplates.ItemSortOrder;
            var movement = o.AddComponent<KivCoinIngameMovement>();
            movement.myPoolKey = CoinPool;
            movement.pickupFX = sparkle;
            movement.pickupSfx = ding;
            movement.lifeTime = CoinLifeTime;
        }, templates);

        var pools = host.GetSystem<ObjectPools>();
        pools.GetPool(CoinPool).Preload(coin, CoinCopies);
        // As many sparkles as coins, so the twelve preloaded coins could burst together; the sound
        // makes do with four copies.
        pools.GetPool("vfx").Preload(sparkle, CoinCopies);
        pools.GetPool("sfx").Preload(ding, 4);

        var root = new GameObject("Pickups", fieldRoot).Transform;
        // Room for 24 children, twice the preloaded coins, so the list need not grow if the pool
        // has to make more.
        root.ReserveChildren(CoinCopies * 2);
        var spawner = run.GameObject.AddComponent<PickupSpawner>();
        spawner.playa = snake;
        spawner.poolKey = CoinPool;
        spawner.pickupsGO = coin;
        spawner.pickupRootParent = root;
        return spawner;
    }

    /// <summary>
    /// The returned button covers the whole screen and is the one the confirm key presses. The best
    /// score and prompt texts go to the controller, and the wallet text joins the shared list.
    /// </summary>
    private static UiButton StartPrompt(Transform root, string land, GameController gc, List<UiText> coinTexts)
    {
        var holder = FullScreen(root, "StartPrompt", Rgba.Clear);
        // The image is not drawn, but FullScreen leaves it blocking the pointer, and that is what
        // lets it catch a tap anywhere.
        holder.Invisible = true;
        var tap = holder.GameObject.AddComponent<UiButton>();
        tap.AddListener(() =>
        {
            // One run per prompt: the prompt stays up a moment while it fades.
            tap.Interactable = false;
            gc.StartGame();
        });
        var t = holder.Transform;
        // Lies over the tap area from y -20 up to 680. If it blocked the pointer, taps on the
        // middle of the screen would not start the run.
        Image(t, "Shade", new Vector2(960f, 700f), new Vector2(0f, 330f), Panel.WithAlpha(0.75f), 48f).BlocksPointer = false;
        Text(t, "LandName", land, 120f, new Vector2(900f, 150f), new Vector2(0f, 560f), Gold);
        gc.BestScoreUI = Text(t, "BestScore", GameController.BestScoreLabel + "0", 76f, new Vector2(900f, 110f), new Vector2(0f, 380f));
        coinTexts.Add(CoinAmount(t, "Wallet", new Vector2(0f, 220f), 70f, Gold));
        Text(t, "Hint", "Drag to steer the snake", 48f, new Vector2(900f, 80f), new Vector2(0f, 80f), Soft);
        gc.StartGameUI = Text(t, "Prompt", StartPromptText, 76f, new Vector2(960f, 120f), new Vector2(0f, -180f));
        return tap;
    }

    private static void TopBar(Transform root, GameController gc, ScoreManager score, PauseGame pause, List<UiText> coinTexts)
    {
        // A line along the canvas's top edge; the bar hangs below it, so the line rests at half the canvas height.
        var bar = Group(root, "TopBar", new Vector2(1080f, 0f), new Vector2(0f, 960f));
        // The strip, texts and pause button are children of this line, so moving it moves the bar
        // as a whole.
        gc.topElementUI = bar;
        var t = bar.Transform;
        // Centred 95 below the line and 190 high, so its top edge meets the line: 960 down to 770
        // on the canvas.
        Image(t, "Strip", new Vector2(1080f, 190f), new Vector2(0f, -95f), LandScreensUi.Bar).BlocksPointer = false;
        Text(t, "RunCoinsCaption", "RUN", 40f, new Vector2(300f, 50f), new Vector2(-370f, -45f), Soft);
        // RunCoinsSignAt depends on this place: 960 - 120 gives its height of 840, and its x of
        // -250 is 120 to the right of this row. Move the row and that constant has to follow.
        score.runCoinTxt = CoinAmount(t, "RunCoins", new Vector2(-370f, -120f), 64f, Gold);
        score.ScoreText = Text(t, "Score", "0", 110f, new Vector2(330f, 150f), new Vector2(-10f, -95f));
        Text(t, "WalletCaption", "WALLET", 40f, new Vector2(240f, 50f), new Vector2(250f, -45f), Soft);
        coinTexts.Add(CoinAmount(t, "Wallet", new Vector2(250f, -120f), 64f, Gold));
        // The press goes to the pause manager, but the button is kept in the controller, where
        // LandKeys looks for it to give it the pause key.
        gc.pauseButton = Button(t, "PauseButton", "II", new Vector2(130f, 130f), new Vector2(460f, -95f), Grey, pause.PausingGame, 64f);
    }

    /// <summary>
    /// The number is a child of the message, so switching the message on or off covers both. Both
    /// also start at zero scale, and a child's scale is multiplied by its parent's: the number
    /// shows only once the two have grown.
    /// </summary>
    private static void Countdown(Transform root, PauseGame pause)
    {
        var info = Text(root, "ResumeInfo", GetReadyText, 84f, new Vector2(900f, 120f), new Vector2(0f, 320f), Soft);
        info.Transform.LocalScale = Vector3.Zero;
        var count = Text(info.Transform, "Count", "3", 320f, new Vector2(600f, 360f), new Vector2(0f, -300f));
        // Replaces the outline Text works out from the font size, which would be about 23 for 320.
        count.Outline = 14f;
        count.Transform.LocalScale = Vector3.Zero;
        info.GameObject.SetActive(false);
        pause.resumeTxtInfo = info;
        pause.resumeCountTxt = count;
    }

    private static void ScoreInfo(Transform root, ScoreManager score)
    {
        // Waits out of sight: its lower edge is at 1500 - 75 = 1425, well over the canvas top at
        // 960. It lets presses through, so it cannot get in the way of play when it comes into
        // view.
        var panel = Image(root, "ScoreInfo", new Vector2(920f, 150f), new Vector2(0f, 1500f), Panel, 40f);
        panel.BlocksPointer = false;
        Text(panel.Transform, "Message", ScoreManager.DefaultMessage, 52f, new Vector2(860f, 120f), Vector2.Zero, Gold);
        score.InfoFor1000Score = panel;
    }

    private static (UiButton Resume, UiButton Menu) PauseWindow(Transform root, GameController gc, PauseGame pause)
    {
        // Made before the window, so the window's buttons take presses ahead of it. Being
        // transparent is not enough to hide it: FullScreen makes it block the pointer, so it is
        // also switched off until needed.
        var bg = FullScreen(root, "PauseBackdrop", Backdrop.WithAlpha(0f));
        bg.GameObject.SetActive(false);
        pause.pauseScreenBG = bg;
        // The window stays active and is hidden by its place alone, unlike the backdrop.
        var window = Window(root, "PauseWindow", new Vector2(820f, 760f), PauseGame.HiddenWindowY);
        pause.pauseWindow = window;
        var t = window.Transform;
        Text(t, "Title", "Paused", 110f, new Vector2(700f, 150f), new Vector2(0f, 230f));
        var resume = Button(t, "Resume", "Resume", new Vector2(640f, 160f), new Vector2(0f, 20f), Green, pause.ResumingGame, 68f);
        var menu = Button(t, "Menu", "Back to menu", new Vector2(640f, 160f), new Vector2(0f, -200f), Grey, gc.BackToMenuFromPause, 60f);
        return (resume, menu);
    }

    /// <summary>
    /// Builds two windows parked at the same height. The advert-failure window is made second, so
    /// it takes presses before the game-over window when both are in view, and it has no backdrop
    /// of its own.
    /// </summary>
    private static (UiButton Menu, UiButton Close) GameOverWindows(Transform root, GameController gc, ScoreManager score, List<UiText> coinTexts)
    {
        var bg = FullScreen(root, "GameOverBackdrop", Backdrop.WithAlpha(0f));
        bg.GameObject.SetActive(false);
        gc.GameOverScreenUI = bg;

        var window = Window(root, "GameOverWindow", new Vector2(940f, 1280f), GameController.ParkedWindowY);
        gc.GameOverWindowUI = window;
        var t = window.Transform;
        Text(t, "Title", "Game Over", 120f, new Vector2(860f, 160f), new Vector2(0f, 510f), Gold);
        Text(t, "ScoreCaption", "SCORE", 50f, new Vector2(600f, 70f), new Vector2(0f, 380f), Soft);
        score.GameOverScoreTxt = Text(t, "Score", "0", 130f, new Vector2(700f, 170f), new Vector2(0f, 280f));
        Text(t, "CoinsCaption", "COINS GAINED", 50f, new Vector2(600f, 70f), new Vector2(0f, 150f), Soft);
        score.coinGainTxt = CoinAmount(t, "Coins", new Vector2(30f, 70f), 84f, Gold);
        Text(t, "WalletCaption", "Wallet", 46f, new Vector2(300f, 70f), new Vector2(-150f, -40f), Soft, TextAlign.Right);
        coinTexts.Add(CoinAmount(t, "Wallet", new Vector2(150f, -40f), 56f, Gold));

        // The cost is read once, while the label is built; changing continueCost later leaves this
        // text as it was.
        gc.continueWithCoin = Button(t, "ContinueCoins", "Continue for " + gc.continueCost + " coins", new Vector2(820f, 150f), new Vector2(0f, -190f), Green, gc.ContinueWithCoins, 56f);
        gc.continueWithAds = Button(t, "ContinueAdvert", "Continue: watch an advert", new Vector2(820f, 150f), new Vector2(0f, -360f), Blue, gc.ContinueWithAds, 56f);
        // Starts unpressable, while the coin button keeps its default state.
        gc.continueWithAds.Interactable = false;
        var menu = Button(t, "Menu", "Back to menu", new Vector2(820f, 150f), new Vector2(0f, -530f), Grey, gc.BackToMenuFromGameOver, 56f);

        var fail = Window(root, "AdsFailWindow", new Vector2(900f, 640f), GameController.ParkedWindowY);
        gc.AdsFailWindowUI = fail;
        var f = fail.Transform;
        Text(f, "Title", "No reward", 100f, new Vector2(800f, 140f), new Vector2(0f, 200f), Gold);
        Text(f, "Message", AdsFailLine1, 50f, new Vector2(820f, 80f), new Vector2(0f, 60f), Soft);
        Text(f, "Message2", AdsFailLine2, 50f, new Vector2(820f, 80f), new Vector2(0f, -20f), Soft);
        var close = Button(f, "Close", "OK", new Vector2(520f, 150f), new Vector2(0f, -200f), Grey, gc.CloseAdsFailInfo, 60f);
        return (menu, close);
    }
}
