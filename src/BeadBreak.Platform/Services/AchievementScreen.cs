/*
 * Shows the catalog's achievements as rows that are built once and repainted on each opening.
 * Build lays out the rows, the header and the message box, and must have run before Open, which
 * fills them. Open clears the last answer, asks the service and paints a waiting state; the answer
 * goes through the dispatcher to Answered, which stores it and paints again. Refresh draws
 * everything from the stored answer, the answered flag and the signed-in state, pairing rows and
 * progress by position.
 */
using System.Globalization;
using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The local games service's achievement screen: an overlay listing every achievement of the catalog with its title and
/// line, unlocked (with the date) or locked (with the progress made, if any). Opening asks the service afresh; the
/// answer comes through the dispatcher. The close control and the back key close it.
/// </summary>
public sealed class AchievementScreen : ServiceScreen
{
    public const string ObjectName = "GamesServiceAchievements";
    public const string LockedText = "Locked";

    private const float ListTop = 210f;
    private const float ListBottomMargin = 40f;

    private readonly List<RowView> rows = new();
    private GamesServiceCatalog catalog = GamesServiceCatalog.Empty;
    private IReadOnlyList<AchievementProgress>? progress;
    /// <summary>
    /// Tells a null progress that is still awaited from one the service answered with; Refresh
    /// words the two differently.
    /// </summary>
    private bool answered;
    private UiText subtitle = null!;
    private UiText message = null!;
    /// <summary>
    /// Number of the latest opening; an answer carrying an older number is dropped.
    /// </summary>
    private int request;

    private sealed class RowView
    {
        public UiImage Background = null!, Badge = null!, BadgeCore = null!;
        public UiText Title = null!, Description = null!, Status = null!;
    }

    /// <summary>The message shown over the list (loading, signed out), or "".</summary>
    public string Message => message.Visible ? message.Text : "";

    public string Subtitle => subtitle.Text;

    /// <summary>Each row as "title|status", in the catalog's order.</summary>
    public IReadOnlyList<string> ShownRows()
    {
        var shown = new List<string>(rows.Count);
        foreach (var r in rows) shown.Add($"{r.Title.Text}|{r.Status.Text}");
        return shown;
    }

    internal static AchievementScreen Create(GameHost host, IGamesService service) => Create<AchievementScreen>(host, ObjectName, service);

    private protected override void Build()
    {
        // Read only here, so the rows keep this catalog's count, order and texts however often the
        // screen is opened.
        catalog = Service.Catalog;
        ServiceUi.FullScreenBackdrop(GameObject);
        var panel = ServiceUi.PanelOn(GameObject).GameObject;
        (_, subtitle) = ServiceUi.Header(panel, "Achievements");
        CloseButton = ServiceUi.CloseButton(panel, Close);

        // At least 1, so an empty catalog does not divide by zero below.
        int n = Math.Max(1, catalog.Achievements.Count);
        float available = ServiceUi.PanelSize.Y - ListTop - ListBottomMargin;
        // Rows shrink to fit the panel but never grow past 110. With 1100 available, 10 rows get
        // 110 each at scale 1, and 20 rows get 55 each at scale 0.5.
        float height = MathF.Min(110f, available / n);
        float scale = height / 110f;
        for (int i = 0; i < catalog.Achievements.Count; i++)
        {
            var info = catalog.Achievements[i];
            // Rows are spaced by the full height but drawn 6 shorter, which leaves the gap: at
            // height 110, row 2 starts at 430 and is 104 tall.
            var bg = ServiceUi.Row<UiImage>(panel, "Row" + i.ToString(CultureInfo.InvariantCulture), ListTop + i * height, height - 6f, 40f);
            bg.CornerRadius = 16f;
            bg.BlocksPointer = false;
            bg.Color = i % 2 == 0 ? ServiceUi.RowLight : ServiceUi.RowDark;
            var v = new RowView { Background = bg };

            v.Badge = ServiceUi.Child(bg.GameObject, "Badge").AddComponent<UiImage>();
            v.Badge.SetAnchors(UiAnchor.Left);
            v.Badge.Size = new Vector2(64f, 64f) * scale;
            // Half the side, so the square image is drawn as a circle; the core below does the
            // same with 30 and 15.
            v.Badge.CornerRadius = 32f * scale;
            v.Badge.BlocksPointer = false;
            v.Badge.Transform.LocalPosition = new Vector3(52f, 0f, 0f);
            v.BadgeCore = ServiceUi.Child(v.Badge.GameObject, "Core").AddComponent<UiImage>();
            v.BadgeCore.Size = new Vector2(30f, 30f) * scale;
            v.BadgeCore.CornerRadius = 15f * scale;
            v.BadgeCore.BlocksPointer = false;

            var titleBox = ServiceUi.Child(bg.GameObject, "TitleBox").AddComponent<UiElement>();
            titleBox.SetAnchors(UiAnchor.TopStretch);
            titleBox.Pivot = new Vector2(0.5f, 1f);
            // The title takes the upper 55% of the row and the description the lower 45%, so the
            // two shares must add up to 1 to avoid overlapping.
            titleBox.Size = new Vector2(0f, (height - 6f) * 0.55f);
            v.Title = ServiceUi.Text(titleBox.GameObject, "Title", 100f, 520f, 40f * scale, TextAlign.Left, Rgba.White);
            v.Title.Text = info.Title;
            var lineBox = ServiceUi.Child(bg.GameObject, "LineBox").AddComponent<UiElement>();
            lineBox.SetAnchors(UiAnchor.BottomStretch);
            lineBox.Pivot = new Vector2(0.5f, 0f);
            lineBox.Size = new Vector2(0f, (height - 6f) * 0.45f);
            v.Description = ServiceUi.Text(lineBox.GameObject, "Line", 100f, 560f, 28f * scale, TextAlign.Left, ServiceUi.Muted);
            v.Description.Text = info.Description;
            v.Status = ServiceUi.Text(bg.GameObject, "Status", 660f, 280f, 32f * scale, TextAlign.Right, ServiceUi.Muted);
            rows.Add(v);
        }

        var messageRow = ServiceUi.Row<UiImage>(panel, "Message", ListTop + 300f, 260f, 110f);
        messageRow.CornerRadius = 30f;
        messageRow.Color = ServiceUi.Panel;
        message = ServiceUi.Text(messageRow.GameObject, "Text", 40f, 700f, 46f, TextAlign.Center, ServiceUi.Muted);
        message.Wrap = true;
    }

    /// <summary>Opens the screen and asks the service for the player's progress afresh.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        int asked = ++request;
        progress = null;
        answered = false;
        var dispatcher = Host.Dispatcher;
        Service.LoadAchievements(list => dispatcher.Post(() => Answered(asked, list)));
        Refresh();
    }

    private void Answered(int asked, IReadOnlyList<AchievementProgress>? list)
    {
        // After two quick openings request is 2, so the answer asked as 1 is ignored. The screen
        // may also have been destroyed while the answer was under way.
        if (asked != request || !Exists) return;
        progress = list;
        answered = true;
        Refresh();
    }

    private void Refresh()
    {
        bool signedIn = Service.IsSignedIn;
        // Being signed out wins over loading, and a null answer is worded as signed out too.
        string? note = !signedIn || (answered && progress is null) ? LeaderboardScreen.SignedOutText.Replace("leaderboards", "achievements", StringComparison.Ordinal)
            : !answered ? LeaderboardScreen.LoadingText : null;
        message.Text = note ?? "";
        // The parent is the box behind the text; hiding only the text would leave the box over the
        // rows.
        message.GameObject.Transform.Parent!.GameObject.SetActive(note is not null);
        message.Visible = note is not null;

        int unlocked = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // Matched by index alone, so the service must answer in catalog order; a row past the
            // end of a shorter list gets a blank status.
            AchievementProgress? p = progress is not null && i < progress.Count ? progress[i] : null;
            bool open = p is { Unlocked: true };
            if (open) unlocked++;
            r.Badge.Color = open ? ServiceUi.Gold : ServiceUi.Locked;
            r.BadgeCore.Color = open ? Rgba.White : ServiceUi.RowDark;
            r.Title.Color = open ? Rgba.White : ServiceUi.Muted;
            r.Status.Color = open ? ServiceUi.Gold : ServiceUi.Muted;
            // An unlocked entry must carry its date, as Value throws on null. Progress is rounded
            // down, so 99.7 reads "Locked, 99%" and not 100%.
            r.Status.Text = p is null ? "" : open ? "Unlocked " + FormatDate(p.UnlockedAt!.Value)
                : p.Progress > 0 ? LockedText + ", " + Math.Floor(p.Progress).ToString(CultureInfo.InvariantCulture) + "%" : LockedText;
        }
        subtitle.Text = note is null ? $"{unlocked} of {rows.Count} unlocked" : signedIn ? "Signed in" : "Not signed in";
    }

    /// <summary>
    /// The day is the player's local one: 23:30 UTC shows as the next day at UTC+1.
    /// </summary>
    internal static string FormatDate(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}
