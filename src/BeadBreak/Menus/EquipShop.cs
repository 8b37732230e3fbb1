using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// The skin shop's information window: the selected skin's picture, power, price and habitat colour, and an OK
/// button that reads "Buy" or "Use". The OK press goes to every item; the one shown acts on it.
/// </summary>
public sealed class EquipShop : Component
{
    public const string PowerLabel = "Snake Power: ";
    public const string BuyLabel = "Buy";
    public const string UseLabel = "Use";
    public const float WindowParkedY = 1800f;

    public UiElement? InfoWindowUI;
    public UiImage? InfoScreenBg;
    public UiImage? equipImg;
    public UiImage? habitations;
    public UiText? InfoTxt;
    public UiText? PriceTxt;
    public UiText? OkBtnTxt;
    public KivMenuManager? menuMaster;
    public LevelSelecManager? levelSelectManager;
    public SkinShopItem? currentEquipment;
    public int skinId;

    public int SkinId
    {
        get => skinId;
        set => skinId = value;
    }

    /// <summary>The OK button (the button of the object above its label), set with the window.</summary>
    public UiButton? OkButton;

    public void OpenEquipInfo()
    {
        if (InfoWindowUI is not null && InfoScreenBg is not null) IMenuServices.Of(Host)?.Tween?.DoShowWindow(InfoWindowUI, InfoScreenBg, 0f, 0.8f, 0.15f);
    }

    public void CloseEquipInfo()
    {
        if (InfoWindowUI is not null && InfoScreenBg is not null) IMenuServices.Of(Host)?.Tween?.DoHideWindow(InfoWindowUI, InfoScreenBg, WindowParkedY, 0.15f);
    }

    /// <summary>Makes <paramref name="addMe"/> the equipped item; the one before loses its mark and can be tapped again.</summary>
    public void RegisterShopCurrentEquipment(SkinShopItem addMe)
    {
        if (currentEquipment is not null)
        {
            currentEquipment.SetOffThisEquipment();
            currentEquipment.equipedSign?.GameObject.SetActive(false);
            if (currentEquipment.myButton is not null) currentEquipment.myButton.Interactable = true;
        }
        currentEquipment = addMe;
    }

    // The items of this shop, each added as it is created: a press neither searches the objects nor grows a list.
    private readonly List<SkinShopItem> items = new(16);

    internal void Add(SkinShopItem item)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] == item) return;
        items.Add(item);
    }

    internal void Remove(SkinShopItem item)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] == item)
            {
                items.RemoveAt(i);
                return;
            }
    }

    /// <summary>
    /// The OK press goes to every active item of the shop (the item shown buys or equips itself according to the
    /// label), like a broadcast of "EquipConfirm", without looking the receiver up by name or by type.
    /// </summary>
    public void Confirm()
    {
        if (!GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsActiveAndEnabled) items[i].EquipConfirm(skinId);
    }

    public void SetSnakeHabitationLvl(int lvlId) => levelSelectManager?.SetHabitations(lvlId);

    public void SetSnakeHabitationColor(Rgba warnaLvl)
    {
        if (habitations is not null) habitations.Color = warnaLvl;
    }
}
