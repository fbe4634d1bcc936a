using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The templates of the pop-up windows (the modal dialog, the tip window, the rating prompt and the system
/// alert) and the front canvas they open on. They share the look of the game-services screens: a dimmed
/// window-wide backdrop that takes every tap, a rounded card, a bold title, wrapped text and big rounded buttons.
/// Each template builds its tree inactive, so the window's component wakes when the caller activates it.
/// </summary>
public static class ShellTemplates
{
    public const int TipsSortOrder = 950;
    public const int RatePanelSortOrder = 850;

    public static readonly Vector2 DialogCardSize = new(460, 420);
    public static readonly Vector2 TipsCardSize = new(440, 320);
    public static readonly Vector2 RateCardSize = new(460, 440);
    public static readonly Vector2 AlertCardSize = new(440, 300);

    /// <summary>Where the cancel button of the dialog sits; the submit button takes the mirror place beside it.</summary>
    public static readonly Vector2 DialogCancelOffset = new(-108, -66);

    public static readonly Color Muted = new(1, 1, 1, 0.8f);
    public static readonly Color QuietButton = new(1, 1, 1, 0.16f);

    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public Host? standaloneHost;
        public Canvas? standalone;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public static readonly Prefab Dialog = new("Dialog", BuildDialog);
    public static readonly Prefab DialogTips = new("DialogTips", BuildTips);
    public static readonly Prefab RatePanel = new("RatePanel", BuildRatePanel);
    public static readonly Prefab NativeAlert = new("NativeAlert", BuildAlert);

    /// <summary>A canvas above the game screens, as a child of <paramref name="owner"/> (kept with it across loads).</summary>
    public static Canvas FrontCanvas(GameObject owner, int sortOrder)
    {
        GameObject go = UiBuilder.Canvas(owner.Host, "FrontCanvas", sortOrder);
        go.Transform.SetParent(owner.Transform);
        return go.GetComponent<Canvas>()!;
    }

    /// <summary>A front canvas of its own for dialogs opened while no application controller exists.</summary>
    public static Canvas StandaloneFrontCanvas(Host host)
    {
        if (Run.Value.standalone is { Alive: true } c && ReferenceEquals(Run.Value.standaloneHost, host)) return c;
        GameObject go = UiBuilder.Canvas(host, "FrontCanvas", WholeGameCtrl.FrontCanvasSortOrder);
        GameObject.DontDestroyOnLoad(go);
        Run.Value.standalone = go.GetComponent<Canvas>()!;
        Run.Value.standaloneHost = host;
        return Run.Value.standalone;
    }

    private static GameObject BuildDialog(Host host)
    {
        GameObject root = new("Dialog", host);
        root.SetActive(false);
        root.AddComponent<RectTransform>().Stretch();
        Ringfall.Dialog d = root.AddComponent<Ringfall.Dialog>();
        Backdrop(root);
        GameObject card = UiBuilder.WindowCard(root, DialogCardSize);

        d.panelTrans = card.Transform;
        d.txtTitle = UiBuilder.Label(card, "Title", "Notice", new(Top, new Vector2(400, 44), new Vector2(0, 58)), 32, bold: true);
        d.txtContent = WrappedText(card, "Content", new Vector2(400, 170), new Vector2(0, 185), 26);
        d.btnCancel = UiBuilder.Button(card, "CancelButton", new(Bottom, new Vector2(200, 80), DialogCancelOffset), QuietButton, () => d.OnButtonClick(false), UiIcon.None, "Cancel", 26);
        d.txtCancel = LabelOf(d.btnCancel);
        d.btnSubmit = UiBuilder.Button(card, "SubmitButton", new(Bottom, new Vector2(200, 80), new Vector2(0, DialogCancelOffset.Y)), UiBuilder.AccentGreen, () => d.OnButtonClick(true), UiIcon.None, "OK", 26);
        d.txtSubmit = LabelOf(d.btnSubmit);
        d.btnCancel.GameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildTips(Host host)
    {
        GameObject root = UiBuilder.Canvas(host, "DialogTips", TipsSortOrder);
        root.SetActive(false);
        Ringfall.DialogTips t = root.AddComponent<Ringfall.DialogTips>();
        Backdrop(root);
        GameObject card = UiBuilder.WindowCard(root, TipsCardSize);

        t.panelTrans = card.Transform;
        UiBuilder.Icon(card, "Icon", new(Top, new Vector2(52, 52), new Vector2(0, 48)), UiIcon.Info, UiBuilder.Accent);
        t.txtContent = WrappedText(card, "Content", new Vector2(380, 120), new Vector2(0, 150), 26);
        t.btnOK = Unbound(UiBuilder.Button(card, "OkButton", new(Bottom, new Vector2(220, 76), new Vector2(0, -64)), UiBuilder.AccentGreen, Nothing, UiIcon.None, "OK", 30));
        return root;
    }

    private static GameObject BuildRatePanel(Host host)
    {
        GameObject root = UiBuilder.Canvas(host, "RatePanel", RatePanelSortOrder);
        root.SetActive(false);
        Ringfall.RatePanel r = root.AddComponent<Ringfall.RatePanel>();
        Backdrop(root);
        GameObject card = UiBuilder.WindowCard(root, RateCardSize);

        r.panelTrans = card.Transform;
        UiBuilder.Icon(card, "Icon", new(Top, new Vector2(56, 56), new Vector2(0, 52)), UiIcon.Heart, UiBuilder.Accent);
        r.btnClose = Unbound(UiBuilder.Button(card, "CloseButton", new(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-44, 44)), UiBuilder.Card, Nothing, UiIcon.Close));
        UiBuilder.Label(card, "Title", "Enjoying the game?", new(Top, new Vector2(400, 44), new Vector2(0, 112)), 32, bold: true);
        UiBuilder.Label(card, "Subtitle", "Click a star to rate it.", new(Top, new Vector2(400, 32), new Vector2(0, 156)), 22, color: Muted);

        GameObject row = UiBuilder.Placed(card, "Stars", new(Top, new Vector2(390, 72), new Vector2(0, 238)));
        List<StarCtrl> stars = new();
        for (int i = 0; i < 5; i++)
        {
            GameObject go = UiBuilder.Placed(row, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new(Middle, new Vector2(64, 64), new Vector2(-156 + (78 * i), 0)));
            Image img = go.AddComponent<Image>();
            img.Shape = ImageShape.Rectangle;
            Button button = go.AddComponent<Button>();
            StarCtrl star = go.AddComponent<StarCtrl>();
            star.img = img;
            star.btnStar = button;
            star.idx = i;
            star.panel = r;
            star.SetLit(false);
            stars.Add(star);
        }
        r.stars = stars.ToArray();
        r.btnRate = Unbound(UiBuilder.Button(card, "RateButton", new(Bottom, new Vector2(240, 80), new Vector2(0, -64)), UiBuilder.AccentGreen, Nothing, UiIcon.None, "RATE", 32));
        return root;
    }

    private static GameObject BuildAlert(Host host)
    {
        GameObject root = UiBuilder.Canvas(host, "NativeAlert", Ringfall.NativeAlert.BaseSortOrder);
        root.SetActive(false);
        Ringfall.NativeAlert a = root.AddComponent<Ringfall.NativeAlert>();
        Backdrop(root);
        GameObject card = UiBuilder.WindowCard(root, AlertCardSize);

        a.panelTrans = card.Transform;
        a.txtTitle = UiBuilder.Label(card, "Title", "", new(Top, new Vector2(380, 44), new Vector2(0, 58)), 32, bold: true);
        a.txtMessage = WrappedText(card, "Message", new Vector2(380, 84), new Vector2(0, 130), 24);
        a.btnFirst = Unbound(UiBuilder.Button(card, "FirstButton", new(Bottom, new Vector2(170, 76), new Vector2(-98, -60)), QuietButton, Nothing, UiIcon.None, "", 30));
        a.txtFirst = LabelOf(a.btnFirst);
        a.btnSecond = Unbound(UiBuilder.Button(card, "SecondButton", new(Bottom, new Vector2(170, 76), new Vector2(98, -60)), UiBuilder.AccentGreen, Nothing, UiIcon.None, "", 30));
        a.txtSecond = LabelOf(a.btnSecond);
        return root;
    }

    /// <summary>The dimmed layer under a window: it takes every tap beside the card, so nothing underneath reacts.</summary>
    private static void Backdrop(GameObject root)
    {
        GameObject backdrop = UiBuilder.Layer(root, "Backdrop", UiBuilder.Dim);
        backdrop.AddComponent<Button>().PressEffect = false;
    }

    private static Text WrappedText(GameObject card, string name, Vector2 size, Vector2 offset, float fontSize)
    {
        Text text = UiBuilder.Label(card, name, "", new(Top, size, offset), fontSize);
        text.Wrap = true;
        return text;
    }

    private static Text LabelOf(Button button) => button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

    /// <summary>A button whose click the window's component binds when it is created.</summary>
    private static Button Unbound(Button button)
    {
        button.RemoveAllListeners();
        return button;
    }

    private static void Nothing()
    {
    }
}
