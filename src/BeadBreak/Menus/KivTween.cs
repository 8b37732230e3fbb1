using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>The shared window and element tweens. Sits on the app object; the tweens come with their own change.</summary>
public class KivTween : Component
{
}
