using System.Numerics;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Services;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// The menu's own pieces round its land buttons: the top bar with the four links and the settings button, the settings
/// window with its three toggles, the quit window the back key opens, the menu's music and the buttons' clicks.
/// </summary>
public static class MenuWindows
{
    public const float ParkedY = KivAndroidHWButton.ParkedY;
    public const float TopBarHeight = 170f;

    /// <summary>What the menu's windows are made of, for the tests and the built-in player.</summary>
    public sealed class Parts
    {
        public required UiImage SettingsWindow;
        public required UiImage SettingsBackground;
        public required UiImage QuitWindow;
        public required UiImage QuitBackground;
        public required KivAndroidHWButton BackKey;
        public required KivTopPositionManager TopBar;
        public required UiButton SettingsButton;
        public required UiButton CloseSettings;
        public required UiButton Leaderboards;
        public required UiButton Achievements;
        public required UiButton Quit;
        public required UiButton Stay;
        public required UiButton[] Links;
        public required Dictionary<KivToggleButton.Toggle_Type, UiToggle> Toggles;
        public required KivMusicManager Music;
        public required WindowKeys SettingsKeys;
        public required WindowKeys QuitKeys;
    }

    /// <summary>The quit window's key help, under its two buttons.</summary>
    public const string QuitKeysLine = "Left/Right choose   Space/Enter confirm";

    /// <summary>Adds the pieces to the menu's canvas. <paramref name="mainMenu"/> is the menu's manager.</summary>
    public static Parts Build(GameHost host, Transform canvas, UiElement canvasArea, Component mainMenu)
    {
        var click = ButtonClicks.Template(host);
        var music = MusicScene.Add(host, MusicScene.MenuPath);
        PresentationStats.Ensure(host);

        // The top bar: its centre goes to the canvas's top edge; everything on it hangs below that line.
        var barRoot = Group(canvas, "TopBar", Vector2.Zero, Vector2.Zero);
        var topBar = barRoot.GameObject.AddComponent<KivTopPositionManager>();
        topBar.patokan = canvasArea;
        // Wider than the widest canvas, so the strip meets both edges.
        var strip = Image(barRoot.Transform, "Strip", new Vector2(1600f, TopBarHeight), new Vector2(0f, -TopBarHeight * 0.5f), Bar);

        // Settings and quit windows, parked above the canvas behind their own dimmed backdrops.
        var settingsBg = Backdrop(canvas, "SettingsBackground");
        var settings = Window(canvas, "SettingsWindow", new Vector2(860f, 1180f), ParkedY);
        var quitBg = Backdrop(canvas, "QuitBackground");
        var quit = Window(canvas, "QuitWindow", new Vector2(820f, 560f), ParkedY);

        var links = new UiButton[4];
        string[] captions = ["Privacy", "Facebook", "Instagram", "Website"];
        Action[] opens = [topBar.OpenPrivacyPolicy, topBar.OpenFacebook, topBar.OpenInstagram, topBar.OpenWebsite];
        for (int i = 0; i < links.Length; i++)
            links[i] = LinkButton(strip.Transform, captions[i], new Vector2(-400f + i * 190f, 0f), opens[i], click);

        var settingsButton = Button(strip.Transform, "Settings", "Settings", new Vector2(230f, 110f), new Vector2(400f, 0f), Blue,
            () => IMenuServices.Of(GameHost.Current)?.Tween?.DoShowWindow(settings, settingsBg, 0f, KivAndroidHWButton.WindowFade, KivAndroidHWButton.WindowTime), 44f);
        WithClick(settingsButton, click);

        // Settings: three rows, each a toggle that shows "OFF" while it is on (the feature muted or signed out).
        Text(settings.Transform, "Title", "Settings", 84f, new Vector2(760f, 120f), new Vector2(0f, 480f), Gold);
        var toggles = new Dictionary<KivToggleButton.Toggle_Type, UiToggle>
        {
            [KivToggleButton.Toggle_Type.SoundFx] = ToggleRow(settings.Transform, "Sound effects", 300f, KivToggleButton.Toggle_Type.SoundFx),
            [KivToggleButton.Toggle_Type.Music] = ToggleRow(settings.Transform, "Music", 120f, KivToggleButton.Toggle_Type.Music),
            [KivToggleButton.Toggle_Type.PlaySignIn] = ToggleRow(settings.Transform, "Games service", -60f, KivToggleButton.Toggle_Type.PlaySignIn),
        };
        // The games service's own screens, under its sign-in row.
        var service = settings.GameObject.AddComponent<KivPlayServiceButton>();
        var leaderboards = Button(settings.Transform, "Leaderboards", "Leaderboards", new Vector2(370f, 130f), new Vector2(-195f, -250f), Blue,
            service.LeaderBoardButton, 42f);
        var achievements = Button(settings.Transform, "Achievements", "Achievements", new Vector2(370f, 130f), new Vector2(195f, -250f), Blue,
            service.AchievementButton, 42f);
        WithClick(leaderboards, click);
        WithClick(achievements, click);
        var closeRing = WindowKeys.Ring(settings.Transform, new Vector2(420f, 140f), new Vector2(0f, -460f));
        var close = Button(settings.Transform, "Close", "Close", new Vector2(420f, 140f), new Vector2(0f, -460f), Grey,
            () => IMenuServices.Of(GameHost.Current)?.Tween?.DoHideWindow(settings, settingsBg, ParkedY, KivAndroidHWButton.WindowTime));
        WithClick(close, click);
        // The confirm key closes the window; the toggles and the service's buttons are for the pointer only, so a
        // stray key never changes a setting.
        var settingsKeys = WindowKeys.Add(new GameObject("SettingsKeys", canvas), settings, 0f, [close], focusRing: closeRing);

        // Quit: "Quit" ends the program (the save is written on the way out), "Stay" puts the window away.
        var backKey = new GameObject("BackKey", canvas).AddComponent<KivAndroidHWButton>();
        backKey.mainMenu = mainMenu;
        backKey.quitWindowUI = quit;
        backKey.screenBG = quitBg.GameObject;
        Text(quit.Transform, "Question", "Leave the game?", 76f, new Vector2(740f, 120f), new Vector2(0f, 140f), Rgba.White);
        var ring = WindowKeys.Ring(quit.Transform, new Vector2(320f, 140f), new Vector2(180f, -120f));
        var quitButton = Button(quit.Transform, "Quit", "Quit", new Vector2(320f, 140f), new Vector2(-180f, -120f), Rgba.FromHex("#D9534F"), backKey.ConfirmQuit);
        var stay = Button(quit.Transform, "Stay", "Stay", new Vector2(320f, 140f), new Vector2(180f, -120f), Green, backKey.CloseQuitWindow);
        WithClick(quitButton, click);
        WithClick(stay, click);
        Text(quit.Transform, "Keys", QuitKeysLine, 32f, new Vector2(740f, 44f), new Vector2(0f, -238f), Soft);
        // The key starts on "Stay" every time the window comes: a stray Space or Enter, or a key still held from
        // before the back key, puts the window away instead of ending the game. Quitting takes a deliberate Left first.
        var quitKeys = WindowKeys.Add(new GameObject("QuitKeys", canvas), quit, 0f, [quitButton, stay], static () => 1, ring, safeChoice: 1);

        // The rest of the menu's buttons (the offer's, the lands') click too.
        ButtonClicks.AddToScene(host);
        var parts = new Parts
        {
            SettingsWindow = settings,
            SettingsBackground = settingsBg,
            QuitWindow = quit,
            QuitBackground = quitBg,
            BackKey = backKey,
            TopBar = topBar,
            SettingsButton = settingsButton,
            CloseSettings = close,
            Leaderboards = leaderboards,
            Achievements = achievements,
            Quit = quitButton,
            Stay = stay,
            Links = links,
            Toggles = toggles,
            Music = music,
            SettingsKeys = settingsKeys,
            QuitKeys = quitKeys,
        };
        host.SetSingleton(parts);
        return parts;
    }

    /// <summary>A full-screen dimming backdrop, transparent and put away until its window shows.</summary>
    private static UiImage Backdrop(Transform canvas, string name)
    {
        var bg = FullScreen(canvas, name, Rgba.FromHex("#05050C").WithAlpha(0f));
        bg.GameObject.SetActive(false);
        return bg;
    }

    private static void WithClick(UiButton button, GameObject click) => ButtonClicks.Add(button, click);

    /// <summary>A link: a round badge and its caption, tinted together when pressed.</summary>
    private static UiButton LinkButton(Transform bar, string caption, Vector2 at, Action open, GameObject click)
    {
        var hit = Image(bar, caption, new Vector2(170f, 140f), at, Rgba.White.WithAlpha(0f));
        var button = hit.GameObject.AddComponent<UiButton>();
        button.AddListener(open);
        var look = Group(hit.Transform, "Look", new Vector2(170f, 140f), Vector2.Zero);
        var badge = Image(look.Transform, "Badge", new Vector2(72f, 72f), new Vector2(0f, 22f), Soft, 36f);
        badge.BlocksPointer = false;
        var letter = Text(badge.Transform, "Letter", caption[..1], 46f, new Vector2(72f, 72f), Vector2.Zero, Rgba.FromHex("#20203A"));
        letter.Outline = 0f;
        Text(look.Transform, "Caption", caption, 30f, new Vector2(170f, 40f), new Vector2(0f, -38f), Soft);
        var multi = hit.GameObject.AddComponent<MultiImageButton>();
        multi.button = button;
        multi.targetGraphic = look;
        WithClick(button, click);
        return button;
    }

    private static UiToggle ToggleRow(Transform window, string label, float y, KivToggleButton.Toggle_Type type)
    {
        Text(window, label, label, 58f, new Vector2(460f, 100f), new Vector2(-140f, y), Rgba.White, TextAlign.Left);
        var pill = Image(window, label + " Toggle", new Vector2(220f, 100f), new Vector2(250f, y), Rgba.White, 50f);
        var toggle = pill.GameObject.AddComponent<UiToggle>();
        var onBadge = Image(pill.Transform, "On", new Vector2(220f, 100f), Vector2.Zero, Green, 50f);
        onBadge.BlocksPointer = false;
        Text(onBadge.Transform, "Label", "ON", 52f, new Vector2(200f, 90f), Vector2.Zero);
        var offBadge = Image(pill.Transform, "Off", new Vector2(220f, 100f), Vector2.Zero, Grey, 50f);
        offBadge.BlocksPointer = false;
        Text(offBadge.Transform, "Label", "OFF", 52f, new Vector2(200f, 90f), Vector2.Zero, Soft);
        // The toggle is on while the feature is off: "OFF" shows then, "ON" otherwise.
        var swap = pill.GameObject.AddComponent<DemoToggle>();
        swap._toggle = toggle;
        swap.on = offBadge.GameObject;
        swap.off = onBadge.GameObject;
        offBadge.GameObject.SetActive(false);
        pill.GameObject.AddComponent<KivToggleButton>().toggleType = type;
        return toggle;
    }
}
