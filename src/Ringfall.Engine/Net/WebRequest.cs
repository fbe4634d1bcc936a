namespace Ringfall.Engine;

/// <summary>How a finished web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>An answer with a success status (2xx), its body fully received and handled.</summary>
    Success,

    /// <summary>No usable answer: no connection, name lookup or transport failure, time-out, abort.</summary>
    ConnectionError,

    /// <summary>
    /// An answer without a success status: an error status (its body was still received), or a redirect that
    /// was not followed (too many, to another host or to another kind of address).
    /// </summary>
    ProtocolError,

    /// <summary>The answer arrived but its body could not be stored or decoded, or was larger than allowed.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request, sent on the shared <see cref="NetClient"/> in the background. Its outcome is handed to the
/// main thread through the host's queue, so <see cref="IsDone"/>, the error flags and the body change only at the
/// start of a frame, and a routine waiting on <see cref="SendWebRequest"/> resumes in the frame loop.
/// Progress and received length are live counters and may be read at any time.
/// <para>Every transfer is bounded: a body size (<see cref="MaxBodyBytes"/>, by default its handler's), a time
/// for the whole request (<see cref="Timeout"/>) and for each pause in the body (<see cref="StallTimeout"/>),
/// and a number of redirects (<see cref="MaxRedirects"/>), followed only to http(s) addresses and to another host
/// only when <see cref="AllowRedirectToOtherHosts"/> is set (and then logged). Only a 2xx answer is a success.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _abort;
    private CancellationTokenSource? _timer;
    private CancellationTokenSource? _stall;
    private long _received;
    private long _expected = -1;
    private volatile bool _timedOut;
    private volatile bool _stalled;
    private volatile bool _answered;
    private volatile string? _abortReason;
    private readonly SemaphoreSlim _frameGate = new(0, 1);
    private int _frameBudget;
    private ApplicationInfo? _trackedBy;
    private bool _disposed;
    private string? _refusal;

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null)
    {
        Url = url ?? "";
        Method = string.IsNullOrWhiteSpace(method) ? MethodGet : method;
        DownloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of the fields as a URL-encoded form, in their enumeration order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string?>>? fields) =>
        new(url, MethodPost)
        {
            UploadData = System.Text.Encoding.UTF8.GetBytes(WebForm.Encode(fields)),
            UploadContentType = WebForm.ContentType,
        };

    /// <summary>A PUT of raw bytes; an empty content type sends no content-type header.</summary>
    public static WebRequest Put(string url, byte[]? body, string contentType = "") =>
        new(url, MethodPut) { UploadData = body ?? [], UploadContentType = contentType ?? "" };

    public string Url { get; }
    public string Method { get; }

    /// <summary>Raw request body; null sends none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Content type of the request body; empty sends no content-type header.</summary>
    public string UploadContentType { get; set; } = "";

    public DownloadHandler DownloadHandler { get; }

    /// <summary>Longest time the whole request may take, on the host's clock; null uses <see cref="NetClient.DefaultTimeout"/>.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Longest pause between two pieces of the body, on the host's clock; null uses <see cref="NetClient.DefaultStallTimeout"/>.</summary>
    public TimeSpan? StallTimeout { get; set; }

    /// <summary>Largest body accepted; a larger one (announced or received) fails the request. Null uses the handler's default.</summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>Redirects followed before the request fails; null uses <see cref="NetClient.DefaultMaxRedirects"/>, 0 follows none.</summary>
    public int? MaxRedirects { get; set; }

    /// <summary>
    /// Most bytes of the body read per <see cref="GrantFrame"/>: the routine waiting on the request grants each
    /// frame's share, so a large body is taken in over many frames at a steady pace. Null reads as it arrives.
    /// </summary>
    public int? MaxBytesPerFrame { get; set; }

    /// <summary>Lets a paced request (<see cref="MaxBytesPerFrame"/>) read its next share of the body; called once a frame.</summary>
    public void GrantFrame()
    {
        if (MaxBytesPerFrame is not int share || share <= 0) return;
        Volatile.Write(ref _frameBudget, share);
        if (_frameGate.CurrentCount == 0) _frameGate.Release();
    }

    /// <summary>Whether a redirect to another host (or port) is followed; it is logged when it is.</summary>
    public bool AllowRedirectToOtherHosts { get; set; }

    /// <summary>
    /// Sent even while the host counts the network as unreachable (<see cref="ApplicationInfo.InternetReachable"/>):
    /// for the check that finds out when the server answers again. Other requests fail at once then.
    /// </summary>
    public bool SendWhenUnreachable { get; set; }

    /// <summary>
    /// Whether the server was heard from, once the outcome has arrived: true when any HTTP answer came (an error
    /// status or a redirect counts), false after a transport failure (refused, name lookup, time-out) with no
    /// answer, null when the request never went out (refused before sending, no network, malformed URL) or its
    /// caller aborted it before an answer came.
    /// </summary>
    public bool? ServerAnswered { get; private set; }

    /// <summary>The address that finally answered, after redirects; null until the outcome has arrived.</summary>
    public Uri? FinalUrl { get; private set; }

    public bool IsSent { get; private set; }

    /// <summary>
    /// Which request of its host this was, in sending order (<see cref="ApplicationInfo.WebRequestsSent"/> once it
    /// was sent); 0 until sent. Lets an observer tell an outcome of an older request from news of a newer one.
    /// </summary>
    public long SendSerial { get; private set; }

    /// <summary>True from the frame the outcome reached the main thread.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>No usable answer arrived (no connection, name lookup or transport failure, time-out, abort).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>What went wrong, in one line; null when nothing did.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Whether the whole body was received.</summary>
    public bool IsBodyComplete => DownloadHandler.IsDone;

    public byte[] Data => DownloadHandler.Data;
    public string Text => DownloadHandler.Text;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Length the server announced for the body; null when it announced none (or has not answered).</summary>
    public long? ExpectedLength
    {
        get
        {
            long v = Interlocked.Read(ref _expected);
            return v < 0 ? null : v;
        }
    }

    /// <summary>Share of the body received, 0 to 1; 0 while the length is unknown, 1 once the body is complete.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone && IsBodyComplete) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)((double)DownloadedBytes / expected), 0f, 1f);
        }
    }

    /// <summary>Raised on the main thread when the outcome has arrived.</summary>
    public event Action<WebRequest>? Completed;

    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("Headers are set before the request is sent.");
        _requestHeaders.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? v) ? v : null;

    /// <summary>
    /// Marks the request as refused before it goes out (its caller found the target unsafe): sending it then
    /// reports a data-processing error with <paramref name="error"/> at the next frame and transfers nothing.
    /// </summary>
    public void RefuseBeforeSending(string error)
    {
        if (IsSent) throw new InvalidOperationException("A request is refused before it is sent.");
        _refusal = error;
    }

    /// <summary>
    /// Starts the transfer and returns a wait that holds a routine until the outcome has reached the main thread.
    /// Never completes synchronously: even a request that cannot start reports at the next frame.
    /// </summary>
    public WaitUntil SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("A web request is sent only once.");
        IsSent = true;
        Host host = Host.Current;
        SendSerial = host.App.NextSendSerial();

        if (_refusal is not null)
        {
            PostOutcome(host, new Outcome(WebRequestResult.DataProcessingError, _refusal, 0, null));
        }
        else if (!host.App.InternetReachable && !SendWhenUnreachable)
        {
            PostOutcome(host, new Outcome(WebRequestResult.ConnectionError, "No internet connection", 0, null));
        }
        else if (!NetClient.TryParseHttpUrl(Url, out Uri uri))
        {
            PostOutcome(host, new Outcome(WebRequestResult.ConnectionError, $"Malformed URL: '{Url}' is not an http or https address", 0, null));
        }
        else
        {
            _abort = new CancellationTokenSource();
            TimeSpan limit = Timeout ?? NetClient.DefaultTimeout;
            if (limit > TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan)
            {
                // The timer runs on the host's clock, so a test can move time on without waiting. Cancelling is
                // handed to the pool: a fake clock fires timers on the main thread, which must not run transfer code.
                CancellationTokenSource abort = _abort;
                _timer = new CancellationTokenSource(limit, host.Time.Clock);
                _timer.Token.Register(() =>
                {
                    _timedOut = true;
                    ThreadPool.QueueUserWorkItem(static a => CancelQuietly((CancellationTokenSource)a!), abort);
                });
            }
            TimeSpan stall = StallTimeout ?? NetClient.DefaultStallTimeout;
            if (stall > TimeSpan.Zero && stall != System.Threading.Timeout.InfiniteTimeSpan)
            {
                CancellationTokenSource abort = _abort;
                _stall = new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, host.Time.Clock);
                _stall.Token.Register(() =>
                {
                    _stalled = true;
                    ThreadPool.QueueUserWorkItem(static a => CancelQuietly((CancellationTokenSource)a!), abort);
                });
            }
            long maxBody = MaxBodyBytes ?? DownloadHandler.DefaultMaxBodyBytes;
            Snapshot snapshot = new(uri, Method, UploadData?.ToArray(), UploadContentType, _requestHeaders.ToArray(),
                Math.Max(0, maxBody), stall, Math.Max(0, MaxRedirects ?? NetClient.DefaultMaxRedirects), AllowRedirectToOtherHosts, Math.Max(0, MaxBytesPerFrame ?? 0));
            CancellationToken token = _abort.Token;
            _trackedBy = host.App;
            host.App.TrackInFlight(this);
            _ = Task.Run(() => RunAsync(host, snapshot, token), CancellationToken.None);
        }
        return new WaitUntil(() => IsDone);
    }

    /// <summary>Stops a transfer in flight; it then reports a network error "Request aborted".</summary>
    public void Abort() => Abort(null);

    /// <summary>Stops a transfer in flight; it then reports a network error with <paramref name="reason"/> (else "Request aborted").</summary>
    public void Abort(string? reason)
    {
        if (IsDone || _abort is null) return;
        _abortReason ??= reason;
        CancelQuietly(_abort);
    }

    private static void CancelQuietly(CancellationTokenSource cts)
    {
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished in the meantime.
        }
        catch (AggregateException)
        {
            // A transfer callback failed while stopping; the transfer reports its own outcome.
        }
    }

    /// <summary>Aborts a transfer in flight and frees the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsSent && !IsDone)
        {
            Abort();
            return; // the handler is freed when the outcome arrives
        }
        DownloadHandler.Dispose();
    }

    private async Task RunAsync(Host host, Snapshot s, CancellationToken ct)
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync(s, ct).ConfigureAwait(false);
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            bool timedOut = _timedOut || _stalled;
            string why = _timedOut ? "Request timeout"
                : _stalled ? $"Request timeout: the body stalled for {s.Stall.TotalSeconds:0.##} s"
                : _abortReason ?? "Request aborted";
            outcome = new Outcome(WebRequestResult.ConnectionError, why, 0, null) { Answered = _answered ? true : timedOut ? false : null };
        }
        catch (BodyTooLarge e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, e.Message, e.Code, e.Headers) { Answered = true };
        }
        catch (HandlerFailure e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, $"Cannot store the body: {e.InnerException?.Message}", e.Code, e.Headers) { Answered = true };
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Describe(e.HttpRequestError, e), 0, null) { Answered = _answered };
        }
        catch (HttpIOException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Describe(e.HttpRequestError, e), 0, null) { Answered = _answered };
        }
        catch (IOException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, $"Failure when receiving data from the peer ({e.Message})", 0, null) { Answered = _answered };
        }
        catch (Exception e)
        {
            // Not a transport failure (a request the client library would not build): it says nothing of the server.
            outcome = new Outcome(WebRequestResult.ConnectionError, $"Request failed ({e.GetType().Name}: {e.Message})", 0, null) { Answered = _answered ? true : null };
        }

        if (outcome.Result == WebRequestResult.ConnectionError || !DownloadHandler.IsDone)
        {
            try
            {
                DownloadHandler.Fail();
            }
            catch (Exception)
            {
                // Cleaning up after a failure must not hide the failure itself.
            }
        }
        else if (outcome.Result != WebRequestResult.Success)
        {
            try
            {
                // A whole body that is not a success (an error page) must not take the place of a good copy.
                DownloadHandler.Discard();
            }
            catch (Exception)
            {
                // As above.
            }
        }
        _timer?.Dispose();
        _stall?.Dispose();
        PostOutcome(host, outcome);
    }

    private async Task<Outcome> TransferAsync(Snapshot s, CancellationToken ct)
    {
        Uri uri = s.Uri;
        string method = s.Method;
        byte[]? body = s.Body;
        List<string>? notes = null;
        for (int redirects = 0; ; redirects++)
        {
            using HttpRequestMessage message = Message(uri, method, body, s);
            using HttpResponseMessage response = await NetClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            _answered = true;
            int code = (int)response.StatusCode;
            Uri? location = response.Headers.Location;
            if (NetClient.IsRedirect(code) && location is not null)
            {
                Uri target = location.IsAbsoluteUri ? location : new Uri(uri, location);
                string? refusal = NetClient.RedirectRefusal(uri, target, redirects, s.MaxRedirects, s.AllowOtherHosts);
                if (refusal is not null) return new Outcome(WebRequestResult.ProtocolError, refusal, code, CollectHeaders(response), notes, uri);
                if (!NetClient.SameHost(uri, target)) (notes ??= new()).Add($"Web request to {s.Uri} was redirected to another host: {target}");
                if (code == 303 || (code is 301 or 302 && method == MethodPost))
                {
                    method = MethodGet;
                    body = null;
                }
                uri = target;
                continue;
            }
            return await ReceiveAsync(response, s, notes, uri, ct).ConfigureAwait(false);
        }
    }

    private static HttpRequestMessage Message(Uri uri, string method, byte[]? body, Snapshot s)
    {
        HttpRequestMessage message = new(new HttpMethod(method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(s.ContentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", s.ContentType);
        }
        foreach (KeyValuePair<string, string> h in s.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value)) message.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        return message;
    }

    private async Task<Outcome> ReceiveAsync(HttpResponseMessage response, Snapshot s, List<string>? notes, Uri answered, CancellationToken ct)
    {
        int code = (int)response.StatusCode;
        Dictionary<string, string> headers = CollectHeaders(response);
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        if (length > s.MaxBody) throw new BodyTooLarge($"Body too large: {length} bytes announced, {s.MaxBody} allowed", code, headers);

        Guard(() => DownloadHandler.Begin(length, response.Content.Headers.ContentType?.CharSet, code, headers), code, headers);
        await using (Stream body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        {
            byte[] buffer = new byte[16 * 1024];
            while (true)
            {
                int room = buffer.Length;
                if (s.PerFrame > 0)
                {
                    // Paced: wait (not counted as a stall) until a frame grants more of the body.
                    while (Volatile.Read(ref _frameBudget) <= 0) await _frameGate.WaitAsync(ct).ConfigureAwait(false);
                    room = Math.Min(room, Volatile.Read(ref _frameBudget));
                }
                _stall?.CancelAfter(s.Stall);
                int n = await body.ReadAsync(buffer.AsMemory(0, room), ct).ConfigureAwait(false);
                // The wait for the next frame's share is the reader's, not the server's.
                if (s.PerFrame > 0) _stall?.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
                if (n <= 0) break;
                if (Interlocked.Read(ref _received) + n > s.MaxBody) throw new BodyTooLarge($"Body too large: more than {s.MaxBody} bytes", code, headers);
                GuardReceive(buffer, n, code, headers);
                Interlocked.Add(ref _received, n);
                // Taken from the share only once the handler holds the bytes: a frame's grant that lands between
                // the read and the write then counts them against the new share, so what a frame sees arrive
                // since the last one never exceeds one share.
                if (s.PerFrame > 0) Interlocked.Add(ref _frameBudget, -n);
            }
            _stall?.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
        }

        Guard(DownloadHandler.CompleteBody, code, headers);
        if (code is < 200 or > 299)
        {
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
            return new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version.ToString(2)} {code}{reason}", code, headers, notes, answered);
        }
        try
        {
            DownloadHandler.Process();
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, e.Message, code, headers, notes, answered);
        }
        return new Outcome(WebRequestResult.Success, null, code, headers, notes, answered);
    }

    private void GuardReceive(byte[] buffer, int n, int code, Dictionary<string, string> headers)
    {
        try
        {
            DownloadHandler.Receive(buffer.AsSpan(0, n));
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e, code, headers);
        }
    }

    private static void Guard(Action step, int code, Dictionary<string, string> headers)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e, code, headers);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private static string Describe(HttpRequestError kind, Exception e)
    {
        string what = kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Failure when receiving data from the peer",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
            _ => "Network error",
        };
        return $"{what} ({e.Message})";
    }

    private void PostOutcome(Host host, Outcome outcome) => host.Post(() => Finish(host, outcome));

    private void Finish(Host host, Outcome outcome)
    {
        if (IsDone) return;
        _trackedBy?.UntrackInFlight(this);
        _trackedBy = null;
        if (outcome.Notes is not null)
        {
            foreach (string note in outcome.Notes) host.Log.Info(note);
        }
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Code;
        FinalUrl = outcome.AnsweredAt;
        ServerAnswered = outcome.Answered ?? (outcome.Code > 0 ? true : null);
        if (outcome.Headers is not null) _responseHeaders = outcome.Headers;
        IsDone = true;
        if (_disposed) DownloadHandler.Dispose();
        // Observers (the game's reachability) learn of the outcome before the caller reads the network state.
        host.App.ReportWebRequestFinished(this);
        Completed?.Invoke(this);
    }

    private readonly record struct Outcome(WebRequestResult Result, string? Error, int Code, Dictionary<string, string>? Headers, List<string>? Notes = null, Uri? AnsweredAt = null)
    {
        /// <summary>Whether the server was heard from; null leaves it to the status code (an answer has one).</summary>
        public bool? Answered { get; init; }
    }

    private sealed record Snapshot(Uri Uri, string Method, byte[]? Body, string ContentType, KeyValuePair<string, string>[] Headers,
        long MaxBody, TimeSpan Stall, int MaxRedirects, bool AllowOtherHosts, int PerFrame);

    private sealed class BodyTooLarge(string message, int code, Dictionary<string, string> headers) : Exception(message)
    {
        public int Code { get; } = code;
        public Dictionary<string, string> Headers { get; } = headers;
    }

    private sealed class HandlerFailure(Exception inner, int code, Dictionary<string, string> headers) : Exception(inner.Message, inner)
    {
        public int Code { get; } = code;
        public Dictionary<string, string> Headers { get; } = headers;
    }
}
