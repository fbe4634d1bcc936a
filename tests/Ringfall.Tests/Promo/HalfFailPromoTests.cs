/*
 * Runs the promotion code against awkward surroundings: list replies and GIF downloads far over
 * the size limits, GIF links with odd names, and a desktop that cannot open links. Each test sets
 * up routes on the server of its own PromoWorld, starts a fetch or creates the overlay, and steps
 * the host until the effect shows. The checks then look at the logged errors, the files in the
 * data folder and the requests the server counted. That covers what must not happen as well as
 * what must.
 */
using Ringfall.Engine;
using Ringfall.Tests.Net;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Promo;

/// <summary>The promotion against a server that sends too much, odd GIF names, and a desktop that opens no links.</summary>
public sealed class HalfFailPromoTests : IDisposable
{
    private readonly PromoWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The same file the fetch falls back on, so a test can plant a list here before fetching.
    /// </summary>
    private string Stored => Path.Combine(_w.Folder, OwnAdNetCfg.StoredName + ".json");

    /// <summary>Sends <paramref name="total"/> bytes in pieces (announcing the length or not) until the client goes.</summary>
    private static async Task Flood(Responder r, long total, bool announce)
    {
        // With a null length the head announces no size, and the body then has to go out in
        // chunks.
        await r.SendHeadAsync(200, announce ? total : null, ("Content-Type", "application/json"));
        byte[] piece = new byte[64 * 1024];
        // Spaces are legal JSON whitespace, so the body holds no broken syntax that could explain
        // a failure before the size does.
        piece.AsSpan().Fill((byte)' ');
        // Both sizes in use are whole multiples of 64 KiB (10 MiB is 160 pieces), so the bytes
        // written match an announced length exactly.
        for (long sent = 0; sent < total; sent += piece.Length)
        {
            if (announce) await r.WriteAsync(piece);
            else await r.WriteChunkAsync(piece);
        }
        if (!announce) await r.EndChunksAsync();
    }

    [Theory]
    [InlineData(10L * 1024 * 1024, true)]
    [InlineData(100L * 1024 * 1024, true)]
    [InlineData(100L * 1024 * 1024, false)]
    public void An_oversized_list_reply_is_a_failed_fetch_and_the_stored_list_serves(long size, bool announce)
    {
        // Written before the fetch, so that there is a list to serve when the reply is rejected.
        File.WriteAllText(Stored, _w.ListJson(("Stored", "com.s", "s.gif")) + "\n");
        _w.Server.Map(OwnAdNetCfg.Path, (_, r) => Flood(r, size, announce));

        _w.Fetch();

        Assert.Equal(["Stored"], OwnAdNetCfg.Instance.ownAdCfg!.Select(c => c.appName));
        Assert.True(OwnAdNetCfg.Instance.LastFetchFailed);
        Assert.Contains(_w.Errors, e => e.StartsWith("Body too large", StringComparison.Ordinal));
        // The cut-off body must be dropped for its size and not be handed on to the parser, which
        // would log a second, misleading error.
        Assert.DoesNotContain(_w.Errors, e => e.Contains("does not parse", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is judged after percent-decoding and without the query: x%2Egif becomes x.gif and
    /// is kept, while %3F, %20 and %2F turn into characters that a plain name may not have. An
    /// upper-case extension and a bare .gif are refused too.
    /// </summary>
    [Theory]
    [InlineData("/promo/stack-hop_2.gif", "stack-hop_2.gif")]
    [InlineData("/promo/a.b.gif?v=3", "a.b.gif")]
    [InlineData("/promo/x.gif%3F.json", null)]
    [InlineData("/promo/x%2Egif", "x.gif")]
    [InlineData("/promo/X.GIF", null)]
    [InlineData("/promo/.gif", null)]
    [InlineData("/promo/caf%C3%A9.gif", null)]
    [InlineData("/promo/a%20b.gif", null)]
    [InlineData("/promo/a%2F..%2Fb.gif", null)]
    [InlineData("/promo/banner.png", null)]
    [InlineData("/promo/", null)]
    public void A_gif_keeps_the_links_name_only_when_it_is_a_plain_gif_name(string path, string? expected) =>
        Assert.Equal(expected, OwnAdLocaData.GifFileName(_w.Server.Url(path)));

    [Fact]
    public void A_gif_link_with_a_query_like_name_is_left_out_and_writes_nothing_in_the_data_folder()
    {
        string json = $"[{{\"appName\":\"Odd\",\"packageName\":\"com.odd\",\"gifLink\":\"{_w.Server.Url("/promo/x.gif%3F.json")}\"}}]";
        _w.Server.MapStatus(OwnAdNetCfg.Path, 200, json);
        // Mapped under the decoded path, so a download would succeed and be counted. That gives
        // the zero count below its meaning.
        _w.Server.MapStatus("/promo/x.gif?.json", 200, TestGifs.Solid(2), "image/gif");

        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        _w.WaitFor(() => OwnAdNetCfg.Instance.ownAdCfg is { Count: 1 }, "the list");
        // The list is already in; these further steps give an unwanted download time to start
        // before its absence is checked.
        _w.Step(200);

        // The entry stays in the list and loses only its link.
        Assert.Null(OwnAdNetCfg.Instance.ownAdCfg![0].gifLink);
        Assert.Contains(_w.Warnings, w => w.Contains("x.gif%3F.json", StringComparison.Ordinal));
        Assert.Equal([OwnAdNetCfg.StoredName + ".json"], Directory.GetFiles(_w.Folder).Select(Path.GetFileName));
        Assert.Equal(0, _w.Server.RequestCount("/promo/x.gif?.json"));
        Assert.False(show.gifGroup!.Alpha > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gif_download_over_the_decoders_limit_stops_as_it_passes_it_and_writes_nothing(bool announce)
    {
        _w.ServeList(("Big", "com.big", "big.gif"));
        // Written by the server's handler while the test reads it from its own thread, hence the
        // Interlocked access.
        long sent = 0;
        _w.Server.Map("/promo/big.gif", async (_, r) =>
        {
            await r.SendHeadAsync(200, announce ? 100L * 1024 * 1024 : null, ("Content-Type", "image/gif"));
            byte[] piece = new byte[64 * 1024];
            // The bound ends the handler even if the client keeps reading to the end.
            while (Interlocked.Read(ref sent) < 100L * 1024 * 1024)
            {
                if (announce) await r.WriteAsync(piece);
                else await r.WriteChunkAsync(piece);
                // Added after the write returns, so a piece whose write failed is not counted.
                Interlocked.Add(ref sent, piece.Length);
            }
        });

        OwnAdOverlay.Create(_w.Host);
        _w.WaitFor(() => _w.Errors.Any(e => e.StartsWith("Download Error:", StringComparison.Ordinal)), "the download's failure");

        string error = _w.Errors.First(e => e.StartsWith("Download Error:", StringComparison.Ordinal));
        Assert.Contains(GifDecoder.MaxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_w.Folder, "big.gif")));
        // The wildcard also catches leftovers whose names begin with big.gif, such as a partial
        // download.
        Assert.Empty(Directory.GetFiles(_w.Folder, "big.gif*"));
        // An announced length over the cap is refused before the body; one that is not announced is cut as it
        // passes the cap (what socket buffers still took in is all that went on).
        Assert.True(Interlocked.Read(ref sent) < 3L * GifDecoder.MaxBytes, $"the server sent {Interlocked.Read(ref sent)} bytes");
    }

    private sealed class Clipboard : IClipboard
    {
        public List<string> Texts { get; } = new();

        public void SetText(string text) => Texts.Add(text);
    }

    /// <summary>
    /// Says that it cannot open links but still counts calls to Open, so the test can show that
    /// CanOpen was respected.
    /// </summary>
    private sealed class NoBrowser : IUrlOpener
    {
        public int Opens { get; private set; }

        public bool CanOpen => false;

        public void Open(string url) => Opens++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_game_with_no_browser_to_open_it_offers_the_link_on_screen(bool hasClipboard)
    {
        _w.ServeList(("Puzzle", "com.example.puzzle", "puzzle.gif"));
        _w.ServeGif("puzzle.gif", TestGifs.Solid(3));
        NoBrowser opener = new();
        _w.Host.App.UrlOpener = opener;
        Clipboard clipboard = new();
        if (hasClipboard) _w.Host.App.Clipboard = clipboard;
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        show.SetOwnAdState(true);
        // The banner has to be fully visible before the click, so that the tap lands on a loaded
        // game.
        _w.WaitFor(() => show.gifGroup!.Alpha == 1, what: "banner visible");

        show.gifModule!.GetComponent<Button>()!.Click();
        _w.Step(2);

        string link = _w.Server.Url("/games/com.example.puzzle");
        Assert.Equal(0, opener.Opens);
        Assert.True(DialogTips.IsShowing);
        // With a clipboard the link is copied and the tip only says so. Without one the tip must
        // contain the link itself, or the player would have no way to get it.
        if (hasClipboard)
        {
            Assert.Equal([link], clipboard.Texts);
            Assert.Equal(OwnAdShow.LinkCopiedTip, DialogTips.Instance.Content);
        }
        else
        {
            Assert.Contains(link, DialogTips.Instance.Content, StringComparison.Ordinal);
        }
    }
}
