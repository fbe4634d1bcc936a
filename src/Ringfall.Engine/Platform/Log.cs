namespace Ringfall.Engine;

/// <summary>How much a log line matters; Debug lines are for the log file (a library's own chatter).</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Developer log: plain lines to standard error and, when set, to a log file.</summary>
public sealed class Log
{
    private readonly object _gate = new();
    private TextWriter? _file;

    /// <summary>Extra listeners (tests capture lines here). Called on the thread that logged.</summary>
    public event Action<LogLevel, string>? Logged;

    public bool WriteToStandardError { get; set; } = true;
    /// <summary>Lines below this level go to the log file only.</summary>
    public LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
            // Appending keeps earlier lines, and AutoFlush hands each line on without waiting for
            // a close.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            // With null here, later writes skip the file and a second close does nothing.
            _file = null;
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO" };
        string line = $"[{tag}] {message}";
        lock (_gate)
        {
            if (WriteToStandardError && level >= MinimumConsoleLevel) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        Logged?.Invoke(level, message);
    }
}
