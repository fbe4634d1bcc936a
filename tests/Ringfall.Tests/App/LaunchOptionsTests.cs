/*
 * Checks both outcomes of LaunchOptions.Parse: a refused command line gives null and a message, an
 * accepted one gives the options and a null error.
 */
namespace Ringfall.Tests.App;

public class LaunchOptionsTests
{
    public static TheoryData<string, string> Refused => new()
    {
        // A value option never swallows the next option as its value.
        { "--data-dir --headless --autoplay", "--data-dir needs a folder." },
        { "--screenshot --frames 10", "--screenshot needs a file name." },
        { "--seed --autoplay", "--seed needs a whole number." },
        { "--levels --autoplay", "--levels needs a number of at least 1." },
        { "--server --offline", "--server needs an http:// or https:// address." },
        { "--size --offline", "--size needs WIDTHxHEIGHT" },
        { "--autoplay --data-dir", "--data-dir needs a folder." },
        // A run must be able to end and show something.
        { "--headless", "--headless needs --autoplay" },
        { "--headless --levels 3", "--levels works only with --autoplay." },
        { "--frames 30", "--frames works only with --screenshot FILE." },
        { "--autoplay --frames 30", "--frames works only with --screenshot FILE." },
        { "--headless --autoplay --screenshot a.png", "--screenshot needs a window" },
        { "--bogus", "Unknown option '--bogus'" },
        // The developer options belong to the developer tools' program, not to the player's.
        { "--show shop", "Unknown option '--show'" },
        { "--dev", "Unknown option '--dev'" },
        { "--screenshot a.png --contrast a.json", "Unknown option '--contrast'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_command_lines_say_what_is_wrong(string line, string error)
    {
        // Splitting at each space means no row of the table can hold a value with a space in it;
        // the test below passes an array for that.
        LaunchOptions? o = LaunchOptions.Parse(line.Split(' '), out string? why);

        Assert.Null(o);
        // Only the start is compared, so a row may leave out the rest of a longer message.
        Assert.StartsWith(error, why, StringComparison.Ordinal);
    }

    [Fact]
    public void Accepted_command_lines_keep_their_values()
    {
        // A value may begin with a single dash, as the folder and the seed -7 do here, whereas a
        // following word such as --headless is refused as a value.
        LaunchOptions o = LaunchOptions.Parse(["--data-dir", "-odd folder", "--seed", "-7", "--headless", "--autoplay", "--levels", "3"], out string? error)!;
        Assert.Null(error);
        Assert.Equal(("-odd folder", -7, true, true, 3), (o.DataDir, o.Seed, o.Headless, o.Autoplay, o.Levels));

        LaunchOptions shot = LaunchOptions.Parse(["--screenshot", "shot.png", "--frames", "30"], out _)!;
        Assert.Equal(("shot.png", 30), (shot.ScreenshotPath, shot.ScreenshotFrames));
        // Without --frames the count is 120, and an empty command line is valid.
        Assert.Equal(120, LaunchOptions.Parse(["--screenshot", "shot.png"], out _)!.ScreenshotFrames);
        Assert.NotNull(LaunchOptions.Parse([], out _));
    }
}
