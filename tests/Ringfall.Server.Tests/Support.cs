using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Tests;

/// <summary>A folder under the system's temporary folder, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random name keeps tests that run at the same time, or leftovers of an earlier run,
        // out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A server still closing a file; the system cleans its temporary folder.
        }
    }
}

public static class Net
{
    /// <summary>A loopback port nobody listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose. The listener is closed on return, so the port is free
        // for the caller but not reserved.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>The sample content shipped beside the server, copied so a test may change it.</summary>
public static class SampleContent
{
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    public static string CopyTo(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder structure: a file at a/b.json under the shipped folder goes to
            // a/b.json under the target.
            var to = Path.Combine(target, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy without overwrite throws if the file exists, so the target must not already
            // hold the content.
            File.Copy(file, to);
        }
        return target;
    }
}

/// <summary>Keeps every log line of a server for the test to read.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while the test reads, hence a concurrent queue. Lines hands out a
    /// snapshot that does not change during an assertion.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => [.. lines];

    public IEnumerable<string> Failures => Lines.Where(l => l.Text.StartsWith("request failed", StringComparison.Ordinal)).Select(l => l.Text);

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    /// <summary>
    /// The failure lines once there are <paramref name="count"/> of them (a line is written just after its reply
    /// is sent, so the client may read the reply first); after two seconds, whatever there is.
    /// </summary>
    public async Task<IReadOnlyList<string>> FailuresAsync(int count)
    {
        var waited = Stopwatch.StartNew();
        while (Failures.Count() < count && waited.Elapsed < TimeSpan.FromSeconds(2))
        {
            await Task.Delay(10);
        }
        // Also waits a little after the count is reached, so that a line too many has a chance to
        // appear and be noticed by the test.
        await Task.Delay(50);
        return [.. Failures];
    }

    public void Dispose()
    {
    }

    private sealed class Sink(LogSink owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Renders the text at once, on the logging thread. Exception details are in it only if the
        /// formatter writes them.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}

/// <summary>A real server on a free loopback port, with a client for it.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    /// <summary>
    /// The host must already be started, since its first address supplies the real port; StartAsync
    /// is the way in that ensures this.
    /// </summary>
    private LiveServer(ServerHost host, LogSink logs)
    {
        Host = host;
        Logs = logs;
        BaseUri = host.Addresses[0];
        Client = new HttpClient { BaseAddress = BaseUri, Timeout = TimeSpan.FromSeconds(30) };
    }

    public ServerHost Host { get; }

    public LogSink Logs { get; }

    public Uri BaseUri { get; }

    public HttpClient Client { get; }

    public static async Task<LiveServer> StartAsync(ServerOptions options)
    {
        // Replaces whatever address the caller set in the options. With port 0 the system assigns
        // the port at bind time, so servers started side by side do not collide.
        options.Urls = "http://127.0.0.1:0";
        var logs = new LogSink();
        var host = ServerHost.Create(options, l => l.AddProvider(logs));
        await host.StartAsync();
        return new LiveServer(host, logs);
    }

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Key, string Value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public Task<HttpResponseMessage> PostScoreAsync(string userId, int level, string name, string package = "com.velmora.ringfall") =>
        PostFormAsync("/API/app/leaderboard", ("UserId", userId), ("Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Name", name), ("AppPackage", package));

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the host; the sink outlasts both, so lines written during
        // shutdown are still kept.
        Client.Dispose();
        await Host.DisposeAsync();
        Logs.Dispose();
    }
}

/// <summary>
/// A real redis-server on a free loopback port, when one is installed (CI installs it). Tests that need it
/// are reported as skipped when it is not.
/// </summary>
public sealed class RedisServer : IDisposable
{
    /// <summary>
    /// Processes of all instances, for the exit handler. Tests may run in parallel, so each access
    /// takes the lock.
    /// </summary>
    private static readonly List<Process> Running = [];

    private readonly TempDir dir = new();
    private readonly string[] extra;
    private Process? process;

    static RedisServer()
    {
        // A test run that ends early still leaves no redis-server behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Running)
            {
                foreach (var p in Running)
                {
                    try
                    {
                        p.Kill();
                    }
                    catch (InvalidOperationException)
                    {
                        // Gone already.
                    }
                }
            }
        };
    }

    private RedisServer(int port, string[] extra)
    {
        Port = port;
        this.extra = extra;
    }

    /// <summary>
    /// Searched once, when the type is first used; null means not installed, and then Available is
    /// false and Run must not be called.
    /// </summary>
    public static string? Executable { get; } = FindExecutable();

    public static bool Available => Executable is not null;

    public static string SkipReason => "redis-server is not installed (apt-get install redis-server); the Redis tests were skipped";

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public static RedisServer Start(params string[] extra) => StartRetrying(() => Start(Net.FreePort(), extra));

    /// <summary>
    /// Starts a server that picks its own ports, again on fresh ones when it does not come up: on a busy machine
    /// another process can take a port between its pick and the bind.
    /// </summary>
    public static RedisServer StartRetrying(Func<RedisServer> start)
    {
        var failures = new List<string>();
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                return start();
            }
            catch (InvalidOperationException e)
            {
                failures.Add($"attempt {attempt}: {e.Message}");
            }
        }
        throw new InvalidOperationException("redis-server did not start: " + string.Join("; ", failures));
    }

    /// <summary>Starts on <paramref name="port"/> with more settings (given as redis-server's command line takes them).</summary>
    public static RedisServer Start(int port, params string[] extra)
    {
        var server = new RedisServer(port, extra);
        try
        {
            server.Run();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public bool IsRunning => process is { HasExited: false };

    /// <summary>Starts (again) on the same port.</summary>
    public void Run()
    {
        var info = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir.Path, "--protected-mode", "yes" }.Concat(extra))
        {
            info.ArgumentList.Add(arg);
        }
        process = Process.Start(info)!;
        lock (Running)
        {
            Running.Add(process);
        }
        // The last lines it printed, to say why it did not come up.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(string? line)
        {
            if (line is not null)
            {
                said.Enqueue(line);
                while (said.Count > 8 && said.TryDequeue(out _))
                {
                }
            }
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"redis-server on port {Port} exited with {process.ExitCode}: {string.Join(" | ", said)}");
            }
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                using var stream = client.GetStream();
                stream.Write("PING\r\n"u8);
                var buffer = new byte[16];
                var n = stream.Read(buffer);
                // A server with a password answers -NOAUTH: up as well.
                if (n > 0 && (buffer[0] == (byte)'+' || buffer.AsSpan(0, n).StartsWith("-NOAUTH"u8)))
                {
                    return;
                }
            }
            catch (SocketException)
            {
            }
            Thread.Sleep(50);
        }
        throw new InvalidOperationException($"redis-server on port {Port} did not answer within 10 s: {string.Join(" | ", said)}");
    }

    /// <summary>Freezes the process (SIGSTOP): connections stay open and nothing answers, like a stuck host.</summary>
    public void Pause() => Signal(19);

    public void Resume() => Signal(18);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Signal(int signal)
    {
        if (process is null || Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException("redis-server is not running");
        }
    }

    public void Stop()
    {
        // Null means never run or already stopped, so Stop can be called twice, as when a test
        // stops the server and Dispose follows.
        if (process is null)
        {
            return;
        }
        if (!process.HasExited)
        {
            // Kills without a shutdown, which gives the tests a sudden outage. The wait lets the
            // process end before Run reuses its port.
            process.Kill();
            process.WaitForExit(10_000);
        }
        lock (Running)
        {
            Running.Remove(process);
        }
        process.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Stop();
        dir.Dispose();
    }

    internal static string? FindExecutable(string name = "redis-server")
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/local/bin"))
        {
            var candidate = Path.Combine(folder, name);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
