using Ringfall.Engine;

namespace Ringfall;

/// <summary>Opens one screen shortly after the game scene is up, so its look can be checked in a screenshot.</summary>
public sealed class DevScreen : Behaviour
{
    public static readonly List<string> Names = ["tip", "dialog", "exit", "rate", "achievements", "leaderboard", "shop", "draw", "sweep", "pause", "revive", "gameover", "win"];

    /// <summary>Screens reached by playing: the game's own input drives the run, so the window's is left out.</summary>
    public static bool Plays(string? screen) => screen is "pause" or "revive" or "gameover" or "win";

    /// <summary>Frames after the game scene appears before the screen opens (the fade and sign-in are done by then).</summary>
    public const int OpenAfterFrames = 40;

    private int _frames;
    private bool _escapeDown;

    public string Screen { get; set; } = "";

    private string? _run;
    private bool _holding;

    private Action? _next;

    private void Then(Action step) => _next = step;

    protected override void Update()
    {
        if (_run is not null)
        {
            Play();
            return;
        }
        if (_next is Action next)
        {
            _next = null;
            next();
            return;
        }
        if (_escapeDown)
        {
            Host.Input.SetKey(Key.Escape, false);
            _escapeDown = false;
            return;
        }
        if (GameController.Instacne is null || _frames >= OpenAfterFrames) return;
        // Once: the screen opens on exactly one frame (a second go would press the back key again and close
        // the exit question it had just opened).
        if (++_frames < OpenAfterFrames) return;
        switch (Screen)
        {
            case "tip":
                DialogTips.Instance.ShowTips(UIController.LoginFailedTip);
                break;
            case "dialog":
                Dialog.Instance.Alert()
                    .SetTitle("Restore progress")
                    .SetContent("A newer copy of your progress was found. Use it and continue from level 12?")
                    .SetSubmit("Use it", null)
                    .SetCancel("Keep mine", null);
                break;
            case "exit":
                // The real path: the back key is pressed and released.
                Host.Input.SetKey(Key.Escape, true);
                _escapeDown = true;
                break;
            case "rate":
                RatePanel.Instance.Show();
                break;
            case "achievements":
                GooglePlayManager.ShowAchievementsUI();
                break;
            case "leaderboard":
                GooglePlayManager.ShowLeaderboard("");
                break;
            case "shop":
                GameController.Instacne.uiController.ClickOpenModelShopPanel();
                break;
            case "pause":
            case "revive":
            case "gameover":
            case "win":
                // A real run: started as a player starts it, then played to the screen asked for.
                GameController.Instacne.uiController.ClickToStart();
                _run = Screen;
                break;
            case "draw":
            case "sweep":
                // Each screen comes up in its own frame, as when a player taps through them.
                GameController.Instacne.uiController.ClickOpenModelShopPanel();
                Then(() =>
                {
                    ModelShopPanel.Instance?.ClickOpenRandomDraw();
                    // What a watched draw video sets off: a real draw, granted when the sweep ends.
                    if (Screen == "sweep") Then(() => ShopManager.Instance?.RandomGet());
                });
                break;
        }
    }

    /// <summary>
    /// Plays the started run to its screen: a pause a moment in; the revive offer and the game-over panel by
    /// pressing onto an obstacle (the game-over panel skips the offer); the win by smashing through everything
    /// in fire mode down to the base.
    /// </summary>
    private void Play()
    {
        GameController? gc = GameController.Instacne;
        if (gc is null) return;
        PlayerController ball = gc.playerController;
        UIController ui = gc.uiController;
        switch (_run)
        {
            case "pause":
                ui.GetComponentInChildren<PausePanel>()?.PauseButton();
                _run = null;
                return;
            case "win":
                if (ball.isEnabled) ball.isComboReached = true;
                Hold(ball.isEnabled);
                if (ui.winPanel.ActiveSelf) Done();
                return;
            default:
                // Smashes down to the first platform with an obstacle, waits for the obstacle to turn under the
                // ball and presses onto it: the run ends at the first step.
                if (ball.isEnabled && gc.levelController.NextPlatform is Platform next)
                {
                    bool obstacles = next.platformColliders.Any(static c => c?.GameObject.Tag == Platform.ObstacleTag);
                    Hold(!obstacles || ball.CheckPlatformGround(next));
                }
                if (!ui.gameOverPanel.ActiveSelf) return;
                if (_run == "gameover" && ui.reviveGameOverPanel.ActiveSelf) ui.SkipRevive();
                Done();
                return;
        }
    }

    private void Hold(bool hold)
    {
        if (hold == _holding) return;
        _holding = hold;
        Host.Input.SetKey(Key.Space, hold);
    }

    private void Done()
    {
        Hold(false);
        _run = null;
    }
}
