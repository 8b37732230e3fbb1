using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The main menu's land buttons, for the built-in player; the menu records itself as the host's single instance.</summary>
public interface IMenuLands
{
    /// <summary>The button that starts <paramref name="land"/>, or null.</summary>
    UiButton? ButtonFor(string land);
}
