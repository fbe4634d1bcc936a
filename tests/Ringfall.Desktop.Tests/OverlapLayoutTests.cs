using System.Net;
using System.Net.Sockets;

using Ringfall.Desktop.Ui;
using Ringfall.DevTools;
using Ringfall.Engine;

using Velmora.OwnAd;

namespace Ringfall.Desktop.Tests;

/// <summary>
/// Every screen of the game in windows of four shapes, checked on every frame from the start screen's first frame
/// through the screen's entrance to its rest, on the rectangles the UI lays out and the texts as the real font
/// draws them: nothing is drawn over a modal window but that window (and the banner and pad hints, which stay
/// on top by design); no two controls the player can press overlap, nor does one reach into the banner strip;
/// and no two texts overlap.
/// </summary>
public class OverlapLayoutTests
{
    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (400, 500), (360, 640), (1280, 720)];

    /// <summary>Frames stepped after the start-up: the screens open after 40 and their animations end well before.</summary>
    private const int Frames = 360;

    /// <summary>Texts that are drawn over each other on purpose, by object name.</summary>
    private static readonly HashSet<(string, string)> MeantToOverlap = [];

    private static readonly TrueTypeMetrics? Regular = TrueTypeMetrics.Load(FontSet.RegularPath);
    private static readonly TrueTypeMetrics? Bold = TrueTypeMetrics.Load(FontSet.BoldPath);
    private static readonly float RegularEmToLine = FontFace.ReadEmToLine(File.ReadAllBytes(FontSet.RegularPath)) ?? 1.164f;
    private static readonly float BoldEmToLine = FontFace.ReadEmToLine(File.ReadAllBytes(FontSet.BoldPath)) ?? 1.164f;

    public static TheoryData<string, int, int> Cases()
    {
        TheoryData<string, int, int> data = new();
        foreach ((int w, int h) in Sizes)
        {
            data.Add("start", w, h);
            data.Add("play", w, h);
            foreach (string screen in DevScreen.Names) data.Add(screen, w, h);
        }
        return data;
    }

    /// <summary>
    /// A loopback port that refuses every connection for as long as the socket is held: bound, so no other test
    /// can start listening on it meanwhile, but not listening itself.
    /// </summary>
    private static Socket DeadPort()
    {
        Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_overlaps_what_it_must_not(string screen, int width, int height)
    {
        Assert.NotNull(Regular);
        Assert.NotNull(Bold);
        // A maker's server that never answers: the ad display keeps its banner strip, and the promotion screens
        // serve their own sample games.
        using Socket dead = DeadPort();
        string server = $"http://127.0.0.1:{((IPEndPoint)dead.LocalEndPoint!).Port}";
        using HostFixture game = new(new HostFixtureOptions { Files = true, Seed = 5, Width = width, Height = height, WaitBudget = TimeSpan.FromSeconds(90) }, o =>
        {
            Host h = GameSession.Start(new LaunchOptions { Headless = true, Seed = o.Seed, Width = o.ScreenWidth, Height = o.ScreenHeight, DataDir = o.DataPath, Server = server }, o.Log, o.Clock,
                screen is "start" or "play" ? null : h => DevScreen.Add(h, screen)).Host;
            // A player who has played a while: a best score and a level past the first are on the start screen.
            h.Prefs.SetInt(GameController.BEST_SCORE_PREFS_NAME, 12345);
            h.Prefs.SetInt(GameController.LAST_LEVEL_PREFS_NAME, 41);
            return h;
        });
        Host host = game.Host;

        Dictionary<string, string> faults = new();
        List<UiDrawItem> items = new();
        for (int f = 0; f < Frames; f++)
        {
            if (screen == "play" && f == DevScreen.OpenAfterFrames && GameController.Instacne is GameController gc)
            {
                gc.uiController.ClickToStart();
                host.Input.SetKey(Key.Space, true);
            }
            if (screen == "play" && f == DevScreen.OpenAfterFrames + 20) host.Input.SetKey(Key.Space, false);
            game.Step();
            Check(host, f, items, faults);
        }
        if (screen.StartsWith("promo-", StringComparison.Ordinal))
        {
            // The sample games arrive over loopback and their pictures decode on workers: check every frame until
            // the promotion is up, and a second more.
            int f = Frames;
            bool up = game.WaitUntil(() =>
            {
                Check(host, f++, items, faults);
                return PromotionUp(screen);
            });
            Assert.True(up, $"the promotion never showed on {screen}");
            for (int i = 0; i < 60; i++)
            {
                game.Step();
                Check(host, f++, items, faults);
            }
            // The window loses focus over the start screen: the game pauses, and its overlay covers everything.
            host.Pause.SetPause(true, announce: true);
            for (int i = 0; i < 30; i++)
            {
                game.Step();
                Check(host, f++, items, faults);
            }
        }
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", faults.Values.Order()));
    }

    private static bool PromotionUp(string screen)
    {
        OwnAdShow? show = OwnAdShow.Instance;
        if (show?.canvas is not { Enabled: true }) return false;
        return screen == "promo-list"
            ? show.listModule is { ActiveInHierarchy: true } && show.allAd.Length > 0 && show.allAd.All(static a => a.imgIco.Texture is not null)
            : show.gifGroup is { Alpha: >= 1 } && show.bestGifObj?.m_RawImage?.Texture is not null;
    }

    private readonly record struct Shown(UiDrawItem Item, RectF Rect, int Index);

    private static void Check(Host host, int frame, List<UiDrawItem> items, Dictionary<string, string> faults)
    {
        host.Ui.Collect(items);
        int backdrop = TopBackdrop(items);
        GameObject? modal = backdrop < 0 ? null : ModalRoot(items[backdrop].Graphic.GameObject);

        List<Shown> controls = new();
        List<Shown> texts = new();
        for (int i = Math.Max(0, backdrop); i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            GameObject go = item.Graphic.GameObject;
            bool onTop = OnTopByDesign(go);
            if (modal is not null && i > backdrop && !onTop && !Under(go, modal))
                Add(faults, $"over:{go.Name}:{modal.Name}", frame, $"'{Describe(go)}' is drawn over the window '{modal.Name}'");
            RectF rect = Visible(item);
            if (rect.Width <= 0.5f || rect.Height <= 0.5f) continue;
            if (item.Graphic is Image && Pressable(go) && !FillsCanvas(item)) controls.Add(new Shown(item, rect, i));
            if (item.Graphic is Text t && item.Alpha * t.Color.A > 0.05f && !string.IsNullOrWhiteSpace(t.PlainContent) && Ink(t, item) is RectF ink)
                texts.Add(new Shown(item, ink, i));
        }

        for (int a = 0; a < controls.Count; a++)
        {
            GameObject ga = controls[a].Item.Graphic.GameObject;
            for (int b = a + 1; b < controls.Count; b++)
            {
                GameObject gb = controls[b].Item.Graphic.GameObject;
                if (Under(ga, gb) || Under(gb, ga)) continue;
                if (Overlap(controls[a].Rect, controls[b].Rect) is (float w, float h))
                    Add(faults, $"controls:{Path(ga)}:{Path(gb)}", frame, $"'{Describe(ga)}' and '{Describe(gb)}' overlap by {w:0}x{h:0} px");
            }
            if (BannerStrip(host, controls[a].Item.Canvas) is RectF strip && InParent<BannerStrip>(ga) is null
                && Overlap(controls[a].Rect, strip) is (float sw, float sh))
                Add(faults, $"strip:{Path(ga)}", frame, $"'{Describe(ga)}' reaches {sh:0} px into the banner strip");
        }

        for (int a = 0; a < texts.Count; a++)
        {
            GameObject ga = texts[a].Item.Graphic.GameObject;
            for (int b = a + 1; b < texts.Count; b++)
            {
                GameObject gb = texts[b].Item.Graphic.GameObject;
                if (MeantToOverlap.Contains((ga.Name, gb.Name)) || MeantToOverlap.Contains((gb.Name, ga.Name))) continue;
                if (Overlap(texts[a].Rect, texts[b].Rect) is (float w, float h))
                    Add(faults, $"texts:{Path(ga)}:{Path(gb)}", frame, $"'{Describe(ga)}' and '{Describe(gb)}' overlap by {w:0}x{h:0} px");
            }
        }
    }

    private static void Add(Dictionary<string, string> faults, string key, int frame, string what) => faults.TryAdd(key, $"frame {frame}: {what}");

    /// <summary>The last full-window picture drawn with some weight (a dim, a panel's fill, a full-screen ad): what comes before it is behind a window.</summary>
    private static int TopBackdrop(List<UiDrawItem> items)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = items[i];
            if (item.Graphic is Image img && img.Icon == UiIcon.None && item.Alpha * img.Color.A >= 0.25f && FillsCanvas(item) && !OnTopByDesign(img.GameObject)) return i;
        }
        return -1;
    }

    /// <summary>The window a backdrop belongs to: the nearest object that is a window, else the backdrop's own object.</summary>
    private static GameObject ModalRoot(GameObject backdrop)
    {
        for (Transform? t = backdrop.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
            {
                if (c is IUiWindow) return t.GameObject;
            }
        }
        return backdrop;
    }

    /// <summary>The banner strip and the pad hints are drawn over every window on purpose.</summary>
    private static bool OnTopByDesign(GameObject go) => InParent<BannerStrip>(go) is not null || InParent<PadHints>(go) is not null;

    /// <summary>
    /// A control with a face the player aims at. A see-through one is a surface that takes a tap anywhere on
    /// it (the start screen's tap area, a panel's "tap to continue"), with the real buttons laid over it.
    /// </summary>
    private static bool Pressable(GameObject go) =>
        (go.GetComponent<Button>() is { Interactable: true } || go.GetComponent<InputField>() is not null || go.GetComponent<PointerDownTrigger>() is not null)
        && go.GetComponent<Image>() is { Color.A: > 0.01f };

    private static bool FillsCanvas(UiDrawItem item)
    {
        Vector2Like size = new(item.Canvas.Size.X, item.Canvas.Size.Y);
        return item.Rect.Width >= size.X * 0.95f && item.Rect.Height >= size.Y * 0.95f;
    }

    private readonly record struct Vector2Like(float X, float Y);

    /// <summary>The strip the banner keeps at the bottom (or top) of the window while the ad display shows one, in pixels.</summary>
    private static RectF? BannerStrip(Host host, Canvas canvas)
    {
        // The shop closes the banner while it is open, and full-screen ads are drawn over it.
        if (AdDisplayer.Instance is not AdDisplayer ads || ModelShopPanel.IsOpen || canvas.SortOrder > AdsPlatformRunner.BannerSortOrder) return null;
        float scale = canvas.ScaleFactor;
        float h = Ringfall.BannerStrip.HeightFor(canvas.Size) * scale;
        bool top = ads.bannerAdPosition is BannerAdPosition.Top or BannerAdPosition.TopLeft or BannerAdPosition.TopRight;
        return new RectF(0, top ? 0 : host.Screen.Height - h, host.Screen.Width, h);
    }

    private static RectF Visible(UiDrawItem item)
    {
        RectF r = RectF.FromUi(item.Rect, item.Canvas.ScaleFactor);
        return item.Clip is UiRect c ? r.Intersect(RectF.FromUi(c, item.Canvas.ScaleFactor)) : r;
    }

    /// <summary>
    /// Where the letters of a text are drawn, in pixels: from the top of the capitals of its first line to the
    /// baseline of its last (or the bottom of the descenders, when it has letters that go below the line), as
    /// wide as its widest line, with its outline.
    /// </summary>
    private static RectF? Ink(Text t, UiDrawItem item)
    {
        float scale = item.Canvas.ScaleFactor;
        float em = t.FontSize * scale * UiPainter.ElementScale(t, item.Rect);
        if (em < 1f) return null;
        TrueTypeMetrics font = t.Bold ? Bold! : Regular!;
        float line = em * (t.Bold ? BoldEmToLine : RegularEmToLine);
        RectF rect = RectF.FromUi(item.Rect, scale);
        List<TextLine> lines = new();
        TextLayout.Lay(t.PlainContent, font, line, rect.Width, t.Wrap, lines);
        if (lines.Count == 0) return null;
        float widest = 0;
        foreach (TextLine l in lines) widest = MathF.Max(widest, l.Width);
        if (t.Ellipsis && !t.Wrap) widest = MathF.Min(widest, rect.Width);
        float block = lines.Count * line;
        float top = UiPainter.Vertical(t.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - block) / 2),
            _ => rect.Bottom - block,
        };
        float left = UiPainter.Horizontal(t.Alignment) switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - widest) / 2),
            _ => rect.Right - widest,
        };
        bool descends = t.PlainContent.AsSpan(lines[^1].Start, lines[^1].Length).IndexOfAny("gjpqyQ,;()[]_|@$") >= 0;
        float inkTop = top + (font.CapTop * line);
        float inkBottom = top + ((lines.Count - 1) * line) + (descends ? line : font.Ascent * line);
        float pad = t.Outline.A > 0.01f && t.OutlineWidth > 0 ? Math.Clamp(t.OutlineWidth * em, UiPainter.MinOutline, UiPainter.MaxTextOutline) : 0;
        RectF ink = new(left - pad, inkTop - pad, widest + (2 * pad), inkBottom - inkTop + (2 * pad));
        return item.Clip is UiRect c ? ink.Intersect(RectF.FromUi(c, scale)) : ink;
    }

    private static (float, float)? Overlap(RectF a, RectF b)
    {
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0.5f && h > 0.5f ? (w, h) : null;
    }

    private static T? InParent<T>(GameObject go) where T : Component
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is T c) return c;
        }
        return null;
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == root) return true;
        }
        return false;
    }

    private static string Path(GameObject go)
    {
        List<string> parts = new();
        for (Transform? t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Describe(GameObject go)
    {
        string text = go.GetComponent<Text>()?.PlainContent ?? go.GetComponentInChildren<Text>()?.PlainContent ?? "";
        text = text.Length > 20 ? text[..20] + "…" : text;
        return text.Length > 0 ? $"{Path(go)} \"{text.Replace('\n', ' ')}\"" : Path(go);
    }
}
