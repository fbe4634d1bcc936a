namespace Velmora.OwnAd;

/// <summary>Which presentation the promotion overlay uses.</summary>
public enum MoreGameAdType
{
    None = 0,
    GameList = 1,
    Gif = 2,
}
