using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The main menu's land buttons, for the built-in player; the menu records itself as the host's single instance.</summary>
public interface IMenuLands
{
    /// <summary>The button that starts <paramref name="land"/>, or null.</summary>
    UiButton? ButtonFor(string land);

    /// <summary>The land the menu lets the player start now (the equipped skin's), or null when any may be started.</summary>
    string? PlayableLand => null;
}
