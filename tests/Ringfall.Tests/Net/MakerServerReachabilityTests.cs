/*
 * Checks how MakerServerReachability moves Host.App.InternetReachable as the configured server
 * answers, falls silent or returns. The first class covers the checks, the pauses between them and
 * the matching of addresses; the second covers a hung page, requests in flight and the ServerBack
 * event. Both build the host on a fake clock, so pauses and time-outs pass only when a test
 * advances it, while the test servers answer in real time and are waited for with WaitUntil. A
 * test maps its routes, calls MakerServer.Configure and then Start, and lets a check settle before
 * it moves the clock.
 */
using System.Net;
using System.Net.Sockets;

using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

using WebRequest = Ringfall.Engine.WebRequest;

namespace Ringfall.Tests.Net;

/// <summary>The network flag follows whether the maker's server answers; the checks run on the host's clock.</summary>
public sealed class MakerServerReachabilityTests : NetTestBase
{
    /// <summary>
    /// A fixed start keeps the tests independent of the real time; time moves only through Advance.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Filled by the handler set in the constructor, so tests can count how often an outage was
    /// reported.
    /// </summary>
    private readonly List<string> _warnings = new();

    public MakerServerReachabilityTests()
    {
        // The host on the fake clock has to exist before the log handler is added, since the
        // handler belongs to that host's log.
        MakeHost(_clock);
        Host.Log.Logged += (level, message) =>
        {
            if (level == LogLevel.Warning) _warnings.Add(message);
        };
        // The health page answers by default. A test that needs another behaviour maps the same
        // path again.
        Server.MapStatus(MakerServerReachability.HealthPath, 200, "ok");
    }

    /// <summary>
    /// The address is set before Start, which sends its first check at once. Start returns null
    /// only in the offline case tested below, and this helper never configures that, hence the
    /// null-forgiving mark.
    /// </summary>
    private MakerServerReachability StartOn(string baseUrl)
    {
        MakerServer.Configure(baseUrl);
        return MakerServerReachability.Start(Host)!;
    }

    /// <summary>A server that is down: the start-up check has failed and the next one waits for its pause.</summary>
    private MakerServerReachability StartDown(int port)
    {
        MakerServerReachability r = StartOn($"http://127.0.0.1:{port}");
        Assert.True(WaitUntil(() => !Host.App.InternetReachable));
        // The flag alone is not enough: with the check still in flight, a test could advance the
        // clock before the next pause has begun.
        Assert.True(WaitUntil(() => !r.ProbeInFlight));
        return r;
    }

    [Fact]
    public void Start_up_check_goes_out_without_waiting_and_the_flag_is_true_meanwhile()
    {
        MakerServerReachability r = StartOn(Server.Url(""));

        // Nothing has answered yet: the pieces made in the first frame see a network.
        Assert.True(Host.App.InternetReachable);
        // Read straight after Start with no waiting between, so the check must have been sent
        // inside that call.
        Assert.Equal(1, r.ProbesSent);
        // Probing ends with the first answer, so a server that is up gets one check and no regular
        // polling.
        Assert.True(WaitUntil(() => !r.Probing));
        Assert.True(Host.App.InternetReachable);
        Assert.Equal(1, Server.RequestCount(MakerServerReachability.HealthPath));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Offline_sends_nothing_and_keeps_the_flag_false()
    {
        MakerServer.Configure(Server.Url(""), offline: true);
        // Offline, Start gives no object at all, so nothing exists that could send a check later.
        Assert.Null(MakerServerReachability.Start(Host));
        StepFrames(10);
        // Five minutes would bring out any check waiting on a timer; the frames before and after
        // let it run.
        _clock.Advance(TimeSpan.FromMinutes(5));
        StepFrames(10);

        Assert.False(Host.App.InternetReachable);
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    [InlineData(503)]
    public void A_server_that_comes_back_turns_it_true_whatever_status_it_answers(int status)
    {
        // Nothing listens on this port until the test opens its own server there, so the first
        // check is refused.
        int port = FreePort();
        MakerServerReachability r = StartDown(port);
        Assert.True(r.Probing);
        Assert.Single(_warnings, w => w.Contains("does not answer", StringComparison.Ordinal));

        using TestHttpServer back = new(port);
        back.MapStatus(MakerServerReachability.HealthPath, status, "x");
        // Moves the clock by exactly the first pause, which makes the second check due.
        _clock.Advance(MakerServerReachability.FirstPause);
        Assert.True(WaitUntil(() => Host.App.InternetReachable));

        // One check at the start, which failed, and one after the pause. The 404 and 503 cases
        // pass the same way, because an answer with any of these statuses shows that the server is
        // there.
        Assert.Equal(2, r.ProbesSent);
        Assert.Equal(1, back.RequestCount(MakerServerReachability.HealthPath));
        Assert.True(WaitUntil(() => !r.Probing));
        // Success sets the pause back, so a later outage begins with short pauses again.
        Assert.Equal(MakerServerReachability.FirstPause, r.NextPause);
    }

    [Fact]
    public void The_pause_between_checks_doubles_up_to_its_bound()
    {
        MakerServerReachability r = StartDown(FreePort());
        // The pause doubles from 1 to 16 seconds; then the bound takes the place of 32. It is
        // listed twice to show that the pause stays there.
        TimeSpan[] expected = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8),
            TimeSpan.FromSeconds(16), MakerServerReachability.LongestPause, MakerServerReachability.LongestPause];
        foreach (TimeSpan pause in expected)
        {
            int sent = r.ProbesSent;
            // Stops 10 ms short of the pause, at 3.99 s for the 4 s step, to show that no check
            // goes early; the 10 ms that follow make it due.
            _clock.Advance(pause - TimeSpan.FromMilliseconds(10));
            StepFrames(5);
            Assert.Equal(sent, r.ProbesSent);

            _clock.Advance(TimeSpan.FromMilliseconds(10));
            Assert.True(WaitUntil(() => r.ProbesSent == sent + 1));
            // The check has to end before the next round, because the following pause is counted
            // from there.
            Assert.True(WaitUntil(() => !r.ProbeInFlight));
            Assert.False(Host.App.InternetReachable);
        }
        Assert.Equal(MakerServerReachability.LongestPause, r.NextPause);
        // One line when it went down, none for each check that failed after it.
        Assert.Single(_warnings, w => w.Contains("does not answer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_check_that_gets_no_answer_within_its_time_out_counts_as_down()
    {
        Server.Map(MakerServerReachability.HealthPath, (_, r) => Task.Delay(Timeout.Infinite, r.Token));
        MakerServerReachability r = StartOn(Server.Url(""));
        // The request must have reached the server before the clock moves, or the time-out might
        // not be running yet.
        Assert.True(WaitUntil(() => Server.RequestCount(MakerServerReachability.HealthPath) == 1));

        _clock.Advance(MakerServerReachability.ProbeTimeout - TimeSpan.FromMilliseconds(50));
        StepFrames(10);
        Assert.True(Host.App.InternetReachable);

        // The first step stopped 50 ms before the time-out, so these 100 ms end 50 ms past it.
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(WaitUntil(() => !Host.App.InternetReachable));
        Assert.True(WaitUntil(() => !r.ProbeInFlight));
        Assert.True(r.Probing);
    }

    [Fact]
    public void Any_request_to_the_server_moves_the_flag_and_requests_elsewhere_do_not()
    {
        // A server of the test's own, because it is shut down halfway through.
        TestHttpServer maker = new();
        maker.MapStatus(MakerServerReachability.HealthPath, 200, "ok");
        maker.MapStatus("/API/adConfig", 200, "{}");
        MakerServerReachability r = StartOn(maker.Url(""));
        Assert.True(WaitUntil(() => !r.Probing));

        // Another host that does not answer says nothing about the maker's server.
        using (WebRequest elsewhere = WebRequest.Get(UnreachableUrl()))
        {
            elsewhere.SendWebRequest();
            Assert.True(WaitUntil(() => elsewhere.IsDone));
        }
        Assert.True(Host.App.InternetReachable);

        // The server goes away: the next request to it fails and the checks begin.
        string baseUrl = maker.Url("");
        maker.Dispose();
        using (WebRequest config = WebRequest.Get(baseUrl + "/API/adConfig"))
        {
            config.SendWebRequest();
            Assert.True(WaitUntil(() => config.IsDone));
            Assert.True(config.IsNetworkError);
        }
        // No clock was advanced here: the failed request itself turned the flag and started the
        // checks.
        Assert.False(Host.App.InternetReachable);
        Assert.True(r.Probing);

        // While it is down, requests to it fail at once without going out and do not count either way.
        using (WebRequest refused = WebRequest.Get(baseUrl + "/API/adConfig"))
        {
            refused.SendWebRequest();
            Assert.True(WaitUntil(() => refused.IsDone));
            Assert.Equal("No internet connection", refused.Error);
            // Null means neither answered nor failed to answer, so a request refused locally can't
            // prolong the outage or end it.
            Assert.Null(refused.ServerAnswered);
        }
        Assert.False(Host.App.InternetReachable);
    }

    [Fact]
    public void A_new_address_starts_afresh_as_reachable_and_is_checked_at_once()
    {
        MakerServerReachability r = StartDown(FreePort());
        int sent = r.ProbesSent;

        MakerServer.Configure(Server.Url(""));
        // Read without waiting: Configure itself resets the flag and sends the new check, which
        // the count below confirms.
        Assert.True(Host.App.InternetReachable);
        Assert.Equal(sent + 1, r.ProbesSent);
        Assert.True(WaitUntil(() => !r.Probing));
        Assert.True(Host.App.InternetReachable);
        Assert.Equal(1, Server.RequestCount(MakerServerReachability.HealthPath));

        // The old address's pending check is gone: moving time on sends nothing more.
        _clock.Advance(TimeSpan.FromMinutes(2));
        StepFrames(10);
        Assert.Equal(sent + 1, r.ProbesSent);
    }

    /// <summary>
    /// Case does not matter in scheme and host, while another port, scheme or host is a mismatch. A
    /// path has to match by whole segments: /ringfallx begins with the text /ringfall but is not
    /// under it. Text that is no address gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/API/adConfig?x=1", "http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080", true)]
    [InlineData("HTTP://LOCALHOST:5080/health", "http://localhost:5080", true)]
    [InlineData("http://127.0.0.1:5081/health", "http://127.0.0.1:5080", false)]
    [InlineData("https://127.0.0.1:5080/health", "http://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.2:5080/health", "http://127.0.0.1:5080", false)]
    [InlineData("https://games.example.org/ringfall/API/adConfig", "https://games.example.org/ringfall", true)]
    [InlineData("https://games.example.org/ringfallx/API", "https://games.example.org/ringfall", false)]
    [InlineData("https://games.example.org/other/API", "https://games.example.org/ringfall", false)]
    [InlineData("not a url", "http://127.0.0.1:5080", false)]
    public void An_address_is_the_servers_when_it_shares_scheme_host_port_and_path(string url, string baseUrl, bool expected) =>
        Assert.Equal(expected, MakerServerReachability.IsUnderBase(url, baseUrl));
}

/// <summary>A server that half-fails: a hung page, requests in flight when it goes, its return.</summary>
public sealed class HalfFailingServerTests : NetTestBase
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// No health route is mapped here, unlike in the class above; each test decides how that page
    /// behaves.
    /// </summary>
    public HalfFailingServerTests() => MakeHost(_clock);

    /// <summary>
    /// Accepts the request and never replies, holding it until the token is cancelled. To the
    /// client this is a server that connects but stays silent.
    /// </summary>
    private static Task Hang(Responder r) => Task.Delay(Timeout.Infinite, r.Token);

    /// <summary>
    /// Returns with the request still in flight; the caller waits for it and disposes it.
    /// </summary>
    private WebRequest Send(string pathAndQuery)
    {
        WebRequest request = WebRequest.Get(Server.Url(pathAndQuery));
        request.SendWebRequest();
        return request;
    }

    [Fact]
    public void A_hung_health_page_does_not_cut_the_game_off_a_server_that_answers_everything_else()
    {
        Server.Map(MakerServerReachability.HealthPath, (_, r) => Hang(r));
        Server.MapStatus("/API/adConfig", 200, "{}");
        MakerServer.Configure(Server.Url(""));
        // The second argument supplies another address of the same server, for use when the health
        // page has failed.
        MakerServerReachability reach = MakerServerReachability.Start(Host, () => MakerServer.Url("/API/adConfig"))!;
        // The order matters: the check has to be out before the game's request, so that the answer
        // to that request is the newer news.
        Assert.True(WaitUntil(() => Server.RequestCount(MakerServerReachability.HealthPath) == 1));

        // A request of the game's, sent after the check, is answered: the check's time-out is older news.
        using (WebRequest config = Send("/API/adConfig"))
        {
            Assert.True(WaitUntil(() => config.IsDone));
            Assert.Equal(WebRequestResult.Success, config.Result);
        }
        // The check does run into its time-out here, but the flag stays true because of the answer
        // that came after it was sent.
        _clock.Advance(MakerServerReachability.ProbeTimeout + TimeSpan.FromMilliseconds(100));
        Assert.True(WaitUntil(() => !reach.ProbeInFlight));
        StepFrames(5);
        Assert.True(Host.App.InternetReachable);

        // Requests keep going out and are answered (none fails with "No internet connection").
        using WebRequest later = Send("/API/adConfig");
        Assert.True(WaitUntil(() => later.IsDone));
        Assert.Equal(WebRequestResult.Success, later.Result);
    }

    [Fact]
    public void Found_unreachable_with_only_the_health_page_hung_the_next_check_asks_the_games_own_address_and_finds_it()
    {
        Server.Map(MakerServerReachability.HealthPath, (_, r) => Hang(r));
        Server.MapStatus("/API/adConfig", 200, "{}");
        MakerServer.Configure(Server.Url(""));
        MakerServerReachability reach = MakerServerReachability.Start(Host, () => MakerServer.Url("/API/adConfig?appPackage=x"))!;
        int back = 0;
        // The event belongs to the type and not to the instance, so it can be subscribed to
        // without holding the object Start returned.
        MakerServerReachability.ServerBack += () => back++;

        // Nothing else answered: the hung check counts, and the server is off.
        Assert.True(WaitUntil(() => Server.RequestCount(MakerServerReachability.HealthPath) == 1));
        _clock.Advance(MakerServerReachability.ProbeTimeout + TimeSpan.FromMilliseconds(100));
        Assert.True(WaitUntil(() => !Host.App.InternetReachable));
        Assert.True(WaitUntil(() => !reach.ProbeInFlight));

        // The pause is read from the object, so the test keeps working if the first pause changes.
        _clock.Advance(reach.NextPause);
        Assert.True(WaitUntil(() => Host.App.InternetReachable), "the second address was not checked");
        // Requests are counted by path alone, so the query in the configured address plays no
        // part.
        Assert.Equal(1, Server.RequestCount("/API/adConfig"));
        Assert.Equal(1, back);
    }

    [Fact]
    public void Found_unreachable_every_request_in_flight_to_the_server_is_given_up_and_others_are_not()
    {
        Server.Map(MakerServerReachability.HealthPath, (_, r) => Hang(r));
        Server.Map(OwnAdPath, (_, r) => Hang(r));
        using TestHttpServer elsewhere = new();
        elsewhere.Map("/slow", (_, r) => Hang(r));
        MakerServer.Configure(Server.Url(""));
        MakerServerReachability reach = MakerServerReachability.Start(Host)!;
        Assert.True(WaitUntil(() => Server.RequestCount(MakerServerReachability.HealthPath) == 1));

        // Sent before the check's time-out, with a whole-request time-out of their own far beyond it.
        WebRequest list = WebRequest.PostForm(Server.Url(OwnAdPath), []);
        list.Timeout = TimeSpan.FromSeconds(10);
        list.SendWebRequest();
        using WebRequest other = WebRequest.Get(elsewhere.Url("/slow"));
        other.Timeout = TimeSpan.FromSeconds(10);
        other.SendWebRequest();
        // Both requests must have arrived before the clock moves, or the test would not be about
        // requests in flight.
        Assert.True(WaitUntil(() => Server.RequestCount(OwnAdPath) == 1 && elsewhere.RequestCount("/slow") == 1));

        _clock.Advance(MakerServerReachability.ProbeTimeout + TimeSpan.FromMilliseconds(100));
        Assert.True(WaitUntil(() => list.IsDone), "the request in flight was not given up");
        Assert.False(Host.App.InternetReachable);
        // The list request ends as a connection error with a text of its own, which tells it apart
        // from an ordinary time-out.
        Assert.Equal(WebRequestResult.ConnectionError, list.Result);
        Assert.Equal(MakerServerReachability.GivenUpError, list.Error);
        // A request to another server is untouched and stays among those in flight, although it
        // was sent at the same time and hangs the same way.
        Assert.False(other.IsDone);
        Assert.Contains(other, Host.App.WebRequestsInFlight);
        Assert.DoesNotContain(list, Host.App.WebRequestsInFlight);
        list.Dispose();
        _ = reach;
    }

    [Fact]
    public void The_server_coming_back_tells_everything_that_gave_up_once_at_the_first_answer()
    {
        int port = FreePort();
        MakerServer.Configure($"http://127.0.0.1:{port}");
        MakerServerReachability reach = MakerServerReachability.Start(Host)!;
        int back = 0;
        MakerServerReachability.ServerBack += () => back++;
        Assert.True(WaitUntil(() => !Host.App.InternetReachable));
        Assert.True(WaitUntil(() => !reach.ProbeInFlight));
        // Going down raises nothing; the event is for the change from unreachable to reachable
        // only.
        Assert.Equal(0, back);

        using TestHttpServer server = new(port);
        server.MapStatus(MakerServerReachability.HealthPath, 200, "ok");
        _clock.Advance(reach.NextPause);
        Assert.True(WaitUntil(() => Host.App.InternetReachable));
        Assert.Equal(1, back);

        // More answers while reachable say nothing new.
        using WebRequest more = WebRequest.Get($"http://127.0.0.1:{port}/health");
        more.SendWebRequest();
        Assert.True(WaitUntil(() => more.IsDone));
        // The count stays at 1 because the flag was already true when this answer came.
        Assert.Equal(1, back);
    }

    /// <summary>
    /// The address of the post that hangs while the server is being found unreachable.
    /// </summary>
    private const string OwnAdPath = "/API/adAppList";
}
