using Ringfall.Engine;

namespace Ringfall;

/// <summary>Consent state handed to an ad network.</summary>
public enum AdConsentStatus
{
    Unknown = 0,
    Accepted = 1,
    Declined = 2,
}

/// <summary>
/// The players' ad consent as the application controller grants it at start: a flag for the engine's own ad
/// service and a status for the mediated video network. The ad clients read it when they are made.
/// </summary>
public static class AdConsent
{
    static AdConsent() => Host.RegisterStaticReset(static () =>
    {
        EngineAdsConsent = false;
        VideoNetworkConsent = AdConsentStatus.Unknown;
        Changed = null;
    });

    /// <summary>Consent flag of the engine's own ad service.</summary>
    public static bool EngineAdsConsent { get; private set; }

    /// <summary>Consent status of the mediated video ad network.</summary>
    public static AdConsentStatus VideoNetworkConsent { get; private set; }

    /// <summary>Raised when the consent changes (ad clients made earlier pass it on).</summary>
    public static event Action? Changed;

    public static void SetEngineAdsConsent(bool consent)
    {
        EngineAdsConsent = consent;
        Changed?.Invoke();
    }

    public static void SetVideoNetworkConsent(AdConsentStatus status)
    {
        VideoNetworkConsent = status;
        Changed?.Invoke();
    }
}
