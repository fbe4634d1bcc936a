/*
 * Checks the GIF decoder in two ways: by the exact pixels, sizes and frame counts it gives for
 * small images built in memory, and by how it refuses damaged or oversized input. Inputs come from
 * GifWriter, TestGifs and PromoSamples and go to GifDecoder.Decode with a box to fit, a byte
 * budget and an out parameter for the reason. A refusal is a null result with a reason, not an
 * exception. Pixel checks read the composited frames through Rgba, and compare them with the
 * colour constants that the palette indices stand for.
 */
using System.Diagnostics;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Promo;

public sealed class GifDecoderTests
{
    /// <summary>
    /// The whole cache budget, passed where the budget is not under test so that it does not become
    /// the reason for a refusal.
    /// </summary>
    private const long Plenty = BestGifCache.BudgetBytes;

    /// <summary>
    /// The tests rely on the order of its entries: index 1 is expected to decode as Red, 2 as Green
    /// and 3 as Blue.
    /// </summary>
    private static readonly uint[] P = TestGifs.Palette;

    /// <summary>
    /// Frames are stored row by row with four bytes per pixel. In an image 4 wide, pixel (2, 2)
    /// starts at byte (2 * 4 + 2) * 4 = 40.
    /// </summary>
    private static byte[] Rgba(DecodedGif gif, int frame, int x, int y) => gif.Frames[frame].AsSpan(((y * gif.Width) + x) * 4, 4).ToArray();

    /// <summary>
    /// Clear has alpha 0, which tells an area that was not drawn, or was cleared, from a black one.
    /// </summary>
    private static readonly byte[] Red = [255, 0, 0, 255], Green = [0, 255, 0, 255], Blue = [0, 0, 255, 255], Clear = [0, 0, 0, 0];

    /// <summary>
    /// The values after the bytes are the frame to look at, x, y and the expected colour. The
    /// leading name serves only to label a failure.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, byte[]> Compositing() => new()
    {
        // Kept frame: the smaller frame is drawn over the last one at its offset.
        { "keep", GifWriter.Write(4, 4, P, [new GifFrame(0, 0, 4, 4, TestGifs.Fill(16, 1)), new GifFrame(1, 1, 2, 2, TestGifs.Fill(4, 2))]), 1, 0, 0, Red },
        { "keep", GifWriter.Write(4, 4, P, [new GifFrame(0, 0, 4, 4, TestGifs.Fill(16, 1)), new GifFrame(1, 1, 2, 2, TestGifs.Fill(4, 2))]), 1, 2, 2, Green },
        // Restore to background: the first frame's area is cleared before the second is drawn.
        { "background", GifWriter.Write(4, 4, P, [new GifFrame(0, 0, 2, 2, TestGifs.Fill(4, 1), Disposal: 2), new GifFrame(2, 2, 2, 2, TestGifs.Fill(4, 2))]), 1, 0, 0, Clear },
        { "background", GifWriter.Write(4, 4, P, [new GifFrame(0, 0, 2, 2, TestGifs.Fill(4, 1), Disposal: 2), new GifFrame(2, 2, 2, 2, TestGifs.Fill(4, 2))]), 1, 3, 3, Green },
        // Restore previous: the blue frame is undone, the red one shows again under the third.
        { "previous", RestorePrevious(), 1, 0, 0, Blue },
        { "previous", RestorePrevious(), 2, 0, 0, Red },
        { "previous", RestorePrevious(), 2, 3, 3, Green },
        // Transparency: transparent pixels show the frame below.
        { "transparent", Transparent(), 1, 0, 0, Green },
        { "transparent", Transparent(), 1, 2, 2, Red },
    };

    /// <summary>
    /// The third frame draws a single pixel at (3, 3), so what frame 2 shows at (0, 0) comes from
    /// undoing the blue square and not from new drawing.
    /// </summary>
    private static byte[] RestorePrevious() => GifWriter.Write(4, 4, P,
    [
        new GifFrame(0, 0, 4, 4, TestGifs.Fill(16, 1)),
        new GifFrame(0, 0, 2, 2, TestGifs.Fill(4, 3), Disposal: 3),
        new GifFrame(3, 3, 1, 1, TestGifs.Fill(1, 2)),
    ]);

    private static byte[] Transparent()
    {
        // Index 0 is declared transparent when the frame is written, so of its 16 pixels only the
        // first, set to 2, covers the red frame below.
        byte[] second = TestGifs.Fill(16, 0);
        second[0] = 2;
        return GifWriter.Write(4, 4, P, [new GifFrame(0, 0, 4, 4, TestGifs.Fill(16, 1)), new GifFrame(0, 0, 4, 4, second, TransparentIndex: 0)]);
    }

    [Theory]
    [MemberData(nameof(Compositing))]
    public void Frames_are_composited_as_a_browser_shows_them(string disposal, byte[] gif, int frame, int x, int y, byte[] expected)
    {
        // The box is larger than the 4 x 4 image and decoding does not scale up, so the
        // coordinates in the data match the decoded pixels one to one.
        DecodedGif? decoded = GifDecoder.Decode(gif, 64, 64, Plenty, out string? problem);
        Assert.True(decoded is not null, $"{disposal}: {problem}");
        Assert.Equal(4, decoded.Width);
        Assert.Equal(expected, Rgba(decoded, frame, x, y));
    }

    // Cases are named, not handed over as bytes: the runner serialises theory data into every test case it
    // discovers, and an 8 MB array serialised element by element held gigabytes in the test host.
    private static readonly Dictionary<string, (Func<byte[]> Bytes, string Reason)> RefusedBytes = new()
    {
        ["empty"] = (static () => [], "empty"),
        ["not a GIF"] = (static () => PromoSamples.Icon(PromoSamples.Games[0], 16), "not a GIF"),
        ["truncated"] = (static () => TestGifs.Solid(10, 16, 16)[..120], "truncated"),
        ["truncated between frames"] = (static () => TestGifs.Solid(10, 16, 16)[..^1], "truncated"),
        ["over 1024 px"] = (static () => GifWriter.Write(1025, 1, P, [new GifFrame(0, 0, 1025, 1, TestGifs.Fill(1025, 1))]), "over 1024 px"),
        ["over 8 MB"] = (static () => [.. TestGifs.Solid(1), .. new byte[GifDecoder.MaxBytes]], "byte limit"),
    };

    /// <summary>
    /// Hands out the keys alone; each test looks its case up again in the dictionary.
    /// </summary>
    public static TheoryData<string> Refused() => new(RefusedBytes.Keys);

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_bytes_are_refused_with_the_reason_and_never_throw(string what)
    {
        (Func<byte[]> bytes, string reason) = RefusedBytes[what];
        // The bytes are built here, when the case runs. One case lacks just the last byte of a
        // valid file and must still be refused as truncated.
        DecodedGif? decoded = GifDecoder.Decode(bytes(), 64, 64, Plenty, out string? problem);
        Assert.Null(decoded);
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal), $"{what}: {problem}");
    }

    [Fact]
    public void Any_number_of_frames_of_up_to_1024_px_is_accepted()
    {
        // 1200 frames of 1 x 1 take only 4800 bytes decoded, so a refusal could come only from a
        // limit on the frame count.
        Assert.NotNull(GifDecoder.Decode(TestGifs.Solid(1200, 1, 1), 8, 8, Plenty, out _));
        // 1024 is the widest accepted size; the refused cases include 1025.
        Assert.NotNull(GifDecoder.Decode(GifWriter.Write(1024, 1, P, [new GifFrame(0, 0, 1024, 1, TestGifs.Fill(1024, 1))]), 2048, 8, Plenty, out _));
    }

    [Fact]
    public void A_frame_reaching_outside_the_screen_is_clipped_to_it_however_large_it_is()
    {
        // The second frame hangs over the bottom right; the first is far larger than the whole screen.
        byte[] gif = GifWriter.Write(4, 4, P,
        [
            new GifFrame(1, 1, 1200, 1100, TestGifs.Fill(1200 * 1100, 1)),
            new GifFrame(2, 2, 4, 4, TestGifs.Fill(16, 2)),
        ]);
        DecodedGif? decoded = GifDecoder.Decode(gif, 64, 64, Plenty, out string? problem);
        Assert.True(decoded is not null, problem);
        Assert.Equal((4, 4), (decoded.Width, decoded.Height));
        // The first frame starts at (1, 1), so this corner stays undrawn. Its 1200 x 1100 size is
        // over 1024 px and is still accepted, because the screen is only 4 x 4.
        Assert.Equal(Clear, Rgba(decoded, 0, 0, 0));
        Assert.Equal(Red, Rgba(decoded, 0, 3, 3));
        // The second frame starts at x = 2, so column 1 keeps the red of the first.
        Assert.Equal(Red, Rgba(decoded, 1, 1, 3));
        Assert.Equal(Green, Rgba(decoded, 1, 3, 3));
    }

    [Fact]
    public void Interlaced_rows_land_where_they_belong()
    {
        // Rows in the data come in four passes: 0, 8 / 4 / 2, 6, 10 / 1, 3, 5, 7, 9.
        int[] order = [0, 8, 4, 2, 6, 10, 1, 3, 5, 7, 9];
        byte[] indices = new byte[11];
        // Position n in the data gets the colour of the row it belongs to. For n = 1 that is row
        // 8: 8 % 3 = 2 gives index 3, blue, the colour expected at y = 8 below.
        for (int n = 0; n < order.Length; n++) indices[n] = (byte)(1 + (order[n] % 3));
        byte[] gif = GifWriter.Write(1, 11, P, [new GifFrame(0, 0, 1, 11, indices)]);
        // The writer writes rows in order; the flag says they come interlaced (the graphic control block is 8 bytes).
        int descriptor = gif.AsSpan().IndexOf([(byte)0x21, (byte)0xF9]) + 8;
        // Makes sure the search found the image descriptor before a bit is changed relative to it.
        Assert.Equal(0x2C, gif[descriptor]);
        // The flags follow the separator byte and four 2-byte fields for position and size: 1 + 8
        // = 9.
        gif[descriptor + 9] |= 0x40;
        DecodedGif? decoded = GifDecoder.Decode(gif, 64, 64, Plenty, out string? problem);
        Assert.True(decoded is not null, problem);
        byte[][] colours = [Red, Green, Blue];
        for (int y = 0; y < 11; y++) Assert.Equal(colours[y % 3], Rgba(decoded, 0, 0, y));
    }

    /// <summary>
    /// The source is 112 x 112 and keeps its shape. A box of 200 x 100 is limited by its height and
    /// gives 100 x 100, while 500 x 500 leaves it at 112.
    /// </summary>
    [Theory]
    [InlineData(56, 56, 56, 56)]
    [InlineData(200, 100, 100, 100)]
    [InlineData(500, 500, 112, 112)]
    public void Frames_are_scaled_down_to_the_box_they_are_drawn_in_and_never_up(int boxW, int boxH, int w, int h)
    {
        DecodedGif? gif = GifDecoder.Decode(PromoSamples.Gif(PromoSamples.Games[1], 112, 4), boxW, boxH, Plenty, out string? problem);
        Assert.True(gif is not null, problem);
        Assert.Equal((w, h), (gif.Width, gif.Height));
        Assert.Equal(4, gif.Frames.Length);
        Assert.All(gif.Frames, f => Assert.Equal(w * h * 4, f.Length));
    }

    [Fact]
    public void A_gif_past_the_budget_left_is_not_decoded()
    {
        byte[] gif = TestGifs.Solid(10, 8, 8);
        // 8 x 8 pixels of 4 bytes in 10 frames make 2560 bytes. A budget of exactly that is
        // accepted, and 2559 is refused.
        long size = 8 * 8 * 4 * 10;
        Assert.NotNull(GifDecoder.Decode(gif, 8, 8, size, out _));
        Assert.Null(GifDecoder.Decode(gif, 8, 8, size - 1, out string? problem));
        Assert.Contains("promotion cache", problem);
    }

    [Fact]
    public void Truncated_and_bit_flipped_gifs_never_crash_or_hang_the_decoder()
    {
        byte[][] sources =
        [
            PromoSamples.Gif(PromoSamples.Games[0], 48, 6),
            RestorePrevious(),
            Transparent(),
            TestGifs.Solid(5, 16, 16),
        ];
        // The fixed seed repeats the same damage on each run, so a failing case can be reproduced.
        Random rng = new(20240613);
        int decoded = 0, refused = 0;
        Stopwatch slowest = new();
        TimeSpan worst = TimeSpan.Zero;
        for (int n = 0; n < 400; n++)
        {
            byte[] src = sources[n % sources.Length];
            byte[] bytes;
            if (n % 2 == 0)
            {
                // The upper bound is exclusive, so at least one byte is missing, and the result
                // may be empty.
                bytes = src[..rng.Next(0, src.Length)];
            }
            else
            {
                bytes = (byte[])src.Clone();
                int flips = rng.Next(1, 9);
                // Flips one random bit per round. Two rounds can hit the same bit and cancel out,
                // so a changed file is not guaranteed and either outcome is accepted.
                for (int f = 0; f < flips; f++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
            }
            slowest.Restart();
            DecodedGif? gif = GifDecoder.Decode(bytes, 32, 32, Plenty, out string? problem);
            // Keeps the slowest single decode, because the limit checked after the loop applies
            // per image and not to the 400 together.
            if (slowest.Elapsed > worst) worst = slowest.Elapsed;
            if (gif is null)
            {
                Assert.False(string.IsNullOrEmpty(problem));
                refused++;
            }
            else
            {
                // A damaged file that still decodes must give frames of full size, since readers
                // index them by width and height.
                Assert.All(gif.Frames, f => Assert.Equal(gif.Width * gif.Height * 4, f.Length));
                decoded++;
            }
        }
        Assert.True(worst < GifDecoder.MaxDecodeTime, $"slowest case took {worst}");
        // Requires both outcomes at least once, so the loop cannot pass with one of its two
        // branches unused.
        Assert.True(refused > 0 && decoded > 0, $"decoded {decoded}, refused {refused}");
    }
}
