using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>The click of a button: a sound from the "sfx" pool, unless sound effects are off.</summary>
public sealed class KivButtonSFX : Component
{
    public GameObject? sfx;

    public void OnButtonClick()
    {
        if (sfx is null || IMenuServices.Of(Host)?.GetSetting("SfxOn") != true) return;
        Host.GetSystem<ObjectPools>().Spawn("sfx", sfx, Transform.Position, Transform.Rotation);
    }
}
