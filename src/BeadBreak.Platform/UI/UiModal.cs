namespace BeadBreak.Platform;

/// <summary>
/// A full-screen overlay of a service (an advert, a leaderboard) that sits over every scene canvas: put it on the
/// overlay's root object, which gets a <see cref="Canvas"/> at <see cref="Canvas.OverlayOrder"/> if it has none.
/// While its object is active it is open: the pointer reaches only its canvas (and any above it), presses elsewhere
/// go nowhere, and with <see cref="ClaimsBackKey"/> the back key is its alone: <c>BackPressed</c> hears it and
/// the host's input shows no back press to anything else that frame.
/// </summary>
public sealed class UiModal : Component
{
    private readonly List<Action> back = new();

    public bool ClaimsBackKey { get; set; } = true;

    /// <summary>The canvas the overlay is drawn on.</summary>
    public Canvas? Canvas { get; private set; }

    public bool IsOpen => IsLive;

    /// <summary>Runs when the back key is pressed while this is the topmost open modal (usually: close it).</summary>
    public void AddBackListener(Action onBack) => back.Add(onBack);

    public void RemoveBackListener(Action onBack) => back.Remove(onBack);

    internal void Back()
    {
        for (int i = 0; i < back.Count; i++) Host.Guard(this, back[i]);
    }

    protected internal override void OnCreate()
    {
        Canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        if (Canvas.SortOrder < Canvas.OverlayOrder) Canvas.SortOrder = Canvas.OverlayOrder;
    }

    protected internal override void OnEnabled() => Host.GetSystem<UiSystem>().Open(this);

    protected internal override void OnDisabled() => Host.GetSystem<UiSystem>().Close(this);
}
