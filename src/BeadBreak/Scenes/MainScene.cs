using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Services;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// The plain main menu: the wallet and one button per land, each recording its land in the save store and loading it.
/// Both ways out of a run come back here.
/// </summary>
public static class MainScene
{
    public const string Name = GameController.MenuScene;

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    /// <summary>The land buttons, in the order of <see cref="LandScenes.Settings"/>, for the tests and the built-in player.</summary>
    public sealed class Buttons : Component, IMenuLands, ICoinDisplay
    {
        public UiButton[] lands = Array.Empty<UiButton>();
        public string[] landNames = Array.Empty<string>();
        public UiText? wallet;

        public static Buttons? Instance => Singleton.Get<Buttons>();

        public UiButton? ButtonFor(string land)
        {
            for (int i = 0; i < landNames.Length; i++)
                if (landNames[i] == land) return lands[i];
            return null;
        }

        protected override void OnCreate()
        {
            Singleton.Replace(this);
            Singleton.Set<IMenuLands>(Host, this);
        }

        protected override void OnDestroyed()
        {
            Singleton.Release(this);
            Singleton.Release<IMenuLands>(Host, this);
        }

        protected override void OnFirstFrame() => UpdateCoinDisplay();

        /// <summary>The wallet shows the saved coins (again after the five-coin offer added some).</summary>
        public void UpdateCoinDisplay()
        {
            var store = KivSaveGame.Instance;
            int coins = store is not null && store.IntDatas.TryGetValue("DuitMulu", out int owned) ? owned : 0;
            if (wallet is not null) wallet.Text = Core.NumberText.Of(coins);
        }
    }

    public static void Build(GameHost host)
    {
        AppObject.Ensure(host);
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = LandScenes.ViewHalfHeight;
        cam.Background = Rgba.FromHex("#15152A");

        var canvasObject = new GameObject("MenuCanvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.AddComponent<UiElement>();
        root.Stretch = true;
        root.Size = Vector2.Zero;
        var t = canvasObject.Transform;

        var buttons = canvasObject.AddComponent<Buttons>();
        Text(t, "Title", "Bead & Break", 130f, new Vector2(1000f, 180f), new Vector2(0f, 700f), Gold);
        buttons.wallet = CoinAmount(t, "Wallet", new Vector2(0f, 520f), 76f, Gold);
        Text(t, "Choose", "Choose a land", 64f, new Vector2(900f, 100f), new Vector2(0f, 340f), Soft);

        var lands = LandScenes.Settings;
        buttons.lands = new UiButton[lands.Count];
        buttons.landNames = new string[lands.Count];
        for (int i = 0; i < lands.Count; i++)
        {
            string land = lands[i].Name;
            var color = Rgba.Lerp(lands[i].Background, Rgba.White, 0.25f);
            var button = Button(t, land, land, new Vector2(760f, 180f), new Vector2(0f, 130f - i * 230f), color, () => LoadLand(land), 72f);
            buttons.lands[i] = button;
            buttons.landNames[i] = land;
        }
        // Last, so its window and background are drawn over the land buttons.
        RewardOfferWindows.FiveCoins(t);
        // The settings and quit windows over everything, the offer's window included.
        MenuWindows.Build(host, t, root, buttons);
    }

    private static void LoadLand(string land)
    {
        var host = GameHost.Current;
        KivSaveGame.Instance?.InitSpecialGameLevelDatas(land);
        if (Menus.KivMusicManager.Instance is { Exists: true } music) music.FadingOutMusic();
        host.Scenes.Load(land);
    }
}
