/*
 * Starts the built server as a process of its own and checks what only a real process shows: exit
 * codes, console output, the default data folder and a clean stop on SIGTERM. StartWith launches
 * it from the temporary folder and records it for Dispose. Tests that need a running server wait
 * on Healthy first, then signal it. They wait for the exit before reading the output or opening
 * the database, since until then the process may still be writing.
 */
using System.Diagnostics;
using System.Net;

namespace Ringfall.Server.Tests;

/// <summary>The built program as an operator runs it: from any folder, with its content beside it.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TempDir dir = new();

    private static string Dll => Path.Combine(AppContext.BaseDirectory, "Ringfall.Server.dll");

    private readonly List<Process> started = [];

    private Process Start(params string[] args) => StartWith(null, args);

    /// <summary>
    /// The working folder is the temporary one, not the folder of the program, so content is found
    /// only if the server looks beside its own dll.
    /// </summary>
    private Process StartWith(Dictionary<string, string>? environment, params string[] args)
    {
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come first: dotnet takes it as the program to run and passes what follows
        // on to it.
        info.ArgumentList.Add(Dll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // Moves the default data folder into the temporary one, so a run without --data-dir does
        // not touch the user's own data. It is set before the caller's variables, which can
        // therefore replace it.
        info.Environment["XDG_DATA_HOME"] = dir.Sub("xdg");
        foreach (var (key, value) in environment ?? [])
        {
            info.Environment[key] = value;
        }
        var process = Process.Start(info)!;
        started.Add(process);
        return process;
    }

    /// <summary>
    /// While the process is starting, connections are refused and the client throws. That counts as
    /// "not yet", so the polling goes on instead of failing the test.
    /// </summary>
    private static async Task<bool> Healthy(Uri baseUri)
    {
        using var client = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(2) };
        return await OperationsTests.Eventually(async () =>
        {
            try
            {
                return (await client.GetAsync("/health")).StatusCode == HttpStatusCode.OK;
            }
            catch (HttpRequestException)
            {
                return false;
            }
        });
    }

    [Fact]
    public async Task RunsFromAnyFolder_ServesTheShippedContent_AndStopsCleanlyOnSigterm()
    {
        var port = Net.FreePort();
        var baseUri = new Uri($"http://127.0.0.1:{port}");
        using var process = Start("--urls", baseUri.ToString());
        try
        {
            Assert.True(await Healthy(baseUri));
            using var client = new HttpClient { BaseAddress = baseUri };
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/API/adConfig?appPackage=com.velmora.ringfall&versionCode=1")).StatusCode);
            // Twenty posts at once, each from a new player, so the per-player limit is not met and
            // the store must end with exactly 20 rows.
            var posts = Enumerable.Range(0, 20).Select(i => client.PostAsync("/API/app/leaderboard", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["UserId"] = Guid.NewGuid().ToString(),
                ["Level"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Name"] = "P" + i,
                ["AppPackage"] = "com.velmora.ringfall",
            }))).ToList();
            await Task.WhenAll(posts);
            Assert.All(posts, p => Assert.Equal(HttpStatusCode.OK, p.Result.StatusCode));
        }
        finally
        {
            // In a finally block, so the server is told to stop even when a check above fails.
            // Signal 15 is SIGTERM.
            Signal(process.Id, 15);
        }
        Assert.True(process.WaitForExit(20_000));
        Assert.Equal(0, process.ExitCode);
        var log = await process.StandardOutput.ReadToEndAsync();
        Assert.Contains("Application is shutting down", log);
        // The default data folder under XDG_DATA_HOME holds the posts, in the database file alone: the store was
        // closed, its log copied in and removed.
        var data = Path.Combine(dir.Sub("xdg"), "Ringfall.Server");
        // The whole folder is compared, so a leftover SQLite log file fails the test as surely as
        // a missing one of these three.
        Assert.Equal(["leaderboard.db", "leaderboard.lock", Leaderboard.PlayerIds.DefaultFileName], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        await using var store = Leaderboard.SqliteLeaderboardStore.Open(Path.Combine(data, "leaderboard.db"));
        Assert.Equal(20, await store.CountAsync("com.velmora.ringfall"));
    }

    [Fact]
    public async Task PostsInFlightAtSigtermAreAnsweredAndKept_NoLogIsLeft()
    {
        var port = Net.FreePort();
        var baseUri = new Uri($"http://127.0.0.1:{port}");
        var data = dir.Sub("data");
        // Limits are off because 400 posts come from one address at once, and a 429 would hide
        // what the shutdown does to them.
        using var process = Start("--urls", baseUri.ToString(), "--data-dir", data, "--rate-limit", "off");
        Assert.True(await Healthy(baseUri));
        using var client = new HttpClient { BaseAddress = baseUri };
        var players = Enumerable.Range(0, 400).Select(_ => Guid.NewGuid().ToString("D")).ToList();
        // True means the server confirmed the post. A refusal or a broken connection gives false,
        // which promises nothing about the store.
        async Task<bool> Post(string player)
        {
            try
            {
                using var reply = await client.PostAsync("/API/app/leaderboard", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["UserId"] = player, ["Level"] = "7", ["Name"] = "Late", ["AppPackage"] = "com.velmora.ringfall",
                }));
                return reply.StatusCode == HttpStatusCode.OK;
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }
        var posts = players.Select(Post).ToList();
        // A short head start, so that the signal arrives while posts are being handled rather than
        // before the first or after the last.
        await Task.Delay(50);
        Signal(process.Id, 15);
        var answered = await Task.WhenAll(posts);
        Assert.True(process.WaitForExit(20_000));
        Assert.Equal(0, process.ExitCode);
        // SQLite removes its write-ahead log and shared-memory file when the last connection
        // closes properly, so their absence shows that the store was closed.
        Assert.False(File.Exists(Path.Combine(data, "leaderboard.db-wal")));
        Assert.False(File.Exists(Path.Combine(data, "leaderboard.db-shm")));
        await using var store = Leaderboard.SqliteLeaderboardStore.Open(Path.Combine(data, "leaderboard.db"));
        // Only confirmed posts must be in the store. One without an answer may have been saved or
        // not, and either is accepted.
        for (var i = 0; i < players.Count; i++)
        {
            if (answered[i])
            {
                Assert.NotNull(await store.GetPlayerAsync("com.velmora.ringfall", players[i]));
            }
        }
        // Without a single confirmed post the loop above would have checked nothing.
        Assert.Contains(true, answered);
    }

    [Fact]
    public async Task HelpAndBadOptionsAnswerOnTheConsole()
    {
        using var help = Start("--help");
        Assert.True(help.WaitForExit(20_000));
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--store sqlite|redis", await help.StandardOutput.ReadToEndAsync());

        // A bad option ends with code 2 and goes to standard error, while help ends with 0 on
        // standard output.
        using var bad = Start("--store", "paper");
        Assert.True(bad.WaitForExit(20_000));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--store must be sqlite or redis", await bad.StandardError.ReadToEndAsync());

        // The environment is read too, and every mistake is a line of its own.
        using var badEnvironment = StartWith(new() { ["RINGFALL_STORE"] = "paper", ["RINGFALL_RATE_PER_ADDRESS"] = "many" }, "--urls", "http://127.0.0.1:1");
        // The option on the command line is valid, so both mistakes come from the environment.
        // They are still reported under the option names.
        Assert.True(badEnvironment.WaitForExit(20_000));
        Assert.Equal(2, badEnvironment.ExitCode);
        var lines = (await badEnvironment.StandardError.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Ringfall.Server: --store must be sqlite or redis, not 'paper'", lines);
        Assert.Contains("Ringfall.Server: --rate-per-address needs a positive integer, not 'many'", lines);
        // None of the three runs got as far as making its data folder.
        Assert.False(Directory.Exists(dir.Sub("xdg")));
    }

    [Fact]
    public async Task APortInUseIsReportedAndTheProgramEnds()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the server is sure to find it taken.
        using var blocker = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var port = ((IPEndPoint)blocker.LocalEndpoint).Port;
        using var process = Start("--urls", $"http://127.0.0.1:{port}", "--data-dir", dir.Sub("d"));
        Assert.True(process.WaitForExit(20_000));
        // Code 1 marks a start that failed on the machine's state, where bad options give 2.
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("cannot listen", await process.StandardError.ReadToEndAsync());
    }

    [Fact]
    public async Task AStoreOfALaterVersionStopsTheStartWithItsReason()
    {
        var data = dir.Sub("later");
        Directory.CreateDirectory(data);
        // Makes a database that holds nothing but the version number 99. Without pooling the file
        // is fully closed before the server opens it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "leaderboard.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version=99;";
            command.ExecuteNonQuery();
        }
        using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", data);
        Assert.True(process.WaitForExit(20_000));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("written by a newer server (store version 99", await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Process.Kill ends a Unix process at once with no chance to clean up, so SIGTERM has to be
    /// sent through libc. This works on Unix only.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// kill returns 0 on success and -1 on failure, for example when the process is already gone.
    /// </summary>
    private static void Signal(int pid, int signal) => Assert.Equal(0, Kill(pid, signal));

    /// <summary>
    /// Processes are dealt with before the folder, because one still running could have files open
    /// in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var process in started)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
                // Never started or gone.
            }
        }
        dir.Dispose();
    }
}
