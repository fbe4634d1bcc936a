using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// Where the ranking panel reaches parts of the game that are built elsewhere: the ad display's banner position
/// (for the list's bottom inset) and the promotion overlay (switched off while the panel is open). Each reads the
/// live part of this run by default; tests point them at fakes.
/// </summary>
public static class RankingLinks
{
    // The links of one game run: each host starts from the defaults.
    private sealed class LinkState
    {
        public Func<bool?> BannerAtBottom = LiveBannerAtBottom;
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

    private static bool? LiveBannerAtBottom() =>
        Ringfall.AdDisplayer.Instance is Ringfall.AdDisplayer ads ? ads.bannerAdPosition == Ringfall.BannerAdPosition.Bottom : null;

    private static void NoOverlay(bool on) => _ = on;
}
