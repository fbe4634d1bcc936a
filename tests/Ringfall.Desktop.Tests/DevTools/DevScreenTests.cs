using Ringfall.DevTools;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests.DevTools;

/// <summary>--show opens its screen once, and the played screens reach theirs through a real run.</summary>
public class DevScreenTests
{
    [Theory]
    [InlineData("exit")]
    [InlineData("rate")]
    [InlineData("shop")]
    [InlineData("draw")]
    [InlineData("pause")]
    [InlineData("revive")]
    [InlineData("gameover")]
    [InlineData("win")]
    public void The_screen_asked_for_is_on_screen_and_stays(string screen)
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-show").FullName;
        try
        {
            // A headless run that nobody plays is refused on the command line, so the test sets the options itself.
            LaunchOptions options = new() { Headless = true, Offline = true, Seed = 2, DataDir = dir };
            using GameSession session = GameSession.Start(options, new Log { WriteToStandardError = false }, startup: h => DevScreen.Add(h, screen));
            Host host = session.Host;
            for (int i = 0; i < 400; i++) host.Step(1f / 60f);

            UIController ui = GameController.Instacne!.uiController;
            bool shown = screen switch
            {
                "exit" => NativeAlert.OpenAlerts.Count == 1,
                "rate" => RatePanel.IsShowing,
                "shop" => host.Ui.Windows.Top is ModelShopPanel,
                "draw" => host.Ui.Windows.Top is ShopManager,
                "pause" => host.Pause.IsPaused,
                "revive" => ui.reviveGameOverPanel.ActiveInHierarchy,
                "gameover" => ui.defaultGameOverPanel.ActiveInHierarchy,
                _ => ui.winPanel.ActiveInHierarchy,
            };
            Assert.True(shown);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
