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

    /// <summary>The desktop's pause key; the window losing focus pauses through the pause manager itself.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) Host.Pause.SetPause(!Host.Pause.IsPaused, announce: true);
    }

    /// <summary>Pauses from the on-screen pause button.</summary>
    public void PauseButton() => Host.Pause.SetPause(true, announce: true);
}
