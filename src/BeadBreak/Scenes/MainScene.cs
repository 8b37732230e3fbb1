using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Core;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// The main menu: the wallet, the four lands with their best scores (only the habitat of the equipped skin playable,
/// the others locked behind a window that shows the skins that open them), the skin shop with its information
/// window, and the loading screen that takes the player into a land. Both ways out of a run come back here.
/// </summary>
public static class MainScene
{
    public const string Name = GameController.MenuScene;
    public const string PlayHint = "Tap to play";
    public const string LockedInfo = "Equip one of these snakes to play this land.";

    /// <summary>One skin of the shop: its id (the index of its pictures), price in coins and power against blocks.</summary>
    public readonly record struct ShopSkin(int Id, int Price, int Power, bool OwnedAtStart)
    {
        public int Habitat => Id / 2;
    }

    /// <summary>The eight skins, two a land; prices and powers rise with the land's difficulty. Skin 0 is the free starting skin.</summary>
    public static readonly IReadOnlyList<ShopSkin> Skins = Array.AsReadOnly(new ShopSkin[]
    {
        new(0, 0, 1, true),
        new(1, 10, 2, false),
        new(2, 12, 2, false),
        new(3, 25, 3, false),
        new(4, 40, 3, false),
        new(5, 60, 4, false),
        new(6, 90, 5, false),
        new(7, 140, 6, false),
    });

    /// <summary>Each land's colour in the shop, by level id.</summary>
    public static readonly IReadOnlyList<Rgba> HabitatColors = Array.AsReadOnly(new[]
    {
        Rgba.FromHex("#3FE6FF"), Rgba.FromHex("#FFD54A"), Rgba.FromHex("#1FC8B4"), Rgba.FromHex("#FF6A2A"),
    });

    /// <summary>
    /// Registers the menu; <paramref name="headless"/> makes its loading wait for the pictures step by step (see
    /// <see cref="AssetWarmup.PrepareMenu"/>), and its build for the music (see <see cref="LandScenes.AwaitEverything"/>).
    /// </summary>
    public static void Register(GameHost host, bool headless) =>
        host.Scenes.Register(Name, h =>
        {
            if (headless) LandScenes.AwaitEverything();
            Build(h);
        }, () => AssetWarmup.PrepareMenu(headless));

    /// <summary>What the tests and the built-in player reach in the menu; recorded as the host's single instance.</summary>
    public sealed class Parts : Component, IMenuLands, Services.ICoinDisplay
    {
        public KivMenuManager menu = null!;
        public LevelSelecManager levels = null!;
        public EquipShop shop = null!;
        public SkinShopItem[] items = Array.Empty<SkinShopItem>();
        public UiButton shopOk = null!;
        public UiButton requirementClose = null!;
        public KivSceneLoading loader = null!;

        public static Parts? Instance => Singleton.Get<Parts>();

        public UiButton? ButtonFor(string land)
        {
            foreach (var l in levels.levelSelectComponent)
                if (l.levelButton is { } b && b.GameObject.Name == land) return b;
            return null;
        }

        /// <summary>The land whose button is playable now, or null.</summary>
        public string? PlayableLand
        {
            get
            {
                foreach (var l in levels.levelSelectComponent)
                    if (l.loadButton is { isMyLvlActive: true } && l.levelButton is { } b) return b.GameObject.Name;
                return null;
            }
        }

        public void UpdateCoinDisplay() => menu.UpdateCoinDisplay();

        private int ownedAtStart = -1;

        private int OwnedCount()
        {
            int n = 0;
            foreach (var item in items)
                if (item.owned) n++;
            return n;
        }

        /// <summary>
        /// The built-in player's way through the menu: once a visit it buys the cheapest skin it can pay for of another
        /// land than the equipped skin's (the skin, then the window's OK once the window rests), then plays the playable land.
        /// </summary>
        public UiButton? NextPress(string lastLand)
        {
            if (loader.GameObject.ActiveSelf) return null;
            if (Showing(levels.reqWindowUI, levels.reqScreenBG) is { } requirement) return requirement ? requirementClose : null;
            if (ownedAtStart < 0) ownedAtStart = OwnedCount();
            var wanted = OwnedCount() > ownedAtStart ? null : SkinToBuy();
            if (Showing(shop.InfoWindowUI, shop.InfoScreenBg) is { } info)
            {
                if (!info) return null;
                return wanted is not null && shop.skinId == wanted.myId && shopOk.Interactable ? shopOk : null;
            }
            if (wanted is not null) return wanted.myButton;
            string? playable = PlayableLand;
            return playable is null ? null : ButtonFor(playable);
        }

        /// <summary>Null while the window is away; false while it moves, true once it rests in place.</summary>
        private static bool? Showing(UiElement? window, UiImage? background)
        {
            if (window is null || background is null || !background.GameObject.ActiveSelf) return null;
            return window.Transform.LocalPosition.Y == 0f && background.Color.A >= 0.79f;
        }

        private SkinShopItem? SkinToBuy()
        {
            int habitat = shop.currentEquipment?.habitation.id ?? -1;
            int coins = Store.TryGetInt(KivMenuManager.CoinsKey, out int c) ? c : 0;
            SkinShopItem? cheapest = null;
            foreach (var item in items)
                if (!item.owned && item.habitation.id != habitat && item.price <= coins && (cheapest is null || item.price < cheapest.price)) cheapest = item;
            return cheapest;
        }

        private IMenuServices Store => IMenuServices.Of(Host)!;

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
    }

    /// <summary>
    /// Scales and places the lands and the shop (1310 units tall at full size, from 680 below the middle to 630 above)
    /// into the room between the wallet's row (330 below the top) and the five-coin offer (260 above the bottom);
    /// never above full size. Checked every frame, so a resized window lays out again.
    /// </summary>
    public sealed class FitContent : Component
    {
        public const float ContentTop = 630f, ContentBottom = -680f;
        public const float TopRoom = 330f, BottomRoom = 260f;
        private RenderSystem render = null!;
        private float laidFor = -1f;

        protected override void OnCreate()
        {
            render = Host.GetSystem<RenderSystem>();
            Fit();
        }

        protected override void OnFrame() => Fit();

        private void Fit()
        {
            float height = render.CanvasSize.Y;
            if (height == laidFor) return;
            laidFor = height;
            float top = height * 0.5f - TopRoom, bottom = -height * 0.5f + BottomRoom;
            float scale = Math.Clamp((top - bottom) / (ContentTop - ContentBottom), 0.3f, 1f);
            float middle = (top + bottom) * 0.5f - (ContentTop + ContentBottom) * 0.5f * scale;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
            Transform.LocalPosition = new Vector3(0f, middle, 0f);
        }
    }

    public static void Build(GameHost host)
    {
        AppObject.Ensure(host);
        var skins = SkinArt.CreateSkins();
        LandScenes.ViewCamera(Rgba.FromHex("#15152A"));

        var root = ScreenCanvas("MenuCanvas");
        var t = root.Transform;
        var parts = root.GameObject.AddComponent<Parts>();

        // Under the top bar: the title and the wallet.
        var top = Group(t, "Top", new Vector2(0f, 150f), new Vector2(0f, -MenuWindows.TopBarHeight - 85f));
        top.SetAnchors(UiAnchor.TopStretch);
        Text(top.Transform, "Title", "Bead & Break", 80f, new Vector2(560f, 120f), new Vector2(-230f, 0f), Soft, TextAlign.Left);
        var wallet = Group(top.Transform, "Wallet", new Vector2(380f, 110f), new Vector2(320f, 0f));
        Image(wallet.Transform, "Back", new Vector2(380f, 110f), Vector2.Zero, Bar, 55f).BlocksPointer = false;
        CoinAmount(wallet.Transform, "Coins", new Vector2(10f, 0f), 66f, Gold);
        var menu = root.GameObject.AddComponent<KivMenuManager>();
        menu.coinDisplay = wallet;
        parts.menu = menu;

        // The lands and the shop, fitted between the wallet's row and the five-coin offer on every window shape.
        var content = new GameObject("Content", t);
        content.AddComponent<UiElement>().Size = Vector2.Zero;
        content.AddComponent<FitContent>();
        var levels = new GameObject("LevelSelect", content.Transform).AddComponent<LevelSelecManager>();
        parts.levels = levels;
        var shopObject = new GameObject("SnakeShop", content.Transform);
        var shop = shopObject.AddComponent<EquipShop>();
        shop.menuMaster = menu;
        shop.levelSelectManager = levels;
        parts.shop = shop;

        var loading = LoadingScreen(t, parts);
        BuildLands(levels, loading, skins);
        levels.GameObject.AddComponent<MenuKeys>().levels = levels;
        BuildShop(shop, parts, skins);
        // Over the lands and the shop: the top bar (with the menu's music), then the five-coin offer, whose window dims the bar too.
        var windows = MenuWindows.Build(host, t, root, menu);
        RewardOfferWindows.FiveCoins(t);
        // Then the windows over all of that, each after its dimmed backdrop, and last the loading screen.
        BuildRequirementWindow(t, levels, parts);
        BuildInfoWindow(t, shop, parts);
        foreach (var element in new UiElement[] { windows.SettingsBackground, windows.SettingsWindow, windows.QuitBackground, windows.QuitWindow })
            element.Transform.SetAsLastSibling();
        loading.transform.SetAsLastSibling();
    }

    private static (GameObject screen, KivSceneLoading loader, Transform transform) LoadingScreen(Transform canvas, Parts parts)
    {
        var screen = new GameObject("LoadLevelScreen", canvas);
        var element = screen.AddComponent<UiElement>();
        element.Stretch = true;
        element.Size = Vector2.Zero;
        var background = FullScreen(screen.Transform, "InterLoadBg", Backdrop);
        background.Color = Backdrop.WithAlpha(0f);
        var panel = Image(screen.Transform, "Panel", new Vector2(860f, 360f), Vector2.Zero, Panel, 48f);
        panel.BlocksPointer = false;
        var status = Text(panel.Transform, "Status", "Loading...", 64f, new Vector2(760f, 100f), new Vector2(0f, 70f), Soft);
        Image(panel.Transform, "BarBack", new Vector2(700f, 50f), new Vector2(0f, -70f), Bar, 25f).BlocksPointer = false;
        var fill = Image(panel.Transform, "BarFill", new Vector2(700f, 50f), new Vector2(0f, -70f), Gold, 25f);
        fill.BlocksPointer = false;

        var animation = screen.AddComponent<TitleIconAnimation>();
        animation.InterSceneLoadingAnimation = panel;
        animation.InterLoadBg = background;
        animation.loadingText = status;
        var loader = screen.AddComponent<KivSceneLoading>();
        loader.loadingText = status;
        loader.loadingImageProgress = fill;
        loader.titleIconAnimation = animation;
        loader.loadSceneOnAwake = false;
        parts.loader = loader;
        screen.SetActive(false);
        return (screen, loader, screen.Transform);
    }

    private static void BuildLands(LevelSelecManager levels, (GameObject screen, KivSceneLoading loader, Transform transform) loading, KivSkin[] skins)
    {
        var t = levels.Transform;
        var element = levels.GameObject.AddComponent<UiElement>();
        element.Size = new Vector2(1000f, 600f);
        levels.Transform.LocalPosition = new Vector3(0f, 290f, 0f);
        Text(t, "Heading", "Lands", 60f, new Vector2(900f, 80f), new Vector2(0f, 300f), Soft);
        var lands = LandScenes.Settings;
        levels.levelSelectComponent = new LevelSelectComponent[lands.Count];
        levels.lvlRequirementInfo = new LevelReqInfo[lands.Count];
        for (int i = 0; i < lands.Count; i++)
        {
            string land = lands[i].Name;
            int id = lands[i].Land.LevelId;
            var at = new Vector2(i % 2 == 0 ? -250f : 250f, i < 2 ? 120f : -160f);
            var color = Rgba.Lerp(lands[i].Background, Rgba.White, 0.2f);
            var image = Image(t, land, new Vector2(470f, 250f), at, color, 44f);
            var button = image.GameObject.AddComponent<UiButton>();
            var load = image.GameObject.AddComponent<KivLoadLevelMenuButton>();
            load.kivSceneManager = loading.loader;
            load.LoadLevelScreen = loading.screen;
            load.confirmNextScene = true;
            // Both act on every press; whether the land is playable decides which one does anything.
            button.AddListener(() => load.LoadLevelOnMainMenu(land));
            button.AddListener(() => load.LoadRequirementInfo(id));
            Image(image.Transform, "Accent", new Vector2(430f, 14f), new Vector2(0f, 95f), HabitatColors[i], 7f).BlocksPointer = false;
            Text(image.Transform, "Name", land, 62f, new Vector2(430f, 80f), new Vector2(0f, 40f));
            Text(image.Transform, "BestLabel", "Best", 40f, new Vector2(150f, 60f), new Vector2(-120f, -30f), Soft, TextAlign.Right);
            var rank = Text(image.Transform, "Best", "0", 48f, new Vector2(200f, 60f), new Vector2(80f, -30f), Gold, TextAlign.Left);
            var hint = Text(image.Transform, "Hint", PlayHint, 38f, new Vector2(430f, 50f), new Vector2(0f, -90f), Rgba.White.WithAlpha(0f));
            var lockSign = LockSign(image.Transform);
            levels.levelSelectComponent[i] = new LevelSelectComponent { levelButton = button, loadButton = load, lockSign = lockSign, clickInfoBtn = hint, rankTxt = rank };
            levels.lvlRequirementInfo[i] = new LevelReqInfo(skins[2 * id].head, skins[2 * id + 1].head);
        }
    }

    /// <summary>A dimming veil over the button with a padlock on it.</summary>
    private static GameObject LockSign(Transform button)
    {
        var veil = Image(button, "Lock", new Vector2(470f, 250f), Vector2.Zero, Rgba.FromHex("#0B0B18AA"), 44f);
        veil.BlocksPointer = false;
        var v = veil.Transform;
        var shackle = Image(v, "Shackle", new Vector2(50f, 60f), new Vector2(180f, -45f), Soft, 25f);
        shackle.BlocksPointer = false;
        Image(v, "Hole", new Vector2(26f, 44f), new Vector2(180f, -48f), Rgba.FromHex("#2A2A40"), 13f).BlocksPointer = false;
        Image(v, "Body", new Vector2(76f, 60f), new Vector2(180f, -80f), Gold, 12f).BlocksPointer = false;
        Image(v, "Keyhole", new Vector2(12f, 24f), new Vector2(180f, -80f), Rgba.FromHex("#5A4410"), 6f).BlocksPointer = false;
        return veil.GameObject;
    }

    private static void BuildShop(EquipShop shop, Parts parts, KivSkin[] skins)
    {
        var t = shop.Transform;
        var element = shop.GameObject.AddComponent<UiElement>();
        element.Size = new Vector2(1000f, 620f);
        shop.Transform.LocalPosition = new Vector3(0f, -420f, 0f);
        Text(t, "Heading", "Snake shop", 60f, new Vector2(900f, 80f), new Vector2(0f, 290f), Soft);
        parts.items = new SkinShopItem[Skins.Count];
        for (int i = 0; i < Skins.Count; i++)
        {
            var skin = Skins[i];
            var at = new Vector2(-375f + (i % 4) * 250f, i < 4 ? 130f : -135f);
            var image = Image(t, "Skin " + skin.Id, new Vector2(230f, 250f), at, Panel, 36f);
            Image(image.Transform, "Habitat", new Vector2(190f, 12f), new Vector2(0f, 108f), HabitatColors[skin.Habitat], 6f).BlocksPointer = false;
            var picture = Image(image.Transform, "Picture", new Vector2(130f, 130f), new Vector2(0f, 30f), Rgba.White, 0f, skins[skin.Id].head);
            picture.BlocksPointer = false;
            var price = Text(image.Transform, "Price", "", 36f, new Vector2(210f, 90f), new Vector2(0f, -75f), Gold);
            price.Wrap = true;
            var mark = Image(image.Transform, "Equipped", new Vector2(200f, 56f), new Vector2(0f, -85f), Green, 28f);
            mark.BlocksPointer = false;
            Text(mark.Transform, "Label", "In use", 36f, new Vector2(180f, 50f), Vector2.Zero);
            var button = image.GameObject.AddComponent<UiButton>();
            var item = image.GameObject.AddComponent<SkinShopItem>();
            item.eqImage = picture;
            item.equipedSign = mark;
            item.priceSign = price;
            item.myButton = button;
            item.equipShop = shop;
            item.habitation = new SnakeHabitat(skin.Habitat, HabitatColors[skin.Habitat]);
            item.myId = skin.Id;
            item.price = skin.Price;
            item.power = skin.Power;
            item.owned = skin.OwnedAtStart;
            item.equiped = skin.OwnedAtStart;
            button.AddListener(item.EquipButtonKlik);
            parts.items[i] = item;
        }
    }

    private static void BuildRequirementWindow(Transform canvas, LevelSelecManager levels, Parts parts)
    {
        var background = FullScreen(canvas, "RequirementBackground", Backdrop.WithAlpha(0f));
        background.GameObject.SetActive(false);
        var window = Window(canvas, "RequirementWindow", new Vector2(900f, 700f), LevelSelecManager.WindowParkedY);
        var w = window.Transform;
        Text(w, "Locked", "Locked", 72f, new Vector2(800f, 100f), new Vector2(0f, 260f), Gold);
        Text(w, "Info", LockedInfo, 48f, new Vector2(800f, 140f), new Vector2(0f, 150f)).Wrap = true;
        levels.reqImg1 = Image(w, "Picture1", new Vector2(200f, 200f), new Vector2(-150f, -30f), Rgba.White);
        levels.reqImg2 = Image(w, "Picture2", new Vector2(200f, 200f), new Vector2(150f, -30f), Rgba.White);
        levels.reqImg1.BlocksPointer = levels.reqImg2.BlocksPointer = false;
        Text(w, "Or", "or", 48f, new Vector2(100f, 80f), new Vector2(0f, -30f), Soft);
        parts.requirementClose = Button(w, "Close", "OK", new Vector2(330f, 120f), new Vector2(0f, -250f), Blue, levels.CloseLevelInfoReq);
        levels.reqWindowUI = window;
        levels.reqScreenBG = background;
    }

    private static void BuildInfoWindow(Transform canvas, EquipShop shop, Parts parts)
    {
        var background = FullScreen(canvas, "InfoBackground", Backdrop.WithAlpha(0f));
        background.GameObject.SetActive(false);
        var window = Window(canvas, "InfoWindow", new Vector2(900f, 820f), EquipShop.WindowParkedY);
        var w = window.Transform;
        shop.habitations = Image(w, "Habitat", new Vector2(360f, 360f), new Vector2(0f, 170f), Rgba.White, 180f);
        shop.habitations.BlocksPointer = false;
        shop.equipImg = Image(w, "Picture", new Vector2(280f, 280f), new Vector2(0f, 170f), Rgba.White);
        shop.equipImg.BlocksPointer = false;
        shop.InfoTxt = Text(w, "Power", EquipShop.PowerLabel, 56f, new Vector2(800f, 80f), new Vector2(0f, -60f));
        shop.PriceTxt = Text(w, "Price", "", 56f, new Vector2(300f, 80f), new Vector2(0f, -150f), Gold);
        var ok = Button(w, "Ok", EquipShop.BuyLabel, new Vector2(330f, 130f), new Vector2(190f, -300f), Green, shop.Confirm);
        shop.OkBtnTxt = ok.Transform.GetChild(0).GameObject.GetComponent<UiText>();
        shop.OkButton = ok;
        Button(w, "Cancel", "Cancel", new Vector2(330f, 130f), new Vector2(-190f, -300f), Grey, shop.CloseEquipInfo);
        shop.InfoWindowUI = window;
        shop.InfoScreenBg = background;
        parts.shopOk = ok;
    }
}
