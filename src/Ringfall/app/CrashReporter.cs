using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The desktop's crash reporter: unhandled exceptions, unobserved task exceptions and exceptions escaping a
/// component callback become one text file each in the "crashes" folder of the data folder, with the time,
/// where it happened, the exception type, message and stack. Reports hold no settings, paths under the user's
/// home or command line, only what a developer needs to find the fault. The same fault is reported once per
/// run, a run writes a bounded number of reports, and only the newest reports are kept.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crashes";
    public const int MaxReportsPerRun = 20;
    public const int MaxReportsKept = 50;

    private static readonly object Gate = new();

    // The process-wide hooks are added once and stay; they report to whichever host is current.
    private static bool _processHooked;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class ReportState
    {
        public HashSet<string> reported = new(StringComparer.Ordinal);
        public Host? host;
        public string? folder;
        public bool started;
        public bool catching;
        public bool debugMode;
        public int written;
        public int sequence;
    }

    private static readonly HostLocal<ReportState> Reports = new(static () => new());

    // A fault on a thread that carries no host (the process-wide hooks) goes to the reporter configured last.
    private static ReportState? _lastConfigured;

    /// <summary>Where reports of this host go; null keeps them in the log only (a host without a data folder).</summary>
    public static void Configure(Host host, string? folder)
    {
        lock (Gate)
        {
            ReportState state = Reports.Of(host);
            state.host = host;
            state.folder = folder;
            _lastConfigured = state;
        }
    }

    private static ReportState? CurrentState() => Reports.Peek() ?? _lastConfigured;

    public static bool IsStarted => Reports.Value.started;

    /// <summary>The folder reports are written to, or null.</summary>
    public static string? Folder => Reports.Value.folder;

    /// <summary>Starts reporting; the app id belongs to the crash service account and is not written anywhere.</summary>
    public static void Start(string? appId, bool debugMode)
    {
        _ = appId;
        Host? host;
        lock (Gate)
        {
            host = Reports.Value.host;
            if (host is null) return;
            Reports.Value.started = true;
            Reports.Value.debugMode = debugMode;
        }
        host.Log.Info($"Crash reporter started (debug mode {(debugMode ? "on" : "off")}); reports go to {Reports.Value.folder ?? "the log only"}.");
    }

    /// <summary>Lets the reporter catch unhandled and unobserved exceptions, and exceptions escaping components.</summary>
    public static void CatchUnhandledExceptions()
    {
        Host? host;
        lock (Gate)
        {
            host = Reports.Value.host;
            if (host is null || Reports.Value.catching) return;
            Reports.Value.catching = true;
            if (!_processHooked)
            {
                _processHooked = true;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            }
        }
        host.ComponentException += (e, where) =>
        {
            // A later host's reporter must not receive an old host's faults.
            if (ReferenceEquals(host, Reports.Value.host)) Report(e, where);
        };
    }

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        string where = e.IsTerminating ? "unhandled exception (the game closes)" : "unhandled exception";
        Exception ex = e.ExceptionObject as Exception ?? new InvalidOperationException(Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture));
        string? path = Report(ex, where);
        CurrentState()?.host?.Log.Error($"{where}: {ex.GetType().FullName}: {ex.Message}" + (path is null ? "" : $" (report {path})"));
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Exception ex = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        string? path = Report(ex, "unobserved task exception");
        CurrentState()?.host?.Log.Error($"Unobserved task exception: {ex.GetType().FullName}: {ex.Message}" + (path is null ? "" : $" (report {path})"));
    }

    /// <summary>Writes a report for <paramref name="e"/>; the file's path, or null when none was written.</summary>
    public static string? Report(Exception e, string where)
    {
        lock (Gate)
        {
            ReportState? state = CurrentState();
            Host? host = state?.host;
            if (state is null || host is null || !state.started) return null;
            string signature = where + "\n" + e.GetType().FullName + "\n" + e.Message + "\n" + e.StackTrace;
            if (!state.reported.Add(signature))
            {
                if (state.debugMode) host.Log.Info($"Crash reporter: the fault in {where} was already reported in this run.");
                return null;
            }
            if (state.written >= MaxReportsPerRun)
            {
                if (state.written == MaxReportsPerRun) host.Log.Warn($"Crash reporter: {MaxReportsPerRun} reports written in this run; further faults are only logged.");
                state.written++;
                return null;
            }
            state.written++;
            if (state.folder is null) return null;
            try
            {
                DateTimeOffset now = host.Time.Clock.GetUtcNow();
                string path = NewReportPath(state, state.folder, now);
                AtomicFile.WriteAllText(path, Compose(host, e, where, now));
                Prune(state.folder);
                host.Log.Info($"Crash report written: {path}");
                return path;
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                host.Log.Warn($"Crash report could not be written: {io.Message}");
                return null;
            }
        }
    }

    private static string NewReportPath(ReportState state, string folder, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        while (true)
        {
            state.sequence++;
            string path = Path.Combine(folder, $"crash-{stamp}-{state.sequence.ToString("D3", CultureInfo.InvariantCulture)}.txt");
            if (!File.Exists(path)) return path;
        }
    }

    private static string Compose(Host host, Exception e, string where, DateTimeOffset now) =>
        ComposeReport(e, where, now, host.App.Version + " (" + host.App.Platform + ")");

    /// <summary>The text of a crash report; <paramref name="game"/> is the version and platform, when known.</summary>
    public static string ComposeReport(Exception e, string where, DateTimeOffset now, string? game)
    {
        StringBuilder sb = new();
        sb.Append("Ringfall crash report\n");
        sb.Append("time: ").Append(now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("where: ").Append(Scrub(where)).Append('\n');
        sb.Append("exception: ").Append(e.GetType().FullName).Append('\n');
        sb.Append("message: ").Append(Scrub(e.Message)).Append('\n');
        if (game is not null) sb.Append("game: ").Append(game).Append('\n');
        sb.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append(" on ").Append(RuntimeInformation.OSDescription).Append('\n');
        sb.Append("stack:\n").Append(Scrub(e.StackTrace ?? "   (no stack)")).Append('\n');
        int depth = 0;
        for (Exception? inner = e.InnerException; inner is not null && depth < 5; inner = inner.InnerException, depth++)
        {
            sb.Append("caused by: ").Append(inner.GetType().FullName).Append(": ").Append(Scrub(inner.Message)).Append('\n');
            sb.Append(Scrub(inner.StackTrace ?? "   (no stack)")).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Hides the user's home folder (it carries the account name) in messages and stacks.</summary>
    private static string Scrub(string text)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 ? text.Replace(home, "~", StringComparison.Ordinal) : text;
    }

    private static void Prune(string folder)
    {
        string[] reports = Directory.GetFiles(folder, "crash-*.txt");
        if (reports.Length <= MaxReportsKept) return;
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - MaxReportsKept; i++)
        {
            try
            {
                File.Delete(reports[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A report that cannot be removed now is removed next time.
            }
        }
    }
}
