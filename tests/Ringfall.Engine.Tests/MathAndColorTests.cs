/*
 * Checks the engine's maths against hand-worked numbers: Euler angles and rotations, world and
 * local transforms, and colours as hex text. Where several sets of angles describe one rotation,
 * the quaternions are compared instead. Transform tests build small parent and child trees in a
 * harness and read values on both sides of the conversion. Colour tests go from text to channels
 * and back.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class MathXTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(10f, 270f, 350f)]
    [InlineData(-30f, -45f, -60f)]
    [InlineData(89f, 120f, 5f)]
    [InlineData(271f, 0f, 180f)]
    [InlineData(0f, 725f, 0f)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        // Each row keeps pitch within 90 degrees of level (271 is −89). Beyond that another set of
        // angles names the same rotation, and the angles could not be compared one by one.
        Quaternion q = MathX.FromEuler(x, y, z);

        Vector3 back = MathX.ToEuler(q);

        // Inputs are folded first, as ToEuler gives angles from 0 up to 360: −30 is expected back
        // as 330 and 725 as 5.
        Assert.Equal(MathX.Wrap360(x), back.X, 2);
        Assert.Equal(MathX.Wrap360(y), back.Y, 2);
        Assert.Equal(MathX.Wrap360(z), back.Z, 2);
        Quaternion again = MathX.FromEuler(back);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f);
    }

    [Fact]
    public void A_straight_up_pitch_still_rebuilds_the_same_rotation()
    {
        // At a pitch of 90 yaw and roll turn about the same line, so many pairs fit. The test
        // compares the rebuilt rotation and X, not Y and Z.
        Quaternion q = MathX.FromEuler(90, 30, 0);

        Quaternion again = MathX.FromEuler(MathX.ToEuler(q));

        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f);
        Assert.Equal(90f, MathX.ToEuler(q).X, 2);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw turns forward toward +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch tips forward downward
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f)] // x is applied before y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll leaves forward alone
    public void Angles_turn_the_forward_axis_z_then_x_then_y(float x, float y, float z, float fx, float fy, float fz)
    {
        // In the row (90, 90, 0) pitch takes +z to −y and yaw leaves it there; with yaw first it
        // would end at +x.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(x, y, z));

        Assert.Equal(fx, forward.X, 5);
        Assert.Equal(fy, forward.Y, 5);
        Assert.Equal(fz, forward.Z, 5);
    }

    [Fact]
    public void Roll_is_applied_before_pitch()
    {
        // With pitch first, up would go to +z, where roll about z leaves it, and X would be 0.
        Vector3 up = Vector3.Transform(Vector3.UnitY, MathX.FromEuler(90, 0, 90));

        // Roll first turns up to −x; pitch about x then leaves it there.
        Assert.Equal(-1f, up.X, 5);
        Assert.Equal(0f, up.Y, 5);
    }

    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(-720f, 0f)]
    public void Wrap360_folds_angles_into_one_turn(float angle, float expected)
    {
        // A full turn folds to 0, not 360, so results lie in [0, 360).
        Assert.Equal(expected, MathX.Wrap360(angle), 4);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_halves_to_even(float v, int expected)
    {
        Assert.Equal(expected, MathX.RoundToInt(v));
    }
}

public sealed class TransformTests
{
    [Fact]
    public void World_values_follow_a_turned_scaled_parent_and_convert_back()
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotation = MathX.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        Transform child = h.Object("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 1);

        // Scale, then turn, then move: (0, 1, 1) becomes (0, 2, 2), then (2, 2, 0), then (12, 2,
        // 0).
        AssertClose(new Vector3(12, 2, 0), child.Position);
        AssertClose(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        AssertClose(child.Position, parent.TransformPoint(child.LocalPosition));
        child.Position = new Vector3(10, 4, -2);
        // The same steps undone: (10, 4, −2) less the parent's position is (0, 4, −2), turned back
        // (2, 4, 0), halved (1, 2, 0).
        AssertClose(new Vector3(1, 2, 0), child.LocalPosition);
        Assert.Equal(new Vector3(2), child.LossyScale);
        AssertClose(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Moving_the_parent_moves_the_cached_world_position_of_the_child()
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        Transform child = h.Object("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // This read fills the cache; without it the later check could not catch a stale value.
        Assert.Equal(new Vector3(1, 0, 0), child.Position);
        int version = child.Version;

        parent.Position = new Vector3(0, 5, 0);

        Assert.Equal(new Vector3(1, 5, 0), child.Position);
        Assert.NotEqual(version, child.Version);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_when_asked()
    {
        using Harness h = new();
        Transform a = h.Object("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.RotateY(45);
        Transform b = h.Object("b").Transform;
        b.Position = new Vector3(1, 2, 3);

        b.SetParent(a, worldPositionStays: true);

        AssertClose(new Vector3(1, 2, 3), b.Position);
        Assert.Same(a, b.Parent);
        Assert.Same(b, a.Find("b"));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Find_follows_a_path_of_names()
    {
        using Harness h = new();
        GameObject root = h.Object("root");
        GameObject panel = h.Object("Panel", root.Transform);
        GameObject button = h.Object("Button", panel.Transform);

        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        // A plain name matches direct children only, so the grandchild needs its full path.
        Assert.Null(root.Transform.Find("Button"));
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_hierarchy_until_moved_out()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject parent = h.Object("parent");
        parent.SetActive(false);
        GameObject child = h.Object("child");
        child.AddComponent(new Probe(events, "child") { Quiet = true });

        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.OnDisable"], events);

        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("child.OnEnable", events[^1]);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("ff800080", 1f, 128f / 255f, 0f, 128f / 255f)]
    [InlineData("#000000FF", 0f, 0f, 0f, 1f)]
    [InlineData("#3CB4FF", 60f / 255f, 180f / 255f, 1f, 1f)]
    public void Hex_colours_parse_with_or_without_hash_and_alpha(string hex, float r, float g, float b, float a)
    {
        Color c = Color.FromHex(hex);

        // A channel is its byte over 255, so 80 in hex is 128 / 255; six digits leave alpha at 1.
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("#FF8000", "FF8000")]
    [InlineData("3cb4ff", "3CB4FF")]
    [InlineData("#00000080", "000000")]
    public void Hex_text_round_trips_in_upper_case(string hex, string expected)
    {
        Color c = Color.FromHex(hex);

        Assert.Equal(expected, c.ToHex());
        // Six-digit input gains FF for its missing alpha, so FF8000 is expected as FF8000FF; eight
        // digits keep their own.
        Assert.Equal(hex.TrimStart('#').ToUpperInvariant().PadRight(8, 'F'), c.ToHex(withAlpha: true));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("#FF80001")]
    [InlineData("#FF 000")]
    public void Text_that_is_not_a_colour_is_refused(string hex)
    {
        // The row "#FF 000" has the right length, but its middle pair is " 0", which a number
        // parser that skips spaces would accept.
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void ToHex_clamps_and_rounds_each_channel()
    {
        // 1.5 clamps to FF, −0.2 to 00, and 0.5 × 255 = 127.5 rounds up to 128, which is 80 in
        // hex.
        Assert.Equal("FF0080", new Color(1.5f, -0.2f, 0.5f).ToHex());
        Assert.Equal("FFFFFF00", Color.White.WithAlpha(0).ToHex(withAlpha: true));
    }

    [Fact]
    public void Lerp_blends_each_channel_and_clamps_t()
    {
        Color a = new(0, 0, 0, 0), b = new(1, 0.5f, 0.25f, 1);

        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
    }
}
