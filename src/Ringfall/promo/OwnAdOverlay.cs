using System.Numerics;

using Ringfall;
using Ringfall.Engine;

using static Ringfall.UiBuilder;

namespace Velmora.OwnAd;

/// <summary>
/// Builds the promotion overlay: its canvas, the GIF banner (a card at the left edge of the start screen with
/// the game's animation, name, title and a play button) and the game list (a column of game cards).
/// </summary>
public static class OwnAdOverlay
{
    public const string ObjectName = "OwnAdShow";

    /// <summary>Size of the animation in the banner, in canvas units; the GIFs are decoded to this size.</summary>
    public static readonly Vector2 GifSize = new(112, 112);

    private const float EntryHeight = 116;

    private static readonly Color CardColor = new(0.13f, 0.09f, 0.27f, 0.9f);
    private static readonly Color TitleColor = Color.FromHex("#D9D2FF");
    private static readonly Color ButtonText = Color.FromHex("#3A2E5C");

    /// <summary>Makes the overlay (it fetches the list as it is created) in the given presentation.</summary>
    public static OwnAdShow Create(Host host, MoreGameAdType mode = MoreGameAdType.Gif)
    {
        GameObject root = UiBuilder.Canvas(host, ObjectName, OwnAdShow.CanvasSortOrder);
        // Kept inactive while it is put together: OwnAdShow.Awake starts the fetch and hides the
        // title, banner and list through these fields, and skips any that are still null.
        root.SetActive(false);
        OwnAdShow show = new() { moreGameAdType = mode, canvas = root.GetComponent<Canvas>() };
        BuildBanner(root, show);
        BuildList(root, show);
        root.AddComponent(show);
        root.SetActive(true);
        return show;
    }

    private static void BuildBanner(GameObject root, OwnAdShow show)
    {
        const float width = 150, height = 266;
        GameObject module = Placed(root, "GifModule", new(new Vector2(0, 0.5f), new Vector2(width, height), new Vector2(12 + (width / 2), -4)));
        CanvasGroup group = module.AddComponent<CanvasGroup>();
        Image card = module.AddComponent<Image>();
        card.Color = CardColor;
        card.Shape = ImageShape.Rounded;
        card.CornerRadius = 18;
        card.Outline = new Color(1, 1, 1, 0.18f);
        card.OutlineWidth = 2;
        // The whole card takes the tap; the PLAY image below has no button of its own. A tap does
        // nothing until RefreshGifTitl has set the current game.
        module.AddComponent<Button>().AddListener(show.ClickToShowGifLink);

        Vector2 top = new(0.5f, 0);
        Image frame = Image(module, "Gif", new(top, GifSize, new Vector2(0, 8 + (GifSize.Y / 2))), Color.White, ImageShape.Rounded, 14);
        frame.PreserveAspect = true;
        frame.Enabled = false;
        Image tag = Image(module, "Tag", new(new Vector2(0, 0), new Vector2(42, 24), new Vector2(28, 20)), Accent, ImageShape.Rounded, 11);
        Text tagText = Label(tag.GameObject, "Text", "AD", new(new Vector2(0.5f, 0.5f), new Vector2(42, 24), Vector2.Zero), 17, bold: true, color: ButtonText);
        tagText.Shadow = Color.Clear;

        // Offsets are centres measured down from the card's top: the GIF covers 8 to 120, the name
        // 124 to 148, the title 150 to 214. These are fixed numbers, so a larger GifSize means
        // moving them too.
        Text name = Label(module, "GameName", "", new(top, new Vector2(width - 10, 24), new Vector2(0, 136)), 18, bold: true);
        // Three short lines at the smallest size the game draws, so the line still reads in a small window.
        Text title = Label(module, "Title", "", new(top, new Vector2(width - 12, 64), new Vector2(0, 182)), 16, color: TitleColor);
        title.Wrap = true;
        title.Shadow = Color.Clear;

        Image play = Image(module, "Play", new(new Vector2(0.5f, 1), new Vector2(100, 30), new Vector2(0, -22)), AccentGreen, ImageShape.Rounded, 15);
        Label(play.GameObject, "Text", "PLAY", new(new Vector2(0.5f, 0.5f), new Vector2(100, 30), Vector2.Zero), 18, bold: true).Shadow = Color.Clear;

        GIFPlay player = module.AddComponent<GIFPlay>();
        player.m_RawImage = frame;
        // Taken from GifSize so that the decoded frames match the picture's box.
        player.DecodeWidth = (int)GifSize.X;
        player.DecodeHeight = (int)GifSize.Y;

        show.gifModule = module;
        show.gifGroup = group;
        show.bestGifObj = player;
        show.txtGameName = name;
        show.txtTitle = title;
    }

    private static void BuildList(GameObject root, OwnAdShow show)
    {
        // A narrow column at the left edge, from under the start screen's title down to the banner strip: it
        // keeps clear of the title, the smash hint and the button row in the narrowest window, shows as many
        // whole entries as fit, and scrolls to the rest.
        GameObject safe = Layer(root, "SafeArea");
        safe.AddComponent<BannerSafeArea>();
        GameObject module = Node(safe, "ListModule");
        RectTransform rt = module.Rect();
        rt.AnchorMin = new Vector2(0, ListTopAnchor);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(EntryWidth, -(ListBelowTitle + ListAboveStrip));
        rt.AnchoredPosition = new Vector2(ListLeft + (EntryWidth / 2), ListBelowTitle);

        Text heading = Label(module, "Heading", "MORE GAMES", new(new Vector2(0.5f, 0), new Vector2(EntryWidth, 22), new Vector2(0, 11)), 13, bold: true, color: Accent);
        (ScrollRect scroll, GameObject content) = ScrollList(module, 0, HeadingHeight, 0, 0);
        VerticalLayoutGroup layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = EntrySpacing;
        layout.ChildHeight = EntryHeight;
        layout.PaddingTop = 0;
        layout.PaddingBottom = 0;
        module.AddComponent<WholeEntries>().View = scroll.GameObject.Rect();

        show.listModule = module;
        show.title = heading.GameObject;
        show.contentParent = layout;
        show.itemAdObj = new Prefab("ItemForOwnAd", host => BuildEntry(host, EntryWidth));
    }

    /// <summary>Where the list's column starts: under the start screen's title, which sits at this share of the height above the strip.</summary>
    private const float ListTopAnchor = 0.3f;
    private const float ListBelowTitle = 84;
    private const float ListAboveStrip = 8;
    private const float ListLeft = 6;
    private const float HeadingHeight = 26;
    private const float EntryWidth = 98;
    private const float EntrySpacing = 6;

    /// <summary>Makes the list's view as tall as the whole entries that fit, so none is cut at its bottom edge.</summary>
    private sealed class WholeEntries : Behaviour
    {
        public RectTransform? View;

        protected override void Update()
        {
            RectTransform? module = GameObject.GetComponent<RectTransform>();
            if (View is null || module is null) return;
            float room = module.GetRect().Height - HeadingHeight;
            int fit = Math.Max(1, (int)((room + EntrySpacing) / (EntryHeight + EntrySpacing)));
            float height = (fit * EntryHeight) + ((fit - 1) * EntrySpacing);
            if (View.SizeDelta.Y == height && View.AnchorMax.Y == 0) return;
            View.AnchorMin = Vector2.Zero;
            View.AnchorMax = new Vector2(1, 0);
            View.Pivot = new Vector2(0.5f, 0);
            View.SizeDelta = new Vector2(0, height);
            View.AnchoredPosition = new Vector2(0, HeadingHeight);
        }
    }

    private static GameObject BuildEntry(Host host, float width)
    {
        GameObject entry = new("ItemForOwnAd", host);
        entry.SetActive(false);
        entry.AddComponent<RectTransform>().SizeDelta = new Vector2(width, EntryHeight);
        Image card = entry.AddComponent<Image>();
        card.Color = CardColor;
        card.Shape = ImageShape.Rounded;
        card.CornerRadius = 16;
        card.Outline = new Color(1, 1, 1, 0.18f);
        card.OutlineWidth = 2;
        entry.AddComponent<Button>();
        Vector2 top = new(0.5f, 0);
        Image icon = Image(entry, "Icon", new(top, new Vector2(40, 40), new Vector2(0, 6 + 20)), Color.White, ImageShape.Rounded, 10);
        Text name = Label(entry, "Name", "", new(top, new Vector2(width - 8, 31), new Vector2(0, 47 + 15.5f)), 13, bold: true);
        name.Wrap = true;
        Text content = Label(entry, "Content", "", new(top, new Vector2(width - 6, 34), new Vector2(0, 82 + 17)), 10, color: TitleColor);
        // A long line runs down into the card's foot, never up into the name.
        content.Alignment = TextAnchor.UpperCenter;
        content.Wrap = true;
        content.Shadow = Color.Clear;
        entry.AddComponent(new ItemForOwnAd { txtName = name, txtContent = content, imgIco = icon });
        entry.SetActive(true);
        return entry;
    }
}
