/*
 * Runs the web request, resumable and WWW download items, FileTool and the demo component against
 * a test server that the base class provides. A typical test maps a route on Server, builds an
 * item from a url and a folder, starts it with a callback and lets frames pass through WaitUntil
 * or StepFrames. Only then does it look at the callback's result, the files under Folder and the
 * lines in Errors. Folder may not exist yet, so tests that plant an old copy create it first.
 */
using System.Text;

using Microsoft.Extensions.Time.Testing;

using Velmora.Net;

namespace Ringfall.Tests.Net;

public sealed class DownloadItemTests : NetTestBase
{
    /// <summary>
    /// The name is split at its last dot and the extension keeps that dot, so archive.tar.gz gives
    /// archive.tar and .gz. Query and fragment are cut off and %20 is decoded to a space. The last
    /// case splits "..." into ".." and ".", which join again to the legal name "...".
    /// </summary>
    [Theory]
    [InlineData("http://h/media/abc.gif", "abc", ".gif")]
    [InlineData("http://h/gifs/promo.gif?v=3#top", "promo", ".gif")]
    [InlineData("http://h/a/b%20c.png", "b c", ".png")]
    [InlineData("http://h/a/archive.tar.gz", "archive.tar", ".gz")]
    [InlineData("http://h/a/noext", "noext", "")]
    [InlineData("http://h/a/...", "..", ".")]
    public void File_is_named_after_the_last_path_segment(string url, string name, string ext)
    {
        WebRequestDownloadItem item = new(url, "/data");
        Assert.Equal(name, item.m_fileNameWithoutExt);
        Assert.Equal(ext, item.m_fileExt);
        Assert.Equal($"/data/{name}{ext}", item.m_saveFilePath);
    }

    [Fact]
    public void A_given_name_replaces_the_one_of_the_url()
    {
        HttpDownloadItem item = new("http://h/media/abc.gif", "/data", "other.bin");
        Assert.Equal(("other", ".bin", "/data/other.bin"), (item.m_fileNameWithoutExt, item.m_fileExt, item.m_saveFilePath));
        // The temp suffix goes behind the complete name, extension included, so two files that
        // differ only in extension get different temp paths.
        Assert.Equal("/data/other.bin.temp", item.m_tempSaveFilePath);
        Assert.Equal(".temp", item.m_tempFileExt);
    }

    /// <summary>
    /// The cases are an empty last segment, the dot names, plain or percent-encoded, and names that
    /// hold a slash or backslash once %2F or %5C is decoded.
    /// </summary>
    [Theory]
    [InlineData("/gifs/")]
    [InlineData("/")]
    [InlineData("/gifs/.")]
    [InlineData("/gifs/..")]
    [InlineData("/gifs/%2E%2E")]
    [InlineData("/gifs/..%2F..%2Fescape.gif")]
    [InlineData("/gifs/a%2Fb.gif")]
    [InlineData("/gifs/a%5Cb.gif")]
    public void A_url_without_a_plain_file_name_writes_nothing_and_logs(string path)
    {
        byte[] body = Encoding.UTF8.GetBytes("x");
        // The route is the part before the first percent sign: /gifs/a%2Fb.gif maps /gifs/a. It
        // would answer 200, but the items must refuse the name before they ask.
        Server.Map(path.Split('%')[0], (_, r) => r.SendAsync(200, body));
        // The target lies one level below Folder, so a file that slipped into its parent would
        // still turn up in the recursive search.
        string folder = Path.Combine(Folder, "inner");
        Directory.CreateDirectory(folder);
        string url = Server.Url(path);
        List<byte[]?> got = new();
        int plain = 0, http = 0, www = 0;
        new WebRequestDownloadItem(url, folder).StartDownload(b => got.Add(b));
        new WebRequestDownloadItem(url, folder).StartDownload(() => plain++);
        new HttpDownloadItem(url, folder).StartDownload(() => http++);
        new WWWDownloadItem(url, folder).StartDownload(() => www++);
        // A fixed number of frames, because the resumable item gives no callback on failure that a
        // wait could watch for.
        StepFrames(10);

        // Each variant fails its own way: none for the bytes, the plain callbacks still told, the resumable one silent.
        Assert.Equal([null], got);
        Assert.Equal((1, 0, 1), (plain, http, www));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories), p => p != folder);
        // One error for each of the four items started, so the item without a callback still
        // leaves a trace in the log.
        Assert.Equal(4, Errors.Count);
        Assert.All(Errors, e => Assert.StartsWith("Download Error:", e));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void An_empty_target_folder_writes_nothing_rather_than_at_the_root()
    {
        Server.MapStatus("/gifs/promo.gif", 200, "x");
        // Folder, slash and name joined as usual would give /promo.gif here. The item keeps an
        // empty save path instead and fails before any request goes out.
        WebRequestDownloadItem item = new(Server.Url("/gifs/promo.gif"), "");
        List<byte[]?> got = new();
        item.StartDownload(b => got.Add(b));
        StepFrames(10);
        Assert.Equal("", item.m_saveFilePath);
        Assert.Equal([null], got);
        Assert.Single(Errors, e => e.StartsWith("Download Error:", StringComparison.Ordinal));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void WebRequest_item_writes_the_file_before_handing_over_the_same_bytes()
    {
        byte[] gif = Payload(5000);
        Server.MapStatus("/gifs/promo.gif", 200, gif, "image/gif");
        // Neither of the two lower folders exists, so the download has to create the whole chain
        // before it can write.
        string folder = Path.Combine(Folder, "new", "folder");
        WebRequestDownloadItem item = new(Server.Url("/gifs/promo.gif"), folder);
        List<byte[]?> got = new();
        bool onMain = false;
        byte[]? onDiskAtCallback = null;
        item.StartDownload(b =>
        {
            got.Add(b);
            onMain = OnMainThread;
            // Read inside the callback on purpose: a read after the wait would also pass if the
            // file were written later than the callback.
            onDiskAtCallback = File.ReadAllBytes(Path.Combine(folder, "promo.gif"));
        });
        Assert.True(item.isStartDownload);
        Assert.True(WaitUntil(() => got.Count > 0));
        // A few more frames give a second callback the chance to appear, which Assert.Single would
        // then catch.
        StepFrames(10);

        Assert.Equal(gif, Assert.Single(got));
        Assert.True(onMain);
        Assert.Equal(gif, onDiskAtCallback);
        Assert.False(item.isStartDownload);
        // The progress values stay readable after the end, while isStartDownload is already false.
        // GetLength stays 0 for this variant even though 5000 bytes arrived.
        Assert.Equal(1f, item.GetProcess());
        Assert.Equal(5000, item.GetCurrentLength());
        Assert.Equal(0, item.GetLength());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(204)]
    public void WebRequest_item_hands_over_none_for_an_error_answer_and_keeps_the_good_copy(int status)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "promo.gif"), "good old copy");
        // A 204 answer cannot carry a body in HTTP, so only the other two statuses send an error
        // page.
        Server.MapStatus("/gifs/promo.gif", status, status == 204 ? "" : "<h1>error</h1>");
        WebRequestDownloadItem item = new(Server.Url("/gifs/promo.gif"), Folder);
        List<byte[]?> got = new();
        item.StartDownload(b => got.Add(b));
        Assert.True(WaitUntil(() => got.Count > 0));
        if (status == 204)
        {
            // A success without a body is a success: an empty file.
            Assert.Empty(Assert.Single(got)!);
            return;
        }
        Assert.Equal([null], got);
        Assert.Equal("good old copy", File.ReadAllText(Path.Combine(Folder, "promo.gif")));
        Assert.Single(Errors, e => e.StartsWith($"Download Error:HTTP/1.1 {status}", StringComparison.Ordinal));
    }

    [Fact]
    public void WebRequest_item_against_an_unreachable_host_logs_and_writes_nothing()
    {
        WebRequestDownloadItem item = new(UnreachableUrl("/gifs/promo.gif"), Folder);
        WebRequestDownloadItem plain = new(UnreachableUrl("/gifs/other.gif"), Folder);
        List<byte[]?> got = new();
        int plainCalls = 0;
        item.StartDownload(b => got.Add(b));
        plain.StartDownload(() => plainCalls++);
        Assert.True(WaitUntil(() => got.Count > 0 && plainCalls > 0));
        StepFrames(10);

        Assert.Equal([null], got);
        Assert.Equal(1, plainCalls);
        // Either no folder or an empty one is accepted. The Exists check comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFiles(Folder).Any());
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Download Error:Cannot connect to destination host", StringComparison.Ordinal)));
    }

    [Fact]
    public void WebRequest_item_keeps_the_old_file_when_the_connection_drops()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "promo.gif"), "good old copy");
        // The connection ends after 4000 of 9000 bytes. Those bytes must count as a failure and
        // not replace the old copy.
        Server.MapDropped("/gifs/promo.gif", Payload(9000), dropAt: 4000);
        WebRequestDownloadItem item = new(Server.Url("/gifs/promo.gif"), Folder);
        List<byte[]?> got = new();
        item.StartDownload(b => got.Add(b));
        Assert.True(WaitUntil(() => got.Count > 0));
        Assert.Equal([null], got);
        Assert.Equal("good old copy", File.ReadAllText(Path.Combine(Folder, "promo.gif")));
        Assert.Single(Errors, e => e.StartsWith("Download Error:Failure when receiving data from the peer", StringComparison.Ordinal));
    }

    [Fact]
    public void WebRequest_item_times_out_after_30_seconds_by_default()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), new WebRequestDownloadItem("http://h/a.gif", Folder).m_timeout);
        FakeTimeProvider clock = new();
        // The host has to get the fake clock before the item starts, since the timeout is then
        // driven by Advance and not by real time.
        MakeHost(clock);
        Server.MapStalled("/gifs/slow.gif");
        WebRequestDownloadItem item = new(Server.Url("/gifs/slow.gif"), Folder);
        List<byte[]?> got = new();
        item.StartDownload(b => got.Add(b));
        // Ten received bytes prove that the request is under way. Advancing the clock earlier
        // might not count against its time limit.
        Assert.True(WaitUntil(() => item.GetCurrentLength() == 10));

        // 29.5 seconds stay under the limit of 30, and the further second below makes 30.5. The
        // frames in between would let a timeout that came too early show up.
        clock.Advance(TimeSpan.FromSeconds(29.5));
        StepFrames(30);
        Assert.Empty(got);
        Assert.True(item.isStartDownload);

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(WaitUntil(() => got.Count > 0));
        Assert.Equal([null], got);
        Assert.Equal(["Download Error:Request timeout"], Errors);
        Assert.False(File.Exists(Path.Combine(Folder, "slow.gif")));
    }

    [Fact]
    public void WebRequest_item_honours_a_shorter_time_out_in_real_time()
    {
        Server.MapStalled("/gifs/slow.gif");
        WebRequestDownloadItem item = new(Server.Url("/gifs/slow.gif"), Folder) { m_timeout = TimeSpan.FromMilliseconds(300) };
        List<byte[]?> got = new();
        item.StartDownload(b => got.Add(b));
        Assert.True(WaitUntil(() => got.Count > 0));
        Assert.Equal([null], got);
        Assert.Equal(["Download Error:Request timeout"], Errors);
    }

    [Fact]
    public void WebRequest_item_reports_progress_while_the_body_arrives_and_Destroy_releases_the_request()
    {
        TaskCompletionSource gate = new();
        // The server holds the body after 2000 of 8000 bytes until the gate opens, so progress
        // rests at exactly 2000 / 8000 = 0.25 while it is checked.
        Server.MapGated("/gifs/big.gif", Payload(8000), firstPart: 2000, gate);
        WebRequestDownloadItem item = new(Server.Url("/gifs/big.gif"), Folder);
        int calls = 0;
        item.StartDownload(() => calls++);
        Assert.True(WaitUntil(() => item.GetCurrentLength() == 2000));
        Assert.Equal(0.25f, item.GetProcess());
        Assert.True(item.isStartDownload);

        gate.SetResult();
        Assert.True(WaitUntil(() => calls > 0));
        // Destroy drops the request, and the getters must then answer zero instead of failing on
        // the missing object.
        item.Destroy();
        Assert.Null(item.m_webRequest);
        Assert.Equal((0f, 0L), (item.GetProcess(), item.GetCurrentLength()));
    }

    [Fact]
    public void WWW_item_writes_bodies_but_neither_error_pages_nor_a_missing_answer()
    {
        byte[] body = Payload(3000);
        Server.MapStatus("/w/ok.bin", 200, body, "application/octet-stream");
        Server.MapStatus("/w/missing.bin", 404, "missing");
        WWWDownloadItem ok = new(Server.Url("/w/ok.bin"), Folder);
        WWWDownloadItem missing = new(Server.Url("/w/missing.bin"), Folder);
        WWWDownloadItem unreachable = new(UnreachableUrl("/w/none.bin"), Folder);
        int calls = 0;
        ok.StartDownload(() => calls++);
        missing.StartDownload(() => calls++);
        unreachable.StartDownload(() => calls++);
        // The plain callback comes for success and failure alike, so the 200, the 404 and the
        // unreachable host each add one call.
        Assert.True(WaitUntil(() => calls == 3));
        StepFrames(10);

        Assert.Equal(3, calls);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(Folder, "ok.bin")));
        Assert.False(File.Exists(Path.Combine(Folder, "missing.bin")));
        Assert.False(File.Exists(Path.Combine(Folder, "none.bin")));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Download Error:", StringComparison.Ordinal)));
        Assert.Equal((1f, 3000L, 0L), (ok.GetProcess(), ok.GetCurrentLength(), ok.GetLength()));
        ok.Destroy();
        Assert.Null(ok.m_www);
        Assert.Equal(0f, ok.GetProcess());
    }

    [Fact]
    public void Forms_a_variant_does_not_override_download_nothing()
    {
        Server.MapStatus("/w/a.bin", 200, "x");
        int calls = 0;
        // A lambda with one parameter picks the overload that hands over bytes, which neither of
        // these two variants implements. Nothing is called back, so the test steps frames instead
        // of waiting.
        new WWWDownloadItem(Server.Url("/w/a.bin"), Folder).StartDownload(_ => calls++);
        new HttpDownloadItem(Server.Url("/w/a.bin"), Folder).StartDownload(_ => calls++);
        StepFrames(20);
        Assert.Equal(0, calls);
        Assert.Empty(Server.Requests);
        Assert.True(Directory.Exists(Folder)); // the base form still prepares the folder
    }

    [Fact]
    public void CreatFile_replaces_the_whole_content()
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, "f.bin");
        File.WriteAllBytes(path, new byte[100]);
        // The old file is 100 bytes long and the new content 10. Writing over it without cutting
        // it off would leave 90 old bytes at the end.
        FileTool.CreatFile(path, Payload(10));
        Assert.Equal(Payload(10), File.ReadAllBytes(path));
        FileTool.CreatFile(Path.Combine(Folder, "new.bin"), []);
        Assert.Empty(File.ReadAllBytes(Path.Combine(Folder, "new.bin")));
    }

    [Fact]
    public void CreateDirectory_makes_missing_parents_and_ignores_an_empty_path()
    {
        string path = Path.Combine(Folder, "a", "b", "c", "file.gif");
        // The argument is the path of a file: the folders above the last segment are made, but not
        // the file itself.
        FileTool.CreateDirectory(path);
        Assert.True(Directory.Exists(Path.Combine(Folder, "a", "b", "c")));
        Assert.False(File.Exists(path));
        // Empty and null have to return quietly; an exception here would fail the test.
        FileTool.CreateDirectory("");
        FileTool.CreateDirectory(null);
    }

    [Fact]
    public void Demo_logs_the_data_folder_and_progress_every_20_frames()
    {
        TaskCompletionSource gate = new();
        Server.MapGated("/gifs/big.gif", Payload(8000), firstPart: 2000, gate);
        List<string> infos = new();
        // Attached before the component is added, because the data folder must be the first info
        // line caught.
        Host.Log.Logged += (level, m) =>
        {
            if (level == Engine.LogLevel.Info) infos.Add(m);
        };
        WebRequestDownloadItem item = new(Server.Url("/gifs/big.gif"), Folder);
        Engine.GameObject go = new("demo", Host);
        DownloadDemo demo = go.AddComponent<DownloadDemo>();
        demo.m_downloadItem = item;
        item.StartDownload(() => { });
        Assert.True(WaitUntil(() => item.GetCurrentLength() == 2000));
        // The closed gate keeps the progress text constant. Forty frames at one line per 20 give
        // two lines, and a third can come from the frames of the wait before.
        StepFrames(40);
        gate.SetResult();

        Assert.Equal(Host.App.PersistentDataPath, infos[0]);
        Assert.InRange(infos.Count(m => m == "progress: 0.25, received: 2000"), 2, 3);
    }
}
