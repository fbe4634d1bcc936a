/*
 * Checks that actions on the screen reach the clipboard, the sign-in, the leaderboard flag and the
 * rating panel. Each test starts a two-row world, puts the services it needs in place, triggers
 * the action and steps a few frames before it looks at dialogs, preferences and logs. The services
 * have to be installed before the button is used, because the button works with whatever is set at
 * that moment.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The start screen's buttons and the panels reach the services behind them.</summary>
public class WiringTests
{
    private sealed class FakeClipboard : IClipboard
    {
        /// <summary>
        /// Stays null until something is copied, so a share that does nothing can be told from one
        /// that copies text.
        /// </summary>
        public string? Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// A row of one segment keeps its obstacle, so the row "1" reliably ends a run in which the
    /// press is held.
    /// </summary>
    private static GameWorld World(Action<Prefs>? stored = null) =>
        GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")), stored: stored);

    [Fact]
    public void Sharing_puts_the_store_link_on_the_clipboard_and_says_so()
    {
        using GameWorld w = World();
        FakeClipboard clipboard = new();
        w.Host.App.Clipboard = clipboard;
        new GameObject("AppInfo", w.Host).AddComponent<AppInfo>();
        ScreenshotSharer.ShareSheet = new ClipboardShareSheet();
        w.Step();

        w.Ui.ShareLink();
        w.Step(2);

        Assert.NotNull(clipboard.Text);
        // The link only has to occur in the copied text, which may hold more than that.
        Assert.Contains(AppInfo.Instance!.PLAYSTORE_SHARE_LINK, clipboard.Text);
        Assert.True(DialogTips.IsShowing);
        Assert.Equal(ClipboardShareSheet.CopiedNotice, DialogTips.Instance.Content);
    }

    [Fact]
    public void A_failed_sign_in_from_the_leaderboard_button_shows_the_tip()
    {
        using GameWorld w = World();
        // The services are installed before GooglePlayManager.Init; with sign-in refused, the
        // button must end in the tip and not in a leaderboard.
        GameServicesSetup.Install(w.Host, signInAllowed: false, "Tester");
        GooglePlayManager.Init();
        w.Ui.ClickOpenRanking();
        w.Step(3);
        Assert.True(DialogTips.IsShowing);
        Assert.Equal("Sorry~ Login to Google Play failed.", DialogTips.Instance.Content);
        Assert.Contains(w.Logs, l => l.EndsWith("login fail", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_successful_sign_in_posts_the_level_once()
    {
        using GameWorld w = World();
        GameServicesSetup.Install(w.Host, signInAllowed: true, "Tester");
        GooglePlayManager.Init();
        w.Ui.ClickOpenRanking();
        w.Step(3);
        // The posting is judged by the stored flag, which marks the first ranking entry as done.
        Assert.Equal(1, w.Host.Prefs.GetInt("IsFirstSetRankingToGP"));
        Assert.Contains(w.Logs, l => l.EndsWith("login success", StringComparison.Ordinal));
        Assert.False(DialogTips.IsShowing);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void A_high_score_asks_for_a_rating_after_its_count_up(int score, bool asks)
    {
        using GameWorld w = World(p => p.SetInt("playerScore", score));
        GameController.rebornTimes = 2;
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        // 90 frames are 1.5 s, time for the score to finish counting up. The panel comes only
        // after that, and 1000 is the lowest score that brings it.
        w.Step(60 + 20 + 10);
        Assert.Equal(asks, RatePanel.IsShowing);
    }
}
