using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// A pop-up window made from a template on first use and reused while it lives (the tip, the message dialog,
/// the rating prompt). It is a window of the host's window stack while it is on screen, so the back key
/// reaches it first.
/// </summary>
public abstract class TemplateWindow<T> : Behaviour, IUiWindow where T : TemplateWindow<T>
{
    private static readonly HostLocal<T?> Live = new(static () => null);

    /// <summary>The live window of this run, or null.</summary>
    protected static T? Current => Live.Peek() is { Alive: true } w ? w : null;

    /// <summary>Whether the window exists and is on screen.</summary>
    protected static bool OnScreen => Current is { } w && w.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The live window when <paramref name="reusable"/> accepts it, else a new one from the template, activated
    /// and, when asked, kept across scene loads.
    /// </summary>
    protected static T Obtain(Prefab template, bool keepAcrossLoads, Func<T, bool>? reusable = null)
    {
        if (Current is T live && (reusable?.Invoke(live) ?? true)) return live;
        GameObject go = template.Instantiate();
        T window = go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
        Live.Value = window;
        if (keepAcrossLoads) GameObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        return window;
    }

    /// <summary>Lets go of this window, so the next request makes a new one.</summary>
    protected void Release()
    {
        if (Live.Peek() == this) Live.Value = null;
    }

    protected override void OnDestroy() => Release();

    /// <summary>What the back key does to this window when it is on top.</summary>
    public abstract void OnBack();
}
