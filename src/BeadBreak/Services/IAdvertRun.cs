namespace BeadBreak.Services;

/// <summary>
/// What the ad manager needs from the game controller of the land being played. The game controller sets itself as the
/// ad manager's <c>gc</c> when its scene is made and clears it when the player leaves the run for the menu.
/// </summary>
public interface IAdvertRun
{
    /// <summary>Carries the lost run on: stores the continue state and reloads the land.</summary>
    void ProcessContinueNow();

    /// <summary>Set when a continue advert closed before its reward: the game controller then shows its advert-failure window.</summary>
    bool continueRewardSkip { get; set; }

    /// <summary>The coins of the run count double from now on, and the doubled-coins sign flies.</summary>
    void AdRewardCM();

    /// <summary>"gagal" when a doubled-coins advert closed before its reward; the doubled-coins window shows its failure text and clears it.</summary>
    string duaXcoinRewardStat { get; set; }
}
