using Ringfall.Engine;

namespace Ringfall;

/// <summary>Haptic effect types the game asks for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>Plays a haptic effect; the desktop's stand-in is a short camera shake.</summary>
public interface IHaptics
{
    void Play(HapticTypes type);
}

/// <summary>The player's vibration switch and the short haptic effects of breaking platforms and hits.</summary>
public sealed class VibrationController : Behaviour
{
    public const string ISVIBRATE = "ISVIBRATE";

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public VibrationController? instance;
        public bool isVibrate = true;
        public Action<bool> shakeMute = static _ => { };
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public static VibrationController? instance => Run.Value.instance;

    /// <summary>Real time of the last played impact.</summary>
    public float lastImpactTime;

    /// <summary>The device's haptics; the desktop plays a camera shake.</summary>
    public IHaptics? Haptics { get; set; }

    /// <summary>Raised when the switch changes or is announced.</summary>
    public static event Action<bool> ShakeMute
    {
        add => Run.Value.shakeMute += value;
        remove => Run.Value.shakeMute = (Run.Value.shakeMute - value) ?? (static _ => { });
    }

    /// <summary>The vibration switch; a change is announced, stored and flushed to disk at once.</summary>
    public static bool vibrate
    {
        get => Run.Value.isVibrate;
        set
        {
            if (value == Run.Value.isVibrate) return;
            Run.Value.shakeMute(value);
            Run.Value.isVibrate = value;
            Host.Current.Prefs.SetInt(ISVIBRATE, value ? 1 : 0);
            Host.Current.Prefs.Save();
        }
    }

    /// <summary>Loads the stored switch and announces it.</summary>
    public static void GetShakeState()
    {
        vibrate = Host.Current.Prefs.GetInt(ISVIBRATE, 1) == 1;
        Run.Value.shakeMute(vibrate);
    }

    protected override void Awake()
    {
        Run.Value.instance = this;
        Haptics ??= new CameraShakeHaptics();
    }

    protected override void Start() => Run.Value.shakeMute(Run.Value.isVibrate);

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
        Haptics = null;
    }

    /// <summary>Plays one haptic effect, at most one every 0.05 s of real time, only while the switch is on.</summary>
    public static void Impact(HapticTypes type) => Run.Value.instance?.PlayImpact(type);

    private void PlayImpact(HapticTypes type)
    {
        if (!Run.Value.isVibrate) return;
        float now = (float)Host.Time.RealtimeSinceStartup;
        if (now - lastImpactTime < 0.05f) return;
        lastImpactTime = now;
        Haptics?.Play(type);
    }
}

/// <summary>A subtle shake of the main camera whose strength depends on the effect type.</summary>
public sealed class CameraShakeHaptics : IHaptics
{
    public void Play(HapticTypes type)
    {
        float strength = type switch
        {
            HapticTypes.Selection => 0.025f,
            HapticTypes.LightImpact => 0.015f,
            HapticTypes.MediumImpact => 0.04f,
            HapticTypes.HeavyImpact => 0.07f,
            HapticTypes.Success => 0.03f,
            HapticTypes.Warning => 0.045f,
            HapticTypes.Failure => 0.08f,
            _ => 0.02f,
        };
        CameraShake.Shake(strength, 0.12f);
    }
}
