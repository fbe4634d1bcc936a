using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Space, Escape, Enter, Backspace, P, A, D, Left, Right, Up, Down, F1, Tab, Delete, Home, End, Shift,
}

/// <summary>What the player last played with: the window shows gamepad hints once a pad is used.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Input of one frame. The backend (or a test) sets the raw state before a frame; the host turns it into
/// this frame's presses and releases when the frame starts.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _heldPrev = new();
    private readonly HashSet<Key> _rawHeld = new();
    private readonly HashSet<Key> _rawPressed = new();
    private readonly List<char> _rawChars = new();
    private readonly List<char> _chars = new();
    private readonly HashSet<Key> _rawRepeats = new();
    private readonly HashSet<Key> _repeats = new();
    private string? _rawPaste;
    private bool _rawPointer;
    private bool _rawPointerPressed;
    private bool _pointerPrev;
    private bool _primaryPrev;

    /// <summary>The device the player used last; the backend sets it.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;

    /// <summary>Key that also counts as the primary pointer for gameplay (not for buttons).</summary>
    public Key PrimaryAlias { get; set; } = Key.Space;

    // ---- raw state, written by the backend or a test ----

    public void SetPointer(bool down, Vector2 position)
    {
        if (down && !_rawPointer) _rawPointerPressed = true;
        _rawPointer = down;
        RawPointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => RawPointerPosition = position;

    public void SetKey(Key key, bool down)
    {
        if (down) { if (_rawHeld.Add(key)) _rawPressed.Add(key); }
        else _rawHeld.Remove(key);
    }

    public void TypeChar(char c) => _rawChars.Add(c);

    /// <summary>The system's key repeat fired for a held key (Backspace or an arrow held down).</summary>
    public void RepeatKey(Key key) => _rawRepeats.Add(key);

    /// <summary>The player asked to paste this text (Ctrl+V); the focused text field takes it.</summary>
    public void Paste(string text) => _rawPaste = _rawPaste is null ? text : _rawPaste + text;

    public void SetAcceleration(Vector3 a) => Acceleration = a;

    public void SetScroll(float wheel) => RawScroll += wheel;

    private Vector2 RawPointerPosition { get; set; }
    private float RawScroll { get; set; }

    // ---- this frame's view ----

    public Vector2 PointerPosition { get; private set; }
    public bool Pointer { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float Scroll { get; private set; }

    /// <summary>Primary pointer for gameplay: the mouse button or <see cref="PrimaryAlias"/>.</summary>
    public bool Primary { get; private set; }
    public bool PrimaryDown { get; private set; }
    public bool PrimaryUp { get; private set; }

    /// <summary>Device tilt (x sideways), in g; the desktop maps keys onto it.</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>Device attitude from the gyroscope (identity where there is none).</summary>
    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    public IReadOnlyList<char> TypedChars => _chars;

    /// <summary>Text pasted this frame, or null.</summary>
    public string? PastedText { get; private set; }

    /// <summary>
    /// True while a text field has the keyboard: keys then reach only the field (and Escape the window stack),
    /// so typing "p" does not pause and a space does not smash.
    /// </summary>
    public bool TextCaptured { get; internal set; }

    public bool GetKey(Key k) => Visible(k) && _held.Contains(k);
    public bool GetKeyDown(Key k) => Visible(k) && EditKeyDown(k);
    public bool GetKeyUp(Key k) => Visible(k) && !_held.Contains(k) && _heldPrev.Contains(k);

    private bool Visible(Key k) => !TextCaptured || k == Key.Escape;

    /// <summary>A key went down this frame, whoever has the keyboard (the text field reads its keys here).</summary>
    internal bool EditKeyDown(Key k) => _held.Contains(k) && !_heldPrev.Contains(k);

    /// <summary>A key went down this frame or the system repeated it.</summary>
    internal bool EditKeyDownOrRepeat(Key k) => EditKeyDown(k) || (_repeats.Contains(k) && _held.Contains(k));

    /// <summary>Turns raw state into this frame's edges; a press and release between two frames still count.</summary>
    internal void BeginFrame()
    {
        _heldPrev.Clear();
        foreach (Key k in _held) _heldPrev.Add(k);
        _held.Clear();
        foreach (Key k in _rawHeld) _held.Add(k);
        // A key tapped and released between frames still shows as down for one frame.
        foreach (Key k in _rawPressed) if (!_heldPrev.Contains(k)) _held.Add(k);
        _rawPressed.Clear();

        bool pointerNow;
        if (_forceRelease)
        {
            // The tap of the last frame ends now; a new press that came meanwhile shows next frame.
            pointerNow = false;
            _forceRelease = false;
        }
        else if (_rawPointerPressed && !_rawPointer)
        {
            // Pressed and released between two frames: down this frame, up the next.
            pointerNow = true;
            _forceRelease = true;
            _rawPointerPressed = false;
        }
        else
        {
            pointerNow = _rawPointer;
            _rawPointerPressed = false;
        }
        PointerDown = pointerNow && !_pointerPrev;
        PointerUp = !pointerNow && _pointerPrev;
        Pointer = pointerNow;
        _pointerPrev = pointerNow;
        PointerPosition = RawPointerPosition;

        Scroll = RawScroll;
        RawScroll = 0;
        _chars.Clear();
        _chars.AddRange(_rawChars);
        _rawChars.Clear();
        _repeats.Clear();
        foreach (Key k in _rawRepeats) _repeats.Add(k);
        _rawRepeats.Clear();
        PastedText = _rawPaste;
        _rawPaste = null;
    }

    private bool _forceRelease;

    /// <summary>True while the pointer press belongs to a UI control, so gameplay ignores it.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Works out the gameplay pointer once the UI has claimed (or not) this frame's press.</summary>
    internal void ResolvePrimary(bool captured)
    {
        if (PointerDown) PointerCaptured = captured;
        bool pointerForGame = Pointer && !PointerCaptured;
        if (!Pointer) PointerCaptured = false;
        bool primaryNow = pointerForGame || (_held.Contains(PrimaryAlias) && Visible(PrimaryAlias));
        PrimaryDown = primaryNow && !_primaryPrev;
        PrimaryUp = !primaryNow && _primaryPrev;
        Primary = primaryNow;
        _primaryPrev = primaryNow;
    }
}
