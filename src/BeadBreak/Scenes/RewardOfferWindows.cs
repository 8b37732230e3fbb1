using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Services;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// Builds the two reward-offer windows: the five-coin offer of the main menu and the doubled-coins offer of a land.
/// Each is a button on the screen plus a full-screen background and a window parked above the canvas, which the
/// window's tweens bring in and send away.
/// </summary>
public static class RewardOfferWindows
{
    public const string FiveCoinsOffer = "Watch a short advert and get 5 free coins.";
    public const string FiveCoinsSukses = "Thanks for watching! 5 coins are in your wallet.";
    public const string FiveCoinsGagal = "The advert was closed before the end, so there are no coins this time.";
    public const string DoubleCoinsSukses = "Watch a short advert and every coin of this run counts double!";
    public const string DoubleCoinsGagal = "The advert was closed before the end: your coins stay as they were.";

    /// <summary>The offers' windows are opaque, unlike the land's panels.</summary>
    private static readonly Rgba OpaquePanel = Rgba.FromHex("#20203A");
    private static readonly Rgba Purple = Rgba.FromHex("#8E5BE8");

    /// <summary>The five-coin offer: its button sits at the bottom of the menu.</summary>
    public static KivRewardsAds FiveCoins(Transform canvas)
    {
        var root = new GameObject("Five-coin offer", canvas);
        var offer = root.AddComponent<KivRewardsAds>();
        offer.rewardType = RewardType.LimaCoins;
        offer.suksesInfo = FiveCoinsSukses;
        offer.gagalInfo = FiveCoinsGagal;

        offer.myButton = Button(root.Transform, "Five-coin button", "+5 free coins", new Vector2(560f, 140f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), Purple, offer.OpenWindow);
        AdTag(offer.myButton.Transform);

        (offer.screenBackground, offer.windowUI) = Window(root.Transform, "Free coins");
        var w = offer.windowUI.Transform;
        var panel = new GameObject("Offer", w);
        offer.infoLimaCoinOpen = panel;
        Text(panel.Transform, "Offer text", FiveCoinsOffer, 58f, new Vector2(760f, 260f), new Vector2(0f, 30f)).Wrap = true;
        offer.infoTxt = Text(w, "Result", "", 58f, new Vector2(760f, 260f), new Vector2(0f, 30f));
        offer.infoTxt.Wrap = true;
        offer.infoTxt.GameObject.SetActive(false);
        var ring = WindowKeys.Ring(w, new Vector2(330f, 130f), new Vector2(190f, -230f));
        var watch = offer.confirmBtn = Button(w, "Watch", "Watch", new Vector2(330f, 130f), new Vector2(0.5f, 0.5f), new Vector2(190f, -230f), Green, offer.LimaCoinRewardPressed);
        var cancel = Button(w, "Cancel", KivRewardsAds.CancelLabel, new Vector2(330f, 130f), new Vector2(0.5f, 0.5f), new Vector2(-190f, -230f), Grey, offer.CloseWindow);
        offer.cancelTxtBtn = cancel.GameObject.Transform.GetChild(0).GameObject.GetComponent<UiText>();
        // The key takes "Watch" while the offer shows; with the result, "Watch" is hidden and it takes the "Ok".
        WindowKeys.Add(root, offer.windowUI, KivRewardsAds.WindowRest, [cancel, watch], static () => 1, ring);
        return offer;
    }

    /// <summary>
    /// The doubled-coins offer of a land: its button sits above the start prompt; the flying "2x" sign starts in the
    /// middle and lands beside the run's coin counter, at <paramref name="coinsAt"/> (canvas units from the middle).
    /// </summary>
    public static KivRewardsAds DoubledCoins(Transform canvas, Vector2 coinsAt)
    {
        var root = new GameObject("Doubled-coins offer", canvas);
        var offer = root.AddComponent<KivRewardsAds>();
        offer.rewardType = RewardType.DuaXCoin;
        offer.suksesInfo = DoubleCoinsSukses;
        offer.gagalInfo = DoubleCoinsGagal;

        offer.myButton = Button(root.Transform, "Doubled-coins button", "2x coins", new Vector2(420f, 130f), new Vector2(0.5f, 0f), new Vector2(0f, 560f), Purple, offer.DuaxCoinRewardPressed);
        AdTag(offer.myButton.Transform);

        // The sign and its target share one parent, so the flight can aim at the target's local position.
        var signs = new GameObject("Doubled-coins signs", root.Transform);
        var signsArea = signs.AddComponent<UiElement>();
        signsArea.Stretch = true;
        signsArea.Size = Vector2.Zero;
        var target = Text(signs.Transform, "2x target", "2x", 64f, new Vector2(120f, 80f), coinsAt, Gold);
        target.Color = Gold.WithAlpha(0f);
        target.GameObject.SetActive(false);
        offer.txtInfo2xTarget = target;
        var sign = Text(signs.Transform, "2x sign", "2x", 150f, new Vector2(260f, 170f), Vector2.Zero, Gold);
        sign.GameObject.SetActive(false);
        offer.txtInfo2xAwal = sign;

        (offer.screenBackground, offer.windowUI) = Window(root.Transform, "Double coins");
        var w = offer.windowUI.Transform;
        offer.infoTxt = Text(w, "Info", offer.suksesInfo, 58f, new Vector2(760f, 260f), new Vector2(0f, 30f));
        offer.infoTxt.Wrap = true;
        var ring = WindowKeys.Ring(w, new Vector2(330f, 130f), new Vector2(190f, -230f));
        var watch = offer.confirmBtn = Button(w, "Watch", "Watch", new Vector2(330f, 130f), new Vector2(0.5f, 0.5f), new Vector2(190f, -230f), Green, offer.DuaXCoinConfirm);
        var close = Button(w, "Close", "Close", new Vector2(330f, 130f), new Vector2(0.5f, 0.5f), new Vector2(-190f, -230f), Grey, offer.DuaXCoinInfoClose);
        offer.cancelTxtBtn = close.GameObject.Transform.GetChild(0).GameObject.GetComponent<UiText>();
        // "Watch" while the window offers the advert; after a failed one "Watch" does nothing, so the key takes "Close".
        var info = offer.infoTxt;
        WindowKeys.Add(root, offer.windowUI, KivRewardsAds.WindowRest, [close, watch], () => info.Text == offer.suksesInfo ? 1 : 0, ring);
        return offer;
    }

    private static (UiImage Background, UiElement Window) Window(Transform parent, string title)
    {
        var bg = new GameObject("Background", parent).AddComponent<UiImage>();
        bg.Stretch = true;
        bg.Size = Vector2.Zero;
        bg.Color = Rgba.Black.WithAlpha(0f);
        bg.BlocksPointer = true;
        bg.GameObject.SetActive(false);

        var window = new GameObject("Window", parent).AddComponent<UiImage>();
        window.Size = new Vector2(900f, 720f);
        window.Color = OpaquePanel;
        window.CornerRadius = 48f;
        window.BlocksPointer = true;
        window.Transform.LocalPosition = new Vector3(0f, KivRewardsAds.WindowAway, 0f);
        Text(window.Transform, "Title", title, 80f, new Vector2(800f, 110f), new Vector2(0f, 250f), Gold);
        return (bg, window);
    }

    private static void AdTag(Transform button)
    {
        var tag = new GameObject("Ad tag", button).AddComponent<UiImage>();
        tag.Anchor = new Vector2(1f, 1f);
        tag.Size = new Vector2(72f, 46f);
        tag.CornerRadius = 14f;
        tag.Color = Gold;
        var label = Text(tag.Transform, "Label", "AD", 30f, new Vector2(64f, 40f), Vector2.Zero, Rgba.FromHex("#20203A"));
        label.Outline = 0f;
    }

    private static UiButton Button(Transform parent, string name, string label, Vector2 size, Vector2 anchor, Vector2 at, Rgba color, Action onClick)
    {
        var button = LandScreensUi.Button(parent, name, label, size, at, color, onClick);
        button.GameObject.GetComponent<UiImage>()!.Anchor = anchor;
        return button;
    }
}
