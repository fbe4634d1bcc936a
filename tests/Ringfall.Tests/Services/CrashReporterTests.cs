/*
 * Checks that faults become report files in the data folder without stopping the game. Started
 * builds a ServiceWorld and switches the reporter on; a test then raises a fault through a
 * component's Update, a direct Report call or one of the process hooks, and reads the files that
 * Reports finds. CrashReporter is called through static members, yet a component's fault has to
 * reach the reporter of the host it belongs to, which the last test checks with two worlds alive
 * at once.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Services;

public class CrashReporterTests
{
    /// <summary>
    /// Counts the call before it throws, so Updates includes the failed ones. With the default of 3
    /// it throws on the third update and on each one after it.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public int Updates;
        public int ThrowOnUpdate = 3;

        protected override void Update()
        {
            Updates++;
            if (Updates >= ThrowOnUpdate) throw new InvalidOperationException("tower lost its rings");
        }
    }

    /// <summary>
    /// Sits beside the thrower to show that other components still get their update in a frame
    /// where one fails.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Starts the reporter before hooking the exceptions, as faults raised before Start leave no
    /// report. The caller owns the world and must dispose it.
    /// </summary>
    private static ServiceWorld Started()
    {
        ServiceWorld w = new();
        CrashReporter.Start("crash-app-id", debugMode: false);
        CrashReporter.CatchUnhandledExceptions();
        return w;
    }

    /// <summary>
    /// The folder may not exist when nothing has been reported, so that case gives an empty list
    /// and not an exception.
    /// </summary>
    private static string[] Reports(ServiceWorld w)
    {
        string dir = Path.Combine(w.DataDir!, CrashReporter.FolderName);
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    [Fact]
    public void A_component_throwing_in_Update_is_logged_reported_to_a_file_and_the_frames_go_on()
    {
        using ServiceWorld w = Started();
        GameObject go = new("Tower", w.Host);
        Thrower thrower = go.AddComponent<Thrower>();
        Counter counter = new GameObject("Other", w.Host).AddComponent<Counter>();

        w.Step(10);

        Assert.Equal(10, thrower.Updates);
        Assert.Equal(10, counter.Updates);
        // Updates 3 to 10 throw, which makes 8 logged errors, but the repeated fault yields a
        // single file.
        Assert.Equal(8, w.Logs.Count(l => l.Level == LogLevel.Error && l.Text.Contains("tower lost its rings", StringComparison.Ordinal)));
        string report = File.ReadAllText(Assert.Single(Reports(w)));
        Assert.StartsWith("Ringfall crash report\n", report, StringComparison.Ordinal);
        Assert.Contains("time: 2025-03-14T09:30:00.000Z\n", report, StringComparison.Ordinal);
        Assert.Contains("where: Thrower.Update on 'Tower'\n", report, StringComparison.Ordinal);
        Assert.Contains("exception: System.InvalidOperationException\n", report, StringComparison.Ordinal);
        Assert.Contains("message: tower lost its rings\n", report, StringComparison.Ordinal);
        Assert.Contains("Thrower.Update()", report, StringComparison.Ordinal);
        // The app id given to Start must not end up in the report.
        Assert.DoesNotContain("crash-app-id", report, StringComparison.Ordinal);
        Assert.Contains(w.Lines, l => l.StartsWith("Crash report written: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_users_home_folder_is_written_as_a_tilde()
    {
        using ServiceWorld w = Started();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The message holds a real path under the current user's home, which would otherwise
        // reveal the account's folder name in the report.
        CrashReporter.Report(new IOException($"cannot read {home}/.local/share/Ringfall/prefs.json"), "test");

        string report = File.ReadAllText(Assert.Single(Reports(w)));
        Assert.Contains("message: cannot read ~/.local/share/Ringfall/prefs.json\n", report, StringComparison.Ordinal);
        Assert.DoesNotContain(home + "/", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Different_faults_get_their_own_reports_up_to_the_limit_of_a_run()
    {
        using ServiceWorld w = Started();
        // The number in the message makes each fault a different one, so repeats are not folded
        // together; five more are raised than a run may report.
        for (int i = 0; i < CrashReporter.MaxReportsPerRun + 5; i++) CrashReporter.Report(new IOException("fault " + i), "test");

        Assert.Equal(CrashReporter.MaxReportsPerRun, Reports(w).Length);
        // The warning comes once, not once for each of the five faults over the limit.
        Assert.Single(w.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("further faults are only logged", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_reported_before_the_reporter_is_started()
    {
        using ServiceWorld w = new();
        // Throws from the first update, so the two steps below do produce faults that could have
        // been reported.
        new GameObject("Tower", w.Host).AddComponent<Thrower>().ThrowOnUpdate = 1;
        w.Step(2);
        Assert.Null(CrashReporter.Report(new IOException("x"), "test"));
        Assert.Empty(Reports(w));
    }

    /// <summary>
    /// Calls the handlers directly, because a real unhandled exception would end the test process.
    /// The second case wraps the exception in an AggregateException, yet the report is expected to
    /// name the exception inside it.
    /// </summary>
    public static TheoryData<string, Action<Exception>, string> ProcessHooks => new()
    {
        { "unhandled", e => CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(e, isTerminating: true)), "where: unhandled exception (the game closes)\n" },
        { "unobserved", e => CrashReporter.OnUnobservedTaskException(null, new UnobservedTaskExceptionEventArgs(new AggregateException(e))), "where: unobserved task exception\n" },
    };

    [Theory]
    [MemberData(nameof(ProcessHooks))]
    public void Unhandled_and_unobserved_exceptions_are_reported_with_their_cause(string kind, Action<Exception> raise, string where)
    {
        using ServiceWorld w = Started();
        Exception e;
        // The exception is really thrown and caught, since one that was merely constructed has no
        // stack trace.
        try
        {
            throw new InvalidOperationException("outer", new FormatException("inner cause"));
        }
        catch (InvalidOperationException caught)
        {
            e = caught;
        }
        raise(e);

        string report = File.ReadAllText(Assert.Single(Reports(w)));
        Assert.Contains(where, report, StringComparison.Ordinal);
        Assert.Contains("exception: System.InvalidOperationException\nmessage: outer\n", report, StringComparison.Ordinal);
        Assert.Contains("caused by: System.FormatException: inner cause\n", report, StringComparison.Ordinal);
        Assert.Contains(w.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("outer", StringComparison.Ordinal) && l.Text.Contains("report", StringComparison.Ordinal));
        // The name only labels the case in the test results; the discard marks it as used.
        _ = kind;
    }

    [Fact]
    public void Two_hosts_report_their_faults_each_to_its_own_reporter()
    {
        using ServiceWorld old = Started();
        Thrower thrower = new GameObject("Old", old.Host).AddComponent<Thrower>();
        thrower.ThrowOnUpdate = 1;
        using ServiceWorld fresh = Started();
        // The second world started its reporter last, so a fault sent simply to the newest one
        // would land in the wrong folder. Only the old host is stepped.
        old.Step();
        Assert.Empty(Reports(fresh));
        Assert.Single(Reports(old));
    }
}
