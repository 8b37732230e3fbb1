using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Sound;

namespace BeadBreak.Scenes;

/// <summary>Gives every button of a scene its click (a sound from the "sfx" pool while sound effects are on).</summary>
public static class ButtonClicks
{
    public const float Volume = 0.7f;

    /// <summary>The click's template, made once per scene with a few copies ready in the pool.</summary>
    public static GameObject Template(GameHost host)
    {
        var existing = host.GetSingleton<ClickTemplate>();
        if (existing is { Object.Exists: true }) return existing.Object;
        var click = PooledSound.CreateTemplate("ClickSfx", GameSounds.ButtonClickSound, Volume);
        host.GetSystem<ObjectPools>().GetPool("sfx").Preload(click, 3);
        host.SetSingleton(new ClickTemplate(click));
        return click;
    }

    /// <summary>Every button in the scene built so far that has no click yet gets one.</summary>
    public static void AddToScene(GameHost host)
    {
        var click = Template(host);
        var buttons = new List<UiButton>();
        foreach (var root in host.Scenes.Roots) root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) Add(button, click);
    }

    public static void Add(UiButton button, GameObject click)
    {
        if (button.GetComponent<KivButtonSFX>() is not null) return;
        var sfx = button.GameObject.AddComponent<KivButtonSFX>();
        sfx.sfx = click;
        button.AddListener(sfx.OnButtonClick);
    }

    private sealed record ClickTemplate(GameObject Object);
}
