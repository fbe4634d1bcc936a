namespace Ringfall;

/// <summary>
/// Level databases read ahead from their shipped files on a worker while the game starts, each handed once to
/// the first load of that file (a second host reads its own). A file that changed since, or failed to read,
/// is read again by the load as usual, which reports its errors.
/// </summary>
internal static class LevelPrefetch
{
    private sealed class Entry(Task<LevelDatabase?> read, long length, DateTime written)
    {
        public readonly Task<LevelDatabase?> Read = read;
        public readonly long Length = length;
        public readonly DateTime Written = written;
    }

    private static readonly Dictionary<string, Entry> Pending = new(StringComparer.Ordinal);

    /// <summary>
    /// Announces a read of <paramref name="file"/> (so a load that comes first waits for it) and returns the read
    /// itself, to run on a worker; null when there is no such file.
    /// </summary>
    public static Action? Plan(string file)
    {
        string full = Path.GetFullPath(file);
        FileInfo info = new(full);
        if (!info.Exists) return null;
        TaskCompletionSource<LevelDatabase?> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Pending) Pending[full] = new Entry(done.Task, info.Length, info.LastWriteTimeUtc);
        return () =>
        {
            try
            {
                LevelDatabase db = LevelJsonReader.Read(File.ReadAllText(full));
                db.Init();
                done.SetResult(db);
            }
            catch (Exception)
            {
                // The load reads the file again and reports what is wrong with it.
                done.SetResult(null);
            }
        };
    }

    /// <summary>The database read ahead from <paramref name="file"/>, waiting for the read to finish; null when none.</summary>
    public static LevelDatabase? TryTake(string file)
    {
        string full = Path.GetFullPath(file);
        Entry? entry;
        lock (Pending)
        {
            if (!Pending.Remove(full, out entry)) return null;
        }
        LevelDatabase? db = entry.Read.GetAwaiter().GetResult();
        if (db is null) return null;
        FileInfo info = new(full);
        return info.Exists && info.Length == entry.Length && info.LastWriteTimeUtc == entry.Written ? db : null;
    }
}
