/*
 * Exercises GooglePlayManager, the static front for the game services, against a local client that
 * keeps scores and achievements in a file in the data folder. The usual path is Init,
 * Authenticating, then a stepped frame that delivers the answer; only after that do posts and
 * unlocks reach the store. Tests observe results through the captured log lines and the store's
 * state. The later tests cover the file itself, across a restart and when damaged, and the account
 * data that says which ids exist.
 */
using System.Numerics;
using System.Reflection;
using Ringfall.Engine;

namespace Ringfall.Tests.Services;

public class GameServicesTests
{
    /// <summary>
    /// The calls are wrapped in delegates so that they run inside the test, after its world has
    /// installed a client. The name serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action> GuardedCalls => new()
    {
        { "PostScore", () => GooglePlayManager.PostScore(12, GPGSIds.leaderboard_most_value_player) },
        { "ShowLeaderboard", () => GooglePlayManager.ShowLeaderboard() },
        { "UnlockingAchievement", () => GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_first_try) },
        { "IncrementAchievement", () => GooglePlayManager.IncrementAchievement(GPGSIds.achievement_first_try, 1) },
        { "ShowAchievementsUI", GooglePlayManager.ShowAchievementsUI },
    };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public void Before_sign_in_every_call_is_dropped_with_a_log_line(string name, Action call)
    {
        using ServiceWorld w = new();
        // Init alone does not sign in, so the call that follows must stop at the guard.
        GooglePlayManager.Init();
        call();
        w.Step(2);
        // The guard logs exactly one line per dropped call. The checks after it show that nothing
        // got past: no overlay, no score, no unlock.
        Assert.Equal(1, w.Lines.Count(l => l == "没有登录"));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("post score", StringComparison.Ordinal) || l.StartsWith("解锁新成就", StringComparison.Ordinal));
        Assert.Null(GameServicesOverlay.Current);
        Assert.Empty(w.GameServices.Store.Scores(GPGSIds.leaderboard_most_value_player));
        Assert.False(w.GameServices.Store.State(GPGSIds.achievement_first_try).Unlocked);
        // A dropped call must not even create the store file.
        Assert.False(File.Exists(Path.Combine(w.DataDir!, GameServicesStore.FileName)), name);
    }

    [Fact]
    public void Sign_in_succeeds_locally_on_the_next_frame_and_calls_back_with_the_name()
    {
        using ServiceWorld w = new();
        List<(bool, string)> answers = new();
        GooglePlayManager.Init();
        GooglePlayManager.Authenticating((ok, name) => answers.Add((ok, name)));
        // Until a frame is stepped the request is only pending: the callback is held, but no
        // answer has come and the player is not signed in.
        Assert.NotNull(GooglePlayManager.authenticatingCallback);
        Assert.Empty(answers);
        Assert.False(GooglePlayManager.Authenticated());

        w.Step();

        // Comparing the whole list also proves that the callback ran just once.
        Assert.Equal([(true, "Tester")], answers);
        Assert.True(GooglePlayManager.Authenticated());
        Assert.Contains("Authentication success : Tester", w.Lines);

        GooglePlayManager.SignOut();
        // Unlike sign-in, signing out takes effect at once, without a step.
        Assert.False(GooglePlayManager.Authenticated());
    }

    /// <summary>
    /// Sign-in fails either because the installed client refuses it or because there is no client.
    /// The flag tells the test which log text to expect.
    /// </summary>
    public static TheoryData<string, bool> FailedSignIns => new()
    {
        { "--no-game-services", true },
        { "no client installed", false },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void A_failed_sign_in_calls_back_with_false_and_leaves_every_call_guarded(string why, bool installed)
    {
        using ServiceWorld w = new(signInAllowed: false);
        // The ServiceWorld constructor has already installed a client, so it is removed again
        // before Init.
        if (!installed) GooglePlayManager.UseClient(null);
        List<(bool, string)> answers = new();
        GooglePlayManager.Init();
        GooglePlayManager.Authenticating((ok, name) => answers.Add((ok, name)));
        w.Step();

        Assert.Equal([(false, "")], answers);
        Assert.False(GooglePlayManager.Authenticated());
        Assert.Contains("Authentication failed", w.Lines);
        GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_goat);
        Assert.Contains("没有登录", w.Lines);
        // Works in both directions: with a client installed the log must mention the flag, and
        // without one it must not.
        Assert.True(installed == w.Lines.Any(l => l.Contains("--no-game-services", StringComparison.Ordinal)), why);
    }

    [Fact]
    public void The_no_game_services_flag_reaches_the_installed_client()
    {
        LaunchOptions options = LaunchOptions.Parse(["--no-game-services"], out _)!;
        // The host is built by hand because ServiceWorld passes signInAllowed directly, which
        // would bypass the parsed options this test is about.
        Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using (host)
        {
            using HostScope entered = host.Enter();
            InstalledServices s = GameServicesSetup.Install(host, options);
            Assert.False(s.GameServices.SignInAllowed);
            // Installing twice on one host returns the existing services instead of replacing
            // them.
            Assert.Same(s, GameServicesSetup.Install(host, options));
            Assert.Same(s.GameServices, GooglePlayManager.Client);
        }
    }

    [Fact]
    public void Posting_keeps_each_players_best_and_answers_true_or_false()
    {
        using ServiceWorld w = new();
        w.SignIn();
        GooglePlayManager.PostScore(7, GPGSIds.leaderboard_most_value_player);
        GooglePlayManager.PostScore(5, GPGSIds.leaderboard_most_value_player);
        GooglePlayManager.PostScore(9, "no_such_board");
        w.Step();

        // The lower score of 5 is still answered with True although it does not replace 7; only
        // the unknown board gives False.
        Assert.Equal(["post score : True", "post score : True", "post score : False"], w.Lines.Where(l => l.StartsWith("post score", StringComparison.Ordinal)));
        LeaderboardEntry only = Assert.Single(w.GameServices.Store.Scores(GPGSIds.leaderboard_most_value_player));
        Assert.Equal((1, "Tester", 7L), (only.Rank, only.Player, only.Score));
    }

    [Fact]
    public void Unlocking_logs_each_time_and_keeps_the_first_unlock_time()
    {
        using ServiceWorld w = new();
        w.SignIn();
        GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_first_try);
        w.Step();
        DateTimeOffset? first = w.GameServices.Store.State(GPGSIds.achievement_first_try).UnlockedAt;
        // With the clock two days on, a second unlock that overwrote the time would store a value
        // different from the start time.
        w.Clock.Advance(TimeSpan.FromDays(2));
        GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_first_try);
        GooglePlayManager.UnlockingAchievement("rf_achievement_unknown");
        w.Step();

        // The log line is written for a repeated unlock too, so it cannot be read as proof of a
        // new one.
        Assert.Equal(2, w.Lines.Count(l => l == "解锁新成就: " + GPGSIds.achievement_first_try));
        Assert.DoesNotContain("解锁新成就: rf_achievement_unknown", w.Lines);
        Assert.Equal(ServiceWorld.Start, first);
        Assert.Equal(first, w.GameServices.Store.State(GPGSIds.achievement_first_try).UnlockedAt);
    }

    [Fact]
    public void Steps_are_added_only_to_incremental_achievements_and_unlock_at_the_total()
    {
        using ServiceWorld w = new();
        // Adds an achievement with a total of 10 steps, so that partial progress can be tested.
        w.GameServices.Account.achievements.Add(new AchievementInfo { id = "rf_achievement_steps", name = "Steps", description = "Ten steps.", steps = 10 });
        w.SignIn();
        GooglePlayManager.IncrementAchievement("rf_achievement_steps", 4);
        GooglePlayManager.IncrementAchievement(GPGSIds.achievement_goat, 1);
        w.Step();
        // The second increment leaves no line, because achievement_goat is not incremental.
        Assert.Equal(["成就增加: rf_achievement_steps - 4"], w.Lines.Where(l => l.StartsWith("成就增加", StringComparison.Ordinal)));
        // 4 of 10 steps: still locked, so there is no unlock time.
        Assert.Equal(new AchievementState(false, 4, null), w.GameServices.Store.State("rf_achievement_steps"));

        GooglePlayManager.IncrementAchievement("rf_achievement_steps", 40);
        w.Step();
        // 4 + 40 would be 44, but the count stops at the total of 10 and the achievement unlocks.
        Assert.Equal(new AchievementState(true, 10, ServiceWorld.Start), w.GameServices.Store.State("rf_achievement_steps"));
    }

    [Fact]
    public void Scores_and_achievements_survive_a_new_host_on_the_same_data_folder()
    {
        using TempFolder folder = new("services");
        string dir = folder.Path;
        // The block disposes the first host before the second opens the same folder. The folder
        // itself is declared earlier, so it is disposed last.
        using (ServiceWorld first = new(dir))
        {
            first.SignIn();
            GooglePlayManager.PostScore(31, GPGSIds.leaderboard_most_value_player);
            GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_stable_play);
            first.Step();
        }
        Assert.False(File.Exists(Path.Combine(dir, GameServicesStore.FileName + ".tmp")));

        using ServiceWorld second = new(dir);
        Assert.Equal(31, Assert.Single(second.GameServices.Store.Scores(GPGSIds.leaderboard_most_value_player)).Score);
        // Unlocking directly leaves the step count at 0; steps belong to incremental achievements.
        Assert.Equal(new AchievementState(true, 0, ServiceWorld.Start), second.GameServices.Store.State(GPGSIds.achievement_stable_play));
        Assert.False(second.GameServices.Store.State(GPGSIds.achievement_goat).Unlocked);
        Assert.DoesNotContain(second.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The three texts are damaged differently: cut-off JSON, valid JSON of the wrong shape, and
    /// the literal null, which parses without an error but yields no object.
    /// </summary>
    [Theory]
    [InlineData("{ \"leaderboards\": { \"rf_leaderboard_most_value_player\": [ { \"player\": \"Tester\", \"sc")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_damaged_store_logs_one_error_starts_empty_and_is_kept_until_the_next_post(string damaged)
    {
        using TempFolder folder = new("services");
        string dir = folder.Path;
        string file = Path.Combine(dir, GameServicesStore.FileName);
        // Must be written before the world is created, since the error is expected as soon as its
        // constructor has run.
        File.WriteAllText(file, damaged);
        using ServiceWorld w = new(dir);
        Assert.Single(w.Logs, l => l.Level == LogLevel.Error);
        Assert.True(w.GameServices.Store.StartedFromDamagedFile);
        Assert.Empty(w.GameServices.Store.Scores(GPGSIds.leaderboard_most_value_player));

        // Sign-in, screens and an unchanged re-unlock write nothing: the damaged file stays as it was.
        w.SignIn();
        GooglePlayManager.ShowAchievementsUI();
        GooglePlayManager.ShowLeaderboard();
        w.Step(3);
        Assert.Equal(damaged, File.ReadAllText(file));

        GooglePlayManager.PostScore(3, GPGSIds.leaderboard_most_value_player);
        w.Step();
        Assert.Contains("post score : True", w.Lines);
        // The first post that changes the store puts the damaged text aside under this name before
        // the new content takes over the file.
        Assert.Equal(damaged, File.ReadAllText(file + ".damaged"));
        Assert.Contains("\"score\": 3", File.ReadAllText(file));
        // Still one error in total: saving over the damaged file does not report it again.
        Assert.Single(w.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_GPGSIds_constant_is_configured_on_the_account_with_a_name_and_description()
    {
        using ServiceWorld w = new();
        GameServicesAccount account = w.GameServices.Account;
        // GetRawConstantValue works for constants only, so a public static field of another kind
        // in GPGSIds would make this throw.
        string[] ids = typeof(GPGSIds).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).ToArray();
        // Pins the number of ids, so adding or removing one means updating this count.
        Assert.Equal(8, ids.Length);
        foreach (string id in ids)
        {
            // The word "leaderboard" inside the id decides which list is searched, so new ids must
            // keep to that naming.
            string? name = id.Contains("leaderboard", StringComparison.Ordinal) ? account.FindLeaderboard(id)?.name : account.FindAchievement(id)?.name;
            Assert.False(string.IsNullOrWhiteSpace(name), id);
        }
        Assert.All(account.achievements, a => Assert.False(string.IsNullOrWhiteSpace(a.description)));
        // Each id was found above, so equal totals mean the account has no entry without a
        // constant.
        Assert.Equal(ids.Length, account.leaderboards.Count + account.achievements.Count);
    }

    [Fact]
    public void A_damaged_account_resource_gives_an_empty_account_and_one_error()
    {
        Log log = new() { WriteToStandardError = false };
        List<string> errors = new();
        log.Logged += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        GameServicesAccount account = GameServicesAccount.Parse("{ \"achievements\": [ { \"id\": ", log);
        Assert.Empty(account.achievements);
        // Checked before the second Parse, so whatever that one logs does not count here.
        Assert.Single(errors);

        // Of the four entries only the first survives: the repeated "a", the empty id and the null
        // are left out, and the first name wins.
        GameServicesAccount dupes = GameServicesAccount.Parse("""{ "achievements": [ { "id": "a", "name": "A" }, { "id": "a" }, { "id": "" }, null ] }""", log);
        Assert.Equal("A", Assert.Single(dupes.achievements).name);
    }
}
