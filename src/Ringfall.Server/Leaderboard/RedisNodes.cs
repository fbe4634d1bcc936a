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

    /// <summary>The connection settings --redis may carry beside the nodes (TLS and the user name).</summary>
    private static readonly string[] Settings = ["ssl", "sslHost", "sslProtocols", "user", "checkCertificateRevocation"];

    /// <summary>
    /// Reads "HOST:PORT[,HOST:PORT...]", with TLS settings among them (ssl=true, sslHost=..., user=...); anything
    /// else is refused with the reason. A password never comes this way: a command line shows in every process list.
    /// </summary>
    public static IReadOnlyList<(string Host, int Port)> Parse(string text) => Read(text).Nodes;

    private static (List<(string Host, int Port)> Nodes, List<string> Settings) Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException("--redis needs HOST:PORT (several separated by commas)");
        }
        var nodes = new List<(string, int)>();
        var settings = new List<string>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            var equals = item.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                var key = item[..equals];
                if (key.Equals("password", StringComparison.OrdinalIgnoreCase))
                {
                    throw new ArgumentException("--redis: give the Redis password in RINGFALL_REDIS_PASSWORD, not on the command line (every process list shows it)");
                }
                if (!Settings.Contains(key, StringComparer.OrdinalIgnoreCase))
                {
                    throw new ArgumentException($"--redis: '{key}' is not a setting taken here (nodes as HOST:PORT; {string.Join(", ", Settings)})");
                }
                settings.Add(item);
                continue;
            }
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
        if (nodes.Count == 0)
        {
            throw new ArgumentException("--redis needs HOST:PORT (several separated by commas)");
        }
        return (nodes, settings);
    }

    /// <summary>
    /// Client settings: connect without waiting for Redis (a store that is down answers 503 per request and the
    /// connection comes back by itself), fail a command at once while its node is unreachable instead of
    /// queuing it, and keep every wait under <see cref="OperationBudget"/>.
    /// </summary>
    public static ConfigurationOptions Options(string nodes, string? password, string clientName)
    {
        var (endpoints, settings) = Read(nodes);
        // The TLS settings given, then ours: the time bounds are not the operator's to loosen.
        var config = settings.Count == 0 ? new ConfigurationOptions() : ConfigurationOptions.Parse(string.Join(",", settings));
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 1000;
        config.SyncTimeout = (int)OperationBudget.TotalMilliseconds;
        config.AsyncTimeout = (int)OperationBudget.TotalMilliseconds;
        config.ConnectRetry = 1;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = clientName;
        config.Password = password;
        // Look at the cluster's shape every few seconds besides after each failure, so a promoted replica
        // is found even when no command met the old primary.
        config.ConfigCheckSeconds = 5;
        // Replies are read on the .NET thread pool rather than on the client's own few threads: a post's
        // continuation then starts where the reply was read, one wake-up fewer per post (the server awaits
        // everything, so the pool is never starved by code waiting on Redis).
        config.SocketManager = SocketManager.ThreadPool;
        foreach (var (host, port) in endpoints)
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
