/*
 * Checks that DevOptions, handed to LaunchOptions.Parse as an extension, takes its own options
 * from the same command line as the game's. Refused lines must give no options and a message with
 * a known beginning; accepted ones fill both objects. WindowHooks then turns the parsed result
 * into the hooks for the window run.
 */
using Ringfall.DevTools;

namespace Ringfall.Desktop.Tests.DevTools;

/// <summary>The developer tools' program: the game's command line and its own options on top.</summary>
public class DevOptionsTests
{
    public static TheoryData<string, string> Refused => new()
    {
        { "--show", "--show needs one of:" },
        { "--show nowhere", "--show needs one of:" },
        { "--show --dev", "--show needs one of:" },
        { "--contrast --screenshot a.png", "--contrast needs a file name." },
        { "--contrast a.json", "--contrast works only with --screenshot." },
        // The game's own rules still hold.
        { "--headless --show shop", "--headless needs --autoplay" },
        { "--bogus", "Unknown option '--bogus'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_command_lines_say_what_is_wrong(string line, string error)
    {
        // Splitting at spaces makes "--show --dev" two arguments, so the case shows that a
        // following option is not swallowed as the screen's name.
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out string? why, new DevOptions()));
        Assert.StartsWith(error, why, StringComparison.Ordinal);
    }

    [Fact]
    public void Its_options_are_read_beside_the_games()
    {
        DevOptions dev = new();
        LaunchOptions o = LaunchOptions.Parse(["--show", "shop", "--dev", "--screenshot", "a.png", "--contrast", "a.json", "--offline"], out string? error, dev)!;
        Assert.Null(error);
        Assert.Equal(("shop", "a.json", true, true, "a.png"), (dev.Show, dev.ContrastReport, o.Dev, o.Offline, o.ScreenshotPath));
        WindowRunHooks hooks = dev.WindowHooks(o);
        Assert.NotNull(hooks.UiProbe);
        Assert.False(hooks.QuietInput);
        // TryTake gets an option's value through the callback, so it can be tried without a whole
        // command line.
        Assert.True(new DevOptions().TryTake("--show", () => "win", new LaunchOptions(), out _));
    }

    [Theory]
    [InlineData("win", true)]
    [InlineData("gameover", true)]
    [InlineData("shop", false)]
    public void A_played_screen_keeps_the_windows_input_out(string screen, bool quiet)
    {
        DevOptions dev = new();
        LaunchOptions o = LaunchOptions.Parse(["--show", screen], out _, dev)!;
        // QuietInput depends on the screen alone here: win and gameover set it, shop does not.
        Assert.Equal(quiet, dev.WindowHooks(o).QuietInput);
    }
}
