using System.Globalization;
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
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string Urls { get; set; } = DefaultUrl;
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

    public bool RateLimits { get; set; } = true;

    /// <summary>Requests one client address may burst; the bucket refills at this many per minute.</summary>
    public int RatePerAddress { get; set; } = 1000;

    /// <summary>Leaderboard posts one player may burst; refills at this many per minute. The game posts ≤ 6 a minute.</summary>
    public int RatePerPlayer { get; set; } = 30;

    /// <summary>Seed of the fill-rate draws, so a test run repeats; null draws from a shared random source.</summary>
    public int? Seed { get; set; }

    public bool JsonLogs { get; set; }

    /// <summary>How long a shut-down waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Ringfall.Server");
    }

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
          --seed N                   seed the ad fill draws (tests and demos)
          --log text|json            log format (default text)
          --help                     this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> argv)
    {
        var options = new ServerOptions();
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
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
                return new CommandLine("help", options, extra);
            }
            string Value()
            {
                if (i + 1 >= argv.Count)
                {
                    throw new ArgumentException($"{name} needs a value");
                }
                return argv[++i];
            }
            switch (name)
            {
                case "--urls": options.Urls = Value(); break;
                case "--data-dir": options.DataDir = Value(); break;
                case "--content": options.ContentDir = Value(); break;
                case "--store":
                    options.Store = Value() switch
                    {
                        "sqlite" => StoreKind.Sqlite,
                        "redis" => StoreKind.Redis,
                        var v => throw new ArgumentException($"--store must be sqlite or redis, not '{v}'"),
                    };
                    break;
                case "--redis":
                    {
                        var v = Value();
                        _ = Leaderboard.RedisNodes.Parse(v);
                        options.RedisEndpoint = v;
                        break;
                    }
                case "--sub-boards":
                    options.SubBoards = PositiveInt(name, Value());
                    if (options.SubBoards > Leaderboard.RedisLayout.MaxSubBoards)
                    {
                        throw new ArgumentException($"--sub-boards must be at most {Leaderboard.RedisLayout.MaxSubBoards}");
                    }
                    break;
                case "--redis-wait-replicas":
                    {
                        var v = Value();
                        options.RedisWaitReplicas = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 16
                            ? n
                            : throw new ArgumentException($"--redis-wait-replicas needs a number from 0 to 16, not '{v}'");
                        break;
                    }
                case "--redis-prefix": options.RedisPrefix = Value(); break;
                case "--id-secret-file": options.IdSecretFile = Value(); break;
                case "--public-url":
                    {
                        var v = Value();
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        {
                            throw new ArgumentException($"--public-url must be an absolute http(s) URL, not '{v}'");
                        }
                        options.PublicUrl = uri;
                        break;
                    }
                case "--trusted-proxy":
                    {
                        var v = Value();
                        if (IPNetwork.TryParse(v, out var net))
                        {
                            options.TrustedProxies.Add(net);
                        }
                        else if (IPAddress.TryParse(v, out var ip))
                        {
                            options.TrustedProxies.Add(new IPNetwork(ip, ip.GetAddressBytes().Length * 8));
                        }
                        else
                        {
                            throw new ArgumentException($"--trusted-proxy needs an address or network, not '{v}'");
                        }
                        break;
                    }
                case "--rate-limit":
                    options.RateLimits = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        var v => throw new ArgumentException($"--rate-limit must be on or off, not '{v}'"),
                    };
                    break;
                case "--rate-per-address": options.RatePerAddress = PositiveInt(name, Value()); break;
                case "--rate-per-player": options.RatePerPlayer = PositiveInt(name, Value()); break;
                case "--seed":
                    options.Seed = int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new ArgumentException("--seed needs an integer");
                    break;
                case "--log":
                    options.JsonLogs = Value() switch
                    {
                        "text" => false,
                        "json" => true,
                        var v => throw new ArgumentException($"--log must be text or json, not '{v}'"),
                    };
                    break;
                case "--package" or "--user" or "--name" or "--to":
                    extra[name[2..]] = Value();
                    break;
                default:
                    throw new ArgumentException($"unknown option '{name}'");
            }
        }
        var password = Environment.GetEnvironmentVariable("RINGFALL_REDIS_PASSWORD");
        options.RedisPassword = string.IsNullOrEmpty(password) ? null : password;
        return new CommandLine(command, options, extra);
    }

    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} needs a positive integer, not '{value}'");
}
