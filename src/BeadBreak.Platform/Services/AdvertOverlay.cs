using System.Globalization;
using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>The picture of an advert, drawn in code by the game: <c>seconds</c> since the advert began, in unscaled time.</summary>
public interface IAdvertCreative
{
    void Draw(DrawList list, in UiRect area, float seconds, float alpha);

    /// <summary>The most draws <see cref="Draw"/> adds in one call.</summary>
    int MostDraws { get; }
}

/// <summary>The element the creative draws in.</summary>
public sealed class AdvertCreativeView : UiElement
{
    private IAdvertCreative? creative;

    public IAdvertCreative? Creative
    {
        get => creative;
        set
        {
            creative = value;
            MostDrawsChanged();
        }
    }

    public float Seconds { get; set; }

    // Without a creative: a panel and a word.
    protected override int MostDraws => creative?.MostDraws ?? 2;

    protected override void Draw(DrawList list, in UiRect rect, float alpha)
    {
        if (Creative is not null) Creative.Draw(list, rect, Seconds, alpha);
        else
        {
            list.AddShape(DrawShape.RoundedRectangle, rect.Center, rect.Size * 0.8f, 0f, new Rgba(0.2f, 0.22f, 0.3f, alpha), 40f);
            list.AddText("Advert", rect.Center, 90f, Rgba.White.WithAlpha(alpha), Rgba.Black.WithAlpha(alpha), 4f);
        }
    }
}

/// <summary>
/// The full-screen advert of the local advertising service. It sits on its own canvas above every other, takes every
/// press and the back key, and holds the run under it still (time scale 0) until it closes. Its countdown runs on
/// unscaled time; the close control is there from the start. Watched to the end it reports the reward, shows so for a
/// moment and closes itself; closed before the end it reports only the close. The game's music and sounds are
/// paused while it is up and go on where they stood when it closes.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public const string ObjectName = "AdvertOverlay";

    /// <summary>How long "Reward earned" stays up before the advert closes itself.</summary>
    public const float EndCardSeconds = 1.2f;

    private LocalRewardedVideo? video;
    private AdvertCreativeView view = null!;
    private UiText countdown = null!;
    private UiImage progress = null!;
    private string[] countdownTexts = [];
    private float duration;
    private float elapsed;
    private float previousTimeScale = 1f;
    private long begunInFrame = -1;
    private bool rewarded;
    private bool closed = true;
    private bool holdingSound;
    private AudioSystem audio = null!;

    public float Duration => duration;
    public float Elapsed => elapsed;
    public bool Rewarded => rewarded;
    public UiButton CloseButton { get; private set; } = null!;

    /// <summary>The countdown as shown, e.g. "Reward in 5 s".</summary>
    public string CountdownText => countdown.Text;

    /// <summary>Makes the overlay, closed; <see cref="Begin"/> puts an advert on it.</summary>
    internal static AdvertOverlay Create(GameHost host, LocalRewardedVideo video)
    {
        using var _ = host.Enter();
        var root = new GameObject(ObjectName);
        root.DontDestroyOnLoad();
        root.AddComponent<Canvas>();
        var overlay = root.AddComponent<AdvertOverlay>();
        // Above every scene canvas, with the pointer and the back key to itself while it is up.
        root.AddComponent<UiModal>().AddBackListener(overlay.Close);
        overlay.video = video;
        overlay.audio = host.GetSystem<AudioSystem>();
        overlay.Build();
        root.SetActive(false);
        return overlay;
    }

    /// <summary>Opens the overlay on a new advert of <paramref name="durationS"/> seconds and holds the run still.</summary>
    internal void Begin(float durationS, IAdvertCreative? creative)
    {
        duration = PrepareCountdown(durationS);
        view.Creative = creative;
        AdvertsBegun++;
        elapsed = 0f;
        begunInFrame = Host.Time.FrameCount;
        rewarded = false;
        closed = false;
        previousTimeScale = Host.Time.TimeScale;
        Host.Time.TimeScale = 0f;
        HoldSound(true);
        Refresh();
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Makes the countdown's texts for adverts of <paramref name="durationS"/> seconds (once for each length), so the
    /// first advert shown mid-run builds no string; answers the duration as the overlay uses it.
    /// </summary>
    internal float PrepareCountdown(float durationS)
    {
        float clamped = Math.Clamp(durationS, 0.1f, 600f);
        int whole = (int)MathF.Ceiling(clamped);
        if (countdownTexts.Length != whole + 1)
        {
            countdownTexts = new string[whole + 1];
            for (int i = 1; i <= whole; i++) countdownTexts[i] = string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", i);
            countdownTexts[0] = "Reward earned";
        }
        return clamped;
    }

    /// <summary>Adverts this overlay has shown, the one on it included.</summary>
    public int AdvertsBegun { get; private set; }

    /// <summary>An advert is on the overlay.</summary>
    public bool IsOpen => !closed && GameObject.ActiveSelf;

    private void Build()
    {
        var backdrop = ServiceUi.Child(GameObject, "Backdrop").AddComponent<UiImage>();
        backdrop.Stretch = true;
        backdrop.Size = Vector2.Zero;
        backdrop.Color = new Rgba(0.02f, 0.02f, 0.05f, 0.97f);
        backdrop.BlocksPointer = true;

        view = ServiceUi.Child(GameObject, "Creative").AddComponent<AdvertCreativeView>();
        view.Stretch = true;
        view.Size = new Vector2(-60f, -360f);

        var tag = ServiceUi.Child(GameObject, "Tag").AddComponent<UiText>();
        tag.Anchor = new Vector2(0f, 1f);
        tag.Size = new Vector2(260f, 70f);
        tag.Transform.LocalPosition = new Vector3(170f, -90f, 0f);
        tag.Text = "Advert";
        tag.FontSize = 46f;
        tag.Color = new Rgba(1f, 0.85f, 0.3f);

        countdown = ServiceUi.Child(GameObject, "Countdown").AddComponent<UiText>();
        countdown.Anchor = new Vector2(1f, 1f);
        countdown.Size = new Vector2(520f, 80f);
        countdown.Transform.LocalPosition = new Vector3(-430f, -90f, 0f);
        countdown.FontSize = 52f;
        countdown.Align = TextAlign.Right;

        var closeObj = ServiceUi.Child(GameObject, "Close");
        var closeImage = closeObj.AddComponent<UiImage>();
        closeImage.Anchor = new Vector2(1f, 1f);
        closeImage.Size = new Vector2(120f, 120f);
        closeImage.CornerRadius = 60f;
        closeImage.Color = new Rgba(1f, 1f, 1f, 0.9f);
        closeImage.Transform.LocalPosition = new Vector3(-90f, -90f, 0f);
        var cross = ServiceUi.Child(closeObj, "Label").AddComponent<UiText>();
        cross.Stretch = true;
        cross.Size = Vector2.Zero;
        cross.Text = "X";
        cross.FontSize = 64f;
        cross.Color = new Rgba(0.1f, 0.1f, 0.15f);
        cross.Outline = 0f;
        CloseButton = closeObj.AddComponent<UiButton>();
        CloseButton.AddListener(Close);

        var track = ServiceUi.Child(GameObject, "Track").AddComponent<UiImage>();
        track.Anchor = new Vector2(0.5f, 0f);
        track.Size = new Vector2(900f, 24f);
        track.CornerRadius = 12f;
        track.Color = new Rgba(1f, 1f, 1f, 0.2f);
        track.Transform.LocalPosition = new Vector3(0f, 110f, 0f);
        progress = ServiceUi.Child(track.GameObject, "Fill").AddComponent<UiImage>();
        progress.Stretch = true;
        progress.Size = Vector2.Zero;
        progress.CornerRadius = 12f;
        progress.Color = new Rgba(1f, 0.85f, 0.3f);
        progress.FillAmount = 0f;
    }

    protected internal override void OnFrame()
    {
        // The advert's time starts with the frame after the one that showed it, wherever the overlay stands in the
        // frame's order (made at the app's start, or again after a scene took it down), so a replay counts as the run did.
        if (closed || Host.Time.FrameCount == begunInFrame) return;
        elapsed += Host.Time.UnscaledDeltaTime;
        if (!rewarded && elapsed >= duration)
        {
            rewarded = true;
            video?.OverlayRewarded();
        }
        Refresh();
        if (rewarded && elapsed >= duration + EndCardSeconds) Close();
    }

    private void Refresh()
    {
        view.Seconds = elapsed;
        progress.FillAmount = Math.Clamp(elapsed / duration, 0f, 1f);
        int left = rewarded ? 0 : Math.Clamp((int)MathF.Ceiling(duration - elapsed), 1, countdownTexts.Length - 1);
        countdown.Text = countdownTexts[left];
    }

    /// <summary>Closes the advert: the reward stands if it was earned; otherwise the viewer closed it early.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Host.Time.TimeScale = previousTimeScale;
        HoldSound(false);
        GameObject.SetActive(false);
        video?.OverlayClosed();
    }

    private void HoldSound(bool hold)
    {
        if (hold == holdingSound) return;
        holdingSound = hold;
        if (hold) audio.Pause();
        else audio.Resume();
    }

    protected internal override void OnDestroyed()
    {
        // Taken down with the host: the network still tells the game the advert went away.
        if (closed || !GameObject.ActiveSelf) return;
        closed = true;
        Host.Time.TimeScale = previousTimeScale;
        HoldSound(false);
        video?.OverlayClosed();
    }
}
