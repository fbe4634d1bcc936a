/*
 * Sends real HTTP requests to the loopback server of the base class and checks what a web request
 * reports when it ends: result, status code, error text, body and progress. The usual path is to
 * map an answer on Server, create the request, call SendWebRequest, step frames through WaitUntil
 * until IsDone, and then read the outcome. Completion belongs to a later frame, so reading results
 * straight after sending would be too early. Tests that depend on time first swap in a host on a
 * fake clock with MakeHost and move that clock by hand.
 */
using System.Text;

using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

namespace Ringfall.Tests.Net;

public sealed class WebRequestTests : NetTestBase
{
    /// <summary>
    /// In these rows the status decides the result, not the body: an empty 200 still counts as
    /// Success, while 404 and 500 are both ProtocolError although their text is delivered in full.
    /// </summary>
    public static TheoryData<int, string, WebRequestResult> Answers => new()
    {
        { 200, "hello", WebRequestResult.Success },
        { 200, "", WebRequestResult.Success },
        { 404, "missing page", WebRequestResult.ProtocolError },
        { 500, "server broke", WebRequestResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_is_reported_on_the_main_thread_with_its_body(int status, string body, WebRequestResult expected)
    {
        Server.MapStatus("/a", status, body);
        using WebRequest request = WebRequest.Get(Server.Url("/a"));
        // Counted rather than flagged, so a second call of Completed would show up as 2.
        int completions = 0;
        // Starts false and is set inside the callback, so the check also fails when the callback
        // does not run.
        bool onMain = false;
        request.Completed += _ =>
        {
            completions++;
            onMain = OnMainThread;
        };

        request.SendWebRequest();
        Assert.False(request.IsDone); // never finished inside the call that sent it
        Assert.True(WaitUntil(() => request.IsDone));
        // These extra frames come after IsDone to give a repeated completion the chance to raise
        // the count above 1.
        StepFrames(5);

        Assert.Equal(1, completions);
        Assert.True(onMain);
        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
        Assert.True(request.IsBodyComplete);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        if (status == 404) Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Fact]
    public void Dropped_connection_is_a_network_error_with_the_bytes_that_arrived()
    {
        // The connection goes after 1234 of 5000 bytes, so the body is incomplete, but what did
        // arrive must still be counted in DownloadedBytes.
        Server.MapDropped("/drop", Payload(5000), dropAt: 1234);
        using WebRequest request = WebRequest.Get(Server.Url("/drop"));
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsBodyComplete);
        Assert.Equal(1234, request.DownloadedBytes);
        Assert.StartsWith("Failure when receiving data from the peer", request.Error);
    }

    [Fact]
    public void Unreachable_host_is_a_network_error()
    {
        using WebRequest request = WebRequest.Get(UnreachableUrl());
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.True(request.IsNetworkError);
        // Zero means that there is no HTTP status, because nothing replied.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    /// <summary>
    /// Covers an empty string, text without a scheme and two well-formed addresses whose scheme is
    /// not HTTP. They share one error prefix.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Anything_but_an_http_address_fails_without_touching_anything(string url)
    {
        using WebRequest request = WebRequest.Get(url);
        request.SendWebRequest();
        // The address is already known to be bad, yet the failure is held back for a later frame,
        // so callers see the same order of events as with a real transfer.
        Assert.False(request.IsDone);
        Assert.True(WaitUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Malformed URL", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void Switched_off_network_fails_without_a_request()
    {
        // The route would answer 200, so an empty Server.Requests at the end shows that the switch
        // stopped the request before it reached the server.
        Server.MapStatus("/a", 200, "x");
        Host.App.InternetReachable = false;
        using WebRequest request = WebRequest.Get(Server.Url("/a"));
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.True(request.IsNetworkError);
        Assert.Equal("No internet connection", request.Error);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Progress_and_received_length_are_live_while_the_body_is_held_back()
    {
        // The server sends 1000 of 4000 bytes and holds the other 3000 until this is set, which
        // gives a steady state in which progress can be inspected.
        TaskCompletionSource gate = new();
        byte[] content = Payload(4000);
        Server.MapGated("/gate", content, firstPart: 1000, gate);
        using WebRequest request = WebRequest.Get(Server.Url("/gate"));
        request.SendWebRequest();

        Assert.True(WaitUntil(() => request.DownloadedBytes == 1000));
        StepFrames(20); // frames go on while the server holds the rest
        Assert.False(request.IsDone);
        Assert.Equal(4000, request.ExpectedLength);
        // 1000 / 4000 is 0.25, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.25f, request.DownloadProgress);

        gate.SetResult();
        Assert.True(WaitUntil(() => request.IsDone));
        Assert.Equal(content, request.Data);
    }

    [Fact]
    public void Slow_chunked_body_arrives_whole()
    {
        byte[] content = Payload(3000);
        Server.MapSlowChunked("/slow", content, pieces: 5, pauseMs: 60);
        using WebRequest request = WebRequest.Get(Server.Url("/slow"));
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // A chunked answer carries no Content-Length, so the expected length is still null after
        // the whole body has arrived.
        Assert.Null(request.ExpectedLength);
        Assert.Equal(content, request.Data);
    }

    [Fact]
    public void Time_out_runs_on_the_host_clock()
    {
        FakeTimeProvider clock = new();
        // MakeHost disposes the host it replaces, so the swap comes before the request is created.
        MakeHost(clock);
        Server.MapStalled("/stall");
        using WebRequest request = WebRequest.Get(Server.Url("/stall"));
        request.Timeout = TimeSpan.FromSeconds(5);
        request.SendWebRequest();
        // The first ten bytes show that the request is under way before the clock moves. The
        // budget of WaitUntil is real time and does not advance the fake clock.
        Assert.True(WaitUntil(() => request.DownloadedBytes == 10));

        // 4.9 s of the 5 s limit. The 30 frames that follow add 0.5 s of frame time (30 / 60), so
        // a time-out that summed frame steps would end the request here.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        StepFrames(30);
        Assert.False(request.IsDone);

        // 4.9 + 0.2 = 5.1 s, just past the limit.
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(WaitUntil(() => request.IsDone));
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Abort_ends_a_transfer_in_flight()
    {
        Server.MapStalled("/stall");
        using WebRequest request = WebRequest.Get(Server.Url("/stall"));
        request.SendWebRequest();
        // Bytes must have arrived first, or the abort could hit a request that is still
        // connecting.
        Assert.True(WaitUntil(() => request.DownloadedBytes == 10));
        request.Abort();
        Assert.True(WaitUntil(() => request.IsDone));
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>What each way a request can end says about whether its server is there.</summary>
    [Theory]
    [InlineData("200", true)]
    [InlineData("404", true)]
    [InlineData("503", true)]
    [InlineData("body stalls after the head", true)]
    [InlineData("oversized body", true)]
    [InlineData("redirect refused", true)]
    [InlineData("refused connection", false)]
    [InlineData("no answer before the time-out", false)]
    [InlineData("network switched off", null)]
    [InlineData("malformed address", null)]
    [InlineData("refused before sending", null)]
    [InlineData("aborted before an answer", null)]
    public void Server_answered_says_whether_the_server_was_heard_from(string how, bool? expected)
    {
        // The clock stands still unless advanced, so the time-out cases need no five real seconds
        // and the other cases cannot time out on a slow machine.
        FakeTimeProvider clock = new();
        MakeHost(clock);
        Server.MapStatus("/200", 200, "ok");
        Server.MapStatus("/404", 404, "no");
        Server.MapStatus("/503", 503, "down");
        Server.MapStatus("/big", 200, new byte[5000]);
        Server.Map("/redirect", (_, r) => r.SendAsync(302, [], "text/plain", ("Location", "ftp://127.0.0.1/x")));
        Server.MapStalled("/stall");
        // Takes the request and sends nothing back; the wait ends only when the responder's token
        // is cancelled.
        Server.Map("/silent", (_, r) => Task.Delay(Timeout.Infinite, r.Token));
        // Cases without an address of their own, such as the switched-off network, fall to the
        // default. That route would answer 200, so it is the condition set below that stops them.
        string url = how switch
        {
            "200" or "404" or "503" => Server.Url("/" + how),
            "body stalls after the head" => Server.Url("/stall"),
            "oversized body" => Server.Url("/big"),
            "redirect refused" => Server.Url("/redirect"),
            "refused connection" => UnreachableUrl(),
            "malformed address" => "not a url",
            "no answer before the time-out" or "aborted before an answer" => Server.Url("/silent"),
            _ => Server.Url("/200"),
        };
        using WebRequest request = WebRequest.Get(url);
        request.Timeout = TimeSpan.FromSeconds(5);
        // The body is 5000 bytes, so a cap of 100 is passed only after the server has answered.
        if (how == "oversized body") request.MaxBodyBytes = 100;
        if (how == "network switched off") Host.App.InternetReachable = false;
        if (how == "refused before sending") request.RefuseBeforeSending("not here");
        request.SendWebRequest();
        // The head must be in before the clock passes the 5 s limit. Advanced earlier, the same
        // step could produce the unanswered time-out, which expects false.
        if (how == "body stalls after the head")
        {
            Assert.True(WaitUntil(() => request.DownloadedBytes > 0));
            clock.Advance(TimeSpan.FromSeconds(6));
        }
        // The request has to reach the server first. From the same silent state a time-out gives
        // false, because the server had its time to answer, while an abort gives null, because
        // nothing was learned.
        if (how is "no answer before the time-out" or "aborted before an answer")
        {
            Assert.True(WaitUntil(() => Server.RequestCount("/silent") == 1));
            if (how == "aborted before an answer") request.Abort();
            else clock.Advance(TimeSpan.FromSeconds(6));
        }
        Assert.True(WaitUntil(() => request.IsDone));

        // Three values: true when an answer began to arrive, false when the server was tried and
        // not heard, null when the attempt says nothing about it.
        Assert.Equal(expected, request.ServerAnswered);
    }

    [Fact]
    public void A_request_that_may_go_while_the_network_is_off_goes_and_observers_hear_first()
    {
        Server.MapStatus("/health", 200, "ok");
        // The same switch makes an ordinary request fail unsent; SendWhenUnreachable lifts that
        // for this one request.
        Host.App.InternetReachable = false;
        // Both callbacks append to one list, so the final check covers their order as well as
        // their number. The observer's entry also shows that ServerAnswered is already set when it
        // runs.
        List<string> order = new();
        Host.App.WebRequestFinished += r => order.Add("observer " + r.ServerAnswered);
        using WebRequest request = new(Server.Url("/health")) { SendWhenUnreachable = true };
        request.Completed += _ => order.Add("completed");
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1, Server.RequestCount("/health"));
        Assert.Equal(["observer True", "completed"], order);
    }

    [Fact]
    public void An_observer_that_throws_costs_one_log_line_and_the_caller_still_hears()
    {
        Server.MapStatus("/a", 200, "ok");
        // Observers run before Completed, so an exception that escaped here would keep the
        // caller's callback from running. It has to end up in the host's error log instead.
        Host.App.WebRequestFinished += _ => throw new InvalidOperationException("broken observer");
        using WebRequest request = WebRequest.Get(Server.Url("/a"));
        int completions = 0;
        request.Completed += _ => completions++;
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        Assert.Equal(1, completions);
        Assert.Contains(Errors, e => e.Contains("broken observer", StringComparison.Ordinal));
    }

    [Fact]
    public void Form_post_sends_the_fields_url_encoded_in_order()
    {
        Server.MapStatus("/form", 200, "ok");
        // The keys are not in alphabetical order, so sorting them would be noticed. The second
        // pair becomes a=x+y%26z%3D1: the space turns into a plus, and & and = are escaped so that
        // they cannot split the field. Non-ASCII letters go as UTF-8 bytes, and null as an empty
        // value.
        Dictionary<string, string?> fields = new() { ["b"] = "2", ["a"] = "x y&z=1", ["ü"] = "é/?", ["empty"] = null };
        using WebRequest request = WebRequest.PostForm(Server.Url("/form"), fields);
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone));

        ReceivedRequest got = Assert.Single(Server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        Assert.Equal("b=2&a=x+y%26z%3D1&%C3%BC=%C3%A9%2F%3F&empty=", got.BodyText);
    }

    [Fact]
    public void File_target_is_replaced_only_by_a_whole_body()
    {
        string path = Path.Combine(Folder, "sub", "f.bin");
        // The directory must exist before the old copy can be written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old copy");
        // Breaks off at 3000 of 5000 bytes, late enough for part of the body to have been
        // received, so keeping the old copy depends on not writing over it early.
        Server.MapDropped("/drop", Payload(5000), dropAt: 3000);
        byte[] good = Payload(2000, seed: 3);
        Server.MapStatus("/good", 200, good, "application/octet-stream");

        using WebRequest broken = new(Server.Url("/drop"), WebRequest.MethodGet, new DownloadHandlerFile(path));
        broken.SendWebRequest();
        Assert.True(WaitUntil(() => broken.IsDone));
        Assert.True(broken.IsNetworkError);
        Assert.Equal("old copy", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));

        using WebRequest whole = new(Server.Url("/good"), WebRequest.MethodGet, new DownloadHandlerFile(path));
        whole.SendWebRequest();
        Assert.True(WaitUntil(() => whole.IsDone));
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Empty(whole.Data); // the body went to the file, not to memory
    }

    [Fact]
    public void Text_follows_the_charset_and_drops_a_byte_order_mark()
    {
        // In Latin-1 the accented letter is one byte that is not valid UTF-8 by itself, so the
        // expected text comes out only if the charset parameter is followed.
        Server.Map("/latin", (_, r) => r.SendAsync(200, Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"));
        Server.MapStatus("/bom", 200, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], "application/json");
        using WebRequest latin = WebRequest.Get(Server.Url("/latin"));
        using WebRequest bom = WebRequest.Get(Server.Url("/bom"));
        // Both transfers are in flight together, and a single wait covers the two.
        latin.SendWebRequest();
        bom.SendWebRequest();
        Assert.True(WaitUntil(() => latin.IsDone && bom.IsDone));
        Assert.Equal("café", latin.Text);
        Assert.Equal("{}", bom.Text);
    }

    [Fact]
    public void A_request_is_sent_only_once()
    {
        Server.MapStatus("/a", 200, "x");
        using WebRequest request = WebRequest.Get(Server.Url("/a"));
        request.SendWebRequest();
        // The second call throws straight to the caller instead of reporting through Error, and it
        // does so without the first one having been waited for.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void A_paced_request_reads_at_most_its_share_per_grant_and_waiting_for_a_grant_is_no_stall()
    {
        // 40,000 bytes at 10,000 per grant need at least four grants. The loop allows 20, so
        // smaller reads can still finish.
        byte[] content = Payload(40_000);
        Server.MapStatus("/paced", 200, content, "application/octet-stream");
        using WebRequest request = new(Server.Url("/paced"))
        {
            MaxBytesPerFrame = 10_000,
            StallTimeout = TimeSpan.FromMilliseconds(150),
        };
        request.SendWebRequest();

        long before = 0;
        for (int grant = 0; grant < 20 && !request.IsDone; grant++)
        {
            // Longer than the stall limit between grants: only the server's pauses count as stalls.
            Thread.Sleep(250);
            long now = request.DownloadedBytes;
            // The last count was taken just before the previous grant, so at most one share of
            // 10,000 bytes may have come in since.
            Assert.InRange(now - before, 0, 10_000);
            before = now;
            request.GrantFrame();
            StepFrames(3);
        }
        Assert.True(WaitUntil(() => request.IsDone));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(content, request.Data);
    }
}
