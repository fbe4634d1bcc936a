/*
 * Simulates one particle effect on the CPU. Attaching registers it with Host.Effects and rents a
 * random generator; Play starts emission, and EffectsWorld.Advance then calls Simulate, which
 * moves the live particles, drops expired ones and emits new ones. The live particles are the
 * first ParticleCount entries of the buffer, and whatever lies behind them is stale. Play, Stop,
 * Clear and IsAlive can also reach the effects on descendant objects through ForChildren. On
 * removal the buffer and the generator go back to the pools in Host.Effects.
 */
using System.Numerics;

namespace Ringfall.Engine;

/// <summary>
/// Where a particle starts and which way it flies; Sphere is handled by the default branch in Emit.
/// </summary>
public enum EmitShape { Point, Sphere, Circle, Cone, Hemisphere }

/// <summary>
/// Tells whether Particle.Position is a world position or an offset that WorldPosition puts through
/// the emitter's transform.
/// </summary>
public enum SimulationSpace { World, Local }

/// <summary>A simple CPU particle effect: emission by rate and bursts, colour and size over life, gravity.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Seed;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    /// <summary>
    /// Particles owed but not yet emitted; the fraction carries over to the next step.
    /// </summary>
    private float _emitAccumulator;
    private float _time;
    /// <summary>
    /// 0 while the burst of the current cycle is due, 1 afterwards.
    /// </summary>
    private int _burstsFired;
    /// <summary>
    /// Meaningful only while _hasLastPos is set.
    /// </summary>
    private Vector3 _lastEmitterPos;
    private bool _hasLastPos;
    // Taken with the effect (from what destroyed effects left) and seeded again at its first step after a
    // start (see ResetAsNew).
    private ReseedableRandom? _random;
    private bool _seeded;

    public bool Looping { get; set; } = true;
    /// <summary>
    /// Length of one cycle, in the time unit of dt; a system that doesn't loop stops emitting after
    /// it.
    /// </summary>
    public float Duration { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit the emitter moves (for trails).</summary>
    public float RateOverDistance { get; set; }
    public int BurstCount { get; set; }
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Size factor reached at the end of a particle's life.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    public EmitShape Shape { get; set; } = EmitShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>
    /// Largest angle in degrees between a particle's direction and the emitter's up axis.
    /// </summary>
    public float ConeAngle { get; set; } = 25f;
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            // The buffer is made with the effect (while its scene is built), not at its first play.
            if (_particles.Length != Math.Max(0, value)) SetBuffer(Math.Max(0, value));
        }
    }

    /// <summary>
    /// The default doesn't pass through the setter, so an effect that never sets MaxParticles gets
    /// its buffer in Play.
    /// </summary>
    private int _maxParticles = 64;

    /// <summary>Drawn as glowing (additive) sprites when set, else as flat shaded blobs.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    public int ParticleCount { get; private set; }
    /// <summary>
    /// A view of the buffer, not a copy: it shows later steps too, and after removal the array may
    /// belong to another effect, so don't keep it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    internal override void OnAttached()
    {
        Host.Effects.Register(this);
        _random = Host.Effects.RentRandom();
    }

    internal override void OnRemoved()
    {
        Host.Effects.MarkDirty();
        // The storage goes to the effects of the next scene.
        Host.Effects.ReturnParticles(_particles);
        // Dropping the reference keeps two effects from writing to the same array once the pool
        // hands it out again.
        _particles = [];
        ParticleCount = 0;
        if (_random is not null) Host.Effects.ReturnRandom(_random);
        _random = null;
    }

    private void SetBuffer(int length)
    {
        // The pool is reached through Host, so an effect that isn't attached yet allocates its
        // buffer itself.
        if (!IsAttached)
        {
            _particles = new Particle[length];
            return;
        }
        Host.Effects.ReturnParticles(_particles);
        _particles = Host.Effects.RentParticles(length);
        // A count above the new length would make the slice in Particles throw.
        ParticleCount = Math.Min(ParticleCount, length);
    }

    /// <summary>
    /// Restarts the cycle and its burst but keeps the particles still alive and the state of the
    /// random generator, so a replay doesn't repeat the same pattern.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (_particles.Length != Math.Max(0, MaxParticles)) SetBuffer(Math.Max(0, MaxParticles));
        IsPlaying = true;
        _time = 0;
        _burstsFired = 0;
        _emitAccumulator = 0;
        // Without this, the distance moved since the last play would be paid out as a burst of
        // trail particles.
        _hasLastPos = false;
        if (withChildren) ForChildren(Transform, ChildOp.Play, false);
    }

    /// <summary>Stops emitting; live particles fade out. With clear, they vanish at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear) ParticleCount = 0;
        if (withChildren) ForChildren(Transform, clear ? ChildOp.StopClear : ChildOp.Stop, false);
    }

    /// <summary>
    /// Leaves IsPlaying alone, so a playing effect goes on emitting into the emptied buffer.
    /// </summary>
    public void Clear(bool withChildren = true)
    {
        ParticleCount = 0;
        if (withChildren) ForChildren(Transform, ChildOp.Clear, false);
    }

    /// <summary>Whether the effect still emits or shows particles (with its child effects).</summary>
    /// <summary>
    /// Back to the state of a system just made (stopped, empty, its random generator not yet drawn), keeping its
    /// particle buffer; for effects kept across scene loads.
    /// </summary>
    public void ResetAsNew()
    {
        IsPlaying = false;
        ParticleCount = 0;
        _time = 0;
        _burstsFired = 0;
        _emitAccumulator = 0;
        _hasLastPos = false;
        // Makes the next Simulate take a fresh seed from Host.Rng. Settings such as rates and
        // colours stay as they are.
        _seeded = false;
    }

    /// <summary>
    /// A looping effect stays alive until it is stopped and its last particle has expired.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsPlaying || ParticleCount > 0) return true;
        return withChildren && ForChildren(Transform, ChildOp.IsAlive, false);
    }

    private enum ChildOp { Play, Stop, StopClear, Clear, IsAlive }

    // Walks the child effects without delegates, so the per-frame checks allocate nothing.
    private static bool ForChildren(Transform t, ChildOp op, bool any)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            ParticleSystem? ps = c.GameObject.GetComponent<ParticleSystem>();
            if (ps is not null)
            {
                // The calls pass false because this walk already visits the deeper levels; with
                // true, grandchildren would be handled more than once.
                switch (op)
                {
                    case ChildOp.Play: ps.Play(false); break;
                    case ChildOp.Stop: ps.Stop(false); break;
                    case ChildOp.StopClear: ps.Stop(false, true); break;
                    case ChildOp.Clear: ps.Clear(false); break;
                    case ChildOp.IsAlive: if (ps.IsAlive(false)) return true; break;
                }
            }
            // Descends through objects without an effect too. Only IsAlive returns true, which
            // ends the whole walk at the first live effect.
            if (ForChildren(c, op, any)) return true;
        }
        return false;
    }

    /// <summary>World position of a particle for drawing.</summary>
    public Vector3 WorldPosition(in Particle p) => Space == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    internal void Simulate(float dt)
    {
        // An inactive effect is frozen: its particles don't age and its cycle doesn't advance.
        if (!GameObject.ActiveInHierarchy) return;
        if (dt <= 0) return;
        _random ??= Host.Effects.RentRandom();
        // Seeding waits for the first step that really runs, so an effect that never gets there
        // takes nothing from Host.Rng.
        if (!_seeded)
        {
            Host.Rng.Reseed(_random);
            _seeded = true;
        }
        Vector3 gravity = Host.Physics.Gravity * GravityModifier;
        // Compacts in place: w never passes i, so no unread particle is overwritten. If the second
        // of four expires, entries 2 and 3 move to 1 and 2 and the count becomes 3.
        int w = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            // Drag 2 with dt 0.1 keeps 0.8 of the velocity. The floor at 0 stops a long step from
            // reversing the motion.
            if (Drag > 0) p.Velocity *= MathF.Max(0, 1 - (Drag * dt));
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        ParticleCount = w;

        // Comes after the movement, so particles of a stopped effect live out their time. New ones
        // are emitted below and first age in the next step.
        if (!IsPlaying) return;
        Vector3 pos = Transform.Position;
        if (_burstsFired == 0 && BurstCount > 0)
        {
            for (int i = 0; i < BurstCount; i++) Emit(pos);
        }
        _burstsFired = 1;
        // Rate 10 with dt 0.25 adds 2.5: two particles are emitted and 0.5 stays for the next
        // step.
        _emitAccumulator += RateOverTime * dt;
        if (RateOverDistance > 0 && _hasLastPos) _emitAccumulator += Vector3.Distance(pos, _lastEmitterPos) * RateOverDistance;
        _lastEmitterPos = pos;
        _hasLastPos = true;
        // The debt is paid off even when Emit finds the buffer full, so no backlog bursts out once
        // room appears.
        while (_emitAccumulator >= 1f)
        {
            _emitAccumulator -= 1f;
            Emit(pos);
        }
        _time += dt;
        if (_time >= Duration)
        {
            // A new cycle starts at 0, dropping any overshoot, and makes the burst due again in
            // the next step.
            if (Looping) { _time = 0; _burstsFired = 0; }
            else IsPlaying = false;
        }
    }

    /// <summary>
    /// Random value from a up to b. Needs _random, which Simulate provides before it emits.
    /// </summary>
    private float R(float a, float b) => a + ((b - a) * (float)_random!.NextDouble());

    private void Emit(Vector3 emitterPos)
    {
        // When the buffer is full the new particle is dropped; live ones are never replaced.
        if (ParticleCount >= _particles.Length) return;
        Vector3 dir;
        Vector3 offset = Vector3.Zero;
        switch (Shape)
        {
            case EmitShape.Point:
                dir = RandomUnit();
                break;
            case EmitShape.Circle:
                {
                    // The direction lies in the horizontal plane, whatever the emitter's rotation.
                    float a = R(0, MathF.PI * 2);
                    dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    offset = dir * ShapeRadius;
                    break;
                }
            case EmitShape.Cone:
                {
                    float spread = ConeAngle * MathX.Deg2Rad;
                    float a = R(0, MathF.PI * 2), t = R(0, spread);
                    // Tilted by t from +Y and turned by a around it, then rotated with the
                    // emitter. The default 25 degrees makes t at most about 0.436 radians.
                    Vector3 local = new(MathF.Sin(t) * MathF.Cos(a), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(a));
                    dir = Vector3.Transform(local, Transform.Rotation);
                    offset = dir * ShapeRadius * 0.2f;
                    break;
                }
            case EmitShape.Hemisphere:
                dir = RandomUnit();
                // Folds the lower half of the sphere onto the upper one, so no particle starts
                // downward.
                dir.Y = MathF.Abs(dir.Y);
                offset = dir * ShapeRadius;
                break;
            default:
                dir = RandomUnit();
                // The extra random factor fills the inside of the sphere instead of just its
                // surface.
                offset = dir * ShapeRadius * R(0, 1);
                break;
        }
        // Age starts at 0 by default. A local particle stores only its offset, since WorldPosition
        // applies the emitter's transform, and the lifetime is kept at 0.01 or more.
        Particle p = new()
        {
            Position = Space == SimulationSpace.Local ? offset : emitterPos + offset,
            Velocity = dir * R(SpeedMin, SpeedMax),
            Lifetime = MathF.Max(0.01f, R(LifetimeMin, LifetimeMax)),
            Size = R(SizeMin, SizeMax),
            Seed = R(0, 1),
        };
        _particles[ParticleCount++] = p;
    }

    private Vector3 RandomUnit()
    {
        // An even height z with the matching circle radius spreads directions evenly over the
        // sphere: z 0.6 gives r 0.8. The height becomes the Y component.
        float z = R(-1, 1), a = R(0, MathF.PI * 2), r = MathF.Sqrt(1 - (z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
