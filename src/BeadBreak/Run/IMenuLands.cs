using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The screens before a run (the title, the main menu), for the built-in player; each records itself as the host's single instance.</summary>
public interface IMenuLands
{
    /// <summary>The button that starts <paramref name="land"/>, or null.</summary>
    UiButton? ButtonFor(string land);

    /// <summary>
    /// What the built-in player presses next on this screen on its way into a run (a start button, a step of a
    /// purchase, the playable land), or null to wait; <paramref name="lastLand"/> is the land it played last, if any.
    /// </summary>
    UiButton? NextPress(string lastLand);
}
