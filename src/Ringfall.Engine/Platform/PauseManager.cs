namespace Ringfall.Engine;

/// <summary>
/// Stops game time while paused and announces every change. The window losing focus pauses and
/// regaining it resumes, since the game holds the pause by no rule of its own.
/// </summary>
public sealed class PauseManager
{
    private readonly Host _host;
    private float _scaleBeforePause = 1f;

    internal PauseManager(Host host)
    {
        _host = host;
        host.App.FocusChanged += focused => SetPause(!focused, announce: true);
    }

    public bool IsPaused { get; private set; }

    /// <summary>Raised with the new state (true = paused).</summary>
    public event Action<bool>? PauseStateChanged;

    public void SetPause(bool paused, bool announce)
    {
        if (paused != IsPaused)
        {
            if (paused)
            {
                _scaleBeforePause = _host.Time.TimeScale > 0 ? _host.Time.TimeScale : 1f;
                _host.Time.TimeScale = 0;
            }
            else
            {
                _host.Time.TimeScale = _scaleBeforePause;
            }
            IsPaused = paused;
        }
        if (announce) PauseStateChanged?.Invoke(paused);
    }
}
