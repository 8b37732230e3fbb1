using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>The actions of the two buttons that open the games service's screens, signed in or not.</summary>
public sealed class KivPlayServiceButton : Component
{
    public void LeaderBoardButton() => Games.ShowLB();

    public void AchievementButton() => Games.ShowAchievemet();

    private KivPlayGameService Games =>
        Host.GetSingleton<KivPlayGameService>() ?? throw new InvalidOperationException("The games service does not exist yet: AppObject.Ensure makes it.");
}
