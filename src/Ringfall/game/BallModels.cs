using System.Numerics;
using System.Runtime.CompilerServices;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Passes the model's touch-down moment on to the contact splash of the live ball.</summary>
public sealed class TouchDownRelay : Behaviour
{
    private Animator? _animator;

    protected override void OnEnable()
    {
        _animator = GameObject.GetComponent<Animator>();
        if (_animator is not null) _animator.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDisable()
    {
        if (_animator is not null) _animator.AnimationEvent -= OnAnimationEvent;
    }

    private static void OnAnimationEvent(string name)
    {
        if (name != ModelMotion.TouchDownEvent) return;
        PlayerController.instance?.GameObject.GetComponent<PlayerHitParticle>()?.OnHit();
    }
}

/// <summary>The model templates and the effects every model carries.</summary>
public static class BallModels
{
    public const float BallRadius = 0.24f;

    private static readonly Lazy<Mesh> BallMesh = new(() => MeshFactory.Sphere(BallRadius, 14, 24));
    private static readonly Lazy<Mesh> ShardMesh = new(() => MeshFactory.Box(new Vector3(0.13f, 0.11f, 0.12f)));

    /// <summary>The plain ball: a glossy sphere with its trail and fire effect.</summary>
    public static Prefab PlainBall(Material ball) => new("Defult", host =>
    {
        GameObject root = new("Defult", host);
        GameObject visual = new("Ball", host);
        visual.Transform.SetParent(root.Transform);
        MeshRenderer r = visual.AddComponent<MeshRenderer>();
        r.Mesh = BallMesh.Value;
        r.Material = ball;
        Animator animator = root.AddComponent<Animator>();
        // The plain ball hops like the other balls; it shatters when a run is lost, so its end pose never shows.
        animator.Driver = new ModelMotion { Visual = visual.Transform, Hop = HopStyle.Squash, RestY = -0.15f };
        root.AddComponent<TouchDownRelay>();
        AddEffects(host, root, ball.Color);
        return root;
    });

    /// <summary>Adds the "Trail" and "ComboParticle" children every model has.</summary>
    public static void AddEffects(Host host, GameObject root, Color tint)
    {
        GameObject trail = new("Trail", host);
        trail.Transform.SetParent(root.Transform);
        trail.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        ParticleSystem t = trail.AddComponent<ParticleSystem>();
        t.RateOverTime = 0;
        t.RateOverDistance = 9;
        t.LifetimeMin = 0.25f;
        t.LifetimeMax = 0.4f;
        t.SpeedMin = 0;
        t.SpeedMax = 0.2f;
        t.SizeMin = 0.2f;
        t.SizeMax = 0.26f;
        t.EndSizeFactor = 0.2f;
        t.StartColor = tint.WithAlpha(0.55f);
        t.EndColor = tint.WithAlpha(0);
        t.Shape = EmitShape.Point;
        t.MaxParticles = 48;
        t.Play();

        GameObject fire = new("ComboParticle", host);
        fire.Transform.SetParent(root.Transform);
        ParticleSystem f = fire.AddComponent<ParticleSystem>();
        f.RateOverTime = 70;
        f.LifetimeMin = 0.25f;
        f.LifetimeMax = 0.45f;
        f.SpeedMin = 0.8f;
        f.SpeedMax = 1.8f;
        f.SizeMin = 0.16f;
        f.SizeMax = 0.3f;
        f.EndSizeFactor = 0.15f;
        f.StartColor = new Color(1f, 0.75f, 0.2f, 0.95f);
        f.EndColor = new Color(1f, 0.15f, 0.05f, 0f);
        f.Shape = EmitShape.Cone;
        f.ConeAngle = 28;
        f.ShapeRadius = BallRadius;
        f.Additive = true;
        f.MaxParticles = 96;
    }

    private static readonly ConditionalWeakTable<Material, Prefab> ShatteredTemplates = new();

    /// <summary>
    /// The shattered ball's template for a shard material: one per material, so the attempts of a run share the
    /// copy the last one left (see <see cref="ShatteredPieces"/>).
    /// </summary>
    public static Prefab ShatteredBallTemplate(Material shard) =>
        ShatteredTemplates.GetValue(shard, static m => new Prefab("DestructedBall", host => ShatteredBall(host, m)));

    /// <summary>The shattered ball: pieces with light bodies, inactive until death.</summary>
    public static GameObject ShatteredBall(Host host, Material shard)
    {
        GameObject root = new("DestructedBall", host);
        const int pieces = 14;
        for (int i = 0; i < pieces; i++)
        {
            float y = 1 - (2 * (i + 0.5f) / pieces);
            float r = MathF.Sqrt(1 - (y * y));
            float a = i * 2.39996f;
            Vector3 pos = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * (BallRadius * 0.75f);
            GameObject piece = new($"Piece{i}", host);
            piece.Transform.SetParent(root.Transform);
            piece.Transform.LocalPosition = pos + new Vector3(0, -0.15f, 0);
            piece.Transform.LocalRotation = MathX.FromEuler(i * 37, i * 53, i * 19);
            MeshRenderer mr = piece.AddComponent<MeshRenderer>();
            mr.Mesh = ShardMesh.Value;
            mr.Material = shard;
            Rigidbody rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 0.6f;
            rb.Drag = 0.4f;
            piece.SetActive(false);
        }
        root.AddComponent<ShatteredPieces>().Remember();
        root.SetActive(false);
        return root;
    }

    /// <summary>The contact splash: a quick ring of droplets on the platform.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, Prefab> Splashes = new();

    /// <summary>One template per colour, so the splash pools of successive attempts share their kept copies.</summary>
    public static Prefab Splash(Color color) => Splashes.GetOrAdd(color, static c => MakeSplash(c));

    private static Prefab MakeSplash(Color color) => new("HitSplash", host =>
    {
        GameObject go = new("HitSplash", host);
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.RateOverTime = 0;
        ps.BurstCount = 9;
        ps.LifetimeMin = 0.22f;
        ps.LifetimeMax = 0.35f;
        ps.SpeedMin = 0.9f;
        ps.SpeedMax = 1.6f;
        ps.SizeMin = 0.08f;
        ps.SizeMax = 0.14f;
        ps.EndSizeFactor = 0.3f;
        ps.GravityModifier = 0.4f;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
        ps.Shape = EmitShape.Circle;
        ps.ShapeRadius = 0.08f;
        ps.MaxParticles = 16;
        go.AddComponent<ParticleDisabler>();
        go.SetActive(true);
        return go;
    });
}

/// <summary>Puts the pieces of a shattered ball back where they were made, so the next attempt can use it again.</summary>
public sealed class ShatteredPieces : Behaviour, IReusableCopy
{
    private Transform[] _pieces = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private Vector3[] _scales = [];
    private Rigidbody?[] _bodies = [];

    /// <summary>Takes down the pieces' pose as built.</summary>
    public void Remember()
    {
        int n = Transform.ChildCount;
        _pieces = new Transform[n];
        _positions = new Vector3[n];
        _rotations = new Quaternion[n];
        _scales = new Vector3[n];
        _bodies = new Rigidbody?[n];
        for (int i = 0; i < n; i++)
        {
            Transform t = Transform.GetChild(i);
            _pieces[i] = t;
            _positions[i] = t.LocalPosition;
            _rotations[i] = t.LocalRotation;
            _scales[i] = t.LocalScale;
            _bodies[i] = t.GameObject.GetComponent<Rigidbody>();
        }
    }

    public void ResetAsNew()
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            Transform t = _pieces[i];
            t.GameObject.SetActive(false);
            t.LocalPosition = _positions[i];
            t.LocalRotation = _rotations[i];
            t.LocalScale = _scales[i];
            if (_bodies[i] is Rigidbody rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
    }
}
