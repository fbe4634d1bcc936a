/*
 * Drives C_WebRequest against the test server of NetTestBase and checks what its callbacks
 * receive, how often they come and on which thread. Requests advance as routines while frames are
 * stepped, so a test starts a request, steps with AwaitCalls or WaitUntil, and only then asserts.
 * C_WebRequest belongs to the current scene, while its routines run on the UICoroutine object,
 * which is kept across scene loads; several tests depend on that split. Calls records the
 * callbacks, and Errors holds the logged error lines.
 */
using System.Text;

using Ringfall.Engine;

using SkiaSharp;

using Velmora.Net;

namespace Ringfall.Tests.Net;

public sealed class CWebRequestTests : NetTestBase
{
    /// <summary>Counts calls of a callback and whether each came on the main thread.</summary>
    private sealed class Calls
    {
        public readonly List<object?> Args = new();
        /// <summary>
        /// Starts as true and stays true when no call comes, so it says something only together
        /// with a check of the count.
        /// </summary>
        public bool AllOnMain = true;
        public int Count => Args.Count;

        public void Hit(object? arg, bool onMain)
        {
            Args.Add(arg);
            // A single call off the main thread turns this false for good.
            AllOnMain &= onMain;
        }
    }

    private static Calls NewCalls() => new();

    /// <summary>Steps until the callback came, then a little longer to catch a second call.</summary>
    private void AwaitCalls(Func<bool> done)
    {
        // Fails here if the callback does not come at all, instead of at a later and less clear
        // assertion.
        Assert.True(WaitUntil(done));
        StepFrames(20);
    }

    /// <summary>
    /// An HTTP error still delivers its body: 404 gives "gone" as text, and IsHttpError tells it
    /// from a success.
    /// </summary>
    [Theory]
    [InlineData(200, "body", false)]
    [InlineData(404, "gone", true)]
    [InlineData(500, "oops", true)]
    public void Get_calls_back_once_with_the_finished_request(int status, string body, bool httpError)
    {
        Server.MapStatus("/cfg", status, body);
        Calls calls = NewCalls();
        string? text = null;
        bool? flag = null;
        // Text and flag are copied inside the callback, so the assertions do not depend on the
        // request being usable after it.
        C_WebRequest.Instance.Get(Server.Url("/cfg"), r =>
        {
            calls.Hit(r, OnMainThread);
            text = r.Text;
            flag = r.IsHttpError;
        });
        AwaitCalls(() => calls.Count > 0);

        Assert.Equal(1, calls.Count);
        Assert.True(calls.AllOnMain);
        Assert.Equal(body, text);
        Assert.Equal(httpError, flag);
    }

    [Fact]
    public void Get_to_an_unreachable_host_calls_back_with_the_network_error_flag()
    {
        Calls calls = NewCalls();
        bool networkError = false;
        // Get has a single callback, so a failed connection has to be read from the request's
        // flags.
        C_WebRequest.Instance.Get(UnreachableUrl(), r =>
        {
            calls.Hit(r, OnMainThread);
            networkError = r.IsNetworkError;
        });
        AwaitCalls(() => calls.Count > 0);
        Assert.Equal(1, calls.Count);
        Assert.True(networkError);
    }

    [Fact]
    public void Get_with_the_network_switched_off_still_calls_back()
    {
        Server.MapStatus("/cfg", 200, "x");
        Host.App.InternetReachable = false;
        Calls calls = NewCalls();
        C_WebRequest.Instance.Get(Server.Url("/cfg"), r => calls.Hit(r.IsNetworkError, OnMainThread));
        AwaitCalls(() => calls.Count > 0);
        // The recorded argument is IsNetworkError, so this checks both the single call and the
        // flag.
        Assert.Equal([true], calls.Args);
        // The request must be stopped before it reaches the server, although the server would have
        // answered 200.
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void PostJson_500_logs_one_error_and_calls_onFail_only()
    {
        Server.MapStatus("/API/app/leaderboard", 500, "boom");
        string url = Server.Url("/API/app/leaderboard");
        Calls ok = NewCalls(), fail = NewCalls();
        C_WebRequest.Instance.PostJson(url, new() { ["a"] = "1" }, t => ok.Hit(t, OnMainThread), () => fail.Hit(null, OnMainThread));
        AwaitCalls(() => fail.Count > 0);

        Assert.Equal(0, ok.Count);
        Assert.Equal(1, fail.Count);
        Assert.True(fail.AllOnMain);
        // The logged line is the status line followed directly by the address, with nothing
        // between them.
        Assert.Equal(["HTTP/1.1 500 Internal Server Error" + url], Errors);
    }

    [Fact]
    public void PostJson_to_an_unreachable_host_calls_onFail()
    {
        Calls ok = NewCalls(), fail = NewCalls();
        C_WebRequest.Instance.PostJson(UnreachableUrl(), new(), t => ok.Hit(t, OnMainThread), () => fail.Hit(null, OnMainThread));
        AwaitCalls(() => fail.Count > 0);
        // Exactly one of the two callbacks may come, also when there was no answer at all.
        Assert.Equal((0, 1), (ok.Count, fail.Count));
        Assert.Single(Errors);
    }

    /// <summary>
    /// An empty body is still a success: onSuccess gets an empty text, and onFail is not called.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"list\":[1,2]}")]
    public void PostJson_200_hands_over_the_body_text(string body)
    {
        Server.MapStatus("/API/adAppList", 200, body);
        Calls ok = NewCalls(), fail = NewCalls();
        C_WebRequest.Instance.PostJson(Server.Url("/API/adAppList"), new() { ["k"] = "v" }, t => ok.Hit(t, OnMainThread), () => fail.Hit(null, OnMainThread));
        AwaitCalls(() => ok.Count > 0);
        Assert.Equal([body], ok.Args);
        Assert.True(ok.AllOnMain);
        Assert.Equal(0, fail.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Post_sends_the_fields_in_insertion_order_and_an_empty_form_when_there_are_none()
    {
        Server.MapStatus("/p", 200, "ok");
        Calls calls = NewCalls();
        // The keys are not in alphabetical order, so sorting them on the way would show. The
        // values need form encoding: the space becomes a plus sign and the ampersand %26.
        Dictionary<string, string> fields = new() { ["zeta"] = "last letter", ["alpha"] = "a&b" };
        C_WebRequest.Instance.Post(Server.Url("/p"), fields, r => calls.Hit(r.Text, OnMainThread));
        C_WebRequest.Instance.Post(Server.Url("/p"), new Dictionary<string, string>(), r => calls.Hit(r.Text, OnMainThread));
        AwaitCalls(() => calls.Count == 2);

        Assert.Equal(2, calls.Count);
        // The two posts may reach the server in either order, so the bodies are sorted first; the
        // empty one then comes first.
        string[] bodies = [.. Server.Requests.Select(r => r.BodyText).Order()];
        Assert.Equal(["", "zeta=last+letter&alpha=a%26b"], bodies);
        Assert.All(Server.Requests, r => Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type")));
        Assert.All(Server.Requests, r => Assert.Equal("POST", r.Method));
    }

    [Fact]
    public void Missing_callbacks_are_harmless()
    {
        Server.MapStatus("/ok", 200, "x");
        Server.MapStatus("/bad", 500, "x");
        int exceptions = 0;
        // Calling a missing callback would throw inside a routine, where the test method cannot
        // catch it, so such exceptions are counted through the host's event.
        Host.ComponentException += (_, _) => exceptions++;
        C_WebRequest web = C_WebRequest.Instance;
        web.Get(Server.Url("/ok"), null);
        web.Post(Server.Url("/bad"), null, null);
        web.PostJson(Server.Url("/bad"), null, null, null);
        web.PostJson(Server.Url("/ok"), null, null, null);
        web.GetTexture(Server.Url("/bad"), null);
        web.UploadByPut(Server.Url("/ok"), [1], null);
        web.DownloadFile(Server.Url("/ok"), Path.Combine(Folder, "f.txt"), null);

        // There is no callback to wait for. All seven requests must have arrived and no routine
        // may be left running, since a routine still has to handle the answer after the server has
        // seen its request.
        Assert.True(WaitUntil(() => Server.Requests.Length == 7 && Host.Routines.ActiveCount == 0));
        Assert.Equal(0, exceptions);
        Assert.Single(Errors); // the failed PostJson still logs its error line
    }

    /// <summary>
    /// Both cases expect the same result: whichever starts first, the fast answer comes first, so
    /// one request does not wait behind another.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_requests_started_in_one_frame_complete_in_the_order_they_finish(bool firstIsSlow)
    {
        Server.MapDelayed("/slow", 700, "slow");
        Server.MapStatus("/fast", 200, "fast");
        List<string> order = new();
        C_WebRequest web = C_WebRequest.Instance;
        web.Get(Server.Url(firstIsSlow ? "/slow" : "/fast"), r => order.Add(r.Text));
        web.Get(Server.Url(firstIsSlow ? "/fast" : "/slow"), r => order.Add(r.Text));
        AwaitCalls(() => order.Count == 2);
        Assert.Equal(["fast", "slow"], order);
    }

    [Fact]
    public void A_request_in_flight_across_a_scene_reload_calls_back_once()
    {
        int builds = 0;
        // Counts the builds, so the test can tell that the scene was really built a second time.
        Host.Scenes.Register(1, h =>
        {
            builds++;
            _ = new GameObject("Level " + builds, h);
        });
        Host.Scenes.LoadNow(1);
        // Holds back the rest of the answer until SetResult, which keeps the request open during
        // the reload.
        TaskCompletionSource gate = new();
        Server.MapGated("/gate", Encoding.UTF8.GetBytes("after the reload"), firstPart: 3, gate);

        C_WebRequest first = C_WebRequest.Instance;
        // Both objects are fetched before the reload, so they can be compared with the instances
        // found after it.
        UICoroutine runner = UICoroutine.Instance!;
        Calls calls = NewCalls();
        first.PostJson(Server.Url("/gate"), new() { ["n"] = "1" }, t => calls.Hit(t, OnMainThread), () => calls.Hit("fail", OnMainThread));
        // The reload must not start before the server has the request, or nothing would be in
        // flight.
        Assert.True(WaitUntil(() => Server.Requests.Length == 1));

        // Load takes effect while frames are stepped, unlike the LoadNow above, so a few frames
        // follow before the checks.
        Host.Scenes.Load(1);
        StepFrames(3);
        Assert.Equal(2, builds);
        Assert.False(first.Alive); // the facade belonged to the old scene
        Assert.NotSame(first, C_WebRequest.Instance);
        Assert.Same(runner, UICoroutine.Instance); // the routine host was kept
        Assert.True(runner.Alive);
        Assert.Equal(0, calls.Count);

        gate.SetResult();
        AwaitCalls(() => calls.Count > 0);
        // The answer arrives through the callback given to the old facade, which shows that the
        // routine does not depend on that object being alive.
        Assert.Equal(["after the reload"], calls.Args);
        Assert.True(calls.AllOnMain);
    }

    [Fact]
    public void Routines_on_a_destroyed_host_end_without_calling_back()
    {
        TaskCompletionSource gate = new();
        Server.MapGated("/gate", Encoding.UTF8.GetBytes("late"), firstPart: 1, gate);
        Calls calls = NewCalls();
        C_WebRequest.Instance.Get(Server.Url("/gate"), r => calls.Hit(r, OnMainThread));
        Assert.True(WaitUntil(() => Server.Requests.Length == 1));
        // Fetched before it is destroyed, because Instance would make a new host afterwards.
        UICoroutine old = UICoroutine.Instance!;

        GameObject.Destroy(old.GameObject);
        StepFrames(2);
        // Looks at the field, not at Instance, since reading Instance would create the next host.
        Assert.Null(UICoroutine.mInstance);
        gate.SetResult();
        // Gives the late answer thirty frames in which a routine that was still running would call
        // back.
        StepFrames(30);
        Assert.Equal(0, calls.Count);

        // The next use makes a new host, which serves new requests.
        Server.MapStatus("/ok", 200, "fine");
        C_WebRequest.Instance.Get(Server.Url("/ok"), r => calls.Hit(r.Text, OnMainThread));
        AwaitCalls(() => calls.Count > 0);
        Assert.Equal(["fine"], calls.Args);
        Assert.NotSame(old, UICoroutine.mInstance);
    }

    [Fact]
    public void The_routine_host_is_one_kept_object_named_UICoroutine()
    {
        UICoroutine host = UICoroutine.Instance!;
        Assert.Same(host, UICoroutine.Instance);
        Assert.Equal("_UICoroutine", host.GameObject.Name);
        // Being kept on load is what lets requests outlive a scene; the facade below is not kept
        // and is made anew.
        Assert.True(host.GameObject.KeepOnLoad);
        Assert.Equal("C_WebRequest", C_WebRequest.Instance.GameObject.Name);
        Assert.False(C_WebRequest.Instance.GameObject.KeepOnLoad);
    }

    [Fact]
    public void DownloadFile_writes_a_success_and_hands_over_the_request_but_never_writes_an_error_page()
    {
        byte[] body = Payload(3000);
        Server.MapStatus("/file", 200, body, "application/octet-stream");
        Server.MapStatus("/missing", 404, "not here");
        // The folder "a" does not exist yet, so the download has to create it.
        string ok = Path.Combine(Folder, "a", "ok.bin");
        string missing = Path.Combine(Folder, "missing.html");
        Directory.CreateDirectory(Folder);
        // Puts an older file at the target, so the test can see that a 404 page does not replace
        // it.
        File.WriteAllText(missing, "good old copy");
        Calls calls = NewCalls();
        C_WebRequest.Instance.DownloadFile(Server.Url("/file"), ok, r => calls.Hit(r.Result, OnMainThread));
        C_WebRequest.Instance.DownloadFile(Server.Url("/missing"), missing, r => calls.Hit(r.Result, OnMainThread));
        AwaitCalls(() => calls.Count == 2);

        Assert.Equal(2, calls.Count);
        // The two downloads may finish in either order, so the results are searched for without
        // regard to position.
        Assert.Contains(WebRequestResult.Success, calls.Args.Cast<WebRequestResult>());
        Assert.Contains(WebRequestResult.ProtocolError, calls.Args.Cast<WebRequestResult>());
        Assert.Equal(body, File.ReadAllBytes(ok));
        Assert.Equal("good old copy", File.ReadAllText(missing)); // the caller judges the error; the file stays
        // No partly written file may be left in any subfolder, neither after the success nor after
        // the error.
        Assert.Empty(Directory.GetFiles(Folder, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void UploadByPut_sends_the_raw_bytes_and_reports_success(int status, bool expected)
    {
        Server.MapStatus("/up", status, "");
        Calls calls = NewCalls();
        C_WebRequest.Instance.UploadByPut(Server.Url("/up"), [1, 2, 3, 250], ok => calls.Hit(ok, OnMainThread));
        AwaitCalls(() => calls.Count > 0);

        // The callback gets a plain true or false: status 500 counts as a failure even though the
        // server took the whole body.
        Assert.Equal([expected], calls.Args);
        ReceivedRequest got = Assert.Single(Server.Requests);
        Assert.Equal("PUT", got.Method);
        Assert.Equal([1, 2, 3, 250], got.Body);
        // The bytes go out without a content type; none is added on the way.
        Assert.Null(got.Header("Content-Type"));
    }

    [Fact]
    public void UploadByPut_to_an_unreachable_host_reports_false()
    {
        Calls calls = NewCalls();
        C_WebRequest.Instance.UploadByPut(UnreachableUrl(), [1], ok => calls.Hit(ok, OnMainThread));
        AwaitCalls(() => calls.Count > 0);
        // A connection that fails gives the same false as an HTTP error, so the caller cannot tell
        // the two apart.
        Assert.Equal([false], calls.Args);
    }

    /// <summary>
    /// Builds a test image in memory. PNG is lossless and the alpha is not premultiplied, so the
    /// pixels set here can be compared exactly after decoding.
    /// </summary>
    private static byte[] Png(int w, int h, Func<int, int, SKColor> color)
    {
        using SKBitmap bmp = new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) bmp.SetPixel(x, y, color(x, y));
        }
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void GetTexture_decodes_the_image_into_rgba_rows_from_the_top()
    {
        // The colour encodes the position: red is 100 times x and green is 200 times y. A swapped
        // axis, flipped rows or a changed channel order would all give other bytes.
        byte[] png = Png(3, 2, (x, y) => new SKColor((byte)(x * 100), (byte)(y * 200), 7, 255));
        Server.MapStatus("/icons/game.png", 200, png, "image/png");
        Calls calls = NewCalls();
        C_WebRequest.Instance.GetTexture(Server.Url("/icons/game.png"), t => calls.Hit(t, OnMainThread));
        AwaitCalls(() => calls.Count > 0);

        Texture2D texture = Assert.IsType<Texture2D>(Assert.Single(calls.Args));
        Assert.True(calls.AllOnMain);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The texture is named after the last part of the address, extension included.
        Assert.Equal("game.png", texture.Name);
        // Offset of a pixel in rows of 3 pixels with 4 bytes each: (2, 0) starts at 8 and (1, 1)
        // at 16.
        static int At(int x, int y) => ((y * 3) + x) * 4;
        Assert.Equal(new byte[] { 200, 0, 7, 255 }, texture.Pixels[At(2, 0)..(At(2, 0) + 4)]);
        Assert.Equal(new byte[] { 100, 200, 7, 255 }, texture.Pixels[At(1, 1)..(At(1, 1) + 4)]);
    }

    /// <summary>
    /// The callback gets null in both cases, but only the body that cannot be decoded is logged; a
    /// 404 stays silent here.
    /// </summary>
    [Theory]
    [InlineData(404, "image/png", false)]
    [InlineData(200, "image/png", true)]
    public void GetTexture_delivers_none_for_an_error_or_an_unreadable_body(int status, string type, bool logs)
    {
        Server.MapStatus("/icon.png", status, Encoding.UTF8.GetBytes("<html>not an image</html>"), type);
        Calls calls = NewCalls();
        C_WebRequest.Instance.GetTexture(Server.Url("/icon.png"), t => calls.Hit(t, OnMainThread));
        AwaitCalls(() => calls.Count > 0);
        Assert.Equal([null], calls.Args);
        Assert.Equal(logs ? 1 : 0, Errors.Count);
    }

    [Fact]
    public void GetTexture_refuses_an_image_too_large_to_hold()
    {
        // A tiny PNG that declares a huge canvas must not be decoded.
        byte[] png = Png(1, 1, (_, _) => SKColors.Red);
        byte[] huge = (byte[])png.Clone();
        // The width follows the 8-byte signature and the chunk's 4-byte length and 4-byte type, so
        // it starts at byte 16, and the height at 20. At 4 bytes per pixel, 60000 by 60000 would
        // need 14.4 billion bytes, more than one array can hold.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 60000); // IHDR width
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 60000); // IHDR height
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(huge));
    }

    [Fact]
    public void GetAssetBundle_calls_back_once_with_none_on_this_platform()
    {
        Server.MapStatus("/bundle", 200, Payload(100), "application/octet-stream");
        Server.MapStatus("/nobundle", 404, "");
        Calls calls = NewCalls();
        C_WebRequest.Instance.GetAssetBundle(Server.Url("/bundle"), b => calls.Hit(b, OnMainThread));
        C_WebRequest.Instance.GetAssetBundle(Server.Url("/nobundle"), b => calls.Hit(b, OnMainThread));
        AwaitCalls(() => calls.Count == 2);
        // The callback still comes once per request, with null for the bundle that was downloaded
        // as well as for the missing one.
        Assert.Equal([null, null], calls.Args);
        // The log has to contain the unsupported message, so a null bundle does not go
        // unexplained.
        Assert.Contains(Errors, e => e.Contains(DownloadHandlerAssetBundle.UnsupportedMessage, StringComparison.Ordinal));
    }
}
