using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Web;

using Ringfall.Engine;
using Ringfall.Tests.Net;
using Ringfall.Tests.Shop;

using SkiaSharp;

using Velmora.OwnAd;

namespace Ringfall.Tests.Ads;

/// <summary>An ads platform driven by the test: which networks are ready, and what was asked of it.</summary>
internal sealed class FakeAdsPlatform : IAdsPlatform
{
    /// <summary>
    /// Showing an ad takes its network out of the ready set, so a test must add the network again
    /// before it reads as ready a second time.
    /// </summary>
    public HashSet<AdNetwork> InterReady { get; } = new();
    public HashSet<AdNetwork> RewardReady { get; } = new();
    public Dictionary<AdNetwork, BaseClentAdSetting> Settings { get; } = new();
    /// <summary>
    /// The result ShowBanner gives back. With false the ad display sees a failed attempt and tries
    /// again later.
    /// </summary>
    public bool BannerInitialised { get; set; } = true;
    /// <summary>
    /// Calls in the order made, as short texts such as "show banner AdMob Bottom". Tests compare
    /// these texts literally, so a changed wording breaks them.
    /// </summary>
    public List<string> Calls { get; } = new();
    public AutoAdLoadingMode? Mode { get; private set; }
    /// <summary>
    /// The network last passed to ShowRewarded. It is not cleared when the video ends, so a second
    /// Complete would report the same network again.
    /// </summary>
    public AdNetwork? Showing { get; private set; }

    public AdNetwork DefaultBannerNetwork { get; set; } = AdNetwork.AdMob;
    public AdNetwork DefaultInterstitialNetwork { get; set; } = AdNetwork.AdMob;
    public AdNetwork DefaultRewardedNetwork { get; set; } = AdNetwork.AdMob;

    public event Action<AdNetwork, string>? RewardedCompleted;
    public event Action<AdNetwork, string>? RewardedSkipped;

    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0.
    /// </summary>
    public int CompletedHandlers => RewardedCompleted?.GetInvocationList().Length ?? 0;
    public int SkippedHandlers => RewardedSkipped?.GetInvocationList().Length ?? 0;

    public bool ShowBanner(AdNetwork network, BannerAdPosition position, BannerAdSize size)
    {
        // Recorded even when the result is false, so failed attempts can be counted too.
        Calls.Add($"show banner {network} {position}");
        return BannerInitialised;
    }

    public void HideBanner(AdNetwork network, string placement) => Calls.Add($"hide banner {network}");

    public void HideBanner() => Calls.Add("hide banner default");

    public bool IsInterstitialReady(AdNetwork network, string placement) => InterReady.Contains(network);

    public void ShowInterstitial(AdNetwork network, string placement)
    {
        Calls.Add($"interstitial {network}");
        InterReady.Remove(network);
    }

    public bool IsRewardedReady(AdNetwork network, string placement) => RewardReady.Contains(network);

    public void ShowRewarded(AdNetwork network, string placement)
    {
        Calls.Add($"rewarded {network}");
        RewardReady.Remove(network);
        Showing = network;
    }

    public BaseClentAdSetting? GetClientSettings(AdNetwork network) => Settings.GetValueOrDefault(network);

    public void SetLoadingMode(AutoAdLoadingMode mode) => Mode = mode;

    /// <summary>
    /// Nothing ends a fake video by itself: the test calls Complete or Skip after ShowRewarded.
    /// Without a shown video the network is reported as None.
    /// </summary>
    public void Complete() => RewardedCompleted?.Invoke(Showing ?? AdNetwork.None, AdPlacement.Default);

    public void Skip() => RewardedSkipped?.Invoke(Showing ?? AdNetwork.None, AdPlacement.Default);
}

/// <summary>Configuration texts for tests.</summary>
internal static class Configs
{
    /// <summary>
    /// With two dollar signs only double braces are placeholders and single ones stay literal:
    /// Flow("bn", "AdMob", 1) gives {"key":"bn","platform":"AdMob","weight":1}. Arguments go in
    /// unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    public static string Flow(string key, string platform, int weight) => $$"""{"key":"{{key}}","platform":"{{platform}}","weight":{{weight}}}""";

    /// <summary>
    /// Flows are finished JSON objects, joined in argument order; none gives an empty array. The
    /// bool is spelled out because C# would print True, which is not JSON.
    /// </summary>
    public static string Section(bool enable, params string[] flows) => $$"""{"enable":{{(enable ? "true" : "false")}},"flow":[{{string.Join(",", flows)}}]}""";

    /// <summary>
    /// Table((0, 3)) gives [{"key":0,"value":3}].
    /// </summary>
    public static string Table(params (int Day, int Value)[] steps) => "[" + string.Join(",", steps.Select(s => $$"""{"key":{{s.Day}},"value":{{s.Value}}}""")) + "]";

    /// <summary>
    /// Cuts the section's closing brace, appends the table and closes again, so the section must
    /// end in its brace with no trailing space and must already hold a property for the comma to
    /// follow.
    /// </summary>
    public static string WithTable(string section, string table) => section[..^1] + ",\"frequency\":" + table + "}";

    /// <summary>A whole configuration; sections given as JSON texts (null leaves one out).</summary>
    public static string Config(string? banner = null, string? inter = null, string? reborn = null, bool enable = true,
        string mode = "LoadAllDefinedPlacements", string network = "AdMob", int refresh = 600, string versionDesc = "test config")
    {
        StringBuilder sb = new();
        // The object stays open here. Each section that is present brings its own leading comma,
        // and the brace comes last, so leaving sections out still gives valid JSON.
        sb.Append($$"""{"version":"1.0","versionDesc":"{{versionDesc}}","enable":{{(enable ? "true" : "false")}},"defultInitAdPlatform":"{{network}}","autoAdLoadingMode":"{{mode}}","oldUserIdentTime":3,"refreshFrequencySecond":{{refresh}}""");
        if (banner is not null) sb.Append(",\"bannerConfig\":").Append(banner);
        if (inter is not null) sb.Append(",\"interConfig\":").Append(inter);
        if (reborn is not null) sb.Append(",\"rebornConfig\":").Append(reborn);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Tests get the configuration as it stands after RemoveOtherAdPlatform, not the raw content of
    /// the JSON.
    /// </summary>
    public static VxPolymer Parse(string json) => OwnAdPolyCfg.RemoveOtherAdPlatform(JsonFileManager.FromJson<VxPolymer>(json, isRemoveSymbol: true)!);
}

/// <summary>
/// A headless host with the ad display on a fake ads platform, analytics kept in memory and the maker's server
/// switched off (the configuration is handed over by the test).
/// </summary>
internal sealed class AdWorld : HostFixture
{
    public AdWorld(bool network = true)
        // No built-in configuration: the test hands over each one itself.
        : base(TestHost.Defaults with { Files = true, Resources = [("Cfg/Empty.json", "{}")] })
    {
        MakerServer.Configure("http://127.0.0.1:9", offline: true);
        Host.App.InternetReachable = network;
        // The sink goes in before Start, so events logged from the start on are kept in memory.
        Analytics.UseSink(Sink);
        Analytics.Start("test", "Android", debugLog: false);
        // The fake must be current before the displayer is added, and the closing Step gives the
        // new component a frame. Platform and Sink exist by now because C# runs property
        // initialisers before constructor bodies.
        AdsPlatform.Current = Platform;
        GameObject go = new("AdDisplayer", Host);
        Displayer = go.AddComponent<AdDisplayer>();
        Step();
    }

    public FakeAdsPlatform Platform { get; } = new();
    public RecordingSink Sink { get; } = new();
    public AdDisplayer Displayer { get; }

    /// <summary>
    /// An event without a label gives an empty string, so the list keeps one entry per matching
    /// event.
    /// </summary>
    public List<string> Labels(string eventName) => Sink.Events.Where(e => e.Event == eventName).Select(e => e.Label ?? "").ToList();

    /// <summary>Holds the configuration and applies it, as a finished load would.</summary>
    public VxPolymer Use(string json)
    {
        VxPolymer cfg = Configs.Parse(json);
        // ApplyConfig takes no argument, so the configuration has to be held by the shared
        // instance first.
        OwnAdPolyCfg.Instance.Use(cfg);
        Displayer.ApplyConfig();
        return cfg;
    }

    /// <summary>
    /// Sixty frames make a second: 3.1 seconds become 186 steps. Rounding keeps a float product
    /// just under a whole number from losing a frame.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds * 60));
}

/// <summary>Small images made by the test.</summary>
internal static class Pngs
{
    public static byte[] Make(int width, int height, uint argb = 0xFF3366CC)
    {
        using SKBitmap bmp = new(width, height);
        bmp.Erase(new SKColor(argb));
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }
}

/// <summary>One answer of the creatives endpoint.</summary>
public sealed record Fill(bool Filled, int Seconds = 3, string? ImagePath = null, string Click = "https://games.example/orbit", string? Body = null, int Status = 200);

/// <summary>
/// The maker's server as the game meets it, on loopback: the ad configuration and the creatives endpoint
/// (GET /API/ads/{network}/{kind}?unit=&amp;app= → a creative or 204 no-fill), with the images it names.
/// What each network and unit answers is set by the test; every creative request is recorded.
/// </summary>
internal sealed class AdTestServer : IDisposable
{
    /// <summary>
    /// Taken from the enum, so a network added there gets its routes without a change here.
    /// </summary>
    private static readonly string[] Networks = Enum.GetNames<AdNetwork>();
    private static readonly string[] Kinds = ["banner", "interstitial", "rewarded"];
    /// <summary>
    /// Keyed "network/kind", for example "AdMob/banner"; the function receives the ad unit id. A
    /// concurrent map, because a request may be answered while the test sets an answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<string, Fill>> _fills = new();

    public AdTestServer()
    {
        Http.MapStatus("/img/banner.png", 200, Pngs.Make(64, 10), "image/png");
        Http.MapStatus("/img/full.png", 200, Pngs.Make(48, 80, 0xFF884422), "image/png");
        foreach (string n in Networks)
        {
            foreach (string k in Kinds)
            {
                string network = n, kind = k;
                Http.Map($"/API/ads/{network}/{kind}", async (req, r) =>
                {
                    var q = HttpUtility.ParseQueryString(req.Query);
                    string unit = q["unit"] ?? "";
                    // Queued before the answer is chosen, so no-fills and error replies count as
                    // requests too.
                    CreativeRequests.Enqueue((network, kind, unit, q["app"] ?? ""));
                    // A network and kind without an answer set is a no-fill, not an error.
                    Fill fill = _fills.TryGetValue($"{network}/{kind}", out Func<string, Fill>? f) ? f(unit) : new Fill(false);
                    // A raw body overrides the rest: it is sent as it is with Status, and Filled,
                    // Seconds, ImagePath and Click are ignored. Status has no effect without a
                    // body.
                    if (fill.Body is string raw)
                    {
                        await r.SendAsync(fill.Status, Encoding.UTF8.GetBytes(raw), "application/json");
                        return;
                    }
                    if (!fill.Filled)
                    {
                        await r.SendAsync(204, [], "text/plain");
                        return;
                    }
                    // A test may name a path that is not mapped or holds no image; the reply
                    // itself is still well formed, and only the image request goes wrong.
                    string image = fill.ImagePath ?? (kind == "banner" ? "/img/banner.png" : "/img/full.png");
                    string json = $$"""{"id":"{{network}}-{{kind}}-{{unit}}","network":"{{network}}","kind":"{{kind}}","imageUrl":"{{Http.Url(image)}}","clickUrl":"{{fill.Click}}","seconds":{{fill.Seconds}}}""";
                    await r.SendAsync(200, Encoding.UTF8.GetBytes(json), "application/json");
                });
            }
        }
    }

    public TestHttpServer Http { get; } = new();

    public string BaseUrl => $"http://127.0.0.1:{Http.Port}";

    public ConcurrentQueue<(string Network, string Kind, string Unit, string App)> CreativeRequests { get; } = new();

    /// <summary>
    /// Unit ids in the order they arrived, repeats included, so both the walk through the ids and a
    /// reload can be read from it.
    /// </summary>
    public List<string> Units(string network, string kind) => CreativeRequests.Where(r => r.Network == network && r.Kind == kind).Select(r => r.Unit).ToList();

    /// <summary>What a network's kind answers, per ad unit id.</summary>
    public void Answer(string network, string kind, Func<string, Fill> fill) => _fills[$"{network}/{kind}"] = fill;

    /// <summary>
    /// The same answer for whichever unit asks. Setting one again replaces the earlier answer.
    /// </summary>
    public void Answer(string network, string kind, Fill fill) => Answer(network, kind, _ => fill);

    public void ServeConfig(string json) => Http.MapStatus("/API/adConfig", 200, Encoding.UTF8.GetBytes(json), "application/json");

    public void Dispose() => Http.Dispose();
}

/// <summary>Steps a host in real time until something holds (network answers arrive between frames).</summary>
