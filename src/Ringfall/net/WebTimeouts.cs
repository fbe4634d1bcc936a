namespace Ringfall;

/// <summary>
/// How long each kind of request to the maker's server may take as a whole. A server that takes connections and
/// never answers costs a feature at most this long (less when the server is found unreachable first, which gives
/// up every request in flight); a body that pauses longer than the stall limit fails sooner.
/// </summary>
public static class WebTimeouts
{
    /// <summary>The ad configuration, the promotion list, the leaderboard and other small text replies.</summary>
    public static readonly TimeSpan Text = TimeSpan.FromSeconds(10);

    /// <summary>The JSON of one ad creative.</summary>
    public static readonly TimeSpan Creative = TimeSpan.FromSeconds(10);

    /// <summary>An image: an ad's picture, a promoted game's icon.</summary>
    public static readonly TimeSpan Image = TimeSpan.FromSeconds(20);

    /// <summary>A promotion GIF (and any other file download).</summary>
    public static readonly TimeSpan Gif = TimeSpan.FromSeconds(60);
}
