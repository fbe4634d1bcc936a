using System.Runtime.InteropServices;

namespace Ringfall.Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn file.</summary>
public static partial class AtomicFile
{
    /// <summary>How the temporary files of this class end; a name is "{target}.{unique}.tmp".</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Writes bytes through a temporary file in the same folder, flushed, renamed over the target. Every write
    /// has its own temporary name, so two writers of one file never rename each other's half-written file.
    /// With <paramref name="keepBackup"/> the file there before is first copied to "{path}.bak", atomically too.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        if (keepBackup && File.Exists(full)) Replace(full + ".bak", File.ReadAllBytes(full));
        Replace(full, bytes);
        SyncDirectory(dir);
    }

    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>A fresh temporary name beside <paramref name="fullPath"/>.</summary>
    public static string TemporaryPathFor(string fullPath) =>
        fullPath + "." + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray().AsSpan(0, 8)) + TemporarySuffix;

    /// <summary>
    /// Deletes temporary files that a killed writer left beside <paramref name="path"/>. Call it only while no
    /// other writer of that file can run (the data folder is locked by this process).
    /// </summary>
    public static int DeleteLeftoverTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return 0;
        int deleted = 0;
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*" + TemporarySuffix))
            {
                try
                {
                    File.Delete(leftover);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start; it is never read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder has nothing we could clean.
        }
        return deleted;
    }

    private static void Replace(string full, ReadOnlySpan<byte> bytes)
    {
        string tmp = TemporaryPathFor(full);
        try
        {
            // Unbuffered: the whole content goes down in one write, and a buffer would only be a copy of it.
            using (FileStream fs = new(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A full disk or a refused rename must not leave the half-written copy behind.
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed by the next start's clean-up.
        }
    }

    /// <summary>Makes a rename durable: on Linux the folder entry itself must reach the disk.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic, just not forced to disk.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
