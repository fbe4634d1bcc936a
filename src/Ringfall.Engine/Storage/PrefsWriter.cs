namespace Ringfall.Engine;

/// <summary>
/// The one thread that writes a settings file. The frame hands it whole snapshots; it writes them in order,
/// atomically, and when snapshots queue up while it is busy only the newest is written. Before each write the
/// last copy known to be good is kept as "{file}.bak". A failed write is retried in the background with a
/// growing pause, and at once by <see cref="Flush"/>.
/// <para>There is one writer per file in the process, so settings reopened on the same file (a new host) wait
/// for what the last one still had queued. At process exit every writer is flushed.</para>
/// </summary>
internal sealed class PrefsWriter
{
    /// <summary>How long an idle writer thread waits for more work before it ends.</summary>
    private static readonly TimeSpan IdleLinger = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>How long process exit waits for queued settings to reach the disk.</summary>
    private static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(5);

    private static readonly Dictionary<string, PrefsWriter> Writers = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly string _path;
    private byte[]? _pending;
    private byte[]? _failed;
    private byte[]? _lastGood;
    private bool _backupHoldsLastGood;
    private bool _writing;
    private Thread? _thread;
    private int _writes;
    private int _failuresInRow;
    private string? _newFailure;
    private string? _backupProblem;
    private bool _backupProblemReported;
    private int _recoveredAfter;

    static PrefsWriter() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll(ExitFlushLimit);

    private PrefsWriter(string path) => _path = path;

    /// <summary>The writer of the file at <paramref name="fullPath"/>, made on first use.</summary>
    public static PrefsWriter For(string fullPath)
    {
        lock (Writers)
        {
            if (!Writers.TryGetValue(fullPath, out PrefsWriter? w))
            {
                w = new PrefsWriter(fullPath);
                Writers[fullPath] = w;
            }
            return w;
        }
    }

    private static void FlushAll(TimeSpan limit)
    {
        PrefsWriter[] all;
        lock (Writers) all = [.. Writers.Values];
        foreach (PrefsWriter w in all) w.Flush(limit);
    }

    /// <summary>Runs before each write, on the writer thread (tests hold the writer here).</summary>
    internal Action? BeforeWrite { get; set; }

    /// <summary>Files written so far by this writer.</summary>
    public int Writes
    {
        get
        {
            lock (_gate) return _writes;
        }
    }

    /// <summary>Failed writes since the last one that went through.</summary>
    public int FailuresInRow
    {
        get
        {
            lock (_gate) return _failuresInRow;
        }
    }

    /// <summary>Whether a snapshot is queued, being written, or waiting to be retried.</summary>
    public bool HasWork
    {
        get
        {
            lock (_gate) return _pending is not null || _writing || _failed is not null;
        }
    }

    /// <summary>
    /// Starts from what the settings just read: the bytes the main file holds when it read well (they become the
    /// backup at the next write), or the backup's bytes when the game started from the backup.
    /// </summary>
    public void Reset(byte[]? lastGood, bool backupHoldsIt)
    {
        lock (_gate)
        {
            _failed = null;
            _lastGood = lastGood;
            _backupHoldsLastGood = backupHoldsIt;
            _failuresInRow = 0;
            _newFailure = null;
            _recoveredAfter = 0;
        }
    }

    /// <summary>Queues a snapshot; a snapshot still waiting is replaced by it. Never waits for the disk.</summary>
    public void Submit(byte[] snapshot)
    {
        lock (_gate)
        {
            _pending = snapshot;
            _failed = null;
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until everything queued has been written, retrying a failed write once more at once. False when a
    /// write failed or the time ran out.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            if (_failed is not null && _pending is null)
            {
                _pending = _failed;
                _failed = null;
                EnsureThread();
                Monitor.PulseAll(_gate);
            }
            while (_pending is not null || _writing)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return _failed is null;
        }
    }

    /// <summary>What the frame thread should log since it last asked: a first failure, a backup problem, a recovery.</summary>
    public (string? Failure, string? BackupProblem, int RecoveredAfter) TakeNews()
    {
        lock (_gate)
        {
            (string?, string?, int) news = (_newFailure, _backupProblem, _recoveredAfter);
            _newFailure = null;
            _backupProblem = null;
            _recoveredAfter = 0;
            return news;
        }
    }

    private void EnsureThread()
    {
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        _thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            byte[] snapshot;
            byte[]? lastGood;
            bool backupDone;
            lock (_gate)
            {
                while (_pending is null)
                {
                    if (_failed is not null)
                    {
                        if (!Monitor.Wait(_gate, RetryDelay(_failuresInRow)) && _pending is null && _failed is not null)
                        {
                            _pending = _failed;
                            _failed = null;
                        }
                        continue;
                    }
                    if (!Monitor.Wait(_gate, IdleLinger) && _pending is null && _failed is null)
                    {
                        _thread = null;
                        return;
                    }
                }
                snapshot = _pending;
                _pending = null;
                _writing = true;
                lastGood = _lastGood;
                backupDone = _backupHoldsLastGood;
            }

            string? backupProblem = null;
            Exception? error = null;
            try
            {
                BeforeWrite?.Invoke();
                if (lastGood is not null && !backupDone)
                {
                    try
                    {
                        AtomicFile.WriteAllBytes(_path + ".bak", lastGood);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Without a fresh backup the settings are still worth writing.
                        backupProblem = e.Message;
                    }
                }
                AtomicFile.WriteAllBytes(_path, snapshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }

            lock (_gate)
            {
                _writing = false;
                if (backupProblem is not null && !_backupProblemReported)
                {
                    _backupProblemReported = true;
                    _backupProblem = backupProblem;
                }
                if (error is null)
                {
                    _writes++;
                    _lastGood = snapshot;
                    _backupHoldsLastGood = false;
                    if (_failuresInRow > 0) _recoveredAfter = _failuresInRow;
                    _failuresInRow = 0;
                }
                else
                {
                    if (_pending is null) _failed = snapshot;
                    if (_failuresInRow == 0) _newFailure = error.Message;
                    _failuresInRow++;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static TimeSpan RetryDelay(int failures)
    {
        double ms = FirstRetryDelay.TotalMilliseconds * Math.Pow(2, Math.Min(Math.Max(failures - 1, 0), 10));
        return TimeSpan.FromMilliseconds(Math.Min(ms, LongestRetryDelay.TotalMilliseconds));
    }
}
