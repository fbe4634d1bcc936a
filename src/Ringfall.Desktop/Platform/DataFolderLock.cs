using System.Globalization;
using System.Runtime.InteropServices;

using Microsoft.Win32.SafeHandles;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// Marks the data folder as used by this running game: an operating-system lock on "ringfall.lock" that the
/// system drops when the process ends in any way (a kill -9 too), so a stale lock never blocks a start. The
/// file holds the process id of the holder, for the message a second copy shows.
/// </summary>
internal sealed partial class DataFolderLock : IDisposable
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11; // EWOULDBLOCK, EAGAIN on Linux

    // What the runtime reports when its own advisory lock on a file (taken with every open) meets ours: the
    // system's "would block" on Unix, a sharing violation elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>; null when another running game holds it, with
    /// <paramref name="holder"/> saying which one when it can be told.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? holder)
    {
        holder = null;
        string path = System.IO.Path.Combine(dataDir, StoredFiles.LockFileName);
        FileStream file;
        try
        {
            // The sharing mode stays open: the lock is the system's, below, not the runtime's emulation of one.
            file = new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            holder = ReadHolder(path);
            return null;
        }
        if (!TryLock(file.SafeFileHandle, out bool heldElsewhere))
        {
            if (!heldElsewhere)
            {
                // A file system without locks: run without one rather than not at all.
                return new DataFolderLock(file, path);
            }
            file.Dispose();
            holder = ReadHolder(path);
            return null;
        }
        file.SetLength(0);
        byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        file.Write(pid);
        file.Flush();
        return new DataFolderLock(file, path);
    }

    private static bool TryLock(SafeFileHandle handle, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return true;
        if (Flock(handle, LockExclusive | LockNonBlocking) == 0) return true;
        heldElsewhere = Marshal.GetLastPInvokeError() == WouldBlock;
        return false;
    }

    /// <summary>The holder's process id from the lock file, read past the runtime's own lock; null when it cannot be told.</summary>
    private static string? ReadHolder(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return null;
        int fd = Open(path, 0 /* O_RDONLY */);
        if (fd < 0) return null;
        byte[] buffer = new byte[32];
        nint n;
        try
        {
            n = Read(fd, buffer, buffer.Length);
        }
        finally
        {
            _ = Close(fd);
        }
        if (n <= 0) return null;
        string text = System.Text.Encoding.ASCII.GetString(buffer, 0, (int)n).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? "process " + pid.ToString(CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The one line a second copy says, in the window and on standard error alike.</summary>
    public static string Message(string dataDir, string? holder) =>
        $"Ringfall is already running{(holder is null ? "" : $" ({holder})")} with the data folder '{dataDir}'. " +
        "Close it first, or start this one with --data-dir DIR to use another folder.";

    /// <summary>Gives the lock back (the system does so anyway when the process ends).</summary>
    public void Dispose() => _file.Dispose();

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
