using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// Where a leaderboard's keys are. With one sub-board a package has <c>{prefix}:{package}:board</c> and
/// <c>{prefix}:{package}:names</c>; split into K it has <c>{prefix}:{package:i/K}:board</c> and <c>:names</c> for
/// i = 0 … K−1, each pair under its own hash tag (so its own Cluster slot, spread over the shards), a player on
/// sub-board <see cref="SubBoardOf"/>. The count in the tag keeps the keys of two splittings apart, so a re-split
/// never writes over the board it reads. The store records K under <c>{prefix}:sub-boards</c>.
/// </summary>
public sealed class RedisLayout
{
    public const int MaxSubBoards = 256;

    public RedisLayout(string prefix, int count)
    {
        if (count is < 1 or > MaxSubBoards)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"sub-boards must be from 1 to {MaxSubBoards}");
        }
        Prefix = prefix;
        Count = count;
    }

    public string Prefix { get; }

    public int Count { get; }

    public static RedisKey RecordKey(string prefix) => $"{prefix}:sub-boards";

    public RedisKey BoardKey(string package, int index) => Key(package, index, "board");

    public RedisKey NamesKey(string package, int index) => Key(package, index, "names");

    // A post names both keys of its board: made once per package (the packages are the content's few), not per post.
    private const int MaxCachedPackages = 1024;
    private readonly ConcurrentDictionary<string, (RedisKey Board, RedisKey Names)> firstKeys = new(StringComparer.Ordinal);

    /// <summary>The board and names keys of a package's first sub-board.</summary>
    public (RedisKey Board, RedisKey Names) FirstKeys(string package)
    {
        if (firstKeys.TryGetValue(package, out var known))
        {
            return known;
        }
        var keys = (BoardKey(package, 0), NamesKey(package, 0));
        return firstKeys.Count < MaxCachedPackages ? firstKeys.GetOrAdd(package, keys) : keys;
    }

    private string Key(string package, int index, string kind) =>
        Count == 1 ? $"{Prefix}:{{{package}}}:{kind}" : $"{Prefix}:{{{package}:{index}/{Count}}}:{kind}";

    /// <summary>
    /// The player's sub-board: FNV-1a of the id's text, so every server and every release puts a player in the
    /// same place (string.GetHashCode is seeded per process).
    /// </summary>
    public int SubBoardOf(string userId) => Count == 1 ? 0 : (int)(Fnv1a(userId) % (uint)Count);

    public static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 16777619u;
        }
        return hash;
    }

    /// <summary>A board or names key of this prefix read back: its package, sub-board and count.</summary>
    public static bool TryRead(string prefix, string key, out string package, out int index, out int count, out string kind)
    {
        package = kind = "";
        index = 0;
        count = 1;
        var head = prefix + ":{";
        var close = key.LastIndexOf("}:", StringComparison.Ordinal);
        if (!key.StartsWith(head, StringComparison.Ordinal) || close < head.Length)
        {
            return false;
        }
        kind = key[(close + 2)..];
        var tag = key[head.Length..close];
        var colon = tag.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            var split = tag[(colon + 1)..].Split('/');
            if (split.Length != 2
                || !int.TryParse(split[0], NumberStyles.None, CultureInfo.InvariantCulture, out index)
                || !int.TryParse(split[1], NumberStyles.None, CultureInfo.InvariantCulture, out count)
                || count is < 2 or > MaxSubBoards || index >= count)
            {
                return false;
            }
            tag = tag[..colon];
        }
        package = tag;
        return kind is "board" or "names" && Checks.PackageShape(package);
    }

    /// <summary>A SCAN pattern for every leaderboard key of the prefix (its glob characters escaped).</summary>
    public static string Pattern(string prefix)
    {
        var escaped = new StringBuilder();
        foreach (var c in prefix)
        {
            if (c is '*' or '?' or '[' or ']' or '\\')
            {
                escaped.Append('\\');
            }
            escaped.Append(c);
        }
        return escaped + ":{*}:*";
    }

    /// <summary>Every leaderboard key of the prefix on every primary; throws when a primary cannot be reached.</summary>
    public static async Task<List<string>> ScanAsync(IConnectionMultiplexer connection, string prefix)
    {
        var keys = new List<string>();
        foreach (var server in connection.GetServers())
        {
            if (server.IsReplica)
            {
                continue;
            }
            if (!server.IsConnected)
            {
                throw new StoreUnavailableException($"redis: {server.EndPoint} cannot be reached to look at the stored boards");
            }
            await foreach (var key in server.KeysAsync(pattern: Pattern(prefix), pageSize: 1000).ConfigureAwait(false))
            {
                keys.Add(key.ToString());
            }
        }
        return keys;
    }

    /// <summary>
    /// The sub-board count the store records. When none is recorded yet, records <paramref name="wanted"/>, or 1
    /// when boards of one sub-board are there already (written before the count was recorded).
    /// </summary>
    public static async Task<int> RecordedAsync(IConnectionMultiplexer connection, string prefix, int? wanted)
    {
        var db = connection.GetDatabase();
        var key = RecordKey(prefix);
        var recorded = await db.StringGetAsync(key).ConfigureAwait(false);
        if (recorded.IsNull)
        {
            var unsplit = (await ScanAsync(connection, prefix).ConfigureAwait(false))
                .Any(k => TryRead(prefix, k, out _, out _, out var count, out _) && count == 1);
            var value = unsplit ? 1 : wanted ?? 1;
            await db.StringSetAsync(key, value, when: When.NotExists).ConfigureAwait(false);
            recorded = await db.StringGetAsync(key).ConfigureAwait(false);
        }
        if (!int.TryParse(recorded.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxSubBoards)
        {
            throw new StoreSetupException($"the Redis store records '{recorded}' under {key}, which is not a sub-board count");
        }
        return n;
    }
}

/// <summary>The store cannot be used as this server was told (layout, password): a start error, never served around.</summary>
public sealed class StoreSetupException(string message) : Exception(message);

/// <summary>What a Redis store is told at start.</summary>
public sealed record RedisStoreSettings
{
    /// <summary>"HOST:PORT[,HOST:PORT...]": one server, or some nodes of a cluster.</summary>
    public string Nodes { get; init; } = "127.0.0.1:6379";

    public string Prefix { get; init; } = "ringfall";

    /// <summary>Sub-boards per leaderboard; null follows what the store records.</summary>
    public int? SubBoards { get; init; }

    public int WaitReplicas { get; init; }

    /// <summary>What a serving server opens for <see cref="PostConnections"/>.</summary>
    public const int ServingPostConnections = 4;

    /// <summary>Connections the posts of a one-board leaderboard take turns on; operator commands need one.</summary>
    public int PostConnections { get; init; } = 1;

    public string? Password { get; init; }
}
