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

    private static VibrationController? _instance;
    private static bool isVibrate = true;
    private static Action<bool> _shakeMute = static _ => { };

    static VibrationController() => Host.RegisterStaticReset(static () =>
    {
        _instance = null;
        isVibrate = true;
        _shakeMute = static _ => { };
    });

    public static VibrationController? instance => _instance;

    /// <summary>Real time of the last played impact.</summary>
    public float lastImpactTime;

    /// <summary>The device's haptics; the desktop plays a camera shake.</summary>
    public IHaptics? Haptics { get; set; }

    /// <summary>Raised when the switch changes or is announced.</summary>
    public static event Action<bool> ShakeMute
    {
        add => _shakeMute += value;
        remove => _shakeMute = (_shakeMute - value) ?? (static _ => { });
    }

    /// <summary>The vibration switch; a change is announced, stored and flushed to disk at once.</summary>
    public static bool vibrate
    {
        get => isVibrate;
        set
        {
            if (value == isVibrate) return;
            _shakeMute(value);
            isVibrate = value;
            PlayerPrefs.SetInt(ISVIBRATE, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Loads the stored switch and announces it.</summary>
    public static void GetShakeState()
    {
        vibrate = PlayerPrefs.GetInt(ISVIBRATE, 1) == 1;
        _shakeMute(vibrate);
    }

    protected override void Awake()
    {
        _instance = this;
        Haptics ??= new CameraShakeHaptics();
    }

    protected override void Start() => _shakeMute(isVibrate);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        Haptics = null;
    }

    /// <summary>Plays one haptic effect, at most one every 0.05 s of real time, only while the switch is on.</summary>
    public static void Impact(HapticTypes type) => _instance?.PlayImpact(type);

    private void PlayImpact(HapticTypes type)
    {
        if (!isVibrate) return;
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
