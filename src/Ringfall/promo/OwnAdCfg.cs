namespace Velmora.OwnAd;

/// <summary>One promoted game as the maker's server lists it. Every member may be absent.</summary>
public sealed class OwnAdCfg
{
    public string? appName;
    public string? iconURL;
    public string? title;
    public string? showMore;
    public string? moreText;
    public string? packageName;
    public string? link;
    public string? bannerLink;
    public string? interLink;
    public string? gifLink;
    public string? videoLink;
}
