using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// A crash report for an error that ends the program, written to the "crashes" folder of the data folder even
/// when the game's own reporter has not started yet. Like the game's reports it holds no paths under the home
/// folder, no settings and no command line.
/// </summary>
internal static class FatalReport
{
    /// <summary>Writes the report; its path, or null when it could not be written.</summary>
    public static string? Write(string dataDir, Exception e, string where, TimeProvider clock)
    {
        try
        {
            string folder = Path.Combine(dataDir, StoredFiles.CrashFolderName);
            Directory.CreateDirectory(folder);
            DateTimeOffset now = clock.GetUtcNow();
            string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"crash-{stamp}-fatal-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.txt");
            AtomicFile.WriteAllText(path, Compose(e, where, now));
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static string Compose(Exception e, string where, DateTimeOffset now) =>
        CrashReporter.ComposeReport(e, where + " (the game stopped)", now, game: null);
}
