using Ringfall.Engine;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Integration.Tests;

/// <summary>The promotion of the maker's other games, from our server's sample content, on the start screen.</summary>
public sealed class PromotionTests
{
    private sealed class Opener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string url) => Opened.Add(url);
    }

    private static string LastSegment(string url) => new Uri(url).Segments[^1];

    [Fact]
    public void The_list_and_its_gifs_download_decode_and_play_in_the_banner_and_a_tap_opens_the_games_page()
    {
        using MakerServerRun server = MakerServerRun.Start();
        using GameRun game = new(server.BaseUrl);
        Opener opener = new();
        game.Host.App.UrlOpener = opener;

        Assert.True(game.WaitUntil(() => OwnAdNetCfg.Instance.ownAdCfg is { Count: > 0 }), "the promotion list never arrived");
        List<OwnAdCfg> list = OwnAdNetCfg.Instance.ownAdCfg!;
        // The five sample games; the game itself is never among them.
        Assert.Equal(5, list.Count);
        Assert.DoesNotContain(list, c => c.packageName == MakerServerRun.Package);
        Assert.All(list, c => Assert.StartsWith(server.BaseUrl + "/img/", c.gifLink));
        // The reply is kept on the device a frame or two later (the list is handled over a few frames).
        Assert.True(game.WaitUntil(() => File.Exists(Path.Combine(game.DataDir!, OwnAdNetCfg.StoredName + ".json"))), "no stored copy of the list");

        Assert.True(game.WaitUntil(() => GIFPlay.IsHadLoadComplete && BestGifCache.Instance.GetCacheCount() == list.Count),
            $"not every GIF was decoded: {BestGifCache.Instance.GetCacheCount()} of {list.Count}");
        // Each GIF is on the device under the name the server gave it, byte for byte what the server serves.
        foreach (OwnAdCfg c in list)
        {
            string file = Path.Combine(game.DataDir!, LastSegment(c.gifLink!));
            Assert.True(File.Exists(file), $"{file} was not downloaded");
            (System.Net.HttpStatusCode status, byte[] served) = server.Get(c.gifLink!);
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            Assert.Equal(served, File.ReadAllBytes(file));
        }

        OwnAdShow show = OwnAdShow.Instance!;
        Assert.True(show.canvas!.Enabled, "the banner is not shown on the start screen");
        Assert.True(game.WaitUntil(() => show.gifGroup!.Alpha == 1 && show.bestGifObj!.m_RawImage!.Texture is not null), "the banner never became visible");
        Image frame = show.bestGifObj!.m_RawImage!;
        Assert.True(frame.Enabled);
        Assert.True(frame.Texture!.Streaming);
        // Decoded at the size the banner draws (300 x 240 sample GIFs scaled down on the worker).
        Assert.True(frame.Texture.Width <= show.bestGifObj.DecodeWidth && frame.Texture.Height <= show.bestGifObj.DecodeHeight);
        // Playing: the frames of one GIF follow each other in its texture (a new GIF may take over meanwhile).
        Texture2D? playing = null;
        int version = 0, advances = 0;
        Assert.True(game.WaitUntil(() =>
        {
            Texture2D? now = frame.Texture;
            if (now != playing)
            {
                (playing, version) = (now, now?.Version ?? 0);
                return false;
            }
            if (now is not null && now.Version > version) (advances, version) = (advances + 1, now.Version);
            return advances >= 3;
        }, maxFrames: 1200), "the GIF does not play");

        // The banner names the game it shows, and moves on to the next GIF after its loops.
        string? first = GIFPlay.curPlayGifUrl;
        OwnAdCfg shown = list.Single(c => c.gifLink == first);
        Assert.Equal(shown.appName, show.txtGameName!.Content);
        Assert.True(game.WaitUntil(() => GIFPlay.curPlayGifUrl != first), "the banner never moved on to the next game");
        OwnAdCfg next = list.Single(c => c.gifLink == GIFPlay.curPlayGifUrl);
        Assert.True(game.WaitUntil(() => show.txtGameName.Content == next.appName));

        // A tap opens the game's page on our server, which answers with it.
        show.gifModule!.GetComponent<Button>()!.Click();
        string page = Assert.Single(opener.Opened);
        Assert.Equal(server.BaseUrl + "/games/" + next.packageName, page);
        (System.Net.HttpStatusCode pageStatus, byte[] html) = server.Get(page);
        Assert.Equal(System.Net.HttpStatusCode.OK, pageStatus);
        Assert.Contains(next.appName!, System.Text.Encoding.UTF8.GetString(html), StringComparison.Ordinal);
        Assert.Empty(server.Failures);
    }
}
