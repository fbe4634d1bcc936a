using System.Collections;
using System.Globalization;
using System.Net;

using Microsoft.Extensions.Configuration;

namespace Ringfall.Server;

/// <summary>
/// Where the server's options come from, lowest first: an optional JSON file (<c>ringfall-server.json</c> in the
/// working folder, or <c>--config FILE</c> / <c>RINGFALL_CONFIG</c>), environment variables <c>RINGFALL_&lt;OPTION&gt;</c>
/// (the option's name in capitals, dashes as underscores), the command line. Every source uses the option names
/// of the command line (<c>"data-dir"</c> in the file, <c>RINGFALL_DATA_DIR</c>, <c>--data-dir</c>); each option
/// is read and checked once, from the source that set it last, and every mistake is one line of the refusal.
/// </summary>
public static class ServerConfiguration
{
    public const string FileName = "ringfall-server.json";
    public const string EnvironmentPrefix = "RINGFALL_";
    public const string ConfigVariable = "RINGFALL_CONFIG";

    /// <summary>Largest configuration file read; an operator's settings are a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private delegate string? Setter(ServerOptions options, string value);

    /// <summary>One option: its name, how its text sets it (null, or the mistake), and whether the command line may carry it.</summary>
    private sealed record Option(string Name, Setter Set, bool OnCommandLine = true, bool List = false);

    private static readonly Option[] Table =
    [
        new("urls", (o, v) => Text(v, t => o.Urls = t)),
        new("data-dir", (o, v) => Text(v, t => o.DataDir = t)),
        new("content", (o, v) => Text(v, t => o.ContentDir = t)),
        new("store", (o, v) => v switch
        {
            "sqlite" => Set(() => o.Store = StoreKind.Sqlite),
            "redis" => Set(() => o.Store = StoreKind.Redis),
            _ => $"must be sqlite or redis, not '{v}'",
        }),
        new("redis", (o, v) =>
        {
            try
            {
                _ = Leaderboard.RedisNodes.Parse(v);
            }
            catch (ArgumentException e)
            {
                return e.Message.StartsWith("--redis", StringComparison.Ordinal) ? e.Message["--redis".Length..].TrimStart(':', ' ') : e.Message;
            }
            o.RedisEndpoint = v;
            return null;
        }),
        new("redis-prefix", (o, v) => Text(v, t => o.RedisPrefix = t)),
        // A command line shows in every process list, so the password never comes from there.
        new("redis-password", (o, v) => Set(() => o.RedisPassword = v.Length == 0 ? null : v), OnCommandLine: false),
        new("sub-boards", (o, v) => Whole(v, 1, Leaderboard.RedisLayout.MaxSubBoards, n => o.SubBoards = n)),
        new("redis-wait-replicas", (o, v) => Whole(v, 0, 16, n => o.RedisWaitReplicas = n)),
        new("id-secret-file", (o, v) => Text(v, t => o.IdSecretFile = t)),
        new("public-url", (o, v) =>
            Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                ? Set(() => o.PublicUrl = uri)
                : $"must be an absolute http(s) URL, not '{v}'"),
        new("trusted-proxy", (o, v) =>
        {
            if (IPNetwork.TryParse(v, out var net))
            {
                o.TrustedProxies.Add(net);
                return null;
            }
            if (IPAddress.TryParse(v, out var ip))
            {
                o.TrustedProxies.Add(new IPNetwork(ip, ip.GetAddressBytes().Length * 8));
                return null;
            }
            return $"needs an address or network, not '{v}'";
        }, List: true),
        new("rate-limit", (o, v) => Switch(v, b => o.RateLimits = b)),
        new("rate-per-address", (o, v) => Whole(v, 1, int.MaxValue, n => o.RatePerAddress = n)),
        new("rate-per-player", (o, v) => Whole(v, 1, int.MaxValue, n => o.RatePerPlayer = n)),
        new("write-queue", (o, v) => Whole(v, 1, 10_000_000, n => o.WriteQueueLimit = n)),
        new("seed", (o, v) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                ? Set(() => o.Seed = seed)
                : $"needs an integer, not '{v}'"),
        new("log", (o, v) => v switch
        {
            "text" => Set(() => o.JsonLogs = false),
            "json" => Set(() => o.JsonLogs = true),
            _ => $"must be text or json, not '{v}'",
        }),
    ];

    private static readonly Dictionary<string, Option> ByName = Table.ToDictionary(o => o.Name, StringComparer.Ordinal);

    /// <summary>Whether <paramref name="name"/> (without dashes) is an option the command line may carry.</summary>
    public static bool IsCommandLineOption(string name) => ByName.TryGetValue(name, out var option) && option.OnCommandLine;

    /// <summary>Whether the option takes several values (repeated on the command line, a list elsewhere).</summary>
    public static bool IsList(string name) => ByName.TryGetValue(name, out var option) && option.List;

    /// <summary>
    /// The configuration of the sources: <paramref name="commandLine"/> holds the options given there (a list
    /// option's values joined by commas). Mistakes of the file and of the environment go to <paramref name="errors"/>,
    /// variables that name no option to <paramref name="warnings"/>.
    /// </summary>
    public static IConfiguration Build(
        IReadOnlyDictionary<string, string> commandLine, IDictionary environment, string? file, bool fileGiven,
        List<string> errors, List<string> warnings)
    {
        var builder = new ConfigurationBuilder();
        if (file is not null)
        {
            var full = Path.GetFullPath(file);
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                if (fileGiven)
                {
                    errors.Add($"configuration file {full} does not exist");
                }
            }
            else if (info.Length > MaxFileBytes)
            {
                errors.Add($"configuration file {full} is larger than {MaxFileBytes / 1024} KB");
            }
            else
            {
                try
                {
                    using var stream = File.OpenRead(full);
                    var fromFile = new ConfigurationBuilder().AddJsonStream(stream).Build();
                    var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
                    foreach (var (key, value) in fromFile.AsEnumerable())
                    {
                        var name = key.Split(':')[0];
                        if (!ByName.ContainsKey(name))
                        {
                            errors.Add($"{full}: '{name}' is not an option");
                            continue;
                        }
                        values[key] = value;
                    }
                    builder.AddInMemoryCollection(values);
                }
                catch (Exception e) when (e is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
                {
                    errors.Add($"configuration file {full} cannot be read: {e.Message}");
                }
            }
        }

        var fromEnvironment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string key || !key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || key == ConfigVariable)
            {
                continue;
            }
            var name = key[EnvironmentPrefix.Length..].ToLowerInvariant().Replace('_', '-');
            if (!ByName.ContainsKey(name))
            {
                warnings.Add($"{key} is not an option of this server (ignored)");
                continue;
            }
            fromEnvironment[name] = entry.Value as string ?? "";
        }
        builder.AddInMemoryCollection(fromEnvironment);
        builder.AddInMemoryCollection(commandLine.ToDictionary(p => p.Key, p => (string?)p.Value, StringComparer.OrdinalIgnoreCase));
        return builder.Build();
    }

    /// <summary>The options the configuration sets, on top of the defaults; each mistake is one line in <paramref name="errors"/>.</summary>
    public static ServerOptions Bind(IConfiguration configuration, List<string> errors)
    {
        var options = new ServerOptions();
        foreach (var option in Table)
        {
            var section = configuration.GetSection(option.Name);
            IEnumerable<string> values;
            if (section.Value is { } single)
            {
                values = option.List ? single.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [single];
            }
            else if (option.List && section.GetChildren().Select(c => c.Value).OfType<string>().ToList() is { Count: > 0 } items)
            {
                values = items;
            }
            else
            {
                continue;
            }
            foreach (var value in values)
            {
                if (option.Set(options, value) is { } mistake)
                {
                    errors.Add($"--{option.Name} {mistake}");
                }
            }
        }
        return options;
    }

    /// <summary>The names of every option, for the help text's list.</summary>
    public static IEnumerable<string> Names => Table.Select(o => o.Name);

    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? Text(string value, Action<string> set)
    {
        if (value.Length == 0)
        {
            return "needs a value";
        }
        set(value);
        return null;
    }

    private static string? Whole(string value, int min, int max, Action<int> set) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? Set(() => set(n))
            : max == int.MaxValue ? $"needs a positive integer, not '{value}'" : $"needs a whole number from {min} to {max}, not '{value}'";

    private static string? Switch(string value, Action<bool> set) => value.ToLowerInvariant() switch
    {
        "on" or "true" => Set(() => set(true)),
        "off" or "false" => Set(() => set(false)),
        _ => $"must be on or off, not '{value}'",
    };
}
