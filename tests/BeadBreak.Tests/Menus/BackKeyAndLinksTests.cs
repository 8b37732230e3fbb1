/*
 * Drives the game through a headless host to check its menus from the outside: the back key, the
 * links, the settings and service windows, a tinted button, the music under the game-over window
 * and the click sounds. A test configures a host, starts a scene, steps it frame by frame, injects
 * key, pointer or click input, and steps again before reading positions, colours, flags or log
 * counts. Work on scene objects mostly goes through Build or BuildAsScene. Configure comes before
 * Start, and the steps between an input and its check matter, because windows and tints reach
 * their end values over several frames.
 */
using System.Numerics;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

/// <summary>
/// Replaces the app's opener in the link tests, so a click is recorded in order instead of starting
/// a browser.
/// </summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>
/// Back key, quit, link and window tests on the real menu and land scenes; each test has a host of
/// its own, so no state carries over between them.
/// </summary>
public class BackKeyAndLinksTests
{
    /// <summary>
    /// Starts the configured game in the given scene and hands the caller a host it must dispose.
    /// Settings are registered before Configure and Start, so they are already in place when the
    /// scene is built.
    /// </summary>
    private static HeadlessHost Game(string scene, GameSettings? settings = null)
    {
        var h = new HeadlessHost();
        if (settings is not null) h.Host.SetSingleton(settings);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
        h.Start(scene);
        // Two frames let the scene come up before a test presses or reads anything.
        h.Step(2);
        return h;
    }

    /// <summary>
    /// Looks the menu's parts up inside the host. The result is taken as non-null, so the main
    /// scene must have been started first.
    /// </summary>
    private static MenuWindows.Parts Menu(HeadlessHost h) => h.Build(() => h.Host.GetSingleton<MenuWindows.Parts>()!);

    [Fact]
    public void BackInTheMenuShowsTheQuitWindowAndPressedAgainDoesNoHarm()
    {
        using var h = Game(MainScene.Name);
        var menu = Menu(h);
        Assert.False(menu.QuitBackground.GameObject.ActiveSelf);
        Assert.Equal(MenuWindows.ParkedY, menu.QuitWindow.Transform.LocalPosition.Y);

        // 60 frames are enough for both the fade and the slide, so the checks below see end values
        // and not a point on the way.
        h.PressBack();
        h.Step(60);
        Assert.True(menu.QuitBackground.GameObject.ActiveSelf);
        Assert.Equal(KivAndroidHWButton.WindowFade, menu.QuitBackground.Color.A, 3);
        Assert.Equal(0f, menu.QuitWindow.Transform.LocalPosition.Y, 2);

        // A second press must neither start the window again, nor darken the background further,
        // nor count as a confirmation: position and alpha stay put and no quit is requested.
        h.PressBack();
        h.Step(60);
        Assert.Equal(0f, menu.QuitWindow.Transform.LocalPosition.Y, 2);
        Assert.Equal(KivAndroidHWButton.WindowFade, menu.QuitBackground.Color.A, 3);
        Assert.False(h.Host.App.QuitRequested);

        // "Stay" puts it away again.
        h.Build(() => menu.Stay.Click());
        h.Step(60);
        Assert.Equal(MenuWindows.ParkedY, menu.QuitWindow.Transform.LocalPosition.Y, 2);
        Assert.False(menu.QuitBackground.GameObject.ActiveSelf);
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Saves with one host and reads back with a second one on the same directory, which shows that
    /// the setting went through the file and not through memory.
    /// </summary>
    [Fact]
    public void QuitEndsTheProgramAndTheSettingsReachTheSaveFile()
    {
        // A fresh GUID gives the run a directory of its own, so it starts without a save and
        // cannot meet another run's files.
        string dir = Path.Combine(Path.GetTempPath(), "beadbreak-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host before the second one opens the same
            // directory.
            using (var h = new HeadlessHost(dir))
            {
                BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
                h.Start(MainScene.Name);
                h.Step(2);
                var menu = Menu(h);
                // Music starts switched on, so a single click turns it off; that is the change
                // expected in the save file.
                h.Build(() => menu.Toggles[KivToggleButton.Toggle_Type.Music].Click());
                h.PressBack();
                h.Step(30);
                h.Build(() => menu.Quit.Click());
                Assert.True(h.Host.App.QuitRequested);
                // The click only has to raise QuitRequested; the shutdown is carried out here,
                // while the host is still alive.
                h.Quit();
            }
            using var again = new HeadlessHost(dir);
            BeadBreak.GameApp.Configure(again.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
            again.Start(MainScene.Name);
            again.Step(2);
            again.Build(() => Assert.False(BeadBreak.Persist.KivSaveGame.Instance!.BoolDatas["MusicOn"]));
            // The toggle shows the opposite of the saved flag: MusicOn false gives IsOn true, and
            // the player is silent.
            Assert.True(Menu(again).Toggles[KivToggleButton.Toggle_Type.Music].IsOn);
            Assert.False(Menu(again).Music.IsPlaying);
        }
        finally
        {
            // The second host is disposed on leaving the try block, before this delete. An
            // IOException from the clean-up is swallowed so that it cannot turn a passed test into
            // a failed one.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Walks one run through countdown, play, pause and game over, pressing the key in each state;
    /// only the press during play may change anything.
    /// </summary>
    [Fact]
    public void BackInALandPausesOnceAndIsIgnoredWhilePausedOrOver()
    {
        using var h = Game("Darkland");
        var gc = h.Build(() => GameController.Instance!);
        var pause = gc.pauseManager!;
        // Before the start and through the countdown the run counts as paused: the key waits for play.
        h.PressBack();
        h.Step();
        h.Build(() => gc.StartGame());
        // The pause flag doubles as the countdown's flag, so its clearing marks the start of play;
        // 600 bounds the wait.
        h.RunUntil(() => !pause.isGamePause, 600, "the countdown to end");

        h.PressBack();
        h.Step();
        Assert.True(pause.isGamePause);
        // Pressed again while paused: still paused, no second pause window on its way.
        float windowY = h.Build(() => pause.PauseWindowUI!.Transform.LocalPosition.Y);
        h.Step(90);
        float shownY = h.Build(() => pause.PauseWindowUI!.Transform.LocalPosition.Y);
        h.PressBack();
        h.Step(90);
        Assert.True(pause.isGamePause);
        Assert.Equal(shownY, h.Build(() => pause.PauseWindowUI!.Transform.LocalPosition.Y));
        // The window moved between the two readings, which shows that the pause did bring it in.
        // Without this, the equality above would also hold for a window that never moved.
        Assert.NotEqual(windowY, shownY);

        // Over: the key does nothing either.
        h.Build(() =>
        {
            // The pause flag is cleared by hand so that only gameOver is left to hold the key
            // back; if the flag stayed set, the final check could not tell whether the press had
            // paused again.
            pause.isGamePause = false;
            gc.gameOver = true;
        });
        h.PressBack();
        h.Step();
        Assert.False(pause.isGamePause);
    }

    [Fact]
    public void BackIsLeftToAnOpenOverlay()
    {
        using var h = Game(MainScene.Name);
        var menu = Menu(h);
        h.BuildAsScene(() =>
        {
            var overlay = new GameObject("Overlay");
            var modal = overlay.AddComponent<UiModal>();
            // The modal does not claim the key itself, so the test shows that its being open is
            // enough to keep the menu's quit window away.
            modal.ClaimsBackKey = false;
        });
        h.Step();
        h.PressBack();
        h.Step(30);
        Assert.False(menu.QuitBackground.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The refused cases fail in two ways: javascript, file and ftp addresses parse but have
    /// another scheme, while the bare host name, the scheme without a host and the shell text are
    /// not absolute addresses at all.
    /// </summary>
    [Theory]
    [InlineData("https://beadbreak.example/privacy", true)]
    [InlineData("http://beadbreak.example/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://beadbreak.example/", false)]
    [InlineData("beadbreak.example", false)]
    [InlineData("https://", false)]
    [InlineData("\"; rm -rf / #", false)]
    public void OnlyHttpAndHttpsLinksAreOpenedAndAnythingElseIsRefusedWithAWarning(string address, bool opened)
    {
        var settings = new GameSettings();
        settings.Set(KivTopPositionManager.PrivacyPolicySetting, address);
        using var h = Game(MainScene.Name, settings);
        var opener = new RecordingOpener();
        h.Host.App.UrlOpener = opener;
        var menu = Menu(h);
        // Counted after start-up, so only warnings caused by the click make a difference below.
        int warnings = h.Host.Log.WarningCount;
        h.Build(() => menu.Links[0].Click());
        if (opened)
        {
            var uri = Assert.Single(opener.Opened);
            Assert.Equal(new Uri(address), uri);
            Assert.Equal(warnings, h.Host.Log.WarningCount);
        }
        else
        {
            Assert.Empty(opener.Opened);
            Assert.Equal(warnings + 1, h.Host.Log.WarningCount);
        }
    }

    /// <summary>
    /// The website setting is left out on purpose: four clicks must give three opened addresses and
    /// one warning.
    /// </summary>
    [Fact]
    public void TheFourLinksOpenTheirOwnAddressesAndAMissingOneOpensNothing()
    {
        var settings = new GameSettings();
        settings.Set(KivTopPositionManager.PrivacyPolicySetting, "https://a.example/privacy");
        settings.Set(KivTopPositionManager.FacebookSetting, "https://facebook.example/maker");
        settings.Set(KivTopPositionManager.InstagramSetting, "https://instagram.example/maker");
        using var h = Game(MainScene.Name, settings);
        var opener = new RecordingOpener();
        h.Host.App.UrlOpener = opener;
        var menu = Menu(h);
        foreach (var link in menu.Links) h.Build(() => link.Click());
        // OriginalString compares the text as it was configured, before any normalising by Uri;
        // the order follows menu.Links.
        Assert.Equal(new[] { "https://a.example/privacy", "https://facebook.example/maker", "https://instagram.example/maker" }, opener.Opened.Select(u => u.OriginalString));
        Assert.Equal(1, h.Host.Log.WarningCount);
    }

    /// <summary>
    /// Reads the settings file that lies beside the test binaries, so a missing or mistyped link in
    /// the build fails here. It asks for https, which is stricter than the click itself, where http
    /// is also accepted.
    /// </summary>
    [Fact]
    public void TheBuildsOwnLinksAreWebAddresses()
    {
        var path = Path.Combine(AppContext.BaseDirectory, GameSettings.BuildFileName);
        var settings = GameSettings.Load(AppContext.BaseDirectory, Path.GetTempPath(), new Log(() => 0));
        foreach (var key in new[] { KivTopPositionManager.PrivacyPolicySetting, KivTopPositionManager.FacebookSetting, KivTopPositionManager.InstagramSetting, KivTopPositionManager.WebsiteSetting })
        {
            var address = settings.GetString(key);
            Assert.True(address is not null, $"{path} has no \"{key}\"");
            Assert.True(Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps, $"\"{key}\" is {address}");
        }
    }

    [Fact]
    public void TheSettingsWindowOpensFromTheTopBarAndCloses()
    {
        using var h = Game(MainScene.Name);
        var menu = Menu(h);
        h.Build(() => menu.SettingsButton.Click());
        h.Step(60);
        Assert.Equal(0f, menu.SettingsWindow.Transform.LocalPosition.Y, 2);
        // On a fresh start no toggle is on, which means that nothing is switched off.
        Assert.All(menu.Toggles.Values, t => Assert.False(t.IsOn));
        h.Build(() => menu.CloseSettings.Click());
        h.Step(60);
        Assert.Equal(MenuWindows.ParkedY, menu.SettingsWindow.Transform.LocalPosition.Y, 2);
        // The bar hangs from the canvas's top edge.
        float top = h.Build(() => h.Host.GetSystem<RenderSystem>().CanvasSize.Y);
        // Local positions count from the canvas's centre, so the top edge lies at half its height:
        // 960 on a canvas 1920 high.
        Assert.Equal(top * 0.5f, menu.TopBar.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void TheSettingsWindowOpensTheGamesServiceScreensAndTheBackKeyClosesThemFirst()
    {
        using var h = Game(MainScene.Name);
        var menu = Menu(h);
        var screens = h.Build(() => h.Host.FindSystem<LocalGamesService>()!.Screens);
        h.Build(() => menu.SettingsButton.Click());
        h.Step(60);

        h.Build(() => menu.Leaderboards.Click());
        h.Step(2);
        Assert.True(screens.LeaderboardsOpen);
        Assert.False(screens.AchievementsOpen);

        // The overlay takes the back key: it closes, and the menu's quit window does not come up under it.
        h.PressBack();
        h.Step(60);
        Assert.False(screens.LeaderboardsOpen);
        Assert.False(menu.QuitBackground.GameObject.ActiveSelf);
        // One press closes one layer: the service screen is gone, but the settings window beneath
        // it is still in place.
        Assert.Equal(0f, menu.SettingsWindow.Transform.LocalPosition.Y, 2);

        h.Build(() => menu.Achievements.Click());
        h.Step(2);
        Assert.True(screens.AchievementsOpen);
        Assert.False(screens.LeaderboardsOpen);
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }
}

/// <summary>
/// Checks how a button's tint spreads to the pictures and labels below a target element, using a
/// small canvas and not a game scene.
/// </summary>
public class MultiImageButtonTests
{
    /// <summary>
    /// One button with a separate look: Hit takes the pointer, and Look, its child, holds the icon
    /// and caption to be tinted. The fields are filled while the scene is built, so they are usable
    /// once the constructor returns.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost H = new();
        public UiButton Button = null!;
        public MultiImageButton Multi = null!;
        public UiImage Icon = null!;
        public UiText Caption = null!;

        public Rig(MultiImageButton.Transition transition = MultiImageButton.Transition.ColorTint)
        {
            H.BuildAsScene(() =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var hit = new GameObject("Hit", canvas.Transform);
                hit.AddComponent<UiImage>().Size = new Vector2(200f, 200f);
                Button = hit.AddComponent<UiButton>();
                Button.PressedTint = new Rgba(0.5f, 0.5f, 0.5f, 1f);
                var look = new GameObject("Look", hit.Transform).AddComponent<UiElement>();
                Icon = new GameObject("Icon", look.Transform).AddComponent<UiImage>();
                // A colour other than white shows whether the tint multiplies the picture's own
                // colour or replaces it.
                Icon.Color = new Rgba(1f, 0.8f, 0.6f);
                Caption = new GameObject("Caption", look.Transform).AddComponent<UiText>();
                Multi = hit.AddComponent<MultiImageButton>();
                Multi.button = Button;
                // The target is a plain element with the icon and caption below it. Hit's own
                // image lies outside it, hence the two graphics the first test counts.
                Multi.targetGraphic = look;
                Multi.transition = transition;
                Multi.fadeDuration = 0.1f;
            });
            H.Step(2);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void PressingTintsEveryPictureAndLabelUnderTheTargetAndReleasingBringsThemBack()
    {
        using var rig = new Rig();
        Assert.Equal(2, rig.Multi.Graphics.Length);
        rig.H.PointerDown(new Vector2(540f, 960f));
        rig.H.Step(12);
        // The tint is multiplied in: 1, 0.8 and 0.6 times 0.5 give 0.5, 0.4 and 0.3. The white
        // caption simply takes on the tint.
        Assert.Equal(new Rgba(0.5f, 0.4f, 0.3f), rig.Icon.Color);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f), rig.Caption.Color);
        // Released over it, it shows the highlight; the pointer gone, its own colours come back.
        rig.H.PointerUp();
        rig.H.Step(12);
        Assert.Equal(rig.Button.HighlightedTint, rig.Caption.Color);
        rig.H.PointerMove(new Vector2(10f, 10f));
        rig.H.Step(12);
        Assert.Equal(new Rgba(1f, 0.8f, 0.6f), rig.Icon.Color);
        Assert.Equal(Rgba.White, rig.Caption.Color);
    }

    [Fact]
    public void TheTintFadesOnUnscaledTimeSoItWorksWhilePaused()
    {
        using var rig = new Rig();
        rig.H.Host.Time.TimeScale = 0f;
        rig.H.PointerDown(new Vector2(540f, 960f));
        rig.H.Step(2);
        // Both ends are excluded, so after two frames the fade must have begun without having
        // finished, although scaled time stands still.
        Assert.InRange(rig.Caption.Color.R, 0.51f, 0.99f);
        rig.H.Step(10);
        Assert.Equal(0.5f, rig.Caption.Color.R, 3);
    }

    [Fact]
    public void AnotherTransitionKindIsRefusedOnEachChangeAndTintsNothing()
    {
        using var rig = new Rig(MultiImageButton.Transition.SpriteSwap);
        // With this policy an exception is logged as an error and does not break off the step, so
        // the refusals can be counted.
        rig.H.Host.ExceptionPolicy = ExceptionPolicy.Log;
        int errors = rig.H.Host.Log.ErrorCount;
        rig.H.PointerDown(new Vector2(540f, 960f));
        rig.H.Step(5);
        rig.H.PointerUp();
        rig.H.Step(5);
        // One error for the press and one for the release.
        Assert.Equal(errors + 2, rig.H.Host.Log.ErrorCount);
        Assert.Equal(new Rgba(1f, 0.8f, 0.6f), rig.Icon.Color);
    }
}

public class MusicInPlayTests
{
    [Fact]
    public void TheMusicSinksUnderTheGameOverWindowAndKeepsPlaying()
    {
        // Made here and now: the headless clock does not wait for the workers.
        for (int i = 0; i < BeadBreak.Sound.MusicTracks.Count; i++) BeadBreak.Sound.MusicTracks.Track(i);
        using var h = new HeadlessHost();
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
        h.Start("Brownland");
        h.Step(2);
        var music = h.Build(() => KivMusicManager.Instance!);
        Assert.True(music.MusicPlayer!.IsPlaying);
        float before = music.MusicPlayer!.Volume;
        // The window is called up directly, without playing a run to its end; the 45 frames that
        // follow cover the fade.
        h.Build(() => GameController.Instance!.ShowGameOverMenu());
        h.Step(45);
        Assert.Equal(MusicScene.Volume, before, 3);
        Assert.Equal(KivMusicManager.FadeOutVolume, music.MusicPlayer.Volume, 3);
        Assert.True(music.IsPlaying);
    }
}

public class ButtonClickTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ALandsOwnButtonsClickWhileSoundEffectsAreOn(bool sfx, int clicks)
    {
        using var h = new HeadlessHost();
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
        // The switch is written to the save after Configure and before Start, so the land comes up
        // with it already set.
        h.Build(() => BeadBreak.Persist.KivSaveGame.Instance!.BoolDatasSet("SfxOn", sfx));
        h.Start("Darkland");
        h.Step(2);
        var gc = h.Build(() => GameController.Instance!);
        // The pause button works once the run is going.
        h.Build(() => gc.StartGame());
        h.RunUntil(() => !gc.pauseManager!.isGamePause, 600, "the countdown to end");
        // Counted right before the click, so sounds spawned earlier, such as during the countdown,
        // do not enter the difference.
        int before = h.Build(() => h.Host.GetSystem<ObjectPools>().SpawnedCount("sfx"));
        h.Build(() => gc.pauseButton!.Click());
        Assert.Equal(before + clicks, h.Build(() => h.Host.GetSystem<ObjectPools>().SpawnedCount("sfx")));
    }
}
