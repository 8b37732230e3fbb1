using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// One skin of the shop, on its button: its picture, price and power, its habitat, whether the player owns it and
/// whether it is the equipped one. Buying takes the price off the wallet, records the ownership and its counts, posts
/// the ownership achievements and equips the skin at once; equipping stores the skin and its power and makes its
/// habitat's land the playable one.
/// </summary>
public sealed class SkinShopItem : Component
{
    public const string CoinsKey = "DuitMulu";
    public const string HabitatCountPrefix = "Snake Habitation ";
    public const string TotalOwnedKey = "TotalSnakesOwn";

    public UiImage? eqImage;
    public UiImage? equipedSign;
    public UiText? priceSign;
    public UiButton? myButton;
    public EquipShop? equipShop;
    public SnakeHabitat habitation = new(0, Rgba.White);
    public int myId;
    public int price;
    public int power;
    public bool equiped;
    public bool owned;
    public string equipmentPowerKey = "EquipmentPower";
    public string ownEquipmentKey = "";
    public string currEqKey = "currentEquipId";

    // Made at creation, so a tap or a purchase builds no string.
    private string powerText = "";
    private string habitatKey = "";

    protected override void OnCreate()
    {
        equipShop?.Add(this);
        ownEquipmentKey = myId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "owned";
        powerText = EquipShop.PowerLabel + power.ToString(System.Globalization.CultureInfo.InvariantCulture);
        habitatKey = HabitatCountPrefix + habitation.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The price is set with the shop, so its two lines are laid out in the frame that builds the menu.
        if (priceSign is not null) priceSign.Text = price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\ncoins";
        var services = IMenuServices.Of(Host);
        if (services is null) return;
        if (services.TryGetBool(ownEquipmentKey, out bool saved)) owned = saved;
        else services.SetSetting(ownEquipmentKey, owned);

        if (services.TryGetInt(currEqKey, out int equippedId))
        {
            if (equippedId == myId)
            {
                equiped = true;
                if (myButton is not null) myButton.Interactable = false;
                equipShop?.RegisterShopCurrentEquipment(this);
            }
            else equiped = false;
        }
        else if (equiped)
        {
            equipShop?.RegisterShopCurrentEquipment(this);
            services.SetInt(currEqKey, myId);
        }
    }

    protected override void OnDestroyed() => equipShop?.Remove(this);

    protected override void OnFirstFrame()
    {
        if (owned) priceSign?.GameObject.SetActive(false);
        if (equiped)
        {
            equipedSign?.GameObject.SetActive(true);
            IMenuServices.Of(Host)?.SetInt(equipmentPowerKey, power);
            equipShop?.SetSnakeHabitationLvl(habitation.id);
        }
        else equipedSign?.GameObject.SetActive(false);
    }

    /// <summary>The item was tapped: the information window shows this skin, with "Buy" (if the wallet pays) or "Use".</summary>
    public void EquipButtonKlik()
    {
        var shop = equipShop;
        if (shop is null) return;
        if (shop.equipImg is not null && eqImage is not null) shop.equipImg.Sprite = eqImage.Sprite;
        if (shop.InfoTxt is not null) shop.InfoTxt.Text = powerText;
        shop.skinId = myId;
        var ok = shop.OkButton;
        if (ok is not null) ok.Interactable = true;
        shop.SetSnakeHabitationColor(habitation.colors);
        if (owned)
        {
            if (shop.PriceTxt is not null) shop.PriceTxt.Text = "";
            if (shop.OkBtnTxt is not null) shop.OkBtnTxt.Text = EquipShop.UseLabel;
        }
        else
        {
            if (shop.PriceTxt is not null) shop.PriceTxt.SetNumber(price);
            if (shop.OkBtnTxt is not null) shop.OkBtnTxt.Text = EquipShop.BuyLabel;
            // A balance equal to the price is enough.
            if (Coins() - price < 0 && ok is not null) ok.Interactable = false;
        }
        shop.OpenEquipInfo();
    }

    /// <summary>The OK press of the shop; only the item shown acts, as the OK label says.</summary>
    public void EquipConfirm(int Id)
    {
        if (Id != myId || equipShop?.OkBtnTxt is not { } label) return;
        if (label.Text == EquipShop.BuyLabel) Buy();
        if (label.Text == EquipShop.UseLabel) Use();
    }

    /// <summary>Posts the ownership achievement of the habitat; an unknown habitat posts the empty name, which the service drops.</summary>
    public void ReportSnakeOwnershipAchievement(int habitatId) =>
        IMenuServices.Of(Host)?.PostLockedSingleAchievement(OwnershipAchievement(habitatId));

    public static string OwnershipAchievement(int habitatId) => habitatId switch
    {
        0 => "Darkland",
        1 => "Forestland",
        2 => "Sandyland",
        3 => "Volcanoland",
        _ => "",
    };

    public void SetOffThisEquipment() => equiped = false;

    private int Coins() => IMenuServices.Of(Host) is { } services && services.TryGetInt(CoinsKey, out int coins) ? coins : 0;

    private void Buy()
    {
        var services = IMenuServices.Of(Host);
        var shop = equipShop!;
        if (services is null) return;
        // The OK button was disabled when the wallet was short, so the balance is not tested again.
        services.SetInt(CoinsKey, Coins() - price);
        if (shop.PriceTxt is not null) shop.PriceTxt.Text = "";
        shop.OkBtnTxt!.Text = EquipShop.UseLabel;
        owned = true;
        services.SetSetting(ownEquipmentKey, true);

        int habitatCount = services.TryGetInt(habitatKey, out int h) ? h + 1 : 1;
        services.SetInt(habitatKey, habitatCount);
        int total = services.TryGetInt(TotalOwnedKey, out int t) ? t + 1 : 1;
        services.SetInt(TotalOwnedKey, total);
        if (total == 1) services.PostLockedSingleAchievement("FirstSnake");
        if (habitatCount == 2) ReportSnakeOwnershipAchievement(habitation.id);
        if (total == 7) services.PostLockedSingleAchievement("PenguasaUlar");

        priceSign?.GameObject.SetActive(false);
        shop.menuMaster?.UpdateCoinDisplay();
    }

    private void Use()
    {
        var services = IMenuServices.Of(Host);
        var shop = equipShop!;
        shop.RegisterShopCurrentEquipment(this);
        services?.SetInt(currEqKey, myId);
        services?.SetInt(equipmentPowerKey, power);
        equiped = true;
        equipedSign?.GameObject.SetActive(true);
        if (myButton is not null) myButton.Interactable = false;
        shop.CloseEquipInfo();
        shop.SetSnakeHabitationLvl(habitation.id);
    }
}
