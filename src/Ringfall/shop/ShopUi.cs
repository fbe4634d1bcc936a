/*
 * Builds the object trees of the skin shop, its item template and the random-draw screen;
 * behaviour lives in the components it attaches. BuildPanel lays out the shop, then calls
 * BuildRandomDraw and stores that screen on the panel, so one call yields both windows and returns
 * only the shop's root. Both builders follow the same order: create the layer, deactivate it, add
 * the card and its contents, fill the component's fields, and attach the component last.
 * BuildRandomDraw can also be used alone, as ShopManager.Build does. Shared colours, sizes and one
 * lazily made texture are static.
 */
using System.Numerics;

using Ringfall.Engine;

using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>The look of the skin shop and the random-draw screen, built in code in the house style.</summary>
public static class ShopUi
{
    /// <summary>
    /// The sizes below depend on this width: the item grid needs 3 x 148 + 2 x 12 = 468, which is
    /// exactly 500 less the 16 inset on either side. A wider item or gap would overflow the list.
    /// </summary>
    public static readonly Vector2 CardSize = new(500, 900);
    public static readonly Vector2 ItemSize = new(148, 220);
    /// <summary>
    /// Three cells and two gaps of 10 take 3 x 136 + 20 = 428 of the card's 500. The ring, picture
    /// and name in Cell are placed by fixed offsets that assume this size.
    /// </summary>
    public static readonly Vector2 CellSize = new(136, 128);
    public const int ItemColumns = 3;
    public const int CellColumns = 3;

    internal static readonly Color Muted = new(1, 1, 1, 0.8f);
    private static readonly Color ItemUsable = Color.FromHex("#40357A");

    // Locked items are pale, like a greyed-out control, so their dark caption and the blue progress line read.
    private static readonly Color ItemLocked = Color.FromHex("#F4F2FA");
    private static readonly Color ItemCurrent = Color.FromHex("#A34A00");
    private static readonly Color PlateLocked = Color.White;
    private static readonly Color LockedFont = Color.FromHex("#4B4463");
    private static readonly Color WaitAdFont = Color.FromHex("#FFD166");
    private static readonly Color Silhouette = Color.FromHex("#3A3452");
    private static readonly Color CellHighlight = Color.FromHex("#FFE45C");
    private static readonly Color HoleColor = Color.FromHex("#1D1838");

    /// <summary>The light disc the model pictures sit on: their dark outlines stand out on it.</summary>
    internal static readonly Color PictureBack = Color.FromHex("#E4DEFF");

    /// <summary>A soft white sheen, top to bottom, that the item's title plate is tinted from.</summary>
    private static readonly Lazy<Texture2D> PlateTexture = new(static () =>
    {
        // Four columns are enough because the rows are uniform across; only the 32 rows carry the
        // gradient.
        const int w = 4, h = 32;
        byte[] px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Faint: the white title on it still reads on the orange of the current item.
            byte a = (byte)(255 * (0.1f - (0.06f * y / (h - 1))));
            // Alpha falls from 25 in the first row (255 x 0.1, truncated) to 10 in the last (255 x
            // 0.04). Dividing by h - 1 makes the last row reach the end value exactly.
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: x = 2, y = 1 starts at byte (4 + 2) x 4 = 24.
                int i = ((y * w) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = a;
            }
        }
        return new Texture2D(w, h, px) { Name = "shop-item-plate" };
    });

    /// <summary>The shop panel with its grid, and the random-draw screen it opens, both closed.</summary>
    public static GameObject BuildPanel(GameObject canvas)
    {
        ModelIcons.Prewarm();
        GameObject root = Layer(canvas, "ModelShopPanel");
        // Deactivated before anything is added, so the window stays hidden while it is built and
        // opens only when someone activates it.
        root.SetActive(false);
        GameObject card = Card(root, out Button close);

        // An anchor y of 0 is the card's top edge and offsets grow downward to the part's centre;
        // parts anchored at y 1 hang from the bottom edge with negative offsets.
        Vector2 top = new(0.5f, 0);
        Icon(card, "Icon", new(top, new Vector2(48, 48), new Vector2(0, 40)), UiIcon.Shop, Accent);
        Label(card, "Title", "SKINS", new(top, new Vector2(400, 44), new Vector2(0, 90)), 34, bold: true);
        // Each pill is an image with a label of the same rectangle added after it. Move or resize
        // the two together; centres at -108 and 108 leave a gap of 16 between the 200-wide pills.
        Image(card, "BestPill", new(top, new Vector2(200, 36), new Vector2(-108, 134)), new Color(1, 1, 1, 0.08f), ImageShape.Rounded, 18);
        Text best = Label(card, "Best", "Best: 0", new(top, new Vector2(200, 36), new Vector2(-108, 134)), 20, bold: true, color: Accent);
        Image(card, "LevelPill", new(top, new Vector2(200, 36), new Vector2(108, 134)), new Color(1, 1, 1, 0.08f), ImageShape.Rounded, 18);
        Text level = Label(card, "Level", "Lv: 0", new(top, new Vector2(200, 36), new Vector2(108, 134)), 20, bold: true, color: AccentGreen);

        (_, GameObject content) = ScrollList(card, 16, 168, 16, 114);
        GridLayoutGroup grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = ItemSize;
        grid.Spacing = new Vector2(12, 12);
        grid.Columns = ItemColumns;
        grid.PaddingTop = 4;
        GameObject wait = WaitItem(content);

        // Created before the draw button, which needs its ClickOpenRandomDraw as a handler, but
        // attached to root only once its fields are set.
        ModelShopPanel panel = new()
        {
            content = content,
            listItem = ItemTemplate,
            waitItem = wait,
            glg = grid,
            txtBest = best,
            txtLevel = level,
        };
        // The close button was made inside Card, before the panel existed, so its handler is added
        // here.
        close.AddListener(panel.ClickBack);
        Button draw = Button(card, "RandomDrawButton", new(new Vector2(0.5f, 1), new Vector2(330, 76), new Vector2(0, -58)), Accent, panel.ClickOpenRandomDraw, UiIcon.Dice, "LUCKY DRAW", 28);
        _ = draw;
        root.AddComponent(panel);

        // The draw screen is a separate layer on the canvas, not a child of the shop, so closing
        // the shop's root does not hide it by itself. This field is the link between the two.
        panel.randomDrawScreen = BuildRandomDraw(canvas);
        return root;
    }

    /// <summary>The round button that opens the shop (the start screen's shop button), in the accent colour.</summary>
    public static Button OpenButton(GameObject parent, Vector2 anchor, Vector2 size, Action onClick) =>
        Button(parent, "ShopButton", new(anchor, size, Vector2.Zero), Accent, onClick, UiIcon.Shop);

    /// <summary>The template of one shop item.</summary>
    public static readonly Prefab ItemTemplate = new("ShopItem", static host =>
    {
        // Built for the host passed in; the factory captures nothing, so the static template does
        // not tie itself to one host.
        GameObject root = new("ShopItem", host);
        root.AddComponent<RectTransform>().SizeDelta = ItemSize;
        Image bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 20;
        // The button sits on the root, making the whole item the target for selecting it; the
        // WATCH button is a separate child.
        Button select = root.AddComponent<Button>();

        Vector2 top = new(0.5f, 0);
        Image plate = Image(root, "HalfRect", new(new Vector2(0.5f, 1), new Vector2(ItemSize.X - 12, 76), new Vector2(0, -44)), Color.White, ImageShape.Rounded, 14);
        // The texture is cached and shared by the plates of all items, so change a plate's look
        // through its image colour, not the texture's pixels.
        plate.Texture = PlateTexture.Value;
        // The 4 x 32 texture has to stretch over a 136 x 76 plate; keeping its proportions would
        // leave a narrow strip.
        plate.PreserveAspect = false;
        Image(root, "IconBack", new(top, new Vector2(100, 100), new Vector2(0, 58)), PictureBack, ImageShape.Rounded, 22);
        Image ico = Image(root, "Icon", new(top, new Vector2(88, 88), new Vector2(0, 58)), Color.White, ImageShape.Rectangle);
        // Covers the picture with the same rectangle in a dark tint. The lock and its badge are
        // children of this image, so hiding the silhouette hides them too.
        Image gray = Image(root, "IconGray", new(top, new Vector2(88, 88), new Vector2(0, 58)), Silhouette, ImageShape.Rectangle);
        // The lock is a badge of its own, so it reads over a thin silhouette as well as over the pale back.
        Image(gray.GameObject, "LockBack", new(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(0, 6)), Accent, ImageShape.Circle);
        Icon(gray.GameObject, "Lock", new(new Vector2(0.5f, 0.5f), new Vector2(28, 28), new Vector2(0, 6)), UiIcon.Lock, Ink);
        Text title = Label(root, "Title", "", new(new Vector2(0.5f, 1), new Vector2(ItemSize.X - 16, 72), new Vector2(0, -44)), MinTextSize, bold: true);
        title.Wrap = true;
        // Its colour follows the item's state (white on the dark cards, dark on the pale locked ones): no outline.
        title.Outline = Color.Clear;
        title.Shadow = Color.Clear;
        // Shares its centre, 122 below the top, with the WATCH button added later, so showing both
        // at once would put one over the other.
        Text countdown = Label(root, "Countdown", "", new(top, new Vector2(ItemSize.X - 16, 24), new Vector2(0, 122)), 19, bold: true);

        GameObject badge = Placed(root, "AD", new(new Vector2(1, 0), new Vector2(38, 38), new Vector2(-24, 24)));
        Image badgeBg = badge.AddComponent<Image>();
        badgeBg.Color = AccentGreen;
        badgeBg.Shape = ImageShape.Circle;
        // Taps on the badge pass through to the item's own button beneath it.
        badgeBg.RaycastTarget = false;
        Icon(badge, "Icon", new(new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero), UiIcon.Video, Ink);
        Button play = Button(root, "PlayAd", new(top, new Vector2(124, 32), new Vector2(0, 122)), AccentGreen, static () => { }, UiIcon.Video, "WATCH", MinTextSize);

        root.AddComponent(new ItemForShopModel
        {
            ico = ico,
            ico_gray = gray,
            btnPlayAD = play,
            btnSelectSelf = select,
            AD = badge,
            txtTitl = title,
            txtBtnAdRecord = countdown,
            bg = bg,
            halfRect = plate,
            colorCanUse = ItemUsable,
            colorCanNotUse = ItemLocked,
            colorCurUse = ItemCurrent,
            colorHalfRectCanNotUse = PlateLocked,
            colorCanNotUseFont = LockedFont,
            colorWaitAdFont = WaitAdFont,
        });
        return root;
    });

    /// <summary>
    /// A faint placeholder with the size of an item, so it fills one slot of the same grid. It has
    /// no button and its background ignores taps; the panel receives it as waitItem.
    /// </summary>
    private static GameObject WaitItem(GameObject content)
    {
        GameObject wait = Node(content, "WaitItem");
        wait.Rect().SizeDelta = ItemSize;
        Image bg = wait.AddComponent<Image>();
        bg.Color = new Color(1, 1, 1, 0.05f);
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 20;
        bg.Outline = new Color(1, 1, 1, 0.12f);
        bg.OutlineWidth = 2;
        bg.RaycastTarget = false;
        Label(wait, "Mark", "?", new(new Vector2(0.5f, 0), new Vector2(96, 96), new Vector2(0, 66)), 64, bold: true, color: Muted);
        Label(wait, "Text", "More soon", new(new Vector2(0.5f, 1), new Vector2(ItemSize.X - 16, 40), new Vector2(0, -48)), MinTextSize, bold: true, color: Muted);
        return wait;
    }

    /// <summary>The random-draw screen with a cell per model, closed.</summary>
    public static GameObject BuildRandomDraw(GameObject canvas)
    {
        ModelIcons.Prewarm();
        GameObject root = Layer(canvas, "RandomDrawScreen");
        root.SetActive(false);
        GameObject card = Card(root, out Button close);

        Vector2 top = new(0.5f, 0);
        Icon(card, "Icon", new(top, new Vector2(48, 48), new Vector2(0, 40)), UiIcon.Dice, Accent);
        Label(card, "Title", "LUCKY DRAW", new(top, new Vector2(400, 44), new Vector2(0, 90)), 34, bold: true);
        Label(card, "Subtitle", "Watch a video to win a random skin", new(top, new Vector2(440, 28), new Vector2(0, 130)), 20, color: Muted);

        // Rounds up so a partly filled last row still counts: 10 models give (10 + 2) / 3 = 4
        // rows, and the height is then 4 x 128 + 3 x 10 = 542.
        int rows = (ModelTemplates.Models.Count + CellColumns - 1) / CellColumns;
        float cellsHeight = (rows * CellSize.Y) + ((rows - 1) * 10);
        // The offset is to the centre, so adding half the height keeps the top edge at 160
        // whatever the number of rows.
        GameObject cells = Placed(card, "Cells", new(top, new Vector2((CellColumns * CellSize.X) + ((CellColumns - 1) * 10), cellsHeight), new Vector2(0, 160 + (cellsHeight / 2))));
        GridLayoutGroup grid = cells.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(10, 10);
        grid.Columns = CellColumns;
        // The order here becomes the order of the sweep, since ShopManager collects the cells from
        // the hierarchy. A drawn model without a cell is not granted, so a model that can be drawn
        // must be in this list.
        foreach (PlayerName id in ModelTemplates.Models) Cell(cells, id);

        // Everything below the grid moves with its height. With four rows the description is
        // centred at 746 and the draw button at 838, ending at 880 on a card of 900; a fifth row
        // adds 138 and would push the button off the card.
        float desAt = 160 + cellsHeight + 44;
        Image(card, "DesBack", new(top, new Vector2(440, 76), new Vector2(0, desAt)), new Color(1, 1, 1, 0.06f), ImageShape.Rounded, 18);
        // The prompt stands until a cell is clicked; ShopModelCtrl then replaces it with that
        // cell's description, which is empty for a usable model.
        Text des = Label(card, "CurDes", "Click a skin to see how to win it", new(top, new Vector2(420, 70), new Vector2(0, desAt)), 22, bold: true);
        des.Wrap = true;


        // The cells read these two colours through ShopManager.Instance when they redraw: green
        // for the full ring of a usable model, the accent for one still in progress.
        ShopManager screen = new()
        {
            UnLockColor = AccentGreen,
            DoingColor = Accent,
            TxtCurDes = des,
        };
        close.AddListener(screen.ClickBack);
        Button(card, "DrawButton", new(top, new Vector2(300, 84), new Vector2(0, desAt + 92)), AccentGreen, screen.OnClickRandom, UiIcon.Video, "DRAW", 34);
        // Closed again by ShopManager whenever the screen is disabled, so a result does not linger
        // into the next opening.
        screen.result = DrawResult.Build(root);
        root.AddComponent(screen);
        return root;
    }

    /// <summary>
    /// Layers are added from back to front: highlight, inner card, ring, hole, plate, picture,
    /// name. Reordering them would cover the ring or the picture.
    /// </summary>
    private static void Cell(GameObject parent, PlayerName id)
    {
        GameObject cell = Node(parent, "Cell " + id);
        cell.Rect().SizeDelta = CellSize;
        Image hit = cell.AddComponent<Image>();
        // Invisible, but it gives the button a surface over the whole cell, while the highlight
        // and the inner card ignore taps.
        hit.Color = Color.Clear;
        // ShopModelCtrl looks for this button on its own object when it wakes and adds the
        // selection handler, so it must exist before that component is attached.
        cell.AddComponent<Button>();

        GameObject bg = Layer(cell, ShopModelCtrl.BgChild);
        Image bgImg = bg.AddComponent<Image>();
        // More than a starting colour: on its first enable the cell saves whatever is here as the
        // colour of the draw's sweep, and the first redraw then clears it.
        bgImg.Color = CellHighlight;
        bgImg.Shape = ImageShape.Rounded;
        bgImg.CornerRadius = 20;
        bgImg.RaycastTarget = false;
        GameObject inner = Node(cell, "Card");
        // The inset of 5 on each side leaves the highlight visible only as a frame.
        inner.Rect().Stretch(5, 5, 5, 5);
        Image innerImg = inner.AddComponent<Image>();
        innerImg.Color = WindowColor;
        innerImg.Shape = ImageShape.Rounded;
        innerImg.CornerRadius = 16;
        innerImg.RaycastTarget = false;

        Vector2 top = new(0.5f, 0);
        // The ring keeps clear of the cell's highlight frame; a dark gap parts it from the pale back, so it reads
        // against both; the back holds the whole picture, corners too.
        Image fill = Image(cell, ShopModelCtrl.FillChild, new(top, new Vector2(86, 86), new Vector2(0, 53)), Color.White, ImageShape.Rounded, 24);
        // The ring is this image with the hole drawn over it: 86 against 78 leaves a band 4 wide.
        // ShopModelCtrl sets its fill amount to the progress, so 3 of 12 shows a quarter.
        fill.Fill = FillMethod.Radial360;
        Image(cell, "Hole", new(top, new Vector2(78, 78), new Vector2(0, 53)), HoleColor, ImageShape.Rounded, 20);
        Image(cell, "Plate", new(top, new Vector2(70, 70), new Vector2(0, 53)), PictureBack, ImageShape.Rounded, 16);
        // No texture is given here; the cell takes its model's shared icon on first enable if
        // there is still none.
        Image icon = Image(cell, "Icon", new(top, new Vector2(62, 62), new Vector2(0, 53)), Color.White, ImageShape.Rectangle);
        Label(cell, "Name", ModelTemplates.DisplayName(id), new(top, new Vector2(CellSize.X - 24, 24), new Vector2(0, 108)), MinTextSize, bold: true);

        // The cell also looks up its ring and background by the child names FillChild and BgChild
        // and falls back to these references, so those two children must stay directly under it.
        cell.AddComponent(new ShopModelCtrl
        {
            PlayerName = id,
            fillSp = fill,
            bg = bgImg,
            icon = icon,
            ColorcurUsebg = AccentGreen,
        });
    }

    /// <summary>The dimmed window-wide layer that takes every tap, and the card on it with its close button.</summary>
    private static GameObject Card(GameObject root, out Button close)
    {
        GameObject backdrop = Layer(root, "Backdrop", Dim);
        // The button has no action; it is there to absorb taps beside the card, and without a
        // press effect the dimmed layer does not react to them.
        backdrop.AddComponent<Button>().PressEffect = false;
        GameObject card = WindowCard(root, CardSize);
        // Callers attach the real handler once their component exists. The colour is written with
        // its class name because plain Card means this method here.
        close = Button(card, "CloseButton", new(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-44, 44)), UiBuilder.Card, static () => { }, UiIcon.Close);
        return card;
    }
}
