using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>
/// A small window with its own button that offers a reward for watching a rewarded advert. So far only the five-coin
/// result's entry point, which the ad manager calls; the windows themselves are still to come.
/// </summary>
public class KivRewardsAds : Component
{
    /// <summary>Shows the result of a five-coin advert: "sukses" or "gagal".</summary>
    public void Claim5CoinRewardAd(string claim)
    {
    }
}
