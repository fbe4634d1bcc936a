using System.Text.Json.Serialization;

using Ringfall;

namespace Velmora.OwnAd;

/// <summary>
/// The ad-platform configuration the maker's ad server hands out per game package and build: switches, the
/// networks per kind of ad with their ad unit ids and weights, the per-login-day tables, the default network and
/// how long the record stays fresh. Members are read from JSON by their exact names.
/// </summary>
public sealed class VxPolymer
{
    public string? version;
    public string? versionDesc;
    public bool enable;
    public string? defultInitAdPlatform;
    public string? autoAdLoadingMode;
    public int oldUserIdentTime;
    public int refreshFrequencySecond;
    public AdConfig? bannerConfig;
    public AdInterConfig? interConfig;
    public AdInterConfig? rebornConfig;
    public AdConfig? skinConfig;

    private AdNetwork _defultInitAdPlatform;
    private AutoAdLoadingMode? _autoAdLoadingMode;

    /// <summary>"defultInitAdPlatform" as a network (cached unless None); an unknown name throws <see cref="FormatException"/>.</summary>
    [JsonIgnore]
    public AdNetwork DefultInitAdPlatform_enum
    {
        get
        {
            if (_defultInitAdPlatform == AdNetwork.None) _defultInitAdPlatform = AdNames.ParseNetwork(defultInitAdPlatform);
            return _defultInitAdPlatform;
        }
    }

    /// <summary>"autoAdLoadingMode" as a loading mode (cached unless None); an unknown name throws <see cref="FormatException"/>.</summary>
    [JsonIgnore]
    public AutoAdLoadingMode AutoAdLoadingMode_enum
    {
        get
        {
            if (_autoAdLoadingMode is AutoAdLoadingMode known && known != AutoAdLoadingMode.None) return known;
            AutoAdLoadingMode parsed = AdNames.ParseLoadingMode(autoAdLoadingMode);
            _autoAdLoadingMode = parsed;
            return parsed;
        }
    }
}

/// <summary>One kind of ad: its switch and its candidate networks in order.</summary>
public class AdConfig
{
    public bool enable;
    public List<Flow>? flow;

    private List<Flow>? PlatformOnePlc;

    /// <summary>
    /// The flow entries, keeping only the first entry per "platform" text (exact comparison); absent for an
    /// absent or empty flow list. Built once and kept.
    /// </summary>
    [JsonIgnore]
    public List<Flow>? PlatformFirstPlc
    {
        get
        {
            if (PlatformOnePlc is not null) return PlatformOnePlc;
            if (flow is null || flow.Count == 0) return null;
            List<Flow> first = new();
            foreach (Flow f in flow)
            {
                if (f is null) continue;
                if (!first.Exists(x => string.Equals(x.platform, f.platform, StringComparison.Ordinal))) first.Add(f);
            }
            PlatformOnePlc = first;
            return first;
        }
    }
}

/// <summary>A kind of ad with a step table by login day (games per interstitial, revives per run).</summary>
public sealed class AdInterConfig : AdConfig
{
    public List<Frequency>? frequency;

    /// <summary>The value of the last step whose day is not after <paramref name="loginDay"/>; 0 for none or no table.</summary>
    public int FrequencyFor(int loginDay) => Frequency.Lookup(frequency, loginDay);
}

/// <summary>One candidate network of a kind of ad: its ad unit id, network name and weight.</summary>
public sealed class Flow
{
    public string? key;
    public string? platform;
    public int weight;

    private AdNetwork _adNet;

    /// <summary>"platform" as a network (cached unless None); an unknown name throws <see cref="FormatException"/>.</summary>
    [JsonIgnore]
    public AdNetwork adNet
    {
        get
        {
            if (_adNet == AdNetwork.None) _adNet = AdNames.ParseNetwork(platform);
            return _adNet;
        }
    }

    /// <summary>The network, or false for a name that is not one.</summary>
    public bool TryGetNet(out AdNetwork network)
    {
        try
        {
            network = adNet;
            return true;
        }
        catch (FormatException)
        {
            network = AdNetwork.None;
            return false;
        }
    }
}

/// <summary>One step of a table by login day: from day "key" on, the value is "value".</summary>
public sealed class Frequency
{
    public int key;
    public int value;

    /// <summary>Walks the steps from the last to the first; the first whose day is not after the login day wins.</summary>
    public static int Lookup(List<Frequency>? table, int loginDay)
    {
        if (table is null || table.Count == 0) return 0;
        for (int i = table.Count - 1; i >= 0; i--)
        {
            Frequency? step = table[i];
            if (step is not null && step.key <= loginDay) return step.value;
        }
        return 0;
    }
}
