using System.Text;
using System.Text.Json;

using Ringfall.Engine;
using Ringfall.Tests.Net;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Promo;

/// <summary>
/// A headless host with a data folder, the app identity, and a loopback server standing in for the maker's
/// server: the promotion list at "/API/adAppList" and GIFs made here. Frames are stepped by hand; waits for
/// the network and the decode workers are bounded in real time.
/// </summary>
internal sealed class PromoWorld : HostFixture
{
    public const string Self = "com.velmora.ringfall";

    public PromoWorld(bool files = true)
        : base(TestHost.Defaults with
        {
            Files = files,
            Resources = [("Cfg/AppIdentity.json", JsonSerializer.Serialize(new { APP_NAME = "Ringfall", BUNDLE_ID = Self, BundelVersionCode = "42" }))],
            WaitBudget = TimeSpan.FromSeconds(15),
        })
    {
        Own(Server);
        new GameObject("AppInfo", Host).AddComponent<AppInfo>();
        MakerServer.Configure(Server.Url(""));
        Host.App.UrlOpener = Opened;
    }

    public TestHttpServer Server { get; } = new();
    public UrlRecorder Opened { get; } = new();
    public string Folder => Host.App.PersistentDataPath;

    public string GifUrl(string name) => Server.Url("/promo/" + name);

    /// <summary>Serves a promotion list of (name, package, gif file) entries, and each GIF under /promo/.</summary>
    public string ServeList(params (string Name, string Package, string? Gif)[] games)
    {
        string json = ListJson(games);
        Server.MapStatus(OwnAdNetCfg.Path, 200, json);
        return json;
    }

    public string ListJson(params (string Name, string Package, string? Gif)[] games) =>
        JsonSerializer.Serialize(games.Select(g => new Dictionary<string, string?>
        {
            ["appName"] = g.Name,
            ["title"] = g.Name + " title",
            ["packageName"] = g.Package,
            ["gifLink"] = g.Gif is null ? null : GifUrl(g.Gif),
            ["iconURL"] = Server.Url("/icon/" + g.Package + ".png"),
        }));

    public void ServeGif(string name, byte[] gif) => Server.MapStatus("/promo/" + name, 200, gif, "image/gif");

    /// <summary>Runs a fetch of the list and waits for its completion.</summary>
    public void Fetch()
    {
        bool done = false;
        OwnAdNetCfg.Instance.LoadAdCfg(() => done = true);
        WaitFor(() => done, "fetch completion");
    }
}

/// <summary>GIFs made for the tests: solid or patterned frames with a known colour per frame.</summary>
internal static class TestGifs
{
    /// <summary>Palette: 0 black, 1 red, 2 green, 3 blue, 4 white, 5 yellow, 6 magenta, 7 cyan.</summary>
    public static readonly uint[] Palette = [0x000000, 0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF, 0xFFFF00, 0xFF00FF, 0x00FFFF];

    /// <summary>A GIF of <paramref name="frames"/> full frames, frame i filled with colour 1 + i % 7.</summary>
    public static byte[] Solid(int frames, int w = 8, int h = 8) =>
        GifWriter.Write(w, h, Palette, Enumerable.Range(0, frames).Select(i => new GifFrame(0, 0, w, h, Fill(w * h, (byte)(1 + (i % 7))))).ToArray());

    public static byte[] Fill(int n, byte index) => Enumerable.Repeat(index, n).ToArray();

    /// <summary>A decoded GIF with frames of a single colour each, for the player's timing.</summary>
    public static GifFrameSet FrameSet(int frames, int w = 4, int h = 4) =>
        new(new DecodedGif(w, h, Enumerable.Range(0, frames).Select(i => Enumerable.Repeat((byte)i, w * h * 4).ToArray()).ToArray(), new int[frames]));

    public static string Text(byte[] b) => Encoding.ASCII.GetString(b);
}
