using BeadBreak.Persist;

namespace BeadBreak.Services;

/// <summary>The director's ad manager, typed: the director keeps it without knowing the ad manager's folder.</summary>
public static class DirectorAds
{
    extension(KivDirector director)
    {
        /// <summary>The ad manager on the director's object (found once, then kept), or null while it has none.</summary>
        public KivAdsManager? AdsManager =>
            director.adsManager as KivAdsManager ?? (KivAdsManager?)(director.adsManager = director.GetComponent<KivAdsManager>());
    }
}
