using System.Collections;
using System.Net;
using System.Net.Http.Headers;

using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// A resumable download over the shared HTTP client. The body goes to "{folder}/{name}{ext}.temp" first (named
/// from the whole target name, so two targets never share one); a transfer that breaks off leaves that file,
/// and the next transfer of the same URL into the same folder asks the server only for the bytes after it. The
/// finished file is renamed to the target name. At most 20480 bytes are read per frame. Every transfer has a
/// size limit and time limits for the whole transfer and for each pause in the body; the part file is made only
/// once a success answer arrives and is removed when writing it fails (a full disk) or the limit is passed.
/// Failures log an error and end the transfer without calling back.
/// </summary>
public sealed class HttpDownloadItem : DownloadItem
{
    public const int ChunkSize = 20480;

    /// <summary>Largest file taken unless told otherwise.</summary>
    public const long DefaultMaxBytes = 64 * 1024 * 1024;

    public string m_tempFileExt = ".temp";
    public string m_tempSaveFilePath = "";

    /// <summary>Longest time a whole transfer may take, on the host's clock.</summary>
    public TimeSpan m_timeout = TimeSpan.FromMinutes(10);

    /// <summary>Longest pause in the answer or the body, on the host's clock.</summary>
    public TimeSpan m_stallTimeout = NetClient.DefaultStallTimeout;

    /// <summary>Largest file taken; a larger one fails the transfer and its part is removed.</summary>
    public long m_maxBytes = DefaultMaxBytes;

    /// <summary>Whether a redirect to another host is followed (it is logged).</summary>
    public bool m_allowOtherHosts;

    public HttpDownloadItem(string url, string path) : base(url, path) => SetTempPath();

    public HttpDownloadItem(string url, string path, string fileNameWithExt) : base(url, path, fileNameWithExt) => SetTempPath();

    public override void StartDownload(Action? callback)
    {
        base.StartDownload(callback);
        if (!TargetReady) return;
        UICoroutine? host = UICoroutine.Instance;
        host?.StartRoutine(Transfer(host, callback));
    }

    public override float GetProcess() => m_fileLength > 0 ? Math.Clamp((float)((double)m_currentLength / m_fileLength), 0f, 1f) : 0f;

    public override long GetCurrentLength() => m_currentLength;

    public override long GetLength() => m_fileLength;

    /// <summary>Nothing to release: the transfer closes its own files and response.</summary>
    public override void Destroy() { }

    private void SetTempPath()
    {
        if (m_saveFilePath.Length > 0) m_tempSaveFilePath = string.Format("{0}/{1}{2}{3}", m_savePath, m_fileNameWithoutExt, m_fileExt, m_tempFileExt);
    }

    private IEnumerator Transfer(UICoroutine owner, Action? callback)
    {
        Host host = owner.Host;
        ResumableTransfer t = new(this, host.Time.Clock);
        m_isStartDownload = true;
        owner.Track(t);
        try
        {
            if (!host.App.InternetReachable)
            {
                LogDownloadError($"No internet connection ({m_srcUrl})");
                yield break;
            }
            if (!NetClient.TryParseHttpUrl(m_srcUrl, out Uri uri))
            {
                LogDownloadError($"Malformed URL: '{m_srcUrl}' is not an http or https address");
                yield break;
            }
            t.LookForPart();

            // The response is awaited off the main thread; its arrival resumes this routine in the frame loop.
            Task send = t.SendAsync(uri);
            yield return MainThreadWait.For(send, host);
            foreach (string note in t.Notes) host.Log.Info(note);
            Ringfall.MakerServerReachability.Report(host, m_srcUrl, t.Answered(send));
            if (!t.Accept(send, out string error, out bool alreadyWhole))
            {
                LogDownloadError(error);
                yield break;
            }

            bool lengthKnown = t.LengthKnown;
            while (!alreadyWhole && (!lengthKnown || m_currentLength < m_fileLength) && t.Body!.CanRead)
            {
                byte[] buffer = new byte[ChunkSize];
                Task<int> read = t.ReadAsync(buffer);
                if (!read.IsCompleted) yield return MainThreadWait.For(read, host);
                if (!read.IsCompletedSuccessfully)
                {
                    LogDownloadError($"the transfer of {m_srcUrl} broke off after {m_currentLength} bytes; the part is kept to resume ({t.Describe(read.Exception)})");
                    yield break;
                }
                int n = read.Result;
                if (n == 0) break;
                if (m_currentLength + n > m_maxBytes)
                {
                    t.DropTemp();
                    LogDownloadError($"the file at {m_srcUrl} is larger than the {m_maxBytes} bytes allowed; the part is removed");
                    yield break;
                }
                m_currentLength += n;
                if (!t.Append(buffer, n, out error))
                {
                    LogDownloadError(error);
                    yield break;
                }
                yield return null;
            }
            if (!alreadyWhole && lengthKnown && m_currentLength < m_fileLength)
            {
                // A body that ends early is an interruption, not a finished file: keep the part for the next try.
                LogDownloadError($"the transfer of {m_srcUrl} ended after {m_currentLength} of {m_fileLength} bytes; the part is kept to resume");
                yield break;
            }
            if (!lengthKnown || alreadyWhole) m_fileLength = m_currentLength;
            m_isStartDownload = false;
            if (!t.Finish(out error))
            {
                LogDownloadError(error);
                yield break;
            }
        }
        finally
        {
            m_isStartDownload = false;
            owner.Untrack(t);
            t.Dispose();
        }
        callback?.Invoke();
    }

    /// <summary>The temporary file and response of one running transfer, and its limits.</summary>
    private sealed class ResumableTransfer : IDisposable
    {
        private readonly HttpDownloadItem item;
        private readonly CancellationTokenSource _cts = new();
        private readonly CancellationTokenSource _whole;
        private readonly CancellationTokenSource _stall;
        private volatile bool _timedOut;
        private volatile bool _stalled;
        private FileStream? _file;
        private HttpResponseMessage? _response;
        private bool _resuming;
        private bool _disposed;

        public ResumableTransfer(HttpDownloadItem item, TimeProvider clock)
        {
            this.item = item;
            // The limits run on the host's clock, so a test can move time on without waiting. Cancelling is handed
            // to the pool: a fake clock fires timers on the main thread, which must not run transfer code.
            _whole = new CancellationTokenSource(Positive(item.m_timeout), clock);
            _stall = new CancellationTokenSource(Positive(item.m_stallTimeout), clock);
            _whole.Token.Register(() =>
            {
                _timedOut = true;
                Stop();
            });
            _stall.Token.Register(() =>
            {
                _stalled = true;
                Stop();
            });
        }

        public Stream? Body { get; private set; }
        public bool LengthKnown { get; private set; }
        public List<string> Notes { get; } = new();

        private static TimeSpan Positive(TimeSpan t) => t > TimeSpan.Zero ? t : System.Threading.Timeout.InfiniteTimeSpan;

        private void Stop()
        {
            ThreadPool.QueueUserWorkItem(static c =>
            {
                try
                {
                    ((CancellationTokenSource)c!).Cancel();
                }
                catch (Exception e) when (e is ObjectDisposedException or AggregateException)
                {
                    // Finished in the meantime, or a pending read failed while stopping.
                }
            }, _cts);
        }

        /// <summary>Notes the part an earlier transfer left, to resume after it; nothing is made on disk yet.</summary>
        public void LookForPart()
        {
            FileInfo part = new(item.m_tempSaveFilePath);
            _resuming = part.Exists;
            item.m_currentLength = _resuming ? part.Length : 0;
        }

        public Task SendAsync(Uri uri) => SendCoreAsync(uri);

        private async Task SendCoreAsync(Uri uri)
        {
            for (int redirects = 0; ; redirects++)
            {
                using HttpRequestMessage request = new(HttpMethod.Get, uri);
                if (_resuming) request.Headers.Range = new RangeHeaderValue(item.m_currentLength, null);
                _response?.Dispose();
                _stall.CancelAfter(Positive(item.m_stallTimeout));
                _response = await NetClient.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
                Uri? location = _response.Headers.Location;
                if (NetClient.IsRedirect((int)_response.StatusCode) && location is not null)
                {
                    Uri target = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    string? refusal = NetClient.RedirectRefusal(uri, target, redirects, NetClient.DefaultMaxRedirects, item.m_allowOtherHosts);
                    if (refusal is not null) throw new HttpRequestException(refusal);
                    if (!NetClient.SameHost(uri, target)) Notes.Add($"Download of {item.m_srcUrl} was redirected to another host: {target}");
                    uri = target;
                    continue;
                }
                Body = await _response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
                return;
            }
        }

        /// <summary>Reads the next piece of the body, within the stall limit.</summary>
        public Task<int> ReadAsync(byte[] buffer)
        {
            _stall.CancelAfter(Positive(item.m_stallTimeout));
            return Body!.ReadAsync(buffer, 0, buffer.Length, _cts.Token);
        }

        /// <summary>Why a transfer stopped, for the log line.</summary>
        public string Describe(AggregateException? e)
        {
            if (_timedOut) return "Request timeout";
            if (_stalled) return $"Request timeout: nothing arrived for {item.m_stallTimeout.TotalSeconds:0.##} s";
            Exception? inner = e?.InnerException;
            return inner is null ? "the read was cancelled" : inner.Message;
        }

        /// <summary>Whether the server answered (any status), failed to (transport, time-out), or neither (stopped by its owner).</summary>
        public bool? Answered(Task send)
        {
            if (_response is not null) return true;
            if (_timedOut || _stalled) return false;
            if (_disposed) return null;
            return send.Exception?.InnerException is HttpRequestException or IOException ? false : null;
        }

        /// <summary>Checks the answer and sets the lengths; <paramref name="alreadyWhole"/> when the part already holds the file.</summary>
        public bool Accept(Task send, out string error, out bool alreadyWhole)
        {
            error = "";
            alreadyWhole = false;
            if (_disposed) return Failed(out error, $"the transfer of {item.m_srcUrl} was stopped");
            if (!send.IsCompletedSuccessfully || _response is null || Body is null)
            {
                string why = _timedOut || _stalled || send.Exception is null ? Describe(null) : send.Exception.InnerException?.Message ?? "";
                if (why == "the read was cancelled") why = "Request timeout";
                return Failed(out error, $"no answer from {item.m_srcUrl}: {why}");
            }
            HttpResponseMessage r = _response;
            int code = (int)r.StatusCode;
            ContentRangeHeaderValue? range = r.Content.Headers.ContentRange;
            if (_resuming && r.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                if (range is { HasLength: true } && range.Length == item.m_currentLength)
                {
                    alreadyWhole = true; // an earlier transfer got every byte but stopped before the rename
                    return true;
                }
                DropTemp();
                return Failed(out error, $"the server cannot resume {item.m_srcUrl} at byte {item.m_currentLength}; the part is dropped");
            }
            if (code < 200 || code > 299) return Failed(out error, $"HTTP/{r.Version.ToString(2)} {code} {r.ReasonPhrase} ({item.m_srcUrl})");
            long? length = r.Content.Headers.ContentLength;
            bool partial = _resuming && r.StatusCode == HttpStatusCode.PartialContent;
            long total = (partial ? item.m_currentLength : 0) + (length ?? 0);
            if (total > item.m_maxBytes)
            {
                if (_resuming) DropTemp();
                return Failed(out error, $"the file at {item.m_srcUrl} is larger than the {item.m_maxBytes} bytes allowed ({total} announced)");
            }
            if (!OpenPart(partial, out error)) return false;

            if (_resuming && r.StatusCode == HttpStatusCode.PartialContent)
            {
                if (range is not { HasRange: true } || range.From != item.m_currentLength)
                {
                    DropTemp();
                    return Failed(out error, $"the server resumed {item.m_srcUrl} at the wrong byte; the part is dropped");
                }
            }
            else if (_resuming && item.m_currentLength > 0)
            {
                // The server ignored the range and sends the whole file: start the part again from nothing.
                item.m_currentLength = 0;
            }

            LengthKnown = length is not null;
            item.m_fileLength = item.m_currentLength + (length ?? 0);
            return true;
        }

        /// <summary>Opens the part once a success answer is in: appending to it for a resumed range, else from nothing.</summary>
        private bool OpenPart(bool append, out string error)
        {
            error = "";
            string temp = item.m_tempSaveFilePath;
            try
            {
                _file = new FileStream(temp, append ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None);
                if (append) _file.Seek(0, SeekOrigin.End);
                else _file.SetLength(0);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot open {temp}: {e.Message}";
                return false;
            }
        }

        public bool Append(byte[] buffer, int count, out string error)
        {
            error = "";
            try
            {
                _file!.Write(buffer, 0, count);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk: what was written cannot be trusted to resume from, and it fills the disk.
                DropTemp();
                error = $"cannot write {item.m_tempSaveFilePath}: {e.Message}; the part is removed";
                return false;
            }
        }

        /// <summary>Closes everything and renames the part to the target, replacing an older copy.</summary>
        public bool Finish(out string error)
        {
            error = "";
            try
            {
                _file?.Flush(flushToDisk: true);
                Dispose();
                File.Move(item.m_tempSaveFilePath, item.m_saveFilePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot move {item.m_tempSaveFilePath} to {item.m_saveFilePath}: {e.Message}";
                return false;
            }
        }

        public void DropTemp()
        {
            CloseFile();
            try
            {
                File.Delete(item.m_tempSaveFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next transfer, which asks again from its length.
            }
        }

        private void CloseFile()
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // Closing flushes what is buffered, which fails again on a full disk.
            }
            _file = null;
        }

        private static bool Failed(out string error, string text)
        {
            error = text;
            return false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            try
            {
                _cts.Cancel();
            }
            catch (AggregateException)
            {
                // Stopping a pending read may fail; the transfer is being dropped anyway.
            }
            Body?.Dispose();
            _response?.Dispose();
            CloseFile();
            _whole.Dispose();
            _stall.Dispose();
            _cts.Dispose();
        }
    }
}
