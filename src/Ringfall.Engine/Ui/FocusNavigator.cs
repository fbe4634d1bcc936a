using System.Numerics;

namespace Ringfall.Engine;

/// <summary>
/// Keyboard and gamepad work in windows: Tab (Shift+Tab back) and the arrow keys move a focus over the buttons
/// of the top window of the <see cref="WindowStack"/>, Enter or Space presses the focused one (Space only where
/// the window allows it). The focus shows once such a key was used, or at once on the button a window starts
/// on, and leaves with the window. A text field being typed in keeps its keys.
/// </summary>
public sealed class FocusNavigator
{
    private readonly Host _host;
    private readonly List<Button> _candidates = new();
    private Behaviour? _window;

    internal FocusNavigator(Host host) => _host = host;

    /// <summary>The button that Enter or Space would press, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus is shown: a key or a gamepad moved it.</summary>
    public bool Visible => Focused is not null;

    /// <summary>The buttons of the top window that the focus can move over, in reading order.</summary>
    public IReadOnlyList<Button> Candidates
    {
        get
        {
            Collect(_host.Ui.Windows.Top as Behaviour);
            return _candidates;
        }
    }

    /// <summary>The frame phase that moves the focus and presses; runs after the pointer is dispatched.</summary>
    internal void Dispatch()
    {
        InputState input = _host.Input;
        Behaviour? window = _host.Ui.Windows.Top as Behaviour;
        if (window != _window)
        {
            _window = window;
            Focused = Start(window, null);
        }
        if (window is null) return;
        // The mouse takes over: the focus hides until a key moves it again.
        if (input.PointerDown) Focused = null;
        if (_host.Ui.FocusedField is { IsFocused: true }) return;
        if (Focused is not null && !Usable(Focused, window)) Focused = null;

        bool back = input.GetKey(Key.Shift);
        Vector2? direction = null;
        bool tab = input.GetKeyDown(Key.Tab);
        if (input.GetKeyDown(Key.Up)) direction = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down)) direction = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left)) direction = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right)) direction = new Vector2(1, 0);
        bool press = input.GetKeyDown(Key.Enter) || (input.GetKeyDown(Key.Space) && ((IUiWindow)window).SpacePresses);
        if (!tab && direction is null && !press) return;

        Collect(window);
        if (_candidates.Count == 0) return;
        if (Focused is null)
        {
            // The first key only shows where the focus starts.
            Focused = Start(window, _candidates[0]);
            ScrollIntoView(Focused!);
            return;
        }
        if (press)
        {
            Focused.Click();
            return;
        }
        Button? next = tab ? Step(back ? -1 : 1) : Toward(direction!.Value);
        if (next is null) return;
        Focused = next;
        ScrollIntoView(next);
    }

    /// <summary>Moves the focus to a button of the top window (a window may choose where the focus starts).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>The window's own starting button when it can take the focus, else <paramref name="otherwise"/>.</summary>
    private Button? Start(Behaviour? window, Button? otherwise)
    {
        if (window is IUiWindow w && w.InitialFocus is Button b && Usable(b, window)) return b;
        return otherwise;
    }

    private Button Step(int by)
    {
        int i = _candidates.IndexOf(Focused!);
        int n = _candidates.Count;
        return _candidates[(((i < 0 ? 0 : i + by) % n) + n) % n];
    }

    /// <summary>The nearest button whose centre lies that way, the straight line counting more than the side step.</summary>
    private Button? Toward(Vector2 dir)
    {
        Vector2 from = Center(Focused!);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in _candidates)
        {
            if (b == Focused) continue;
            Vector2 d = Center(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (2 * side);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private void Collect(Behaviour? window)
    {
        _candidates.Clear();
        if (window is null) return;
        _host.Ui.Layout();
        foreach (Button b in window.GameObject.GetComponentsInChildren<Button>())
        {
            if (Usable(b, window)) _candidates.Add(b);
        }
        // A button that holds other buttons is a surface (a card that takes taps), not one to press.
        _candidates.RemoveAll(outer => _candidates.Exists(inner => inner != outer && Holds(outer, inner)));
        _candidates.Sort(static (a, b) =>
        {
            Vector2 ca = Center(a), cb = Center(b);
            // Rows first (a little slack for buttons of a row that are not quite level), then left to right.
            if (MathF.Abs(ca.Y - cb.Y) > 8) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
    }

    /// <summary>A live, pressable button with a face, not the window-wide backdrop that closes the window.</summary>
    private bool Usable(Button b, Behaviour window)
    {
        if (!b.Alive || !b.Interactable || !b.GameObject.ActiveInHierarchy) return false;
        if (b.GameObject.GetComponent<RectTransform>() is not RectTransform rt) return false;
        if (b.GameObject.GetComponent<Image>() is not Image img || !img.IsVisible || img.Color.A <= 0.01f) return false;
        if (!Under(b.Transform, window.Transform)) return false;
        UiRect r = rt.GetDrawRect();
        UiRect? canvas = CanvasRectOf(b.GameObject);
        if (canvas is UiRect c && r.Width >= c.Width * 0.95f && r.Height >= c.Height * 0.95f) return false;
        return true;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (at == root) return true;
        }
        return false;
    }

    private static bool Holds(Button outer, Button inner)
    {
        UiRect o = outer.GameObject.GetComponent<RectTransform>()!.GetDrawRect();
        UiRect i = inner.GameObject.GetComponent<RectTransform>()!.GetDrawRect();
        return i.X >= o.X && i.Y >= o.Y && i.Right <= o.Right && i.Bottom <= o.Bottom && (i.Width * i.Height) < (o.Width * o.Height);
    }

    private static void ScrollIntoView(Button b)
    {
        UiRect r = b.GameObject.GetComponent<RectTransform>()!.GetDrawRect();
        for (Transform? t = b.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is not ScrollRect sr) continue;
            UiRect view = t.GameObject.GetComponent<RectTransform>()!.GetDrawRect();
            if (r.Y < view.Y) sr.ScrollBy(r.Y - view.Y - 8);
            else if (r.Bottom > view.Bottom) sr.ScrollBy(r.Bottom - view.Bottom + 8);
            return;
        }
    }

    private static Vector2 Center(Button b) => b.GameObject.GetComponent<RectTransform>()!.GetDrawRect().Center;

    private static UiRect? CanvasRectOf(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is Canvas c) return new UiRect(0, 0, c.Size.X, c.Size.Y);
        }
        return null;
    }
}
