using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// A settings toggle. It shows the inverse of its setting: on means the feature is off (sound effects muted, music
/// muted, signed out). A change acts at once and is stored.
/// </summary>
public sealed class KivToggleButton : Component
{
    public enum Toggle_Type
    {
        SoundFx = 0,
        Music = 1,
        PlaySignIn = 2,
    }

    public Toggle_Type toggleType;
    public UiToggle? m_Toggle;

    private Action<bool>? listener;

    // Made with the scene: the first frame then allocates nothing.
    protected override void OnCreate() => listener = OnToggleChanged;

    private void OnToggleChanged(bool _)
    {
        if (m_Toggle is not null) ToggleValueChanged(m_Toggle);
    }

    public static string KeyOf(Toggle_Type type) => type switch
    {
        Toggle_Type.SoundFx => "SfxOn",
        Toggle_Type.Music => "MusicOn",
        _ => "PlaySignIn",
    };

    protected override void OnFirstFrame()
    {
        m_Toggle = GetComponent<UiToggle>();
        if (m_Toggle is null) return;
        listener ??= OnToggleChanged;
        m_Toggle.AddListener(listener);
        var services = IMenuServices.Of(Host);
        if (services is null) return;
        bool stored = services.GetSetting(KeyOf(toggleType));
        // Reports a change (and so applies the stored value) only when it differs from the toggle's state in the scene.
        m_Toggle.IsOn = !stored;
    }

    protected override void OnDestroyed()
    {
        if (m_Toggle is not null && listener is not null) m_Toggle.RemoveListener(listener);
    }

    public void ToggleValueChanged(UiToggle change)
    {
        bool v = !change.IsOn;
        var services = IMenuServices.Of(Host);
        if (services is null) return;
        switch (toggleType)
        {
            case Toggle_Type.SoundFx:
                services.SetSetting("SfxOn", v);
                break;
            case Toggle_Type.Music:
                services.SetSetting("MusicOn", v);
                KivMusicManager.Instance?.TurnMusic(services.GetSetting("MusicOn"));
                break;
            case Toggle_Type.PlaySignIn:
                services.SignInOut(v);
                services.SetSetting("PlaySignIn", v);
                break;
        }
    }
}
