using Ringfall.Desktop.Platform;

namespace Ringfall.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1080, 1920);

    [Theory]
    // On the first monitor: kept as it was.
    [InlineData(100, 80, 540, 960, false, 100, 80, 540, 960)]
    // On the second monitor, full screen: kept, with its state.
    [InlineData(2200, 300, 540, 960, true, 2200, 300, 540, 960)]
    // Where no monitor is (a screen that was unplugged): not used, so the default place is taken.
    [InlineData(4000, 300, 540, 960, false, -1, -1, -1, -1)]
    // Title bar above the top of every screen: it could not be grabbed.
    [InlineData(100, -200, 540, 960, false, -1, -1, -1, -1)]
    // Bigger than the monitor it is on: shrunk to it; smaller than the minimum: grown to it.
    [InlineData(10, 10, 5000, 5000, false, 10, 10, 1920, 1080)]
    [InlineData(10, 10, 20, 30, false, 10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    public void A_saved_place_is_used_only_where_a_monitor_shows_it(int x, int y, int w, int h, bool full, int ex, int ey, int ew, int eh)
    {
        WindowState? chosen = WindowPlacement.Choose(new WindowState(x, y, w, h, full), [Left, Right]);
        WindowState? expected = ex < 0 ? null : new WindowState(ex, ey, ew, eh, full);
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void With_only_the_first_monitor_left_a_place_on_the_second_is_dropped()
    {
        WindowState onSecond = new(2200, 300, 540, 960, false);
        Assert.NotNull(WindowPlacement.Choose(onSecond, [Left, Right]));
        Assert.Null(WindowPlacement.Choose(onSecond, [Left]));
        Assert.Null(WindowPlacement.Choose(onSecond, []));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"X\":\"left\"}")]
    public void A_damaged_file_gives_no_place(string text)
    {
        Assert.Null(WindowPlacement.Parse(text));
    }

    [Fact]
    public void A_place_is_read_back_as_written_and_an_oversized_file_is_ignored()
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-window").FullName;
        try
        {
            string path = Path.Combine(dir, WindowPlacement.FileName);
            Ringfall.Engine.Log log = new() { WriteToStandardError = false };
            Assert.Null(WindowPlacement.Read(path, log));
            File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new WindowState(5, 6, 700, 900, true)));
            Assert.Equal(new WindowState(5, 6, 700, 900, true), WindowPlacement.Read(path, log));
            File.WriteAllText(path, new string(' ', WindowPlacement.MaxFileBytes + 1));
            Assert.Null(WindowPlacement.Read(path, log));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.F11 }, false, true)]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.Enter }, true, true)]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.KpEnter }, true, true)]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.Enter }, false, false)]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.Space, (int)Raylib_cs.KeyboardKey.F1 }, true, false)]
    [InlineData(new int[0], true, false)]
    public void F11_or_Alt_and_Enter_switch_full_screen(int[] pressed, bool alt, bool switches)
    {
        Assert.Equal(switches, WindowPlacement.Switches(pressed, alt));
    }
}
