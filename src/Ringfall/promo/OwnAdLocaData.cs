using Ringfall;
using Ringfall.Engine;

using Velmora.Net;

namespace Velmora.OwnAd;

/// <summary>
/// The promotion GIFs on the device: one file per GIF in the persistent data folder, named after the last path
/// segment of its link (the name the download gives it). Only plain file names are ever read, written or deleted.
/// </summary>
public static class OwnAdLocaData
{
    private static readonly HostLocal<Dictionary<string, byte[]?>> Remembered = new(static () => new(StringComparer.Ordinal));

    /// <summary>The bytes of the first read of each URL (or none), for <see cref="GetGifLocByte"/>; kept for the run.</summary>
    public static Dictionary<string, byte[]?> lastBytArr => Remembered.Value;

    /// <summary>Longest GIF file name taken from a link.</summary>
    public const int MaxGifNameLength = 128;

    /// <summary>
    /// The file name of a GIF link: its last path segment, decoded, when that is a plain GIF name (ASCII letters,
    /// digits, '.', '-' and '_', ending in ".gif"); else null and the link is not loaded. Anything else could put a
    /// file in the data folder that the clean-up of old GIFs never removes, or one of another kind.
    /// </summary>
    public static string? GifFileName(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        string name = C_WebRequest.NameFromUrl(url);
        return IsPlainGifName(name) && FileManager.IsPlainFileName(name) ? name : null;
    }

    /// <summary>Whether <paramref name="name"/> is a plain GIF file name (see <see cref="GifFileName"/>).</summary>
    public static bool IsPlainGifName(string name)
    {
        if (name.Length <= ".gif".Length || name.Length > MaxGifNameLength || !name.EndsWith(".gif", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        }
        return true;
    }

    /// <summary>The bytes of the GIF file of url; none (logged) when it is missing or empty.</summary>
    public static byte[]? GetGifLocByteFromBestGif(string url) => GetGifLocByteFromBestGif(Host.Current.App.PersistentDataPath, url);

    /// <summary>The bytes of the GIF file of url in <paramref name="folder"/>; none (logged) when missing or empty.</summary>
    public static byte[]? GetGifLocByteFromBestGif(string folder, string url)
    {
        byte[]? bytes = null;
        string? name = GifFileName(url);
        if (name is not null)
        {
            (string stem, string ext) = Split(name);
            try
            {
                bytes = FileManager.FileGetByte(folder, stem, ext);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.CurrentLog.Error($"Could not read {name}: {e.Message}");
                bytes = null;
            }
        }
        if (bytes is null || bytes.Length == 0)
        {
            Host.CurrentLog.Info(url + " gif loc is none !!");
            return null;
        }
        return bytes;
    }

    /// <summary>Like <see cref="GetGifLocByteFromBestGif(string)"/>, but each URL is read once per run.</summary>
    public static byte[]? GetGifLocByte(string url)
    {
        Dictionary<string, byte[]?> seen = lastBytArr;
        if (seen.TryGetValue(url ?? "", out byte[]? known)) return known;
        byte[]? bytes = GetGifLocByteFromBestGif(url ?? "");
        seen[url ?? ""] = bytes;
        return bytes;
    }

    /// <summary>Writes bytArr as the GIF file of url.</summary>
    public static void SaveGifLocByte(string url, byte[] bytArr)
    {
        string? name = GifFileName(url);
        if (name is null)
        {
            Host.CurrentLog.Error($"No GIF file is written for '{url}': its last segment is no plain file name.");
            return;
        }
        (string stem, string ext) = Split(name);
        FileManager.FileSaveByte(Host.Current.App.PersistentDataPath, stem, bytArr, ext);
        Host.CurrentLog.Info(stem + " save success !!! ");
    }

    /// <summary>The size in bytes of the GIF file of url in folder; -1 when there is none.</summary>
    public static long GifLocLength(string folder, string url)
    {
        string? name = GifFileName(url);
        if (name is null) return -1;
        try
        {
            FileInfo file = new(Path.Combine(folder, name));
            return file.Exists ? file.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Removes the GIF file of url from folder (a copy that cannot be shown), so a later load fetches it anew.</summary>
    public static void DeleteGifLoc(string folder, string url)
    {
        string? name = GifFileName(url);
        if (name is null) return;
        try
        {
            File.Delete(Path.Combine(folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not delete {name}: {e.Message}");
        }
    }

    private static (string Stem, string Ext) Split(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > 0 ? (name[..dot], name[dot..]) : (name, "");
    }
}
