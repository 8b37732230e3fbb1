using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>Rewarded video adverts. Sits on the app object; the advertising work comes with its own change.</summary>
public class KivAdsManager : Component
{
}
