/*
 * Turns a skin's id into the ModelShape that describes its meshes, materials, pose, motion and
 * trail. Get looks the id up in Cache, and the first request for an id runs its builder from
 * Builders. The four balls go through Ball and differ in cover, spin and icon angle, while each
 * tool has a builder that adds lathe, box, tube and slab pieces one by one. Builders write
 * coordinates in the unleaned, unscaled frame; Lean and Scale are only stored, and
 * ModelShape.RestLift later works out the height correction from them. Pieces in the Spin group
 * are placed relative to SpinPivot, the rest relative to the contact point.
 */
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The twelve skin models, built from primitives. Each stands on its contact point at the origin (the point
/// that lands on the platform), up is +Y and its face looks at the camera (−Z). Every model fits the plain
/// ball's footprint (about half a unit across) and is at most about 0.9 tall. Built once and shared.
/// </summary>
public static class ModelShapes
{
    /// <summary>
    /// Serves as both the sphere's radius and the height of its pivot, so the ball's underside
    /// stays at y 0 when this changes.
    /// </summary>
    public const float BallRadius = 0.24f;

    /// <summary>
    /// Must stay above Cache: static fields initialise in textual order, and Cache reads this table
    /// while it is being built. An id without an entry here makes Get return null.
    /// </summary>
    private static readonly Dictionary<PlayerName, Func<ModelShape>> Builders = new()
    {
        [PlayerName.Defult] = PlainBall,
        [PlayerName.Bat] = Bat,
        [PlayerName.Axe] = Axe,
        [PlayerName.Baton] = Baton,
        [PlayerName.needl] = Needle,
        [PlayerName.Spade] = Spade,
        [PlayerName.ChainSaw] = ChainSaw,
        [PlayerName.Drill] = Drill,
        [PlayerName.Spatula] = Spatula,
        [PlayerName.BaskBall] = Basketball,
        [PlayerName.FootBall] = Football,
        [PlayerName.BlackWhiteBall] = ZebraBall,
    };

    /// <summary>
    /// Holds one Lazy per id, so a builder runs on the first Get for that id, and later calls
    /// return the same instance. A change made to a returned shape is therefore seen by every user
    /// of it, and RestLift keeps the value of its first read even if parts or pose change
    /// afterwards.
    /// </summary>
    private static readonly Dictionary<PlayerName, Lazy<ModelShape>> Cache =
        Builders.ToDictionary(static kv => kv.Key, static kv => new Lazy<ModelShape>(kv.Value));

    /// <summary>The shape of a model, or null for <see cref="PlayerName.Null"/>.</summary>
    public static ModelShape? Get(PlayerName id) => Cache.TryGetValue(id, out Lazy<ModelShape>? s) ? s.Value : null;

    /// <summary>
    /// One sphere serves all the balls, since only their materials differ.
    /// </summary>
    private static readonly Lazy<Mesh> BallMesh = new(static () => MeshFactory.Sphere(BallRadius, 18, 32));

    private static Material Mat(string name, Color color, float gloss, Texture2D? texture = null, float emission = 0) =>
        new("skin-" + name) { Color = color, Gloss = gloss, Texture = texture, Emission = emission };

    /// <summary>
    /// Takes doubles so that outlines can mix plain literals such as 0.045 with float constants
    /// such as dx; the result is narrowed to float.
    /// </summary>
    private static Vector2 P(double x, double y) => new((float)x, (float)y);

    private static Vector3 V(double x, double y, double z = 0) => new((float)x, (float)y, (float)z);

    /// <summary>
    /// Each profile point is (radius, height), listed from the bottom up. A profile that starts or
    /// ends at radius 0 closes on the axis; one that doesn't leaves that end open, so another piece
    /// should cover it.
    /// </summary>
    private static Mesh Lathe(string name, params Vector2[] profile) => MeshFactory.Lathe(profile, 20, name);

    // ---- balls ----

    private static ModelShape Ball(PlayerName id, Material cover, Color trail, float spin)
    {
        // The pivot sits at the sphere's centre, and turning about X makes the ball roll toward or
        // away from the camera. A held speed of 0 freezes the roll at its current angle.
        ModelShape s = new(id)
        {
            SpinPivot = V(0, BallRadius),
            SpinAxis = Vector3.UnitX,
            SpinSpeed = spin,
            SpinSpeedHeld = 0,
            Hop = HopStyle.Squash,
            End = EndStyle.Deflate,
            Trail = trail,
            IconEuler = new Vector3(-18, 28, 0),
        };
        // The position is zero because Placed adds SpinPivot to pieces in the Spin group. Giving
        // BallRadius here as well would lift the ball twice, to a centre at 0.48.
        s.Add("Ball", BallMesh.Value, cover, Vector3.Zero, group: PartGroup.Spin);
        return s;
    }

    private static ModelShape PlainBall()
    {
        // Matches the plain ball of the game assets: the icon shows the ball the run shows.
        ModelShape s = Ball(PlayerName.Defult, Mat("plain", new Color(1f, 0.32f, 0.42f), 0.9f, emission: 0.08f), new Color(1f, 0.32f, 0.42f), 0);
        // Replaces the tilt that Ball set, so this icon is drawn face on.
        s.IconEuler = Vector3.Zero;
        return s;
    }

    private static ModelShape Basketball() =>
        Ball(PlayerName.BaskBall, Mat("basketball", Color.White, 0.25f, ModelTextures.Basketball.Value), new Color(0.95f, 0.5f, 0.15f), 210);

    private static ModelShape Football() =>
        Ball(PlayerName.FootBall, Mat("football", Color.White, 0.55f, ModelTextures.Football.Value), new Color(0.95f, 0.95f, 0.95f), 240);

    private static ModelShape ZebraBall()
    {
        ModelShape s = Ball(PlayerName.BlackWhiteBall, Mat("zebra", Color.White, 0.6f, ModelTextures.Zebra.Value), new Color(0.85f, 0.85f, 0.9f), 230);
        s.EffectsUnderFirstChild = true;
        s.IconEuler = new Vector3(-10, 40, 0);
        return s;
    }

    // ---- tools ----

    /// <summary>Tools stand taller than the ball; this keeps them as readable from the camera as the ball is.</summary>
    public const float ToolScale = 1.2f;

    private static ModelShape Bat()
    {
        Material wood = Mat("bat-wood", new Color(0.9f, 0.66f, 0.4f), 0.45f, ModelTextures.Wood.Value);
        Material tape = Mat("bat-tape", new Color(0.14f, 0.12f, 0.16f), 0.2f);
        Material band = Mat("bat-band", new Color(0.78f, 0.13f, 0.16f), 0.4f);
        ModelShape s = new(PlayerName.Bat)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, 0, 12),
            IconEuler = new Vector3(0, 0, -38),
            Trail = new Color(0.88f, 0.64f, 0.38f),
            End = EndStyle.TipOver,
            LyingLift = 0.09f,
        };
        s.Add("Barrel", Lathe("bat", P(0, 0), P(0.045, 0.004), P(0.062, 0.02), P(0.069, 0.05), P(0.071, 0.14), P(0.068, 0.28),
            P(0.057, 0.4), P(0.041, 0.52), P(0.031, 0.62), P(0.027, 0.72), P(0.026, 0.79), P(0.028, 0.805), P(0.045, 0.815),
            P(0.048, 0.832), P(0.036, 0.85), P(0, 0.855)), wood, Vector3.Zero);
        // Follows the barrel's taper about 0.002 further out, which keeps the tape from being
        // buried in the wood: at height 0.72 it is 0.029 against 0.027.
        s.Add("Grip", Lathe("bat-grip", P(0.035, 0.6), P(0.031, 0.66), P(0.029, 0.72), P(0.0285, 0.79)), tape, Vector3.Zero);
        s.Add("Band", MeshFactory.Cylinder(0.0725f, 0.022f, 24), band, V(0, 0.2f));
        return s;
    }

    private static ModelShape Axe()
    {
        Material wood = Mat("axe-wood", new Color(0.78f, 0.52f, 0.3f), 0.4f, ModelTextures.Wood.Value);
        Material head = Mat("axe-head", new Color(0.3f, 0.32f, 0.36f), 0.6f);
        Material blade = Mat("axe-blade", new Color(0.78f, 0.8f, 0.84f), 0.9f);
        // Shifts every piece sideways together so the head straddles the contact point: the
        // cutting edge reaches x -0.162 and the back of the poll about 0.1625.
        const float dx = 0.07f;
        // Runs clockwise, which is fine because Extrude reverses such outlines. The points must
        // stay in order round the edge without crossing, or the ear clipping can't fill the shape.
        Vector2[] outline =
        [
            P(-0.045f + dx, 0.045f), P(-0.12f + dx, 0.03f), P(-0.2f + dx, 0), P(-0.222f + dx, 0.06f), P(-0.232f + dx, 0.12f),
            P(-0.222f + dx, 0.18f), P(-0.2f + dx, 0.24f), P(-0.12f + dx, 0.205f), P(-0.045f + dx, 0.19f),
        ];
        ModelShape s = new(PlayerName.Axe)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, -22, -8),
            IconEuler = new Vector3(0, -20, -32),
            Trail = new Color(0.72f, 0.76f, 0.82f),
            End = EndStyle.StuckIn,
            StuckDepth = 0.1f,
        };
        s.Add("Handle", Lathe("axe-handle", P(0, 0.03f), P(0.026f, 0.032f), P(0.028f, 0.05f), P(0.03f, 0.5f), P(0.031f, 0.76f),
            P(0.037f, 0.8f), P(0.039f, 0.83f), P(0.031f, 0.855f), P(0, 0.86f)), wood, V(dx, 0));
        s.Add("Head", MeshFactory.Box(new Vector3(0.1f, 0.16f, 0.064f)), head, V(dx, 0.115f));
        s.Add("Poll", MeshFactory.Box(new Vector3(0.045f, 0.13f, 0.058f)), head, V(dx + 0.07f, 0.115f));
        // Half thickness grows from 0.004 at the cutting edge to 0.03 where the blade enters the
        // head, just inside the box's 0.032. The 0.187 is the outline's width, 0.232 - 0.045, so
        // change it together with the outline. The corner at -0.2 + dx gets 0.004 + 0.026 * 0.032
        // / 0.187, about 0.0084.
        s.Add("Blade", ModelMeshes.Extrude(outline, p => 0.004f + (0.026f * MathX.Clamp01((p.X - (-0.232f + dx)) / 0.187f)), "axe-blade"), blade, Vector3.Zero);
        return s;
    }

    private static ModelShape Baton()
    {
        Material rubber = Mat("baton", new Color(0.1f, 0.1f, 0.13f), 0.55f);
        Material metal = Mat("baton-metal", new Color(0.78f, 0.8f, 0.84f), 0.9f);
        Material ring = Mat("baton-ring", new Color(0.26f, 0.27f, 0.32f), 0.4f);
        // Moves the shaft left to make room for the side handle, so the whole spans x -0.14 at the
        // collar to 0.148 at the knob.
        const float dx = -0.09f;
        ModelShape s = new(PlayerName.Baton)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, 28, -8),
            IconEuler = new Vector3(0, 30, -36),
            Trail = new Color(0.45f, 0.52f, 0.68f),
            End = EndStyle.TipOver,
            LyingLift = 0.04f,
        };
        s.Add("Shaft", Lathe("baton", P(0, 0), P(0.03f, 0.006f), P(0.041f, 0.025f), P(0.041f, 0.815f), P(0.031f, 0.834f), P(0, 0.84f)), rubber, V(dx, 0));
        s.Add("Tip", MeshFactory.Cylinder(0.0435f, 0.03f, 20), metal, V(dx, 0.045f));
        s.Add("Cap", MeshFactory.Cylinder(0.0435f, 0.022f, 20), metal, V(dx, 0.79f));
        // These are raised bands, 0.043 in radius over a 0.041 shaft, at heights 0.15, 0.19, 0.23
        // and 0.27.
        for (int i = 0; i < 4; i++) s.Add("Groove" + i, MeshFactory.Cylinder(0.043f, 0.012f, 20), ring, V(dx, 0.15f + (i * 0.04f)));
        s.Add("Collar", MeshFactory.Cylinder(0.05f, 0.06f, 20), ring, V(dx, 0.62f));
        // The quarter turn about Z lays the cylinder along X. It runs from 0.04 to 0.2 off the
        // shaft's axis, so it starts inside the collar and ends at the knob's centre.
        s.Add("SideHandle", MeshFactory.Cylinder(0.028f, 0.16f, 16), rubber, V(dx + 0.12f, 0.62f), new Vector3(0, 0, 90));
        s.Add("Knob", MeshFactory.Sphere(0.038f, 8, 14), rubber, V(dx + 0.2f, 0.62f));
        return s;
    }

    private static ModelShape Needle()
    {
        Material steel = Mat("needle", new Color(0.96f, 0.74f, 0.22f), 1f, emission: 0.05f);
        Material thread = Mat("needle-thread", new Color(0.93f, 0.16f, 0.24f), 0.3f);
        const float dx = -0.05f;
        ModelShape s = new(PlayerName.needl)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, 0, 10),
            IconEuler = new Vector3(0, 15, -40),
            Trail = new Color(0.88f, 0.9f, 0.98f),
            End = EndStyle.StuckIn,
            StuckDepth = 0.22f,
        };
        s.Add("Shaft", Lathe("needle", P(0, 0), P(0.006f, 0.02f), P(0.016f, 0.08f), P(0.024f, 0.16f), P(0.027f, 0.26f), P(0.027f, 0.64f),
            P(0.023f, 0.675f), P(0.02f, 0.7f)), steel, V(dx, 0));
        // Scale applies before rotation, so the 2.3 stretches the ring along its own Z, which the
        // 90 degree turn then makes vertical. The result is a tall eye open along Z, whose lower
        // rim covers the shaft's open end at 0.7.
        s.Add("Eye", ModelMeshes.Torus(0.03f, 0.011f), steel, V(dx, 0.765f), new Vector3(90, 0, 0), new Vector3(1, 1, 2.3f));
        // Written as if the needle stood at x 0; dx is added when the tube is made. The points at
        // z -0.03 and 0.03 carry the thread straight through the eye, where a 0.011 thread has a
        // half width of 0.019 to pass.
        Vector3[] path =
        [
            V(-0.06f, 0.7f, -0.11f), V(-0.025f, 0.755f, -0.085f), V(0, 0.77f, -0.03f), V(0, 0.77f, 0.03f), V(0.03f, 0.765f, 0.07f),
            V(0.09f, 0.72f, 0.08f), V(0.14f, 0.62f, 0.05f), V(0.15f, 0.52f, 0.01f), V(0.12f, 0.44f, -0.02f), V(0.13f, 0.36f, -0.01f),
            V(0.16f, 0.3f, 0.01f),
        ];
        s.Add("Thread", ModelMeshes.Tube(path.Select(p => p + V(dx, 0)).ToArray(), 0.011f, 8, name: "needle-thread"), thread, Vector3.Zero);
        return s;
    }

    private static ModelShape Spade()
    {
        Material steel = Mat("spade", new Color(0.62f, 0.67f, 0.72f), 0.8f);
        Material dark = Mat("spade-dark", new Color(0.24f, 0.26f, 0.3f), 0.5f);
        Material wood = Mat("spade-wood", new Color(0.82f, 0.58f, 0.34f), 0.4f, ModelTextures.Wood.Value);
        Material grip = Mat("spade-grip", new Color(0.12f, 0.12f, 0.14f), 0.4f);
        Vector2[] blade =
        [
            P(0, 0), P(0.08f, 0.035f), P(0.125f, 0.1f), P(0.14f, 0.2f), P(0.138f, 0.29f), P(0.04f, 0.3f), P(0.03f, 0.335f),
            P(-0.03f, 0.335f), P(-0.04f, 0.3f), P(-0.138f, 0.29f), P(-0.14f, 0.2f), P(-0.125f, 0.1f), P(-0.08f, 0.035f),
        ];
        // Don't repeat the first point at the end: the closed tube joins the last point to the
        // first itself, and a repeat would add a zero-length segment.
        Vector3[] loop =
        [
            V(0, 0.75f), V(-0.055f, 0.775f), V(-0.075f, 0.83f), V(-0.07f, 0.885f), V(0, 0.895f), V(0.07f, 0.885f), V(0.075f, 0.83f), V(0.055f, 0.775f),
        ];
        ModelShape s = new(PlayerName.Spade)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, -24, -9),
            IconEuler = new Vector3(0, -15, -34),
            Trail = new Color(0.62f, 0.72f, 0.7f),
            End = EndStyle.StuckIn,
            StuckDepth = 0.16f,
        };
        s.Add("Blade", ModelMeshes.Extrude(blade, 0.011f, "spade-blade"), steel, Vector3.Zero);
        s.Add("Step", MeshFactory.Box(new Vector3(0.27f, 0.022f, 0.036f)), dark, V(0, 0.295f));
        s.Add("Socket", MeshFactory.Cone(0.036f, 0.028f, 0.09f, 16), dark, V(0, 0.37f));
        // Open at both ends; the lower one sits inside the socket, which reaches up to 0.415.
        s.Add("Shaft", Lathe("spade-shaft", P(0.025f, 0.4f), P(0.025f, 0.76f)), wood, Vector3.Zero);
        s.Add("Grip", ModelMeshes.Tube(loop, 0.018f, 10, closed: true, name: "spade-grip"), grip, Vector3.Zero);
        return s;
    }

    private static ModelShape ChainSaw()
    {
        Material steel = Mat("saw-bar", new Color(0.62f, 0.65f, 0.7f), 0.85f);
        Material chain = Mat("saw-chain", new Color(0.16f, 0.16f, 0.19f), 0.7f);
        Material body = Mat("saw-body", new Color(0.98f, 0.46f, 0.1f), 0.5f);
        Material dark = Mat("saw-dark", new Color(0.17f, 0.17f, 0.2f), 0.35f);
        // Thirteen points trace the half circle under the nose from (-0.045, 0.045) through the
        // origin to (0.045, 0.045). The two points added next close the bar at 0.44, inside the
        // body.
        List<Vector2> bar = ModelMeshes.Arc(P(0, 0.045f), 0.045f, 180, 360, 12).ToList();
        bar.Add(P(0.045f, 0.44f));
        bar.Add(P(-0.045f, 0.44f));
        Vector3[] handle = [V(-0.05f, 0.6f), V(-0.055f, 0.67f), V(0, 0.7f), V(0.06f, 0.69f), V(0.085f, 0.645f), V(0.09f, 0.6f)];
        // The teeth are not in Parts: one piece is repeated 22 times along ChainLoop. Placed
        // includes them, so RestLift allows for the chain reaching below the bar's nose.
        ModelShape s = new(PlayerName.ChainSaw)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, 26, 8),
            IconEuler = new Vector3(0, 28, -30),
            Trail = new Color(1f, 0.56f, 0.16f),
            Hop = HopStyle.Rigid,
            End = EndStyle.SpinOut,
            ChainTooth = new ModelPart("Tooth", MeshFactory.Box(new Vector3(0.026f, 0.016f, 0.024f)), chain, Vector3.Zero, Vector3.Zero, Vector3.One),
            ChainTeeth = 22,
            ChainPath = ChainLoop,
        };
        s.Add("Bar", ModelMeshes.Extrude(bar, 0.008f, "saw-bar"), steel, Vector3.Zero);
        s.Add("Body", MeshFactory.Box(new Vector3(0.17f, 0.16f, 0.13f)), body, V(0.01f, 0.5f));
        s.Add("Cover", MeshFactory.Box(new Vector3(0.15f, 0.04f, 0.122f)), dark, V(0.01f, 0.595f));
        // Centred at z -0.066, just in front of the body's face at -0.065, so they show on the
        // camera side.
        for (int i = 0; i < 3; i++) s.Add("Vent" + i, MeshFactory.Box(new Vector3(0.1f, 0.012f, 0.006f)), dark, V(0.02f, 0.46f + (i * 0.03f), -0.066f));
        s.Add("Handle", ModelMeshes.Tube(handle, 0.017f, 10, name: "saw-handle"), dark, Vector3.Zero);
        s.Add("Guard", MeshFactory.Box(new Vector3(0.012f, 0.12f, 0.11f)), dark, V(-0.082f, 0.56f), new Vector3(0, 0, -15));
        return s;
    }

    /// <summary>The chain's loop round the bar: down the right side, round the nose, up the left, back inside the body.</summary>
    private static (Vector3 Position, float AngleDeg) ChainLoop(float s)
    {
        // The chain rides 0.012 outside the bar's half width of 0.045. noseY must match the centre
        // of the bar's arc, and top must stay within the body, which begins at 0.42.
        const float r = 0.057f, top = 0.43f, noseY = 0.045f;
        float side = top - noseY, nose = MathF.PI * r, back = 2 * r;
        float total = (2 * side) + nose + back;
        // Wraps s into one loop, negative values included, then turns it into a distance. For s
        // 0.5, d is about 0.532; less the 0.385 side it leaves 0.147 round the nose, giving
        // roughly (-0.048, 0.014) at -57 degrees.
        float d = (s - MathF.Floor(s)) * total;
        if (d < side) return (V(r, top - d), 90);
        d -= side;
        if (d < nose)
        {
            // Arc length over radius, negated so the angle runs from 0 to -180 degrees and passes
            // under the nose.
            float a = -d / r;
            return (V(MathF.Cos(a) * r, noseY + (MathF.Sin(a) * r)), 90 + (a * MathX.Rad2Deg));
        }
        d -= nose;
        // The nose ends at -90 degrees and this run uses 90; the half turn doesn't show because a
        // tooth is a plain box.
        if (d < side) return (V(-r, noseY + d), 90);
        d -= side;
        return (V(-r + d, top), 0);
    }

    private static ModelShape Drill()
    {
        Material steel = Mat("drill-cone", new Color(0.46f, 0.48f, 0.53f), 0.85f);
        Material ridge = Mat("drill-ridge", new Color(0.86f, 0.88f, 0.92f), 1f);
        Material collar = Mat("drill-collar", new Color(0.86f, 0.16f, 0.16f), 0.5f);
        Material housing = Mat("drill-body", new Color(1f, 0.78f, 0.12f), 0.5f);
        Material dark = Mat("drill-dark", new Color(0.13f, 0.13f, 0.15f), 0.4f);
        const float dx = -0.06f;
        ModelShape s = new(PlayerName.Drill)
        {
            Scale = ToolScale,
            SpinPivot = V(dx, 0),
            SpinAxis = Vector3.UnitY,
            SpinSpeed = 260,
            SpinSpeedHeld = 1100,
            Lean = new Vector3(0, 0, 5),
            IconEuler = new Vector3(-12, 20, -28),
            Trail = new Color(1f, 0.82f, 0.24f),
            End = EndStyle.SpinOut,
        };
        // Has no dx because the pivot already supplies it; the fixed pieces below add it
        // themselves.
        s.Add("Cone", MeshFactory.Cone(0.004f, 0.125f, 0.4f, 24), steel, V(0, 0.2f), group: PartGroup.Spin);
        // Two ridges half a turn apart, each winding 2.6 turns up the cone.
        for (int k = 0; k < 2; k++)
        {
            List<Vector3> helix = new();
            for (int i = 0; i <= 64; i++)
            {
                float t = i / 64f;
                float y = 0.02f + (0.37f * t);
                // The cone's own radius at this height plus 0.004, so the ridge's centre line lies
                // just outside the surface: at y 0.2 that is 0.0645 + 0.004. The 0.121 and 0.4
                // restate the cone's size and must change with it.
                float r = 0.004f + (0.121f * (y / 0.4f)) + 0.004f;
                float a = (t * 2.6f * 2 * MathF.PI) + (k * MathF.PI);
                helix.Add(V(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
            s.Add("Ridge" + k, ModelMeshes.Tube(helix, 0.013f + 0.004f, 8, name: "drill-ridge"), ridge, Vector3.Zero, group: PartGroup.Spin);
        }
        // Spans 0.4 to 0.45, bridging the turning cone and the fixed housing and covering the
        // housing's open bottom.
        s.Add("Collar", MeshFactory.Cylinder(0.136f, 0.05f, 24), collar, V(dx, 0.425f));
        s.Add("Housing", Lathe("drill-body", P(0.125f, 0.45f), P(0.13f, 0.5f), P(0.128f, 0.6f), P(0.115f, 0.66f), P(0.08f, 0.695f), P(0, 0.705f)), housing, V(dx, 0));
        s.Add("Vent0", MeshFactory.Cylinder(0.1315f, 0.014f, 24), dark, V(dx, 0.53f));
        s.Add("Vent1", MeshFactory.Cylinder(0.1315f, 0.014f, 24), dark, V(dx, 0.565f));
        s.Add("Grip", MeshFactory.Cylinder(0.028f, 0.12f, 14), dark, V(dx + 0.185f, 0.58f), new Vector3(0, 0, 90));
        s.Add("GripKnob", MeshFactory.Sphere(0.034f, 8, 14), dark, V(dx + 0.25f, 0.58f));
        return s;
    }

    private static ModelShape Spatula()
    {
        Material steel = Mat("spatula", new Color(0.7f, 0.73f, 0.78f), 0.9f);
        Material blade = Mat("spatula-blade", new Color(0.17f, 0.17f, 0.2f), 0.6f);
        Material slot = Mat("spatula-slot", new Color(0.62f, 0.64f, 0.7f), 0.2f);
        Material handle = Mat("spatula-handle", new Color(0.16f, 0.72f, 0.7f), 0.55f);
        // The two corner arcs and the four points after them run counter-clockwise; the gap
        // between the arcs becomes the straight bottom edge at y 0.
        List<Vector2> outline = ModelMeshes.Arc(P(-0.1f, 0.03f), 0.03f, 180, 270, 5).ToList();
        outline.AddRange(ModelMeshes.Arc(P(0.1f, 0.03f), 0.03f, 270, 360, 5));
        outline.AddRange([P(0.13f, 0.17f), P(0.07f, 0.23f), P(-0.07f, 0.23f), P(-0.13f, 0.17f)]);
        ModelShape s = new(PlayerName.Spatula)
        {
            Scale = ToolScale,
            Lean = new Vector3(0, 22, 10),
            IconEuler = new Vector3(0, 18, -36),
            Trail = new Color(0.3f, 0.82f, 0.8f),
            End = EndStyle.TipOver,
            LyingLift = 0.03f,
        };
        s.Add("Blade", ModelMeshes.Extrude(outline, 0.008f, "spatula-blade"), blade, Vector3.Zero);
        // Solid bars rather than holes: at 0.02 deep they stand 0.002 out of each face of the
        // 0.016 blade.
        for (int i = 0; i < 3; i++) s.Add("Slot" + i, MeshFactory.Box(new Vector3(0.022f, 0.12f, 0.02f)), slot, V(-0.06f + (i * 0.06f), 0.11f));
        s.Add("Neck", MeshFactory.Cylinder(0.011f, 0.2f, 10), steel, V(0, 0.32f));
        s.Add("Ferrule", MeshFactory.Cylinder(0.031f, 0.05f, 16), steel, V(0, 0.445f));
        s.Add("Handle", Lathe("spatula-handle", P(0.028f, 0.46f), P(0.031f, 0.5f), P(0.032f, 0.74f), P(0.03f, 0.8f), P(0.022f, 0.83f), P(0, 0.835f)), handle, Vector3.Zero);
        // A dark plug laid along Z, slightly longer than the handle is thick, so its ends show on
        // both sides as a hanging hole.
        s.Add("Hole", MeshFactory.Cylinder(0.011f, 0.068f, 12), blade, V(0, 0.79f), new Vector3(90, 0, 0));
        return s;
    }
}
