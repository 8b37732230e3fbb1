/*
 * Shows the local games service's leaderboards as tabs over a fixed pool of row widgets. Build
 * takes the catalog once and makes every widget; the text fields are null until it has run. Open
 * starts a numbered request, clears the stored pages and asks for each board, and each reply goes
 * through the dispatcher to Answered, which stores it. Open, Select and Answered all end in
 * Refresh, which works out what is visible again from the selected board, the stored pages and the
 * sign-in state, so replies may arrive in any order.
 */
using System.Globalization;
using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The local games service's leaderboard screen: an overlay over the game with a tab for each board, the board's best
/// ten with player, score and date, the signed-in player's best row highlighted (and named below the ten when it is
/// not among them). Opening asks the service for every board; the answers come from its thread through the
/// dispatcher, so the screen shows "Loading…" for the moment that takes. The close control and the back key close it.
/// </summary>
public sealed class LeaderboardScreen : ServiceScreen
{
    public const int Rows = 10;
    public const string ObjectName = "GamesServiceLeaderboards";
    public const string LoadingText = "Loading…";
    public const string SignedOutText = "Sign in to the games service (in the settings) to see the leaderboards.";
    public const string EmptyText = "No scores yet. Finish a run in this land to post one.";
    public const string OfflineText = "The online service cannot be reached: this computer's scores";

    private const float RowHeight = 104f;
    /// <summary>
    /// Row i starts at 470 + 104 * i and is 8 shorter than the step, so row 0 covers 470 to 566 and
    /// row 1 starts at 574.
    /// </summary>
    private const float RowsTop = 470f;

    private readonly List<UiButton> tabs = new();
    private readonly List<UiImage> tabImages = new();
    private readonly RowView[] rows = new RowView[Rows];
    private GamesServiceCatalog catalog = GamesServiceCatalog.Empty;
    /// <summary>
    /// Runs parallel to the catalog's boards, as does answered. A null page means "still loading"
    /// while answered is false, and "the service gave no page" once it is true.
    /// </summary>
    private LeaderboardPage?[] pages = [];
    private bool[] answered = [];
    private UiText subtitle = null!;
    private UiText boardTitle = null!;
    private UiText message = null!;
    private UiText footer = null!;
    /// <summary>
    /// Open leaves this alone, so reopening shows the board chosen last.
    /// </summary>
    private int selected;
    /// <summary>
    /// Number of the latest Open. Each reply carries the number it was asked under, which lets
    /// Answered tell a stale one.
    /// </summary>
    private int request;

    /// <summary>
    /// One row's widgets, made once in Build and reused for whichever board is shown; Refresh only
    /// switches them on or off and refills them.
    /// </summary>
    private sealed class RowView
    {
        public UiImage Background = null!;
        public UiText Rank = null!, Player = null!, Score = null!, Date = null!;
    }

    public int SelectedBoard => selected;

    /// <summary>The tab buttons, one per board in the catalog's order.</summary>
    public IReadOnlyList<UiButton> Tabs => tabs;

    /// <summary>The message shown instead of rows (loading, signed out, empty), or "" when rows are shown.</summary>
    public string Message => message.Visible ? message.Text : "";

    /// <summary>The line under the rows about the player's best.</summary>
    public string Footer => footer.Visible ? footer.Text : "";

    public string BoardTitle => boardTitle.Text;

    /// <summary>The line under the title: who is signed in, and where the scores come from.</summary>
    public string Subtitle => subtitle.Text;

    /// <summary>The shown rows as "rank|player|score|date", for tests and tools.</summary>
    public IReadOnlyList<string> ShownRows()
    {
        var shown = new List<string>();
        // A hidden row keeps the text of the page it last showed, so the active flag decides what
        // counts.
        foreach (var r in rows)
            if (r.Background.GameObject.ActiveSelf) shown.Add($"{r.Rank.Text}|{r.Player.Text}|{r.Score.Text}|{r.Date.Text}");
        return shown;
    }

    /// <summary>The index of the highlighted row, or -1.</summary>
    public int HighlightedRow
    {
        get
        {
            // The highlight is recognised by its colour, so Refresh must give this colour to the
            // best row only. Hidden rows can still carry it from an earlier page, hence the active
            // check.
            for (int i = 0; i < rows.Length; i++)
                if (rows[i].Background.GameObject.ActiveSelf && rows[i].Background.Color == ServiceUi.Highlight) return i;
            return -1;
        }
    }

    internal static LeaderboardScreen Create(GameHost host, IGamesService service) => Create<LeaderboardScreen>(host, ObjectName, service);

    private protected override void Build()
    {
        // Tabs, pages and answered are all sized from this one copy and share its indices; reading
        // the service's catalog again later could put them out of step.
        catalog = Service.Catalog;
        pages = new LeaderboardPage?[catalog.Leaderboards.Count];
        answered = new bool[catalog.Leaderboards.Count];
        ServiceUi.FullScreenBackdrop(GameObject);
        var panel = ServiceUi.PanelOn(GameObject).GameObject;
        (_, subtitle) = ServiceUi.Header(panel, "Leaderboards");
        CloseButton = ServiceUi.CloseButton(panel, Close);

        var tabRow = ServiceUi.Row<UiElement>(panel, "Tabs", 210f, 110f, 40f).GameObject;
        // At least 1, so that an empty catalog does not divide by zero below.
        int n = Math.Max(1, catalog.Leaderboards.Count);
        const float Gap = 16f;
        // The tabs share 940 units less the gaps. With three boards each is (940 - 32) / 3, about
        // 302.7 wide, and the last one ends at 940.
        float width = (1080f - 60f - 80f - Gap * (n - 1)) / n;
        for (int i = 0; i < catalog.Leaderboards.Count; i++)
        {
            var obj = ServiceUi.Child(tabRow, "Tab" + i.ToString(CultureInfo.InvariantCulture));
            var image = obj.AddComponent<UiImage>();
            image.AnchorMin = new Vector2(0f, 0f);
            image.AnchorMax = new Vector2(0f, 1f);
            image.Pivot = new Vector2(0f, 0.5f);
            image.Size = new Vector2(width, 0f);
            image.CornerRadius = 22f;
            image.Transform.LocalPosition = new Vector3(i * (width + Gap), 0f, 0f);
            var label = ServiceUi.Text(obj, "Label", 12f, width - 24f, 34f, TextAlign.Center, Rgba.White);
            label.Text = ShortTitle(catalog.Leaderboards[i].Title);
            var button = obj.AddComponent<UiButton>();
            // A copy for each tab: the lambda would otherwise capture the loop variable itself,
            // and every tab would pass its final value, the board count, which Select ignores.
            int index = i;
            button.AddListener(() => Select(index));
            tabs.Add(button);
            tabImages.Add(image);
        }

        var titleRow = ServiceUi.Row<UiElement>(panel, "BoardTitle", 340f, 70f, 50f).GameObject;
        boardTitle = ServiceUi.Text(titleRow, "Text", 0f, 920f, 50f, TextAlign.Left, ServiceUi.Accent);

        var heading = ServiceUi.Row<UiElement>(panel, "Heading", 410f, 50f, 40f).GameObject;
        // The heading uses the same column layout as the rows, so the two stay aligned.
        ColumnTexts(heading, out var hRank, out var hPlayer, out var hScore, out var hDate, ServiceUi.Muted, 30f);
        hRank.Text = "#";
        hPlayer.Text = "Player";
        hScore.Text = "Score";
        hDate.Text = "Posted";

        for (int i = 0; i < Rows; i++)
        {
            var bg = ServiceUi.Row<UiImage>(panel, "Row" + i.ToString(CultureInfo.InvariantCulture), RowsTop + i * RowHeight, RowHeight - 8f, 40f);
            bg.CornerRadius = 18f;
            bg.BlocksPointer = false;
            var v = new RowView { Background = bg };
            ColumnTexts(bg.GameObject, out v.Rank, out v.Player, out v.Score, out v.Date, Rgba.White, 42f);
            // Refresh recolours the other three texts but not the date, which therefore stays
            // muted even on the highlighted row.
            v.Date.FontSize = 30f;
            v.Date.Color = ServiceUi.Muted;
            rows[i] = v;
        }

        var messageRow = ServiceUi.Row<UiElement>(panel, "Message", RowsTop + 80f, 300f, 90f).GameObject;
        message = ServiceUi.Text(messageRow, "Text", 0f, 780f, 46f, TextAlign.Center, ServiceUi.Muted);
        message.Wrap = true;
        var footerRow = ServiceUi.Row<UiElement>(panel, "Footer", RowsTop + Rows * RowHeight + 20f, 80f, 50f).GameObject;
        footer = ServiceUi.Text(footerRow, "Text", 0f, 920f, 40f, TextAlign.Left, ServiceUi.Accent);
    }

    private static void ColumnTexts(GameObject row, out UiText rank, out UiText player, out UiText score, out UiText date, Rgba color, float size)
    {
        rank = ServiceUi.Text(row, "Rank", 20f, 80f, size, TextAlign.Left, color);
        player = ServiceUi.Text(row, "Player", 110f, 330f, size, TextAlign.Left, color);
        score = ServiceUi.Text(row, "Score", 440f, 200f, size, TextAlign.Right, color);
        date = ServiceUi.Text(row, "Date", 670f, 260f, size, TextAlign.Right, color);
    }

    // "Champion of Forestland" reads as "Forestland" on a narrow tab.
    private static string ShortTitle(string title)
    {
        // The last " of " counts, and 4 is its length: "Queen of the Isle of Ice" gives "Ice". A
        // title without it is returned whole.
        int of = title.LastIndexOf(" of ", StringComparison.Ordinal);
        return of >= 0 ? title[(of + 4)..] : title;
    }

    /// <summary>Opens the screen and asks the service for every board afresh.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        // The new number and the clearing come before the first request, so no reply to this
        // opening can be wiped or taken for a stale one.
        int asked = ++request;
        Array.Clear(pages);
        Array.Clear(answered);
        var dispatcher = Host.Dispatcher;
        for (int i = 0; i < catalog.Leaderboards.Count; i++)
        {
            int index = i;
            // The service's callback only posts; pages, answered and the widgets are touched in
            // Answered, when the dispatcher runs it.
            Service.LoadScores(catalog.Leaderboards[i].Id, Rows, page => dispatcher.Post(() => Answered(asked, index, page)));
        }
        Refresh();
    }

    public void Select(int board)
    {
        // The unsigned comparison also rejects negative indices, since -1 becomes a very large
        // number. With an empty catalog it rejects everything.
        if ((uint)board >= (uint)catalog.Leaderboards.Count) return;
        selected = board;
        Refresh();
    }

    private void Answered(int asked, int board, LeaderboardPage? page)
    {
        // Drops replies to an earlier opening (number 1 arriving when request is already 2) and
        // replies that come after the screen is gone.
        if (asked != request || !Exists) return;
        pages[board] = page;
        answered[board] = true;
        Refresh();
    }

    private void Refresh()
    {
        bool signedIn = Service.IsSignedIn;
        // The index is out of range only for an empty catalog, where selected is 0 and there are
        // no pages.
        var page = selected < pages.Length ? pages[selected] : null;
        subtitle.Text = !signedIn ? "Not signed in"
            : page is { Offline: true } ? OfflineText
            : Service switch
            {
                LocalGamesService { SignedInAs: { } who } => "Signed in as " + who,
                OnlineGamesService { SignedInAs: { } who } => "Online leaderboard, signed in as " + who,
                _ => "Signed in",
            };
        for (int i = 0; i < tabImages.Count; i++) tabImages[i].Color = i == selected ? ServiceUi.Accent : ServiceUi.AccentDim;
        boardTitle.Text = selected < catalog.Leaderboards.Count ? catalog.Leaderboards[selected].Title : "";

        bool done = selected < answered.Length && answered[selected];
        // The first matching reason wins. An answered board without a page reads as signed out
        // even if the service now says otherwise. A null note guarantees a page with at least one
        // entry, which the page! uses below rely on.
        string? note = !signedIn ? SignedOutText : !done ? LoadingText : page is null ? SignedOutText : page.Top.Count == 0 ? EmptyText : null;
        message.Text = note ?? "";
        message.Visible = note is not null;
        int count = note is null ? page!.Top.Count : 0;
        bool bestShown = false;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            bool show = i < count;
            r.Background.GameObject.SetActive(show);
            if (!show) continue;
            var e = page!.Top[i];
            // The player may have several entries in the ten, so the rank must match their best,
            // and bestShown keeps a second entry of equal rank from being highlighted too.
            bool best = !bestShown && e.IsLocalPlayer && page.PlayerBest is { } pb && pb.Rank == e.Rank;
            bestShown |= best;
            r.Background.Color = best ? ServiceUi.Highlight : i % 2 == 0 ? ServiceUi.RowLight : ServiceUi.RowDark;
            r.Rank.Text = e.Rank.ToString(CultureInfo.InvariantCulture);
            r.Player.Text = e.Player;
            r.Score.Text = e.Score.ToString("N0", CultureInfo.InvariantCulture);
            r.Date.Text = FormatDate(e.PostedAt);
            var textColor = best ? ServiceUi.Gold : Rgba.White;
            r.Rank.Color = textColor;
            r.Player.Color = textColor;
            r.Score.Color = textColor;
        }
        // Empty whenever a message replaces the rows or the player has no best on this board. The
        // score and rank are spelled out only when no row was highlighted.
        string foot = note is null && page!.PlayerBest is { } mine
            ? bestShown ? "Your best is highlighted." : $"Your best: {mine.Score.ToString("N0", CultureInfo.InvariantCulture)}, rank {mine.Rank.ToString(CultureInfo.InvariantCulture)}"
            : "";
        footer.Text = foot;
        footer.Visible = foot.Length > 0;
        // Just under the last row shown.
        footer.Transform.Parent!.LocalPosition = new Vector3(0f, -(RowsTop + count * RowHeight + 16f), 0f);
    }

    /// <summary>
    /// Converts to this computer's time zone, while the invariant culture keeps month names the
    /// same on every system.
    /// </summary>
    internal static string FormatDate(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
}
