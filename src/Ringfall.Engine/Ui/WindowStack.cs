namespace Ringfall.Engine;

/// <summary>
/// A component that is a window over the game (a dialog, a panel, an overlay, an ad) while it is live: the
/// engine puts it on the host's <see cref="WindowStack"/> when it is enabled in an active object and takes it
/// off when it is disabled or destroyed.
/// </summary>
public interface IUiWindow
{
    /// <summary>The back key reached this window (it is the top one): close it, or ignore the key.</summary>
    void OnBack();

    /// <summary>
    /// The button the keyboard focus starts on, shown as soon as the window is on top; null starts on the first
    /// button once a key is used. A window with an answer that cannot be taken back starts on the safe one.
    /// </summary>
    Button? InitialFocus => null;

    /// <summary>
    /// Whether Space presses the focused button (Enter always does). Space is also the smash key, pressed by
    /// reflex: a window whose answer cannot be taken back takes only Enter or a click.
    /// </summary>
    bool SpacePresses => true;
}

/// <summary>
/// The windows open over the game, most recent on top. Every "is a window open" question asks it, and the back
/// key (Escape) goes to the top window; only with none open does it reach the bare game screen.
/// </summary>
public sealed class WindowStack
{
    private readonly Host _host;
    private readonly List<Behaviour> _open = new();
    private bool _pressHadWindow;
    private bool _pressClaimed;

    internal WindowStack(Host host) => _host = host;

    /// <summary>Raised when the back key is released on the bare game screen, with no window open.</summary>
    public event Action? BareScreenBack;

    /// <summary>Open windows, bottom first.</summary>
    public IReadOnlyList<Behaviour> Open
    {
        get
        {
            Prune();
            return _open;
        }
    }

    public int Count => Open.Count;

    public bool AnyOpen => Open.Count > 0;

    /// <summary>The window the back key goes to, or null on the bare game screen.</summary>
    public IUiWindow? Top => Open.Count > 0 ? (IUiWindow)_open[^1] : null;

    /// <summary>Whether a window of the given kind is open.</summary>
    public bool IsOpen<T>() where T : class
    {
        foreach (Behaviour b in Open) if (b is T) return true;
        return false;
    }

    // A window destroyed this frame leaves the stack only when the frame ends; it is closed already.
    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            if (!_open[i].IsActiveAndEnabled) _open.RemoveAt(i);
        }
    }

    internal void Push(Behaviour window)
    {
        _open.Remove(window);
        _open.Add(window);
    }

    internal void Pop(Behaviour window) => _open.Remove(window);

    /// <summary>The back key that went down this frame was used up (a text field cancelled its edit): its release does nothing.</summary>
    internal void ClaimBackPress() => _pressClaimed = true;

    /// <summary>
    /// The frame-loop phase that routes the back key. It acts on the release, like a phone's back key; a press
    /// that went down while a window was open belongs to that window even when it closed before the release.
    /// </summary>
    internal void DispatchBack()
    {
        InputState input = _host.Input;
        if (input.GetKeyDown(Key.Escape)) _pressHadWindow = AnyOpen;
        if (!input.GetKeyUp(Key.Escape)) return;
        bool hadWindow = _pressHadWindow;
        _pressHadWindow = false;
        if (_pressClaimed)
        {
            _pressClaimed = false;
            return;
        }
        try
        {
            if (Top is IUiWindow top) top.OnBack();
            else if (!hadWindow) BareScreenBack?.Invoke();
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, "back key");
        }
    }
}
