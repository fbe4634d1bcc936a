using Ringfall.Engine;

namespace Velmora;

/// <summary>The parts of the game built elsewhere that the ranking panel reads and switches.</summary>
public interface IRankingSurroundings
{
    /// <summary>Whether the ad display's banner sits at the bottom of the screen; null while there is no ad display.</summary>
    bool? BannerAtBottom { get; }

    /// <summary>Switches the promotion overlay on (true) or off (false).</summary>
    void SetOwnADState(bool on);
}

/// <summary>
/// Where the ranking panel reaches parts of the game that are built elsewhere: the ad display's banner position
/// (for the list's bottom inset) and the promotion overlay (switched off while the panel is open). A service of
/// the current host: the live parts of this run unless a test registered an <see cref="IRankingSurroundings"/>.
/// </summary>
public static class RankingLinks
{
    /// <summary>Whether the ad display's banner sits at the bottom of the screen; null while there is no ad display.</summary>
    public static bool? BannerAtBottom() => Surroundings.BannerAtBottom;

    /// <summary>Switches the promotion overlay on (true) or off (false).</summary>
    public static void SetOwnADState(bool on) => Surroundings.SetOwnADState(on);

    private static IRankingSurroundings Surroundings => Host.Current.Services.Get<IRankingSurroundings>(static _ => new GameRankingSurroundings());

    /// <summary>The live parts of this run.</summary>
    private sealed class GameRankingSurroundings : IRankingSurroundings
    {
        public bool? BannerAtBottom =>
            Ringfall.AdDisplayer.Instance is Ringfall.AdDisplayer ads ? ads.bannerAdPosition == Ringfall.BannerAdPosition.Bottom : null;

        public void SetOwnADState(bool on) => OwnAd.OwnAdShow.SetOwnADState(on);
    }
}
