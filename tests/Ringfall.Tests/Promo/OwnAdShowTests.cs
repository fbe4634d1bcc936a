/*
 * Runs the promotion overlay from creation to store page against a loopback server, in both its
 * GIF banner and game list forms. OwnAdOverlay.Create starts the list load; downloads and decoding
 * then go on in real time while frames are stepped, so tests wait for a state rather than count
 * frames. GIFPlay and BestGifCache keep their progress outside the overlay, which lets a second
 * overlay continue where the first stopped. Serve the list and GIFs before creating the overlay.
 */
using Ringfall.Engine;
using Ringfall.Tests.Game;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Promo;

public sealed class OwnAdShowTests : IDisposable
{
    private readonly PromoWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The middle game has no GIF, so it counts as a list entry but not as something to play: three
    /// entries, two GIFs, and the rotation goes from Stack Hop straight to Puzzle.
    /// </summary>
    private void ServeThreeGamesTwoGifs()
    {
        _w.ServeList(("Stack Hop", "com.example.stack", "stack.gif"), ("No Gif", "com.example.nogif", null), ("Puzzle", "com.example.puzzle", "puzzle.gif"));
        _w.ServeGif("stack.gif", PromoSamples.Gif(PromoSamples.Games[0], 64, 6));
        _w.ServeGif("puzzle.gif", PromoSamples.Gif(PromoSamples.Games[2], 64, 4));
    }

    [Fact]
    public void Against_a_real_server_the_banner_downloads_decodes_and_plays_the_gifs_and_a_tap_opens_the_store_page()
    {
        ServeThreeGamesTwoGifs();
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        Assert.Same(show, OwnAdShow.Instance);
        // The canvas starts off and stays so until the overlay is switched on.
        Assert.False(show.canvas!.Enabled);
        show.SetOwnAdState(true);

        _w.WaitFor(() => show.gifGroup!.Alpha == 1, what: "banner visible");
        Assert.Contains(_w.Infos, l => l.Contains("3 cfg, 2 gif wait to load !!", StringComparison.Ordinal));
        Assert.Equal("Stack Hop", show.txtGameName!.Content);
        Assert.Equal("Stack Hop title", show.txtTitle!.Content);
        Assert.True(show.canvas.Enabled);
        // The download is also written to the data folder under the link's file name, which is
        // what a later run reads.
        Assert.True(File.Exists(Path.Combine(_w.Folder, "stack.gif")));

        Image frame = show.bestGifObj!.m_RawImage!;
        // The image waits hidden for its first frame, three physics steps after the GIF starts.
        _w.WaitFor(() => frame.Texture is not null, what: "first frame");
        Assert.True(frame.Enabled);
        Assert.True(frame.Texture!.Streaming);
        // A 64 px GIF fits the 112 px frame as it is: frames are never enlarged.
        Assert.Equal((64, 64), (frame.Texture.Width, frame.Texture.Height));
        // Frames are streamed into one texture, so progress shows in its Version rather than in a
        // new texture. At 1/60 s a step, 12 steps are 0.2 s, about four GIF frames at 21 a second.
        int version = frame.Texture.Version;
        _w.Step(12);
        Assert.True(frame.Texture.Version > version, "the frames advance");

        _w.WaitFor(() => GIFPlay.IsHadLoadComplete && BestGifCache.Instance.GetCacheCount() == 2, what: "both GIFs decoded");
        Assert.True(File.Exists(Path.Combine(_w.Folder, "puzzle.gif")));

        // Two passes of 6 frames at 21 frames a second, then the next GIF and its texts.
        _w.WaitFor(() => GIFPlay.curPlayGifUrl == _w.GifUrl("puzzle.gif"), what: "rotation");
        Assert.Equal("Puzzle", show.txtGameName.Content);

        // The tap follows the GIF now playing, so after the rotation it must open the puzzle game
        // and not the first entry.
        show.gifModule!.GetComponent<Button>()!.Click();
        Assert.Equal([_w.Server.Url("/games/com.example.puzzle")], _w.Opened.Opened);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void A_later_run_reads_the_gifs_from_the_device_without_downloading_them()
    {
        ServeThreeGamesTwoGifs();
        // The server offers the same names as well, so zero GIF requests below can only mean that
        // the files on the device were preferred.
        File.WriteAllBytes(Path.Combine(_w.Folder, "stack.gif"), TestGifs.Solid(3, 16, 16));
        File.WriteAllBytes(Path.Combine(_w.Folder, "puzzle.gif"), TestGifs.Solid(2, 16, 16));
        OwnAdOverlay.Create(_w.Host);
        _w.WaitFor(() => GIFPlay.IsHadLoadComplete && BestGifCache.Instance.GetCacheCount() == 2, what: "both GIFs decoded");
        Assert.Equal(0, _w.Server.RequestCount("/promo/stack.gif"));
        Assert.Equal(0, _w.Server.RequestCount("/promo/puzzle.gif"));
        Assert.Contains(_w.Infos, l => l.Contains("play gif from loc byte", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gif_that_fails_is_skipped_with_one_line_and_the_others_still_play()
    {
        _w.ServeList(("Broken", "com.b", "broken.gif"), ("Huge", "com.h", "huge.gif"), ("Fine", "com.f", "fine.gif"));
        byte[] good = TestGifs.Solid(4, 16, 16);
        // Half of a valid file keeps a good GIF header but breaks off in its data.
        _w.ServeGif("broken.gif", good[..(good.Length / 2)]);
        // This GIF is complete and well formed, 1100 by 2 pixels and so 2200 indices, but it is
        // still refused, with the same error line as the truncated one.
        _w.ServeGif("huge.gif", GifWriter.Write(1100, 2, TestGifs.Palette, [new GifFrame(0, 0, 1100, 2, TestGifs.Fill(2200, 1))]));
        _w.ServeGif("fine.gif", good);
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        // Downloads and decodes run in wall time on workers: wait for the outcome, not for a moment in between.
        _w.WaitFor(() => BestGifCache.Instance.allUrl.Count == 1 && _w.Errors.Count(e => e.StartsWith("非gif格式：", StringComparison.Ordinal)) == 2, what: "all loaded");
        // Only the good GIF reaches the cache, and although it is listed third, its texts are the
        // ones shown.
        Assert.Equal([_w.GifUrl("fine.gif")], BestGifCache.Instance.allUrl);
        Assert.Equal("Fine", show.txtGameName!.Content);
        Assert.Equal(2, _w.Errors.Count(e => e.StartsWith("非gif格式：", StringComparison.Ordinal)));
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void Without_any_network_the_overlay_deactivates_itself_and_the_switches_do_nothing()
    {
        _w.Host.App.InternetReachable = false;
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        _w.Step(3);
        // Having neither a network nor a stored list, the overlay gives up its place as Instance
        // as well as going inactive.
        Assert.False(show.GameObject.ActiveSelf);
        Assert.Null(OwnAdShow.Instance);
        // The static switch has to cope with Instance being null, and the instance method with its
        // object being inactive; neither may bring the banner back.
        OwnAdShow.SetOwnADState(true);
        show.SetOwnAdState(true);
        Assert.False(show.IsShown);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void A_second_overlay_replaces_the_first_and_goes_on_with_the_rotation_without_loading_again()
    {
        // Every listed game has a GIF: with all of them decoded, nothing is asked of the server again.
        _w.ServeList(("Stack Hop", "com.example.stack", "stack.gif"), ("Puzzle", "com.example.puzzle", "puzzle.gif"));
        _w.ServeGif("stack.gif", TestGifs.Solid(3, 16, 16));
        _w.ServeGif("puzzle.gif", TestGifs.Solid(2, 16, 16));
        OwnAdShow first = OwnAdOverlay.Create(_w.Host);
        _w.WaitFor(() => GIFPlay.IsHadLoadComplete && BestGifCache.Instance.GetCacheCount() == 2, what: "both GIFs decoded");
        string? playing = GIFPlay.curPlayGifUrl;
        // The total covers list and GIF requests alike, so the equality at the end rules out a
        // repeat of either.
        int requests = _w.Server.Requests.Length;

        OwnAdShow second = OwnAdOverlay.Create(_w.Host);
        // The second overlay goes on with the rotation once its player runs; wait for that, not for a frame count.
        _w.WaitFor(() => !first.Alive && GIFPlay.curPlayGifUrl is not null && GIFPlay.curPlayGifUrl != playing, what: "the rotation going on");
        Assert.False(first.Alive);
        Assert.Same(second, OwnAdShow.Instance);
        Assert.NotEqual(playing, GIFPlay.curPlayGifUrl);
        // The new banner is already fully visible, since the cached GIFs leave it nothing to wait
        // for.
        Assert.Equal(1, second.gifGroup!.Alpha);
        Assert.Equal(requests, _w.Server.Requests.Length);
    }

    [Fact]
    public void The_canvas_stays_hidden_under_an_open_window_and_the_gif_keeps_playing_while_it_is_off()
    {
        ServeThreeGamesTwoGifs();
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        _w.WaitFor(() => show.bestGifObj!.m_RawImage!.Texture is not null, what: "first frame");
        OwnAdShow.SetOwnADState(true);
        Assert.True(show.canvas!.Enabled);

        // An open IUiWindow hides the canvas without changing the on/off switch, so the canvas
        // returns by itself once the window is destroyed.
        GameObject window = new("Window", _w.Host);
        window.AddComponent<TestWindow>();
        _w.Step();
        Assert.False(show.canvas.Enabled);
        GameObject.Destroy(window);
        _w.Step(2);
        Assert.True(show.canvas.Enabled);

        OwnAdShow.SetOwnADState(false);
        // The texture is taken before the frames are stepped, so a rising Version shows that
        // playback goes on in the same texture while the canvas is off.
        Texture2D texture = show.bestGifObj!.m_RawImage!.Texture!;
        int version = texture.Version;
        _w.Step(12);
        Assert.False(show.canvas.Enabled);
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void The_game_list_shows_an_entry_per_game_once_its_icon_arrives_and_a_smaller_fill_hides_the_rest()
    {
        _w.ServeList(("A", "com.a", null), ("B", "com.b", null), ("C", "com.c", null), ("D", "com.d", null));
        // com.d gets no icon on the server, so its entry must stay hidden while the other three
        // appear.
        foreach (string p in new[] { "com.a", "com.b", "com.c" }) _w.Server.MapStatus($"/icon/{p}.png", 200, PromoSamples.Icon(PromoSamples.Games[0], 16), "image/png");
        OwnAdShow show = OwnAdOverlay.Create(_w.Host, MoreGameAdType.GameList);
        _w.WaitFor(() => show.allAd.Count(a => a.GameObject.ActiveSelf) == 3, what: "three icons");
        // The extra frames give the fourth entry time to appear wrongly before it is checked.
        _w.Step(30);
        Assert.Equal(4, show.allAd.Length);
        Assert.False(show.allAd[3].GameObject.ActiveSelf);
        Assert.True(show.title!.ActiveSelf);
        Assert.True(show.listModule!.ActiveSelf);
        Assert.False(show.gifModule!.ActiveSelf);
        Assert.Equal("[B]", show.allAd[1].txtName.Content);
        Assert.Equal("B title", show.allAd[1].txtContent.Content);

        // Each entry opens its own game: index 2 is com.c, whatever was loaded last.
        show.allAd[2].btnClick!.Click();
        Assert.Equal([_w.Server.Url("/games/com.c")], _w.Opened.Opened);

        // Cutting the list to two and filling again reuses the existing entries. The third was
        // visible before, so the refill has to hide it actively.
        show.m_cfg = show.m_cfg!.Take(2).ToList();
        show.ShowByType();
        _w.WaitFor(() => show.allAd.Take(2).All(a => a.GameObject.ActiveSelf), what: "refill");
        Assert.False(show.allAd[2].GameObject.ActiveSelf);
        Assert.False(show.allAd[3].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_with_no_list_or_no_package_opens_nothing()
    {
        OwnAdShow show = OwnAdOverlay.Create(_w.Host);
        // The first call comes before a list has been served or a frame stepped, so a valid
        // package alone is not enough. The later calls run with an empty list, one with an empty
        // package and one through the banner's own tap handler.
        show.OpenMoreGameLink(new OwnAdCfg { packageName = "com.x" });
        show.m_cfg = [];
        show.OpenMoreGameLink(new OwnAdCfg { packageName = "" });
        show.ClickToShowGifLink();
        Assert.Empty(_w.Opened.Opened);
    }

    [Fact]
    public void The_level_set_up_shows_the_overlay_and_the_tap_that_starts_play_hides_it()
    {
        using GameWorld g = GameWorld.Start(Game.Levels.Database([8], Game.Levels.Repeat(0, "00000000", 6)));
        // The overlay lives in the game world's host here, not in the promo world's, and offline
        // mode keeps the list load off the network.
        MakerServer.Configure(_w.Server.Url(""), offline: true);
        OwnAdShow show = OwnAdOverlay.Create(g.Host);
        g.Step();
        Assert.False(show.IsShown);
        // Setting the level up again is what switches the overlay on; merely creating it and
        // stepping a frame left it hidden.
        g.Gc.ReplayLevelButton();
        g.StepUntil(() => show.IsShown);
        // The tap counts as the start of play only once the prompt is up, so the test waits for it
        // before tapping.
        g.StepUntil(() => g.Ui.tapToPlayObject.ActiveSelf);
        g.TapToStart();
        Assert.False(show.IsShown);
        Assert.False(show.canvas!.Enabled);
    }
}

/// <summary>
/// A bare window for the canvas test: being an active IUiWindow is enough to hide the banner, so
/// OnBack has nothing to do.
/// </summary>
internal sealed class TestWindow : Behaviour, IUiWindow
{
    public void OnBack()
    {
    }
}
