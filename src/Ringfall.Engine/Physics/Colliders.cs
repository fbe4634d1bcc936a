using System.Numerics;

namespace Ringfall.Engine;

/// <summary>A shape that answers overlap queries; switched off with <see cref="Enabled"/>.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The object's tag, which queries filter on.</summary>
    public string Tag => GameObject.Tag;

    internal override void OnAttached() => Host.Physics.Register(this);

    internal override void OnRemoved() => Host.Physics.MarkDirty();

    /// <summary>Live for queries: enabled, on an active object.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Whether a world-space sphere touches this shape.</summary>
    public bool Overlaps(Vector3 center, float radius)
    {
        // Cheap rejection first: most colliders are nowhere near the query (scales above 2 are not used).
        float loose = radius + (LocalBoundingRadius * 2f);
        if (Vector3.DistanceSquared(center, Transform.Position) > loose * loose) return false;
        Vector3 s = Transform.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float reach = radius + (LocalBoundingRadius * maxScale);
        if (Vector3.DistanceSquared(center, Transform.Position) > reach * reach) return false;
        Vector3 local = Vector3.Transform(center, Transform.WorldToLocal);
        float minScale = MathF.Max(1e-6f, MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z))));
        return OverlapsLocal(local, radius / minScale);
    }

    protected abstract bool OverlapsLocal(Vector3 p, float r);

    /// <summary>Radius of a sphere about the object's origin that holds the whole shape.</summary>
    protected abstract float LocalBoundingRadius { get; }
}

/// <summary>An axis-aligned box in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override float LocalBoundingRadius => Center.Length() + (Size.Length() / 2);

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
