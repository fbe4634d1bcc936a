using System.Numerics;
using Ringfall.Engine;
using Velmora;

namespace Ringfall;

/// <summary>
/// One ring of the tower, made of segments. A platform object is made once per pool slot and reused for many
/// rows: <see cref="Init"/> turns it into a row, <see cref="DestructObject"/> throws its segments away.
/// </summary>
public sealed class Platform : Behaviour, IReusableCopy
{
    public const string ObstacleTag = "Obstacle";
    public static readonly Vector3 SCALE_POSITION = new(1.4f, 1f, 1.4f);

    public int platformIndex;
    public GameObject[] platformParts = [];
    public Collider?[] platformColliders = [];
    public MeshRenderer?[] platformRenderer = [];
    public Vector3[] defaultPositions = [];
    public Quaternion[] defaultRotations = [];
    public MaterialPropertyBlock materialPropertyBlock = new();
    public float pitchValue;
    public bool isInitted;

    private Action? _deactivate;
    private Action? _scaleBack;

    // The flight of the pieces after a smash, made once per platform object and reused at every smash.
    private Vector3[] _flyFrom = [];
    private Vector3[] _flyTo = [];
    private Quaternion[] _turnFrom = [];
    private Quaternion[] _turnTo = [];
    private Action<float>? _fly;
    private Action<float>? _turn;
    private Tween? _flyTween;
    private Tween? _turnTween;
    private int _flyTweenId;
    private int _turnTweenId;

    protected override void Awake() => InitializeComponent();

    /// <summary>Caches each segment's collider, renderer and resting pose.</summary>
    public void InitializeComponent()
    {
        int n = platformParts.Length;
        platformColliders = new Collider?[n];
        platformRenderer = new MeshRenderer?[n];
        defaultPositions = new Vector3[n];
        defaultRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            GameObject part = platformParts[i];
            platformColliders[i] = part.GetComponent<Collider>();
            platformRenderer[i] = part.GetComponent<MeshRenderer>();
            defaultPositions[i] = part.Transform.LocalPosition;
            defaultRotations[i] = part.Transform.LocalRotation;
        }
        materialPropertyBlock = new MaterialPropertyBlock();
        _flyFrom = new Vector3[n];
        _flyTo = new Vector3[n];
        _turnFrom = new Quaternion[n];
        _turnTo = new Quaternion[n];
        _deactivate = () => GameObject.SetActive(false);
        _scaleBack = () => Host.Tweens.Scale(Transform, Vector3.One, 0.15f);
        _fly = Fly;
        _turn = Turn;
    }

    /// <summary>Shows a row: which segments are obstacles and the colour of the others.</summary>
    public void Init(int platformIndex, byte[] elements, Color platformColor, float pitchValue, Material defaultMaterial, Material obstacleMaterial)
    {
        if (isInitted) ResetPositions();
        this.platformIndex = platformIndex;
        this.pitchValue = pitchValue;
        bool randomize = elements.Length >= 4;
        int count = Math.Min(elements.Length, platformParts.Length);
        for (int i = 0; i < count; i++)
        {
            int t = elements[i];
            if (randomize && t == 1) t = GetRandomType();
            MeshRenderer? r = platformRenderer[i];
            if (t == 1)
            {
                if (r is not null)
                {
                    if (r.HasPropertyBlock()) r.SetPropertyBlock(null);
                    r.Material = obstacleMaterial;
                }
                platformParts[i].Tag = ObstacleTag;
            }
            else if (t == 0)
            {
                if (r is not null)
                {
                    r.Material = defaultMaterial;
                    r.GetPropertyBlock(materialPropertyBlock);
                    materialPropertyBlock.SetColor(MaterialPropertyBlock.ColorName, platformColor);
                    r.SetPropertyBlock(materialPropertyBlock);
                }
                platformParts[i].Tag = "Untagged";
            }
        }
        isInitted = true;
    }

    /// <summary>1 (obstacle) with chance 29 in 100, else 0.</summary>
    public int GetRandomType() => Utilities.GetRandomByWeigth(70) ? 0 : 1;

    /// <summary>The bounce pulse: out to <see cref="SCALE_POSITION"/> and back to uniform scale 1.</summary>
    public void ScalePlatform()
    {
        Host.Tweens.Scale(Transform, SCALE_POSITION, 0.15f).SetEase(Ease.InBack).OnComplete(_scaleBack!);
    }

    /// <summary>The smash: sound, haptic, colliders off, and every segment flung outward, up and spinning.</summary>
    /// <remarks>
    /// The platform leaves the turning tower where it stands (for the scene root), so its pieces fly from a still frame: moving a
    /// piece's world x and y then is the same as moving its local position between two fixed points, and the whole
    /// flight is two value tweens per platform (0.8 s of travel, 0.5 s of spin) instead of two per piece, with no
    /// matrix rebuilt or inverted per piece and frame. The tower puts the platform back under its container when
    /// it spawns the next row with it.
    /// </remarks>
    public void DestructObject()
    {
        PlayerController.PlayDestructSound(pitchValue);
        VibrationController.Impact(HapticTypes.Selection);
        for (int i = 0; i < platformColliders.Length; i++)
        {
            if (platformColliders[i] is Collider c) c.Enabled = false;
        }

        Vector3 platformPos = Transform.Position;
        int n = platformParts.Length;
        for (int i = 0; i < n; i++)
        {
            Transform seg = platformParts[i].Transform;
            float r = Rng.Range(0.5f, 1.5f);
            float dx;
            if (seg.LocalPosition == Vector3.Zero)
            {
                dx = Vector3.Dot(seg.Forward, Vector3.UnitX) > 0 ? 10 * r : -10 * r;
            }
            else
            {
                dx = platformPos.X - seg.Position.X >= 0 ? -10 * r : 10 * r;
            }
            int j = Rng.Range(-2, 2);
            Vector3 from = seg.Position;
            // Kept in world space until the platform has left the tower, then turned into local points below.
            _flyTo[i] = new Vector3(platformPos.X + dx + j, platformPos.Y + (10 * r), from.Z);
            Vector3 target = seg.EulerAngles + new Vector3(Rng.Range(-100, 100), Rng.Range(-100, 100), Rng.Range(-100, 100));
            _turnFrom[i] = seg.LocalRotation;
            _turnTo[i] = MathX.FromEuler(target);
        }

        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
        Matrix4x4 toLocal = Transform.WorldToLocal;
        for (int i = 0; i < n; i++)
        {
            _flyFrom[i] = platformParts[i].Transform.LocalPosition;
            _flyTo[i] = Vector3.Transform(_flyTo[i], toLocal);
        }

        // A platform smashed again before it landed starts a fresh flight.
        TweenRunner tweens = Host.Tweens;
        if (_flyTween is not null && _flyTween.IsActive && _flyTween.Id == _flyTweenId) _flyTween.Kill();
        if (_turnTween is not null && _turnTween.IsActive && _turnTween.Id == _turnTweenId) _turnTween.Kill();
        _flyTween = tweens.Float(0, 1, 0.8f, _fly!, Transform).OnComplete(_deactivate!);
        _flyTweenId = _flyTween.Id;
        _turnTween = tweens.Float(0, 1, 0.5f, _turn!, Transform);
        _turnTweenId = _turnTween.Id;
    }

    /// <summary>Travel: every piece at the same eased share of its way out.</summary>
    private void Fly(float e)
    {
        for (int i = 0; i < platformParts.Length; i++)
        {
            platformParts[i].Transform.LocalPosition = e >= 1f ? _flyTo[i] : _flyFrom[i] + ((_flyTo[i] - _flyFrom[i]) * e);
        }
    }

    /// <summary>Spin: every piece at the same eased share of its turn.</summary>
    private void Turn(float e)
    {
        for (int i = 0; i < platformParts.Length; i++)
        {
            platformParts[i].Transform.LocalRotation = e >= 1f ? _turnTo[i] : Quaternion.Lerp(_turnFrom[i], _turnTo[i], e);
        }
    }

    /// <summary>As the template makes it: every segment in place with its collider on, no look, no tag.</summary>
    public void ResetAsNew()
    {
        ResetPositions();
        for (int i = 0; i < platformParts.Length; i++)
        {
            platformParts[i].Tag = "Untagged";
            if (platformRenderer[i] is MeshRenderer r)
            {
                r.SetPropertyBlock(null);
                r.Material = null;
            }
        }
        platformIndex = 0;
        pitchValue = 0;
        isInitted = false;
        _flyTween = null;
        _turnTween = null;
    }

    /// <summary>Puts every segment back where it was made, with its collider on.</summary>
    public void ResetPositions()
    {
        for (int i = 0; i < platformParts.Length; i++)
        {
            Transform seg = platformParts[i].Transform;
            seg.LocalPosition = defaultPositions[i];
            seg.LocalRotation = defaultRotations[i];
            if (platformColliders[i] is Collider c) c.Enabled = true;
        }
    }
}
