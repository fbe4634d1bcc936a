namespace Ringfall;

/// <summary>The ad networks of the mediation; configuration JSON carries the names, stored settings the numbers.</summary>
public enum AdNetwork
{
    None = 0,
    AdColony = 1,
    AdMob = 2,
    AudienceNetwork = 3,
    Chartboost = 4,
    Heyzap = 5,
    IronSource = 6,
    MoPub = 7,
    TapJoy = 8,
    EngineAds = 9,
    Vungle = 10,
}

/// <summary>How the ads platform loads ads by itself.</summary>
public enum AutoAdLoadingMode
{
    /// <summary>Nothing is loaded ahead; a banner loads when it is asked for.</summary>
    None = 0,

    /// <summary>Only the default network loads its ads.</summary>
    LoadDefaultAds = 1,

    /// <summary>Every network the configuration names for a kind of ad loads that kind.</summary>
    LoadAllDefinedPlacements = 2,
}

/// <summary>Where the banner goes.</summary>
public enum BannerAdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
}

/// <summary>Banner sizes of the ads platform; the smart banner spans the window's width.</summary>
public enum BannerAdSize
{
    SmartBanner = 0,
    Banner = 1,
}

/// <summary>The three kinds of ads; their lower-case names are the kinds of the creatives endpoint.</summary>
public enum AdKind
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>Placements of ad requests: the game's two rewarded uses and the ads platform's default one.</summary>
public static class AdPlacement
{
    /// <summary>The ads platform's own placement; the game always hands it this one.</summary>
    public const string Default = "Default";

    /// <summary>The revive after a lost run.</summary>
    public const string Reborn = "Reborn";

    /// <summary>Rewards in the skin shop.</summary>
    public const string Skin = "Skin";
}

/// <summary>Network and loading-mode names as configuration texts give them: exact case, or the decimal value.</summary>
public static class AdNames
{
    /// <summary>The network of a name or decimal value; throws <see cref="FormatException"/> for anything else.</summary>
    public static AdNetwork ParseNetwork(string? text) => Parse<AdNetwork>(text, "ad network");

    /// <summary>The loading mode of a name or decimal value; throws <see cref="FormatException"/> for anything else.</summary>
    public static AutoAdLoadingMode ParseLoadingMode(string? text) => Parse<AutoAdLoadingMode>(text, "ad loading mode");

    public static bool TryParseNetwork(string? text, out AdNetwork network)
    {
        try
        {
            network = ParseNetwork(text);
            return true;
        }
        catch (FormatException)
        {
            network = AdNetwork.None;
            return false;
        }
    }

    /// <summary>The kind as the creatives endpoint names it.</summary>
    public static string KindPath(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private static T Parse<T>(string? text, string what) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException($"No {what} name given.");
        // Exact names only (Enum.Parse would also take "AdMob, Vungle", spaces and any number).
        foreach (T value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
        }
        if (text.Length <= 3 && text.All(char.IsAsciiDigit))
        {
            int n = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            foreach (T value in Enum.GetValues<T>())
            {
                if (Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) == n) return value;
            }
        }
        throw new FormatException($"'{text}' is not an {what} name.");
    }
}
