/*
 * Runs the built game as a separate process on a virtual X display and checks it from outside:
 * window properties, screen pixels, console output, the log file and exit codes. Both tests are
 * skipped when an X tool is missing, and each starts a display of its own. The data folder links a
 * test to its games: one test reads the log from it, the other starts two games on it so that the
 * second is refused. The helpers poll with a time limit, because the window, its icon and its
 * first picture appear at moments the tests do not control.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

using Ringfall.Desktop.Platform;

namespace Ringfall.Desktop.Tests;

/// <summary>
/// The real window under a virtual X display: its icon, what reaches the console, and the dialog a second game
/// on the same data folder shows.
/// </summary>
public sealed partial class WindowShellTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a fresh folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-window").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"Icon \((\d+) x (\d+)\)")]
    private static partial Regex IconLine();

    /// <summary>
    /// Waits for the process to end and gives its exit code and error text; when the limit passes
    /// it kills the process and fails the test with the error text read so far.
    /// </summary>
    private static async Task<(int Code, string Err)> Finish(Process p, TimeSpan limit)
    {
        // Both pipes are read from before the wait: a process that fills a redirected pipe nobody
        // reads blocks on its next write and would not end.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        using CancellationTokenSource cut = new(limit);
        try
        {
            await p.WaitForExitAsync(cut.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill also ends the error stream, which lets the read awaited for the failure
            // message complete.
            p.Kill();
            await p.WaitForExitAsync();
            throw new Xunit.Sdk.XunitException($"the game did not end within {limit.TotalSeconds} s: {await err}");
        }
        // The text is not used; awaiting it lets the read finish before the caller disposes the
        // process.
        await output;
        return (p.ExitCode, await err);
    }

    [SkippableFact]
    public async Task The_window_has_the_games_icon_in_every_size_and_the_console_only_the_games_warnings()
    {
        Skip.If(VirtualDisplay.MissingTool is not null, $"{VirtualDisplay.MissingTool} is not installed");
        using VirtualDisplay display = VirtualDisplay.Start(540, 960);
        using Process game = display.StartGame("--offline", "--data-dir", _dir, "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "400");
        Task<string> err = game.StandardError.ReadToEndAsync();

        // Passing the game along ends the wait early if it exits before showing a window; the
        // result is then null, as after the time limit.
        string? window = display.WaitForWindow("Ringfall", game, TimeSpan.FromSeconds(30));
        Assert.NotNull(window);
        string icon = WaitForIcon(display, window);
        // Each icon image shows up as one "Icon (w x h)" entry, so the widths form a list that
        // must match the expected sizes in order as well as in number. The check after it compares
        // width with height, so each image must be square.
        List<int> sizes = IconLine().Matches(icon).Select(static m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(WindowIcon.Sizes, sizes);
        Assert.All(IconLine().Matches(icon), static m => Assert.Equal(m.Groups[1].Value, m.Groups[2].Value));

        // The run has to end by itself. The log is read only after that, when the game has
        // finished writing to it.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the screenshot run did not end");
        Assert.Equal(0, game.ExitCode);
        string console = await err;
        // Sound libraries may speak for themselves on a machine without audio; everything of ours is a warning or worse.
        string[] ours = console.Split('\n').Where(static l => l.StartsWith('[')).ToArray();
        Assert.All(ours, static l => Assert.Matches(@"^\[(WARN|ERROR)\] ", l));
        Assert.DoesNotContain("GameAssets", console, StringComparison.Ordinal);

        string log = File.ReadAllText(Path.Combine(_dir, LogFile.FileName));
        // Messages from raylib must reach the log at debug level and none of them at info level,
        // while the game's own info lines stay.
        Assert.Contains("[DEBUG] raylib: ", log, StringComparison.Ordinal);
        Assert.Contains("[INFO] Ringfall window 540x960", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[INFO] raylib:", log, StringComparison.Ordinal);
        Assert.DoesNotContain("GameAssets", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_second_game_on_the_folder_says_so_on_the_games_own_dialog_and_Enter_closes_it()
    {
        Skip.If(VirtualDisplay.MissingTool is not null, $"{VirtualDisplay.MissingTool} is not installed");
        using VirtualDisplay display = VirtualDisplay.Start(540, 960);
        using Process first = display.StartGame("--headless", "--autoplay", "--levels", "100000", "--offline", "--data-dir", _dir);
        try
        {
            // Past its start-up, the first game holds the folder.
            Assert.StartsWith("level ", await first.StandardOutput.ReadLineAsync());

            using Process second = display.StartGame("--offline", "--data-dir", _dir);
            // The dialog is told from the first game by its owner and title: the first runs
            // headless, so the window found on this display is the second's.
            string? window = display.WaitForWindow("Ringfall", second, TimeSpan.FromSeconds(30));
            Assert.NotNull(window);
            (int x, int y, int w, int h) = display.Geometry(window);
            Assert.Equal((MessageWindow.Width, MessageWindow.Height), (w, h));
            Assert.Contains("Icon (48 x 48)", WaitForIcon(display, window), StringComparison.Ordinal);

            // The game's window card, inside its rounded corner and clear of its text: the card's own colour.
            (byte r, byte g, byte b) card = default;
            // A window can be found before its first frame is drawn, so the pixel is read again
            // until the colour fits or ten seconds pass. The point lies 34 pixels from the left
            // edge and halfway down.
            Stopwatch wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                card = display.Pixel(x + 34, y + (h / 2));
                if (Near(card, (0x2B, 0x24, 0x50))) break;
                Thread.Sleep(100);
            }
            Assert.True(Near(card, (0x2B, 0x24, 0x50)), $"the card is {card}");

            // The dialog gets the focus first, and --sync holds the tool until that has happened,
            // so the key press goes to a window ready for it.
            display.Tool("xdotool", "windowfocus", "--sync", window);
            display.Tool("xdotool", "key", "--window", window, "Return");
            (int code, string err) = await Finish(second, TimeSpan.FromSeconds(20));
            Assert.Equal(1, code);
            // The message must name the process that holds the folder, so it is compared with the
            // first game's real id.
            Assert.Contains($"already running (process {first.Id})", err, StringComparison.Ordinal);
        }
        finally
        {
            // With 100000 levels to play the first game would run on; it must be gone before
            // Dispose deletes the folder it is using.
            first.Kill();
            await first.WaitForExitAsync();
        }
    }

    /// <summary>The window's icon property as xprop shows it; a window is mapped a moment before its icon is set.</summary>
    private static string WaitForIcon(VirtualDisplay display, string window)
    {
        string icon = "";
        // The condition is tested before each call and the pause comes after it, so the first look
        // is immediate. On a timeout the last output is returned, and the caller's assertion fails
        // showing it.
        for (Stopwatch wait = Stopwatch.StartNew(); wait.Elapsed < TimeSpan.FromSeconds(10) && !IconLine().IsMatch(icon); Thread.Sleep(50))
        {
            // The large -len keeps xprop from cutting the property short, which would lose the
            // later sizes.
            icon = display.Tool("xprop", "-len", "100000000", "-id", window, "_NET_WM_ICON");
        }
        return icon;
    }

    /// <summary>
    /// Allows a difference of 6 per channel: against 0x2B (43), red may be 37 to 49.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
