using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Which part of a model a piece moves with.</summary>
public enum PartGroup
{
    /// <summary>The model's body.</summary>
    Body,

    /// <summary>The part that turns about the spin pivot (a drill's cone, a rolling ball).</summary>
    Spin,
}

/// <summary>One drawn piece of a model, placed relative to the model's contact point (or to the spin pivot).</summary>
public sealed record ModelPart(string Name, Mesh Mesh, Material Material, Vector3 Position, Vector3 EulerDeg, Vector3 Scale, PartGroup Group = PartGroup.Body)
{
    public Quaternion Rotation => MathX.FromEuler(EulerDeg);

    public Matrix4x4 Local => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// What one skin model is made of, shared by its scene template and its shop icon: the pieces, how it stands
/// (lean), how it moves, its trail colour, and how the icon looks at it.
/// </summary>
public sealed class ModelShape(PlayerName id)
{
    public PlayerName Id { get; } = id;
    public List<ModelPart> Parts { get; } = new();

    /// <summary>Where the spinning group turns, and about which of its own axes.</summary>
    public Vector3 SpinPivot { get; set; }
    public Vector3 SpinAxis { get; set; } = Vector3.UnitY;
    public float SpinSpeed { get; set; }
    public float SpinSpeedHeld { get; set; }

    /// <summary>The standing pose: Euler degrees about the contact point.</summary>
    public Vector3 Lean { get; set; }

    /// <summary>Size of the model in the scene (the icon fits itself to its square).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The icon's view of the model: Euler degrees applied before it is drawn face on.</summary>
    public Vector3 IconEuler { get; set; }

    public Color Trail { get; set; } = Color.White;
    public HopStyle Hop { get; set; } = HopStyle.Rigid;
    public EndStyle End { get; set; } = EndStyle.TipOver;
    public float LyingLift { get; set; } = 0.05f;
    public float StuckDepth { get; set; } = 0.14f;

    /// <summary>A chain running round a loop: the tooth piece, how many, and the loop (position and angle at 0..1).</summary>
    public ModelPart? ChainTooth { get; set; }
    public int ChainTeeth { get; set; }
    public Func<float, (Vector3 Position, float AngleDeg)>? ChainPath { get; set; }

    /// <summary>Puts the effects under the model's first child instead of its root.</summary>
    public bool EffectsUnderFirstChild { get; set; }

    private float? _restLift;

    /// <summary>
    /// How far the standing pose must be raised so its lowest point, leaning and scaled, touches the platform
    /// (negative when a lean lifts the contact point itself off it).
    /// </summary>
    public float RestLift => _restLift ??= ComputeRestLift();

    private float ComputeRestLift()
    {
        Matrix4x4 pose = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(Lean));
        float min = float.MaxValue;
        foreach ((ModelPart part, Matrix4x4 local) in Placed())
        {
            Matrix4x4 m = local * pose;
            foreach (Vector3 v in part.Mesh.Vertices) min = MathF.Min(min, Vector3.Transform(v, m).Y);
        }
        return min == float.MaxValue ? 0 : -min;
    }

    public ModelShape Add(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null, PartGroup group = PartGroup.Body)
    {
        Parts.Add(new ModelPart(name, mesh, material, position, euler ?? Vector3.Zero, scale ?? Vector3.One, group));
        return this;
    }

    /// <summary>Every piece with its placement in the model's standing-free frame (spin pivot and chain included).</summary>
    public IEnumerable<(ModelPart Part, Matrix4x4 World)> Placed()
    {
        Matrix4x4 spin = Matrix4x4.CreateTranslation(SpinPivot);
        foreach (ModelPart p in Parts) yield return (p, p.Group == PartGroup.Spin ? p.Local * spin : p.Local);
        if (ChainTooth is null || ChainPath is null) yield break;
        for (int i = 0; i < ChainTeeth; i++)
        {
            (Vector3 pos, float angle) = ChainPath(i / (float)ChainTeeth);
            Matrix4x4 m = ChainTooth.Local * Matrix4x4.CreateRotationZ(angle * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(pos);
            yield return (ChainTooth, m);
        }
    }
}
