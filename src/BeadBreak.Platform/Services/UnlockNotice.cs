using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The small notice the games service shows when an achievement unlocks: it slides in at the top (or the bottom) of the
/// screen, stays a moment and slides away, one unlock after another. It runs on unscaled time, so it comes and goes
/// while the game is paused too, and it takes no presses: play goes on under it.
/// </summary>
public sealed class UnlockNotice : Component
{
    public const string ObjectName = "GamesServiceNotice";
    public const string Heading = "Achievement unlocked";
    public const float SlideSeconds = 0.3f;
    public const float HoldSeconds = 2.6f;
    public const float TotalSeconds = SlideSeconds + HoldSeconds + SlideSeconds;

    private const float Height = 150f;
    private const float Margin = 40f;

    private readonly Queue<AchievementInfo> waiting = new(8);
    private UiImage card = null!;
    private UiText title = null!;
    private LocalGamesService service = null!;
    private float shownFor;

    /// <summary>The title on the card now, or null when nothing is showing.</summary>
    public string? Showing { get; private set; }

    /// <summary>Unlocks waiting for the card.</summary>
    public int Waiting => waiting.Count;

    /// <summary>How far in the card is: 0 hidden, 1 fully in.</summary>
    public float Shown { get; private set; }

    public PopupPosition Position { get; private set; }

    internal static UnlockNotice Create(GameHost host, LocalGamesService service)
    {
        using var _ = host.Enter();
        var root = new GameObject(ObjectName);
        root.DontDestroyOnLoad();
        // Above the service's screens, so an unlock seen from them shows too.
        root.AddComponent<Canvas>().SortOrder = Canvas.OverlayOrder + 20;
        var notice = root.AddComponent<UnlockNotice>();
        notice.service = service;
        notice.Build();
        // Kept live and see-through between notices, so showing one mid-play activates (and makes) nothing.
        notice.card.Alpha = 0f;
        return notice;
    }

    private void Build()
    {
        card = ServiceUi.Child(GameObject, "Card").AddComponent<UiImage>();
        card.SetAnchors(UiAnchor.Top);
        card.Pivot = new Vector2(0.5f, 1f);
        card.Size = new Vector2(880f, Height);
        card.CornerRadius = Height / 2f;
        card.Color = ServiceUi.Panel;
        card.BlocksPointer = false;
        var rim = ServiceUi.Child(card.GameObject, "Badge").AddComponent<UiImage>();
        rim.SetAnchors(UiAnchor.Left);
        rim.Size = new Vector2(100f, 100f);
        rim.CornerRadius = 50f;
        rim.Color = ServiceUi.Gold;
        rim.BlocksPointer = false;
        rim.Transform.LocalPosition = new Vector3(80f, 0f, 0f);
        var core = ServiceUi.Child(rim.GameObject, "Core").AddComponent<UiImage>();
        core.Size = new Vector2(44f, 44f);
        core.CornerRadius = 22f;
        core.Color = Rgba.White;
        core.BlocksPointer = false;

        var headingBox = ServiceUi.Child(card.GameObject, "HeadingBox").AddComponent<UiElement>();
        headingBox.SetAnchors(UiAnchor.TopStretch);
        headingBox.Pivot = new Vector2(0.5f, 1f);
        headingBox.Size = new Vector2(0f, 70f);
        headingBox.Transform.LocalPosition = new Vector3(0f, -14f, 0f);
        ServiceUi.Text(headingBox.GameObject, "Text", 160f, 680f, 34f, TextAlign.Left, ServiceUi.Accent).Text = Heading;
        var titleBox = ServiceUi.Child(card.GameObject, "TitleBox").AddComponent<UiElement>();
        titleBox.SetAnchors(UiAnchor.BottomStretch);
        titleBox.Pivot = new Vector2(0.5f, 0f);
        titleBox.Size = new Vector2(0f, 80f);
        titleBox.Transform.LocalPosition = new Vector3(0f, 12f, 0f);
        title = ServiceUi.Text(titleBox.GameObject, "Text", 160f, 680f, 48f, TextAlign.Left, Rgba.White);
    }

    internal void Enqueue(AchievementInfo achievement)
    {
        waiting.Enqueue(achievement);
        if (Showing is null) Next();
    }

    private void Next()
    {
        if (!waiting.TryDequeue(out var next))
        {
            Showing = null;
            Shown = 0f;
            card.Alpha = 0f;
            return;
        }
        Showing = next.Title;
        title.Text = next.Title;
        shownFor = 0f;
        Position = service.PopupPosition;
        bool top = Position == PopupPosition.Top;
        card.SetAnchors(top ? UiAnchor.Top : UiAnchor.Bottom);
        card.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        Place();
    }

    protected internal override void OnFrame()
    {
        if (Showing is null) return;
        shownFor += Host.Time.UnscaledDeltaTime;
        if (shownFor >= TotalSeconds)
        {
            Next();
            return;
        }
        Place();
    }

    private void Place()
    {
        float t = shownFor < SlideSeconds ? shownFor / SlideSeconds
            : shownFor < SlideSeconds + HoldSeconds ? 1f
            : 1f - (shownFor - SlideSeconds - HoldSeconds) / SlideSeconds;
        t = Math.Clamp(t, 0f, 1f);
        Shown = 1f - (1f - t) * (1f - t);
        // From just past the edge to Margin inside it.
        float travel = Height + Margin * 2f;
        float inside = -Margin + (1f - Shown) * travel;
        float y = Position == PopupPosition.Top ? inside : -inside;
        card.Transform.LocalPosition = new Vector3(0f, y, 0f);
        card.Alpha = Shown;
    }
}
