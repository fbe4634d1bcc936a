using Ringfall.Engine;

namespace Ringfall;

/// <summary>Answer of a sign-in: whether it worked and the signed-in player's name.</summary>
public delegate void GPDelegate(bool success, string uname);

/// <summary>
/// What the game relies on from a game-services client: sign-in, one leaderboard, achievements and their
/// built-in screens. Every answer is delivered on the main thread.
/// </summary>
public interface IGameServicesClient
{
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name, or the empty text.</summary>
    string UserName { get; }

    /// <summary>Extra developer log lines for every request.</summary>
    bool DebugLog { get; set; }

    void Authenticate(Action<bool, string> answer);
    void SignOut();
    void ReportScore(long score, string leaderboardId, Action<bool> answer);

    /// <summary>Reports progress in percent; 100 unlocks.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> answer);

    void IncrementAchievement(string achievementId, int steps, Action<bool> answer);

    /// <summary>Shows every leaderboard when the id is empty, otherwise that one.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    void ShowAchievementsUI();
}

/// <summary>
/// The game's door to the game services. Everything but sign-in is dropped with a log line while the player is
/// not signed in, so callers never check the sign-in state themselves.
/// </summary>
public static class GooglePlayManager
{
    public const string NotSignedIn = "没有登录";

    /// <summary>The last sign-in callback handed to <see cref="Authenticating"/>.</summary>
    public static GPDelegate? authenticatingCallback
    {
        get => Run.Value.authenticatingCallback;
        set => Run.Value.authenticatingCallback = value;
    }

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public IGameServicesClient? client;
        public IGameServicesClient? active;
        public GPDelegate? authenticatingCallback;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>The client this platform offers (set once at start-up), active or not.</summary>
    public static IGameServicesClient? Client => Run.Value.client;

    /// <summary>Offers a client; <see cref="Init"/> makes it the active one.</summary>
    public static void UseClient(IGameServicesClient? client)
    {
        Run.Value.client = client;
        Run.Value.active = null;
    }

    /// <summary>Makes the platform's game-services client the active one.</summary>
    public static void Init()
    {
        if (Run.Value.client is null)
        {
            Host.CurrentLog.Warn("No game-services client on this platform: game services stay off.");
            return;
        }
        Run.Value.active = Run.Value.client;
        Host.CurrentLog.Info("Game services activated.");
    }

    /// <summary>Whether the local player is signed in.</summary>
    public static bool Authenticated() => Run.Value.active is { IsAuthenticated: true };

    /// <summary>Asks for sign-in; the answer is logged and handed to <paramref name="cb"/> on the main thread.</summary>
    public static void Authenticating(GPDelegate? cb = null)
    {
        authenticatingCallback = cb;
        if (Run.Value.active is null)
        {
            // Nothing to sign in to; answer like a refused sign-in, later as a real answer would come.
            Host.Current.Post(() =>
            {
                Host.CurrentLog.Info("Authentication failed");
                cb?.Invoke(false, "");
            });
            return;
        }
        Run.Value.active.Authenticate((success, name) =>
        {
            Host.CurrentLog.Info(success ? "Authentication success : " + name : "Authentication failed");
            cb?.Invoke(success, name);
        });
    }

    public static void SignOut() => Run.Value.active?.SignOut();

    public static void PostScore(long scores, string lbid)
    {
        if (!SignedIn(out IGameServicesClient? client)) return;
        client.ReportScore(scores, lbid, static ok => Host.CurrentLog.Info(ok ? "post score : True" : "post score : False"));
    }

    public static void ShowLeaderboard(string lbid = "")
    {
        if (!SignedIn(out IGameServicesClient? client)) return;
        client.ShowLeaderboardUI(lbid ?? "");
    }

    public static void UnlockingAchievement(string acId)
    {
        if (!SignedIn(out IGameServicesClient? client)) return;
        client.ReportProgress(acId, 100.0, ok =>
        {
            if (ok) Host.CurrentLog.Info("解锁新成就: " + acId);
        });
    }

    public static void IncrementAchievement(string acId, int progress)
    {
        if (!SignedIn(out IGameServicesClient? client)) return;
        client.IncrementAchievement(acId, progress, ok =>
        {
            if (ok) Host.CurrentLog.Info("成就增加: " + acId + " - " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    public static void ShowAchievementsUI()
    {
        if (!SignedIn(out IGameServicesClient? client)) return;
        client.ShowAchievementsUI();
    }

    private static bool SignedIn([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IGameServicesClient? client)
    {
        client = Run.Value.active;
        if (client is { IsAuthenticated: true }) return true;
        Host.CurrentLog.Info(NotSignedIn);
        client = null;
        return false;
    }
}
