using System.Globalization;

namespace Ringfall.Bench;

/// <summary>Prints "name value" lines in the invariant culture, and finds a data folder on a real disk.</summary>
internal static class Report
{
    public static void Line(string name, double value, int decimals = 0) =>
        Console.WriteLine(name + " " + value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

    public static void Line(string name, long value) =>
        Console.WriteLine(name + " " + value.ToString(CultureInfo.InvariantCulture));

    public static void Line(string name, string value) => Console.WriteLine(name + " " + value);

    /// <summary>
    /// A fresh data folder on a disk-backed file system, so the cost of writing saves counts as a player meets
    /// it: the temporary folder unless it lives in memory, else a folder beside the benchmark.
    /// </summary>
    public static string MakeDataFolder()
    {
        string root = Path.GetTempPath();
        if (IsMemoryFileSystem(root)) root = AppContext.BaseDirectory;
        string dir = Path.Combine(root, "ringfall-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string FileSystemOf(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).DriveFormat;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static bool IsMemoryFileSystem(string path) => FileSystemOf(path) is "tmpfs" or "ramfs";

    public static void DeleteFolder(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The value below which the given share of the sorted samples lies.</summary>
    public static double Percentile(long[] sorted, int count, double share)
    {
        if (count == 0) return 0;
        int i = Math.Clamp((int)Math.Ceiling(share * count) - 1, 0, count - 1);
        return sorted[i];
    }
}
