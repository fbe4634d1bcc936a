/*
 * Checks overlap queries and rigid body motion in small scenes, against results worked out by
 * hand. The collider tests place points with AtAngle and ring sectors with Sector, then ask one
 * collider through Overlaps or the whole world through OverlapSphere and AnyOverlapWithTag. The
 * body tests set velocities and advance fixed steps of 0.02 seconds, or apply an explosion and
 * read the velocity at once. Every test builds and disposes its own Harness.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class PhysicsTests
{
    /// <summary>
    /// Sine goes to X and cosine to Z, so 0° points along +Z and 90° along +X, the same way round
    /// as the sector angles.
    /// </summary>
    private static Vector3 AtAngle(float degrees, float radius, float y = 0) =>
        new(MathF.Sin(degrees * MathX.Deg2Rad) * radius, y, MathF.Cos(degrees * MathX.Deg2Rad) * radius);

    private static RingSectorCollider Sector(Harness h, Transform? parent = null, string tag = "Obstacle")
    {
        GameObject go = h.Object("segment", parent);
        go.Tag = tag;
        RingSectorCollider c = go.AddComponent<RingSectorCollider>();
        c.InnerRadius = 0.5f;
        c.OuterRadius = 1.5f;
        c.StartAngle = 0;
        c.EndAngle = 45;
        // The height is centred on the origin, reaching from y -0.1 to 0.1. A point at y 0.15 is
        // 0.05 clear of it, which a 0.01 sphere misses and a 0.1 sphere bridges.
        c.Height = 0.2f;
        return c;
    }

    // Sector from 0° (+Z) to 45° toward +X, radii 0.5 to 1.5, 0.2 high.
    [Theory]
    [InlineData(20f, 1f, 0f, 0.01f, true)]
    [InlineData(1f, 1f, 0f, 0.01f, true)]
    [InlineData(44f, 1.49f, 0f, 0.01f, true)]
    [InlineData(-5f, 1f, 0f, 0.01f, false)]
    [InlineData(-3f, 1f, 0f, 0.1f, true)] // the sphere reaches over the edge
    [InlineData(50f, 1f, 0f, 0.01f, false)]
    [InlineData(200f, 1f, 0f, 0.01f, false)]
    [InlineData(20f, 0.3f, 0f, 0.1f, false)] // inside the hole
    [InlineData(20f, 0.45f, 0f, 0.1f, true)]
    [InlineData(20f, 1.7f, 0f, 0.1f, false)]
    [InlineData(20f, 1f, 0.15f, 0.01f, false)]
    [InlineData(20f, 1f, 0.15f, 0.1f, true)]
    [InlineData(20f, 1f, -0.3f, 0.1f, false)]
    public void A_ring_sector_answers_sphere_overlaps(float angle, float radius, float y, float sphere, bool expected)
    {
        using Harness h = new();
        // Just outside the start edge, the distance to it is the radius times the sine of the
        // angle: about 0.052 at 3°, within the 0.1 sphere, but 0.087 at 5°, beyond the 0.01
        // sphere. Radially, 0.45 is 0.05 short of the inner rim and is reached by 0.1, while 0.3
        // is not.
        RingSectorCollider c = Sector(h);

        Assert.Equal(expected, c.Overlaps(AtAngle(angle, radius, y), sphere));
    }

    /// <summary>
    /// Angles may run past 360, so points must be compared modulo a full turn. With 330 to 390, a
    /// point at 20° counts as 380° and is inside, while 40° counts as 400° and is past the end.
    /// </summary>
    [Fact]
    public void A_sector_crossing_north_covers_both_sides()
    {
        using Harness h = new();
        RingSectorCollider c = Sector(h);
        c.StartAngle = 330;
        c.EndAngle = 390;

        Assert.True(c.Overlaps(AtAngle(340, 1), 0.01f));
        Assert.True(c.Overlaps(AtAngle(20, 1), 0.01f));
        Assert.False(c.Overlaps(AtAngle(40, 1), 0.01f));
        Assert.False(c.Overlaps(AtAngle(320, 1), 0.01f));
    }

    /// <summary>
    /// The tower's turn shifts the covered range: 90° gives 90 to 135, -90° gives 270 to 315 and 3°
    /// gives 3 to 48. The last two rows lie 1.5° either side of an edge, about 0.026 at radius 1,
    /// more than the sphere's 0.01.
    /// </summary>
    [Theory]
    [InlineData(90f, 110f, true)]
    [InlineData(90f, 20f, false)]
    [InlineData(-90f, 290f, true)]
    [InlineData(3f, 46.5f, true)]
    [InlineData(3f, 1.5f, false)]
    public void A_sector_on_a_turned_tower_follows_the_turn(float towerAngle, float worldAngle, bool expected)
    {
        using Harness h = new();
        Transform tower = h.Object("tower").Transform;
        tower.Position = new Vector3(0, 10, 0);
        Sector(h, tower);
        // The turn comes after the collider was added, so the query must use the parent's current
        // pose, not one kept from creation.
        tower.RotateY(towerAngle);

        Assert.Equal(expected, h.Host.Physics.AnyOverlapWithTag(AtAngle(worldAngle, 1, 10), 0.01f, "Obstacle"));
    }

    /// <summary>
    /// Doubling X and Z turns the radii 0.5 to 1.5 into 1 to 3. The points at 2.5 and 0.8 would
    /// both get the opposite answer if the scale were ignored.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(3.5f, false)]
    [InlineData(0.8f, false)]
    public void A_sector_under_a_scaled_parent_scales_with_it(float worldRadius, bool expected)
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        parent.LocalScale = new Vector3(2, 1, 2);
        Sector(h, parent);

        Assert.Equal(expected, h.Host.Physics.AnyOverlapWithTag(AtAngle(20, worldRadius), 0.01f, "Obstacle"));
    }

    /// <summary>
    /// The default box has its faces 0.5 from the centre and its corners about 0.707. At 45° yaw a
    /// corner points along X and covers 0.6, which is clear of the face when unturned.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0f, 0f, false)]
    [InlineData(45f, 0.6f, 0f, 0f, true)] // the turned box reaches further along its diagonal
    [InlineData(0f, 0.55f, 0f, 0.1f, true)]
    [InlineData(0f, 0f, 0.6f, 0f, false)]
    [InlineData(0f, 0.4f, 0.4f, 0f, true)]
    public void A_box_under_a_turned_parent_answers_in_its_own_space(float parentYaw, float x, float z, float radius, bool expected)
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        parent.LocalRotation = MathX.FromEuler(0, parentYaw, 0);
        GameObject box = h.Object("box", parent);
        box.AddComponent<BoxCollider>();

        // The extra 0.001 avoids a zero radius in the rows that pass 0. The box is the only
        // collider here, so a count of 1 means a hit.
        Assert.Equal(expected, h.Host.Physics.OverlapSphere(new Vector3(x, 0, z), radius + 0.001f, new List<Collider>()) == 1);
    }

    /// <summary>
    /// Centre and size are local and scale with the parent: the centre lands at x 10 + 2 × 1 = 12
    /// and the size becomes (2, 4, 2). The box spans x 11 to 13 and y -2 to 2, so each missed point
    /// is 0.1 outside a face.
    /// </summary>
    [Fact]
    public void A_box_with_a_centre_and_size_under_a_scaled_parent()
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        BoxCollider box = h.Object("box", parent).AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        box.Size = new Vector3(1, 2, 1);

        Assert.True(box.Overlaps(new Vector3(12.9f, 1.9f, 0), 0.01f));
        Assert.False(box.Overlaps(new Vector3(13.1f, 0, 0), 0.01f));
        Assert.False(box.Overlaps(new Vector3(12, 2.1f, 0), 0.01f));
    }

    [Fact]
    public void Switched_off_colliders_inactive_and_destroyed_objects_do_not_answer()
    {
        using Harness h = new();
        RingSectorCollider off = Sector(h);
        RingSectorCollider inactive = Sector(h);
        RingSectorCollider underInactiveParent = Sector(h, h.Object("parent").Transform);
        RingSectorCollider destroyed = Sector(h);
        RingSectorCollider live = Sector(h);
        Vector3 p = AtAngle(20, 1);
        List<Collider> hits = new();
        Assert.Equal(5, h.Host.Physics.OverlapSphere(p, 0.1f, hits));

        off.Enabled = false;
        inactive.GameObject.SetActive(false);
        underInactiveParent.Transform.Parent!.GameObject.SetActive(false);
        GameObject.Destroy(destroyed.GameObject);
        h.Step();

        // The list still holds the five earlier hits, so finding the live collider at index 0 also
        // relies on the query refilling the list, not adding to its end.
        Assert.Equal(1, h.Host.Physics.OverlapSphere(p, 0.1f, hits));
        Assert.Same(live, hits[0]);
        Assert.False(off.IsLive);
        live.Enabled = false;
        Assert.False(h.Host.Physics.AnyOverlapWithTag(p, 0.1f, "Obstacle"));
    }

    [Fact]
    public void The_tag_query_answers_only_for_that_tag()
    {
        using Harness h = new();
        Sector(h, tag: "Untagged");
        RingSectorCollider obstacle = Sector(h, tag: "Obstacle");
        obstacle.StartAngle = 90;
        obstacle.EndAngle = 135;

        Assert.False(h.Host.Physics.AnyOverlapWithTag(AtAngle(20, 1), 0.1f, "Obstacle"));
        Assert.True(h.Host.Physics.AnyOverlapWithTag(AtAngle(100, 1), 0.1f, "Obstacle"));
        Assert.False(h.Host.Physics.AnyOverlapWithTag(AtAngle(100, 1), 0.1f, "obstacle"));
        Assert.Equal("Obstacle", obstacle.Tag);
    }

    // Explosion of force 5, radius 10, from the origin (or lowered by the upward modifier).
    [Theory]
    [InlineData(3f, 0f, 0f, 1f, 0f, 3.5f, 0f, 0f)]
    [InlineData(0f, 0f, -5f, 1f, 0f, 0f, 0f, -2.5f)]
    [InlineData(0f, 5f, 0f, 2f, 0f, 0f, 1.25f, 0f)] // a heavier piece gains less speed
    [InlineData(10f, 0f, 0f, 1f, 0f, 0f, 0f, 0f)] // at the radius: nothing left
    [InlineData(12f, 0f, 0f, 1f, 0f, 0f, 0f, 0f)] // beyond it: untouched
    [InlineData(4f, 0f, 0f, 1f, 3f, 2f, 1.5f, 0f)] // lowered origin lifts the piece
    public void An_explosion_pushes_away_from_its_centre_falling_off_to_its_radius(float x, float y, float z, float mass, float upwards, float vx, float vy, float vz)
    {
        using Harness h = new();
        // The expected gain in speed is force × (1 − distance / radius) / mass, away from the
        // origin: at 3 units, 5 × 0.7 = 3.5. An upward modifier of 3 lowers the origin to y -3, so
        // a piece at x 4 is 5 away and gains 2.5, which the direction (0.8, 0.6) splits into 2 and
        // 1.5.
        Rigidbody body = h.Object().AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Transform.Position = new Vector3(x, y, z);

        body.AddExplosionForce(5f, Vector3.Zero, 10f, upwards);

        Assert.Equal(vx, body.Velocity.X, 4);
        Assert.Equal(vy, body.Velocity.Y, 4);
        Assert.Equal(vz, body.Velocity.Z, 4);
    }

    /// <summary>
    /// At distance zero there is no direction to push along, so the rule is full force straight up:
    /// 5 at the default mass of 1.
    /// </summary>
    [Fact]
    public void An_explosion_at_the_piece_itself_throws_it_upward()
    {
        using Harness h = new();
        Rigidbody body = h.Object().AddComponent<Rigidbody>();

        body.AddExplosionForce(5f, Vector3.Zero, 10f);

        Assert.Equal(new Vector3(0, 5, 0), body.Velocity);
    }

    [Fact]
    public void Gravity_integrates_over_the_fixed_steps()
    {
        using Harness h = new();
        Rigidbody body = h.Object().AddComponent<Rigidbody>();
        body.Velocity = new Vector3(1, 0, 0);

        h.Step(50, 0.02f);

        // Semi-implicit Euler: v += g dt, then x += v dt, fifty times.
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Step n moves the body by n × g × dt², and 1 to 50 sum to 1275, giving about -5.003.
        // Moving before accelerating would sum to 1225 and end near -4.807, so this pins the order
        // of the two updates.
        Assert.Equal(-9.81f * 0.02f * 0.02f * (50 * 51 / 2), body.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void Kinematic_inactive_and_gravity_free_bodies_behave_as_asked()
    {
        using Harness h = new();
        Rigidbody kinematic = h.Object("k").AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        Rigidbody sleeping = h.Object("s").AddComponent<Rigidbody>();
        sleeping.GameObject.SetActive(false);
        Rigidbody floating = h.Object("f").AddComponent<Rigidbody>();
        floating.UseGravity = false;
        floating.Velocity = new Vector3(0, 0, 2);
        Rigidbody dragged = h.Object("d").AddComponent<Rigidbody>();
        dragged.UseGravity = false;
        dragged.Drag = 5;
        dragged.Velocity = new Vector3(1, 0, 0);

        // Ten steps make 0.2 seconds, so the floating body covers 2 × 0.2 = 0.4. Drag scales the
        // velocity by 1 − 5 × 0.02 = 0.9 in each step.
        h.Step(10, 0.02f);

        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
        Assert.Equal(Vector3.Zero, sleeping.Transform.Position);
        Assert.Equal(0.4f, floating.Transform.Position.Z, 5);
        Assert.Equal(0f, floating.Transform.Position.Y);
        Assert.Equal(MathF.Pow(0.9f, 10), dragged.Velocity.X, 5);
    }

    [Fact]
    public void Bodies_stand_still_while_the_game_is_paused_and_spin_as_told()
    {
        using Harness h = new();
        Rigidbody body = h.Object().AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularVelocity = new Vector3(0, MathF.PI, 0);
        h.Host.Time.TimeScale = 0;
        h.Step(10, 0.02f);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);

        h.Host.Time.TimeScale = 1;
        h.Step(25, 0.02f);

        // Half a second at half a turn per second: a quarter turn about y.
        Assert.Equal(90f, body.Transform.EulerAngles.Y, 2);
    }
    /// <summary>
    /// LiveColliderCount takes in the collider's own switch and the active state of its object and
    /// parents, so it checks the bookkeeping apart from the overlap answers.
    /// </summary>
    [Fact]
    public void Tag_queries_skip_switched_off_inactive_and_destroyed_colliders_and_find_them_again_when_live()
    {
        using Harness h = new();
        GameObject holder = h.Object("holder");
        RingSectorCollider a = Sector(h, holder.Transform);
        RingSectorCollider b = Sector(h);
        Vector3 inside = AtAngle(20, 1);
        Assert.Equal(2, h.Host.Physics.LiveColliderCount);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.False(h.Host.Physics.AnyOverlapWithTag(inside, 0.01f, "Obstacle"));
        Assert.Equal(0, h.Host.Physics.LiveColliderCount);

        // Live again through its own switch; the other one stays off while its parent is.
        b.GameObject.Transform.SetParent(holder.Transform);
        // With holder off, b's own active flag and a's own switch must not be enough; switching
        // holder on then has to revive both at once.
        holder.SetActive(false);
        b.GameObject.SetActive(true);
        a.Enabled = true;
        Assert.Equal(0, h.Host.Physics.LiveColliderCount);
        holder.SetActive(true);
        Assert.Equal(2, h.Host.Physics.LiveColliderCount);
        Assert.True(h.Host.Physics.AnyOverlapWithTag(inside, 0.01f, "Obstacle"));

        GameObject.DestroyImmediate(a.GameObject);
        Component.Destroy(b);
        h.Step();
        Assert.Equal(0, h.Host.Physics.LiveColliderCount);
        Assert.False(h.Host.Physics.AnyOverlapWithTag(inside, 0.01f, "Obstacle"));
    }

    /// <summary>
    /// Points drawn inside each shape and mapped to world space must be found, which guards against
    /// a search that skips a collider under tilt, turn or unequal scale. The query does not say
    /// which collider answered, so a point covered by a neighbour passes too.
    /// </summary>
    [Fact]
    public void Every_point_inside_a_turned_scaled_or_tilted_shape_is_found_and_points_well_clear_are_not()
    {
        using Harness h = new();
        Random rng = new(5);
        GameObject tower = h.Object("tower");
        tower.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        List<RingSectorCollider> rings = new();
        List<BoxCollider> boxes = new();
        for (int row = 0; row < 12; row++)
        {
            GameObject ring = h.Object("ring", tower.Transform);
            ring.Transform.LocalPosition = new Vector3(0, row * 0.4f, 0);
            ring.Transform.LocalEulerAngles = new Vector3(row % 3 == 0 ? 25 : 0, row * 3, row % 4 == 0 ? 40 : 0);
            ring.Transform.LocalScale = new Vector3(1 + (row * 0.05f), 1, 1 - (row * 0.02f));
            RingSectorCollider c = Sector(h, ring.Transform);
            c.GameObject.Transform.LocalEulerAngles = new Vector3(0, row * 45, 0);
            rings.Add(c);
            GameObject box = h.Object("box", ring.Transform);
            box.Tag = "Obstacle";
            box.Transform.LocalPosition = new Vector3(1.2f, 0.1f, -0.7f);
            box.Transform.LocalEulerAngles = new Vector3(10, 70, 5);
            BoxCollider b = box.AddComponent<BoxCollider>();
            b.Size = new Vector3(0.3f, 0.2f, 0.5f);
            boxes.Add(b);
        }
        for (int i = 0; i < 2000; i++)
        {
            RingSectorCollider ring = rings[rng.Next(rings.Count)];
            float angle = (float)(rng.NextDouble() * 45);
            float radius = 0.5f + (float)(rng.NextDouble() * 1.0);
            Vector3 local = AtAngle(angle, radius, (float)((rng.NextDouble() - 0.5) * 0.2));
            Assert.True(h.Host.Physics.AnyOverlapWithTag(ring.Transform.TransformPoint(local), 0.001f, "Obstacle"), $"ring point {local}");

            BoxCollider box = boxes[rng.Next(boxes.Count)];
            Vector3 inBox = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * box.Size;
            Assert.True(h.Host.Physics.AnyOverlapWithTag(box.Transform.TransformPoint(inBox), 0.001f, "Obstacle"), $"box point {inBox}");
        }
        // The first point lies on the tower's axis, in the hole of the rings. For the second, the
        // widest rim is 1.5 × 1.55 = 2.325 from the axis, while the sphere comes no nearer than
        // 3.5.
        Assert.False(h.Host.Physics.AnyOverlapWithTag(new Vector3(0, 2, 0), 0.1f, "Obstacle"));
        Assert.False(h.Host.Physics.AnyOverlapWithTag(new Vector3(4, 2, 0), 0.5f, "Obstacle"));
    }
}
