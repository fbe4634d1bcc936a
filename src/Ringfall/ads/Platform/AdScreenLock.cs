using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Holds the game still under a full-screen ad: game time paused (without the pause screen) and sound muted
/// (without touching the stored volumes), both given back when the ad closes.
/// </summary>
internal static class AdScreenLock
{
    private static readonly HostLocal<State> Run = new(static () => new());

    private sealed class State
    {
        public int depth;
        public bool pausedByAd;
    }

    public static bool Held => Run.Value.depth > 0;

    public static void Begin(Host host)
    {
        State s = Run.Value;
        if (s.depth++ > 0) return;
        Hold(host);
        host.Audio.VolumeStore = new MutedVolumes(host.Audio.VolumeStore);
    }

    /// <summary>Pauses again if something resumed the game under the ad (the window regaining focus, the pause key).</summary>
    public static void Hold(Host host)
    {
        State s = Run.Value;
        if (s.depth == 0 || host.Pause.IsPaused || !host.App.IsFocused) return;
        host.Pause.SetPause(true, announce: false);
        s.pausedByAd = true;
    }

    public static void End(Host host)
    {
        State s = Run.Value;
        if (s.depth == 0 || --s.depth > 0) return;
        if (host.Audio.VolumeStore is MutedVolumes muted) host.Audio.VolumeStore = muted.Inner;
        // Left paused while the window has no focus: regaining it resumes the game as usual.
        if (s.pausedByAd && host.App.IsFocused) host.Pause.SetPause(false, announce: false);
        s.pausedByAd = false;
    }

    /// <summary>Volumes that read as silent while changes still reach the stored ones.</summary>
    private sealed class MutedVolumes(IVolumeStore? inner) : IVolumeStore
    {
        public IVolumeStore? Inner { get; } = inner;

        public float Get(string name) => 0f;

        public void Set(string name, float value) => Inner?.Set(name, value);
    }
}
