using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>Swaps one panel for the next when its control is pressed.</summary>
public sealed class ShowNextOnClick : Component
{
    public GameObject? toHide;
    public GameObject? next;

    public void OnClick()
    {
        toHide?.SetActive(false);
        next?.SetActive(true);
    }
}
