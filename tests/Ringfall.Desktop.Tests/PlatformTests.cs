/*
 * Checks rules of the desktop layer by calling its static helpers directly and comparing what they
 * return or leave on disk. The helpers cover link opening, sample conversion, log rotation, font
 * data and particle sprites. The tests share no state and need no order. Those that write files do
 * so in temporary folders of their own.
 */
using System.Diagnostics;

using Ringfall.Desktop.Audio;
using Ringfall.Desktop.Platform;
using Ringfall.Desktop.Rendering;
using Ringfall.Desktop.Ui;

namespace Ringfall.Desktop.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("mailto:team@example.com", "mailto:team@example.com")]
    public void Web_and_mail_links_become_one_xdg_open_argument(string url, string expected)
    {
        // Only the start info is built and inspected; the test starts no process.
        ProcessStartInfo? psi = XdgUrlOpener.CreateStartInfo(url);
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // One list element with no shell means the & and ? of a link are not parsed as shell
        // syntax. A space comes out as %20.
        Assert.Equal([expected], psi.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("smb://host/share")]
    [InlineData("")]
    public void Other_links_are_refused(string url)
    {
        // Null is the refusal. A value such as "--help" must not get through, since xdg-open would
        // read it as an option.
        Assert.Null(XdgUrlOpener.CreateStartInfo(url));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_link_opener_is_found_only_as_an_executable_file_on_the_path()
    {
        using TempFolder a = new("path-a"), b = new("path-b");
        File.WriteAllText(a.File("xdg-open"), "#!/bin/sh\n");
        // Without an execute bit this file must be passed over, although its folder comes first on
        // the path.
        File.SetUnixFileMode(a.File("xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string path = string.Join(Path.PathSeparator, a.Path, b.Path);

        Assert.Null(XdgUrlOpener.FindOnPath("xdg-open", path));
        Assert.Null(XdgUrlOpener.FindOnPath("xdg-open", ""));

        File.WriteAllText(b.File("xdg-open"), "#!/bin/sh\n");
        File.SetUnixFileMode(b.File("xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The search goes on past the unusable match in the first folder and returns the full path
        // from the second.
        Assert.Equal(b.File("xdg-open"), XdgUrlOpener.FindOnPath("xdg-open", path));
    }

    [Fact]
    public void Samples_become_16_bit_with_clipping_and_silent_nan()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN];
        short[] pcm = new short[samples.Length];
        AudioPlayer.ToPcm16(samples, pcm);
        // The scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives 16383.5,
        // rounded to 16384; 2 and -3 are clipped first.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(5000, true)]
    public void A_large_log_is_moved_aside_at_start_up(int bytes, bool rotated)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ringfall-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string log = Path.Combine(dir, LogFile.FileName), old = Path.Combine(dir, LogFile.PreviousFileName);
            File.WriteAllText(log, new string('x', bytes));
            // The limit is 1000 bytes: 10 stay in place, while 5000 move to the old name and leave
            // no current log.
            LogFile.RotateIfLarge(log, old, 1000);
            Assert.Equal(rotated, File.Exists(old));
            Assert.Equal(!rotated, File.Exists(log));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Font_line_height_comes_from_the_font_file()
    {
        if (!File.Exists(FontSet.RegularPath)) return;
        float? f = FontFace.ReadEmToLine(File.ReadAllBytes(FontSet.RegularPath));
        Assert.NotNull(f);
        Assert.Equal(1.164f, f.Value, 0.01f);
        // Bytes that are no font give null, not an exception, so callers can fall back to a fixed
        // ratio.
        Assert.Null(FontFace.ReadEmToLine(new byte[64]));
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(24f, 1)]
    [InlineData(25f, 2)]
    [InlineData(120f, 5)]
    [InlineData(1000f, 6)]
    public void Text_is_drawn_from_the_nearest_rasterised_size_at_or_above(float px, int tier)
    {
        // Sizes round up: 24 still fits tier 1, but 25 already takes tier 2, so glyphs are not
        // enlarged between tiers.
        Assert.Equal(tier, FontSet.TierFor(px));
    }

    [Fact]
    public void Every_character_the_game_shows_is_in_the_font_set()
    {
        int[] cps = FontSet.Codepoints();
        foreach (char c in "Ringfall … × ★ ☆ ← → ✓ é ü ß ©") Assert.Contains((int)c, cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particle_sprites_are_opaque_in_the_middle_and_clear_at_the_corners(bool hard)
    {
        Ringfall.Engine.Texture2D t = ParticlePainter.MakeSprite(32, hard);
        // Four bytes a pixel, row by row, alpha last: (16, 4) is at ((4 * 32) + 16) * 4 + 3 = 579.
        byte Alpha(int x, int y) => t.Pixels[(((y * 32) + x) * 4) + 3];
        Assert.True(Alpha(16, 16) > 200);
        Assert.Equal(0, Alpha(0, 0));
        // This point is 12 pixels above the middle, where a hard sprite is still solid and a soft
        // one has mostly faded.
        Assert.True(hard ? Alpha(16, 4) > 200 : Alpha(16, 4) < 100);
    }
}
