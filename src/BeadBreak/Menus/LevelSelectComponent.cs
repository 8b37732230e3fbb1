using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>One land of the level select. Its button's object is named after the land's scene.</summary>
public sealed class LevelSelectComponent
{
    public UiButton? levelButton;

    /// <summary>What the button does, on the button's object; kept here so a purchase finds it without a search.</summary>
    public KivLoadLevelMenuButton? loadButton;
    public GameObject? lockSign;

    /// <summary>The hint on the button, visible only on the playable land.</summary>
    public UiText? clickInfoBtn;

    /// <summary>The land's best score.</summary>
    public UiText? rankTxt;
}
