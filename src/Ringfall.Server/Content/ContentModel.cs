using System.Collections.Frozen;

namespace Ringfall.Server.Content;

/// <summary>The ad networks by the names the game's configuration uses (exact case).</summary>
public static class AdNetworks
{
    public static readonly FrozenSet<string> Names = new[]
    {
        "None", "AdColony", "AdMob", "AudienceNetwork", "Chartboost", "Heyzap", "IronSource", "MoPub", "TapJoy",
        "EngineAds", "Vungle",
    }.ToFrozenSet(StringComparer.Ordinal);

    public static readonly FrozenSet<string> LoadingModes =
        new[] { "None", "LoadDefaultAds", "LoadAllDefinedPlacements" }.ToFrozenSet(StringComparer.Ordinal);

    public static readonly string[] Kinds = ["banner", "interstitial", "rewarded"];
}

/// <summary>An image served under a name that carries its content hash, so a changed image gets a new name.</summary>
public sealed record ImageBlob(string Name, string ContentType, byte[] Bytes, string ETag);

/// <summary>One of the maker's games, shown in promotion lists and on its own page.</summary>
public sealed record GameInfo(
    string PackageName,
    string AppName,
    string Title,
    string Description,
    ImageBlob Icon,
    ImageBlob Gif,
    string Accent);

/// <summary>How an app's promotion list names a game; empty texts take the game's own.</summary>
public sealed record PromotionEntry(string PackageName, string? Title);

public sealed record Creative(string Id, ImageBlob Image, string? ClickUrl, string? ClickGame);

/// <summary>One kind of ad of one network: how long it runs or must be shown, and the creatives to pick from.</summary>
public sealed record CreativeSet(int Seconds, IReadOnlyList<Creative> Creatives);

/// <summary>A network's fill rate (0..1: the share of requests it answers) and its creatives per kind.</summary>
public sealed record NetworkAds(double FillRate, IReadOnlyDictionary<string, CreativeSet> Kinds);

/// <summary>Everything served for one game package.</summary>
public sealed class AppContent
{
    public required string Package { get; init; }

    /// <summary>The package's ad configuration, as the file says it (BOM removed).</summary>
    public byte[]? DefaultAdConfig { get; init; }

    /// <summary>Per build version code, when that build gets its own configuration.</summary>
    public required IReadOnlyDictionary<string, byte[]> AdConfigs { get; init; }

    public required IReadOnlyList<PromotionEntry> Promotion { get; init; }

    public required IReadOnlyDictionary<string, NetworkAds> Networks { get; init; }

    public byte[]? AdConfigFor(string versionCode) =>
        AdConfigs.TryGetValue(versionCode, out var own) ? own : DefaultAdConfig;
}

/// <summary>One consistent view of the content folder; replaced whole when files change.</summary>
public sealed class ContentSnapshot
{
    public static readonly ContentSnapshot Empty = new()
    {
        Apps = FrozenDictionary<string, AppContent>.Empty,
        Games = FrozenDictionary<string, GameInfo>.Empty,
        Images = FrozenDictionary<string, ImageBlob>.Empty,
    };

    public required FrozenDictionary<string, AppContent> Apps { get; init; }

    public required FrozenDictionary<string, GameInfo> Games { get; init; }

    /// <summary>Every image by its served (hashed) name.</summary>
    public required FrozenDictionary<string, ImageBlob> Images { get; init; }

    /// <summary>Promotion replies already written, per package and public base.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<(string Package, string Base), byte[]> PromotionReplies { get; } = new();
}
