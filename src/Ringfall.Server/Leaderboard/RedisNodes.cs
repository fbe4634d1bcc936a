using System.Globalization;
using System.Net;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The Redis nodes a server is given (one server, or a few nodes of a cluster: the client finds the rest) and
/// the client settings every connection of ours uses.
/// </summary>
public static class RedisNodes
{
    /// <summary>How long one store operation may take before the request answers 503 (the game's own time-out is longer).</summary>
    public static readonly TimeSpan OperationBudget = TimeSpan.FromMilliseconds(1500);

    /// <summary>Reads "HOST:PORT[,HOST:PORT...]"; anything else is refused with the reason.</summary>
    public static IReadOnlyList<(string Host, int Port)> Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException("--redis needs HOST:PORT (several separated by commas)");
        }
        var nodes = new List<(string, int)>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            var colon = item.LastIndexOf(':');
            var host = colon > 0 ? item[..colon] : "";
            if (host.StartsWith('[') && host.EndsWith(']'))
            {
                host = host[1..^1];
                if (!IPAddress.TryParse(host, out _))
                {
                    host = "";
                }
            }
            var portText = colon > 0 ? item[(colon + 1)..] : "";
            if (host.Length == 0 || host.Length > 253 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '=' or ',')
                || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                throw new ArgumentException($"--redis: '{item}' is not HOST:PORT (several separated by commas)");
            }
            nodes.Add((host, port));
        }
        return nodes;
    }

    /// <summary>
    /// Client settings: connect without waiting for Redis (a store that is down answers 503 per request and the
    /// connection comes back by itself), fail a command at once while its node is unreachable instead of
    /// queuing it, and keep every wait under <see cref="OperationBudget"/>.
    /// </summary>
    public static ConfigurationOptions Options(string nodes, string? password, string clientName)
    {
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 1000,
            SyncTimeout = (int)OperationBudget.TotalMilliseconds,
            AsyncTimeout = (int)OperationBudget.TotalMilliseconds,
            ConnectRetry = 1,
            ReconnectRetryPolicy = new LinearRetry(500),
            BacklogPolicy = BacklogPolicy.FailFast,
            ClientName = clientName,
            Password = password,
            // Look at the cluster's shape every few seconds besides after each failure, so a promoted replica
            // is found even when no command met the old primary.
            ConfigCheckSeconds = 5,
            // Replies are read on the .NET thread pool rather than on the client's own few threads: a post's
            // continuation then starts where the reply was read, one wake-up fewer per post (the server awaits
            // everything, so the pool is never starved by code waiting on Redis).
            SocketManager = SocketManager.ThreadPool,
        };
        foreach (var (host, port) in Parse(nodes))
        {
            if (IPAddress.TryParse(host, out var ip))
            {
                config.EndPoints.Add(ip, port);
            }
            else
            {
                config.EndPoints.Add(host, port);
            }
        }
        return config;
    }
}
