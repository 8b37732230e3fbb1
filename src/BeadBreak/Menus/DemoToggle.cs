using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>Swaps two objects with its toggle: on shows <see cref="on"/>, off shows <see cref="off"/>.</summary>
public sealed class DemoToggle : Component
{
    public UiToggle? _toggle;
    public GameObject? on;
    public GameObject? off;

    protected override void OnCreate()
    {
        _toggle ??= GetComponent<UiToggle>();
        _toggle?.AddListener(Swap);
    }

    private void Swap(bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
