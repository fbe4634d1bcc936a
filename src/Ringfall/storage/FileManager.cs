using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// Plain text and byte files of the game. Files are written whole through a temporary file and a rename, so a
/// crash leaves the old or the new content, never a torn file. File names are plain names: anything that would
/// reach outside the given folder (a separator, "..", an empty name) is refused with an error line.
/// </summary>
public class FileManager
{
    /// <summary>Ends a line in the game's text files, on every platform alike.</summary>
    public const string LineTerminator = "\n";

    /// <summary>Largest stored file that is read: a larger one is damaged (the game's documents take kilobytes).</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The path of a file shipped read-only with the game: S/fileName.extension.</summary>
    public static string GetStreamFilePath(string fileName, string extension) =>
        GetStreamFilePath(Host.Current.App.StreamingAssetsPath, fileName, extension);

    /// <summary>The path of a file shipped read-only in <paramref name="shippedFolder"/>.</summary>
    public static string GetStreamFilePath(string shippedFolder, string fileName, string extension) =>
        shippedFolder + "/" + fileName + "." + extension;

    /// <summary>Replaces the text file path//name with info and one line terminator.</summary>
    public static void CreateFile(string path, string name, string info)
    {
        string? file = FilePath(path, "//", name);
        if (file is null) return;
        try
        {
            AtomicFile.WriteAllText(file, (info ?? "") + LineTerminator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not write file {file}: {e.Message}");
        }
    }

    /// <summary>The whole text of path//name; null, with an error line, when it cannot be opened.</summary>
    public static string? LoadFile(string path, string name)
    {
        string? file = FilePath(path, "//", name);
        if (file is null) return null;
        try
        {
            if (TooLarge(file, out long length))
            {
                Host.CurrentLog.Error($"Could not open file {file}: it holds {length} bytes, more than the {MaxFileBytes} a stored file may take; it is left as it is.");
                return null;
            }
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not open file {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes path//name (nothing happens when there is no such file).</summary>
    public void DeleteFile(string path, string name)
    {
        string? file = FilePath(path, "//", name);
        if (file is null) return;
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not delete file {file}: {e.Message}");
        }
    }

    /// <summary>Writes all of bytArr to the byte file D/name+extension, replacing it.</summary>
    public static void FileSaveByte(string name, byte[] bytArr, string extension = ".bytes") =>
        FileSaveByte(Host.Current.App.PersistentDataPath, name, bytArr, extension);

    /// <summary>Writes all of bytArr to the byte file folder/name+extension, replacing it.</summary>
    public static void FileSaveByte(string folder, string name, byte[] bytArr, string extension = ".bytes")
    {
        string? file = FilePath(folder, "/", name + extension);
        if (file is null) return;
        if (bytArr is null)
        {
            Host.CurrentLog.Error($"No bytes given for file {file}; nothing written.");
            return;
        }
        int watch = Utilities.RecordTimeSpanStart();
        try
        {
            AtomicFile.WriteAllBytes(file, bytArr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not write file {file}: {e.Message}");
        }
        finally
        {
            Utilities.ShowLogSpanWatch(watch, "FileSaveByte");
        }
    }

    /// <summary>The bytes of D/name+extension; null when there is no such file or it is too large to be one of ours. Read errors reach the caller.</summary>
    public static byte[]? FileGetByte(string name, string extension = ".bytes") =>
        FileGetByte(Host.Current.App.PersistentDataPath, name, extension);

    /// <summary>The bytes of folder/name+extension; null when there is no such file or it is too large to be one of ours. Read errors reach the caller.</summary>
    public static byte[]? FileGetByte(string folder, string name, string extension = ".bytes")
    {
        int watch = Utilities.RecordTimeSpanStart();
        try
        {
            string? file = FilePath(folder, "/", name + extension);
            if (file is null || !File.Exists(file)) return null;
            using FileStream fs = new(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                Host.CurrentLog.Error($"Byte file {file} holds {fs.Length} bytes, more than the {MaxFileBytes} a stored file may take; it is left as it is.");
                return null;
            }
            byte[] bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        finally
        {
            Utilities.ShowLogSpanWatch(watch, "FileGetByte");
        }
    }

    /// <summary>Whether the file at <paramref name="path"/> is larger than a stored file may be.</summary>
    internal static bool TooLarge(string path, out long length)
    {
        FileInfo info = new(path);
        length = info.Exists ? info.Length : 0;
        return length > MaxFileBytes;
    }

    /// <summary>folder + separator + name when name is a plain file name; else null and an error line.</summary>
    internal static string? FilePath(string folder, string separator, string? name)
    {
        if (!IsPlainFileName(name))
        {
            Host.CurrentLog.Error($"Refused file name '{name}': only a plain file name inside the data folder is allowed.");
            return null;
        }
        return folder + separator + name;
    }

    /// <summary>A name that stays inside its folder: not empty, no separator, not "." or "..", no NUL.</summary>
    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") &&
        name.IndexOfAny(['/', '\\', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
