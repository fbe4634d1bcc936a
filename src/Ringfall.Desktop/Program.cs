using Ringfall.Desktop.Platform;
using Ringfall.Engine;

namespace Ringfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions? options = LaunchOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(LaunchOptions.HelpText);
            return 0;
        }

        Log log = new();
        string dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
            LogFile.Open(log, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {e.Message}");
            return 1;
        }

        try
        {
            // The headless path never reaches a type that touches the native library, so it runs without a
            // display and without libraylib being loaded.
            return options.Headless ? RunHeadless(options, log) : WindowRunner.Run(options, log);
        }
        catch (Exception e)
        {
            log.Error($"Fatal: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            log.CloseFile();
        }
    }

    private static int RunHeadless(LaunchOptions options, Log log)
    {
        log.Info($"Ringfall headless run, data folder '{options.ResolveDataDir()}'.");
        using GameSession session = GameSession.Start(options, log);
        session.RunHeadless(Console.Out);
        return 0;
    }
}
