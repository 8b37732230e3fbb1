namespace BeadBreak.Menus;

/// <summary>
/// The five-coin rewarded advert, as the menus ask for it. The ad manager implements it and sits on the app object
/// beside <see cref="KivTween"/>, which finds it there.
/// </summary>
public interface IFiveCoinAdvert
{
    void ShowLimaCoinsRewardAds();
}
