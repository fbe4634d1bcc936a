/*
 * Builds the leaderboard and achievements screens and keeps track of the one on display.
 * ShowLeaderboards and ShowAchievements each call Build, which closes any overlay still showing,
 * creates the canvas and card and stores the new overlay in the host's RunState, and then fill the
 * list through the Add methods. Build must come first, because Row hangs its nodes under
 * List.Content. Each Add method makes one row and records it in _rows, so the call order is the
 * order of the rows. Close and OnDestroy both take the overlay out of RunState.
 */
using System.Globalization;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Which game-services screen an overlay shows.</summary>
public enum GameServicesScreen { Leaderboards, Achievements }

/// <summary>One listed row of a game-services overlay: its kind, object, icon and texts (left to right, top to bottom).</summary>
public sealed record GameServicesRow(string Kind, GameObject Object, UiIcon Icon, IReadOnlyList<string> Texts);

/// <summary>
/// The leaderboard and achievements screens of the desktop's game services: a dimmed window-wide layer with a
/// card holding a title, a scrolling list and a close button. A tap beside the card, the close button or the
/// back key closes it.
/// </summary>
public sealed class GameServicesOverlay : Behaviour, IUiWindow
{
    /// <summary>
    /// Lower than the rating prompt's 850 and the tip window's 950, so those open above this
    /// overlay.
    /// </summary>
    public const int CanvasSortOrder = 800;
    public static readonly Vector2 CardSize = new(480, 760);

    /// <summary>How far the card sits above the window's middle.</summary>
    private const float CardLift = 12;
    public const float ListTop = 168;
    public const float ListSide = 20;
    public const float ListBottom = 24;
    /// <summary>
    /// 480 - 40 = 440. The 480 repeats the width in CardSize, since a constant can't read a static
    /// field; change both together.
    /// </summary>
    public const float RowWidth = 480 - (2 * ListSide);

    private static readonly Color Muted = new(1, 1, 1, 0.8f);
    private static readonly Color RowColor = new(1, 1, 1, 0.07f);
    private static readonly Color UnlockedRowColor = new(1f, 0.71f, 0.15f, 0.14f);
    /// <summary>
    /// Indexed by rank - 1, and the length also decides which ranks get a badge, so a fourth colour
    /// would give rank 4 one.
    /// </summary>
    private static readonly Color[] PodiumColors = [Color.FromHex("#FFB627"), Color.FromHex("#C9D1DC"), Color.FromHex("#D08A4E")];

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        /// <summary>
        /// May still point at an overlay that is hidden or gone, so outside callers read it through
        /// Current, which checks for both.
        /// </summary>
        public GameServicesOverlay? current;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>
    /// Holds the texts as they were when the row was made; changing a Text afterwards does not
    /// change them here.
    /// </summary>
    private readonly List<GameServicesRow> _rows = new();

    /// <summary>The overlay on screen, or null.</summary>
    public static GameServicesOverlay? Current => Run.Value.current is { Alive: true } o && o.GameObject.ActiveInHierarchy ? o : null;

    public GameServicesScreen Screen { get; private set; }

    /// <summary>The leaderboard shown, or the empty text when all are.</summary>
    public string LeaderboardId { get; private set; } = "";

    /// <summary>
    /// These parts are filled by Build after the component is added, so they are still null in code
    /// that runs before Build returns.
    /// </summary>
    public Text Title { get; private set; } = null!;
    public Text Subtitle { get; private set; } = null!;
    public RectTransform Card { get; private set; } = null!;
    public ScrollRect List { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public IReadOnlyList<GameServicesRow> Rows => _rows;

    /// <summary>Lists every leaderboard when <paramref name="leaderboardId"/> is empty, otherwise that one.</summary>
    public static GameServicesOverlay ShowLeaderboards(Host host, LocalGameServices services, string leaderboardId)
    {
        // If the lookup gives null, the method behaves as for an empty id: every board is listed
        // and LeaderboardId stays empty.
        LeaderboardInfo? only = leaderboardId.Length == 0 ? null : services.Account.FindLeaderboard(leaderboardId);
        List<LeaderboardInfo> boards = only is null ? services.Account.leaderboards : [only];
        string title = only?.name ?? "Leaderboards";
        // The ?? applies to the whole joined text, so the player's name appears only when there is
        // no description to show.
        string subtitle = only?.description ?? "Signed in as " + services.PlayerName;
        GameServicesOverlay o = Build(host, "LeaderboardOverlay", UiIcon.Trophy, title, subtitle);
        o.Screen = GameServicesScreen.Leaderboards;
        o.LeaderboardId = only?.id ?? "";
        foreach (LeaderboardInfo board in boards)
        {
            // With several boards each needs its name in the list; a single board is already named
            // by the card's title, so it gets column captions instead.
            if (only is null) o.AddBoardHeader(board);
            else o.AddColumnHeader(board);
            IReadOnlyList<LeaderboardEntry> entries = services.Store.Scores(board.id);
            // The local player is found by exact, case-sensitive name, so every entry with that
            // name is highlighted.
            foreach (LeaderboardEntry e in entries) o.AddEntry(e, e.Player == services.PlayerName);
            // A player not on the board yet still sees their own row, and how to get a place on it.
            if (!entries.Any(e => e.Player == services.PlayerName))
            {
                o.AddOwnRow(services.PlayerName);
                o.AddMessage(JoinHint(board));
            }
        }
        if (boards.Count == 0) o.AddMessage("No leaderboards");
        return o;
    }

    /// <summary>Lists every achievement of the account with its state.</summary>
    public static GameServicesOverlay ShowAchievements(Host host, LocalGameServices services)
    {
        List<AchievementInfo> all = services.Account.achievements;
        // Counted before Build because the subtitle needs it: 3 unlocked out of 10 gives "3 of 10
        // unlocked".
        int unlocked = all.Count(a => services.Store.State(a.id).Unlocked);
        string subtitle = $"{Num(unlocked)} of {Num(all.Count)} unlocked";
        GameServicesOverlay o = Build(host, "AchievementsOverlay", UiIcon.Medal, "Achievements", subtitle);
        o.Screen = GameServicesScreen.Achievements;
        // The host's clock supplies the time zone in which unlock dates are written.
        TimeProvider clock = host.Time.Clock;
        foreach (AchievementInfo a in all) o.AddAchievement(a, services.Store.State(a.id), clock);
        if (all.Count == 0) o.AddMessage("No achievements");
        return o;
    }

    /// <summary>
    /// Reached from the backdrop, the close button, the back key and Build. A second call finds the
    /// overlay no longer alive and does nothing.
    /// </summary>
    public void Close()
    {
        if (!Alive) return;
        // Hiding it first makes Current return null at once, without depending on when the
        // destruction takes effect.
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        if (Run.Value.current == this) Run.Value.current = null;
    }

    /// <summary>The back key closes the screen.</summary>
    public void OnBack() => Close();

    /// <summary>
    /// Covers an overlay destroyed by something other than Close. The comparison matters: if a
    /// newer overlay has already registered itself, clearing without it would lose that one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Run.Value.current == this) Run.Value.current = null;
    }

    private static GameServicesOverlay Build(Host host, string name, UiIcon icon, string title, string subtitle)
    {
        // Must run before the new overlay is registered below, or Current would be the new one and
        // the old one would stay open.
        Current?.Close();
        GameObject canvas = UiBuilder.Canvas(host, name, CanvasSortOrder);
        GameServicesOverlay o = canvas.AddComponent<GameServicesOverlay>();
        Run.Value.current = o;

        // The backdrop takes every tap beside the card, so nothing underneath reacts.
        GameObject backdrop = UiBuilder.Layer(canvas, "Backdrop", UiBuilder.Dim);
        Button backdropButton = backdrop.AddComponent<Button>();
        // The layer fills the whole window, so it goes without a button's press effect.
        backdropButton.PressEffect = false;
        backdropButton.AddListener(o.Close);

        GameObject card = UiBuilder.WindowCard(canvas, CardSize);
        // A little above the middle, so the card's foot stays out of the banner strip.
        card.Rect().AnchoredPosition = new Vector2(0, -CardLift);
        o.Card = card.Rect();

        // Anchors run from 0 at the top to 1 at the bottom and offsets grow downwards, so 44, 98
        // and 136 step down from the card's top edge.
        Vector2 top = new(0.5f, 0);
        UiBuilder.Icon(card, "Icon", new(top, new Vector2(52, 52), new Vector2(0, 44)), icon, UiBuilder.Accent);
        o.Title = UiBuilder.Label(card, "Title", title, new(top, new Vector2(400, 44), new Vector2(0, 98)), 32, bold: true);
        o.Subtitle = UiBuilder.Label(card, "Subtitle", subtitle, new(top, new Vector2(420, 28), new Vector2(0, 136)), 20, color: Muted);
        o.CloseButton = UiBuilder.Button(card, "CloseButton", new(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-44, 44)), UiBuilder.Card, o.Close, UiIcon.Close);

        (ScrollRect scroll, GameObject content) = UiBuilder.ScrollList(card, ListSide, ListTop, ListSide, ListBottom);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        o.List = scroll;
        return o;
    }

    /// <summary>
    /// Only the height is set; the list's layout supplies the width. Every row gets an Image, even
    /// a header with a clear background, which is why AddEntry and AddOwnRow can fetch it without a
    /// null check.
    /// </summary>
    private GameObject Row(string name, float height, Color background)
    {
        GameObject row = UiBuilder.Node(List.Content!.GameObject, name);
        row.Rect().SizeDelta = new Vector2(0, height);
        Image bg = row.AddComponent<Image>();
        bg.Color = background;
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 18;
        // The background takes no pointer hits, so it does not get between the pointer and the
        // list.
        bg.RaycastTarget = false;
        return row;
    }

    private void AddBoardHeader(LeaderboardInfo board)
    {
        GameObject row = Row("Board " + board.id, 48, Color.Clear);
        Text name = TextAt(row, "Name", board.name, Left, new Vector2(16, 0), new Vector2(290, 32), 22, TextAnchor.MiddleLeft, bold: true, color: UiBuilder.Accent);
        // In a 440 wide row the caption covers 312 to 422 and the name 16 to 306, which leaves 6
        // units between them.
        Text caption = TextAt(row, "Caption", board.scoreCaption, Right, new Vector2(-18, 0), new Vector2(110, 28), UiBuilder.MinTextSize, TextAnchor.MiddleRight, bold: true, color: Muted);
        _rows.Add(new GameServicesRow("header", row, UiIcon.None, [name.Content, caption.Content]));
    }

    /// <summary>
    /// Lines up with the rows of AddEntry: the rank caption is centred at 8 + 34 = 42, as the rank
    /// is at 18 + 24, and the other two columns share their offsets and widths. Move them together.
    /// </summary>
    private void AddColumnHeader(LeaderboardInfo board)
    {
        GameObject row = Row("Columns", 36, Color.Clear);
        Text rank = TextAt(row, "Rank", "RANK", Left, new Vector2(8, 0), new Vector2(68, 24), UiBuilder.MinTextSize, TextAnchor.MiddleCenter, bold: true, color: Muted);
        Text player = TextAt(row, "Player", "PLAYER", Left, new Vector2(84, 0), new Vector2(196, 24), UiBuilder.MinTextSize, TextAnchor.MiddleLeft, bold: true, color: Muted);
        Text caption = TextAt(row, "Caption", board.scoreCaption, Right, new Vector2(-18, 0), new Vector2(136, 24), UiBuilder.MinTextSize, TextAnchor.MiddleRight, bold: true, color: Muted);
        _rows.Add(new GameServicesRow("header", row, UiIcon.None, [rank.Content, player.Content, caption.Content]));
    }

    /// <summary>
    /// Ranks must start at 1, because rank - 1 picks the badge colour.
    /// </summary>
    private void AddEntry(LeaderboardEntry entry, bool isLocalPlayer)
    {
        GameObject row = Row("Rank " + Num(entry.Rank), 72, RowColor);
        if (isLocalPlayer)
        {
            Image bg = row.GetComponent<Image>()!;
            bg.Outline = UiBuilder.Accent;
            bg.OutlineWidth = 2;
        }
        // With three colours, rank 3 takes index 2 and rank 4 gets a plain white number without a
        // badge.
        bool podium = entry.Rank <= PodiumColors.Length;
        if (podium)
        {
            GameObject badge = UiBuilder.Node(row, "Badge");
            badge.Rect().Place(Left, new Vector2(48, 48), new Vector2(18, 0), Left);
            Image img = badge.AddComponent<Image>();
            img.Color = PodiumColors[entry.Rank - 1];
            img.Shape = ImageShape.Circle;
            img.RaycastTarget = false;
        }
        Text rank = TextAt(row, "Rank", Num(entry.Rank), Left, new Vector2(18, 0), new Vector2(48, 48), 24, TextAnchor.MiddleCenter, bold: true,
            color: podium ? Color.FromHex("#2B2450") : Color.White);
        // Has to follow TextAt, which gives every text a shadow.
        if (podium) rank.Shadow = Color.Clear;
        // The name column ends at 280 and the score starts at 286, hence the cut: a name of 16
        // characters becomes its first 11 plus "...". The recorded row text is the shortened name
        // too.
        Text name = TextAt(row, "Name", Fit(entry.Player, 14), Left, new Vector2(84, 0), new Vector2(196, 40), 24, TextAnchor.MiddleLeft, bold: isLocalPlayer);
        Text score = TextAt(row, "Score", entry.Score.ToString(CultureInfo.InvariantCulture), Right, new Vector2(-18, 0), new Vector2(136, 40), 28, TextAnchor.MiddleRight, bold: true);
        _rows.Add(new GameServicesRow("entry", row, UiIcon.None, [rank.Content, name.Content, score.Content]));
    }

    /// <summary>How a player gets onto a board: the level board takes the level each time one is started.</summary>
    public static string JoinHint(LeaderboardInfo board) =>
        board.scoreCaption == "LEVEL" ? "Start a level to put it on this board." : "Finish a run to put your score on this board.";

    /// <summary>The player's own row on a board they are not on yet: no rank and no score.</summary>
    private void AddOwnRow(string player)
    {
        // Uses the sizes and outline of a local player's entry so the columns match, but is
        // recorded as "you" so it can be told from a ranked entry.
        GameObject row = Row("You", 72, RowColor);
        Image bg = row.GetComponent<Image>()!;
        bg.Outline = UiBuilder.Accent;
        bg.OutlineWidth = 2;
        Text rank = TextAt(row, "Rank", "-", Left, new Vector2(18, 0), new Vector2(48, 48), 24, TextAnchor.MiddleCenter, bold: true);
        Text name = TextAt(row, "Name", Fit(player, 14), Left, new Vector2(84, 0), new Vector2(196, 40), 24, TextAnchor.MiddleLeft, bold: true);
        Text score = TextAt(row, "Score", "-", Right, new Vector2(-18, 0), new Vector2(136, 40), 28, TextAnchor.MiddleRight, bold: true);
        _rows.Add(new GameServicesRow("you", row, UiIcon.None, [rank.Content, name.Content, score.Content]));
    }

    private void AddAchievement(AchievementInfo a, AchievementState state, TimeProvider clock)
    {
        // The 122 units hold the name from 12 to 42, the description from 44 to 88 and the status
        // from 90 to 114, so a taller description needs a taller row and a lower status.
        GameObject row = Row("Achievement " + a.id, 122, state.Unlocked ? UnlockedRowColor : RowColor);
        GameObject iconBack = UiBuilder.Node(row, "IconBack");
        iconBack.Rect().Place(Left, new Vector2(64, 64), new Vector2(16, 0), Left);
        Image back = iconBack.AddComponent<Image>();
        back.Color = state.Unlocked ? UiBuilder.Accent.WithAlpha(0.25f) : new Color(1, 1, 1, 0.08f);
        back.Shape = ImageShape.Circle;
        back.RaycastTarget = false;
        UiIcon icon = state.Unlocked ? UiIcon.Medal : UiIcon.Lock;
        UiBuilder.Icon(iconBack, "Icon", new(new Vector2(0.5f, 0.5f), new Vector2(38, 38), Vector2.Zero), icon, state.Unlocked ? UiBuilder.Accent : Muted);

        // Anchored to the corner rather than the middle of an edge, so the three texts are
        // measured down from the row's top.
        Vector2 topLeft = Vector2.Zero;
        Text name = TextAt(row, "Name", a.name, topLeft, new Vector2(96, 12), new Vector2(328, 30), 24, TextAnchor.MiddleLeft, bold: true,
            color: state.Unlocked ? Color.White : new Color(1, 1, 1, 0.85f));
        Text description = TextAt(row, "Description", a.description, topLeft, new Vector2(96, 44), new Vector2(328, 44), 18, TextAnchor.UpperLeft, color: Muted);
        description.Wrap = true;
        string status;
        Color statusColor;
        if (state.Unlocked)
        {
            // An unlocked achievement may have no time, and then shows just "Unlocked". Converting
            // the zone can change the day: 23:30 UTC on 31 Dec reads as 1 Jan one hour further
            // east.
            status = state.UnlockedAt is DateTimeOffset at
                ? "Unlocked on " + TimeZoneInfo.ConvertTime(at, clock.LocalTimeZone).ToString("d MMM yyyy", CultureInfo.InvariantCulture)
                : "Unlocked";
            statusColor = UiBuilder.AccentGreen;
        }
        else
        {
            // Zero steps means there is no progress to count. With 10 steps and 3 done it reads
            // "Progress 3 / 10".
            status = a.steps > 0 ? $"Progress {Num(state.Steps)} / {Num(a.steps)}" : "Locked";
            statusColor = Muted;
        }
        Text statusText = TextAt(row, "Status", status, topLeft, new Vector2(96, 90), new Vector2(328, 24), UiBuilder.MinTextSize, TextAnchor.MiddleLeft, bold: state.Unlocked, color: statusColor);
        _rows.Add(new GameServicesRow("achievement", row, icon, [name.Content, description.Content, statusText.Content]));
    }

    private void AddMessage(string message)
    {
        GameObject row = Row("Message", 72, RowColor);
        // 440 - 40 leaves a 400 wide box, 20 units clear on each side; longer messages wrap inside
        // it.
        Text text = TextAt(row, "Text", message, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth - 40, 56), 20, TextAnchor.MiddleCenter, color: Muted);
        text.Wrap = true;
        _rows.Add(new GameServicesRow("message", row, UiIcon.None, [text.Content]));
    }

    /// <summary>
    /// Middles of the row's left and right edges. Offsets from Right are negative to move inwards.
    /// </summary>
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>A text box whose pivot is its anchor, so offsets read as distances from that edge of the row.</summary>
    private static Text TextAt(GameObject parent, string name, string content, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAnchor alignment, bool bold = false, Color? color = null)
    {
        GameObject go = UiBuilder.Node(parent, name);
        go.Rect().Place(anchor, size, offset, anchor);
        Text t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Color = color ?? UiBuilder.TextColor;
        t.Shadow = UiBuilder.ShadowColor;
        return t.Outlined();
    }

    /// <summary>Shortens a name that would run into the score column.</summary>
    internal static string Fit(string text, int maxChars) =>
        text.Length <= maxChars ? text : string.Concat(text.AsSpan(0, maxChars - 3), "...");

    /// <summary>
    /// The invariant culture keeps numbers the same whatever the system's language.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
