using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// Splits every leaderboard of a Redis store into another number of sub-boards, while no server runs on it.
/// Each player is copied to the new sub-boards (keys of their own, see <see cref="RedisLayout"/>), the copy is
/// counted, then the store's record switches to the new count in one write and the old keys go. Stopped half
/// way, the record still names the old count and its boards are whole: running it again starts over.
/// </summary>
public static class RedisResplit
{
    private const int Batch = 1000;

    public static async Task<int> RunAsync(RedisStoreSettings settings, int target, TextWriter output)
    {
        var config = RedisNodes.Options(settings.Nodes, settings.Password, "ringfall-resplit");
        config.AllowAdmin = true;
        await using var connection = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        await RefuseWhileServersRunAsync(connection).ConfigureAwait(false);
        var prefix = settings.Prefix;
        var recorded = await RedisLayout.RecordedAsync(connection, prefix, null).ConfigureAwait(false);
        var keys = await RedisLayout.ScanAsync(connection, prefix).ConfigureAwait(false);
        var packages = keys.Select(k => RedisLayout.TryRead(prefix, k, out var package, out _, out _, out _) ? package : null)
            .OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var from = new RedisLayout(prefix, recorded);
        var to = new RedisLayout(prefix, target);
        var db = connection.GetDatabase();
        if (recorded != target)
        {
            foreach (var package in packages)
            {
                var moved = await CopyAsync(db, package, from, to, output).ConfigureAwait(false);
                await output.WriteLineAsync($"{package}: {moved} player(s) copied from {recorded} to {target} sub-board(s)").ConfigureAwait(false);
            }
            await db.StringSetAsync(RedisLayout.RecordKey(prefix), target).ConfigureAwait(false);
        }
        // The old layout's keys, and any left by a run that stopped half way.
        var stale = keys.Where(k => RedisLayout.TryRead(prefix, k, out _, out _, out var count, out _) && count != target).ToList();
        foreach (var key in stale)
        {
            await db.KeyDeleteAsync(key).ConfigureAwait(false);
        }
        await output.WriteLineAsync(recorded == target
            ? $"the store already has {target} sub-board(s) per leaderboard; {stale.Count} stale key(s) removed"
            : $"the store now has {target} sub-board(s) per leaderboard ({packages.Count} leaderboard(s); {stale.Count} old key(s) removed); start the servers with --sub-boards {target}").ConfigureAwait(false);
        return 0;
    }

    /// <summary>A server writing while the boards are copied would lose its posts: refuse while one is connected.</summary>
    private static async Task RefuseWhileServersRunAsync(ConnectionMultiplexer connection)
    {
        foreach (var server in connection.GetServers())
        {
            if (!server.IsConnected)
            {
                throw new StoreUnavailableException($"redis: {server.EndPoint} cannot be reached; every node must be up to re-split");
            }
            var servers = (await server.ClientListAsync().ConfigureAwait(false))
                .Count(c => c.Name is "ringfall-server" or "ringfall-server-durable");
            if (servers > 0)
            {
                throw new StoreSetupException($"{servers} server connection(s) on {server.EndPoint}: stop every server of this store before re-splitting it");
            }
        }
    }

    private static async Task<long> CopyAsync(IDatabase db, string package, RedisLayout from, RedisLayout to, TextWriter output)
    {
        // Leftovers of an interrupted run into the same count: start the copy clean.
        for (var i = 0; i < to.Count; i++)
        {
            await db.KeyDeleteAsync([to.BoardKey(package, i), to.NamesKey(package, i)]).ConfigureAwait(false);
        }
        long moved = 0;
        for (var i = 0; i < from.Count; i++)
        {
            var entries = new List<SortedSetEntry>(Batch);
            await foreach (var entry in db.SortedSetScanAsync(from.BoardKey(package, i), pageSize: Batch).ConfigureAwait(false))
            {
                entries.Add(entry);
                if (entries.Count == Batch)
                {
                    moved += await WriteAsync(db, package, from.NamesKey(package, i), to, entries).ConfigureAwait(false);
                    entries.Clear();
                    if (moved % 100_000 == 0)
                    {
                        await output.WriteLineAsync($"{package}: {moved} player(s) copied…").ConfigureAwait(false);
                    }
                }
            }
            moved += await WriteAsync(db, package, from.NamesKey(package, i), to, entries).ConfigureAwait(false);
        }
        var copied = (await Task.WhenAll(Enumerable.Range(0, to.Count).Select(i => db.SortedSetLengthAsync(to.BoardKey(package, i)))).ConfigureAwait(false)).Sum();
        var source = (await Task.WhenAll(Enumerable.Range(0, from.Count).Select(i => db.SortedSetLengthAsync(from.BoardKey(package, i)))).ConfigureAwait(false)).Sum();
        if (copied != source || copied != moved)
        {
            throw new StoreSetupException($"{package}: {copied} player(s) in the copy, {source} in the store: nothing switched; run the command again");
        }
        return moved;
    }

    /// <summary>One batch of players and their names into their new sub-boards.</summary>
    private static async Task<int> WriteAsync(IDatabase db, string package, RedisKey oldNames, RedisLayout to, List<SortedSetEntry> entries)
    {
        if (entries.Count == 0)
        {
            return 0;
        }
        var ids = entries.Select(e => e.Element).ToArray();
        var names = await db.HashGetAsync(oldNames, ids).ConfigureAwait(false);
        var writes = new List<Task>();
        foreach (var group in entries.Select((e, n) => (Entry: e, Name: names[n])).GroupBy(p => to.SubBoardOf(p.Entry.Element.ToString())))
        {
            writes.Add(db.SortedSetAddAsync(to.BoardKey(package, group.Key), [.. group.Select(p => p.Entry)]));
            var named = group.Where(p => !p.Name.IsNull).Select(p => new HashEntry(p.Entry.Element, p.Name)).ToArray();
            if (named.Length > 0)
            {
                writes.Add(db.HashSetAsync(to.NamesKey(package, group.Key), named));
            }
        }
        await Task.WhenAll(writes).ConfigureAwait(false);
        return entries.Count;
    }
}
