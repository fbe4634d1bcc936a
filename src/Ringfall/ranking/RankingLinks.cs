using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// Where the ranking panel reaches parts of the game that are built elsewhere: the ad display's banner position
/// (for the list's bottom inset) and the promotion overlay (switched off while the panel is open). Each starts
/// with the behaviour of a game without that part: no ad display, and no overlay to switch. The app points
/// them at the real parts when those exist; tests point them at fakes.
/// </summary>
public static class RankingLinks
{
    // The links of one game run: each host starts from the defaults.
    private sealed class LinkState
    {
        public Func<bool?> BannerAtBottom = NoAdDisplay;
        public Action<bool> SetOwnADState = NoOverlay;
    }

    private static readonly HostLocal<LinkState> Links = new(static () => new());

    /// <summary>Whether the ad display's banner sits at the bottom of the screen; null while there is no ad display.</summary>
    public static Func<bool?> BannerAtBottom
    {
        get => Links.Value.BannerAtBottom;
        set => Links.Value.BannerAtBottom = value;
    }

    /// <summary>Switches the promotion overlay on (true) or off (false).</summary>
    public static Action<bool> SetOwnADState
    {
        get => Links.Value.SetOwnADState;
        set => Links.Value.SetOwnADState = value;
    }

    private static bool? NoAdDisplay() => null;

    private static void NoOverlay(bool on) => _ = on;
}
