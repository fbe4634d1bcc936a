using Ringfall.Desktop.Platform;
using Ringfall.Engine;

namespace Ringfall.Desktop;

public static class Program
{
    /// <summary>Runs just before the game does, inside the guard for fatal errors (tests make one here).</summary>
    internal static Action<LaunchOptions>? BeforeRunForTests { get; set; }

    private static string? _fatalReportFolder;
    private static bool _unhandledHooked;

    public static int Main(string[] args) => Run(args, null);

    /// <summary>The whole game, with what <paramref name="extension"/> adds to it (the developer tools' program).</summary>
    internal static int Run(IReadOnlyList<string> args, GameExtension? extension)
    {
        LaunchOptions? options = LaunchOptions.Parse(args, out string? error, extension);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(LaunchOptions.HelpText);
            if (extension is not null) Console.Out.WriteLine(extension.HelpText);
            return 0;
        }

        // Before anything touches the window library: without a display it crashes the process in native code.
        if (!options.Headless && DisplayCheck.Problem() is string noDisplay)
        {
            Console.Error.WriteLine($"Cannot open the game window: {noDisplay} {DisplayCheck.Advice}");
            return 1;
        }

        // Level data and record readers get ready on a worker while the window opens.
        StartupWarmUp.Begin();
        // The console is for what a player may need to act on; everything else is in the log file.
        Log log = new() { MinimumConsoleLevel = LogLevel.Warning };
        string dataDir = options.ResolveDataDir();
        DataFolderLock? folderLock;
        string? holder;
        try
        {
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.TryAcquire(dataDir, out holder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {e.Message}");
            return 1;
        }
        if (folderLock is null)
        {
            string message = DataFolderLock.Message(dataDir, holder);
            Console.Error.WriteLine(message);
            if (!options.Headless) MessageWindow.Show("Already running", message, log);
            return 1;
        }

        using (folderLock)
        {
            try
            {
                LogFile.Open(log, dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {e.Message}");
                return 1;
            }
            HookUnhandled(dataDir);

            try
            {
                BeforeRunForTests?.Invoke(options);
                // The headless path never reaches a type that touches the native library, so it runs without a
                // display and without libraylib being loaded.
                return options.Headless ? RunHeadless(options, log, extension) : WindowRunner.Run(options, log, extension?.WindowHooks(options));
            }
            catch (Exception e)
            {
                string? report = FatalReport.Write(dataDir, e, "start-up and main loop", TimeProvider.System);
                log.Error($"Fatal: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Console.Error.WriteLine($"Ringfall stopped on an error: {e.GetType().Name}: {e.Message}" +
                    (report is null ? "" : $" A crash report was written to {report}."));
                return 1;
            }
            finally
            {
                _fatalReportFolder = null;
                log.CloseFile();
            }
        }
    }

    /// <summary>
    /// Errors on other threads end the process too: report them when the game's own reporter has not started
    /// (it reports them itself once it runs).
    /// </summary>
    private static void HookUnhandled(string dataDir)
    {
        _fatalReportFolder = dataDir;
        if (_unhandledHooked) return;
        _unhandledHooked = true;
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (_fatalReportFolder is not string dir || CrashReporter.IsStarted || e.ExceptionObject is not Exception ex) return;
            string? report = FatalReport.Write(dir, ex, "unhandled exception", TimeProvider.System);
            Console.Error.WriteLine($"Ringfall stopped on an error: {ex.GetType().Name}: {ex.Message}" + (report is null ? "" : $" A crash report was written to {report}."));
        };
    }

    private static int RunHeadless(LaunchOptions options, Log log, GameExtension? extension)
    {
        log.Info($"Ringfall headless run, data folder '{options.ResolveDataDir()}'.");
        GameSession session = GameSession.Start(options, log, startup: extension is null ? null : extension.AddToStartup);
        try
        {
            session.RunHeadless(Console.Out);
        }
        finally
        {
            session.Dispose();
            // The settings reach the disk before the data folder is given back to another start.
            session.Host.Prefs.Flush();
        }
        return 0;
    }
}
