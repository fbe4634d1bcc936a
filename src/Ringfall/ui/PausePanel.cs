using Ringfall.Engine;

namespace Ringfall;

/// <summary>Shows the pause overlay while the game is paused and offers a resume button.</summary>
public sealed class PausePanel : Behaviour
{
    public GameObject pausePanel = null!;

    protected override void OnEnable() => Host.Pause.PauseStateChanged += OnPause;

    protected override void OnDisable() => Host.Pause.PauseStateChanged -= OnPause;

    public void OnPause(bool state) => pausePanel.SetActive(state);

    public void ResumeButton() => Host.Pause.SetPause(false, announce: true);

    /// <summary>
    /// The desktop's pause key. It does nothing while another window is over the game: resuming behind an exit
    /// question or an ad would let the game run on under it.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.P)) return;
        IUiWindow? top = Host.Ui.Windows.Top;
        if (top is not null && top is not PauseWindow) return;
        Host.Pause.SetPause(!Host.Pause.IsPaused, announce: true);
    }

    /// <summary>Pauses from the on-screen pause button.</summary>
    public void PauseButton() => Host.Pause.SetPause(true, announce: true);
}

/// <summary>
/// The pause overlay as a window over the game: it hides what only shows on a bare screen (the promotion) and
/// the back key resumes, as closing any window does, instead of asking to leave the game.
/// </summary>
public sealed class PauseWindow : Behaviour, IUiWindow
{
    public void OnBack() => Host.Pause.SetPause(false, announce: true);
}

/// <summary>
/// The revive offer as a window over the game: the back key declines it (the plain game-over panel follows), and
/// Space presses none of its buttons, since a reflex press of the smash key must not start a video.
/// </summary>
public sealed class ReviveWindow : Behaviour, IUiWindow
{
    public UIController? ui;

    public void OnBack() => ui?.SkipRevive();

    public bool SpacePresses => false;
}
