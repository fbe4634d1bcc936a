using System.Collections;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Keeps the camera at a fixed height above the ball as it sinks, and lets the player sway it by tilting.</summary>
public sealed class CameraFollow : Behaviour
{
    public const float xLimit = 0.8f;

    public Transform? target;
    public float offsetY = 2f;
    public float speed = 5f;
    public float minYPosition = 5f;
    public Transform refTransform = null!;

    protected override void Awake() => refTransform = Transform;

    /// <summary>Snaps to the target.</summary>
    public void Init()
    {
        if (target is null) return;
        Vector3 p = refTransform.Position;
        refTransform.Position = new Vector3(p.X, target.Position.Y + offsetY, p.Z);
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        Vector3 p = refTransform.Position;
        if (p.Y <= minYPosition) return;
        Vector3 goal = new(p.X, target.Position.Y + offsetY, p.Z);
        refTransform.Position = Vector3.Lerp(p, goal, MathX.Clamp01(Time.FixedDeltaTime * speed));
    }

    protected override void Update()
    {
        float a = Math.Clamp(Input.Acceleration.X, -xLimit, xLimit);
        float x = refTransform.Position.X;
        if ((a < 0 && x > xLimit) || (a > 0 && x < -xLimit)) a = 0;
        if (a == 0) return;
        refTransform.Position += refTransform.Right * (-a * speed * Time.DeltaTime);
    }
}

/// <summary>Adapts the view to tall screens and keeps the bottom banner strip free of game.</summary>
public sealed class CameraSize2D : Behaviour
{
    public const float dpWidth = 360;
    public const float dpHeiht = 68;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class ViewState
    {
        public Vector4 curRect;
    }

    private static readonly HostLocal<ViewState> View = new(static () => new());

    /// <summary>The viewport (x, y, width, height fractions); zero until first computed, then kept for the run.</summary>
    public static Vector4 curRect => View.Value.curRect;

    public Camera? targetCamera;

    protected override void Start()
    {
        targetCamera ??= GameObject.GetComponent<Camera>();
        if (targetCamera is null) return;
        float r = Host.Screen.Height / (float)Host.Screen.Width;
        if (r > 16f / 9f)
        {
            float s = targetCamera.OrthographicSize;
            targetCamera.OrthographicSize = r / (16f / 9f / s);
        }
        StartRoutine(SetBannderAreaByDPRate());
    }

    /// <summary>
    /// Height of the banner strip on a screen of the given size, in the same units: 68 units on a screen 360 wide.
    /// A screen wider than 9:16 (a landscape window, full screen on a monitor) counts only the width of a 9:16
    /// screen of its height: the strip of a phone held upright, scaled to the whole width of a monitor, would
    /// take a third of its height.
    /// </summary>
    public static float StripHeight(float width, float height) => MathF.Min(width, height * 9f / 16f) / dpWidth * dpHeiht;

    /// <summary>Waits for the end of the frame, then shrinks the viewport above the banner strip.</summary>
    public IEnumerator SetBannderAreaByDPRate()
    {
        yield return WaitForEndOfFrame.Instance;
        if (View.Value.curRect == Vector4.Zero)
        {
            float e = StripHeight(Host.Screen.Width, Host.Screen.Height) / Host.Screen.Height;
            View.Value.curRect = new Vector4(0, e, 1, 1 - e);
        }
        if (targetCamera is not null) targetCamera.Rect = View.Value.curRect;
    }
}

/// <summary>An optional mode that turns the camera with the device's gyroscope.</summary>
public sealed class Gyro : Behaviour
{
    public Quaternion quatMult = new(0, 0, 1, 0);
    public Quaternion quatMap = Quaternion.Identity;
    public bool isLock;
    public float speed = 0.2f;
    public GameObject? camParent;

    protected override void Start()
    {
        camParent ??= new GameObject("GyroParent");
        camParent.Transform.Position = Transform.Position;
        Transform.SetParent(camParent.Transform, worldPositionStays: true);
        isLock = false;
        camParent.Transform.EulerAngles = new Vector3(90, 90, 0);
        quatMult = new Quaternion(0, 0, 1, 0);
    }

    protected override void Update() => GyroFunc();

    /// <summary>One gyroscope update.</summary>
    public void GyroFunc()
    {
        quatMap = Host.Input.Attitude;
        Quaternion target = quatMap * quatMult;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, speed);
        if (isLock)
        {
            Vector3 e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(0, e.Y, 0);
        }
    }
}

/// <summary>Short, decaying camera shakes (the desktop's haptics), in real time so a pause does not freeze one.</summary>
public sealed class CameraShake : Behaviour
{
    private float _strength;
    private float _remaining;
    private float _duration;
    // Made with the shake and seeded at its first use, as a new generator would be, so a shake makes nothing.
    private readonly ReseedableRandom _random = new(0);
    private bool _seeded;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class ShakeState
    {
        public CameraShake? instance;
    }

    private static readonly HostLocal<ShakeState> Shaker = new(static () => new());

    public Camera? targetCamera;

    protected override void Awake()
    {
        Shaker.Value.instance = this;
        targetCamera ??= GameObject.GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (Shaker.Value.instance == this) Shaker.Value.instance = null;
    }

    public static void Shake(float strength, float seconds) => Shaker.Value.instance?.Begin(strength, seconds);

    public float CurrentStrength => _remaining > 0 ? _strength * (_remaining / _duration) : 0;

    private void Begin(float strength, float seconds)
    {
        if (strength >= CurrentStrength)
        {
            _strength = strength;
            _duration = seconds;
            _remaining = seconds;
        }
    }

    protected override void Update()
    {
        if (targetCamera is null) return;
        if (_remaining <= 0)
        {
            targetCamera.ShakeOffset = Vector3.Zero;
            return;
        }
        if (!_seeded)
        {
            Host.Rng.Reseed(_random);
            _seeded = true;
        }
        _remaining -= Time.UnscaledDeltaTime;
        float s = CurrentStrength;
        targetCamera.ShakeOffset = new Vector3(((float)_random.NextDouble() * 2 - 1) * s, ((float)_random.NextDouble() * 2 - 1) * s, 0);
    }
}
