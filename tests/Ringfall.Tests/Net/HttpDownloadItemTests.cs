/*
 * Runs HttpDownloadItem transfers against a local TestHttpServer and checks the bytes left on
 * disk, the Range headers sent and whether the callback came. Each test maps a handler for Path1,
 * starts a transfer and steps host frames by hand until it ends. Bytes gather in the temp file and
 * reach the target only after success, so both paths are checked. The resume tests run a second,
 * new item over the same folder: the part on disk is what carries progress from one item to the
 * next.
 */
using Velmora.Net;

namespace Ringfall.Tests.Net;

public sealed class HttpDownloadItemTests : NetTestBase
{
    private const string Path1 = "/files/level.bin";

    private string Target => Path.Combine(Folder, "level.bin");
    // Named from the whole target name: "level.bin" and "level.gif" never share a part.
    private string Temp => Path.Combine(Folder, "level.bin.temp");

    /// <summary>Runs one transfer to its end: true when it called back, false when it ended without.</summary>
    private bool Run(HttpDownloadItem item)
    {
        int calls = 0;
        bool onMain = true;
        item.StartDownload(() =>
        {
            calls++;
            onMain &= OnMainThread;
        });
        // isStartDownload goes false on success and on failure alike, so it marks the end even
        // when no callback comes. The extra frames after it give a late or second callback the
        // chance to show up before the count is checked.
        Assert.True(WaitUntil(() => !item.isStartDownload));
        StepFrames(5);
        Assert.InRange(calls, 0, 1);
        // Starts as true, so this also holds for a transfer that never called back.
        Assert.True(onMain);
        return calls == 1;
    }

    [Fact]
    public void Fresh_download_goes_through_the_temp_file_to_the_target()
    {
        byte[] content = Payload(50_000);
        Server.MapRanged(Path1, content);
        HttpDownloadItem item = new(Server.Url(Path1), Folder);
        int calls = 0;
        item.StartDownload(() => calls++);
        Assert.True(item.isStartDownload);
        Assert.False(File.Exists(Temp)); // made only once a success answer is in
        Assert.True(WaitUntil(() => calls > 0));
        StepFrames(5);

        Assert.Equal(1, calls);
        Assert.False(item.isStartDownload);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        // With no part on disk the request must ask for the whole file, and Assert.Single also
        // proves that one request was enough.
        Assert.Null(Assert.Single(Server.Requests).Header("Range"));
        Assert.Equal((50_000L, 50_000L, 1f), (item.GetLength(), item.GetCurrentLength(), item.GetProcess()));
    }

    [Fact]
    public void Interrupted_download_resumes_with_a_range_from_the_byte_it_reached()
    {
        byte[] content = Payload(60_000);
        // The head announces 60,000 bytes but the connection closes after 30,000, so the client
        // sees a broken body and not a short, complete one.
        Server.MapDropped(Path1, content, dropAt: 30_000);
        HttpDownloadItem first = new(Server.Url(Path1), Folder);

        Assert.False(Run(first));
        Assert.Equal(content[..30_000], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Target));
        Assert.Single(Errors, e => e.StartsWith("Download Error:", StringComparison.Ordinal));

        Server.MapRanged(Path1, content);
        // A new item knows nothing of the first one, so the offset it asks for can come only from
        // the length of the part.
        HttpDownloadItem second = new(Server.Url(Path1), Folder);
        Assert.True(Run(second));

        Assert.Equal("bytes=30000-", Server.Requests[^1].Header("Range"));
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        // The 206 answer carries just the last 30,000 bytes; a length of 60,000 shows that the
        // part already on disk is counted in.
        Assert.Equal(60_000, second.GetLength());
    }

    [Fact]
    public void Reads_at_most_20480_bytes_a_frame_and_reports_progress()
    {
        byte[] content = Payload(100_000);
        Server.MapRanged(Path1, content);
        HttpDownloadItem item = new(Server.Url(Path1), Folder);
        List<long> seen = new();
        int calls = 0;
        item.StartDownload(() => calls++);
        // The condition doubles as a sampler: it is evaluated as frames are stepped, so seen
        // records how the byte count grows.
        Assert.True(WaitUntil(() =>
        {
            seen.Add(item.GetCurrentLength());
            return calls > 0;
        }));

        // Differences between neighbouring samples: 0, 20480, 40960 gives 20480, 20480. The lower
        // bound of 0 allows frames without data and proves that the count never goes back. At
        // 20,480 a frame, 100,000 bytes need at least five frames.
        long[] steps = [.. seen.Zip(seen.Skip(1), (a, b) => b - a)];
        Assert.All(steps, d => Assert.InRange(d, 0, HttpDownloadItem.ChunkSize));
        Assert.Contains(seen, n => n is > 0 and < 100_000);
        Assert.Equal(content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Server_that_ignores_the_range_starts_the_file_again()
    {
        byte[] content = Payload(40_000);
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Temp, Payload(12_345, seed: 99)); // a part from some other attempt
        // This handler ignores the Range header and sends all 40,000 bytes with status 200.
        // Appending them to the part would give 52,345 bytes, so the old part has to be dropped.
        Server.MapStatus(Path1, 200, content, "application/octet-stream");

        Assert.True(Run(new HttpDownloadItem(Server.Url(Path1), Folder)));
        Assert.Equal("bytes=12345-", Server.Requests[^1].Header("Range"));
        Assert.Equal(content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_part_that_already_holds_the_whole_file_is_finished_without_fetching_again()
    {
        byte[] content = Payload(25_000);
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Temp, content);
        // A range that starts at byte 25,000 of 25,000 is past the end, which this handler answers
        // with 416 and no body. The transfer must take that as finished and not as an error.
        Server.MapRanged(Path1, content);

        HttpDownloadItem item = new(Server.Url(Path1), Folder);
        Assert.True(Run(item));
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal(25_000, item.GetLength());
    }

    [Fact]
    public void Finished_download_replaces_an_older_target()
    {
        byte[] content = Payload(9_000);
        Directory.CreateDirectory(Folder);
        // The target exists beforehand, so a final move that refuses to overwrite would fail here.
        File.WriteAllText(Target, "older copy");
        Server.MapRanged(Path1, content);
        Assert.True(Run(new HttpDownloadItem(Server.Url(Path1), Folder)));
        Assert.Equal(content, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_status_ends_the_transfer_without_calling_back(int status)
    {
        Server.MapStatus(Path1, status, "error page");
        Assert.False(Run(new HttpDownloadItem(Server.Url(Path1), Folder)));
        Assert.False(File.Exists(Target));
        // Only the start of the message is compared, up to the status number, so the reason phrase
        // after it is free to differ.
        Assert.Single(Errors, e => e.StartsWith($"Download Error:HTTP/1.1 {status}", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreachable_host_or_no_network_ends_the_transfer_without_calling_back()
    {
        // Two separate causes: first a port where nothing listens, then a working server with the
        // network flag off. The empty request list shows that the second transfer was stopped
        // before it reached the server.
        Assert.False(Run(new HttpDownloadItem(UnreachableUrl(Path1), Folder)));
        Server.MapRanged(Path1, Payload(10));
        Host.App.InternetReachable = false;
        Assert.False(Run(new HttpDownloadItem(Server.Url(Path1), Folder)));
        Assert.Empty(Server.Requests);
        Assert.Equal(2, Errors.Count);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_transfer_whose_host_is_destroyed_frees_its_part_for_the_next_one()
    {
        TaskCompletionSource gate = new();
        byte[] content = Payload(30_000);
        Server.MapGated(Path1, content, firstPart: 5_000, gate);
        HttpDownloadItem item = new(Server.Url(Path1), Folder);
        int calls = 0;
        item.StartDownload(() => calls++);
        // The server now holds back the other 25,000 bytes, so the transfer is certain to be in
        // mid-body when its host object is destroyed.
        Assert.True(WaitUntil(() => item.GetCurrentLength() == 5_000));

        Engine.GameObject.Destroy(UICoroutine.mInstance!.GameObject);
        StepFrames(5);
        // Releases the rest of the body after the destroy. If anything were still reading, the
        // part would grow past 5,000 bytes or the callback would come.
        gate.SetResult();
        StepFrames(10);
        Assert.Equal(0, calls);

        // The part stays and is not held open: a new transfer resumes from it.
        Assert.Equal(5_000, new FileInfo(Temp).Length);
        Server.MapRanged(Path1, content);
        Assert.True(Run(new HttpDownloadItem(Server.Url(Path1), Folder)));
        Assert.Equal("bytes=5000-", Server.Requests[^1].Header("Range"));
        Assert.Equal(content, File.ReadAllBytes(Target));
    }
}
