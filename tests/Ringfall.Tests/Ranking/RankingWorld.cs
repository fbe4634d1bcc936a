using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Ranking;

/// <summary>
/// A headless host on a fake clock with a data folder, the app identity, and the maker's server address pointed
/// at a loopback leaderboard of the test's own. Frames are stepped by hand; network waits have a real-time budget.
/// </summary>
internal sealed class RankingWorld : HostFixture
{
    public const string FullProfileKey = "Vx_User_Data_Location";

    public RankingWorld(int? seed = 1234)
        : base(TestHost.Defaults with { Files = true, Seed = seed })
    {
        Own(Server);
        LocalData.UserIdSource = static () => "Vx";
        new GameObject("AppInfo", Host).AddComponent<AppInfo>();
        MakerServer.Configure(Server.BaseUrl);
        Step();
    }

    public LeaderboardServer Server { get; } = new();
    public string StoredCopyPath => Path.Combine(DataDir!, "RankingData.json");

    public UserData User => UserData.Instance;
    public RankingData Board => RankingData.Instance;

    /// <summary>Loads and waits for the answer; returns what Load returned and how often onFinish ran.</summary>
    public (bool Sent, int Finished) LoadAndWait()
    {
        int finished = 0;
        bool sent = Board.Load(() => finished++);
        if (sent) Assert.True(WaitUntil(() => finished > 0), "the leaderboard answer never came");
        Step(5);
        return (sent, finished);
    }
}
