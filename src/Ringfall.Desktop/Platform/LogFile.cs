using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>The developer log file in the data folder, kept from growing without bound.</summary>
internal static class LogFile
{
    public const string FileName = "ringfall.log";
    public const string PreviousFileName = "ringfall.log.1";

    /// <summary>Beyond this size the log is moved aside at start-up, so the previous run stays readable.</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    public static void Open(Log log, string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        RotateIfLarge(path, Path.Combine(dataDir, PreviousFileName), MaxBytes);
        log.OpenFile(path);
    }

    internal static void RotateIfLarge(string path, string previous, long maxBytes)
    {
        FileInfo info = new(path);
        if (!info.Exists || info.Length <= maxBytes) return;
        try
        {
            File.Move(path, previous, overwrite: true);
        }
        catch (IOException)
        {
            // Another running copy may hold the file; appending to it is better than losing lines.
        }
    }
}
