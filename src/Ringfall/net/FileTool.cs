using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>The two file operations the download items share.</summary>
public static class FileTool
{
    /// <summary>Creates the folder of <paramref name="filePath"/> (and any missing parents); an empty path does nothing.</summary>
    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        string? folder = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Makes the file hold exactly <paramref name="bytes"/>, creating or replacing it. The bytes go through a
    /// temporary file that is renamed over the target, so a crash never leaves half a file.
    /// </summary>
    public static void CreatFile(string filePath, byte[]? bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        AtomicFile.WriteAllBytes(filePath, bytes ?? []);
    }
}
