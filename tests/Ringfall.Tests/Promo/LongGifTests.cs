using System.Diagnostics;

using Ringfall.Engine;
using Ringfall.LongGif;

using Velmora;

namespace Ringfall.Tests.Promo;

/// <summary>A screen-recording GIF of hundreds of partial frames plays as a stream, in order, within its memory bound.</summary>
public sealed class LongGifTests : IDisposable
{
    private static readonly Lazy<byte[]> Bytes = new(() => LongPromoGif.Write());

    private readonly PromoWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Waits (wall time, no frame) for a streamed set's next frame, as a player's frames would.</summary>
    private static void WaitReady(GifFrameSet set)
    {
        Stopwatch wall = Stopwatch.StartNew();
        while (!set.NextReady)
        {
            set.Warm();
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), $"frame {set.NextIndex} never came");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_long_gif_is_taken_and_streamed_with_a_window_of_at_most_8_MB()
    {
        GifFrameSet? set = GifDecoder.Prepare(Bytes.Value, 480, 420, BestGifCache.BudgetBytes, out string? problem);

        Assert.True(set is not null, problem);
        Assert.True(set.IsStreamed);
        Assert.Equal(LongPromoGif.DefaultFrames, set.FrameCount);
        Assert.Equal((480, 315), (set.Width, set.Height));
        Assert.True(set.Bytes <= GifDecoder.ResidentBytes, $"{set.Bytes} bytes");
        // Its frames whole would take hundreds of megabytes.
        Assert.True((long)set.Width * set.Height * 4 * set.FrameCount > 40 * GifDecoder.ResidentBytes);
    }

    [Fact]
    public void Streamed_frames_come_in_order_with_every_disposal_as_a_whole_decode_draws_them_also_after_a_restart()
    {
        // At this size the whole GIF is just over the bound: streamed, and small enough to decode whole beside it.
        GifFrameSet? set = GifDecoder.Prepare(Bytes.Value, 64, 42, BestGifCache.BudgetBytes, out string? problem);
        DecodedGif? whole = GifDecoder.Decode(Bytes.Value, 64, 42, BestGifCache.BudgetBytes, out _);
        Assert.True(set is { IsStreamed: true }, problem);
        Assert.NotNull(whole);

        int shown = 0;
        void ShowAndCompare(int expected)
        {
            WaitReady(set);
            Assert.Equal(expected, set.NextIndex);
            Texture2D texture = set.NextFrame(out float delay);
            Assert.True(whole.Frames[expected].AsSpan().SequenceEqual(texture.Pixels), $"frame {expected} (shown {shown}) differs");
            Assert.Equal(0.05f, delay, 3);
            shown++;
        }

        for (int k = 0; k < LongPromoGif.DefaultFrames + 100; k++) ShowAndCompare(k % LongPromoGif.DefaultFrames);
        set.Restart();
        for (int k = 0; k < 300; k++) ShowAndCompare(k);
        Assert.Equal(0, set.LateFrames);
    }

    [Fact]
    public void At_the_drawn_size_each_frame_shows_its_own_rectangle_in_its_own_colour()
    {
        GifFrameSet set = GifDecoder.Prepare(Bytes.Value, LongPromoGif.Width, LongPromoGif.Height, BestGifCache.BudgetBytes, out string? problem) ?? throw new InvalidOperationException(problem);
        Assert.True(set.IsStreamed);
        for (int i = 0; i < 60; i++)
        {
            WaitReady(set);
            byte[] px = set.NextFrame(out _).Pixels;
            (int x, int y, int w, int h) = LongPromoGif.Rect(i);
            int cx = Math.Min(x + (w / 2), LongPromoGif.Width - 1), cy = Math.Min(y + (h / 2), LongPromoGif.Height - 1);
            uint rgb = LongPromoGif.Palette[LongPromoGif.ColourOf(i)];
            int at = ((cy * LongPromoGif.Width) + cx) * 4;
            Assert.Equal([(byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255], px[at..(at + 4)]);
        }
    }

    [Fact]
    public void Playing_through_and_past_the_end_never_holds_more_than_the_bound_and_a_switch_lets_the_window_go()
    {
        GifFrameSet set = GifDecoder.Prepare(Bytes.Value, 480, 420, BestGifCache.BudgetBytes, out string? problem) ?? throw new InvalidOperationException(problem);
        long most = 0;
        for (int k = 0; k < LongPromoGif.DefaultFrames + 60; k++)
        {
            WaitReady(set);
            set.NextFrame(out _);
            most = Math.Max(most, set.HeldBytes);
        }
        Assert.InRange(most, 1, GifDecoder.ResidentBytes);
        // Left alone, the worker fills the whole window ahead and stops there.
        Stopwatch wall = Stopwatch.StartNew();
        while (set.HeldBytes < set.Bytes && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(set.Bytes, set.HeldBytes);

        set.Restart();
        Assert.Equal(0, set.HeldBytes);
        WaitReady(set);
        Assert.Equal(0, set.NextIndex);
    }

    [Fact]
    public void In_the_player_at_21_frames_a_second_a_new_frame_shows_every_third_step_in_order()
    {
        GameObject go = new("Gif", _w.Host);
        go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(64, 42);
        Image image = go.AddComponent<Image>();
        GIFPlay player = go.AddComponent<GIFPlay>();
        player.m_RawImage = image;
        _w.Step();
        GifFrameSet set = GifDecoder.Prepare(Bytes.Value, 64, 42, BestGifCache.BudgetBytes, out string? problem) ?? throw new InvalidOperationException(problem);
        DecodedGif whole = GifDecoder.Decode(Bytes.Value, 64, 42, BestGifCache.BudgetBytes, out _)!;
        BestGifCache.Instance.AddCache("long", set);
        player.loopTimes = 100;

        player.BestPlayGif("long");
        Assert.Equal(1f / 21f, player.m_frameSecond, 6);
        int versions = 0;
        for (int step = 1; step <= 3 * 400; step++)
        {
            WaitReady(set);
            _w.Step(1, GameTime.FixedStep);
            int version = set.Texture?.Version ?? 0;
            if (step % 3 != 0)
            {
                Assert.Equal(versions, version);
                continue;
            }
            Assert.Equal(versions + 1, version);
            versions = version;
            Assert.True(whole.Frames[(versions - 1) % whole.Frames.Length].AsSpan().SequenceEqual(image.Texture!.Pixels), $"step {step}");
        }
        Assert.Equal(0, set.LateFrames);
    }
}
