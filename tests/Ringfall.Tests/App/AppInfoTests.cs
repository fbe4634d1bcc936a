/*
 * Checks the app's identity record and the two sharing features built on it. AppInfo reads its
 * values from a JSON resource when the component is added and completes its store and social links
 * on the first step; GameShare and ScreenshotSharer then take the name and link from it. Tests
 * must therefore create AppInfo and step the host before they share anything. Each class owns a
 * TestHost, which supplies the resources, the scenes and the log.
 */
using Ringfall.Engine;

namespace Ringfall.Tests;

public sealed class AppInfoTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests swap it for a host with other resources.
    /// </summary>
    private TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static AppInfo Create(string name = "AppInfo") => new GameObject(name).AddComponent<AppInfo>();

    /// <summary>
    /// Must be called before Create, since the identity is read as the component is added.
    /// </summary>
    private void UseIdentity(string json)
    {
        _t.Dispose();
        _t = new TestHost(resources: [("Cfg/AppIdentity.json", json)]);
    }

    [Fact]
    public void The_shipped_identity_is_loaded_and_its_links_completed_once_at_start()
    {
        AppInfo info = Create();

        Assert.Same(info, AppInfo.Instance);
        Assert.Equal("Ringfall", info.APP_NAME);
        Assert.Equal("com.velmora.ringfall", info.BUNDLE_ID);
        // Before the first step this link is still the bare prefix.
        Assert.Equal("https://play.google.com/store/apps/details?id=", info.PLAYSTORE_SHARE_LINK);

        // Three steps rather than one, to show that the bundle id is appended once and not on
        // every frame.
        _t.Step(3);

        Assert.Equal("https://play.google.com/store/apps/details?id=com.velmora.ringfall", info.PLAYSTORE_LINK);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.velmora.ringfall", info.PLAYSTORE_SHARE_LINK);
        Assert.Equal("https://play.google.com/store/apps/details?id=", info.PLAYSTORE_MORE_GAME_LINK);
        Assert.Equal("https://www.facebook.com/RingfallGame", info.FACEBOOK_LINK);
        Assert.Equal("https://x.com/RingfallGame", info.TWITTER_LINK);
        Assert.Equal("https://apps.apple.com/app/id", info.APPSTORE_LINK); // no Apple id: the prefix alone
        Assert.Equal("1", info.BundelVersionCode);
        Assert.Null(info.BuglyID);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void The_record_survives_scene_loads_and_a_second_one_neither_replaces_it_nor_completes_twice()
    {
        _t.Host.Scenes.Register(0, static _ => Create());
        _t.Host.Scenes.Register(1, static _ => Create("AppInfo again"));
        _t.Host.Scenes.LoadNow(0);
        _t.Step();
        AppInfo first = AppInfo.Instance!;
        string link = first.PLAYSTORE_LINK;

        // Scene 1 makes another AppInfo, which must remove itself. Had it taken over or completed
        // the links again, the instance or the saved link would differ.
        _t.Host.Scenes.Load(1);
        _t.Step(3);

        Assert.Same(first, AppInfo.Instance);
        Assert.True(first.Alive);
        Assert.Equal(link, first.PLAYSTORE_LINK);
        Assert.Single(_t.Host.Objects.FindObjectsOfType<AppInfo>());
    }

    [Fact]
    public void Values_set_by_scene_code_before_the_start_are_completed()
    {
        AppInfo info = Create();
        // These changes fall between reading the identity and the first step, so completion must
        // use them. An empty id leaves the bare prefix.
        info.BUNDLE_ID = "com.velmora.other";
        info.FACEBOOK_ID = "";

        _t.Step();

        Assert.Equal("https://play.google.com/store/apps/details?id=com.velmora.other", info.PLAYSTORE_SHARE_LINK);
        Assert.Equal("https://www.facebook.com/", info.FACEBOOK_LINK);
    }

    [Fact]
    public void Members_missing_from_the_identity_keep_the_placeholders()
    {
        // "Surprise" matches no member and is ignored without an error. Members not named here
        // keep their placeholder text, which then ends up inside the completed links.
        UseIdentity("{\"APP_NAME\":\"Tower\",\"UmengID\":\"key-1\",\"Surprise\":1}");

        AppInfo info = Create();
        _t.Step();

        Assert.Equal("Tower", info.APP_NAME);
        Assert.Equal("key-1", info.UmengID);
        Assert.Equal("[YOUR_APPSTORE_ID", info.APPSTORE_ID);
        Assert.Equal("[YOUR_SUPPORT_EMAIL]", info.SUPPORT_EMAIL);
        Assert.Equal("https://play.google.com/store/apps/details?id=[YOUR_BUNDLE_ID]", info.PLAYSTORE_LINK);
        Assert.Equal("", info.BundelVersionCode);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// One row is cut off inside a value, the other is an array instead of an object. The partly
    /// read name "Tow" must not be applied.
    /// </summary>
    [Theory]
    [InlineData("{\"APP_NAME\":\"Tow")]
    [InlineData("[\"APP_NAME\"]")]
    public void A_damaged_identity_keeps_every_placeholder_with_one_error(string json)
    {
        UseIdentity(json);

        AppInfo info = Create();

        Assert.Equal("[YOUR_APP_NAME]", info.APP_NAME);
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void A_missing_identity_keeps_the_placeholders_with_one_error()
    {
        _t.Dispose();
        // UseIdentity always supplies the resource, so its absence needs a host built with an
        // empty list.
        _t = new TestHost(resources: []);

        AppInfo info = Create();

        Assert.Equal("[YOUR_APP_NAME]", info.APP_NAME);
        Assert.Single(_t.Errors);
    }
}

public sealed class GameShareTests : IDisposable
{
    private readonly TestHost _t = new(resources: [("Cfg/AppIdentity.json", "{\"APP_NAME\":\"Tower\",\"BUNDLE_ID\":\"com.x.tower\"}")]);

    /// <summary>
    /// Steps once so that the share link is already completed when a message is built.
    /// </summary>
    public GameShareTests()
    {
        new GameObject("AppInfo").AddComponent<AppInfo>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_message_carries_the_name_and_the_share_link()
    {
        Assert.Equal(
            "Awesome! I'm playing Tower! Let's play together#https://play.google.com/store/apps/details?id=com.x.tower",
            GameShare.Instance.ConstructShareLinkMessage());
    }

    /// <summary>
    /// The [#AppShare] placeholder turns into "#" followed by the link. Matching is case-sensitive,
    /// so [appname] stays as it is, and repeated placeholders are all replaced.
    /// </summary>
    [Theory]
    [InlineData("No placeholders here", "No placeholders here")]
    [InlineData("[AppName] and [AppName][#AppShare]", "Tower and Tower#L")]
    [InlineData("[appname] [#AppShare][#AppShare]", "[appname] #L#L")]
    public void Every_placeholder_is_replaced_and_nothing_else(string template, string expected)
    {
        // Set after the constructor's step, so the link is no longer completed and stays "L".
        AppInfo.Instance!.PLAYSTORE_SHARE_LINK = "L";
        GameShare share = GameShare.Instance;
        share.shareLinkMessage = template;

        Assert.Equal(expected, share.ConstructShareLinkMessage());
    }

    [Fact]
    public void The_component_is_made_once_and_a_duplicate_removes_itself()
    {
        // The first read of Instance creates the object and its component; later reads return the
        // same one.
        GameShare first = GameShare.Instance;
        Assert.Equal("GameShare", first.GameObject.Name);
        Assert.Same(first, GameShare.Instance);

        GameShare second = new GameObject("another").AddComponent<GameShare>();
        _t.Step();

        Assert.False(second.Alive);
        Assert.Same(first, GameShare.Instance);
        Assert.True(first.GameObject.KeepOnLoad);
    }
}

/// <summary>
/// Keeps shared links in call order instead of opening anything, so that tests can see both what
/// was shared and when.
/// </summary>
internal sealed class ShareRecorder : IShareSheet
{
    public List<(string Url, string Subject)> Shared { get; } = new();

    public void ShareUrl(string url, string subject) => Shared.Add((url, subject));
}

public sealed class ScreenshotSharerTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ShareRecorder _sheet = new();

    /// <summary>
    /// Runs after the host field is initialised. The order matters because creating a host puts the
    /// default share sheet back.
    /// </summary>
    public ScreenshotSharerTests() => ScreenshotSharer.ShareSheet = _sheet;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_store_link_is_shared_with_the_game_name_at_the_end_of_the_frame()
    {
        new GameObject("AppInfo").AddComponent<AppInfo>();
        _t.Step();

        bool sharedBeforeDraw = false;
        ScreenshotSharer.OneStepSharingLink();
        Assert.Empty(_sheet.Shared);
        // Sharing is put off to the end of the frame: nothing is recorded right after the call or
        // while the frame is drawn, and one entry is there once the step returns.
        _t.Host.Step(1f / 60f, draw: () => sharedBeforeDraw = _sheet.Shared.Count > 0);

        Assert.False(sharedBeforeDraw);
        Assert.Equal([("https://play.google.com/store/apps/details?id=com.velmora.ringfall", "Ringfall")], _sheet.Shared);
    }

    [Fact]
    public void Without_an_identity_nothing_is_shared_and_an_error_is_logged()
    {
        // No AppInfo exists here, so there is neither a link nor a name to share.
        ScreenshotSharer.OneStepSharingLink();
        _t.Step();

        Assert.Empty(_sheet.Shared);
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void The_default_share_sheet_writes_to_the_log()
    {
        using TestHost t = new();
        // The host created just above has replaced the constructor's recorder with the default
        // sheet, so the share appears in that host's log.
        new GameObject("AppInfo").AddComponent<AppInfo>();
        t.Step();

        ScreenshotSharer.OneStepSharingLink();
        t.Step();

        Assert.Contains(t.Logs, static l => l.Text == "Share \"Ringfall\": https://play.google.com/store/apps/details?id=com.velmora.ringfall");
    }
}
