using System.Numerics;
using System.Text.Json;

using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Ranking;

/// <summary>The ranking panel on a canvas of its own, against the loopback leaderboard.</summary>
public sealed class RankingPanelTests : IDisposable
{
    private readonly RankingWorld _w = new();
    private readonly RankingPanel _panel;
    private readonly InstalledServices _services;
    private readonly Surroundings _around = new();

    /// <summary>What the panel switches and reads around it, kept for the test.</summary>
    private sealed class Surroundings : IRankingSurroundings
    {
        public readonly List<bool> Overlay = new();

        public bool? BannerAtBottom { get; set; }

        public void SetOwnADState(bool on) => Overlay.Add(on);
    }

    public RankingPanelTests()
    {
        _services = GameServicesSetup.Install(_w.Host, signInAllowed: true, "Tester");
        Analytics.Start("key", "test", debugLog: false);
        _w.Host.Services.Register<IRankingSurroundings>(_around);
        GameObject canvas = UiBuilder.Canvas(_w.Host, "Canvas", 0);
        _panel = RankingUi.BuildPanel(canvas);
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private UserInfo Me => _w.User.SelfData;

    /// <summary>
    /// Leaves out inactive rows, because the panel hides surplus row objects instead of removing
    /// them.
    /// </summary>
    private List<ItemforRank> ShownRows =>
        _panel.transContent.Transform.GetChildrenComponent<ItemforRank>().ToList();

    /// <summary>
    /// The reply arrives asynchronously, so this waits until the board stops loading and then steps
    /// a few times to let the panel fill. It also works when no request is sent.
    /// </summary>
    private void Open()
    {
        _panel.GameObject.SetActive(true);
        Assert.True(_w.WaitUntil(() => !_w.Board.IsLoading));
        _w.Step(3);
    }

    private void Close()
    {
        _panel.GameObject.SetActive(false);
        _w.Step();
    }

    /// <summary>
    /// Press and release fall in separate steps, so the UI sees the pointer go down and then up at
    /// the centre of the component.
    /// </summary>
    private void Tap(Component c)
    {
        Vector2 p = c.GameObject.Rect().GetDrawRect().Center;
        _w.Host.Input.SetPointer(true, p);
        _w.Step();
        _w.Host.Input.SetPointer(false, p);
        _w.Step();
    }

    private void Type(string text)
    {
        foreach (char c in text) _w.Host.Input.TypeChar(c);
        _w.Step();
    }

    private void Press(Key key)
    {
        _w.Host.Input.SetKey(key, true);
        _w.Step();
        _w.Host.Input.SetKey(key, false);
        _w.Step();
    }

    /// <summary>
    /// A log line is a JSON object, and its event member holds the name.
    /// </summary>
    private List<string> Events() => _services.AnalyticsLog.RecentLines.Select(static l =>
    {
        using JsonDocument d = JsonDocument.Parse(l);
        return d.RootElement.GetProperty("event").GetString()!;
    }).ToList();

    [Fact]
    public void Opening_lists_the_servers_rows_with_medals_and_shows_the_players_summary()
    {
        _w.Server.SeedRivals(60, topLevel: 400);
        _w.User.SetUserLv(7);

        Open();

        List<ItemforRank> rows = ShownRows;
        Assert.Equal(50, rows.Count);
        Assert.All(rows.Take(3), static r => Assert.Equal((1f, ""), (r.ico.Color.A, r.txtRank.Content)));
        Assert.Equal([UiIcon.Medal, UiIcon.Medal, UiIcon.Medal], rows.Take(3).Select(static r => r.ico.Icon));
        Assert.All(rows.Skip(3), static r => Assert.Equal(0f, r.ico.Color.A));
        Assert.Equal(("4", "Rival 4", "LV:397"), (rows[3].txtRank.Content, rows[3].tetName.Content, rows[3].txtLv.Content));
        Assert.Equal("Lv:7", _panel.txtLv.Content);
        Assert.Equal("Your current ranking: 61", _panel.txtCurRank.Content);
        Assert.Equal("You are beyond the last time: About 0 users", _panel.txtLastBeyond.Content);
        Assert.Equal("NAME:Player " + Me.UserId[..4], _panel.txtName.Content);
        Assert.True(_panel.IptNameIco.ActiveSelf);
        Assert.False(_panel.txtEmpty!.GameObject.ActiveSelf);
        Assert.Equal([false], _around.Overlay);
        Assert.Contains("RankingPanelOpenCount", Events());
        Assert.True(_w.Host.Ui.Windows.IsOpen<RankingPanel>());
    }

    /// <summary>
    /// The first fill creates 50 row objects and the second needs 30, so 20 stay behind inactive.
    /// Level 1000 puts the player first, which is why their row has a medal and an empty rank text.
    /// Bold type marks it.
    /// </summary>
    [Fact]
    public void A_later_fill_with_fewer_rows_hides_the_surplus_and_the_players_row_stands_out()
    {
        _w.Server.SeedRivals(60, topLevel: 400);
        Open();
        Close();
        _w.Clock.Advance(TimeSpan.FromSeconds(11));
        _w.Server.TopCount = 30;
        _w.User.SetUserLv(1000);

        Open();

        List<ItemforRank> rows = ShownRows;
        Assert.Equal(30, rows.Count);
        Assert.Equal(50, _panel.transContent.Transform.GetChildrenComponent<ItemforRank>(includeInactive: true).Count);
        ItemforRank mine = Assert.Single(rows, static r => r.tetName.Bold);
        Assert.Equal(("", 1f), (mine.txtRank.Content, mine.ico.Color.A));
        Assert.Equal(Me.UserId, mine.Info!.userId);
        Assert.Equal(1, Me.Rank);
    }

    [Fact]
    public void Opening_twice_within_ten_seconds_fetches_once_and_fills_from_memory()
    {
        Open();
        Close();
        _panel.GameObject.SetActive(true);

        Assert.Equal(1, _w.Server.Posts);
        Assert.Equal(_w.Board.rankData!.list!.Count, ShownRows.Count);
        Assert.Equal([false, true, false], _around.Overlay);
    }

    [Fact]
    public void Closing_moves_the_beyond_base_and_switches_the_overlay_back_on()
    {
        _w.User.SetUserLv(12);
        Open();
        _w.User.SetUserLv(15);

        Close();

        Assert.Equal((15, Me.Rank), (UserData.Lastlevel, UserData.LastRank));
        Assert.Equal([false, true], _around.Overlay);
        Assert.False(_w.Host.Ui.Windows.AnyOpen);
    }

    /// <summary>
    /// No step runs between opening and closing, so the request is still out when the panel closes.
    /// Inactive rows are searched too, to show that none was even created.
    /// </summary>
    [Fact]
    public void A_reply_that_arrives_after_the_panel_closed_fills_nothing()
    {
        _w.Server.SeedRivals(10, topLevel: 40);
        _panel.GameObject.SetActive(true);
        _panel.GameObject.SetActive(false);

        Assert.True(_w.WaitUntil(() => !_w.Board.IsLoading));
        _w.Step(3);

        Assert.Empty(_panel.transContent.Transform.GetChildrenComponent<ItemforRank>(includeInactive: true));
    }

    [Fact]
    public void Offline_the_panel_says_so_and_opens_from_the_stored_copy()
    {
        File.WriteAllText(_w.StoredCopyPath, "{\"userCurRank\":2,\"list\":[{\"userId\":\"a\",\"rank\":1,\"name\":\"Kept\",\"level\":30},{\"userId\":\"b\",\"rank\":2,\"name\":\"Also\",\"level\":20}]}\n");
        _w.Host.App.InternetReachable = false;

        _panel.GameObject.SetActive(true);
        _w.Step(3);

        Assert.True(DialogTips.IsShowing);
        Assert.Equal(RankingPanel.NoInternetTip, DialogTips.Instance.Content);
        Assert.Equal(["Kept", "Also"], ShownRows.Select(static r => r.tetName.Content));
        Assert.Equal(0, _w.Server.Posts);
    }

    [Fact]
    public void With_no_leaderboard_at_all_only_the_summary_shows()
    {
        _w.Server.Override = _ => (500, "down");

        Open();

        Assert.Empty(ShownRows);
        Assert.True(_panel.txtEmpty!.GameObject.ActiveSelf);
        Assert.Equal(RankingPanel.EmptyText, _panel.txtEmpty.Content);
        Assert.StartsWith("NAME:Player ", _panel.txtName.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, RankingPanel.BannerInset)]
    [InlineData(false, RankingPanel.PlainInset)]
    public void The_lists_bottom_inset_leaves_room_for_a_bottom_banner(bool bottom, float inset)
    {
        _around.BannerAtBottom = bottom;

        Open();

        Assert.Equal(inset, _panel.transContent.PaddingBottom);
    }

    /// <summary>
    /// With no banner hook set by the test, the list uses the same inset as for a banner that is
    /// not at the bottom.
    /// </summary>
    [Fact]
    public void Without_an_ad_display_the_inset_stays_small()
    {
        Open();

        Assert.Equal(RankingPanel.PlainInset, _panel.transContent.PaddingBottom);
    }

    /// <summary>
    /// The removal turns "Zoë-Ann!" into "ZoëAnn", and Enter both submits the text and confirms the
    /// dialog. The profile is stored at once, but the server learns the name with the next post, so
    /// the clock must pass the ten-second limit before the panel is reopened.
    /// </summary>
    [Fact]
    public void The_player_sets_a_name_once_by_typing_it_and_the_server_gets_it_at_the_next_refresh()
    {
        Open();
        Tap(_panel.IptNameIco.GetComponent<Button>()!);
        Assert.True(_panel.iptNamePanel.ActiveSelf);
        Assert.True(_panel.iptName.IsFocused);
        Assert.True(_w.Host.Ui.Windows.Top is RankingNameDialog);

        Type("Zoë-Ann!");
        Press(Key.Enter);

        Assert.False(_panel.iptNamePanel.ActiveSelf);
        Assert.Equal(("ZoëAnn", true), (Me.Name, Me.isHadSetName));
        Assert.Equal("NAME:ZoëAnn", _panel.txtName.Content);
        Assert.False(_panel.IptNameIco.ActiveSelf);
        Assert.Contains("\"Name\":\"ZoëAnn\",", DESEncoder.Decrypt(_w.Host.Prefs.GetString(RankingWorld.FullProfileKey)), StringComparison.Ordinal);

        Close();
        _w.Clock.Advance(TimeSpan.FromSeconds(10));
        Open();
        Assert.Equal("ZoëAnn", _w.Server.Forms[^1]["Name"]);
        Assert.Contains(ShownRows, static r => r.tetName.Content == "ZoëAnn" && r.tetName.Bold);

        // Chosen once: the entry is gone for good.
        _panel.OnClickIptName();
        Assert.False(_panel.iptNamePanel.ActiveSelf);
    }

    /// <summary>
    /// "a-b" is cut to two characters and refused, so the dialog stays open. With no accepted entry
    /// to use, OK then reports an invalid name and leaves the profile unnamed.
    /// </summary>
    [Fact]
    public void An_illegal_name_shows_the_tip_and_OK_without_a_valid_entry_says_invalid()
    {
        Open();
        _panel.OnClickIptName();
        _w.Step();

        Type("a-b");
        Press(Key.Enter);
        Assert.Equal("Illegal name!\n\t Just special symbol (_,#,$,-), at least 3 characters.", DialogTips.Instance.Content);
        Assert.True(_panel.iptNamePanel.ActiveSelf);
        DialogTips.Instance.ClickOk();

        _panel.OnClickIptNameOk();
        Assert.Equal("Invalid name!", DialogTips.Instance.Content);
        Assert.False(Me.isHadSetName);
    }

    /// <summary>
    /// Blank input is Ignored, not Illegal, so it does not clear the entry accepted before it. The
    /// handlers are called directly, without typing.
    /// </summary>
    [Fact]
    public void Only_spaces_after_a_valid_entry_keep_that_entry_ready_for_OK()
    {
        Open();
        _panel.OnInputNameFinish("Kenji");
        _panel.OnInputNameFinish("   ");

        _panel.OnClickIptNameOk();

        Assert.Equal("Kenji", Me.Name);
    }

    /// <summary>
    /// While the field has focus, one Escape discards the text and closes just the dialog. It takes
    /// a second one to close the panel.
    /// </summary>
    [Fact]
    public void Escape_cancels_the_edit_and_closes_the_dialog_but_not_the_panel()
    {
        Open();
        _panel.OnClickIptName();
        _w.Step();
        Type("Nameless");

        Press(Key.Escape);

        Assert.False(_panel.iptNamePanel.ActiveSelf);
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.False(Me.isHadSetName);
        Press(Key.Escape);
        Assert.False(_panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Clearing the focus keeps the text field from handling Escape, so this covers closing by the
    /// back key alone. The fight button also closes the panel.
    /// </summary>
    [Fact]
    public void The_back_key_closes_an_unfocused_name_dialog_first_then_the_panel()
    {
        Open();
        _panel.OnClickIptName();
        _w.Step();
        _w.Host.Ui.Focus(null);

        Press(Key.Escape);
        Assert.False(_panel.iptNamePanel.ActiveSelf);
        Assert.True(_panel.GameObject.ActiveSelf);

        Tap(_panel.btnFight);
        Assert.False(_panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Fifty rivals and the player make 51, cut to 50 rows, which are taller together than 50 bare
    /// row heights. The pointer is placed over the list first so that the wheel acts on it. A
    /// negative wheel value and a drag towards smaller y both increase the offset.
    /// </summary>
    [Fact]
    public void A_long_list_scrolls_with_the_wheel_and_a_drag()
    {
        _w.Server.SeedRivals(50, topLevel: 400);
        Open();
        ScrollRect scroll = _panel.scroll!;
        Assert.True(scroll.ContentHeight > 50 * RankingUi.RowHeight);
        Vector2 over = scroll.GameObject.Rect().GetDrawRect().Center;

        _w.Host.Input.SetPointerPosition(over);
        _w.Host.Input.SetScroll(-3);
        _w.Step();
        float afterWheel = scroll.ScrollOffset;
        Assert.True(afterWheel > 0);

        _w.Host.Input.SetPointer(true, over);
        _w.Step();
        _w.Host.Input.SetPointer(true, over - new Vector2(0, 200));
        _w.Step();
        _w.Host.Input.SetPointer(false, over - new Vector2(0, 200));
        _w.Step();
        Assert.True(scroll.ScrollOffset > afterWheel);
    }
}

/// <summary>The ranking panel in a run with the promotion overlay: nothing stands in for the parts around it.</summary>
public sealed class RankingPanelOverlayTests : IDisposable
{
    private readonly RankingWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Opening_the_panel_switches_the_promotion_overlay_off_and_closing_it_switches_it_back_on()
    {
        GameServicesSetup.Install(_w.Host, signInAllowed: true, "Tester");
        Analytics.Start("key", "test", debugLog: false);
        Velmora.OwnAd.OwnAdShow overlay = Velmora.OwnAd.OwnAdOverlay.Create(_w.Host);
        RankingPanel panel = RankingUi.BuildPanel(UiBuilder.Canvas(_w.Host, "Canvas", 0));
        _w.Step(2);
        Velmora.OwnAd.OwnAdShow.SetOwnADState(true);
        Assert.True(overlay.IsShown);

        panel.GameObject.SetActive(true);
        _w.Step();
        Assert.False(overlay.IsShown);

        panel.GameObject.SetActive(false);
        _w.Step();
        Assert.True(overlay.IsShown);
    }
}
