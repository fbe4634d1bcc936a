using System.Collections;
using System.Net.Http.Headers;

using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// A resumable download over the engine's web request. The body goes to "{folder}/{name}{ext}.temp" first (named
/// from the whole target name, so two targets never share one); a transfer that breaks off leaves that file,
/// and the next transfer of the same URL into the same folder asks the server only for the bytes after it. The
/// finished file is renamed to the target name. At most 20480 bytes are read per frame. The request's own limits
/// hold (a size cap, a time for the whole transfer and for each pause in the body, redirects only to http(s) and
/// to another host only when allowed); the part file is made only once a success answer arrives and is removed
/// when writing it fails (a full disk), the cap is passed or the server cannot resume it. Failures log an error
/// and end the transfer without calling back.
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

    /// <summary>Nothing to release: the transfer closes its own files and request.</summary>
    public override void Destroy() { }

    private void SetTempPath()
    {
        if (m_saveFilePath.Length > 0) m_tempSaveFilePath = string.Format("{0}/{1}{2}{3}", m_savePath, m_fileNameWithoutExt, m_fileExt, m_tempFileExt);
    }

    private IEnumerator Transfer(UICoroutine owner, Action? callback)
    {
        long resumeFrom = PartLength();
        PartFile part = new(m_tempSaveFilePath, resumeFrom, m_maxBytes);
        WebRequest request = new(m_srcUrl, WebRequest.MethodGet, part)
        {
            Timeout = m_timeout,
            StallTimeout = m_stallTimeout,
            MaxBodyBytes = m_maxBytes,
            AllowRedirectToOtherHosts = m_allowOtherHosts,
            MaxBytesPerFrame = ChunkSize,
        };
        if (resumeFrom > 0) request.SetRequestHeader("Range", $"bytes={resumeFrom}-");
        m_currentLength = resumeFrom;
        m_isStartDownload = true;
        owner.Track(request);
        bool done = false;
        try
        {
            request.SendWebRequest();
            while (!request.IsDone)
            {
                request.GrantFrame();
                m_currentLength = part.Length;
                if (part.Total is long total) m_fileLength = total;
                yield return null;
            }
            m_currentLength = part.Length;
            done = Finish(request, part, resumeFrom);
        }
        finally
        {
            m_isStartDownload = false;
            owner.Untrack(request);
            request.Dispose();
        }
        if (done) callback?.Invoke();
    }

    private long PartLength()
    {
        try
        {
            FileInfo file = new(m_tempSaveFilePath);
            return file.Exists ? file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Judges the outcome: renames a whole part to the target (true), or logs why not and keeps or drops the part.</summary>
    private bool Finish(WebRequest request, PartFile part, long resumeFrom)
    {
        switch (request.Result)
        {
            case WebRequestResult.Success:
                if (part.Total is null) m_fileLength = m_currentLength;
                if (part.Total is long whole && m_currentLength < whole)
                {
                    // Cannot happen with a length the client checks; kept as a guard for what the part holds.
                    LogDownloadError($"the transfer of {m_srcUrl} ended after {m_currentLength} of {whole} bytes; the part is kept to resume");
                    return false;
                }
                return MovePart();
            case WebRequestResult.ProtocolError when request.ResponseCode == 416 && resumeFrom > 0:
                if (ContentRangeHeaderValue.TryParse(request.GetResponseHeader("Content-Range"), out ContentRangeHeaderValue? range) && range.HasLength && range.Length == resumeFrom)
                {
                    // An earlier transfer got every byte but stopped before the rename.
                    m_fileLength = m_currentLength = resumeFrom;
                    return MovePart();
                }
                DropPart();
                LogDownloadError($"the server cannot resume {m_srcUrl} at byte {resumeFrom}; the part is dropped");
                return false;
            case WebRequestResult.ConnectionError:
                LogDownloadError(part.Length > 0
                    ? $"the transfer of {m_srcUrl} broke off after {part.Length} bytes; the part is kept to resume ({request.Error})"
                    : $"no answer from {m_srcUrl}: {request.Error}");
                return false;
            case WebRequestResult.DataProcessingError:
                // Too large, a full disk, a resume at the wrong byte: what is there cannot be resumed from.
                DropPart();
                LogDownloadError($"{request.Error} ({m_srcUrl}); the part is removed");
                return false;
            default:
                LogDownloadError(request.Error ?? $"the transfer of {m_srcUrl} failed");
                return false;
        }
    }

    private bool MovePart()
    {
        try
        {
            File.Move(m_tempSaveFilePath, m_saveFilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogDownloadError($"cannot move {m_tempSaveFilePath} to {m_saveFilePath}: {e.Message}");
            return false;
        }
    }

    private void DropPart()
    {
        try
        {
            File.Delete(m_tempSaveFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next transfer, which asks again from its length.
        }
    }

    /// <summary>
    /// Writes a success answer's body into the part file on the transfer's thread: appended after the part for a
    /// resumed range (206 from the part's length), from nothing for a whole file (200); any other answer's body
    /// is not written. The file is flushed and closed when the body ends, and closed (kept) when it breaks off.
    /// </summary>
    private sealed class PartFile : DownloadHandler
    {
        private readonly string path;
        private readonly long resumeFrom;
        private readonly long maxBytes;
        private FileStream? _file;
        private long _length;
        private long _total = -1;

        public PartFile(string path, long resumeFrom, long maxBytes)
        {
            this.path = path;
            this.resumeFrom = resumeFrom;
            this.maxBytes = maxBytes;
            _length = resumeFrom;
        }

        public override long DefaultMaxBodyBytes => maxBytes;

        /// <summary>Bytes in the part so far.</summary>
        public long Length => Interlocked.Read(ref _length);

        /// <summary>The whole file's length once the answer said it; null while it has not.</summary>
        public long? Total
        {
            get
            {
                long t = Interlocked.Read(ref _total);
                return t < 0 ? null : t;
            }
        }

        protected override void OnBegin(long? contentLength)
        {
            int status = ResponseStatus;
            if (status == 206 && resumeFrom > 0)
            {
                if (!ContentRangeHeaderValue.TryParse(ResponseHeader("Content-Range"), out ContentRangeHeaderValue? range) || !range.HasRange || range.From != resumeFrom)
                {
                    throw new InvalidDataException($"the server resumed at the wrong byte (asked for {resumeFrom})");
                }
                long total = resumeFrom + (contentLength ?? 0);
                if (total > maxBytes) throw new InvalidDataException($"the file is larger than the {maxBytes} bytes allowed ({total} announced)");
                Interlocked.Exchange(ref _total, contentLength is null ? -1 : total);
                _file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
                _file.Seek(0, SeekOrigin.End);
                Interlocked.Exchange(ref _length, _file.Length);
            }
            else if (status is >= 200 and <= 299)
            {
                // A whole file (the server ignored the range, or none was asked): the part starts from nothing.
                Interlocked.Exchange(ref _total, contentLength ?? -1);
                _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                Interlocked.Exchange(ref _length, 0);
            }
        }

        protected override void OnReceive(ReadOnlySpan<byte> chunk)
        {
            if (_file is null) return;
            if (_length + chunk.Length > maxBytes) throw new InvalidDataException($"the file is larger than the {maxBytes} bytes allowed");
            _file.Write(chunk);
            Interlocked.Add(ref _length, chunk.Length);
        }

        protected override void OnBodyComplete()
        {
            if (_file is null) return;
            _file.Flush(flushToDisk: true);
            Close();
        }

        protected override void OnFailure() => Close();

        protected override void OnDiscard() => Close();

        private void Close()
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // Closing flushes what is buffered, which fails again on a full disk; the item drops the part.
            }
            _file = null;
        }

        public override void Dispose()
        {
            Close();
            base.Dispose();
        }
    }
}
