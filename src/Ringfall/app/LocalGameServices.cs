/*
 * Plays the part of an online game service on the local machine, checking each request against the
 * account's known leaderboards and achievements before the store records it. Sign-in comes first:
 * until its posted action has run, results are refused with a warning and the screens stay closed.
 * Each request does its work at once but posts its answer through the host, so a caller's callback
 * does not run inside its own call.
 */
using System.Globalization;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The desktop's game services: a local account whose results live in the data folder. Sign-in succeeds unless
/// the game was started with --no-game-services; the leaderboard and achievements screens are overlays in the
/// window. Answers come at the start of the next frame, on the main thread, as a real client's would.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    private readonly Host _host;
    private readonly string _playerName;
    /// <summary>
    /// Turned on only by the posted sign-in action and off by SignOut; IsAuthenticated, UserName
    /// and every request depend on it.
    /// </summary>
    private bool _signedIn;

    public LocalGameServices(Host host, GameServicesAccount account, GameServicesStore store, string playerName, bool signInAllowed)
    {
        _host = host;
        Account = account;
        Store = store;
        // The store keeps one best score per player name, so trimming makes " Ann " and "Ann"
        // share a row; a blank name becomes "Player".
        _playerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        SignInAllowed = signInAllowed;
    }

    public GameServicesAccount Account { get; }
    public GameServicesStore Store { get; }

    /// <summary>False when the game was started with --no-game-services: every sign-in fails.</summary>
    public bool SignInAllowed { get; }

    /// <summary>Name of the local account, shown once signed in.</summary>
    public string PlayerName => _playerName;

    public bool IsAuthenticated => _signedIn;
    public string UserName => _signedIn ? _playerName : "";
    public bool DebugLog { get; set; }

    public void Authenticate(Action<bool, string> answer)
    {
        if (!SignInAllowed)
        {
            _host.Log.Warn("Game services are switched off for this run (--no-game-services): sign-in fails.");
            _host.Post(() => answer(false, ""));
            return;
        }
        if (DebugLog) Trace($"sign-in of local account '{_playerName}'");
        _host.Post(() =>
        {
            // Set in the same action as the answer, so the callback already sees a signed-in
            // client and can post results straight away.
            _signedIn = true;
            answer(true, _playerName);
        });
    }

    public void SignOut()
    {
        Trace("sign-out");
        _signedIn = false;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        if (DebugLog) Trace($"score {score.ToString(CultureInfo.InvariantCulture)} to leaderboard '{leaderboardId}'");
        // Stays false on each refusal below. A score that does not beat the player's best still
        // answers true, because the store then has nothing to write.
        bool ok = false;
        if (!_signedIn) _host.Log.Warn("Game services: a score was posted without sign-in.");
        else if (Account.FindLeaderboard(leaderboardId) is null) _host.Log.Warn($"Game services: unknown leaderboard '{leaderboardId}'.");
        else ok = Store.PostScore(leaderboardId, _playerName, score, Now);
        _host.Post(() => answer(ok));
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> answer)
    {
        if (DebugLog) Trace($"progress {percent.ToString(CultureInfo.InvariantCulture)}% of achievement '{achievementId}'");
        bool ok = false;
        AchievementInfo? info = Known(achievementId);
        // NaN is kept out because Math.Clamp would let it through, and its cast to a step count
        // would mean nothing.
        if (info is not null && !double.IsNaN(percent))
        {
            double p = Math.Clamp(percent, 0, 100);
            // Percent becomes a step count rounded up: 25% of 10 steps is 2.5 and is stored as 3.
            // An achievement without steps has no partial state, so below 100 it answers true and
            // stores nothing.
            if (info.steps > 0) ok = Store.SetSteps(info.id, (int)Math.Ceiling(info.steps * p / 100), info.steps, Now);
            else ok = p < 100 || Store.Unlock(info.id, 0, Now);
        }
        _host.Post(() => answer(ok));
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> answer)
    {
        if (DebugLog) Trace($"{steps.ToString(CultureInfo.InvariantCulture)} steps of achievement '{achievementId}'");
        bool ok = false;
        AchievementInfo? info = Known(achievementId);
        // An unknown achievement is null and matches none of these branches; Known has already
        // logged it, and the answer stays false.
        if (info is { steps: <= 0 }) _host.Log.Warn($"Game services: achievement '{achievementId}' has no steps to add.");
        else if (info is not null && steps <= 0) _host.Log.Warn($"Game services: {steps.ToString(CultureInfo.InvariantCulture)} steps cannot be added to '{achievementId}'.");
        else if (info is not null)
        {
            int current = Store.State(info.id).Steps;
            // The store takes a total, not an increment, so the steps are added to the current
            // count first. Adding as long avoids int overflow, and the cap holds the sum at the
            // total: 8 plus 5 of 10 gives 10, which unlocks.
            ok = Store.SetSteps(info.id, (int)Math.Min((long)current + steps, info.steps), info.steps, Now);
        }
        _host.Post(() => answer(ok));
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        if (!_signedIn) return;
        // An empty id stands for all boards, so it skips the lookup and goes to the overlay as it
        // is.
        if (leaderboardId.Length > 0 && Account.FindLeaderboard(leaderboardId) is null)
        {
            _host.Log.Warn($"Game services: unknown leaderboard '{leaderboardId}'; nothing to show.");
            return;
        }
        GameServicesOverlay.ShowLeaderboards(_host, this, leaderboardId);
    }

    public void ShowAchievementsUI()
    {
        if (!_signedIn) return;
        GameServicesOverlay.ShowAchievements(_host, this);
    }

    /// <summary>
    /// Results are stamped from the host's clock, so they follow whatever clock the host runs on.
    /// </summary>
    private DateTimeOffset Now => _host.Time.Clock.GetUtcNow();

    /// <summary>
    /// Gives the account's record, or null after logging why, so callers need no warning of their
    /// own for a missing sign-in or an unknown id.
    /// </summary>
    private AchievementInfo? Known(string achievementId)
    {
        if (!_signedIn)
        {
            _host.Log.Warn("Game services: achievement progress was sent without sign-in.");
            return null;
        }
        AchievementInfo? info = Account.FindAchievement(achievementId);
        if (info is null) _host.Log.Warn($"Game services: unknown achievement '{achievementId}'.");
        return info;
    }

    // Callers check DebugLog first: the line is not even made when nobody reads it.
    private void Trace(string what)
    {
        // SignOut calls without checking first, so this test is what keeps its line out of the
        // log.
        if (DebugLog) _host.Log.Info("[game services] " + what);
    }
}
