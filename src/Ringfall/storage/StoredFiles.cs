namespace Ringfall;

/// <summary>
/// The files the game keeps in its data folder. A download into the data folder may never take one of these
/// names (or a name made from one, such as "prefs.json.bak"), so a server or a caller cannot replace the
/// player's settings, results or logs with a downloaded body.
/// </summary>
public static class StoredFiles
{
    /// <summary>The lock that marks the data folder as in use by a running game.</summary>
    public const string LockFileName = "ringfall.lock";

    /// <summary>The folder of crash reports.</summary>
    public const string CrashFolderName = "crashes";

    private static readonly string[] Reserved =
    [
        Engine.Prefs.FileName,
        GameServicesStore.FileName,
        AnalyticsLog.FileName,
        AnalyticsLog.OldFileName,
        "ringfall.log",
        LockFileName,
        CrashFolderName,
        // Documents the game writes itself from the server's replies.
        "ownAdCfg.json",
        "ownPolyCfg.json",
        "RankingData.json",
    ];

    /// <summary>Whether <paramref name="name"/> is one of the game's own files or made from one.</summary>
    public static bool IsReservedName(string name)
    {
        foreach (string r in Reserved)
        {
            if (name == r || (name.Length > r.Length && name.StartsWith(r, StringComparison.Ordinal) && name[r.Length] == '.')) return true;
        }
        return false;
    }

    /// <summary>
    /// Why a download may not write <paramref name="fileName"/> into <paramref name="folder"/>, or null when it
    /// may: one of the game's own names inside the data folder is refused.
    /// </summary>
    public static string? DownloadTargetProblem(string folder, string fileName, string? dataFolder)
    {
        if (dataFolder is null || !SameFolder(folder, dataFolder) || !IsReservedName(fileName)) return null;
        return $"'{fileName}' is one of the game's own files in the data folder";
    }

    private static bool SameFolder(string a, string b)
    {
        try
        {
            return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
