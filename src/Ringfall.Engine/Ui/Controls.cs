using System.Numerics;

namespace Ringfall.Engine;

/// <summary>A screen-space root of UI elements, scaled so a reference resolution fits the window.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;
    public bool Enabled { get; set; } = true;

    internal override void OnAttached() => Host.Ui.Register(this);
    internal override void OnRemoved() => Host.Ui.MarkDirty();

    /// <summary>Pixels per canvas unit: the reference size fits inside the screen.</summary>
    public float ScaleFactor => MathF.Min(Host.Screen.Width / ReferenceWidth, Host.Screen.Height / ReferenceHeight);

    /// <summary>The canvas size in canvas units (the reference size, widened to the screen's shape).</summary>
    public Vector2 Size => new(Host.Screen.Width / ScaleFactor, Host.Screen.Height / ScaleFactor);

    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>Fades and switches input for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something the UI draws: colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public bool Enabled { get; set; } = true;

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has no RectTransform.");

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>Text drawn in the game's font.</summary>
public sealed class Text : Graphic
{
    private readonly List<ColorSpan> _spans = new();
    private string _content = "";
    private string? _plain;

    public string Content
    {
        get => _content;
        set
        {
            if (ReferenceEquals(value, _content)) return;
            _content = value ?? "";
            _plain = null;
        }
    }

    /// <summary>Whether colour tags in the content are read (the default) or drawn as written.</summary>
    public bool RichText
    {
        get;
        set
        {
            field = value;
            _plain = null;
        }
    } = true;

    /// <summary>The content as drawn: without its colour tags when rich text is on. Parsed once per change.</summary>
    public string PlainContent
    {
        get
        {
            if (_plain is null)
            {
                if (RichText) _plain = TextMarkup.Parse(_content, _spans);
                else
                {
                    _spans.Clear();
                    _plain = _content;
                }
            }
            return _plain;
        }
    }

    /// <summary>The coloured runs of <see cref="PlainContent"/>.</summary>
    public IReadOnlyList<ColorSpan> ColorSpans
    {
        get
        {
            _ = PlainContent;
            return _spans;
        }
    }

    public float FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }

    /// <summary>Colour of a soft drop shadow; fully transparent draws none.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>
    /// Colour of an outline all round the letters, which keeps light text readable over any background;
    /// fully transparent draws none.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Width of the outline as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    public Text() => RaycastTarget = false;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>Simple vector icons the backend draws, so buttons read without image files.</summary>
public enum UiIcon
{
    None, Play, Pause, SoundOn, SoundOff, MusicOn, MusicOff, VibrateOn, VibrateOff, Trophy, Medal, Star, StarOutline,
    Share, Shop, Video, Close, Back, Restart, Check, Lock, Gift, Hand, Crown, Heart, Info, Dice,
}

/// <summary>A coloured shape, texture or icon, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; } = 16;
    public UiIcon Icon { get; set; } = UiIcon.None;
    public bool PreserveAspect { get; set; } = true;

    /// <summary>
    /// Colour of an outline drawn around the shape, or all round an icon's strokes; transparent draws none.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Width of the outline in canvas units.</summary>
    public float OutlineWidth { get; set; } = 3;
}

/// <summary>A clickable element: clicks fire on release over the same element.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new(1);

    public bool Interactable { get; set; } = true;

    /// <summary>Shrinks a little while held, like a physical button.</summary>
    public bool PressEffect { get; set; } = true;

    public bool IsPressed { get; internal set; }

    public void AddListener(Action onClick) => _listeners.Add(onClick);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click handlers, as a pointer release over the button would.</summary>
    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Host.ReportComponentException(e, $"click handler of '{GameObject.Name}'");
            }
        }
    }
}

/// <summary>Fires on the pointer going down over the element (tap areas that react at once).</summary>
public sealed class PointerDownTrigger : Component
{
    public event Action? PointerDown;

    internal void Fire()
    {
        try
        {
            PointerDown?.Invoke();
        }
        catch (Exception e)
        {
            Host.ReportComponentException(e, $"pointer-down handler of '{GameObject.Name}'");
        }
    }
}

/// <summary>A one-line text field with an end-of-editing event.</summary>
public sealed class InputField : Component
{
    public string Value { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Only these characters are accepted when set (digits for a level jump, for example).</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    /// <summary>Raised with the text when editing ends (Enter, or focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised after every change of the text.</summary>
    public event Action<string>? ValueChanged;

    public void Focus() => Host.Ui.Focus(this);

    internal void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterFilter is not null && !CharacterFilter(c)) return;
        if (CharacterLimit > 0 && Value.Length >= CharacterLimit) return;
        Value += c;
        Raise(ValueChanged, "change");
    }

    internal void Backspace()
    {
        if (Value.Length == 0) return;
        Value = Value[..^1];
        Raise(ValueChanged, "change");
    }

    internal void FinishEdit()
    {
        IsFocused = false;
        Raise(EndEdit, "end-edit");
    }

    /// <summary>Sets the text and ends editing, as a player typing and pressing Enter would.</summary>
    public void Submit(string text)
    {
        Value = text;
        Raise(ValueChanged, "change");
        FinishEdit();
    }

    // Handlers run from the UI phase of the frame; a fault in one is reported, not thrown through the frame.
    private void Raise(Action<string>? handler, string what)
    {
        try
        {
            handler?.Invoke(Value);
        }
        catch (Exception e)
        {
            Host.ReportComponentException(e, $"{what} handler of '{GameObject.Name}'");
        }
    }
}

/// <summary>Lays out active children top to bottom.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; } = 8;
    public float PaddingTop { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Height of each child; its own SizeDelta.Y when 0.</summary>
    public float ChildHeight { get; set; }
}

/// <summary>Lays out active children in rows of fixed cells.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(8, 8);
    public int Columns { get; set; } = 3;
    public float PaddingTop { get; set; }

    /// <summary>Centres the rows horizontally in the container.</summary>
    public bool CenterRows { get; set; } = true;
}

/// <summary>Clips its content child and scrolls it vertically with the wheel or a drag.</summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }
    public float ScrollOffset { get; set; }
    public float ContentHeight { get; internal set; }

    public void ScrollBy(float delta)
    {
        UiRect view = GameObject.GetComponent<RectTransform>()!.GetRect();
        float max = MathF.Max(0, ContentHeight - view.Height);
        ScrollOffset = Math.Clamp(ScrollOffset + delta, 0, max);
    }
}
