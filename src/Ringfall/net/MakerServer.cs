using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Where the maker's server is: the ad configuration, the promotion list, the leaderboard and the ad creatives
/// all go to this one base address. It comes from the shipped resource <see cref="Resource"/>, the environment
/// variable <see cref="EnvironmentVariable"/> or <c>--server URL</c> (the last given wins); <c>--offline</c>
/// sends nothing to it, and the game plays from its shipped fall-backs.
/// </summary>
public static class MakerServer
{
    public const string Resource = "Cfg/MakerServer";
    public const string EnvironmentVariable = "RINGFALL_SERVER";
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";

    private sealed class ServerState
    {
        public string baseUrl = DefaultBaseUrl;
        public bool offline;
    }

    private static readonly HostLocal<ServerState> Server = new(static () => new());

    /// <summary>The base address of this run, without a trailing slash.</summary>
    public static string BaseUrl => Server.Value.baseUrl;

    /// <summary>True when the run sends nothing to the maker's server.</summary>
    public static bool Offline => Server.Value.offline;

    /// <summary>Sets this run's server (start-up; tests point it at their own loopback server).</summary>
    public static void Configure(string baseUrl, bool offline = false)
    {
        if (!TryNormalise(baseUrl, out string? normal)) throw new ArgumentException($"'{baseUrl}' is not an http(s) address.", nameof(baseUrl));
        ServerState s = Server.Value;
        s.baseUrl = normal;
        s.offline = offline;
        MakerServerReachability.Reconfigured();
    }

    /// <summary>The absolute address of a path on the server ("/API/adConfig?..."), or null when the run is offline.</summary>
    public static string? Url(string pathAndQuery)
    {
        ServerState s = Server.Value;
        if (s.offline) return null;
        return s.baseUrl + (pathAndQuery.StartsWith('/') ? pathAndQuery : "/" + pathAndQuery);
    }

    /// <summary>
    /// The base address for a start: --server, else the environment variable, else the shipped resource, else
    /// the default. A value that is not an http(s) address is skipped with a warning, so a typo cannot point
    /// the game at something else.
    /// </summary>
    public static string Resolve(string? fromCommandLine, string? fromEnvironment, ResourceStore? resources, Log log)
    {
        if (fromCommandLine is not null) return TryNormalise(fromCommandLine, out string? c) ? c : DefaultBaseUrl;
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            if (TryNormalise(fromEnvironment, out string? e)) return e;
            log.Warn($"{EnvironmentVariable}='{fromEnvironment}' is not an http(s) address; it is ignored.");
        }
        TextAsset? asset = resources?.Load<TextAsset>(Resource);
        if (asset is not null)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(asset.Text);
                if (doc.RootElement.TryGetProperty("BaseUrl", out JsonElement v) && v.ValueKind == JsonValueKind.String && TryNormalise(v.GetString(), out string? r)) return r;
                log.Warn($"Resource {Resource} has no http(s) \"BaseUrl\"; using {DefaultBaseUrl}.");
            }
            catch (JsonException ex)
            {
                log.Warn($"Resource {Resource} is not JSON ({ex.Message}); using {DefaultBaseUrl}.");
            }
        }
        return DefaultBaseUrl;
    }

    /// <summary>An absolute http or https address without query, fragment or user part, trailing slash removed.</summary>
    public static bool TryNormalise(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? normal)
    {
        normal = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme is not ("http" or "https") || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        normal = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }
}
