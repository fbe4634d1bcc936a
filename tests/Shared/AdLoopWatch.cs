using Ringfall.Engine;

namespace Ringfall.Testing;

/// <summary>
/// The ad loop of a whole game, watched frame by frame: every run is lost, the first death of a run is revived
/// by a rewarded video, and the interstitial comes after the third counted run. Shared by the game's own test of
/// the loop (a loopback fake of the server) and the integration test (our real server).
/// </summary>
internal sealed class AdLoopWatch
{
    private bool _panelUp;

    /// <summary>Runs that reached the game-over or win panel.</summary>
    public int Counted { get; private set; }

    /// <summary>How many runs were counted when the first interstitial showed.</summary>
    public int? CountedAtInterstitial { get; private set; }

    public bool RevivedInRun { get; private set; }
    public bool SawVideo { get; private set; }

    /// <summary>Looks at the frame just stepped; true once the loop is complete and no window is open.</summary>
    public bool Observe(GameSession session)
    {
        if (session.Autoplayer is Autoplayer auto) auto.SlipChance = 1; // every run is lost
        GameController? gc = GameController.Instacne;
        if (gc is null) return false;
        Host host = session.Host;
        UIController ui = gc.uiController;
        bool up = ui.defaultGameOverPanel.ActiveInHierarchy || ui.winPanel.ActiveInHierarchy;
        if (up && !_panelUp) Counted++;
        _panelUp = up;
        if (host.Ui.Windows.Top is RewardedAdWindow) SawVideo = true;
        if (host.Ui.Windows.Top is InterstitialAdWindow && CountedAtInterstitial is null) CountedAtInterstitial = Counted;
        // Revived: the same attempt plays on after its first death.
        if (GameController.rebornTimes == 2 && gc.playerController.isEnabled) RevivedInRun = true;
        return RevivedInRun && CountedAtInterstitial is not null && host.Ui.Windows.Top is null && Counted >= 4;
    }

    /// <summary>What the loop must have shown, with the reason of the first thing missing.</summary>
    public void AssertComplete(Host host)
    {
        Assert.True(SawVideo, "no rewarded video was shown");
        Assert.True(RevivedInRun, "no run was revived");
        Assert.Equal(3, CountedAtInterstitial);
        Assert.True(host.Prefs.GetInt(GameController.RebornTimesRecord, 0) >= 1);
    }
}
