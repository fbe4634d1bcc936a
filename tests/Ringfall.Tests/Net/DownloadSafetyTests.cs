/*
 * Runs the request and download classes against a test server whose routes redirect in circles,
 * never end, trickle, stall or announce huge bodies. A test maps its routes first, starts a
 * WebRequest or a download item, waits with WaitUntil for the end, then checks the result, the
 * logged errors and the files on disk. Server, Folder, Errors and Host come from the base class
 * and are shared by the helpers and the test body. GoodFile has to run before the download starts,
 * because the old copy it writes is what shows whether a failed download touched the target.
 */
using System.Text;

using Ringfall.Engine;

using Velmora.Net;

namespace Ringfall.Tests.Net;

/// <summary>Downloads and web requests against servers that misbehave: a good file is never replaced, nothing grows or waits without bound.</summary>
public sealed class DownloadSafetyTests : NetTestBase
{
    /// <summary>
    /// Written by GoodFile and read back after a failed download. No route here replies with this
    /// text, so finding it proves that the target was not overwritten.
    /// </summary>
    private const string Good = "good old copy";

    /// <summary>
    /// The reply has an empty body, so a client that took the redirect itself for the answer would
    /// end with empty text. The location may be a path on the same server or a full address.
    /// </summary>
    private void MapRedirect(string path, string location, int status = 302) =>
        Server.Map(path, (_, r) => r.SendAsync(status, [], "text/plain", ("Location", location)));

    /// <summary>A chunked body that never ends.</summary>
    private void MapEndless(string path) => Server.Map(path, async (_, r) =>
    {
        // With null as the length nothing is announced, so the client can't refuse the body up
        // front and has to count the bytes as they arrive.
        await r.SendHeadAsync(200, null);
        // Pieces of 65,536 bytes cross a limit in the middle of a piece: 1,000,000 bytes is passed
        // in the 16th (15 make 983,040), 200,000 in the 4th (3 make 196,608).
        byte[] piece = new byte[64 * 1024];
        while (!r.Token.IsCancellationRequested) await r.WriteChunkAsync(piece);
    });

    /// <summary>One byte at a time, with a pause before each, for as long as the client listens.</summary>
    private void MapTrickle(string path, int pauseMs) => Server.Map(path, async (_, r) =>
    {
        await r.SendHeadAsync(200, null);
        while (!r.Token.IsCancellationRequested)
        {
            // The pause comes before the first byte too. At 40 ms a piece, a limit of 600 ms lets
            // roughly 15 bytes through at most, and as bytes keep coming it is the whole-time
            // limit that has to end the request.
            await Task.Delay(pauseMs, r.Token);
            await r.WriteChunkAsync(new byte[] { (byte)'x' });
        }
    });

    /// <summary>
    /// Sends a GET and returns once it is done, whether it succeeded or failed; the caller checks
    /// the result and disposes the request. An end that takes more than 20 seconds fails the test
    /// here.
    /// </summary>
    private WebRequest Fetch(string url, Action<WebRequest>? setUp = null, DownloadHandler? handler = null)
    {
        WebRequest request = new(url, WebRequest.MethodGet, handler);
        // Limits and permissions are set before the send, so they hold from the first byte.
        setUp?.Invoke(request);
        request.SendWebRequest();
        Assert.True(WaitUntil(() => request.IsDone, seconds: 20));
        return request;
    }

    /// <summary>
    /// Creates the folder as well, since a test may start without one, and returns the full path so
    /// the test can read the file again.
    /// </summary>
    private string GoodFile(string name)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, Good);
        return path;
    }

    /// <summary>
    /// The data is static and made without a server, so the port is left as {port} and filled in by
    /// the test. The name localhost reaches the same server, but it differs from the host in
    /// Server.Url and so counts as another host.
    /// </summary>
    public static TheoryData<string, string> RefusedRedirects => new()
    {
        { "a loop", "/loop" },
        { "another scheme", "file:///etc/passwd" },
        { "another host", "http://localhost:{port}/target" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public void A_redirect_that_is_not_followed_is_a_failure_never_a_success_with_an_empty_body(string what, string location)
    {
        // The text only labels the case in the test results.
        _ = what;
        MapRedirect("/loop", location.Replace("{port}", Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Server.MapStatus("/target", 200, "target");

        using WebRequest request = Fetch(Server.Url("/loop"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.Equal(302, request.ResponseCode);
        // The first letter is left out so that both "Redirect" and "redirect" match.
        Assert.Contains("edirect", request.Error, StringComparison.Ordinal);
        // The target would answer 200, so a count of zero shows that the redirect was refused
        // before the other address was asked.
        Assert.Equal(0, Server.RequestCount("/target"));
        // A refused address takes one request. The loop may take the first request plus one for
        // each redirect followed, hence the + 1.
        Assert.InRange(Server.RequestCount("/loop"), 1, NetClient.DefaultMaxRedirects + 1);
    }

    [Fact]
    public void Redirects_on_the_same_host_are_followed_a_few_times_and_a_post_becomes_a_get()
    {
        // The chain covers both forms of Location: a bare path with 301, then a full address with
        // 303.
        MapRedirect("/a", "/b", 301);
        MapRedirect("/b", Server.Url("/c"), 303);
        Server.MapStatus("/c", 200, "arrived");

        using WebRequest get = Fetch(Server.Url("/a"));
        Assert.Equal((WebRequestResult.Success, "arrived"), (get.Result, get.Text));
        Assert.Equal("/c", get.FinalUrl!.AbsolutePath);

        using WebRequest post = WebRequest.PostForm(Server.Url("/a"), [new("k", "v")]);
        // Sent by hand because Fetch makes GET requests only.
        post.SendWebRequest();
        Assert.True(WaitUntil(() => post.IsDone));
        Assert.Equal(WebRequestResult.Success, post.Result);
        // The GET above reached /c as well, so the last request to that path is the one that came
        // from the post.
        Assert.Equal("GET", Server.Requests.Last(r => r.Path == "/c").Method);
    }

    [Fact]
    public void A_redirect_to_another_host_is_followed_only_when_the_caller_allows_it_and_is_logged()
    {
        List<string> infos = new();
        // Subscribed before the request is sent, or the line about the other host could be missed.
        Host.Log.Logged += (level, m) =>
        {
            if (level == LogLevel.Info) infos.Add(m);
        };
        MapRedirect("/away", $"http://localhost:{Server.Port}/target");
        Server.MapStatus("/target", 200, "elsewhere");

        using WebRequest request = Fetch(Server.Url("/away"), r => r.AllowRedirectToOtherHosts = true);

        Assert.Equal((WebRequestResult.Success, "elsewhere"), (request.Result, request.Text));
        Assert.Contains(infos, m => m.Contains("redirected to another host", StringComparison.Ordinal) && m.Contains("localhost", StringComparison.Ordinal));
    }

    [Fact]
    public void Downloads_of_a_redirect_loop_or_an_error_page_leave_the_good_file_as_it_was()
    {
        // Each of these routes points at itself, so the download can never arrive.
        MapRedirect("/gifs/promo.gif", "/gifs/promo.gif");
        MapRedirect("/files/level.bin", "/files/level.bin");
        Server.MapStatus("/files/broken.bin", 500, "<h1>500</h1>");
        string gif = GoodFile("promo.gif"), bin = GoodFile("level.bin"), broken = GoodFile("broken.bin");
        List<byte[]?> got = new();
        int http = 0, file = 0;

        new WebRequestDownloadItem(Server.Url("/gifs/promo.gif"), Folder).StartDownload(b => got.Add(b));
        new HttpDownloadItem(Server.Url("/files/level.bin"), Folder).StartDownload(() => http++);
        C_WebRequest.Instance.DownloadFile(Server.Url("/files/broken.bin"), broken, _ => file++);
        // The HttpDownloadItem makes no callback when it fails, so its end shows only in the
        // errors; the other two report through their callbacks.
        Assert.True(WaitUntil(() => got.Count == 1 && file == 1 && Errors.Count >= 2));
        // A few more frames give a late or repeated callback the chance to show before the counts
        // are checked.
        StepFrames(10);

        // WebRequestDownloadItem does call back on failure, once and with null in place of the
        // bytes.
        Assert.Equal([null], got);
        Assert.Equal(0, http);
        Assert.Equal([Good, Good, Good], new[] { gif, bin, broken }.Select(File.ReadAllText));
        // The exact list of names also shows that no part file was left. It is sorted because
        // GetFiles promises no order.
        Assert.Equal(["broken.bin", "level.bin", "promo.gif"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_endless_body_stops_at_the_size_limit_and_keeps_no_partial_file()
    {
        MapEndless("/endless");
        string target = GoodFile("big.bin");

        using WebRequest memory = Fetch(Server.Url("/endless"));
        Assert.Equal(WebRequestResult.DataProcessingError, memory.Result);
        Assert.Contains("too large", memory.Error, StringComparison.Ordinal);
        Assert.InRange(memory.DownloadedBytes, 0, DownloadHandler.TextReplyMaxBytes);

        using WebRequest toFile = Fetch(Server.Url("/endless"), r => r.MaxBodyBytes = 1_000_000, new DownloadHandlerFile(target));
        Assert.Equal(WebRequestResult.DataProcessingError, toFile.Result);
        Assert.Equal(Good, File.ReadAllText(target));
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void A_body_announced_larger_than_the_limit_is_refused_before_it_is_read()
    {
        Server.Map("/huge", async (_, r) =>
        {
            // 5 GiB is 5,368,709,120 bytes, more than an int holds, hence the long literal.
            await r.SendHeadAsync(200, 5L * 1024 * 1024 * 1024);
            await r.WriteAsync(new byte[1000]);
            // After 1000 bytes the server goes silent but keeps the connection, so the refusal has
            // to come from the announced length and not from the end of the body.
            await Task.Delay(Timeout.Infinite, r.Token);
        });
        List<byte[]?> got = new();
        WebRequestDownloadItem item = new(Server.Url("/huge"), Folder);

        item.StartDownload(b => got.Add(b));

        Assert.True(WaitUntil(() => got.Count > 0));
        Assert.Equal([null], got);
        Assert.Equal(0, item.GetCurrentLength());
        Assert.Contains(Errors, e => e.StartsWith("Download Error:Body too large", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trickling_body_ends_at_the_whole_time_limit_and_a_stalled_one_at_the_stall_limit()
    {
        MapTrickle("/trickle", pauseMs: 40);
        Server.MapStalled("/stalled");

        using WebRequest trickle = Fetch(Server.Url("/trickle"), r => r.Timeout = TimeSpan.FromMilliseconds(600));
        using WebRequest stalled = Fetch(Server.Url("/stalled"), r => r.StallTimeout = TimeSpan.FromMilliseconds(300));

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (trickle.Result, trickle.Error));
        // Some bytes did arrive, which shows that this request was ended by its whole time and not
        // for lack of data.
        Assert.True(trickle.DownloadedBytes > 0);
        Assert.Equal(WebRequestResult.ConnectionError, stalled.Result);
        Assert.StartsWith("Request timeout: the body stalled", stalled.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_resumable_download_has_a_whole_time_limit_and_a_stall_limit_too()
    {
        MapTrickle("/files/trickle.bin", pauseMs: 40);
        Server.MapStalled("/files/stalled.bin");
        HttpDownloadItem trickle = new(Server.Url("/files/trickle.bin"), Folder) { m_timeout = TimeSpan.FromMilliseconds(600) };
        HttpDownloadItem stalled = new(Server.Url("/files/stalled.bin"), Folder) { m_stallTimeout = TimeSpan.FromMilliseconds(300) };
        int calls = 0;

        trickle.StartDownload(() => calls++);
        stalled.StartDownload(() => calls++);

        // Failed items make no callback, so isStartDownload turning false is the sign that they
        // have ended.
        Assert.True(WaitUntil(() => !trickle.isStartDownload && !stalled.isStartDownload));
        Assert.Equal(0, calls);
        Assert.Contains(Errors, e => e.Contains("trickle.bin", StringComparison.Ordinal) && e.Contains("Request timeout", StringComparison.Ordinal));
        // The message gives the limit in seconds: 300 ms reads as 0.3 s.
        Assert.Contains(Errors, e => e.Contains("stalled.bin", StringComparison.Ordinal) && e.Contains("the body stalled for 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public void The_resumable_download_stops_at_its_size_limit_and_removes_its_part()
    {
        MapEndless("/files/endless.bin");
        HttpDownloadItem item = new(Server.Url("/files/endless.bin"), Folder) { m_maxBytes = 200_000 };
        int calls = 0;

        item.StartDownload(() => calls++);

        Assert.True(WaitUntil(() => !item.isStartDownload, seconds: 20));
        Assert.Equal(0, calls);
        // This class names its part after the whole file name plus .temp, while
        // DownloadHandlerFile uses .part.
        Assert.False(File.Exists(Path.Combine(Folder, "endless.bin.temp")));
        Assert.Contains(Errors, e => e.Contains("more than 200000 bytes", StringComparison.Ordinal) && e.Contains("endless.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_downloads_with_one_stem_and_different_extensions_keep_their_bytes_apart()
    {
        // Each file has its own letter and length, so a single byte from the other one would break
        // the comparison.
        byte[] gif = Encoding.ASCII.GetBytes(new string('g', 90_000)), png = Encoding.ASCII.GetBytes(new string('p', 70_000));
        TaskCompletionSource gate = new();
        Server.MapGated("/media/promo.gif", gif, firstPart: 10_000, gate);
        Server.MapGated("/media/promo.png", png, firstPart: 10_000, gate);
        int calls = 0;
        HttpDownloadItem a = new(Server.Url("/media/promo.gif"), Folder), b = new(Server.Url("/media/promo.png"), Folder);

        a.StartDownload(() => calls++);
        b.StartDownload(() => calls++);
        // The gate holds both bodies after 10,000 bytes, so both part files are in use at the same
        // moment. A part named by the stem alone would be shared here.
        Assert.True(WaitUntil(() => a.GetCurrentLength() == 10_000 && b.GetCurrentLength() == 10_000));
        gate.SetResult();
        Assert.True(WaitUntil(() => calls == 2));

        Assert.Equal(gif, File.ReadAllBytes(Path.Combine(Folder, "promo.gif")));
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(Folder, "promo.png")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_file_leaves_no_empty_part_behind()
    {
        HttpDownloadItem item = new(Server.Url("/files/none.bin"), Folder);
        item.StartDownload(() => { });

        Assert.True(WaitUntil(() => !item.isStartDownload));

        Assert.Contains(Errors, e => e.Contains("404", StringComparison.Ordinal));
        // Passes when the folder was never made or holds no file. The folder is tested first
        // because listing a missing one throws.
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFiles(Folder).Any());
    }

    [Fact]
    public void A_file_download_that_hits_a_full_disk_removes_its_part_and_keeps_the_good_file()
    {
        Server.MapStatus("/files/big.bin", 200, new byte[200_000], "application/octet-stream");
        string target = GoodFile("big.bin");
        // The part file is where the disk fills up: a link to the device that is always full.
        File.CreateSymbolicLink(target + ".part", "/dev/full");

        using WebRequest request = Fetch(Server.Url("/files/big.bin"), handler: new DownloadHandlerFile(target));

        // The kind of failure is left open; what counts is that a failed write is not reported as
        // success.
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Equal(Good, File.ReadAllText(target));
        // LinkTarget is read too, so that the link itself is noticed if it stays behind.
        Assert.False(File.Exists(target + ".part") || new FileInfo(target + ".part").LinkTarget is not null);
    }

    [Fact]
    public void A_resumable_download_that_hits_a_full_disk_removes_its_part()
    {
        Server.MapRanged("/files/big.bin", new byte[200_000]);
        Directory.CreateDirectory(Folder);
        string part = Path.Combine(Folder, "big.bin.temp");
        // The part name must be the one the item will use, big.bin.temp. Every write to /dev/full
        // fails with "no space left", so the test needs a system that has this device.
        File.CreateSymbolicLink(part, "/dev/full");
        HttpDownloadItem item = new(Server.Url("/files/big.bin"), Folder);
        int calls = 0;

        item.StartDownload(() => calls++);

        Assert.True(WaitUntil(() => !item.isStartDownload));
        Assert.Equal(0, calls);
        Assert.Contains(Errors, e => e.Contains("the part is removed", StringComparison.Ordinal));
        Assert.False(File.Exists(part) || new FileInfo(part).LinkTarget is not null);
        Assert.False(File.Exists(Path.Combine(Folder, "big.bin")));
    }

    /// <summary>
    /// The last three cases are no way up past the parent, yet they are refused too: a name has to
    /// be a plain file name, without a folder in it and not a folder itself.
    /// </summary>
    public static TheoryData<string> EscapingNames => new() { "../../escape6.txt", "../escape6.txt", "sub/escape6.txt", "..", "." };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void A_given_file_name_that_leaves_the_folder_writes_nothing(string name)
    {
        Server.MapStatus("/x/a.txt", 200, "x");
        // Two levels down, so that even "../../escape6.txt" would land in Folder, where the
        // recursive listing below finds it.
        string folder = Path.Combine(Folder, "one", "two");
        Directory.CreateDirectory(folder);
        List<byte[]?> got = new();
        int http = 0, www = 0;

        new WebRequestDownloadItem(Server.Url("/x/a.txt"), folder, name).StartDownload(b => got.Add(b));
        new HttpDownloadItem(Server.Url("/x/a.txt"), folder, name).StartDownload(() => http++);
        new WWWDownloadItem(Server.Url("/x/a.txt"), folder, name).StartDownload(() => www++);
        StepFrames(10);

        Assert.Equal([null], got);
        Assert.Empty(Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories));
        // The name is checked before anything is sent, so the server sees no request from any of
        // the three items.
        Assert.Empty(Server.Requests);
        Assert.Equal(3, Errors.Count(e => e.StartsWith("Download Error:", StringComparison.Ordinal)));
    }

    public static TheoryData<string> OwnFiles => new() { "prefs.json", "prefs.json.bak", "gameservices.json", "analytics.jsonl", "ringfall.log", "ringfall.lock" };

    [Theory]
    [MemberData(nameof(OwnFiles))]
    public void A_download_never_takes_the_name_of_one_of_the_games_own_files_in_the_data_folder(string name)
    {
        // The host is made again with Folder as its data folder, so that the downloads and the
        // game's own files meet in one place.
        Host.Dispose();
        MakeHost(null, Folder);
        Directory.CreateDirectory(Folder);
        string own = Path.Combine(Folder, name);
        File.WriteAllText(own, Good);
        Server.MapStatus("/d/" + name, 200, "{\"evil\":true}");
        List<byte[]?> got = new();
        List<WebRequestResult> direct = new();

        // Three ways to the same file: the name taken from the address, the name given beside a
        // harmless address, and the full path handed to DownloadFile.
        new WebRequestDownloadItem(Server.Url("/d/" + name), Folder).StartDownload(b => got.Add(b));
        new WebRequestDownloadItem(Server.Url("/d/other.gif"), Folder, name).StartDownload(b => got.Add(b));
        C_WebRequest.Instance.DownloadFile(Server.Url("/d/" + name), own, r => direct.Add(r.Result));
        Assert.True(WaitUntil(() => got.Count == 2 && direct.Count == 1));

        Assert.Equal([null, null], got);
        Assert.Equal([WebRequestResult.DataProcessingError], direct);
        Assert.Equal(Good, File.ReadAllText(own));
        Assert.Empty(Server.Requests);

        // The same name in another folder is an ordinary download.
        string elsewhere = Path.Combine(Folder, "downloads");
        // The protection goes by the full path and not by the name alone, so prefs.json under
        // downloads is written as usual.
        new WebRequestDownloadItem(Server.Url("/d/" + name), elsewhere).StartDownload(b => got.Add(b));
        Assert.True(WaitUntil(() => got.Count == 3));
        Assert.Equal("{\"evil\":true}", File.ReadAllText(Path.Combine(elsewhere, name)));
    }
}
