using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Ringfall.Engine;

namespace Ringfall.Tests.Net;

/// <summary>A headless host, a test server and a temp folder per test; frames are stepped by hand.</summary>
public abstract class NetTestBase : IDisposable
{
    private protected readonly TestHttpServer Server = new();
    private protected readonly ConcurrentQueue<string> Errors = new();
    private protected readonly string Folder = Path.Combine(Path.GetTempPath(), "ringfall-net-" + Guid.NewGuid().ToString("N"));
    private protected Host Host;

    protected NetTestBase() => Host = MakeHost(null);

    /// <summary>Replaces the host, e.g. with one on a fake clock or with a data folder of its own.</summary>
    private protected Host MakeHost(TimeProvider? clock, string? dataPath = null)
    {
        Log log = new() { WriteToStandardError = false };
        log.Logged += (level, message) =>
        {
            if (level == LogLevel.Error) Errors.Enqueue(message);
        };
        Host = new Host(new HostOptions { Clock = clock ?? TimeProvider.System, Log = log, DataPath = dataPath });
        return Host;
    }

    private protected bool OnMainThread => Environment.CurrentManagedThreadId == Host.MainThreadId;

    /// <summary>Steps frames until the condition holds, within a real-time budget.</summary>
    private protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        Stopwatch sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps a number of frames, giving the network a little real time between them.</summary>
    private protected void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>An address where nothing listens: a port that was just freed.</summary>
    private protected static string UnreachableUrl(string path = "/x")
    {
        TcpListener l = new(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private protected static byte[] Payload(int length, int seed = 7)
    {
        byte[] b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
