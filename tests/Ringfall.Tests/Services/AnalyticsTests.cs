/*
 * Exercises two analytics services that write to one shared log file: FireAnalytices, which drops
 * events until an asynchronous dependency check succeeds, and Analytics, which drops them until
 * Start is called. GatedClient replaces the real client where a test must decide when and how the
 * check ends; elsewhere the local client writes the file and the test parses it back. Both
 * services are reached through static members, so a ServiceWorld is set up before they are used
 * and disposed afterwards. The last two tests write to AnalyticsLog directly, to check concurrent
 * writes and the size limit.
 */
using System.Text.Json;
using Ringfall.Engine;

namespace Ringfall.Tests.Services;

public class AnalyticsTests
{
    /// <summary>A standard client whose dependency check finishes when the test says so, on a pool thread.</summary>
    private sealed class GatedClient(DependencyStatus status) : IStandardAnalyticsClient
    {
        /// <summary>
        /// Continuations are forced onto another thread. Without this option they could run inside
        /// SetResult on the test's own thread, and the check that readiness is logged from a worker
        /// would fail.
        /// </summary>
        private readonly TaskCompletionSource<DependencyStatus> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// LogEvent adds under a lock because app_open arrives from a worker thread. The tests read
        /// the list without the lock, either before the check is released or after WaitForCheck.
        /// </summary>
        public readonly List<string> Events = new();
        public int InstanceTouches;

        public object DefaultInstance
        {
            get
            {
                InstanceTouches++;
                return this;
            }
        }

        /// <summary>
        /// Every call returns the same task, which stays pending until Complete or Fail settles it.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => _check.Task;

        /// <summary>
        /// Ends the check with the status given to the constructor. The source can be settled once,
        /// so a test calls either this or Fail, not both.
        /// </summary>
        public void Complete() => _check.SetResult(status);

        /// <summary>
        /// Ends the check with an exception, in which case the constructor's status is never
        /// delivered.
        /// </summary>
        public void Fail() => _check.SetException(new IOException("disk gone"));

        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            lock (Events) Events.Add(name);
        }
    }

    /// <summary>Spins on this (the host's main) thread, so the completion has to run on another one.</summary>
    private static void WaitForCheck() =>
        Assert.True(SpinWait.SpinUntil(() => FireAnalytices.PendingCheck!.IsCompleted, TimeSpan.FromSeconds(10)));

    /// <summary>
    /// Parsing line by line makes a torn or split record throw. Clone gives the element its own
    /// data, so that it does not depend on the parsed document.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Sends seven events, a number the readiness test relies on when it counts.
    /// </summary>
    private static void SendEveryStandardEvent()
    {
        FireAnalytices.Instance.SetLevelUp("Axe", "3");
        FireAnalytices.Instance.SetLevelStart(4, "Defult");
        FireAnalytices.Instance.SetLevelFinish(4, "Defult");
        FireAnalytices.Instance.ViewPoint("Shop");
        FireAnalytices.Instance.EarnVituralCurrency("coins", 5);
        FireAnalytices.Instance.SpendVirtualCurrency("coins", 2);
        FireAnalytices.Instance.UnlockAchievement(GPGSIds.achievement_goat);
    }

    [Fact]
    public void Events_before_readiness_are_dropped_and_the_check_completes_on_a_worker_thread()
    {
        using ServiceWorld w = new(inMemory: true);
        GatedClient client = new(DependencyStatus.Available);
        FireAnalytices.Client = client;
        FireAnalytices.CheckIfReady();
        // The check is still pending here, so these seven events must be dropped.
        SendEveryStandardEvent();
        Assert.False(FireAnalytices.analyticsReady);
        Assert.Empty(client.Events);

        client.Complete();
        WaitForCheck();

        Assert.True(FireAnalytices.analyticsReady);
        // The list holds app_open alone, which shows that the earlier events were not queued for
        // later sending.
        Assert.Equal(["app_open"], client.Events);
        Assert.Equal(1, client.InstanceTouches);
        LogLine ready = Assert.Single(w.Logs, l => l.Text == "Standard analytics ready.");
        Assert.NotEqual(w.Host.MainThreadId, ready.ThreadId);

        SendEveryStandardEvent();
        // One app_open plus the seven events sent after readiness makes 8.
        Assert.Equal(8, client.Events.Count);
    }

    /// <summary>
    /// The third case passes Available but lets the check throw, so it shows that an exception
    /// counts as failure whatever status the client was built with.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    [InlineData(DependencyStatus.UnavailablePermission, false)]
    [InlineData(DependencyStatus.Available, true)]
    public void A_failed_check_logs_an_error_naming_the_status_and_leaves_every_event_silent(DependencyStatus status, bool throws)
    {
        using ServiceWorld w = new(inMemory: true);
        GatedClient client = new(status);
        FireAnalytices.Client = client;
        FireAnalytices.CheckIfReady();
        if (throws) client.Fail();
        else client.Complete();
        WaitForCheck();

        Assert.False(FireAnalytices.analyticsReady);
        SendEveryStandardEvent();
        // A successful check is what normally sends app_open, so it is called directly here to
        // show that it too stays silent.
        FireAnalytices.Instance.OnAppOpen();
        Assert.Empty(client.Events);
        // A check that throws has no status of its own and is reported as UnavailableOther, with
        // the exception's message in brackets.
        string expected = throws ? "UnavailableOther (disk gone)" : status.ToString();
        Assert.Single(w.Logs, l => l.Level == LogLevel.Error && l.Text.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_client_checks_its_file_on_a_worker_and_writes_app_open_then_events()
    {
        using ServiceWorld w = new();
        FireAnalytices.CheckIfReady();
        // The wait has to come before SetLevelStart, since an event sent during the check would be
        // dropped and the file would hold app_open alone.
        WaitForCheck();
        Assert.NotEqual(w.Host.MainThreadId, Assert.Single(w.Logs, l => l.Text == "Standard analytics ready.").ThreadId);
        FireAnalytices.Instance.SetLevelStart(12, "Axe");

        List<JsonElement> lines = ReadLines(w.Services.AnalyticsLog.Path!);
        Assert.Equal(["app_open", "level_start"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal("standard", l.GetProperty("service").GetString()));
        JsonElement values = lines[1].GetProperty("values");
        Assert.Equal(("Axe", 12), (values.GetProperty("character").GetString(), values.GetProperty("level").GetInt32()));
    }

    [Fact]
    public void The_first_service_drops_events_until_started_then_writes_labels_and_values()
    {
        using ServiceWorld w = new();
        Analytics.Event("BestScore", "120");
        // A dropped event does not even create the file.
        Assert.False(File.Exists(w.Services.AnalyticsLog.Path!));

        Analytics.Start("app-key-123", "Android", debugLog: true);
        // Moves the fake clock from 09:30:00.000 to 09:30:01.500, the time expected in the lines
        // below.
        w.Clock.Advance(TimeSpan.FromMilliseconds(1500));
        Analytics.Event("BestScore", "120");
        Analytics.Event("AdReLive");
        Analytics.Bonus("Axe", 1, 1.0, Analytics.BonusSourceRule);
        Analytics.SetUserLevel(120);
        Analytics.StartLevel("7");
        Analytics.FinishLevel("7");
        Analytics.FailLevel("7");

        string[] raw = File.ReadAllLines(w.Services.AnalyticsLog.Path!);
        Assert.Equal("""{"time":"2025-03-14T09:30:01.500Z","service":"events","event":"BestScore","label":"120"}""", raw[0]);
        // An event without a label has no "label" property at all, not an empty or null one.
        Assert.Equal("""{"time":"2025-03-14T09:30:01.500Z","service":"events","event":"AdReLive"}""", raw[1]);
        // The price passed as 1.0 is written as 1, and BonusSourceRule appears as its number.
        Assert.Equal("""{"time":"2025-03-14T09:30:01.500Z","service":"events","event":"bonus","values":{"item":"Axe","amount":1,"price":1,"source":7}}""", raw[2]);
        // Skips the three lines already compared as raw text.
        Assert.Equal(["userLevel", "levelStart", "levelFinish", "levelFail"], ReadLines(w.Services.AnalyticsLog.Path!).Skip(3).Select(l => l.GetProperty("event").GetString()));
        Assert.Contains("[analytics] BestScore 120", w.Lines);
        // The app key must not reach the log, even with debug logging switched on.
        Assert.DoesNotContain(w.Lines, l => l.Contains("app-key-123", StringComparison.Ordinal));
    }

    [Fact]
    public void Labels_with_quotes_newlines_and_other_scripts_stay_one_valid_line_each()
    {
        using ServiceWorld w = new();
        Analytics.Start(null, "Android", debugLog: false);
        Analytics.Event("Weight_Inter_Result", "defult - ~播放失败~");
        Analytics.Event("odd", "say \"hi\"\nnext line");

        string[] raw = File.ReadAllLines(w.Services.AnalyticsLog.Path!);
        // The line break inside the second label is escaped, so two events still make two lines.
        Assert.Equal(2, raw.Length);
        // Other scripts are written as they are, not as escape sequences.
        Assert.Contains("~播放失败~", raw[0], StringComparison.Ordinal);
        Assert.Equal("say \"hi\"\nnext line", JsonDocument.Parse(raw[1]).RootElement.GetProperty("label").GetString());
    }

    [Fact]
    public void Writes_from_many_threads_never_tear_a_line()
    {
        using ServiceWorld w = new();
        AnalyticsLog log = w.Services.AnalyticsLog;
        // The labels vary from 0 to 49 characters, so records of different lengths compete for the
        // file and an overlap would break the JSON or lose a line.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => log.Write("events", "e" + i, new string('x', i % 50)));

        List<JsonElement> lines = ReadLines(log.Path!);
        Assert.Equal(400, lines.Count);
        // Threads finish in no fixed order, so both sides are sorted the same way before they are
        // compared.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => "e" + i).Order(), lines.Select(l => l.GetProperty("event").GetString()!).Order());
    }

    [Fact]
    public void A_full_file_is_moved_aside_and_a_fresh_one_started()
    {
        using ServiceWorld w = new();
        AnalyticsLog log = w.Services.AnalyticsLog;
        // The filler and its line break come to 9 bytes under the limit, less than any record
        // needs, so the next write has to move the file aside first.
        File.WriteAllText(log.Path!, new string('x', (int)AnalyticsLog.MaxFileBytes - 10) + "\n");
        log.Write("events", "after");

        // The filler is not JSON, so ReadLines would throw if any of it were left in the new file.
        Assert.Equal("after", Assert.Single(ReadLines(log.Path!)).GetProperty("event").GetString());
        Assert.True(new FileInfo(Path.Combine(w.DataDir!, AnalyticsLog.OldFileName)).Length >= AnalyticsLog.MaxFileBytes - 10);
    }
}
