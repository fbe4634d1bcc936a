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
    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool EngineAdsConsent;
        public AdConsentStatus VideoNetworkConsent = AdConsentStatus.Unknown;
        public Action? Changed;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Consent flag of the engine's own ad service.</summary>
    public static bool EngineAdsConsent
    {
        get => Run.Value.EngineAdsConsent;
        private set => Run.Value.EngineAdsConsent = value;
    }

    /// <summary>Consent status of the mediated video ad network.</summary>
    public static AdConsentStatus VideoNetworkConsent
    {
        get => Run.Value.VideoNetworkConsent;
        private set => Run.Value.VideoNetworkConsent = value;
    }

    /// <summary>Raised when the consent changes (ad clients made earlier pass it on).</summary>
    public static event Action? Changed
    {
        add => Run.Value.Changed += value;
        remove => Run.Value.Changed -= value;
    }

    public static void SetEngineAdsConsent(bool consent)
    {
        EngineAdsConsent = consent;
        Run.Value.Changed?.Invoke();
    }

    public static void SetVideoNetworkConsent(AdConsentStatus status)
    {
        VideoNetworkConsent = status;
        Run.Value.Changed?.Invoke();
    }
}
