// Measures the maker's server: fills a temporary store with players (100,000 unless told), starts a minimal
// ASP.NET Core app and then the built server on loopback ports the same way, drives both with the same
// keep-alive clients, then drives the store's own write path with the same workers without HTTP, and prints
// one "name value" line per figure (the machine's load average first and last: the machine is shared).
//
//   dotnet run -c Release --project tools/Ringfall.ServerBench [-- --store redis --redis 127.0.0.1:6379]
//   options: --players N (100000, up to 10000000), --clients N (64), --seconds S per phase (5),
//            --saturate (find the client count where the minimal app stops gaining, and run every phase there),
//            --server-env NAME=VALUE (repeatable: a runtime setting for the server process only, to compare)
//            --soak S: instead of the phases, S seconds of unpaced posts, each a new player; prints the post
//            rate of every 10 s, the SQLite log's largest size (wal_max_bytes), then stops the server with
//            SIGTERM and prints how long the stop took and what of the log it left
using System.Diagnostics;
using System.Globalization;
using System.Net;

using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

using Ringfall.Server.Leaderboard;
using Ringfall.ServerBench;

using StackExchange.Redis;

var store = "sqlite";
var redisEndpoint = "127.0.0.1:6379";
var players = 100_000;
var clients = 64;
var seconds = 5.0;
var saturate = false;
var serverEnvironment = new List<(string Name, string Value)>();
double? soakSeconds = null;
long refusals = 0;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--store": store = Next(); break;
        case "--redis": redisEndpoint = Next(); break;
        case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--soak": soakSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--saturate": saturate = true; break;
        case "--server-env":
            var setting = Next();
            var equals = setting.IndexOf('=', StringComparison.Ordinal);
            serverEnvironment.Add(equals > 0 ? (setting[..equals], setting[(equals + 1)..]) : throw new ArgumentException("--server-env is NAME=VALUE"));
            break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}
if (players is < 1 or > 10_000_000 || clients is < 1 or > 4096 || seconds is <= 0 or > 600)
{
    throw new ArgumentException("--players is 1 to 10000000, --clients 1 to 4096, --seconds up to 600");
}
if (store is not ("sqlite" or "redis"))
{
    throw new ArgumentException("--store is sqlite or redis");
}

const string Package = "com.velmora.ringfall";
Console.WriteLine($"machine_load_before {File.ReadAllText("/proc/loadavg").Trim()}");
var temp = Path.Combine(Path.GetTempPath(), "ringfall-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
var prefix = "bench" + Guid.NewGuid().ToString("N")[..8];
var random = new Random(1);
var ids = Enumerable.Range(0, players).Select(_ => new Guid(random.NextBytes16()).ToString("D")).ToArray();
var dbPath = Path.Combine(temp, "data", "leaderboard.db");
Process? server = null;
Process? minimal = null;
Process? measured = null;
try
{
    // 1. The stored players, filled directly; the SQLite store counts them for its ranks when it opens.
    var fill = Stopwatch.StartNew();
    if (store == "redis")
    {
        await using var seedStore = RedisLeaderboardStore.Connect(redisEndpoint, prefix);
        await Fill.RedisAsync(seedStore.Connection.GetDatabase(), seedStore.BoardKey(Package), seedStore.NamesKey(Package), ids, LevelOf);
        Console.WriteLine($"fill_seconds {fill.Elapsed.TotalSeconds:F1}");
        Console.WriteLine($"players_stored {await seedStore.CountAsync(Package)}");
    }
    else
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
        Fill.Sqlite(dbPath, Package, ids, LevelOf);
        Console.WriteLine($"fill_seconds {fill.Elapsed.TotalSeconds:F1}");
        var upgrade = Stopwatch.StartNew();
        // The upgrade's progress goes to stderr with the other notes; stdout keeps only the figures.
        using var logs = LoggerFactory.Create(b => b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).AddSimpleConsole(o => o.SingleLine = true));
        await using var counted = SqliteLeaderboardStore.Open(dbPath, logs.CreateLogger("upgrade"));
        Console.WriteLine($"store_upgrade_seconds {upgrade.Elapsed.TotalSeconds:F1}");
        Console.WriteLine($"players_stored {await counted.CountAsync(Package)}");
    }

    // 2. The minimal app and then the server, as an operator starts it (limits off), on the same kind of port.
    var minimalPort = FreePort();
    minimal = await StartAsync("minimal", "Ringfall.MinimalServer.dll", minimalPort, [], []);
    var port = FreePort();
    server = await StartAsync("server", "Ringfall.Server.dll", port, ["--data-dir", Path.Combine(temp, "data"),
        "--store", store, "--redis", redisEndpoint, "--redis-prefix", prefix, "--rate-limit", "off"], serverEnvironment);

    if (saturate)
    {
        clients = await SaturationClients(minimalPort);
        Console.WriteLine($"saturation_clients {clients}");
    }
    Console.WriteLine($"clients {clients}");

    measured = minimal;
    var minimalConnections = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => KeepAliveClient.ConnectAsync(minimalPort)));
    var minimalHealth = KeepAliveClient.Get(minimalPort, "/health");
    await Drive("minimal warm-up", minimalConnections, 2, (w, n) => minimalHealth);
    var minimalRate = await Drive("minimal", minimalConnections, seconds, (w, n) => minimalHealth);
    foreach (var connection in minimalConnections)
    {
        connection.Dispose();
    }

    measured = server;
    var connections = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => KeepAliveClient.ConnectAsync(port)));
    var healthRequest = KeepAliveClient.Get(port, "/health");
    var adRequest = KeepAliveClient.Get(port, $"/API/adConfig?appPackage={Package}&versionCode=1");
    // Warm every path first (compilation, thread pool, caches), so the first figure is not the coldest.
    await Drive("warm-up", connections, 2, (w, n) => (n % 3) switch
    {
        0 => healthRequest,
        1 => adRequest,
        _ => KeepAliveClient.PostForm(port, "/API/app/leaderboard", $"UserId={ids[((w * 7919) + n) % ids.Length]}&Level=1&Name=Warm&AppPackage={Package}"),
    });
    if (soakSeconds is { } soakLength)
    {
        var dataDir = Path.Combine(temp, "data");
        var soakPosts = Enumerable.Range(0, clients).Select(w => new LeaderboardPosts(port, Package, ids, w * 1_000_003, LevelOf, newPlayersOnly: true)).ToArray();
        var soak = await Soak.RunAsync(connections, soakPosts, store == "sqlite" ? Path.Combine(dataDir, "leaderboard.db-wal") : null, soakLength, Console.Error);
        foreach (var connection in connections)
        {
            connection.Dispose();
        }
        for (var i = 0; i < soak.WindowRates.Length; i++)
        {
            Console.WriteLine($"soak_posts_per_second_{Math.Min((i + 1) * 10, soakLength):F0}s {soak.WindowRates[i]:F0}");
        }
        Console.WriteLine($"soak_min_posts_per_second {soak.WindowRates.Min():F0}");
        Console.WriteLine($"soak_posts {soak.Posts}");
        Console.WriteLine($"soak_503s {soak.Refused}");
        Console.WriteLine($"leaderboard_p50_ms {soak.P50Ms:F2}");
        Console.WriteLine($"leaderboard_p99_ms {soak.P99Ms:F2}");
        Console.WriteLine($"wal_max_bytes {soak.WalMaxBytes}");
        var stopping = Stopwatch.StartNew();
        _ = SignalTerm(server.Id, 15);
        await server.WaitForExitAsync();
        Console.WriteLine($"stop_exit_code {server.ExitCode}");
        Console.WriteLine($"stop_seconds {stopping.Elapsed.TotalSeconds:F2}");
        if (store == "sqlite")
        {
            var wal = new FileInfo(Path.Combine(dataDir, "leaderboard.db-wal"));
            Console.WriteLine($"wal_bytes_after_stop {(wal.Exists ? wal.Length : 0)}");
            Console.WriteLine($"wal_left_after_stop {(wal.Exists ? 1 : 0)}");
            Console.WriteLine($"shm_left_after_stop {(File.Exists(Path.Combine(dataDir, "leaderboard.db-shm")) ? 1 : 0)}");
            Console.WriteLine($"database_bytes {new FileInfo(Path.Combine(dataDir, "leaderboard.db")).Length}");
        }
        Console.Error.WriteLine($"load {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    var health = await Drive("health", connections, seconds, (w, n) => healthRequest);
    var ad = await Drive("ad config", connections, seconds, (w, n) => adRequest);
    var latencies = new List<double>[clients];
    for (var w = 0; w < clients; w++)
    {
        latencies[w] = new List<double>(1 << 16);
    }
    var posts = Enumerable.Range(0, clients).Select(w => new LeaderboardPosts(port, Package, ids, w * 1_000_003, LevelOf)).ToArray();
    var commandsBefore = store == "redis" ? await RedisCommandTimes() : null;
    var post = await Drive("leaderboard", connections, seconds, (w, n) => posts[w].Next(), latencies);
    var commandsAfter = store == "redis" ? await RedisCommandTimes() : null;
    // The server's CPU per request falls as it gets busier (its idle workers spin and sleep less), so besides
    // the saturated /health above, /health paced to the rate the posts reached: CPU per post against CPU
    // per /health at the same load on the server.
    var healthAtPostRate = await Drive("health at the post rate", connections, seconds, (w, n) => healthRequest, pace: post.Rate);
    foreach (var connection in connections)
    {
        connection.Dispose();
    }
    var all = latencies.SelectMany(l => l).Order().ToArray();

    // 3. The store's own write path, same workers, no HTTP: information on what the store takes, not a target.
    var rawRate = store == "redis"
        ? await RawRedis(redisEndpoint, prefix, clients, seconds, ids)
        : await RawSqlite(dbPath, clients, seconds, ids);

    Console.WriteLine($"minimal_requests_per_second {minimalRate.Rate:F0}");
    Console.WriteLine($"health_requests_per_second {health.Rate:F0}");
    Console.WriteLine($"ad_config_gets_per_second {ad.Rate:F0}");
    Console.WriteLine($"leaderboard_posts_per_second {post.Rate:F0}");
    Console.WriteLine($"leaderboard_p50_ms {Percentile(all, 0.50):F2}");
    Console.WriteLine($"leaderboard_p99_ms {Percentile(all, 0.99):F2}");
    Console.WriteLine($"minimal_cpu_us_per_request {minimalRate.CpuUs:F1}");
    Console.WriteLine($"server_cpu_us_per_health {health.CpuUs:F1}");
    Console.WriteLine($"server_cpu_us_per_ad_config {ad.CpuUs:F1}");
    Console.WriteLine($"server_cpu_us_per_post {post.CpuUs:F1}");
    Console.WriteLine($"health_at_post_rate_requests_per_second {healthAtPostRate.Rate:F0}");
    Console.WriteLine($"server_cpu_us_per_health_at_post_rate {healthAtPostRate.CpuUs:F1}");
    if (commandsBefore is not null && commandsAfter is not null)
    {
        // What redis-server itself spends running a post's three commands (its INFO commandstats), without
        // reading and writing the sockets: how many posts a second one Redis core could take at best.
        var perPost = new[] { "zadd", "hset", "zrevrank" }.Sum(c =>
        {
            var (calls, usec) = (commandsAfter[c].Calls - commandsBefore[c].Calls, commandsAfter[c].Usec - commandsBefore[c].Usec);
            return calls > 0 ? usec / calls : 0;
        });
        Console.WriteLine($"redis_command_us_per_post {perPost:F2}");
    }
    if (store == "redis")
    {
        // All of redis-server's CPU in the post phase (commands, sockets, its event loop) per post, and how much
        // of one core that was: near 1, the posts ran at what redis-server's one command thread takes.
        Console.WriteLine($"redis_cpu_us_per_post {post.RedisCpuUs:F2}");
        Console.WriteLine($"redis_core_busy_in_posts {post.RedisBusy:F2}");
    }
    Console.WriteLine($"store_raw_writes_per_second {rawRate:F0}");
    Console.WriteLine($"refused_503s {refusals}");
    Console.WriteLine($"machine_load_after {File.ReadAllText("/proc/loadavg").Trim()}");
    Console.Error.WriteLine(FormattableString.Invariant(
        $"health / minimal = {health.Rate / minimalRate.Rate:F2}, ad config / minimal = {ad.Rate / minimalRate.Rate:F2} (targets >= 0.85); posts / health = {post.Rate / health.Rate:F2} (>= 0.5); cpu per post / per health = {post.CpuUs / health.CpuUs:F2} (<= 2), / per health at the post rate = {post.CpuUs / healthAtPostRate.CpuUs:F2}; p99 {Percentile(all, 0.99):F1} ms"));
    return 0;
}
finally
{
    foreach (var process in new[] { server, minimal })
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
    if (store == "redis")
    {
        await using var cleanup = RedisLeaderboardStore.Connect(redisEndpoint, prefix);
        var db = cleanup.Connection.GetDatabase();
        // One key a call: on a Cluster the keys sit in different slots.
        foreach (var key in new RedisKey[] { cleanup.BoardKey(Package), cleanup.NamesKey(Package), $"{prefix}:raw" })
        {
            await db.KeyDeleteAsync(key);
        }
    }
    SqliteConnection.ClearAllPools();
    Directory.Delete(temp, recursive: true);
}

// Starts a program of this folder the way an operator starts the server (`dotnet X.dll --urls ...`) and waits
// until it answers /health.
async Task<Process> StartAsync(string label, string dll, int port, string[] more, List<(string Name, string Value)> environment)
{
    var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, dll), "--urls", $"http://127.0.0.1:{port}" }.Concat(more))
    {
        info.ArgumentList.Add(a);
    }
    foreach (var (name, value) in environment)
    {
        info.Environment[name] = value;
    }
    var process = Process.Start(info)!;
    process.OutputDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine($"{label}: {e.Data}"); } };
    process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine($"{label}: {e.Data}"); } };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    Console.Error.WriteLine($"{label} pid {process.Id}");
    using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
    await WaitHealthy(http);
    return process;
}

// Doubles the clients on the minimal app from 8 to 512 (a shared machine's rate dips now and then, so every
// step runs rather than stopping at the first flat one); the answer is the fewest clients within 5 % of the
// best rate seen.
async Task<int> SaturationClients(int minimalPort)
{
    measured = minimal;
    var request = KeepAliveClient.Get(minimalPort, "/health");
    var rates = new List<(int Clients, double Rate)>();
    for (var n = 8; n <= 512; n *= 2)
    {
        var pool = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => KeepAliveClient.ConnectAsync(minimalPort)));
        var (rate, _, _, _) = await Drive($"saturate {n}", pool, 2, (w, i) => request);
        foreach (var connection in pool)
        {
            connection.Dispose();
        }
        rates.Add((n, rate));
    }
    var best = rates.Max(r => r.Rate);
    return rates.First(r => r.Rate >= best * 0.95).Clients;
}

// redis-server's own time in each command so far (INFO commandstats): calls and microseconds.
async Task<Dictionary<string, (long Calls, double Usec)>> RedisCommandTimes()
{
    await using var info = await ConnectionMultiplexer.ConnectAsync(redisEndpoint + ",allowAdmin=true");
    var stats = (await info.GetServer(info.GetEndPoints()[0]).InfoAsync("commandstats")).SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value);
    var times = new Dictionary<string, (long, double)>();
    foreach (var command in new[] { "zadd", "hset", "zrevrank" })
    {
        // cmdstat_zadd: calls=N,usec=U,usec_per_call=...
        var fields = stats.TryGetValue("cmdstat_" + command, out var text)
            ? text.Split(',').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1])
            : [];
        times[command] = (fields.TryGetValue("calls", out var calls) ? long.Parse(calls, CultureInfo.InvariantCulture) : 0,
            fields.TryGetValue("usec", out var usec) ? double.Parse(usec, CultureInfo.InvariantCulture) : 0);
    }
    return times;
}

// CPU time of the server, this client and redis-server, to tell which of them bounds a phase (a shared
// machine's throughput moves with the other builds; CPU time per request moves much less).
async Task<(TimeSpan Server, TimeSpan Client, TimeSpan Redis)> CpuNow()
{
    var target = measured ?? server!;
    target.Refresh();
    var redisCpu = TimeSpan.Zero;
    if (store == "redis")
    {
        await using var info = await ConnectionMultiplexer.ConnectAsync(redisEndpoint + ",allowAdmin=true");
        var cpu = (await info.GetServer(info.GetEndPoints()[0]).InfoAsync("cpu")).SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value);
        redisCpu = TimeSpan.FromSeconds(double.Parse(cpu["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(cpu["used_cpu_sys"], CultureInfo.InvariantCulture));
    }
    return (target.TotalProcessorTime, Process.GetCurrentProcess().TotalProcessorTime, redisCpu);
}

// Divides the CPU time spent between two CpuNow readings by the completed requests: 2 s over
// 100,000 requests is 20 us each. The division is in floating point, so zero requests do not
// throw.
static string CpuPerRequest((TimeSpan Server, TimeSpan Client, TimeSpan Redis) before, (TimeSpan Server, TimeSpan Client, TimeSpan Redis) after, long done) =>
    FormattableString.Invariant($"cpu us per request: server {(after.Server - before.Server).TotalMicroseconds / done:F1}, client {(after.Client - before.Client).TotalMicroseconds / done:F1}, redis {(after.Redis - before.Redis).TotalMicroseconds / done:F1}");

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
static extern int SignalTerm(int pid, int signal);

// Draws from an exponential distribution with scale 150, shifted to start at 1 and capped at
// Ranking.MaxLevel. A draw of 0 gives level 1; a draw of 0.5 gives 1 + (int)103.97 = 104, so about
// half the players are at or below that. Using 1 - NextDouble() keeps the argument above zero,
// where the logarithm is finite.
static int LevelOf(Random r) => Math.Min(Ranking.MaxLevel, 1 + (int)(-Math.Log(1 - r.NextDouble()) * 150));

// Expects ascending input and picks one element without interpolating: with 1,000 samples, p =
// 0.50 reads index 500. Min keeps p = 1 inside the array, and no samples give NaN.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

// Port 0 lets the system choose a free port, which is known only after Start. Disposing the
// listener on return releases the port so the server can bind it.
static int FreePort()
{
    using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// Polls about every 100 ms until /health succeeds. Refused connections are expected while the
// server starts and are swallowed for the first 30 seconds; after that the filter no longer
// matches and the exception ends the run.
static async Task WaitHealthy(HttpClient http)
{
    var waited = Stopwatch.StartNew();
    while (true)
    {
        try
        {
            if ((await http.GetAsync("/health")).IsSuccessStatusCode)
            {
                return;
            }
        }
        catch (HttpRequestException) when (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
        }
        await Task.Delay(100);
    }
}

// Runs one worker per connection for a short warm-up and then `seconds`, each sending one request after
// another on its keep-alive connection; answers completed requests per second. Every reply must be 200.
// pace: requests per second for all the clients together, each client sending on its own even schedule
// (staggered), or as fast as the server answers when not given.
async Task<(double Rate, double CpuUs, double RedisCpuUs, double RedisBusy)> Drive(string name, KeepAliveClient[] connections, double seconds, Func<int, int, ReadOnlyMemory<byte>> request, List<double>[]? latencies = null, double? pace = null)
{
    async Task<long> Phase(double length, bool record)
    {
        var stop = Stopwatch.StartNew();
        var counts = new long[connections.Length];
        var interval = pace is { } perSecond ? connections.Length / perSecond : 0;
        await Task.WhenAll(Enumerable.Range(0, connections.Length).Select(w => Task.Run(async () =>
        {
            var n = 0;
            while (stop.Elapsed.TotalSeconds < length)
            {
                if (interval > 0)
                {
                    var ahead = (n + (double)w / connections.Length) * interval - stop.Elapsed.TotalSeconds;
                    if (ahead >= 0.001)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(ahead));
                    }
                }
                var bytes = request(w, n++);
                var started = Stopwatch.GetTimestamp();
                var status = await connections[w].SendAsync(bytes);
                if (status == 503)
                {
                    // The server refusing past its write queue: counted apart, never as a done request.
                    Interlocked.Increment(ref refusals);
                    continue;
                }
                if (status != 200)
                {
                    throw new InvalidOperationException($"{name}: status {status}");
                }
                if (record)
                {
                    latencies?[w].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                counts[w]++;
            }
        })));
        return counts.Sum();
    }
    await Phase(Math.Min(2, seconds / 2), record: false);
    Console.Error.WriteLine($"{name}: measuring");
    var before = await CpuNow();
    var clock = Stopwatch.StartNew();
    var done = await Phase(seconds, record: true);
    var rate = done / clock.Elapsed.TotalSeconds;
    var after = await CpuNow();
    var wall = clock.Elapsed;
    Console.Error.WriteLine($"{name}: {done} requests, {rate:F0}/s, {CpuPerRequest(before, after, done)}");
    var redisCpu = after.Redis - before.Redis;
    return (rate, (after.Server - before.Server).TotalMicroseconds / Math.Max(1, done), redisCpu.TotalMicroseconds / Math.Max(1, done), redisCpu / wall);
}

// SQLite: one upsert transaction per write. SQLite has one writer; the workers take turns on one
// connection, which is the fastest a transaction per write can go (connections of their own would wait on
// the file lock).
async Task<double> RawSqlite(string path, int clients, double seconds, string[] ids)
{
    // Without pooling, disposing the connection really closes the file, which the final folder
    // deletion needs.
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    using (var setup = connection.CreateCommand())
    {
        setup.CommandText = """
            PRAGMA synchronous=NORMAL;
            CREATE TABLE IF NOT EXISTS raw_writes(package TEXT NOT NULL, user_id TEXT NOT NULL, name TEXT NOT NULL, level INTEGER NOT NULL, reached INTEGER NOT NULL,
              PRIMARY KEY(package, user_id)) WITHOUT ROWID;
            """;
        setup.ExecuteNonQuery();
    }
    using var begin = connection.CreateCommand();
    // IMMEDIATE takes the write lock at the start of the transaction instead of at its first
    // write.
    begin.CommandText = "BEGIN IMMEDIATE;";
    using var commit = connection.CreateCommand();
    commit.CommandText = "COMMIT;";
    using var upsert = connection.CreateCommand();
    // In the update, bare column names mean the stored row and excluded the new one, and every
    // expression sees the old values. With level 10 stored, a 12 replaces level and time; an 8 or
    // another 10 keeps both. The name is replaced in each case.
    upsert.CommandText = """
        INSERT INTO raw_writes(package, user_id, name, level, reached) VALUES($p, $u, $n, $l, $t)
        ON CONFLICT(package, user_id) DO UPDATE SET name = excluded.name,
          reached = CASE WHEN excluded.level > level THEN excluded.reached ELSE reached END,
          level = MAX(level, excluded.level);
        """;
    // The order here fixes the indexes 0 to 4 by which the write below sets the values.
    foreach (var p in new[] { "$p", "$u", "$n", "$l", "$t" })
    {
        upsert.Parameters.Add(new SqliteParameter(p, null));
    }
    // Prepared once, so the loop measures writes and not the parsing of SQL.
    begin.Prepare();
    commit.Prepare();
    upsert.Prepare();
    // The workers share one connection and its commands, so the gate must cover the whole begin,
    // upsert and commit sequence; otherwise parameters and transactions of different workers would
    // mix.
    var gate = new SemaphoreSlim(1, 1);
    return await DriveRaw("sqlite raw", clients, seconds, async (r, tick) =>
    {
        var id = ids[r.Next(ids.Length)];
        await gate.WaitAsync();
        try
        {
            begin.ExecuteNonQuery();
            upsert.Parameters[0].Value = "com.velmora.ringfall";
            upsert.Parameters[1].Value = id;
            upsert.Parameters[2].Value = "Player " + id[..4];
            upsert.Parameters[3].Value = LevelOf(r);
            upsert.Parameters[4].Value = tick;
            upsert.ExecuteNonQuery();
            commit.ExecuteNonQuery();
        }
        finally
        {
            gate.Release();
        }
    });
}

// Redis: one ZADD GT round trip per write, the workers sharing one multiplexed connection as the server does.
async Task<double> RawRedis(string endpoint, string prefix, int clients, double seconds, string[] ids)
{
    // The connection the server makes (the same options), so the two rates compare like with like.
    await using var store = RedisLeaderboardStore.Connect(endpoint, prefix);
    var db = store.Connection.GetDatabase();
    // A separate key under the run's prefix, so the raw writes leave the server's own board alone.
    RedisKey key = $"{prefix}:raw";
    // GreaterThan adds an unknown id but changes a known one only when the new score is higher, so
    // many writes leave the set as it was. Each still costs a full round trip, and it counts.
    return await DriveRaw("redis raw", clients, seconds, async (r, tick) =>
        await db.SortedSetAddAsync(key, ids[r.Next(ids.Length)], Ranking.PackScore(LevelOf(r), tick), SortedSetWhen.GreaterThan));
}

// The counterpart of Drive for writes without HTTP: the same warm-up, worker loop and rate, but
// with no status check or latencies. The caller's write function must be safe to call from all
// workers at once.
async Task<double> DriveRaw(string name, int clients, double seconds, Func<Random, long, Task> write)
{
    async Task<long> Phase(double length)
    {
        var stop = Stopwatch.StartNew();
        var counts = new long[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            // Created anew in each phase, so the measured phase replays the warm-up's ids and
            // levels from the beginning.
            var r = new Random(w);
            while (stop.Elapsed.TotalSeconds < length)
            {
                await write(r, Ranking.TicksOf(DateTimeOffset.UtcNow));
                counts[w]++;
            }
        })));
        return counts.Sum();
    }
    await Phase(Math.Min(2, seconds / 2));
    var before = await CpuNow();
    var clock = Stopwatch.StartNew();
    var done = await Phase(seconds);
    var rate = done / clock.Elapsed.TotalSeconds;
    Console.Error.WriteLine($"{name}: {done} writes, {rate:F0}/s, {CpuPerRequest(before, await CpuNow(), done)}");
    return rate;
}

/// <summary>
/// Supplies exactly the 16 bytes the Guid constructor demands, drawn from the caller's Random, so a
/// seeded generator yields repeatable ids where Guid.NewGuid would not.
/// </summary>
internal static class RandomBytes
{
    public static byte[] NextBytes16(this Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return bytes;
    }
}
