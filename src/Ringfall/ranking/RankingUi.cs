/*
 * Creates the leaderboard screen's objects in code and hands them to a RankingPanel, which fills
 * in texts and rows and reacts to input. BuildPanel makes the closed root, then passes one
 * unattached panel instance through BuildSummary, the list setup and BuildNameDialog, each of
 * which stores its objects in that instance's fields. The panel is attached to the root last,
 * because its Awake and OnEnable use those fields without null checks. RowTemplate only describes
 * a row: the panel keeps it as itemObj and creates one copy per leaderboard entry in SetInfo.
 * OpenButton stands apart from this and runs whatever action its caller gives it.
 */
using System.Numerics;

using Ringfall;
using Ringfall.Engine;

using static Ringfall.UiBuilder;

namespace Velmora;

/// <summary>
/// Builds the ranking panel in the house look: a dimmed screen with a tall card holding the title, the
/// player's summary, the scrolling list of rows and the play button, and the name dialog above it.
/// </summary>
public static class RankingUi
{
    public const float CardWidth = 500;
    public const float CardMargin = 36;
    /// <summary>
    /// The vertical figures count from the card's top, except ListBottom, and depend on each other.
    /// The summary ends at 128 + 192 = 320, the column headings run from 368 - 30 = 338 to 364, and
    /// the list begins at 368. Changing one height means moving everything below it.
    /// </summary>
    public const float SummaryTop = 128;
    public const float SummaryHeight = 192;
    public const float ListTop = 368;
    public const float ListBottom = 120;
    public const float ListSide = 18;
    public const float RowHeight = 64;
    public const float RowSpacing = 8;
    /// <summary>
    /// Larger than RankingNames.MaxLength (16) because punctuation is removed before the length is
    /// tested: 20 typed characters with 6 from the removal set leave 14, which is accepted.
    /// </summary>
    public const int NameCharacterLimit = 32;

    public static readonly Color Muted = new(1, 1, 1, 0.62f);
    public static readonly Color SummaryColor = new(1, 1, 1, 0.08f);
    public static readonly Color BeyondColor = AccentGreen;
    public static readonly Color FieldColor = new(1, 1, 1, 0.94f);
    public static readonly Color FieldText = Color.FromHex("#241E42");

    /// <summary>
    /// Listed gold, silver, bronze. Every row receives this same array, so changing an element
    /// changes it for all rows.
    /// </summary>
    public static readonly RankSprite[] Medals =
    [
        new(UiIcon.Medal, Color.FromHex("#FFC629")),
        new(UiIcon.Medal, Color.FromHex("#D5DCE6")),
        new(UiIcon.Medal, Color.FromHex("#E0965A")),
    ];

    /// <summary>
    /// Anchors are fractions of the parent with y = 0 at the top and 1 at the bottom, so offsets
    /// from the top are positive and offsets from the bottom are negative.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The start screen's button that opens the panel: a crown beside the score, across from pause.</summary>
    public static Button OpenButton(GameObject parent, Action onClick)
    {
        Button b = Button(parent, "RankingPanelButton", new(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-46, 150)), Accent, onClick, UiIcon.Crown);
        // The lookup relies on the builder naming the button's picture "Icon"; under another name,
        // Find's result would be dereferenced as null here.
        b.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Color = WindowColor;
        return b;
    }

    /// <summary>Builds the panel, closed, over the given canvas; activate its object to open it.</summary>
    public static RankingPanel BuildPanel(GameObject canvas)
    {
        GameObject root = Layer(canvas, "RankingPanel");
        // Closed before anything is attached, so building does not count as an opening: the
        // panel's OnEnable loads the leaderboard, switches the promotion overlay off and records
        // an analytics event.
        root.SetActive(false);
        // The backdrop takes every tap beside the card, so nothing underneath reacts.
        Image dim = root.AddComponent<Image>();
        dim.Color = Dim;
        root.AddComponent<Button>().PressEffect = false;

        // Created on its own rather than through AddComponent, so button callbacks can bind to its
        // methods and its fields can be filled before it joins the object tree.
        RankingPanel panel = new();
        // The dim covers the whole window; the card stands above the banner strip, which stays up while the
        // leaderboard is open (the shop hides it).
        GameObject safe = Layer(root, "SafeArea");
        safe.AddComponent<BannerSafeArea>();
        GameObject card = Node(safe, "Card");
        card.Rect().AnchorMin = new Vector2(0.5f, 0);
        card.Rect().AnchorMax = new Vector2(0.5f, 1);
        // The anchors span the parent's full height, so the y size is a difference: the card is 2
        // * 36 = 72 units shorter than the safe area, while its width stays 500.
        card.Rect().SizeDelta = new Vector2(CardWidth, -2 * CardMargin);
        card.Rect().AnchoredPosition = Vector2.Zero;
        // The window card's look, stretched to the height of the screen.
        WindowCardLook(card);

        Icon(card, "Crown", new(Top, new Vector2(50, 50), new Vector2(0, 46)), UiIcon.Crown, Accent);
        Label(card, "Title", "LEADERBOARD", new(Top, new Vector2(400, 46), new Vector2(0, 96)), 34, bold: true);
        Button(card, "BackButton", new(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-44, 44)), Card, panel.OnClickBack, UiIcon.Close);

        BuildSummary(card, panel);

        Text column(string name, string text, Vector2 anchor, Vector2 offset, float width, TextAnchor align)
        {
            Text t = TextAt(card, name, text, anchor, offset, new Vector2(width, 26), 18, align, bold: true, color: Muted);
            return t;
        }
        // The headings line up with the row texts inside the list, which is inset by ListSide: 18
        // + 8 = 26 for the rank, 18 + 84 = 102 for the name, and 18 + 18 = 36 from the right edge
        // for the level. Move a row's text in RowTemplate and its heading has to move too.
        column("RankColumn", "RANK", TopLeft, new Vector2(ListSide + 8, ListTop - 30), 64, TextAnchor.MiddleCenter);
        column("PlayerColumn", "PLAYER", TopLeft, new Vector2(ListSide + 84, ListTop - 30), 200, TextAnchor.MiddleLeft);
        column("LevelColumn", "LEVEL", new Vector2(1, 0), new Vector2(-ListSide - 18, ListTop - 30), 120, TextAnchor.MiddleRight);

        (ScrollRect scroll, GameObject content) = ScrollList(card, ListSide, ListTop, ListSide, ListBottom);
        // Ten rows take 10 * 64 + 9 * 8 = 712 units, plus the bottom padding.
        VerticalLayoutGroup layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        layout.ChildHeight = RowHeight;
        layout.PaddingTop = 0;
        // Holds until the panel opens with an ad display present; OnEnable then picks BannerInset
        // or PlainInset by the banner's position, and leaves this value alone when there is no
        // display.
        layout.PaddingBottom = RankingPanel.PlainInset;
        panel.transContent = layout;
        panel.scroll = scroll;
        panel.itemObj = RowTemplate;

        // A child of the card, not of the list's content, so the layout group does not stack it as
        // a row.
        Text empty = Label(card, "Empty", RankingPanel.LoadingText, new(TopLeft, new Vector2(CardWidth - 80, 120), new Vector2(CardWidth / 2, ListTop + 90)), 22, color: Muted);
        empty.Wrap = true;
        panel.txtEmpty = empty;

        panel.btnFight = Button(card, "PlayButton", new(Bottom, new Vector2(300, 84), new Vector2(0, -62)), AccentGreen, Nothing, UiIcon.Play, "PLAY", 36);
        // Drops the placeholder callback; the panel's Awake adds StartGame.
        panel.btnFight.RemoveAllListeners();

        BuildNameDialog(root, panel);
        root.AddComponent(panel);
        return panel;
    }

    /// <summary>
    /// Lays out the player's box and stores its texts in the panel. They start empty, and ShowMin
    /// writes them each time the panel's data is shown.
    /// </summary>
    private static void BuildSummary(GameObject card, RankingPanel panel)
    {
        GameObject box = Node(card, "Summary");
        RectTransform rt = box.Rect();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-2 * ListSide, SummaryHeight);
        rt.AnchoredPosition = new Vector2(0, SummaryTop);
        Image bg = box.AddComponent<Image>();
        bg.Color = SummaryColor;
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 22;
        bg.RaycastTarget = false;

        GameObject avatar = Node(box, "Avatar");
        avatar.Rect().Place(TopLeft, new Vector2(88, 88), new Vector2(18, 18), TopLeft);
        Image disc = avatar.AddComponent<Image>();
        disc.Color = Accent;
        disc.Shape = ImageShape.Circle;
        disc.RaycastTarget = false;
        Text initial = TextAt(avatar, "Initial", "", Middle, Vector2.Zero, new Vector2(88, 88), 44, TextAnchor.MiddleCenter, bold: true, color: WindowColor);
        initial.Shadow = Color.Clear;
        initial.RichText = false;
        panel.txtInitial = initial;

        panel.txtName = TextAt(box, "Name", "", TopLeft, new Vector2(124, 22), new Vector2(316, 34), 24, TextAnchor.MiddleLeft, bold: true);
        // Names are the player's own input, so markup in one is drawn as plain characters.
        panel.txtName.RichText = false;
        panel.txtName.Ellipsis = true;
        panel.txtLv = TextAt(box, "Level", "", TopLeft, new Vector2(124, 60), new Vector2(180, 30), 22, TextAnchor.MiddleLeft, bold: true, color: Accent);
        panel.txtCurRank = TextAt(box, "Rank", "", TopLeft, new Vector2(124, 92), new Vector2(316, 28), 19, TextAnchor.MiddleLeft, color: Muted);
        panel.txtCurRank.Ellipsis = true;

        // The beyond line on a band of its own across the box.
        GameObject band = Node(box, "BeyondBand");
        // Hung from the box's bottom edge: the box is 500 - 36 = 464 wide, the band 444. In a box
        // 192 high it covers 126 to 182, just under the rank line, which ends at 92 + 28 = 120.
        // The text inside starts at 40 and is 394 wide, leaving 10 at the right.
        RectTransform brt = band.Rect();
        brt.AnchorMin = new Vector2(0, 1);
        brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(-20, 56);
        brt.AnchoredPosition = new Vector2(0, -10);
        Image bandBg = band.AddComponent<Image>();
        bandBg.Color = BeyondColor.WithAlpha(0.14f);
        bandBg.Shape = ImageShape.Rounded;
        bandBg.CornerRadius = 14;
        bandBg.RaycastTarget = false;
        Icon(band, "BeyondIcon", new(Left, new Vector2(24, 24), new Vector2(24, 0)), UiIcon.Star, BeyondColor);
        // Two lines rather than a cut one: the figure at its end is the point of the line.
        panel.txtLastBeyond = TextAt(band, "Beyond", "", Left, new Vector2(40, 0), new Vector2(CardWidth - (2 * ListSide) - 20 - 50, 52), 18, TextAnchor.MiddleLeft, bold: true, color: BeyondColor);
        panel.txtLastBeyond.Wrap = true;
        panel.txtLastBeyond.Shadow = Color.Clear;

        Button setName = Button(box, "SetNameButton", new(new Vector2(1, 0), new Vector2(148, 40), new Vector2(-92, 75)), Accent, Nothing, UiIcon.None, "SET NAME", 18);
        setName.RemoveAllListeners();
        setName.AddListener(panel.OnClickIptName);
        Text label = setName.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.Color = WindowColor;
        label.Shadow = Color.Clear;
        // The panel uses this object's active state as the rule that a name is chosen once:
        // ShowMin hides it after that, and OnClickIptName does nothing while it is hidden.
        panel.IptNameIco = setName.GameObject;
    }

    /// <summary>
    /// The dialog's layer is a child of the panel's root, so it cannot show while the panel is
    /// closed.
    /// </summary>
    private static void BuildNameDialog(GameObject root, RankingPanel panel)
    {
        GameObject layer = Layer(root, "NameDialog", Dim);
        // Takes taps beside the dialog's card; it has no listener, so such a tap does not close
        // the dialog.
        layer.AddComponent<Button>().PressEffect = false;
        GameObject card = WindowCard(layer, new Vector2(450, 380));
        // Both fields are set before the dialog is attached, since OnEnable plays the pop-in on
        // the card and OnBack calls the panel.
        RankingNameDialog dialog = new() { panel = panel, card = card.Transform };

        Label(card, "Title", "Choose your name", new(Top, new Vector2(400, 44), new Vector2(0, 56)), 30, bold: true);
        Text hint = Label(card, "Hint", "3 to 16 letters or digits; _ and # are fine.\nYou can set it only once.", new(Top, new Vector2(400, 60), new Vector2(0, 116)), 19, color: Muted);
        hint.Wrap = true;

        GameObject fieldObj = Placed(card, "Field", new(Top, new Vector2(370, 66), new Vector2(0, 198)));
        Image fieldBg = fieldObj.AddComponent<Image>();
        fieldBg.Color = FieldColor;
        fieldBg.Shape = ImageShape.Rounded;
        fieldBg.CornerRadius = 16;
        fieldBg.Outline = Accent;
        fieldBg.OutlineWidth = 2;
        InputField field = fieldObj.AddComponent<InputField>();
        field.Placeholder = "Your name";
        field.CharacterLimit = NameCharacterLimit;
        GameObject textObj = Node(fieldObj, "Text");
        textObj.Rect().Stretch(18, 6, 18, 6);
        Text fieldText = textObj.AddComponent<Text>();
        fieldText.FontSize = 28;
        fieldText.Alignment = TextAnchor.MiddleLeft;
        fieldText.RichText = false;
        fieldText.Color = FieldText;
        InputFieldView view = fieldObj.AddComponent<InputFieldView>();
        view.Text = fieldText;
        view.TextColor = FieldText;
        panel.iptName = field;

        Button cancel = Button(card, "CancelButton", new(Bottom, new Vector2(180, 76), new Vector2(-100, -62)), ShellTemplates.QuietButton, panel.OnClickIptNameCancel, UiIcon.None, "Cancel", 28);
        // OK does not read the field. It uses the name and validity flag left by OnInputNameFinish
        // when the edit ended, and shows a tip if no valid name has been kept.
        Button ok = Button(card, "OkButton", new(Bottom, new Vector2(180, 76), new Vector2(100, -62)), AccentGreen, panel.OnClickIptNameOk, UiIcon.None, "OK", 30);
        _ = cancel;
        _ = ok;

        layer.AddComponent(dialog);
        // The layer is left active here; the panel's Awake hides it, and OnDisable hides it again
        // so that the next opening starts without the dialog.
        panel.iptNamePanel = layer;
    }

    /// <summary>The template of one row: medal or rank, name, level.</summary>
    public static readonly Prefab RowTemplate = new("RankRow", static host =>
    {
        GameObject root = new("RankRow", host);
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, RowHeight);
        Image bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 18;
        bg.RaycastTarget = false;
        bg.OutlineWidth = 2;
        // Added before the background gets its colour, because that colour is the component's own
        // rowColor.
        ItemforRank item = root.AddComponent<ItemforRank>();
        item.background = bg;
        bg.Color = item.rowColor;

        GameObject medal = Node(root, "Medal");
        medal.Rect().Place(Left, new Vector2(48, 48), new Vector2(16, 0), Left);
        item.ico = medal.AddComponent<Image>();
        item.ico.Shape = ImageShape.Rectangle;
        item.ico.RaycastTarget = false;
        // Transparent to begin with, so a row that is given no medal shows no blank square.
        item.ico.Color = Color.Clear;
        item.RankThreeSprit = Medals;
        item.txtRank = TextAt(root, "Rank", "", Left, new Vector2(8, 0), new Vector2(64, 40), 24, TextAnchor.MiddleCenter, bold: true);
        item.tetName = TextAt(root, "Name", "", Left, new Vector2(84, 0), new Vector2(250, 40), 23, TextAnchor.MiddleLeft);
        item.tetName.RichText = false;
        item.tetName.Ellipsis = true;
        item.txtLv = TextAt(root, "Level", "", Right, new Vector2(-18, 0), new Vector2(110, 40), 22, TextAnchor.MiddleRight, bold: true, color: Accent);
        return root;
    });

    /// <summary>
    /// Uses the anchor as the pivot as well, so the offset runs from the parent's corner or edge to
    /// the same corner or edge of the text: Right with -18 puts the text's right edge 18 units
    /// inside. A null colour means TextColor. The shadow is always set, so callers that want none
    /// clear it afterwards.
    /// </summary>
    private static Text TextAt(GameObject parent, string name, string content, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAnchor alignment, bool bold = false, Color? color = null)
    {
        GameObject go = Node(parent, name);
        go.Rect().Place(anchor, size, offset, anchor);
        Text t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Color = color ?? TextColor;
        t.Shadow = ShadowColor;
        return t;
    }

    /// <summary>
    /// Fills the required callback of the play and set-name buttons, which clear it at once and get
    /// their real listener separately.
    /// </summary>
    private static void Nothing()
    {
    }
}
