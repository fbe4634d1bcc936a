using System.Diagnostics;

using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Ranking;

/// <summary>
/// A headless host on a fake clock with a data folder, the app identity, and the maker's server address pointed
/// at a loopback leaderboard of the test's own. Frames are stepped by hand; network waits have a real-time budget.
/// </summary>
internal sealed class RankingWorld : IDisposable
{
    public const string FullProfileKey = "Vx_User_Data_Location";

    public RankingWorld(int? seed = 1234)
    {
        T = new TestHost(files: true, seed: seed);
        LocalData.UserIdSource = static () => "Vx";
        new GameObject("AppInfo", T.Host).AddComponent<AppInfo>();
        MakerServer.Configure(Server.BaseUrl);
        T.Step();
    }

    public TestHost T { get; }
    public Host Host => T.Host;
    public LeaderboardServer Server { get; } = new();
    public string DataDir => T.DataDir!;
    public string StoredCopyPath => Path.Combine(DataDir, "RankingData.json");

    public UserData User => UserData.Instance;
    public RankingData Board => RankingData.Instance;

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Steps frames until the condition holds, within a real-time budget.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        Stopwatch sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            T.Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Loads and waits for the answer; returns what Load returned and how often onFinish ran.</summary>
    public (bool Sent, int Finished) LoadAndWait()
    {
        int finished = 0;
        bool sent = Board.Load(() => finished++);
        if (sent) Assert.True(StepUntil(() => finished > 0), "the leaderboard answer never came");
        Step(5);
        return (sent, finished);
    }

    public void Dispose()
    {
        T.Dispose();
        Server.Dispose();
    }
}
