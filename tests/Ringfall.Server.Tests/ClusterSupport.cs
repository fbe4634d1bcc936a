using System.Diagnostics;
using System.Globalization;

namespace Ringfall.Server.Tests;

/// <summary>
/// A real Redis Cluster on loopback: redis-server processes in cluster mode on free ports (their bus on free
/// ports too), joined by <c>redis-cli --cluster create</c>. Skipped only where redis-server is missing.
/// </summary>
public sealed class RedisCluster : IDisposable
{
    private readonly List<RedisServer> nodes = [];

    private RedisCluster()
    {
    }

    public static string? Cli { get; } = RedisServer.FindExecutable("redis-cli");

    public static bool Available => RedisServer.Available && Cli is not null;

    public static string SkipReason => "redis-server or redis-cli is not installed (apt-get install redis-server); the Redis Cluster tests were skipped";

    public IReadOnlyList<RedisServer> Nodes => nodes;

    /// <summary>Every node, as the server's --redis takes them.</summary>
    public string Endpoints => string.Join(",", nodes.Select(n => n.Endpoint));

    /// <summary>
    /// Starts <paramref name="primaries"/> primaries with <paramref name="replicas"/> replicas each and waits until
    /// every slot is served. A start is tried again on fresh ports: on a busy machine another test can take a
    /// port between its pick and the node's bind, or the nodes can take longer than one budget to agree.
    /// </summary>
    public static RedisCluster Start(int primaries = 3, int replicas = 0, int nodeTimeoutMs = 2000)
    {
        var failures = new List<string>();
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                return StartOnce(primaries, replicas, nodeTimeoutMs);
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                failures.Add($"attempt {attempt}: {e.Message}");
            }
        }
        throw new InvalidOperationException("the Redis Cluster did not start: " + string.Join("; ", failures));
    }

    private static RedisCluster StartOnce(int primaries, int replicas, int nodeTimeoutMs)
    {
        var cluster = new RedisCluster();
        try
        {
            for (var i = 0; i < primaries * (1 + replicas); i++)
            {
                cluster.nodes.Add(RedisServer.Start(Net.FreePort(),
                    "--cluster-enabled", "yes",
                    "--cluster-config-file", $"nodes-{i}.conf",
                    "--cluster-node-timeout", nodeTimeoutMs.ToString(CultureInfo.InvariantCulture),
                    "--cluster-port", Net.FreePort().ToString(CultureInfo.InvariantCulture),
                    "--cluster-announce-ip", "127.0.0.1",
                    "--cluster-require-full-coverage", "yes"));
            }
            var args = new List<string> { "--cluster", "create" };
            args.AddRange(cluster.nodes.Select(n => n.Endpoint));
            args.AddRange(["--cluster-replicas", replicas.ToString(CultureInfo.InvariantCulture), "--cluster-yes"]);
            var (code, output) = Run(args);
            if (code != 0)
            {
                throw new InvalidOperationException("redis-cli --cluster create failed: " + output);
            }
            cluster.WaitUntilReady(TimeSpan.FromSeconds(30));
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>Runs redis-cli with these arguments; its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Cli!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("redis-cli did not finish in 30 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>What one node says of the cluster (CLUSTER INFO), or null when it does not answer.</summary>
    public static string? Info(RedisServer node)
    {
        var (code, output) = Run(["-h", "127.0.0.1", "-p", node.Port.ToString(CultureInfo.InvariantCulture), "cluster", "info"]);
        return code == 0 ? output : null;
    }

    /// <summary>
    /// Waits until every running node sees all 16384 slots served and every replica has its primary's data (a
    /// replica that never synced does not take over).
    /// </summary>
    public void WaitUntilReady(TimeSpan budget)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < budget)
        {
            if (nodes.Where(n => n.IsRunning).All(n => Info(n) is { } info && info.Contains("cluster_state:ok", StringComparison.Ordinal)
                && info.Contains("cluster_slots_ok:16384", StringComparison.Ordinal) && Synced(n)))
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the Redis Cluster did not become ready");
    }

    private static bool Synced(RedisServer node)
    {
        var (code, output) = Run(["-h", "127.0.0.1", "-p", node.Port.ToString(CultureInfo.InvariantCulture), "info", "replication"]);
        return code == 0 && (output.Contains("role:master", StringComparison.Ordinal) || output.Contains("master_link_status:up", StringComparison.Ordinal));
    }

    /// <summary>The node that serves <paramref name="key"/>'s slot as primary now, as a live node sees the cluster (null: none).</summary>
    public Task<RedisServer?> PrimaryOfAsync(string key)
    {
        var port = nodes.First(n => n.IsRunning).Port.ToString(CultureInfo.InvariantCulture);
        var slot = int.Parse(Run(["-p", port, "cluster", "keyslot", key]).Output.Trim(), CultureInfo.InvariantCulture);
        foreach (var line in Run(["-p", port, "cluster", "nodes"]).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(' ');
            if (fields.Length < 9 || !fields[2].Contains("master", StringComparison.Ordinal) || fields[2].Contains("fail", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var range in fields[8..])
            {
                var ends = range.Split('-');
                if (int.TryParse(ends[0], CultureInfo.InvariantCulture, out var from)
                    && int.TryParse(ends[^1], CultureInfo.InvariantCulture, out var to) && slot >= from && slot <= to)
                {
                    var nodePort = int.Parse(fields[1].Split('@')[0].Split(':')[^1], CultureInfo.InvariantCulture);
                    return Task.FromResult<RedisServer?>(nodes.Single(n => n.Port == nodePort));
                }
            }
        }
        return Task.FromResult<RedisServer?>(null);
    }

    public void Dispose()
    {
        foreach (var node in nodes)
        {
            node.Dispose();
        }
    }
}

/// <summary>One cluster for a test class, started only when redis-server is installed.</summary>
public sealed class RedisClusterFixture : IDisposable
{
    private readonly Lazy<RedisCluster> cluster = new(() => RedisCluster.Start());

    public RedisCluster Cluster => cluster.Value;

    public void Dispose()
    {
        if (cluster.IsValueCreated)
        {
            cluster.Value.Dispose();
        }
    }
}
