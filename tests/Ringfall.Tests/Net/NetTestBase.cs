using System.Net;
using System.Net.Sockets;

using Ringfall.Engine;

namespace Ringfall.Tests.Net;

/// <summary>
/// The shared headless host, a test server and a temp folder per test; frames are stepped by hand. The host runs
/// on the system clock: the requests here time out in wall time.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    private protected readonly TestHttpServer Server = new();
    private protected readonly string Folder = Path.Combine(Path.GetTempPath(), "ringfall-net-" + Guid.NewGuid().ToString("N"));
    private HostFixture _fixture = NewFixture(null, null);

    private protected Host Host => _fixture.Host;

    /// <summary>Replaces the host, e.g. with one on a fake clock or with a data folder of its own.</summary>
    private protected Host MakeHost(TimeProvider? clock, string? dataPath = null)
    {
        _fixture.Dispose();
        _fixture = NewFixture(clock, dataPath);
        return Host;
    }

    private static HostFixture NewFixture(TimeProvider? clock, string? dataPath) =>
        new(new HostFixtureOptions { Clock = clock ?? TimeProvider.System, DataDir = dataPath, Seed = null });

    /// <summary>A loopback port nothing listens on (at the moment it is picked).</summary>
    private protected static int FreePort()
    {
        TcpListener l = new(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Errors the host logged so far.</summary>
    private protected List<string> Errors => _fixture.Errors;

    private protected bool OnMainThread => Environment.CurrentManagedThreadId == Host.MainThreadId;

    /// <summary>Steps frames until the condition holds, within a real-time budget.</summary>
    private protected bool WaitUntil(Func<bool> condition, double seconds = 10) => _fixture.WaitUntil(condition, TimeSpan.FromSeconds(seconds));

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
        _fixture.Dispose();
        Server.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
