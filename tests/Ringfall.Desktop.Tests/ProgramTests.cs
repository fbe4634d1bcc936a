/*
 * Runs the command-line entry points inside the test process and checks their exit code and
 * console output. Run swaps the console writers for string writers, calls the given Main and
 * returns the code with both texts. The codes expected are 0 for help, 1 for an unusable data
 * folder and 2 for bad options.
 */
namespace Ringfall.Desktop.Tests;

public class ProgramTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => Run(Program.Main, args);

    private static (int Code, string Out, string Err) Run(Func<string[], int> main, params string[] args)
    {
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        StringWriter o = new(), e = new();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            int code = main(args);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            // The console writers belong to the whole process, so they are put back even when main
            // throws.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Help_goes_to_standard_output()
    {
        (int code, string stdout, string stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage: Ringfall", stdout);
        // This option belongs to the developer tools, whose own help must list it.
        Assert.DoesNotContain("--show", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void The_developer_tools_help_lists_the_games_options_and_their_own()
    {
        (int code, string stdout, _) = Run(static a => Ringfall.DevTools.Program.Main(a), "--help");
        Assert.Equal(0, code);
        Assert.Contains("--offline", stdout);
        Assert.Contains("--show SCREEN", stdout);
        Assert.Contains("--contrast FILE", stdout);
    }

    /// <summary>
    /// Each row is one whole command line. "--headless" alone is refused, yet passes option parsing
    /// together with "--autoplay" in the data folder test.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "9x9")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--data-dir", "--headless", "--autoplay")]
    [InlineData("--headless")]
    [InlineData("--frames", "10")]
    public void Bad_options_are_reported_on_standard_error_with_code_2(params string[] args)
    {
        (int code, string stdout, string stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.NotEqual("", stderr.Trim());
    }

    [Fact]
    public void An_unusable_data_folder_is_reported()
    {
        // The temporary file really exists, so no folder can be created beneath it.
        string file = Path.GetTempFileName();
        try
        {
            (int code, _, string stderr) = Run("--headless", "--autoplay", "--data-dir", Path.Combine(file, "sub"));
            Assert.Equal(1, code);
            Assert.Contains("Cannot use the data folder", stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
