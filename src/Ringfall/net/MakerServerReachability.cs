using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Keeps <see cref="ApplicationInfo.InternetReachable"/> to whether the maker's server answers, which is what "the
/// device has a network" means on the desktop: the ads, the promotion and the ranking ask it before they ask
/// the server, and a web request does not go out while it is false.
/// <para>Any answered request to the server counts (any HTTP status). A transport failure (refused, name lookup,
/// time-out) turns it false, unless some request sent after the failed one has been answered meanwhile (that
/// failure is old news: a slow or hung path, not a server gone). Turning false gives up every request still on
/// its way to the server, so each feature serves its stored copy at once, and starts a check in the background,
/// with a pause that doubles from <see cref="FirstPause"/> up to <see cref="LongestPause"/>, until the server
/// answers; then it turns true and <see cref="ServerBack"/> tells everything that gave up to start again. The
/// check asks <c>GET /health</c>; after a check that took connections but got no answer in time, the next one
/// asks one of the game's own addresses instead (when the run gave one), so a hung health page alone cannot keep
/// the game off its server. Nothing waits on it: the checks are ordinary web requests whose outcomes arrive with
/// a frame.</para>
/// <para>Before anything has answered it is true: the pieces that serve the whole run (the ad display, the
/// promotion overlay) are made in the first frame, before any answer can come, and a false there would switch
/// them off for the run (or until the next level) even with a healthy server. A server that is down costs
/// each start-up request one refused connection, which its fall-back handles, and the check at start-up
/// finds it out within its short time-out.</para>
/// <para>An offline run makes none (nothing is sent, and the flag stays false); tests that make hosts of their
/// own switch the flag by hand.</para>
/// </summary>
public sealed class MakerServerReachability
{
    public const string HealthPath = "/health";

    /// <summary>Longest wait for the answer to one check: a server that takes longer counts as not answering.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Pause before the first check after a failure; it doubles after each check that fails.</summary>
    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);

    /// <summary>The pause grows to this and no further, so a server that comes back is found within it.</summary>
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    private const int MaxProbeBody = 4 * 1024;

    /// <summary>The error of a request given up because the server was found unreachable while it was on its way.</summary>
    public const string GivenUpError = "Given up: the maker's server counts as unreachable";

    private sealed class Holder
    {
        public MakerServerReachability? value;
        public Action? back;
    }

    private static readonly HostLocal<Holder> Run = new(static () => new());

    private readonly Host _host;
    private readonly Func<string?>? _secondCheck;
    private WebRequest? _probe;
    private long _lastAnsweredAt;
    private bool _nextCheckElsewhere;
    private ITimer? _timer;
    private int _timerGeneration;
    private TimeSpan _pause = FirstPause;
    private bool _stopped;

    private MakerServerReachability(Host host, Func<string?>? secondCheck)
    {
        _host = host;
        _secondCheck = secondCheck;
    }

    /// <summary>
    /// Raised on the main thread when the server answers again after it counted as unreachable: whatever gave up
    /// meanwhile (a fetch that fell back to its stored copy, a download, an ad load) starts again now.
    /// </summary>
    public static event Action? ServerBack
    {
        add => Run.Value.back += value;
        remove => Run.Value.back -= value;
    }

    /// <summary>The one of the current host, or null (offline runs and hosts the game did not start).</summary>
    public static MakerServerReachability? Current => Run.Peek()?.value;

    /// <summary>Checks sent so far (start-up included).</summary>
    public int ProbesSent { get; private set; }

    /// <summary>Whether a check is on its way or waiting for its pause.</summary>
    public bool Probing => _probe is not null || _timer is not null;

    /// <summary>Whether a check is on its way (sent, no outcome yet).</summary>
    public bool ProbeInFlight => _probe is not null;

    /// <summary>The pause before the next check after a failure.</summary>
    public TimeSpan NextPause => _pause;

    /// <summary>
    /// Watches the host's requests to the maker's server from now on and sends the start-up check. Nothing waits
    /// for its answer. An offline run gets none: the flag is set false and stays so.
    /// </summary>
    /// <param name="host">The run's host.</param>
    /// <param name="secondCheck">An address on the server the game itself asks for (a cheap GET), tried by the
    /// check when the health page takes connections but does not answer; null checks only the health page.</param>
    public static MakerServerReachability? Start(Host host, Func<string?>? secondCheck = null)
    {
        Holder holder = Run.Of(host);
        holder.value?.Stop();
        holder.value = null;
        if (MakerServer.Offline)
        {
            host.App.InternetReachable = false;
            return null;
        }
        MakerServerReachability r = new(host, secondCheck);
        holder.value = r;
        host.App.WebRequestFinished += r.OnRequestFinished;
        r.SendProbe();
        return r;
    }

    /// <summary>Stops watching and checking; the flag keeps its value.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _host.App.WebRequestFinished -= OnRequestFinished;
        CancelPause();
        _probe?.Abort();
        _probe = null;
    }

    /// <summary>The base address changed (start-up, or a screen check that serves its own samples): start afresh.</summary>
    internal static void Reconfigured()
    {
        MakerServerReachability? r = Current;
        if (r is null) return;
        if (MakerServer.Offline)
        {
            r.Stop();
            r._host.App.InternetReachable = false;
            return;
        }
        // Nothing is known of the new address yet: reachable, as at start-up, and checked now.
        r._probe?.Abort();
        r._probe = null;
        r.CancelPause();
        r._pause = FirstPause;
        r._nextCheckElsewhere = false;
        r._host.App.InternetReachable = true;
        r.SendProbe();
    }

    /// <summary>Whether <paramref name="url"/> is an address on the server at <paramref name="baseUrl"/>.</summary>
    public static bool IsUnderBase(string? url, string baseUrl)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? b)) return false;
        if (!string.Equals(u.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) || !NetClient.SameHost(u, b)) return false;
        string prefix = b.AbsolutePath.TrimEnd('/');
        return prefix.Length == 0 || u.AbsolutePath == prefix || u.AbsolutePath.StartsWith(prefix + "/", StringComparison.Ordinal);
    }

    private void OnRequestFinished(WebRequest request)
    {
        if (_stopped || request.ServerAnswered is not bool heard || !IsUnderBase(request.Url, MakerServer.BaseUrl)) return;
        Heard(heard, request.Url, request.Error, request.SendSerial);
    }

    /// <param name="sentAs">The <see cref="WebRequest.SendSerial"/> of the request the news is of.</param>
    private void Heard(bool answered, string url, string? error, long sentAs)
    {
        ApplicationInfo app = _host.App;
        if (answered)
        {
            // Every request sent up to now was sent before this answer came.
            _lastAnsweredAt = app.WebRequestsSent;
            CancelPause();
            _pause = FirstPause;
            _nextCheckElsewhere = false;
            if (!app.InternetReachable)
            {
                app.InternetReachable = true;
                _host.Log.Info($"The maker's server at {MakerServer.BaseUrl} answers again.");
                RaiseBack();
            }
            return;
        }
        // A request sent before the latest answer says nothing the answer did not supersede.
        if (sentAs > 0 && sentAs <= _lastAnsweredAt) return;
        if (app.InternetReachable)
        {
            app.InternetReachable = false;
            _host.Log.Warn($"The maker's server at {MakerServer.BaseUrl} does not answer ({error ?? url}); the game plays from its stored copies "
                + $"and checks {HealthPath} in the background.");
            GiveUpInFlight();
        }
        SchedulePause();
    }

    /// <summary>Ends every request on its way to the server (not the checks), so its caller takes its stored copy now.</summary>
    private void GiveUpInFlight()
    {
        WebRequest[] pending = [.. _host.App.WebRequestsInFlight];
        foreach (WebRequest request in pending)
        {
            if (request.SendWhenUnreachable || !IsUnderBase(request.Url, MakerServer.BaseUrl)) continue;
            request.Abort(GivenUpError);
        }
    }

    private void RaiseBack()
    {
        Action? back = Run.Of(_host).back;
        if (back is null) return;
        foreach (Delegate d in back.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                // One feature failing to start again must not keep the others from it.
                _host.Log.Error($"Starting again after the server came back failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void SendProbe()
    {
        if (_stopped || _probe is not null) return;
        string? url = _nextCheckElsewhere ? _secondCheck?.Invoke() ?? MakerServer.Url(HealthPath) : MakerServer.Url(HealthPath);
        if (url is null) return;
        WebRequest probe = new(url, WebRequest.MethodGet)
        {
            Timeout = ProbeTimeout,
            StallTimeout = ProbeTimeout,
            MaxBodyBytes = MaxProbeBody,
            MaxRedirects = 0,
            SendWhenUnreachable = true,
        };
        _probe = probe;
        ProbesSent++;
        // The outcome itself reaches the flag through OnRequestFinished, like every other request's.
        probe.Completed += OnProbeDone;
        probe.SendWebRequest();
    }

    private void OnProbeDone(WebRequest probe)
    {
        probe.Dispose();
        if (probe != _probe) return; // abandoned when the address changed
        _probe = null;
        // Connections taken but no answer in time: the health page itself may hang, so the next check asks
        // elsewhere (and the one after that the health page again).
        _nextCheckElsewhere = probe.ServerAnswered == false && probe.Error?.StartsWith("Request timeout", StringComparison.Ordinal) == true && !_nextCheckElsewhere
            && _secondCheck is not null;
        if (!_stopped && probe.ServerAnswered != true && !_host.App.InternetReachable) SchedulePause();
    }

    private void SchedulePause()
    {
        if (_stopped || _probe is not null || _timer is not null) return;
        TimeSpan wait = _pause;
        _pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, _pause.Ticks * 2));
        int generation = ++_timerGeneration;
        // The pause runs on the host's clock (tests move it on); its end is handed to the frame loop.
        _timer = _host.Time.Clock.CreateTimer(_ => _host.Post(() => PauseOver(generation)), null, wait, System.Threading.Timeout.InfiniteTimeSpan);
    }

    private void PauseOver(int generation)
    {
        if (generation != _timerGeneration) return;
        CancelPause();
        if (_host.App.InternetReachable) return; // another request got its answer meanwhile
        SendProbe();
    }

    private void CancelPause()
    {
        _timerGeneration++;
        _timer?.Dispose();
        _timer = null;
    }
}
