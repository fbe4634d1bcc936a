using System.Collections;
using System.Net;
using System.Net.Http.Headers;

using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// A resumable download over the shared HTTP client. The body goes to "{folder}/{name}.temp" first; a transfer
/// that breaks off leaves that file, and the next transfer of the same URL into the same folder asks the server
/// only for the bytes after it. The finished file is renamed to the target name. At most 20480 bytes are read
/// per frame. Failures log an error and end the transfer without calling back.
/// </summary>
public sealed class HttpDownloadItem : DownloadItem
{
    public const int ChunkSize = 20480;

    public string m_tempFileExt = ".temp";
    public string m_tempSaveFilePath = "";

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
        if (m_saveFilePath.Length > 0) m_tempSaveFilePath = string.Format("{0}/{1}{2}", m_savePath, m_fileNameWithoutExt, m_tempFileExt);
    }

    private IEnumerator Transfer(UICoroutine owner, Action? callback)
    {
        Host host = owner.Host;
        ResumableTransfer t = new(this);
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
            if (!t.OpenTemp(out string? error))
            {
                LogDownloadError(error);
                yield break;
            }

            // The response is awaited off the main thread; its arrival resumes this routine in the frame loop.
            Task send = t.SendAsync(uri);
            yield return MainThreadWait.For(send, host);
            if (!t.Accept(send, out error, out bool alreadyWhole))
            {
                LogDownloadError(error);
                yield break;
            }

            bool lengthKnown = t.LengthKnown;
            while (!alreadyWhole && (!lengthKnown || m_currentLength < m_fileLength) && t.Body!.CanRead)
            {
                byte[] buffer = new byte[ChunkSize];
                Task<int> read = t.Body.ReadAsync(buffer, 0, buffer.Length, t.Token);
                if (!read.IsCompleted) yield return MainThreadWait.For(read, host);
                if (!read.IsCompletedSuccessfully)
                {
                    LogDownloadError($"the transfer of {m_srcUrl} broke off after {m_currentLength} bytes; the part is kept to resume ({Describe(read.Exception)})");
                    yield break;
                }
                int n = read.Result;
                if (n == 0) break;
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

    private static string Describe(AggregateException? e)
    {
        Exception? inner = e?.InnerException;
        return inner is null ? "the read was cancelled" : inner.Message;
    }

    /// <summary>The open temporary file and response of one running transfer.</summary>
    private sealed class ResumableTransfer(HttpDownloadItem item) : IDisposable
    {
        private readonly CancellationTokenSource _cts = new();
        private FileStream? _file;
        private HttpResponseMessage? _response;
        private bool _resuming;
        private bool _disposed;

        public Stream? Body { get; private set; }
        public bool LengthKnown { get; private set; }
        public CancellationToken Token => _cts.Token;

        public bool OpenTemp(out string error)
        {
            error = "";
            string temp = item.m_tempSaveFilePath;
            try
            {
                _resuming = File.Exists(temp);
                _file = new FileStream(temp, _resuming ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None);
                if (_resuming)
                {
                    item.m_currentLength = _file.Length;
                    _file.Seek(0, SeekOrigin.End);
                }
                else
                {
                    item.m_currentLength = 0;
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot open {temp}: {e.Message}";
                return false;
            }
        }

        public Task SendAsync(Uri uri)
        {
            HttpRequestMessage request = new(HttpMethod.Get, uri);
            if (_resuming) request.Headers.Range = new RangeHeaderValue(item.m_currentLength, null);
            // No time-out of the item's own: the client library's usual limit for an answer applies.
            _cts.CancelAfter(NetClient.DefaultTimeout);
            return SendCoreAsync(request);
        }

        private async Task SendCoreAsync(HttpRequestMessage request)
        {
            using (request)
            {
                _response = await NetClient.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
                Body = await _response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            }
        }

        /// <summary>Checks the answer and sets the lengths; <paramref name="alreadyWhole"/> when the part already holds the file.</summary>
        public bool Accept(Task send, out string error, out bool alreadyWhole)
        {
            error = "";
            alreadyWhole = false;
            if (_disposed) return Failed(out error, $"the transfer of {item.m_srcUrl} was stopped");
            if (!send.IsCompletedSuccessfully || _response is null || Body is null)
            {
                // The response time-out is the one cancellation that can reach here.
                string why = send.Exception?.InnerException?.Message ?? "Request timeout";
                return Failed(out error, $"no answer from {item.m_srcUrl}: {why}");
            }
            // Only the response is awaited; from here on reads have no time limit of their own.
            _cts.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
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
                _file!.SetLength(0);
                _file.Seek(0, SeekOrigin.Begin);
                item.m_currentLength = 0;
            }

            long? length = r.Content.Headers.ContentLength;
            LengthKnown = length is not null;
            item.m_fileLength = item.m_currentLength + (length ?? 0);
            return true;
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
                error = $"cannot write {item.m_tempSaveFilePath}: {e.Message}";
                return false;
            }
        }

        /// <summary>Closes everything and renames the part to the target, replacing an older copy.</summary>
        public bool Finish(out string error)
        {
            error = "";
            try
            {
                _file!.Flush(flushToDisk: true);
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

        private void DropTemp()
        {
            _file?.Dispose();
            _file = null;
            try
            {
                File.Delete(item.m_tempSaveFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next transfer, which asks again from its length.
            }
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
            _file?.Dispose();
            _file = null;
            _cts.Dispose();
        }
    }
}
