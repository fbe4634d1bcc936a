using System.Globalization;
using System.Numerics;

using Ringfall.Engine;

using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>The look of the ads platform's overlays, and the builders of the full-screen ones.</summary>
public static class AdOverlays
{
    public static readonly Color Backdrop = Color.FromHex("#0B0913");
    public static readonly Color StripColor = Color.FromHex("#17122A");
    public static readonly Color MarkColor = Color.FromHex("#FFC93C");
    public static readonly Color MarkText = Color.FromHex("#1B1530");
    public static readonly Color CallToAction = Color.FromHex("#2F80ED");
    public static readonly Color Chip = new(0, 0, 0, 0.55f);

    /// <summary>Height of the top bar and of the bottom bar around a full-screen creative.</summary>
    public const float TopBar = 70;
    public const float BottomBar = 132;

    internal static void OpenInterstitial(DesktopAdsPlatform platform, Creative creative, Texture2D texture, Action onClosed)
    {
        GameObject root = Root(platform, "Interstitial");
        InterstitialAdWindow w = root.AddComponent<InterstitialAdWindow>();
        w.Setup(platform, creative, texture);
        w.Closed = onClosed;
        Build(root, w, creative, texture);

        // Top right: the seconds left, then the close button.
        GameObject close = Placed(root, "Close", new(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-40, TopBar / 2)));
        Image bg = close.AddComponent<Image>();
        bg.Shape = ImageShape.Circle;
        bg.Color = Chip;
        bg.Outline = new Color(1, 1, 1, 0.55f);
        bg.OutlineWidth = 2;
        w.closeButton = close.AddComponent<Button>();
        w.closeButton.AddListener(w.ClickClose);
        w.closeIcon = Icon(close, "X", new(new Vector2(0.5f, 0.5f), new Vector2(24, 24), Vector2.Zero), UiIcon.Close, Color.White);
        w.closeCountdown = Label(close, "Seconds", "", new(new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero), 22, bold: true);
        w.Refresh();
        root.SetActive(true);
    }

    internal static void OpenRewarded(DesktopAdsPlatform platform, Creative creative, Texture2D texture, Action<bool> onFinished)
    {
        GameObject root = Root(platform, "RewardedVideo");
        RewardedAdWindow w = root.AddComponent<RewardedAdWindow>();
        w.Setup(platform, creative, texture);
        w.Finished = onFinished;
        Build(root, w, creative, texture);

        // Top centre: the countdown to the reward.
        GameObject chip = Placed(root, "Countdown", new(new Vector2(0.5f, 0), new Vector2(250, 44), new Vector2(0, TopBar / 2)));
        Image chipBg = chip.AddComponent<Image>();
        chipBg.Shape = ImageShape.Rounded;
        chipBg.CornerRadius = 22;
        chipBg.Color = Chip;
        chipBg.RaycastTarget = false;
        w.rewardIcon = Icon(chip, "Icon", new(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(28, 0)), UiIcon.Gift, MarkColor);
        w.countdownText = Label(chip, "Text", "", new(new Vector2(0.5f, 0.5f), new Vector2(200, 44), new Vector2(14, 0)), 22, bold: true);

        // Top right: close, at any time (early it asks first).
        Button close = UiBuilder.Button(root, "Close", new(new Vector2(1, 0), new Vector2(52, 52), new Vector2(-40, TopBar / 2)), Chip, w.ClickClose, UiIcon.Close);
        close.GameObject.GetComponent<Image>()!.Outline = new Color(1, 1, 1, 0.55f);
        w.closeButton = close;

        // Bottom: how much of the video has played.
        Image track = Image(root, "Track", new(new Vector2(0.5f, 1), new Vector2(480, 8), new Vector2(0, -26)), new Color(1, 1, 1, 0.18f), ImageShape.Rounded, 4);
        track.Rect.AnchorMin = new Vector2(0, 1);
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.SizeDelta = new Vector2(-48, 8);
        Image fill = Image(track.GameObject, "Fill", new(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), MarkColor, ImageShape.Rounded, 4);
        fill.Rect.Stretch();
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        w.progress = fill;

        w.confirm = BuildConfirm(root, w);
        w.confirm.SetActive(false);
        w.Refresh();
        root.SetActive(true);
    }

    private static GameObject Root(DesktopAdsPlatform platform, string name)
    {
        GameObject canvas = platform.Runner.FullScreenCanvas;
        GameObject root = Layer(canvas, name, Backdrop);
        root.SetActive(false);
        // The backdrop takes every tap: nothing under a full-screen ad reacts.
        root.AddComponent<Button>().PressEffect = false;
        return root;
    }

    /// <summary>The parts both full-screen ads share: the creative, the "Ad" mark and the call to action.</summary>
    private static void Build(GameObject root, FullScreenAdWindow w, Creative creative, Texture2D texture)
    {
        GameObject art = Node(root, "Creative");
        art.Rect().Stretch(16, TopBar, 16, BottomBar);
        Image image = art.AddComponent<Image>();
        image.Texture = texture;
        image.PreserveAspect = true;
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 14;
        Button click = art.AddComponent<Button>();
        click.PressEffect = false;
        click.AddListener(w.ClickCreative);
        w.creativeImage = image;

        Mark(root, new Vector2(0, 0), new Vector2(40, TopBar / 2), 1f);

        if (creative.ClickUrl.Length > 0)
        {
            Button cta = UiBuilder.Button(root, "LearnMore", new(new Vector2(0.5f, 1), new Vector2(320, 70), new Vector2(0, -74)), CallToAction, w.ClickCreative, UiIcon.None, "Learn more", 30);
            cta.GameObject.GetComponent<Image>()!.CornerRadius = 35;
        }
    }

    /// <summary>The "Ad" mark: a small yellow tag with the word on it.</summary>
    internal static Image Mark(GameObject parent, Vector2 anchor, Vector2 offset, float scale)
    {
        // Never under the smallest text size the game draws anywhere, however small the strip.
        scale = MathF.Max(scale, 1f);
        Image tag = Image(parent, "AdMark", new(anchor, new Vector2(46, 26) * scale, offset), MarkColor, ImageShape.Rounded, 6 * scale);
        Text t = Label(tag.GameObject, "Text", "Ad", new(new Vector2(0.5f, 0.5f), new Vector2(46, 26) * scale, Vector2.Zero), 18 * scale, bold: true, color: MarkText);
        t.Shadow = Color.Clear;
        return tag;
    }

    private static GameObject BuildConfirm(GameObject root, RewardedAdWindow w)
    {
        GameObject layer = Layer(root, "Confirm", Dim);
        layer.AddComponent<Button>().PressEffect = false;
        GameObject card = WindowCard(layer, new Vector2(420, 300));
        Icon(card, "Icon", new(new Vector2(0.5f, 0), new Vector2(52, 52), new Vector2(0, 50)), UiIcon.Gift, Accent);
        Label(card, "Title", "Close the video?", new(new Vector2(0.5f, 0), new Vector2(380, 44), new Vector2(0, 112)), 32, bold: true);
        Label(card, "Text", "You will lose your reward.", new(new Vector2(0.5f, 0), new Vector2(380, 36), new Vector2(0, 156)), 24, color: ShellTemplates.Muted);
        w.confirmClose = UiBuilder.Button(card, "CloseVideo", new(new Vector2(0.5f, 1), new Vector2(176, 72), new Vector2(-96, -58)), ShellTemplates.QuietButton, w.ConfirmClose, UiIcon.None, "Close", 28);
        w.keepWatching = UiBuilder.Button(card, "KeepWatching", new(new Vector2(0.5f, 1), new Vector2(176, 72), new Vector2(96, -58)), AccentGreen, w.KeepWatching, UiIcon.None, "Resume", 28);
        return layer;
    }

    internal static string Seconds(float left) => ((int)MathF.Ceiling(MathF.Max(0, left))).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A full-screen ad on the window stack: over everything, taking all input, with the game paused and muted
/// while it is up. Its time runs in real time, and stands still while the window has no focus.
/// </summary>
public abstract class FullScreenAdWindow : Behaviour, IUiWindow
{
    public Image creativeImage = null!;
    public Button closeButton = null!;

    private bool _locked;

    public DesktopAdsPlatform Platform { get; private set; } = null!;
    public Creative Creative { get; private set; } = null!;

    /// <summary>Real seconds the ad has been on screen (counting only while the window has focus).</summary>
    public float Elapsed { get; protected set; }

    public bool IsFinished { get; private set; }

    internal void Setup(DesktopAdsPlatform platform, Creative creative, Texture2D texture)
    {
        Platform = platform;
        Creative = creative;
        _ = texture;
    }

    protected override void OnEnable()
    {
        if (_locked) return;
        _locked = true;
        AdScreenLock.Begin(Host);
        Platform.FullScreen = this;
    }

    protected override void OnDisable() => Unlock();

    protected override void OnDestroy() => Unlock();

    private void Unlock()
    {
        if (!_locked) return;
        _locked = false;
        AdScreenLock.End(Host);
        if (Platform.FullScreen == this) Platform.FullScreen = null;
    }

    protected override void Update()
    {
        if (IsFinished) return;
        AdScreenLock.Hold(Host);
        if (Host.App.IsFocused && Counting) Elapsed += Time.UnscaledDeltaTime;
        Refresh();
    }

    /// <summary>Whether the ad's time runs now.</summary>
    protected virtual bool Counting => true;

    public abstract void Refresh();

    public void ClickCreative() => Platform.Click(Creative, null);

    public abstract void ClickClose();

    public abstract void OnBack();

    /// <summary>Takes the ad off the screen (the game resumes first), then runs the ending once.</summary>
    protected void Finish(Action ending)
    {
        if (IsFinished) return;
        IsFinished = true;
        GameObject.SetActive(false);
        try
        {
            ending();
        }
        finally
        {
            GameObject.Destroy(GameObject);
        }
    }
}

/// <summary>An interstitial: its close button works once the creative's seconds have passed.</summary>
public sealed class InterstitialAdWindow : FullScreenAdWindow
{
    public Image closeIcon = null!;
    public Text closeCountdown = null!;

    internal Action? Closed;

    public float SecondsLeft => MathF.Max(0, Creative.Seconds - Elapsed);

    /// <summary>Whether the player may close it now.</summary>
    public bool CanClose => SecondsLeft <= 0;

    public override void Refresh()
    {
        bool can = CanClose;
        closeButton.Interactable = can;
        closeIcon.GameObject.SetActive(can);
        closeCountdown.GameObject.SetActive(!can);
        if (!can) closeCountdown.Content = AdOverlays.Seconds(SecondsLeft);
    }

    public override void ClickClose()
    {
        if (CanClose) Finish(() => Closed?.Invoke());
    }

    /// <summary>The back key closes it only once closing is allowed.</summary>
    public override void OnBack() => ClickClose();
}

/// <summary>
/// A rewarded video: a countdown to the reward; closed after it, the reward is earned; closed before it (after
/// a confirmation), the reward is lost. Exactly one of the two outcomes is reported.
/// </summary>
public sealed class RewardedAdWindow : FullScreenAdWindow
{
    public Text countdownText = null!;
    public Image rewardIcon = null!;
    public Image progress = null!;
    public GameObject confirm = null!;
    public Button confirmClose = null!;
    public Button keepWatching = null!;

    internal Action<bool>? Finished;

    public float Duration => Creative.Seconds;

    public float SecondsLeft => MathF.Max(0, Duration - Elapsed);

    /// <summary>The countdown has ended: closing now earns the reward.</summary>
    public bool Earned => SecondsLeft <= 0;

    /// <summary>The early-close question is on screen (the video waits meanwhile).</summary>
    public bool Confirming => confirm.ActiveSelf;

    protected override bool Counting => !Confirming;

    public override void Refresh()
    {
        if (Earned)
        {
            countdownText.Content = "Reward earned";
            rewardIcon.Icon = UiIcon.Check;
            rewardIcon.Color = AccentGreen;
        }
        else
        {
            countdownText.Content = "Reward in " + AdOverlays.Seconds(SecondsLeft) + " s";
        }
        progress.FillAmount = Duration <= 0 ? 1 : MathX.Clamp01(Elapsed / Duration);
    }

    public override void ClickClose()
    {
        if (Earned) Finish(() => Finished?.Invoke(true));
        else confirm.SetActive(true);
    }

    public void ConfirmClose()
    {
        if (!Earned) Finish(() => Finished?.Invoke(false));
        else Finish(() => Finished?.Invoke(true));
    }

    public void KeepWatching() => confirm.SetActive(false);

    /// <summary>The back key is the early close (asking first); on the question it resumes; after the countdown it closes.</summary>
    public override void OnBack()
    {
        if (Confirming) KeepWatching();
        else ClickClose();
    }
}

/// <summary>
/// The banner strip: the creative of the network asked for, across the window's width at the top or bottom,
/// with the "Ad" mark. Its height is the strip the camera keeps free of game (68 units of a 360-unit width).
/// It is not a window: it never takes the back key or the start key, only taps on itself.
/// </summary>
public sealed class BannerStrip : Behaviour
{
    public DesktopAdsPlatform? Platform { get; internal set; }

    private GameObject _strip = null!;
    private Image _image = null!;
    private Creative? _shown;
    private AdNetworkClient? _client;
    private bool _built;

    /// <summary>Whether a banner is on screen.</summary>
    public bool IsShowing => _strip.ActiveSelf;

    public Texture2D? ShownTexture => IsShowing ? _image.Texture : null;

    public GameObject Strip => _strip;

    protected override void Awake() => Build();

    private void Build()
    {
        if (_built) return;
        _built = true;
        _strip = Node(GameObject, "Strip");
        Image bg = _strip.AddComponent<Image>();
        bg.Color = AdOverlays.StripColor;
        Image edge = Image(_strip, "Edge", new(new Vector2(0.5f, 0), new Vector2(0, 2), Vector2.Zero), new Color(1, 1, 1, 0.14f), ImageShape.Rectangle);
        edge.Rect.AnchorMin = new Vector2(0, 0);
        edge.Rect.AnchorMax = new Vector2(1, 0);
        edge.Rect.Pivot = new Vector2(0.5f, 0);
        edge.Rect.SizeDelta = new Vector2(0, 2);
        GameObject art = Node(_strip, "Creative");
        art.Rect().Stretch(4, 5, 4, 5);
        _image = art.AddComponent<Image>();
        _image.PreserveAspect = true;
        Button click = art.AddComponent<Button>();
        click.PressEffect = false;
        click.AddListener(Click);
        AdOverlays.Mark(_strip, new Vector2(0, 0), new Vector2(24, 14), 0.72f);
        _strip.SetActive(false);
    }

    /// <summary>Height of the strip in units of a canvas of the given size.</summary>
    public static float HeightFor(Vector2 canvasSize) => CameraSize2D.StripHeight(canvasSize.X, canvasSize.Y);

    /// <summary>Shows what the platform has for the banner asked for, or hides the strip.</summary>
    public void Refresh()
    {
        Build();
        if (Platform?.VisibleBanner is not { } visible)
        {
            _strip.SetActive(false);
            _shown = null;
            return;
        }
        _shown = visible.Creative;
        _client = visible.Client;
        _image.Texture = visible.Texture;
        Place(Platform!.BannerPosition);
        _strip.SetActive(true);
    }

    protected override void Update()
    {
        if (_strip.ActiveSelf) Place(Platform?.BannerPosition ?? BannerAdPosition.Bottom);
    }

    private void Place(BannerAdPosition position)
    {
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        float h = HeightFor(canvas?.Size ?? new Vector2(540, 960));
        bool top = position is BannerAdPosition.Top or BannerAdPosition.TopLeft or BannerAdPosition.TopRight;
        RectTransform rt = _strip.Rect();
        rt.AnchorMin = new Vector2(0, top ? 0 : 1);
        rt.AnchorMax = new Vector2(1, top ? 0 : 1);
        rt.Pivot = new Vector2(0.5f, top ? 0 : 1);
        rt.SizeDelta = new Vector2(0, h);
        rt.AnchoredPosition = Vector2.Zero;
    }

    private void Click()
    {
        if (_shown is Creative c) Platform?.Click(c, _client);
    }
}
