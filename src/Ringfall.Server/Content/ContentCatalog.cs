/*
 * Keeps the latest ContentSnapshot in a volatile field that readers take through Current without a
 * lock. Watcher events and the poll timer both lead to Reload, which runs one at a time, loads a
 * complete snapshot and only then swaps it in. The fingerprint stored with it is what the poll
 * compares against, so a reload already done for an event is not repeated by the poll.
 */
using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Content;

/// <summary>
/// The content in service. File events trigger a reload shortly after the last change (editors write in
/// several steps); a poll of the folder's fingerprint catches what the events miss. A reload never stops
/// the serving of the snapshot before it.
/// </summary>
public sealed class ContentCatalog : IDisposable
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(2);

    private readonly ContentLoader loader;
    private readonly ILogger logger;
    private readonly FileSystemWatcher? watcher;
    private readonly Timer debounce;
    private readonly Timer poll;
    private readonly Lock reloadLock = new();
    private string fingerprint = "";
    private volatile ContentSnapshot current = ContentSnapshot.Empty;
    private int generation;

    public ContentCatalog(string root, ILogger logger)
    {
        this.logger = logger;
        loader = new ContentLoader(root, logger);
        // The first read happens before any timer or watcher exists, so Current is filled when the
        // constructor returns; if reading the folder fails, it stays Empty.
        Reload();
        // Stays idle until OnEvent arms it.
        debounce = new Timer(_ => Reload(), null, Timeout.Infinite, Timeout.Infinite);
        poll = new Timer(_ => ReloadIfChanged(), null, Poll, Poll);
        if (Directory.Exists(loader.Root))
        {
            try
            {
                watcher = new FileSystemWatcher(loader.Root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
                watcher.Changed += OnEvent;
                watcher.Created += OnEvent;
                watcher.Deleted += OnEvent;
                watcher.Renamed += OnEvent;
                watcher.EnableRaisingEvents = true;
            }
            catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
            {
                logger.LogWarning("content: no file events ({Error}); changes are seen by polling", e.Message);
                watcher?.Dispose();
                watcher = null;
            }
        }
        else
        {
            logger.LogError("content: the folder {Folder} does not exist", loader.Root);
        }
    }

    public string Root => loader.Root;

    public ContentSnapshot Current => current;

    /// <summary>How many times the content has been read; tests wait on it.</summary>
    public int Generation => Volatile.Read(ref generation);

    /// <summary>
    /// Each event restarts the wait: with events at 0, 100 and 150 ms, the one reload comes at
    /// about 350 ms.
    /// </summary>
    private void OnEvent(object sender, FileSystemEventArgs e) => debounce.Change(Settle, Timeout.InfiniteTimeSpan);

    private void ReloadIfChanged()
    {
        string now;
        try
        {
            now = loader.Fingerprint();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder could not be read just now; the next poll tries again.
            return;
        }
        if (now != Volatile.Read(ref fingerprint))
        {
            Reload();
        }
    }

    /// <summary>Reads the folder again now.</summary>
    public void Reload()
    {
        lock (reloadLock)
        {
            try
            {
                // Taken before the load, so a file changed during loading leaves a stored
                // fingerprint that differs from the folder's, and the next poll reloads. Taken
                // afterwards, it would hide that change.
                var print = loader.Fingerprint();
                var next = loader.Load(current);
                current = next;
                Volatile.Write(ref fingerprint, print);
                Interlocked.Increment(ref generation);
                logger.LogInformation("content: {Apps} app(s), {Games} game(s), {Images} image(s) from {Folder}",
                    next.Apps.Count, next.Games.Count, next.Images.Count, loader.Root);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Neither current nor the fingerprint was replaced, so a poll that still sees a
                // difference tries the load again.
                logger.LogError("content: reading {Folder} failed: {Error}; the previous content stays in service", loader.Root, e.Message);
            }
        }
    }

    public void Dispose()
    {
        watcher?.Dispose();
        debounce.Dispose();
        poll.Dispose();
    }
}
