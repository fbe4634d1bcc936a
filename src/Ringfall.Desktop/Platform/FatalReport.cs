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

    internal static string Compose(Exception e, string where, DateTimeOffset now)
    {
        StringBuilder sb = new();
        sb.Append("Ringfall crash report\n");
        sb.Append("time: ").Append(now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("where: ").Append(where).Append(" (the game stopped)\n");
        sb.Append("exception: ").Append(e.GetType().FullName).Append('\n');
        sb.Append("message: ").Append(Scrub(e.Message)).Append('\n');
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

    private static string Scrub(string text)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 ? text.Replace(home, "~", StringComparison.Ordinal) : text;
    }
}
