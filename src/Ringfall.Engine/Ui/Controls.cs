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

    /// <summary>Where a text field's caret is drawn, in UTF-16 units of <see cref="PlainContent"/>; -1 draws none.</summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>A line too wide for its box is cut and ends in "…" instead of running over its neighbours.</summary>
    public bool Ellipsis { get; set; }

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

/// <summary>A coloured shape, texture or icon, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; } = 16;
    /// <summary>
    /// A symbol of the game's own icon set, drawn by the backend in place of the shape and texture; null draws
    /// none. The engine knows no icons: the game names them and its backend paints them.
    /// </summary>
    public Enum? Symbol { get; set; }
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

/// <summary>
/// A one-line text field with a caret and an end-of-editing event. While focused it takes the typed text at the
/// caret, Backspace and Delete, Left, Right, Home and End, and pasted text; Enter ends the edit, Escape cancels
/// it (the text goes back to what it was when the edit began) and clicking elsewhere ends it. The caret moves and
/// deletes whole characters as the player sees them (a surrogate pair, a letter with its marks, a joined emoji).
/// </summary>
public sealed class InputField : Component
{
    private string _value = "";
    private string _valueAtFocus = "";
    private char? _pendingHigh;

    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            CaretIndex = Math.Min(CaretIndex, _value.Length);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Where typed text goes, in UTF-16 units from the start (always between two characters).</summary>
    public int CaretIndex { get; private set; }

    /// <summary>Only these characters are accepted when set (digits for a level jump, for example).</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    /// <summary>Raised with the text when editing ends (Enter, or focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised after <see cref="EndEdit"/> when the edit ended with Enter (the player confirmed).</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when Escape cancels the edit, after the text went back to what it was.</summary>
    public event Action? EditCanceled;

    /// <summary>Raised after every change of the text.</summary>
    public event Action<string>? ValueChanged;

    public void Focus() => Host.Ui.Focus(this);

    /// <summary>Puts the caret at a position (moved back to the start of the character it falls in).</summary>
    public void SetCaret(int index)
    {
        index = Math.Clamp(index, 0, _value.Length);
        int at = 0;
        while (at < index)
        {
            int next = at + System.Globalization.StringInfo.GetNextTextElementLength(_value, at);
            if (next > index) break;
            at = next;
        }
        CaretIndex = at;
    }

    internal void BeginEdit()
    {
        IsFocused = true;
        _valueAtFocus = _value;
        _pendingHigh = null;
        CaretIndex = _value.Length;
    }

    internal void Type(char c)
    {
        // A character beyond the first plane arrives as two halves, one call each.
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh is char high) Insert(string.Concat(high.ToString(), c.ToString()));
            _pendingHigh = null;
            return;
        }
        _pendingHigh = null;
        Insert(c.ToString());
    }

    /// <summary>Inserts pasted text at the caret: line breaks and other control characters are left out, and what would pass the limit.</summary>
    internal void Paste(string text) => Insert(text);

    private void Insert(string text)
    {
        System.Text.StringBuilder kept = new(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (char.IsControl(c) || (char.IsSurrogate(c) && !pair)) continue;
            if (pair)
            {
                if (CharacterFilter is null || (CharacterFilter(c) && CharacterFilter(text[i + 1]))) kept.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (CharacterFilter is null || CharacterFilter(c)) kept.Append(c);
        }
        if (kept.Length == 0) return;
        string add = kept.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _value.Length;
            if (room <= 0) return;
            if (add.Length > room)
            {
                // Cut on a character boundary, never inside a pair or a letter with its marks.
                int cut = 0;
                while (cut < add.Length)
                {
                    int next = cut + System.Globalization.StringInfo.GetNextTextElementLength(add, cut);
                    if (next > room) break;
                    cut = next;
                }
                if (cut == 0) return;
                add = add[..cut];
            }
        }
        _value = _value.Insert(CaretIndex, add);
        CaretIndex += add.Length;
        Raise(ValueChanged, "change");
    }

    internal void Backspace()
    {
        if (CaretIndex == 0) return;
        int start = PreviousBoundary(CaretIndex);
        _value = _value.Remove(start, CaretIndex - start);
        CaretIndex = start;
        Raise(ValueChanged, "change");
    }

    internal void Delete()
    {
        if (CaretIndex >= _value.Length) return;
        int length = System.Globalization.StringInfo.GetNextTextElementLength(_value, CaretIndex);
        _value = _value.Remove(CaretIndex, length);
        Raise(ValueChanged, "change");
    }

    internal void MoveCaret(int direction)
    {
        if (direction < 0 && CaretIndex > 0) CaretIndex = PreviousBoundary(CaretIndex);
        else if (direction > 0 && CaretIndex < _value.Length) CaretIndex += System.Globalization.StringInfo.GetNextTextElementLength(_value, CaretIndex);
    }

    internal void MoveCaretToEnd(bool end) => CaretIndex = end ? _value.Length : 0;

    private int PreviousBoundary(int index)
    {
        int at = 0;
        while (true)
        {
            int next = at + System.Globalization.StringInfo.GetNextTextElementLength(_value, at);
            if (next >= index) return at;
            at = next;
        }
    }

    internal void FinishEdit(bool submitted = false)
    {
        IsFocused = false;
        _pendingHigh = null;
        Raise(EndEdit, "end-edit");
        if (submitted) Raise(Submitted, "submit");
    }

    /// <summary>Escape: the text goes back to what it was when the edit began, and the edit ends without <see cref="EndEdit"/>.</summary>
    internal void CancelEdit()
    {
        IsFocused = false;
        _pendingHigh = null;
        if (_value != _valueAtFocus)
        {
            _value = _valueAtFocus;
            CaretIndex = Math.Min(CaretIndex, _value.Length);
            Raise(ValueChanged, "change");
        }
        try
        {
            EditCanceled?.Invoke();
        }
        catch (Exception e)
        {
            Host.ReportComponentException(e, $"cancel handler of '{GameObject.Name}'");
        }
    }

    /// <summary>Sets the text and ends editing, as a player typing and pressing Enter would.</summary>
    public void Submit(string text)
    {
        Value = text;
        CaretIndex = _value.Length;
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

    /// <summary>Space after the last child; null keeps it equal to <see cref="PaddingTop"/>.</summary>
    public float? PaddingBottom { get; set; }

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
