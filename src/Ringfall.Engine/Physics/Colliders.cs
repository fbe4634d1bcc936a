using System.Numerics;

namespace Ringfall.Engine;

/// <summary>A shape that answers overlap queries; switched off with <see cref="Enabled"/>.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>Slot in the physics world's list of live colliders, or −1 while this one is not live.</summary>
    internal int LiveSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Host.Physics.UpdateLive(this);
        }
    }

    /// <summary>The object's tag, which queries filter on.</summary>
    public string Tag => GameObject.Tag;

    internal override void OnAttached() => Host.Physics.Register(this);

    internal override void OnRemoved()
    {
        Host.Physics.MarkDirty();
        Host.Physics.UpdateLive(this);
    }

    /// <summary>Live for queries: enabled, on an active object.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Whether a world-space sphere touches this shape.</summary>
    public bool Overlaps(Vector3 center, float radius)
    {
        // Cheap rejection first: most colliders are nowhere near the query (scales above 2 are not used).
        float loose = radius + (LocalBoundingRadius * 2f);
        if (Vector3.DistanceSquared(center, Transform.Position) > loose * loose) return false;
        // The shape lies inside its local box, so a sphere clear of that box in the world misses the shape:
        // flat rings stacked above each other are told apart here without inverting a matrix.
        if (!TouchesWorldBox(center, radius, Transform.LocalToWorld)) return false;
        Vector3 s = Transform.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float reach = radius + (LocalBoundingRadius * maxScale);
        if (Vector3.DistanceSquared(center, Transform.Position) > reach * reach) return false;
        Vector3 local = Vector3.Transform(center, Transform.WorldToLocal);
        float minScale = MathF.Max(1e-6f, MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z))));
        return OverlapsLocal(local, radius / minScale);
    }

    protected abstract bool OverlapsLocal(Vector3 p, float r);

    /// <summary>Centre of a box in the object's own space that holds the whole shape.</summary>
    protected abstract Vector3 LocalBoxCenter { get; }

    /// <summary>Half the size of that box along each local axis.</summary>
    protected abstract Vector3 LocalBoxHalfSize { get; }

    private bool TouchesWorldBox(Vector3 center, float radius, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(LocalBoxCenter, m);
        Vector3 h = LocalBoxHalfSize;
        // Half size of the world-aligned box around the turned and scaled local box.
        float ex = (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z);
        float ey = (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z);
        float ez = (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z);
        float dx = MathF.Max(0, MathF.Abs(center.X - c.X) - ex);
        float dy = MathF.Max(0, MathF.Abs(center.Y - c.Y) - ey);
        float dz = MathF.Max(0, MathF.Abs(center.Z - c.Z) - ez);
        return (dx * dx) + (dy * dy) + (dz * dz) <= radius * radius;
    }

    /// <summary>Radius of a sphere about the object's origin that holds the whole shape.</summary>
    protected abstract float LocalBoundingRadius { get; }
}

/// <summary>An axis-aligned box in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override float LocalBoundingRadius => Center.Length() + (Size.Length() / 2);

    protected override Vector3 LocalBoxCenter => Center;

    protected override Vector3 LocalBoxHalfSize => Vector3.Abs(Size) / 2;

    protected override bool OverlapsLocal(Vector3 p, float r)
    {
        Vector3 half = Size / 2;
        Vector3 d = Vector3.Abs(p - Center) - half;
        Vector3 outside = Vector3.Max(d, Vector3.Zero);
        return outside.LengthSquared() <= r * r;
    }
}

/// <summary>
/// A slice of a thick ring around the object's own vertical axis: radii from inner to outer, angles from
/// <see cref="StartAngle"/> to <see cref="EndAngle"/> (degrees, measured from +Z toward +X), height centred on y 0.
/// </summary>
public sealed class RingSectorCollider : Collider
{
    public float InnerRadius { get; set; } = 0.5f;
    public float OuterRadius { get; set; } = 1.5f;
    public float StartAngle { get; set; }
    public float EndAngle { get; set; } = 45f;
    public float Height { get; set; } = 0.2f;

    protected override float LocalBoundingRadius => MathF.Sqrt((OuterRadius * OuterRadius) + (Height * Height / 4));

    protected override Vector3 LocalBoxCenter => Vector3.Zero;

    protected override Vector3 LocalBoxHalfSize => new(MathF.Abs(OuterRadius), MathF.Abs(Height) / 2, MathF.Abs(OuterRadius));

    protected override bool OverlapsLocal(Vector3 p, float r)
    {
        if (MathF.Abs(p.Y) > (Height / 2) + r) return false;
        float radial = MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
        if (radial < InnerRadius - r || radial > OuterRadius + r) return false;
        float angle = MathX.Wrap360(MathF.Atan2(p.X, p.Z) * MathX.Rad2Deg);
        float start = MathX.Wrap360(StartAngle);
        float span = EndAngle - StartAngle;
        float margin = radial > 1e-4f ? MathF.Min(180f, r / radial * MathX.Rad2Deg) : 180f;
        float rel = MathX.Wrap360(angle - start + margin);
        return rel <= span + (2 * margin);
    }
}
