using System.Numerics;
using Ringfall.Engine;
using Velmora;

namespace Ringfall;

/// <summary>
/// One ring of the tower, made of segments. A platform object is made once per pool slot and reused for many
/// rows: <see cref="Init"/> turns it into a row, <see cref="DestructObject"/> throws its segments away.
/// </summary>
public sealed class Platform : Behaviour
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
        _deactivate = () => GameObject.SetActive(false);
        _scaleBack = () => Host.Tweens.Scale(Transform, Vector3.One, 0.15f);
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
    public void DestructObject()
    {
        PlayerController.PlayDestructSound(pitchValue);
        VibrationController.Impact(HapticTypes.Selection);
        for (int i = 0; i < platformColliders.Length; i++)
        {
            if (platformColliders[i] is Collider c) c.Enabled = false;
        }

        TweenRunner tweens = Host.Tweens;
        Vector3 platformPos = Transform.Position;
        for (int i = 0; i < platformParts.Length; i++)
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
            // The outward and upward moves share a length and a curve, so they run as one tween.
            tweens.MoveXY(seg, platformPos.X + dx + j, platformPos.Y + (10 * r), 0.8f).OnComplete(_deactivate!);
            Vector3 target = seg.EulerAngles + new Vector3(Rng.Range(-100, 100), Rng.Range(-100, 100), Rng.Range(-100, 100));
            tweens.LocalRotate(seg, target, 0.5f);
        }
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
