/*
 * Plays cached GIFs through a GIFPlay component in a small simulated world and checks frame
 * timing, rotation between GIFs, pausing and the queue of decodes. Cached puts ready frame sets
 * straight into BestGifCache for the timing tests, while PlayGifWithByte takes raw bytes through
 * the background decode first. Steps advances one physics step per frame, so frame changes can be
 * counted exactly. The cache and several GIFPlay fields are static and shared, and the tests count
 * on finding the cache empty when they start.
 */
using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Promo;

public sealed class GifPlayTests : IDisposable
{
    private readonly PromoWorld _w = new();
    private readonly GIFPlay _player;
    private readonly Image _image;

    public GifPlayTests()
    {
        GameObject go = new("Gif", _w.Host);
        // The 16 x 16 size matters: it is the box that GIFs handed over as bytes are decoded into.
        go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(16, 16);
        _image = go.AddComponent<Image>();
        _player = go.AddComponent<GIFPlay>();
        _player.m_RawImage = _image;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private static BestGifCache Cache => BestGifCache.Instance;

    /// <summary>One physics step per frame.</summary>
    private void Steps(int n) => _w.Step(n, GameTime.FixedStep);

    /// <summary>
    /// Returns the same set that it caches, so a test can watch its texture and position while the
    /// player uses it.
    /// </summary>
    private GifFrameSet Cached(string url, int frames)
    {
        GifFrameSet set = TestGifs.FrameSet(frames);
        Cache.AddCache(url, set);
        return set;
    }

    [Fact]
    public void At_21_frames_a_second_on_a_002_s_step_a_new_frame_shows_every_third_step()
    {
        GifFrameSet set = Cached("a", 10);
        _player.BestPlayGif("a");
        // A frame lasts 1 / 21 = 0.0476 s. Two steps of 0.02 s fall short and the third, at 0.06
        // s, passes it. The excess is not carried over, or the next change would come after two
        // steps instead of three.
        Assert.Equal(1f / 21f, _player.m_frameSecond, 6);
        Steps(2);
        Assert.Null(_image.Texture);
        Steps(1);
        Assert.Same(set.Texture, _image.Texture);
        Assert.Equal(1, set.Texture!.Version);
        Steps(3);
        Assert.Equal(2, set.Texture.Version);
        Steps(30);
        // 36 steps in all make 12 changes, showing indexes 0 to 9, then 0 and 1.
        Assert.Equal(12, set.Texture.Version);
        // Frame 11 of a 10-frame loop is frame 1 again: the texture shows frame index 1's pixels.
        Assert.Equal(1, set.Texture.Pixels[0]);
    }

    [Fact]
    public void After_two_passes_the_next_cached_gif_plays_and_the_banner_is_told_with_one_gif_the_same_restarts()
    {
        Cached("a", 10);
        GifFrameSet b = Cached("b", 5);
        GIFPlay.curPlayGifUrl = "a";
        _player.BestPlayGif("a");
        // Two passes of 10 frames are 20 changes. After 19 of them "a" must still be playing, and
        // the next three steps bring the switch, with b's texture already on the image.
        Steps(19 * 3);
        Assert.Equal("a", GIFPlay.curPlayGifUrl);
        Steps(3);
        Assert.Equal("b", GIFPlay.curPlayGifUrl);
        Assert.Same(b, _player.m_curGifFrames);
        Assert.Same(b.Texture, _image.Texture);
        Assert.Equal(0, GIFPlay.curRepeatTimes);
        // b has 5 frames: two passes are 10 frame changes, then a again.
        Steps(10 * 3);
        Assert.Equal("a", GIFPlay.curPlayGifUrl);
    }

    [Fact]
    public void With_only_one_gif_cached_it_starts_again_from_its_first_frame()
    {
        GifFrameSet a = Cached("a", 3);
        GIFPlay.curPlayGifUrl = "a";
        _player.BestPlayGif("a");
        // Two passes of 3 frames take 6 changes. The last frame of the second pass is index 2, so
        // finding index 0 in the texture shows that the restart drew the first frame again.
        Steps(6 * 3);
        Assert.Equal("a", GIFPlay.curPlayGifUrl);
        Assert.Same(a, _player.m_curGifFrames);
        Assert.Equal(0, a.Texture!.Pixels[0]);
    }

    [Fact]
    public void Pause_and_stop_freeze_the_frames_and_play_resumes_them()
    {
        GifFrameSet set = Cached("a", 10);
        _player.BestPlayGif("a");
        Steps(3);
        _player.Pause();
        // Thirty steps would have brought ten changes, so an unmoved version shows that no frame
        // time is used up while paused.
        Steps(30);
        Assert.Equal(1, set.Texture!.Version);
        Assert.False(_player.IsPlayer());
        _player.Play();
        Steps(3);
        Assert.Equal(2, set.Texture.Version);
        _player.Stop();
        Assert.Equal(0, _player.FrameIndex);
        // The place in the loop is also kept in the cached set, so Stop has to rewind that as well
        // as the player's own index.
        Assert.Equal(0, set.NextIndex);
    }

    [Theory]
    [InlineData("a", "b")]
    [InlineData("c", "a")]
    [InlineData("x", "a")]
    public void The_rotation_follows_the_order_gifs_were_added_in(string current, string next)
    {
        Cached("a", 1);
        Cached("b", 1);
        Cached("c", 1);
        // Adding "a" again replaces its frames but keeps its place, so the count stays 3 and the
        // order a, b, c. The last URL wraps round to the first, and an unknown one leads to the
        // first too.
        Cached("a", 2);
        Assert.Equal(3, Cache.GetCacheCount());
        Assert.Equal(next, Cache.GetNextGifUrl(current));
    }

    [Fact]
    public void The_cache_answers_for_empty_and_unknown_urls_and_counts_its_memory()
    {
        // With nothing cached there is no next GIF, so the URL passed in comes straight back.
        Assert.Equal("z", Cache.GetNextGifUrl("z"));
        Cached("a", 4);
        Assert.Equal("a", Cache.GetNextGifUrl("a"));
        Assert.False(Cache.IsContainsFrames(""));
        Assert.Null(Cache.GetFramesFromCache(null));
        // Four frames of 4 x 4 pixels at 4 bytes each: 256 bytes.
        Assert.Equal(4 * 4 * 4 * 4, Cache.UsedBytes);
        Assert.Equal(BestGifCache.BudgetBytes - (4 * 4 * 4 * 4), Cache.BytesLeft);
    }

    [Fact]
    public void Gifs_handed_over_during_a_decode_are_decoded_one_after_the_other_and_a_repeat_is_queued_once()
    {
        _player.PlayGifWithByte("a", TestGifs.Solid(3, 64, 64));
        Assert.True(GIFPlay.isAsync);
        _player.PlayGifWithByte("b", TestGifs.Solid(4));
        // "b" is already waiting, so this second copy is ignored. The check for 4 frames further
        // down shows that the first bytes were kept, not these 9 frames.
        _player.PlayGifWithByte("b", TestGifs.Solid(9));
        _player.PlayGifWithByte("c", TestGifs.Solid(5));
        Assert.Equal(["b", "c"], _player.asyncDicPool.Keys);

        // Decodes finish in wall time while frames run on: note which GIF played first, whatever plays by the end.
        string? firstPlayed = null;
        _w.WaitFor(() =>
        {
            firstPlayed ??= GIFPlay.curPlayGifUrl;
            return Cache.GetCacheCount() == 3 && !GIFPlay.isAsync;
        }, what: "three decodes");
        Assert.Equal(["a", "b", "c"], Cache.allUrl);
        Assert.Equal(4, Cache.GetFramesFromCache("b")!.FrameCount);
        // The first decoded plays; the others only join the cache.
        Assert.Equal("a", firstPlayed);
        Assert.True(_player.IsPlayer());
        Assert.Empty(_player.asyncDicPool);
        // Decoded at the size the image is drawn (16 px), not the GIF's own 64 px.
        Assert.Equal((16, 16), (Cache.GetFramesFromCache("a")!.Width, Cache.GetFramesFromCache("a")!.Height));
    }

    [Fact]
    public void Bytes_that_are_no_gif_give_one_error_line_leave_the_cache_unchanged_and_drop_the_bad_copy()
    {
        // The URL and the file on disk belong together: after the failed decode the player must
        // delete that local copy, so the bad bytes are not read again.
        string url = _w.GifUrl("bad.gif");
        File.WriteAllText(Path.Combine(_w.Folder, "bad.gif"), "<html>not found</html>");
        _player.PlayGifWithByte(url, File.ReadAllBytes(Path.Combine(_w.Folder, "bad.gif")));
        _w.WaitFor(() => !GIFPlay.isAsync, what: "decode end");
        Assert.Equal(0, Cache.GetCacheCount());
        Assert.Single(_w.Errors, e => e.StartsWith("非gif格式：" + url, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_w.Folder, "bad.gif")));
        Assert.False(GIFPlay.isHadPlaying);
        Assert.Empty(_w.Exceptions);
    }

    [Fact]
    public void A_gif_past_the_cache_budget_is_not_decoded_with_one_line_and_nothing_is_evicted()
    {
        // 32 frames of 1024 x 1024 x 4 bytes are 4 MiB each, 128 MiB together, which uses up the
        // whole budget. Even a tiny GIF must then be refused, and "big" has to stay cached.
        Cache.AddCache("big", new GifFrameSet(new DecodedGif(1024, 1024, Enumerable.Range(0, 32).Select(_ => new byte[1024 * 1024 * 4]).ToArray(), new int[32])));
        Assert.Equal(0, Cache.BytesLeft);
        _player.PlayGifWithByte("small", TestGifs.Solid(3));
        _w.WaitFor(() => !GIFPlay.isAsync, what: "decode end");
        Assert.Equal(["big"], Cache.allUrl);
        Assert.Single(_w.Errors, e => e.StartsWith("GIF cache is full: small", StringComparison.Ordinal));
    }
}
