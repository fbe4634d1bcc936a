/*
 * Checks start-up failures by exit code, console text and the files left behind. RunInProcess
 * calls Program.Main directly, which lets a test hold a lock or set a hook in the same process,
 * while StartGame launches a separate process whose environment can be changed and which can be
 * killed. The test instance owns a temporary data folder, and Dispose deletes it and clears the
 * static hook.
 */
using System.Diagnostics;

using Ringfall.Desktop.Platform;

namespace Ringfall.Desktop.Tests;

/// <summary>How the program starts where it cannot run: no display, a data folder in use, a fatal error.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-start").FullName;

    public void Dispose()
    {
        // The hook is static and outlives this instance; left set, it would make later calls to
        // Main throw too.
        Program.BeforeRunForTests = null;
        Directory.Delete(_dir, recursive: true);
    }

    private static (int Code, string Out, string Err) RunInProcess(params string[] args)
    {
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        StringWriter o = new(), e = new();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            return (Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>The built game as its own process, with the environment changed as given.</summary>
    private static Process StartGame(Dictionary<string, string?> environment, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        // Disposing the returned Process does not stop the game, so a caller that starts a long
        // run must kill it.
        ProcessStartInfo info = new("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringfall.Desktop.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach ((string name, string? value) in environment)
        {
            // The child inherits this process's environment, so a null value has to remove the
            // variable to make it truly unset.
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return Process.Start(info)!;
    }

    /// <summary>A local X display number that nothing serves.</summary>
    private static string FreeDisplay()
    {
        // Either a socket or a lock file marks a number as taken: if only the lock of 57 exists,
        // the result is ":58". The number is not reserved.
        int n = 57;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return ":" + n;
    }

    /// <summary>
    /// Columns are DISPLAY, WAYLAND_DISPLAY, the connection's answer and the start of the expected
    /// message, where null means no problem. An empty DISPLAY counts as unset.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Displays => new()
    {
        { null, null, null, "no display was found (DISPLAY is not set)." },
        { "", "wayland-0", null, "the window needs an X display and DISPLAY is not set" },
        { ":3", null, "no X display answers at DISPLAY=:3.", "no X display answers at DISPLAY=:3." },
        { ":0", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_display_is_checked_from_the_environment_and_a_connection(string? display, string? wayland, string? connection, string? problem)
    {
        // Stays null unless the connection callback runs, which shows whether a connection was
        // tried at all.
        string? seen = null;
        string? got = DisplayCheck.Problem(
            name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            d =>
            {
                seen = d;
                return connection;
            });

        if (problem is null) Assert.Null(got);
        else Assert.StartsWith(problem, got, StringComparison.Ordinal);
        // A connection is tried with the exact DISPLAY value, and not at all when that is null or
        // empty.
        Assert.Equal(string.IsNullOrEmpty(display) ? null : display, seen);
    }

    [Fact]
    public async Task Without_a_display_the_game_says_what_to_do_and_exits_1_instead_of_crashing()
    {
        // Covers both ways to have no display: the variable unset, and set to a number that
        // nothing answers.
        foreach (string? display in new[] { null, FreeDisplay() })
        {
            using Process p = StartGame(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--data-dir", _dir);
            // Standard error is read to its end before the wait, because a child blocked on a full
            // pipe would not exit.
            string err = await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();

            Assert.Equal(1, p.ExitCode);
            Assert.Contains("Cannot open the game window", err, StringComparison.Ordinal);
            Assert.Contains("--headless", err, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_data_folder_in_use_is_refused_with_the_holder_and_is_free_again_once_given_back()
    {
        using (DataFolderLock first = DataFolderLock.TryAcquire(_dir, out _)!)
        {
            // The lock refuses a second holder even within one process, and names the process that
            // has it.
            Assert.Null(DataFolderLock.TryAcquire(_dir, out string? holder));
            Assert.Equal($"process {Environment.ProcessId}", holder);

            (int code, string stdout, string stderr) = RunInProcess("--headless", "--autoplay", "--levels", "1", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal(DataFolderLock.Message(_dir, holder), stderr.Trim());
            // The refusal has to come before the game stores anything in a folder that another
            // game is using.
            Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
        }

        using DataFolderLock again = DataFolderLock.TryAcquire(_dir, out _)!;
        // Leaving the using block above disposed the first lock, which is what lets this attempt
        // succeed.
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_second_game_on_one_folder_says_so_and_a_lock_left_by_kill_9_never_blocks_a_start()
    {
        using Process first = StartGame(new(), "--headless", "--autoplay", "--levels", "100000", "--data-dir", _dir);
        // With 100000 levels to play, the first game still holds the folder while the second one
        // tries to start.
        try
        {
            // The first line of output: the game is past its start-up and holds the folder.
            string? line = await first.StandardOutput.ReadLineAsync();
            Assert.StartsWith("level ", line);

            (int code, _, string stderr) = RunInProcess("--headless", "--autoplay", "--levels", "1", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Contains($"already running (process {first.Id})", stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Kill gives the game no chance to tidy up, and the wait ensures the process is gone
            // before the folder is tried again.
            first.Kill();
            await first.WaitForExitAsync();
        }
        // The lock file is still there, so the successful start below shows that a leftover file
        // alone does not count as a held lock.
        Assert.True(File.Exists(Path.Combine(_dir, StoredFiles.LockFileName)));

        (int again, string stdout, _) = RunInProcess("--headless", "--autoplay", "--levels", "1", "--data-dir", _dir);
        Assert.Equal(0, again);
        Assert.StartsWith("level ", stdout);
    }

    [Fact]
    public void A_fatal_error_writes_a_crash_report_and_says_where_it_is()
    {
        // The exception is raised inside Main, which must turn it into exit code 1 and a report
        // instead of letting it reach the caller.
        Program.BeforeRunForTests = static _ => throw new InvalidOperationException("the level data vanished");

        (int code, _, string stderr) = RunInProcess("--headless", "--autoplay", "--levels", "1", "--data-dir", _dir);

        Assert.Equal(1, code);
        // Single fails on none or several matches, and returns the path that standard error must
        // mention.
        string report = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "crashes"), "crash-*.txt"));
        string text = File.ReadAllText(report);
        // The newline directly after the text also pins the line ending: a carriage return before
        // it would fail the match.
        Assert.Contains("exception: System.InvalidOperationException\n", text, StringComparison.Ordinal);
        Assert.Contains("message: the level data vanished\n", text, StringComparison.Ordinal);
        Assert.Contains(report, stderr, StringComparison.Ordinal);
        Assert.Contains("Fatal: InvalidOperationException", File.ReadAllText(Path.Combine(_dir, "ringfall.log")), StringComparison.Ordinal);
    }
}
