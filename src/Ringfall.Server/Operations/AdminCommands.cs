using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Operations;

/// <summary>
/// The operator's commands. Leaderboard posts are unauthenticated (the game's request carries no credential),
/// so a bad name or a forged score is handled here, by someone with access to the store.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// A command works on a store that exists: a mistyped data folder must not become a new empty store (and
    /// an empty backup reported as done).
    /// </summary>
    private static void RequireStore(ServerOptions options)
    {
        var folder = options.ResolveDataDir();
        if (!Directory.Exists(folder))
        {
            throw new StoreUnavailableException($"the data folder {folder} does not exist (check --data-dir)");
        }
        var file = Path.Combine(folder, "leaderboard.db");
        if (!File.Exists(file))
        {
            throw new StoreUnavailableException($"there is no leaderboard store in {folder} ({file} does not exist; check --data-dir)");
        }
    }

    /// <summary>How far down the board a public id is looked for (replies list the top 50).</summary>
    public const int PublicIdSearch = 1000;

    /// <summary>
    /// The player an id names: replies list other players under public ids, so the id an operator copies from
    /// a reply may be one. It is looked for among the first rows when no player has it as their own.
    /// </summary>
    private static async Task<string> RealIdAsync(ILeaderboardStore store, ServerOptions options, string package, string userId, TextWriter output)
    {
        if (await store.GetPlayerAsync(package, userId) is not null)
        {
            return userId;
        }
        var secret = options.IdSecretFile ?? Path.Combine(options.ResolveDataDir(), PlayerIds.DefaultFileName);
        if (!File.Exists(secret))
        {
            return userId;
        }
        var ids = PlayerIds.Load(secret, create: false);
        foreach (var row in await store.TopAsync(package, PublicIdSearch))
        {
            if (ids.Public(package, row.UserId) == userId)
            {
                await output.WriteLineAsync($"{userId} is the public id of {row.UserId}");
                return row.UserId;
            }
        }
        return userId;
    }

    public static async Task<int> RunAsync(CommandLine command, TextWriter output, TextWriter error)
    {
        var args = command.Args;
        try
        {
            if (command.Command == "backup")
            {
                if (!args.TryGetValue("to", out var target))
                {
                    throw new ArgumentException("backup needs --to FILE");
                }
                if (command.Options.Store != StoreKind.Sqlite)
                {
                    throw new ArgumentException("backup copies the SQLite store; Redis keeps its own (AOF or BGSAVE, see docs/server-api.md)");
                }
                RequireStore(command.Options);
                await using var sqlite = SqliteLeaderboardStore.Open(Path.Combine(command.Options.ResolveDataDir(), "leaderboard.db"), new TextLogger(error));
                sqlite.BackupTo(target);
                await output.WriteLineAsync($"backup written to {Path.GetFullPath(target)}");
                return 0;
            }

            if (command.Command == "resplit")
            {
                if (command.Options.Store != StoreKind.Redis || command.Options.SubBoards is not { } target)
                {
                    throw new ArgumentException("resplit needs --store redis and --sub-boards K (with the servers' --redis and --redis-prefix)");
                }
                return await RedisResplit.RunAsync(new RedisStoreSettings
                {
                    Nodes = command.Options.RedisEndpoint,
                    Prefix = command.Options.RedisPrefix,
                    Password = command.Options.RedisPassword,
                }, target, output);
            }

            if (!args.TryGetValue("package", out var package) || !Checks.PackageShape(package))
            {
                throw new ArgumentException($"{command.Command} needs --package PACKAGE");
            }
            if (Checks.UserId(args.GetValueOrDefault("user"), out var userId) is { } badUser)
            {
                throw new ArgumentException($"--user: {badUser}");
            }
            if (command.Options.Store == StoreKind.Sqlite)
            {
                RequireStore(command.Options);
            }
            await using var store = ServerHost.OpenStore(command.Options, new TextLogger(error));
            userId = await RealIdAsync(store, command.Options, package, userId, output);
            if (command.Command == "remove-player")
            {
                var removed = await store.RemovePlayerAsync(package, userId);
                await output.WriteLineAsync(removed ? $"removed {userId} from {package}" : $"{userId} is not on the {package} leaderboard");
                return removed ? 0 : 1;
            }

            // reset-name: the name the game itself gives a new player, unless one is given.
            var wanted = args.GetValueOrDefault("name") ?? "Player " + userId[..4];
            if (Checks.Name(wanted, out var name) is { } badName)
            {
                throw new ArgumentException($"--name: {badName}");
            }
            var renamed = await store.RenamePlayerAsync(package, userId, name);
            await output.WriteLineAsync(renamed ? $"{userId} on {package} is now \"{name}\"" : $"{userId} is not on the {package} leaderboard");
            return renamed ? 0 : 1;
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync($"Ringfall.Server {command.Command}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is StoreUnavailableException or StoreSetupException or StackExchange.Redis.RedisException or IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            await error.WriteLineAsync($"Ringfall.Server {command.Command}: {e.Message}");
            return 1;
        }
    }
}
