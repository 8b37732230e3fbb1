namespace BeadBreak.Platform;

/// <summary>
/// A screen of the local games service: a modal overlay made the first time it is asked for, opened on request and
/// closed by its close control or the back key.
/// </summary>
public abstract class ServiceScreen : Component
{
    private protected IGamesService Service { get; private set; } = null!;

    public UiButton CloseButton { get; private protected set; } = null!;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Close() => GameObject.SetActive(false);

    /// <summary>Makes the screen's elements under its overlay root; <see cref="Service"/> is set by then.</summary>
    private protected abstract void Build();

    internal static T Create<T>(GameHost host, string objectName, IGamesService service) where T : ServiceScreen, new()
    {
        using var _ = host.Enter();
        var root = ServiceUi.OverlayRoot(host, objectName);
        var screen = root.AddComponent<T>();
        screen.Service = service;
        screen.Build();
        root.AddComponent<UiModal>().AddBackListener(screen.Close);
        // Closed until first asked for, but readied now: its first opening takes its room among the draws then.
        root.Prepare();
        return screen;
    }
}
