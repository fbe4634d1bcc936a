using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Overlap queries over colliders and the integration of light bodies.</summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;
    private readonly List<Collider> _colliders = new();

    // The colliders a query can find (enabled, on an active object), in no particular order: most colliders of a
    // scene sit on pooled or smashed objects, and a query should not walk past them.
    private readonly List<Collider> _live = new();
    private readonly List<Rigidbody> _bodies = new();
    private bool _dirty;

    internal PhysicsWorld(Host host) => _host = host;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        UpdateLive(c);
    }

    /// <summary>Puts the collider in or out of the live list after its switch, activity or life changed.</summary>
    internal void UpdateLive(Collider c)
    {
        bool live = c.IsLive;
        if (live == (c.LiveSlot >= 0)) return;
        if (live)
        {
            c.LiveSlot = _live.Count;
            _live.Add(c);
            return;
        }
        int slot = c.LiveSlot;
        int last = _live.Count - 1;
        Collider moved = _live[last];
        _live[slot] = moved;
        moved.LiveSlot = slot;
        _live.RemoveAt(last);
        c.LiveSlot = -1;
    }

    /// <summary>Number of colliders a query looks at.</summary>
    public int LiveColliderCount => _live.Count;
    internal void Register(Rigidbody b) => _bodies.Add(b);
    internal void MarkDirty() => _dirty = true;

    /// <summary>Fills <paramref name="results"/> with the live colliders touching the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        Sweep();
        results.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.IsLive && c.Overlaps(center, radius)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Whether any live collider with the tag touches the sphere.</summary>
    public bool AnyOverlapWithTag(Vector3 center, float radius, string tag)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            Collider c = _live[i];
            // Cheapest tests first: most colliders carry another tag or are switched off.
            if (c.IsDestroyed || !ReferenceEquals(c.GameObject.Tag, tag) && c.GameObject.Tag != tag) continue;
            if (c.IsLive && c.Overlaps(center, radius)) return true;
        }
        return false;
    }

    internal void Step(float dt)
    {
        Sweep();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody b = _bodies[i];
            if (b.IsDestroyed || b.IsKinematic || !b.GameObject.ActiveInHierarchy) continue;
            if (b.UseGravity) b.Velocity += Gravity * dt;
            b.Velocity *= MathF.Max(0, 1 - (b.Drag * dt));
            Transform t = b.Transform;
            t.Position += b.Velocity * dt;
            Vector3 w = b.AngularVelocity;
            float speed = w.Length();
            if (speed > 1e-5f)
            {
                Quaternion dq = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
                t.Rotation = dq * t.Rotation;
            }
        }
    }

    private void Sweep()
    {
        if (!_dirty) return;
        _dirty = false;
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _bodies.RemoveAll(static b => b.IsDestroyed);
    }
}

/// <summary>A light physics body: velocity, spin and gravity, no contacts.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    internal override void OnAttached() => Host.Physics.Register(this);
    internal override void OnRemoved() => Host.Physics.MarkDirty();

    public void AddImpulse(Vector3 impulse) => Velocity += impulse / Mass;

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> as an impulse that falls off linearly to zero at
    /// <paramref name="radius"/>; <paramref name="upwardsModifier"/> lowers the blast point to lift the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f)
    {
        Vector3 origin = position - new Vector3(0, upwardsModifier, 0);
        Vector3 d = Transform.Position - origin;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        Vector3 dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        float falloff = radius > 0 ? 1 - (dist / radius) : 1;
        AddImpulse(dir * force * falloff);
        // A little spin makes the pieces tumble as they fly.
        AngularVelocity += new Vector3(dir.Z, 0, -dir.X) * force * falloff;
    }
}
