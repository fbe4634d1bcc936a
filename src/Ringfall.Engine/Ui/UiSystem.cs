using System.Numerics;

namespace Ringfall.Engine;

/// <summary>One thing for the backend to draw, in canvas units of its canvas.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, float Alpha, UiRect? Clip, Canvas Canvas);

/// <summary>Lays out canvases, routes the pointer and typed keys to controls, and lists what to draw.</summary>
public sealed class UiSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private Component? _pressed;
    private InputField? _focused;
    private ScrollRect? _dragScroll;
    private float _dragLastY;
    private bool _dirty;
    private bool _lastHitAny;
    private bool _pressOnUi;

    internal UiSystem(Host host)
    {
        _host = host;
        Windows = new WindowStack(host);
        KeyFocus = new FocusNavigator(host);
    }

    /// <summary>The windows open over the game; the back key goes to the top one.</summary>
    public WindowStack Windows { get; }

    /// <summary>The keyboard and gamepad focus over the top window's buttons.</summary>
    public FocusNavigator KeyFocus { get; }

    public InputField? FocusedField => _focused;

    internal void Register(Canvas c) => _canvases.Add(c);
    internal void MarkDirty() => _dirty = true;

    public void Focus(InputField? field)
    {
        if (_focused == field) return;
        InputField? old = _focused;
        _focused = field;
        if (old is not null && old.IsFocused) old.FinishEdit();
        field?.BeginEdit();
        _host.Input.TextCaptured = field is not null;
    }

    /// <summary>Live canvases, lowest sort order first (the draw order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_dirty) { _dirty = false; _canvases.RemoveAll(static c => c.IsDestroyed); }
            _sorted.Clear();
            foreach (Canvas c in _canvases) if (c.IsLive) _sorted.Add(c);
            _sorted.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            return _sorted;
        }
    }

    /// <summary>The frame-loop phase that routes the pointer, wheel and typed keys.</summary>
    internal void DispatchPointer()
    {
        InputState input = _host.Input;
        if (_canvases.Count == 0)
        {
            input.ResolvePrimary(captured: false);
            return;
        }
        if (input.PointerDown || input.PointerUp || input.Scroll != 0 || _dragScroll is not null) Layout();
        Vector2 p = input.PointerPosition;

        if (input.PointerDown)
        {
            Component? handler = HitHandler(p, out ScrollRect? scroll);
            _pressed = handler;
            _pressOnUi = _lastHitAny;
            _dragScroll = scroll;
            _dragLastY = p.Y;
            if (handler is Button b && b.Interactable) b.IsPressed = true;
            if (handler is PointerDownTrigger trig) trig.Fire();
            Focus(handler as InputField);
        }
        else if (input.Pointer && _dragScroll is not null)
        {
            Canvas? c = CanvasOf(_dragScroll.GameObject);
            float scale = c?.ScaleFactor ?? 1f;
            float dy = (p.Y - _dragLastY) / scale;
            _dragLastY = p.Y;
            if (dy != 0) _dragScroll.ScrollBy(-dy);
        }

        // Any UI that catches the pointer (a button, a dialog's backdrop) keeps the press from the game.
        bool captured = _pressed is not null || _dragScroll is not null || (input.PointerDown && _pressOnUi);
        DropDeadFocus();
        input.TextCaptured = _focused is not null;
        input.ResolvePrimary(captured);

        if (input.PointerUp)
        {
            Component? over = HitHandler(p, out _);
            if (_pressed is Button pb)
            {
                pb.IsPressed = false;
                if (over == pb && pb.Interactable) pb.Click();
            }
            _pressed = null;
            _dragScroll = null;
        }

        if (input.Scroll != 0)
        {
            HitHandler(p, out ScrollRect? wheel);
            wheel?.ScrollBy(-input.Scroll * 60);
        }

        DropDeadFocus();
        // Keys move the focus over the top window's buttons only while no text field takes the typing.
        if (_focused is null) KeyFocus.Dispatch();
        if (_focused is InputField field) RouteKeys(field, input);
        input.TextCaptured = _focused is not null;
    }

    // A field that went away (destroyed, or its window closed) has no keyboard any more.
    private void DropDeadFocus()
    {
        if (_focused is null || (_focused.Alive && _focused.GameObject.ActiveInHierarchy)) return;
        _focused.IsFocused = false;
        _focused = null;
    }

    private void RouteKeys(InputField field, InputState input)
    {
        if (input.EditKeyDown(Key.Escape))
        {
            // Escape cancels the edit; the back key's release then belongs to the field, not to the window.
            _focused = null;
            Windows.ClaimBackPress();
            field.CancelEdit();
            return;
        }
        foreach (char ch in input.TypedChars) field.Type(ch);
        if (input.PastedText is string pasted) field.Paste(pasted);
        if (input.EditKeyDownOrRepeat(Key.Backspace)) field.Backspace();
        if (input.EditKeyDownOrRepeat(Key.Delete)) field.Delete();
        if (input.EditKeyDownOrRepeat(Key.Left)) field.MoveCaret(-1);
        if (input.EditKeyDownOrRepeat(Key.Right)) field.MoveCaret(1);
        if (input.EditKeyDown(Key.Home)) field.MoveCaretToEnd(false);
        if (input.EditKeyDown(Key.End)) field.MoveCaretToEnd(true);
        if (input.EditKeyDown(Key.Enter))
        {
            _focused = null;
            field.FinishEdit(submitted: true);
        }
    }

    /// <summary>Clicks the button at a point in screen pixels, as a full tap would (tests and the autoplayer).</summary>
    public Component? HandlerAt(Vector2 screenPoint)
    {
        Layout();
        return HitHandler(screenPoint, out _);
    }

    /// <summary>Applies layout groups and scroll offsets; run before hit tests and drawing.</summary>
    public void Layout()
    {
        // Indexed: the list's interface enumerator is an allocation, and this runs every frame.
        IReadOnlyList<Canvas> canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++) LayoutNode(canvases[i].Transform);
    }

    private void LayoutNode(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        RectTransform? rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            VerticalLayoutGroup? v = go.GetComponent<VerticalLayoutGroup>();
            GridLayoutGroup? g = go.GetComponent<GridLayoutGroup>();
            if (v is not null) LayoutVertical(rt, v);
            else if (g is not null) LayoutGrid(rt, g);
        }
        ScrollRect? sr = rt is null ? null : go.GetComponent<ScrollRect>();
        RectTransform? content = sr?.Content;
        if (content is not null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -sr!.ScrollOffset);
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i));
        if (content is not null)
        {
            // Measured after the children, so the content has grown (or shrunk) with this pass's rows.
            sr!.ContentHeight = content.GetRect().Height;
            sr.ScrollBy(0);
        }
    }

    private static void LayoutVertical(RectTransform rt, VerticalLayoutGroup v)
    {
        UiRect r = rt.GetRect();
        float y = v.PaddingTop;
        // Indexed loops over children and components: an enumerator of the read-only list interface is an
        // allocation, and layout and hit tests run on every press.
        Transform parent = rt.Transform;
        for (int k = 0; k < parent.ChildCount; k++)
        {
            Transform c = parent.GetChild(k);
            if (!c.GameObject.ActiveSelf) continue;
            RectTransform? crt = c.GameObject.GetComponent<RectTransform>();
            if (crt is null) continue;
            float h = v.ChildHeight > 0 ? v.ChildHeight : crt.SizeDelta.Y;
            crt.LayoutRect = null;
            crt.LayoutRect = new UiRect(r.X + v.PaddingLeft, r.Y + y, r.Width - v.PaddingLeft - v.PaddingRight, h);
            y += h + v.Spacing;
        }
        FitHeight(rt, y - v.Spacing + (v.PaddingBottom ?? v.PaddingTop));
    }

    private static void LayoutGrid(RectTransform rt, GridLayoutGroup g)
    {
        UiRect r = rt.GetRect();
        int cols = Math.Max(1, g.Columns);
        int count = 0;
        Transform parent = rt.Transform;
        for (int k = 0; k < parent.ChildCount; k++)
        {
            Transform c = parent.GetChild(k);
            if (c.GameObject.ActiveSelf && c.GameObject.GetComponent<RectTransform>() is not null) count++;
        }
        int i = 0;
        for (int k = 0; k < parent.ChildCount; k++)
        {
            Transform c = parent.GetChild(k);
            if (!c.GameObject.ActiveSelf) continue;
            RectTransform? crt = c.GameObject.GetComponent<RectTransform>();
            if (crt is null) continue;
            int row = i / cols, col = i % cols;
            // A short last row is centred on its own width.
            int inRow = Math.Min(cols, count - (row * cols));
            float rowWidth = (inRow * g.CellSize.X) + ((inRow - 1) * g.Spacing.X);
            float x0 = g.CenterRows ? r.X + ((r.Width - rowWidth) / 2) : r.X;
            crt.LayoutRect = new UiRect(x0 + (col * (g.CellSize.X + g.Spacing.X)), r.Y + g.PaddingTop + (row * (g.CellSize.Y + g.Spacing.Y)), g.CellSize.X, g.CellSize.Y);
            i++;
        }
        int rows = (i + cols - 1) / cols;
        FitHeight(rt, g.PaddingTop + (rows * g.CellSize.Y) + (Math.Max(0, rows - 1) * g.Spacing.Y) + g.PaddingTop);
    }

    private static void FitHeight(RectTransform rt, float height)
    {
        // Content of a scroll view grows with its children; other containers keep their size.
        if (rt.Transform.Parent?.GameObject.GetComponent<ScrollRect>() is null) return;
        if (rt.AnchorMin.Y != rt.AnchorMax.Y) return;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, MathF.Max(0, height));
    }

    /// <summary>Everything to draw, in order, with effective opacity and clipping.</summary>
    public void Collect(List<UiDrawItem> items)
    {
        items.Clear();
        Layout();
        IReadOnlyList<Canvas> canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++) CollectNode(canvases[i].Transform, canvases[i], 1f, null, items);
    }

    private static void CollectNode(Transform t, Canvas canvas, float alpha, UiRect? clip, List<UiDrawItem> items)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        CanvasGroup? cg = go.GetComponent<CanvasGroup>();
        if (cg is not null) alpha *= cg.Alpha;
        if (alpha <= 0.001f) return;
        RectTransform? rt = go.GetComponent<RectTransform>();
        // Indexed, not foreach: this runs for every UI node every frame and an interface enumerator allocates.
        IReadOnlyList<Component> components = go.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is Graphic g && g.IsVisible && rt is not null)
            {
                items.Add(new UiDrawItem(g, rt.GetDrawRect(), alpha, clip, canvas));
            }
        }
        if (go.GetComponent<ScrollRect>() is not null && rt is not null)
        {
            UiRect r = rt.GetDrawRect();
            clip = clip is UiRect old ? Intersect(old, r) : r;
        }
        for (int i = 0; i < t.ChildCount; i++) CollectNode(t.GetChild(i), canvas, alpha, clip, items);
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private Component? HitHandler(Vector2 screenPoint, out ScrollRect? scroll)
    {
        scroll = null;
        _lastHitAny = false;
        IReadOnlyList<Canvas> canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            Vector2 p = screenPoint / c.ScaleFactor;
            GameObject? hit = HitNode(c.Transform, p, null);
            if (hit is null) continue;
            _lastHitAny = true;
            Component? handler = null;
            for (Transform? t = hit.Transform; t is not null; t = t.Parent)
            {
                GameObject g = t.GameObject;
                // A group switched to non-interactable still blocks the pointer but disables its controls.
                if (g.GetComponent<CanvasGroup>() is { Interactable: false }) handler = null;
                else if (handler is null)
                {
                    Button? b = g.GetComponent<Button>();
                    if (b is not null) handler = b;
                    else if (g.GetComponent<InputField>() is InputField f) handler = f;
                    else if (g.GetComponent<PointerDownTrigger>() is PointerDownTrigger pd) handler = pd;
                }
                if (scroll is null && g.GetComponent<ScrollRect>() is ScrollRect sr) scroll = sr;
            }
            return handler;
        }
        return null;
    }

    /// <summary>Topmost raycast target under the point (children are above their parents, later siblings above earlier).</summary>
    private static GameObject? HitNode(Transform t, Vector2 p, UiRect? clip)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        CanvasGroup? cg = go.GetComponent<CanvasGroup>();
        if (cg is not null && (!cg.BlocksRaycasts || cg.Alpha <= 0.001f)) return null;
        RectTransform? rt = go.GetComponent<RectTransform>();
        UiRect? childClip = clip;
        if (rt is not null && go.GetComponent<ScrollRect>() is not null)
        {
            UiRect r = rt.GetDrawRect();
            if (!r.Contains(p)) return null;
            childClip = r;
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            GameObject? hit = HitNode(t.GetChild(i), p, childClip);
            if (hit is not null) return hit;
        }
        if (rt is null) return null;
        if (clip is UiRect cr && !cr.Contains(p)) return null;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsVisible && g.RaycastTarget && rt.GetDrawRect().Contains(p)) return go;
        }
        return null;
    }

    private static Canvas? CanvasOf(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }
}
