/*
 * Checks the start-up controller: counting login days, prefixing stored keys with the user id,
 * starting the services in order, and keeping its front canvas across scene loads. Tests seed
 * Prefs or choose the clock first, then call Launch and step frames, since sign-in completes after
 * the launch itself. Most results are read from the captured log and the stored text. The day
 * count and the first-start flag are static on WholeGameCtrl, and a new ShellWorld stands for a
 * new process.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

public class WholeGameCtrlTests
{
    /// <summary>
    /// Start of the login day log line; the count follows directly, so the trailing space is part
    /// of the match.
    /// </summary>
    private const string LoginDayLine = "累计登陆天数： ";
    /// <summary>
    /// Logged when an achievement is asked for before sign-in has finished.
    /// </summary>
    private const string NotSignedIn = "没有登录";

    /// <summary>Stores a first launch the way the controller writes it: the packed date as a JSON string.</summary>
    private static void StoreFirstLaunch(ShellWorld w, DateTime localFirst, string userId = "Vx") =>
        w.Host.Prefs.SetString(userId + "_" + WholeGameCtrl.TotalLoginDayKey, "\"" + LocalDateText.ToText(localFirst) + "\"");

    /// <summary>
    /// The count is 1, yet no day line is logged: that line belongs to launches that find a stored
    /// date.
    /// </summary>
    [Fact]
    public void The_first_launch_ever_stores_the_date_and_counts_one_day_without_a_log_line_or_achievement()
    {
        using ShellWorld w = new();
        w.Launch();

        Assert.Equal(1, WholeGameCtrl.totalLoginDay);
        DateTime localNow = new(2025, 3, 14, 9, 30, 0);
        Assert.Equal("\"" + LocalDateText.ToText(localNow) + "\"", w.Stored("Vx_TotalLoginDay"));
        // The packed text for this date starts with a minus sign inside the JSON quotes, so the
        // sign has to survive storing.
        Assert.StartsWith("\"-", w.Stored("Vx_TotalLoginDay"), StringComparison.Ordinal);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith(LoginDayLine, StringComparison.Ordinal));
        Assert.DoesNotContain(NotSignedIn, w.Lines);
        // The extra frames let sign-in finish, so an achievement requested again afterwards would
        // be seen here.
        w.Step(3);
        Assert.False(w.Services.GameServices.Store.State(GPGSIds.achievement_pressure_relief).Unlocked);
    }

    /// <summary>
    /// Columns are the case, the local first launch, the time passed and the expected count.
    /// Elapsed time counts, not calendar dates: 23:30 to 00:30 is still day 1. One second short of
    /// four days holds 3 whole days and gives 4, while exactly four days gives 5. No time passed,
    /// or a clock set back, gives 0.
    /// </summary>
    public static TheoryData<string, DateTime, TimeSpan, int> Elapsed => new()
    {
        { "23 hours later", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.FromHours(23), 1 },
        { "past midnight, one hour later", new DateTime(2025, 3, 13, 23, 30, 0), TimeSpan.FromHours(1), 1 },
        { "24 hours and a second later", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1), 2 },
        { "a second short of four days", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.FromDays(4) - TimeSpan.FromSeconds(1), 4 },
        { "four full days later", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.FromDays(4), 5 },
        { "a year later", new DateTime(2024, 3, 14, 9, 30, 0), TimeSpan.FromDays(366), 367 },
        { "at the same instant", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.Zero, 0 },
        { "clock set back a minute", new DateTime(2025, 3, 14, 9, 30, 0), TimeSpan.FromMinutes(-1), 0 },
        { "clock set back a month", new DateTime(2025, 4, 14, 9, 30, 0), TimeSpan.FromDays(-31), 0 },
    };

    [Theory]
    [MemberData(nameof(Elapsed))]
    public void Login_days_are_the_whole_days_since_the_first_launch_plus_one(string when, DateTime localFirst, TimeSpan after, int expected)
    {
        using ShellWorld w = new(start: (new DateTimeOffset(localFirst, TimeSpan.FromHours(8)) + after).ToUniversalTime());
        // The date must be stored before Launch, or the controller would take this for the first
        // launch and write its own.
        StoreFirstLaunch(w, localFirst);
        string stored = w.Stored("Vx_TotalLoginDay")!;

        w.Launch(frames: 3);

        Assert.Equal(expected, WholeGameCtrl.totalLoginDay);
        Assert.Equal(stored, w.Stored("Vx_TotalLoginDay")); // the first launch is never rewritten
        // A count of 0 logs nothing; any higher count logs its line exactly once.
        Assert.Equal(expected > 0 ? 1 : 0, w.Lines.Count(l => l == LoginDayLine + expected));
        // More than four days ask for the achievement at once (dropped: not signed in yet) and again after sign-in.
        bool relief = expected > 4;
        // The limit is strict: 4 days ask for nothing, 5 do. The early request leaves the
        // not-signed-in line, and the unlocked state shows that the later one arrived.
        Assert.Equal(relief, w.Lines.Contains(NotSignedIn));
        Assert.Equal(relief, w.Services.GameServices.Store.State(GPGSIds.achievement_pressure_relief).Unlocked);
        Assert.True(w.Lines.Contains("login success"), when);
    }

    [Fact]
    public void Login_days_carry_over_real_launches_and_are_counted_once_per_process()
    {
        using TempFolder folder = new("shell");
        string dir = folder.Path;
        // The inner block ends the first host before the second opens the same folder, as one
        // process ending before the next starts.
        using (ShellWorld first = new(dataDir: dir))
        {
            first.Launch();
            Assert.Equal(1, WholeGameCtrl.totalLoginDay);
        }
        using ShellWorld second = new(dataDir: dir, start: ShellWorld.Start + TimeSpan.FromDays(2) + TimeSpan.FromHours(5));
        WholeGameCtrl a = second.Launch();
        // Two days and five hours hold 2 whole days, plus one makes 3.
        Assert.Equal(3, WholeGameCtrl.totalLoginDay);

        // Later in the same process a new controller neither recounts nor restarts the services.
        second.Clock.Advance(TimeSpan.FromDays(10));
        // Ten more days would make 13 if the count were taken again. The new controller replaces
        // the old one, and the single log lines prove that the services were not started twice.
        WholeGameCtrl b = second.Launch(frames: 2);
        Assert.Equal(3, WholeGameCtrl.totalLoginDay);
        Assert.Same(b, WholeGameCtrl.Instance);
        Assert.False(a.Alive);
        Assert.Single(second.Host.Objects.FindObjectsOfType<WholeGameCtrl>());
        Assert.Single(second.Lines, l => l.StartsWith("Analytics started", StringComparison.Ordinal));
        Assert.Single(second.Lines, l => l == "login success");
        Assert.False(WholeGameCtrl.isNeedFirstInit);
    }

    /// <summary>
    /// Covers text that is not JSON, a bare number where a quoted date is expected, and quoted text
    /// that is no date. Each is handled like a first launch: the current local time replaces it and
    /// the count is 1, with no exception logged.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("12345")]
    [InlineData("\"\"")]
    [InlineData("\"yesterday\"")]
    public void A_damaged_first_launch_date_counts_from_now(string stored)
    {
        using ShellWorld w = new();
        w.Host.Prefs.SetString("Vx_TotalLoginDay", stored);
        w.Launch();

        Assert.Equal(1, WholeGameCtrl.totalLoginDay);
        Assert.Equal("\"" + LocalDateText.ToText(new DateTime(2025, 3, 14, 9, 30, 0)) + "\"", w.Stored("Vx_TotalLoginDay"));
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void The_user_id_prefixes_every_stored_record_key_while_a_controller_lives()
    {
        using ShellWorld w = new();
        // With no controller alive there is no user id, so the key stays bare.
        Assert.Equal("HadStarRate", LocalData.GetLocalDataKey("HadStarRate"));

        WholeGameCtrl ctrl = w.Launch(userId: "Zed");

        Assert.NotNull(w.Stored("Zed_TotalLoginDay"));
        Assert.Null(w.Stored("Vx_TotalLoginDay"));
        // The bare key must stay absent too, or two users would share one record.
        Assert.Null(w.Stored("TotalLoginDay"));
        LocalData.SaveData("HadStarRate", 2);
        Assert.Equal("2", w.Stored("Zed_HadStarRate"));

        // Destruction takes effect during the next step, after which keys lose their prefix again.
        GameObject.Destroy(ctrl.GameObject);
        w.Step();
        Assert.Null(WholeGameCtrl.Instance);
        Assert.Equal("HadStarRate", LocalData.GetLocalDataKey("HadStarRate"));
    }

    [Fact]
    public void The_services_start_once_in_their_order_with_the_identity_ids()
    {
        using ShellWorld w = new(files: true);
        w.Launch(frames: 2);

        List<string> lines = w.Lines;
        int crash = lines.FindIndex(static l => l.StartsWith("Crash reporter started", StringComparison.Ordinal));
        int analytics = lines.FindIndex(static l => l.StartsWith("Analytics started (channel Android", StringComparison.Ordinal));
        int services = lines.IndexOf("Game services activated.");
        int signIn = lines.IndexOf("Authentication success : Tester");
        // FindIndex and IndexOf give -1 for a missing line. Requiring crash to be at least 0 and
        // every later index to be larger therefore proves both that all four lines exist and that
        // they are in order.
        Assert.True(crash >= 0 && crash < analytics && analytics < services && services < signIn, string.Join("\n", lines));
        Assert.True(lines.IndexOf("login success") > signIn);
        Assert.Contains(lines, l => l.StartsWith("Persistent data path: " + w.DataDir, StringComparison.Ordinal));

        Assert.True(CrashReporter.IsStarted);
        Assert.True(Analytics.IsStarted);
        Assert.True(GooglePlayManager.Authenticated());
        Assert.True(w.Services.GameServices.DebugLog);
        Assert.True(AdConsent.EngineAdsConsent);
        Assert.Equal(AdConsentStatus.Accepted, AdConsent.VideoNetworkConsent);
        // The readiness check runs on a worker, so stepping frames does not finish it. The wait of
        // up to ten seconds must come before the events are read.
        Assert.True(SpinWait.SpinUntil(() => FireAnalytices.PendingCheck!.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(FireAnalytices.analyticsReady);
        Assert.Contains(("app_open", null), w.Events());
    }

    /// <summary>
    /// Columns are platform, whether sign-in is allowed, and whether the tip appears. It takes both
    /// a phone and a failure: the desktop fails with just a log line, and a successful Android
    /// sign-in shows nothing.
    /// </summary>
    public static TheoryData<string, bool, bool> FailedSignIns => new()
    {
        { "Desktop", false, false },
        { "Android", false, true },
        { "IPhonePlayer", false, true },
        { "Android", true, false },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void A_failed_sign_in_shows_the_tip_only_on_a_phone(string platform, bool signInAllowed, bool tip)
    {
        using ShellWorld w = new(signInAllowed: signInAllowed, platform: platform);
        w.Launch(frames: 2);

        Assert.Contains(signInAllowed ? "login success" : "login fail", w.Lines);
        Assert.Equal(tip, DialogTips.IsShowing);
        if (tip) Assert.Equal(WholeGameCtrl.SignInFailedTip, DialogTips.Instance.Content);
    }

    [Fact]
    public void The_front_canvas_is_above_the_game_and_kept_with_the_controller_across_loads()
    {
        using ShellWorld w = new();
        // The loaded scene brings its own canvas at order 0, to compete with the controller's.
        w.Host.Scenes.Register(1, static h => UiBuilder.Canvas(h, "GameCanvas", 0));
        WholeGameCtrl ctrl = w.Launch();
        Transform root = ctrl.GetUIRoot(5, isOverLay: true);
        Canvas canvas = root.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(WholeGameCtrl.FrontCanvasSortOrder, canvas.SortOrder);
        // Being a child of the controller is what carries the canvas through the scene load.
        Assert.Same(ctrl.Transform, root.Parent);

        w.Host.Scenes.Load(1);
        w.Step(2);

        Assert.Same(ctrl, WholeGameCtrl.Instance);
        Assert.True(canvas.Alive);
        Assert.Same(root, ctrl.GetUIRoot());
        // GameCanvas was created later, yet the front canvas must still be last in the list, so
        // sort order counts and not age.
        Assert.Same(canvas, w.Host.Ui.Canvases[^1]);
    }
}
