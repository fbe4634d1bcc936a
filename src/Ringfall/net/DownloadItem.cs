using Ringfall;
using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// Fetches one URL into one file of a target folder. The file is named after the URL's last path segment, or
/// after a given name. Either name is only ever a plain name inside the folder: one that is empty, "." or "..",
/// or that holds a path separator (once decoded), makes the item write nothing; so does one of the game's own
/// file names (prefs.json, gameservices.json, ...) when the folder is the data folder. A failed transfer never
/// replaces a file that is already there.
/// </summary>
public abstract class DownloadItem
{
    public string m_srcUrl;
    public string m_savePath;
    public string m_fileNameWithoutExt = "";
    public string m_fileExt = "";
    public string m_saveFilePath = "";
    public long m_fileLength;
    public long m_currentLength;
    protected bool m_isStartDownload;

    /// <summary>Why there is no file to write, or null when the target is fine.</summary>
    private readonly string? _targetProblem;

    /// <summary>Names the file after the last path segment of <paramref name="url"/> (…/media/abc.gif: abc and .gif).</summary>
    protected DownloadItem(string url, string path)
    {
        m_srcUrl = url ?? "";
        m_savePath = path ?? "";
        string name = C_WebRequest.NameFromUrl(m_srcUrl);
        _targetProblem = FolderProblem(m_savePath) ?? NameProblem(name, m_srcUrl);
        if (_targetProblem is null) SetTarget(name);
    }

    /// <summary>Names the file <paramref name="fileNameWithExt"/>.</summary>
    protected DownloadItem(string url, string path, string fileNameWithExt)
    {
        m_srcUrl = url ?? "";
        m_savePath = path ?? "";
        string name = fileNameWithExt ?? "";
        _targetProblem = FolderProblem(m_savePath) ?? GivenNameProblem(name);
        if (_targetProblem is null) SetTarget(name);
    }

    /// <summary>A transfer is running.</summary>
    public bool isStartDownload => m_isStartDownload;

    /// <summary>Whether the last StartDownload found a target to write to (its folder exists).</summary>
    protected bool TargetReady { get; private set; }

    /// <summary>Prepares the target; variants call this first, then start their transfer.</summary>
    public virtual void StartDownload(Action? callback) => TargetReady = PrepareTarget();

    /// <summary>Prepares the target; variants call this first, then start their transfer.</summary>
    public virtual void StartDownload(Action<byte[]?>? callback) => TargetReady = PrepareTarget();

    /// <summary>Progress from 0 to 1.</summary>
    public abstract float GetProcess();

    /// <summary>Bytes received so far.</summary>
    public abstract long GetCurrentLength();

    /// <summary>Total length in bytes, when the variant knows it.</summary>
    public abstract long GetLength();

    /// <summary>Releases the transfer object.</summary>
    public abstract void Destroy();

    /// <summary>The error line every variant logs when a transfer fails.</summary>
    protected static void LogDownloadError(string error) => Host.CurrentLog.Error("Download Error:" + error);

    private bool PrepareTarget()
    {
        string? problem = _targetProblem ?? StoredFiles.DownloadTargetProblem(m_savePath, m_fileNameWithoutExt + m_fileExt, Host.HasCurrent ? Host.Current.App.PersistentDataPath : null);
        if (problem is not null)
        {
            LogDownloadError($"nothing is written for {m_srcUrl}: {problem}");
            return false;
        }
        if (string.IsNullOrEmpty(m_srcUrl)) return true; // the transfer itself reports the missing URL
        try
        {
            FileTool.CreateDirectory(m_saveFilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogDownloadError($"cannot create the folder of {m_saveFilePath}: {e.Message}");
            return false;
        }
    }

    private void SetTarget(string name)
    {
        // The extension is what follows the last dot of the name itself, never a dot of a folder in it.
        int dot = name.LastIndexOf('.');
        int separator = name.LastIndexOfAny(['/', '\\']);
        if (dot > separator)
        {
            m_fileNameWithoutExt = name[..dot];
            m_fileExt = name[dot..];
        }
        else
        {
            m_fileNameWithoutExt = name;
            m_fileExt = "";
        }
        m_saveFilePath = string.Format("{0}/{1}{2}", m_savePath, m_fileNameWithoutExt, m_fileExt);
    }

    private static string? FolderProblem(string folder) =>
        folder.Length == 0 ? "no target folder was given" : null;

    /// <summary>Why a name a caller gave cannot name a file inside the folder, or null when it can.</summary>
    internal static string? GivenNameProblem(string name)
    {
        if (name.Length == 0) return "no file name was given";
        if (name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0) return $"the file name '{name}' is not a plain name inside the folder";
        return null;
    }

    /// <summary>Why a name taken from a URL cannot name a file inside the folder, or null when it can.</summary>
    internal static string? NameProblem(string name, string url)
    {
        if (name.Length == 0) return $"the URL '{url}' ends without a file name";
        if (name is "." or "..") return $"the URL '{url}' names no file ('{name}')";
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0) return $"the file name '{name}' of the URL '{url}' holds a path separator";
        return null;
    }
}
