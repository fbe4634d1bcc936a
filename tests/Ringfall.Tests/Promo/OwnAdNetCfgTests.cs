/*
 * Covers the life of the promotion list: posting for it, filtering it, storing the reply, sweeping
 * old GIF files and falling back to the stored copy. PromoWorld supplies a loopback server and a
 * data folder; a test prepares both, calls Fetch, then inspects the list, the files and the log.
 * Preparation must come before Fetch, because the fetch reads the reply and the folder. The
 * outcomes to keep apart are a failed request or a reply without entries, which use the stored
 * copy, and an unparsable reply, which does not.
 */
using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Promo;

public sealed class OwnAdNetCfgTests : IDisposable
{
    private readonly PromoWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static OwnAdNetCfg Cfg => OwnAdNetCfg.Instance;

    private string Stored => Path.Combine(_w.Folder, "ownAdCfg.json");

    [Fact]
    public void The_list_is_posted_for_with_the_package_the_version_code_and_type_1_and_stored_as_received()
    {
        string json = _w.ServeList(("Stack Hop", "com.a", "a.gif"), ("Color Drift", "com.b", "b.gif"));
        _w.Fetch();

        Net.ReceivedRequest req = Assert.Single(_w.Server.Requests, r => r.Path == OwnAdNetCfg.Path);
        Assert.Equal("POST", req.Method);
        // The package and version code come from the AppIdentity resource that PromoWorld builds,
        // where the code is 42.
        Assert.Equal("package=com.velmora.ringfall&version_code=42&type=1", req.BodyText);
        Assert.Equal(["Stack Hop", "Color Drift"], Cfg.ownAdCfg!.Select(c => c.appName));
        // The stored copy is the reply text plus one newline, and other tests write their stored
        // copies in the same shape.
        Assert.Equal(json + "\n", File.ReadAllText(Stored));
        Assert.Contains("ownAdCfg is update !!!", _w.Infos);
    }

    [Fact]
    public void The_game_itself_and_installed_games_are_not_promoted_but_an_installed_games_gif_stays()
    {
        Utilities.InstalledAppProbe = package => package == "com.installed";
        // The file exists beforehand, so the test can tell that an entry filtered out of the list
        // still protects its GIF from the sweep.
        File.WriteAllBytes(Path.Combine(_w.Folder, "i.gif"), [1]);
        _w.ServeList(("Self", PromoWorld.Self, "s.gif"), ("Installed", "com.installed", "i.gif"), ("Other", "com.other", "o.gif"));
        _w.Fetch();

        Assert.Equal(["Other"], Cfg.ownAdCfg!.Select(c => c.appName));
        Assert.True(File.Exists(Path.Combine(_w.Folder, "i.gif")));
    }

    [Fact]
    public void A_list_of_only_the_game_itself_ends_empty()
    {
        _w.ServeList(("Self", PromoWorld.Self, "s.gif"));
        _w.Fetch();
        Assert.Empty(Cfg.ownAdCfg!);
    }

    [Fact]
    public void A_successful_fetch_deletes_gif_files_no_longer_listed_and_nothing_else()
    {
        // These are near misses for the sweep: listed GIFs, an upper-case extension, a different
        // extension, and a name that merely contains .gif. ownAdCfg.json starts as one byte and is
        // rewritten by the fetch, so only its existence is checked.
        string[] keep = ["a.gif", "b.gif", "C.GIF", "notes.txt", "c.gif.bak", "ownAdCfg.json"];
        foreach (string f in keep.Append("c.gif")) File.WriteAllBytes(Path.Combine(_w.Folder, f), [1]);
        Directory.CreateDirectory(Path.Combine(_w.Folder, "sub"));
        // The sweep must not descend into subfolders, so an unlisted GIF placed in one has to
        // survive.
        File.WriteAllBytes(Path.Combine(_w.Folder, "sub", "d.gif"), [1]);

        _w.ServeList(("A", "com.a", "a.gif"), ("B", "com.b", "b.gif"));
        _w.Fetch();

        Assert.False(File.Exists(Path.Combine(_w.Folder, "c.gif")));
        Assert.All(keep, f => Assert.True(File.Exists(Path.Combine(_w.Folder, f)), f));
        Assert.True(File.Exists(Path.Combine(_w.Folder, "sub", "d.gif")));
    }

    [Fact]
    public void A_list_without_any_gif_link_deletes_no_file()
    {
        File.WriteAllBytes(Path.Combine(_w.Folder, "c.gif"), [1]);
        // With no link at all there is no set of names to keep; a sweep against that empty set
        // would delete c.gif.
        _w.ServeList(("A", "com.a", null));
        _w.Fetch();
        Assert.True(File.Exists(Path.Combine(_w.Folder, "c.gif")));
    }

    [Fact]
    public void A_failed_fetch_falls_back_to_the_stored_copy_once_per_run_and_deletes_nothing()
    {
        File.WriteAllText(Stored, _w.ListJson(("Stored", "com.s", "s.gif")) + "\n");
        // The stored list names only s.gif, so old.gif would vanish if the sweep also ran after a
        // fallback.
        File.WriteAllBytes(Path.Combine(_w.Folder, "old.gif"), [1]);
        _w.Server.MapStatus(OwnAdNetCfg.Path, 500, "down");

        _w.Fetch();
        Assert.Equal(["Stored"], Cfg.ownAdCfg!.Select(c => c.appName));
        // The flag records that the stored copy has been read, which is why the second failure
        // below does not pick up the changed file.
        Assert.True(OwnAdNetCfg.isHadLoadLoc);

        // The copy changes on disk: a second failure in the run keeps what is in memory.
        File.WriteAllText(Stored, _w.ListJson(("Changed", "com.c", "c.gif")) + "\n");
        _w.Fetch();
        Assert.Equal(["Stored"], Cfg.ownAdCfg!.Select(c => c.appName));
        Assert.True(File.Exists(Path.Combine(_w.Folder, "old.gif")));
    }

    [Theory]
    [InlineData("", "ownAdCfg reply does not parse")]
    [InlineData("{not json", "ownAdCfg reply does not parse")]
    [InlineData("[{\"appName\": 5}]", "ownAdCfg reply does not parse")]
    public void A_reply_that_does_not_parse_leaves_the_list_as_it_was_and_the_stored_copy_unread(string body, string error)
    {
        File.WriteAllText(Stored, _w.ListJson(("Stored", "com.s", "s.gif")) + "\n");
        _w.Server.MapStatus(OwnAdNetCfg.Path, 200, body);
        _w.Fetch();
        // The list was null before the fetch, and null here shows that the valid stored copy was
        // not used in place of the bad reply.
        Assert.Null(Cfg.ownAdCfg);
        Assert.False(OwnAdNetCfg.isHadLoadLoc);
        Assert.Single(_w.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[null]")]
    public void A_reply_with_no_entries_falls_back_to_the_stored_copy(string body)
    {
        File.WriteAllText(Stored, _w.ListJson(("Stored", "com.s", "s.gif")) + "\n");
        _w.Server.MapStatus(OwnAdNetCfg.Path, 200, body);
        _w.Fetch();
        Assert.Contains("OwnAdCfg is FromJson (net) get null or error", _w.Errors);
        Assert.Equal(["Stored"], Cfg.ownAdCfg!.Select(c => c.appName));
        // A reply without entries must not overwrite the stored copy, or the next run would have
        // nothing to fall back to.
        Assert.Equal(_w.ListJson(("Stored", "com.s", "s.gif")) + "\n", File.ReadAllText(Stored));
    }

    [Fact]
    public void Entries_with_missing_members_are_kept_and_bad_links_are_dropped_so_no_file_is_written_or_deleted_for_them()
    {
        File.WriteAllBytes(Path.Combine(_w.Folder, "keep.gif"), [1]);
        // The Slash link below ends in ..%2Foutside.gif, which unescapes to ../outside.gif and,
        // taken from the data folder, would name exactly this path. The Dots link likewise
        // unescapes to a bare "..".
        string outside = Path.Combine(Path.GetDirectoryName(_w.Folder)!, "outside.gif");
        string body = "[{\"appName\":\"Bare\"}," +
                      "{\"appName\":\"File\",\"packageName\":\"com.f\",\"gifLink\":\"file:///etc/x.gif\",\"iconURL\":\"javascript:alert(1)\"}," +
                      "{\"appName\":\"Dots\",\"packageName\":\"com.d\",\"gifLink\":\"http://h/a/%2e%2e\"}," +
                      "{\"appName\":\"Slash\",\"packageName\":\"com.s\",\"gifLink\":\"http://h/a/..%2Foutside.gif\"}," +
                      "{\"appName\":\"Good\",\"packageName\":\"com.g\",\"gifLink\":\"" + _w.GifUrl("keep.gif") + "\",\"extra\":1}]";
        _w.Server.MapStatus(OwnAdNetCfg.Path, 200, body);
        _w.Fetch();

        List<OwnAdCfg> list = Cfg.ownAdCfg!;
        Assert.Equal(["Bare", "File", "Dots", "Slash", "Good"], list.Select(c => c.appName));
        // A rejected link becomes null while its entry stays in the list at the same position.
        Assert.Equal([null, null, null, null, _w.GifUrl("keep.gif")], list.Select(c => c.gifLink));
        Assert.Null(list[1].iconURL);
        Assert.True(File.Exists(Path.Combine(_w.Folder, "keep.gif")));
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void With_no_stored_copy_and_no_network_the_list_stays_none()
    {
        _w.Host.App.InternetReachable = false;
        _w.Fetch();
        Assert.Null(Cfg.ownAdCfg);
        Assert.Null(Cfg.GetOwnAdCfg(null));
        Assert.Contains("ad cfg is wait to load", _w.Errors);
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_stored_copy_is_used_at_the_next_frame()
    {
        File.WriteAllText(Stored, _w.ListJson(("Stored", "com.s", "s.gif")) + "\n");
        MakerServer.Configure(_w.Server.Url(""), offline: true);
        bool done = false;
        Cfg.LoadAdCfg(() => done = true);
        // Completion is never reported inside the call on this path; it arrives during the frames
        // stepped next.
        Assert.False(done);
        _w.Step(4);
        Assert.True(done);
        Assert.Equal(["Stored"], Cfg.ownAdCfg!.Select(c => c.appName));
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void With_every_listed_gif_decoded_a_load_confirms_at_once_without_a_request_and_with_fewer_it_rewinds_by_one()
    {
        _w.ServeList(("A", "com.a", "a.gif"), ("B", "com.b", "b.gif"));
        _w.Fetch();
        BestGifCache.Instance.AddCache(_w.GifUrl("a.gif"), TestGifs.FrameSet(2));

        // Starting the index at 2 makes the 0 below proof that the load moved it. One of two
        // listed GIFs is decoded, so the load is not complete and the list is posted for again,
        // giving two requests.
        GIFPlay.curLoadIdx = 2;
        _w.Fetch();
        Assert.Equal(0, GIFPlay.curLoadIdx);
        Assert.False(GIFPlay.IsHadLoadComplete);
        Assert.Equal(2, _w.Server.RequestCount(OwnAdNetCfg.Path));

        BestGifCache.Instance.AddCache(_w.GifUrl("b.gif"), TestGifs.FrameSet(2));
        bool done = false;
        Cfg.LoadAdCfg(() => done = true);
        // No frame is stepped between the call and this check: once both GIFs are cached the
        // callback runs inside LoadAdCfg, and the request count stays at two.
        Assert.True(done);
        Assert.True(GIFPlay.IsHadLoadComplete);
        Assert.Equal(2, _w.Server.RequestCount(OwnAdNetCfg.Path));
    }

    [Fact]
    public void Gif_bytes_are_read_back_from_the_data_folder_by_the_links_file_name()
    {
        byte[] gif = TestGifs.Solid(2);
        File.WriteAllBytes(Path.Combine(_w.Folder, "promo.gif"), gif);
        Assert.Equal(gif, OwnAdLocaData.GetGifLocByteFromBestGif(_w.GifUrl("promo.gif")));
        Assert.Null(OwnAdLocaData.GetGifLocByteFromBestGif(_w.GifUrl("missing.gif")));
        Assert.Contains(_w.GifUrl("missing.gif") + " gif loc is none !!", _w.Infos);

        // The remembering read keeps its first answer for the run.
        Assert.Null(OwnAdLocaData.GetGifLocByte(_w.GifUrl("late.gif")));
        File.WriteAllBytes(Path.Combine(_w.Folder, "late.gif"), gif);
        // The file now exists, yet the miss remembered from the first read is returned again.
        // GetGifLocByteFromBestGif is the read to use when a file may have appeared since.
        Assert.Null(OwnAdLocaData.GetGifLocByte(_w.GifUrl("late.gif")));

        // Saving also takes the file name from the end of the link, and the log line shows that
        // name without its extension.
        OwnAdLocaData.SaveGifLocByte(_w.GifUrl("saved.gif"), gif);
        Assert.Equal(gif, File.ReadAllBytes(Path.Combine(_w.Folder, "saved.gif")));
        Assert.Contains("saved save success !!! ", _w.Infos);
    }
}
