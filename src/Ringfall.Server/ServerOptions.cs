using System.Collections;
using System.Net;

namespace Ringfall.Server;

/// <summary>Which leaderboard store the server runs on.</summary>
public enum StoreKind
{
    Sqlite,
    Redis,
}

/// <summary>Everything the command line sets. Defaults are what a developer wants from a bare <c>dotnet run</c>.</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// The usage text repeats this and the other defaults as plain text, so a change here needs the
    /// same change there.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string Urls { get; set; } = DefaultUrl;
    /// <summary>
    /// Null or empty means the default folder; use ResolveDataDir rather than reading this
    /// directly. The same holds for ContentDir and ResolveContentDir.
    /// </summary>
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public StoreKind Store { get; set; } = StoreKind.Sqlite;
    public string RedisEndpoint { get; set; } = "127.0.0.1:6379";
    public string RedisPrefix { get; set; } = "ringfall";

    /// <summary>
    /// Sub-boards per leaderboard on Redis; the same on every server of a deployment. Null follows what the
    /// store records (operator commands); a server treats null as 1.
    /// </summary>
    public int? SubBoards { get; set; }

    /// <summary>Replicas a post waits for (Redis WAIT) before it is acknowledged; 0 acknowledges at once.</summary>
    public int RedisWaitReplicas { get; set; }

    /// <summary>Redis password, from RINGFALL_REDIS_PASSWORD only: a command line shows in every process list.</summary>
    public string? RedisPassword { get; set; }

    /// <summary>The secret of the public player ids; null: the data folder's own, made on the first start.</summary>
    public string? IdSecretFile { get; set; }

    /// <summary>Base of the absolute URLs in replies; null takes the address each request came to.</summary>
    public Uri? PublicUrl { get; set; }

    /// <summary>Proxies whose X-Forwarded-* headers are believed. Empty: the headers are ignored.</summary>
    public List<IPNetwork> TrustedProxies { get; } = [];

    /// <summary>
    /// When off, ServerHost builds neither the address limiter nor the player limiter, whatever the
    /// two rates below say.
    /// </summary>
    public bool RateLimits { get; set; } = true;

    /// <summary>Requests one client address may burst; the bucket refills at this many per minute.</summary>
    public int RatePerAddress { get; set; } = 1000;

    /// <summary>Leaderboard posts one player may burst; refills at this many per minute. The game posts ≤ 6 a minute.</summary>
    public int RatePerPlayer { get; set; } = 30;

    /// <summary>Seed of the fill-rate draws, so a test run repeats; null draws from a shared random source.</summary>
    public int? Seed { get; set; }

    public bool JsonLogs { get; set; }

    /// <summary>Writes that may wait for the SQLite writer; past it a post gets 503 (about 2 s of posts by default).</summary>
    public int WriteQueueLimit { get; set; } = Leaderboard.SqliteStoreSettings.DefaultWriteQueueLimit;

    /// <summary>How long a shut-down waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// No command-line option sets this; it stays the system clock unless code assigns another.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Picks the folder in the order --data-dir, XDG_DATA_HOME, home folder. It only computes the
    /// path and does not create the folder. The server, the operator commands and the backup all
    /// call it, which is how they arrive at the same database.
    /// </summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as the XDG convention asks: "data" falls back to
        // ~/.local/share, while "/srv/data" gives /srv/data/Ringfall.Server.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Ringfall.Server");
    }

    /// <summary>
    /// The default sits beside the program, not in the working directory, so it does not depend on
    /// where the server was started.
    /// </summary>
    public string ResolveContentDir() =>
        !string.IsNullOrEmpty(ContentDir)
            ? Path.GetFullPath(ContentDir)
            : Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>The result of reading the command line: run the server, run an operator command, or print help.</summary>
public sealed record CommandLine(string Command, ServerOptions Options, IReadOnlyDictionary<string, string> Args)
{
    public const string Usage = """
        Ringfall.Server: the maker's server (ad configuration, promotion list, leaderboard, ad creatives).

        Usage:
          Ringfall.Server [options]                 serve
          Ringfall.Server remove-player --package P --user ID [options]
          Ringfall.Server reset-name --package P --user ID [--name NAME] [options]
          Ringfall.Server backup --to FILE [options]   consistent copy of the SQLite store
          Ringfall.Server resplit --sub-boards K [options]  re-split Redis leaderboards (servers stopped)

        Options:
          --urls URL                 where to listen (default http://127.0.0.1:5080; several separated by ';')
          --data-dir DIR             SQLite store folder (default $XDG_DATA_HOME/Ringfall.Server,
                                     else ~/.local/share/Ringfall.Server)
          --content DIR              content folder (default: the content folder beside the program)
          --store sqlite|redis       leaderboard store (default sqlite)
          --redis HOST:PORT[,...]    Redis server, or some nodes of a Redis Cluster, for --store redis
                                     (default 127.0.0.1:6379; the password comes from RINGFALL_REDIS_PASSWORD)
          --redis-prefix TEXT        prefix of the Redis keys (default ringfall)
          --id-secret-file FILE      secret of the public player ids in replies (default: made on the
                                     first start as player-id.secret in the data folder; give every
                                     server of one store the same file)
          --sub-boards K             split each leaderboard into K sub-boards on Redis (default 1; the same
                                     on every server; the store refuses another value)
          --redis-wait-replicas N    a post waits until N replicas have it (default 0)
          --public-url URL           base of the absolute URLs in replies (default: the address asked)
          --trusted-proxy IP[/BITS]  believe X-Forwarded-For/-Proto/-Host from this proxy (repeatable)
          --rate-limit on|off        per-address and per-player rate limits (default on)
          --rate-per-address N       burst and per-minute refill per client address (default 1000)
          --rate-per-player N        leaderboard burst and per-minute refill per player (default 30)
          --write-queue N            SQLite writes that may wait at once; past it posts get 503
                                     (default 30000, about 2 s of posts)
          --seed N                   seed the ad fill draws (tests and demos)
          --log text|json            log format (default text)
          --config FILE              read options from this JSON file (default ringfall-server.json in
                                     the working folder when it is there; or RINGFALL_CONFIG)
          --help                     this text

        Every option can also come from the environment, RINGFALL_<OPTION> (RINGFALL_DATA_DIR,
        RINGFALL_STORE, ...), or from the JSON file ({"data-dir": "/srv/ringfall", "trusted-proxy":
        ["10.0.0.1"]}); the command line wins over the environment, the environment over the file.
        The Redis password comes from RINGFALL_REDIS_PASSWORD or the file only.
        """;

    /// <summary>
    /// Reads the command and its options. The server's options come from the command line, the environment
    /// (<see cref="ServerConfiguration"/>) and an optional JSON file, the command line winning; every mistake
    /// is one line of the <see cref="ArgumentException"/>'s message.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> argv, IDictionary? environment = null, string? workingDirectory = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        var errors = new List<string>();
        var warnings = new List<string>();
        string? configFile = null;
        var command = "serve";
        var i = 0;
        if (argv.Count > 0 && !argv[0].StartsWith("--", StringComparison.Ordinal))
        {
            command = argv[0];
            i = 1;
            if (command is not ("remove-player" or "reset-name" or "backup" or "resplit"))
            {
                throw new ArgumentException($"unknown command '{command}'");
            }
        }
        for (; i < argv.Count; i++)
        {
            var name = argv[i];
            if (name is "--help" or "-h")
            {
                return new CommandLine("help", new ServerOptions(), extra);
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                errors.Add($"'{name}' is not an option (options start with --)");
                continue;
            }
            var key = name[2..];
            var known = key is "package" or "user" or "name" or "to" or "config" || ServerConfiguration.IsCommandLineOption(key);
            if (!known)
            {
                errors.Add(key == "redis-password"
                    ? "--redis-password: give the password in RINGFALL_REDIS_PASSWORD (or the configuration file), never on the command line"
                    : $"unknown option '{name}'");
                // Its value, if it has one, is not an option of its own (nor echoed: it may be a secret).
                if (i + 1 < argv.Count && !argv[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    i++;
                }
                continue;
            }
            if (i + 1 >= argv.Count)
            {
                errors.Add($"{name} needs a value");
                break;
            }
            var value = argv[++i];
            if (key is "package" or "user" or "name" or "to")
            {
                extra[key] = value;
            }
            else if (key == "config")
            {
                configFile = value;
            }
            else
            {
                given[key] = ServerConfiguration.IsList(key) && given.TryGetValue(key, out var before) ? before + "," + value : value;
            }
        }
        var fileGiven = configFile is not null || environment[ServerConfiguration.ConfigVariable] is string { Length: > 0 };
        configFile ??= environment[ServerConfiguration.ConfigVariable] as string is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : Path.Combine(workingDirectory ?? Directory.GetCurrentDirectory(), ServerConfiguration.FileName);
        var configuration = ServerConfiguration.Build(given, environment, configFile, fileGiven, errors, warnings);
        var options = ServerConfiguration.Bind(configuration, errors);
        if (errors.Count > 0)
        {
            throw new ArgumentException(string.Join("\n", errors));
        }
        return new CommandLine(command, options, extra) { Warnings = warnings };
    }

    /// <summary>What was set but means nothing here (a variable that names no option), to print at start.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
