/*
 * Drives the skin shop through a running menu and checks the stored values, the item signs, the
 * info window and the playable lands after each action. Each test builds its own MenuGame, whose
 * callback seeds the save where coins or owned skins are needed. A purchase goes in two steps:
 * tapping an item fills the info window, and the OK button then buys or equips the skin. The tests
 * let half a second of game time pass after each tap before they read results. Lands follow the
 * equipped skin in pairs, so skin 0 opens land 0, skins 2 and 3 open land 1 and skin 5 opens land
 * 2.
 */
using BeadBreak.Menus;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

public class ShopTests
{
    [Fact]
    public void AFreshSaveStoresTheStartingSkinAsEquippedAndEverySkinsOwnership()
    {
        using var m = new MenuGame();
        Assert.Equal(0, m.Int("currentEquipId"));
        Assert.Equal(MainScene.Skins[0].Power, m.Int("EquipmentPower"));
        Assert.Equal(true, m.Bool("0owned"));
        // The loop starts at 1 because skin 0 is the free starting skin and is already owned.
        for (int id = 1; id < 8; id++) Assert.Equal(false, m.Bool(id + "owned"));
        Assert.Same(m.Item(0), m.Shop.currentEquipment);
        Assert.True(m.Item(0).equipedSign!.GameObject.ActiveSelf);
        Assert.False(m.Item(0).priceSign!.GameObject.ActiveSelf);
        Assert.Equal("12\ncoins", m.Item(2).priceSign!.Text);
        Assert.Equal([0], m.Playable());
    }

    [Fact]
    public void ASavedEquippedSkinOverridesTheScenesStartingSkin()
    {
        using var m = new MenuGame(s =>
        {
            // Both values are needed for a consistent save: the id picks the equipped skin, and
            // the flag marks that same skin as owned.
            s.IntDatasSet("currentEquipId", 5);
            s.BoolDatasSet("5owned", true);
        });
        // Collecting every equipped index proves that skin 5 is equipped and also that skin 0 no
        // longer is.
        Assert.Equal([5], Enumerable.Range(0, 8).Where(i => m.Item(i).equiped).ToArray());
        Assert.Same(m.Item(5), m.Shop.currentEquipment);
        Assert.False(m.Item(0).equipedSign!.GameObject.ActiveSelf);
        Assert.True(m.Item(0).myButton!.Interactable);
        Assert.Equal(MainScene.Skins[5].Power, m.Int("EquipmentPower"));
        Assert.Equal([2], m.Playable());
    }

    /// <summary>
    /// Skin 2 costs 12, so the two cases sit on either side of the price: 12 coins leave 0, while
    /// 11 coins stay 11 and skin 0 stays equipped.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(11, false)]
    public void AWalletEqualToThePriceBuysTheSkinAndOneCoinShortCannot(int coins, bool bought)
    {
        using var m = new MenuGame(s => s.IntDatasSet("DuitMulu", coins));
        m.Tap(m.Item(2).myButton!);
        m.Seconds(0.5);
        Assert.Equal(EquipShop.BuyLabel, m.Shop.OkBtnTxt!.Text);
        Assert.Equal("12", m.Shop.PriceTxt!.Text);
        Assert.Equal(EquipShop.PowerLabel + MainScene.Skins[2].Power, m.Shop.InfoTxt!.Text);
        Assert.Equal(bought, m.Parts.shopOk.Interactable);
        // The tap is made in both cases; with 11 coins the button is not interactable, so the tap
        // must leave wallet, ownership and equipped skin as they were.
        m.Tap(m.Parts.shopOk);
        m.Seconds(0.5);
        Assert.Equal(bought ? 0 : coins, m.Int("DuitMulu"));
        Assert.Equal(bought, m.Item(2).owned);
        Assert.Equal(bought ? 2 : 0, m.Int("currentEquipId"));
    }

    [Fact]
    public void APurchaseShowsEverywhereAtOnce()
    {
        using var m = new MenuGame(s => s.IntDatasSet("DuitMulu", 30));
        m.Seconds(0.5);
        m.BuyOrUse(3);
        // Skin 3 costs 25, so 30 coins leave 5.
        Assert.Equal("5", m.Parts.menu.coinDisplayTxt!.Text);
        Assert.False(m.Item(3).priceSign!.GameObject.ActiveSelf);
        Assert.True(m.Item(3).equipedSign!.GameObject.ActiveSelf);
        // The equipped skin's own button is off, and the button of the skin it replaced comes back
        // on, so the player can switch back.
        Assert.False(m.Item(3).myButton!.Interactable);
        Assert.False(m.Item(0).equipedSign!.GameObject.ActiveSelf);
        Assert.True(m.Item(0).myButton!.Interactable);
        Assert.Equal(3, m.Int("currentEquipId"));
        Assert.Equal(MainScene.Skins[3].Power, m.Int("EquipmentPower"));
        Assert.Equal(true, m.Bool("3owned"));
        // Skin 3 belongs to habitat 1, which held no owned skin before, so its count goes from 0
        // to 1.
        Assert.Equal(1, m.Int("Snake Habitation 1"));
        Assert.Equal(1, m.Int("TotalSnakesOwn"));
        Assert.Equal([1], m.Playable());
        Assert.Equal(EquipShop.WindowParkedY, m.Shop.InfoWindowUI!.Transform.LocalPosition.Y);

        // Back to the owned starting skin: "Use", no charge, Darkland again.
        m.Tap(m.Item(0).myButton!);
        m.Seconds(0.5);
        Assert.Equal(EquipShop.UseLabel, m.Shop.OkBtnTxt!.Text);
        Assert.Equal("", m.Shop.PriceTxt!.Text);
        m.Tap(m.Parts.shopOk);
        m.Seconds(0.5);
        // The 5 coins left from the purchase are untouched, because equipping an owned skin is
        // free.
        Assert.Equal(5, m.Int("DuitMulu"));
        Assert.Equal(0, m.Int("currentEquipId"));
        Assert.Equal([0], m.Playable());
        Assert.True(m.Item(3).myButton!.Interactable);
    }

    [Fact]
    public void PurchasesPostTheFirstSnakeEachHabitatsOwnershipAndTheSeventhSnake()
    {
        // 1000 coins cover all seven purchases, so no step fails for lack of money.
        using var m = new MenuGame(s => s.IntDatasSet("DuitMulu", 1000));
        m.Seconds(0.5);
        var posted = new List<string[]>();
        for (int id = 1; id < 8; id++)
        {
            // The count taken before each purchase lets Skip cut out just the achievements that
            // this purchase added.
            int before = m.Services.Achievements.Count;
            m.BuyOrUse(id);
            Assert.True(m.Item(id).owned);
            posted.Add(m.Services.Achievements.Skip(before).ToArray());
        }
        // Habitat 0 starts with the free skin counted, so its first purchase owns two; the others own two at their second.
        string[][] expected =
        [
            ["FirstSnake", "Darkland"], [], ["Forestland"], [], ["Sandyland"], [], ["Volcanoland", "PenguasaUlar"],
        ];
        // The comparison covers order too: the first purchase must post FirstSnake before
        // Darkland, and the seventh Volcanoland before PenguasaUlar.
        Assert.Equal(expected, posted);
        // The total counts purchases only: eight skins are owned, two in each of four habitats,
        // but the free one is left out, which gives 7.
        Assert.Equal(7, m.Int("TotalSnakesOwn"));
        Assert.All(Enumerable.Range(0, 4), h => Assert.Equal(2, m.Int("Snake Habitation " + h)));
    }

    /// <summary>
    /// Habitats run from 0 to 3; an index just outside either end gives an empty name instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "Darkland")]
    [InlineData(3, "Volcanoland")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void EachHabitatHasItsOwnershipAchievement(int habitat, string name) =>
        Assert.Equal(name, SkinShopItem.OwnershipAchievement(habitat));

    [Fact]
    public void AConfirmationForNoItemChangesNothing()
    {
        using var m = new MenuGame(s => s.IntDatasSet("DuitMulu", 100));
        m.Tap(m.Item(4).myButton!);
        m.Seconds(0.5);
        // The window is opened for a real item first, then the id is set to 42, outside the item
        // range 0 to 7. Confirm is called directly, so the state of the OK button plays no part.
        m.Game.Do(() => m.Shop.skinId = 42);
        m.Game.Do(m.Shop.Confirm);
        m.Seconds(0.5);
        Assert.Equal(100, m.Int("DuitMulu"));
        Assert.All(Enumerable.Range(1, 7), id => Assert.False(m.Item(id).owned));
    }

    [Fact]
    public void ABoughtAndEquippedSkinIsThereAfterARestartAndTheLandPlaysWithIt()
    {
        using var m = new MenuGame(s => s.IntDatasSet("DuitMulu", 12));
        m.Seconds(0.5);
        m.BuyOrUse(2);
        m.Restart();
        Assert.True(m.Item(2).owned);
        Assert.True(m.Item(2).equiped);
        Assert.Equal("0", m.Parts.menu.coinDisplayTxt!.Text);
        Assert.Equal([1], m.Playable());

        // Read before the tap, so that the wait has a baseline from which to recognise the load
        // that the tap starts.
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Tap(m.Levels.levelSelectComponent[1].levelButton!);
        m.Game.WaitForScene("Greenland", loads);
        m.H.Step();
        var head = m.Game.Do(() => BeadBreak.Snake.BallManager.Instance!.MainBall!.getBallImage().Sprite);
        // Compared by reference, so CreateSkins has to hand out the same sprite objects on each
        // call.
        Assert.Same(BeadBreak.Art.SkinArt.CreateSkins()[2].head, head);
        Assert.Equal(MainScene.Skins[2].Power, m.Int("EquipmentPower"));
    }
}
