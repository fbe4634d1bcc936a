using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The scene templates of the twelve models the ball can show. Each is a root with an animator (its bounce and
/// end), the touch-down relay for the contact splash, and the "Trail" and "ComboParticle" effects (under the
/// first child for the black-and-white ball, where the ball looks for them).
/// </summary>
public static class ModelTemplates
{
    /// <summary>Height of the platform's top below the ball's base: where every model's contact point rests.</summary>
    public const float ContactY = -0.15f - BallModels.BallRadius;

    /// <summary>Every model, in enumeration order.</summary>
    public static readonly IReadOnlyList<PlayerName> Models =
    [
        PlayerName.Defult, PlayerName.Bat, PlayerName.Axe, PlayerName.Baton, PlayerName.needl, PlayerName.Spade,
        PlayerName.ChainSaw, PlayerName.Drill, PlayerName.Spatula, PlayerName.BaskBall, PlayerName.FootBall, PlayerName.BlackWhiteBall,
    ];

    private static readonly Dictionary<PlayerName, string> Names = new()
    {
        [PlayerName.Defult] = "Classic",
        [PlayerName.Bat] = "Bat",
        [PlayerName.Axe] = "Axe",
        [PlayerName.Baton] = "Baton",
        [PlayerName.needl] = "Needle",
        [PlayerName.Spade] = "Spade",
        [PlayerName.ChainSaw] = "Chainsaw",
        [PlayerName.Drill] = "Drill",
        [PlayerName.Spatula] = "Spatula",
        [PlayerName.BaskBall] = "Basketball",
        [PlayerName.FootBall] = "Football",
        [PlayerName.BlackWhiteBall] = "Zebra Ball",
    };

    private static readonly Dictionary<PlayerName, Prefab> Shared = new();

    /// <summary>The name a player reads for a model.</summary>
    public static string DisplayName(PlayerName id) => Names.TryGetValue(id, out string? n) ? n : id.ToString();

    /// <summary>
    /// The templates of every model, in enumeration order: the plain ball from the game's assets (it shatters on
    /// death), the others built here. Fill the ball's model list with these.
    /// </summary>
    public static IReadOnlyList<(PlayerName Name, Prefab Template)> All(GameAssets assets)
    {
        List<(PlayerName, Prefab)> list = new(Models.Count);
        foreach (PlayerName id in Models) list.Add((id, id == PlayerName.Defult ? BallModels.PlainBall(assets.Ball) : Template(id)));
        return list;
    }

    /// <summary>Adds every model's template to the ball's parallel model lists.</summary>
    public static void AddTo(PlayerController ball, GameAssets assets)
    {
        foreach ((PlayerName name, Prefab template) in All(assets))
        {
            ball.PlayListEnum.Add(name);
            ball.AllPlayerTemplates.Add(template);
        }
    }

    /// <summary>The template of a skin model built from its shape (one per model, shared).</summary>
    public static Prefab Template(PlayerName id)
    {
        lock (Shared)
        {
            if (Shared.TryGetValue(id, out Prefab? p)) return p;
            if (!Enum.IsDefined(id) || id == PlayerName.Null) throw new ArgumentException($"No model {id}.", nameof(id));
            // The shape (meshes, textures) is made when a copy is first built, not for every model at start-up.
            p = new Prefab(id.ToString(), host => Build(host, ModelShapes.Get(id) ?? throw new InvalidOperationException($"No model {id}.")));
            Shared[id] = p;
            return p;
        }
    }

    /// <summary>Builds one model instance: root, optional holder, hopping visual, standing pose, pieces, effects.</summary>
    public static GameObject Build(Host host, ModelShape shape)
    {
        string name = shape.Id.ToString();
        GameObject root = new(name, host);
        GameObject holder = root;
        if (shape.EffectsUnderFirstChild)
        {
            holder = Child(root, name + "Holder");
        }
        GameObject visual = Child(holder, "Visual");
        visual.Transform.LocalPosition = new Vector3(0, ContactY, 0);
        GameObject pose = Child(visual, "Pose");
        pose.Transform.LocalRotation = MathX.FromEuler(shape.Lean);
        pose.Transform.LocalScale = new Vector3(shape.Scale);
        pose.Transform.LocalPosition = new Vector3(0, shape.RestLift, 0);

        GameObject? spin = null;
        foreach (ModelPart part in shape.Parts)
        {
            GameObject parent = pose;
            if (part.Group == PartGroup.Spin)
            {
                if (spin is null)
                {
                    spin = Child(pose, "Spin");
                    spin.Transform.LocalPosition = shape.SpinPivot;
                }
                parent = spin;
            }
            Piece(parent, part);
        }

        Transform[] teeth = [];
        if (shape.ChainTooth is ModelPart tooth && shape.ChainPath is not null && shape.ChainTeeth > 0)
        {
            GameObject chain = Child(pose, "Chain");
            teeth = new Transform[shape.ChainTeeth];
            for (int i = 0; i < teeth.Length; i++)
            {
                GameObject t = Piece(chain, tooth with { Name = "Tooth" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                (Vector3 pos, float angle) = shape.ChainPath(i / (float)teeth.Length);
                t.Transform.LocalPosition = pos;
                t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
                teeth[i] = t.Transform;
            }
        }

        Animator animator = root.AddComponent<Animator>();
        animator.Driver = new ModelMotion
        {
            Visual = visual.Transform,
            Spinner = spin?.Transform,
            SpinAxis = shape.SpinAxis,
            SpinSpeed = shape.SpinSpeed,
            SpinSpeedHeld = shape.SpinSpeedHeld,
            Hop = shape.Hop,
            End = shape.End,
            LyingLift = shape.LyingLift,
            StuckDepth = shape.StuckDepth,
            ChainTeeth = teeth,
            ChainPath = shape.ChainPath,
        };
        root.AddComponent<TouchDownRelay>();
        BallModels.AddEffects(host, holder, shape.Trail);
        return root;
    }

    private static GameObject Piece(GameObject parent, ModelPart part)
    {
        GameObject go = Child(parent, part.Name);
        go.Transform.LocalPosition = part.Position;
        go.Transform.LocalRotation = part.Rotation;
        go.Transform.LocalScale = part.Scale;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = part.Mesh;
        r.Material = part.Material;
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        GameObject go = new(name, parent.Host);
        go.Transform.SetParent(parent.Transform);
        return go;
    }
}
