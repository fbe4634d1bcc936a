/*
 * Pins the exact results of the extension methods for text, collections, transforms and graphics,
 * and of the weighted coin. Each test runs with its own TestHost, whose captured errors and logs
 * show whether a helper complained. The transform tests build small object trees by hand, using
 * Child for existing children and MarkerTemplate for the prefab that AddChild copies. Many cases
 * pin odd but relied-upon results, such as trailing spaces, or zero for missing input, so a change
 * in a helper's edge cases shows up here.
 */
using System.Collections;
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall.Tests;

/// <summary>
/// Has no behaviour; it only gives the component searches something to find.
/// </summary>
internal sealed class Marker : Component
{
}

public sealed class ExtensionsTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Italic and Bold end with a space after the closing tag. None and values outside the enum
    /// give an empty string, so the text itself is lost, not returned undecorated.
    /// </summary>
    [Theory]
    [InlineData(StrOperatType.None, 0, "")]
    [InlineData(StrOperatType.Square1, 0, "[x]")]
    [InlineData(StrOperatType.Square2, 0, "【x】")]
    [InlineData(StrOperatType.Red, 0, "<color=#ff0000ff>x</color>")]
    [InlineData(StrOperatType.Yellow, 0, "<color=#ffff00ff>x</color>")]
    [InlineData(StrOperatType.BabyBlue, 0, "<color=#00ffffff>x</color>")]
    [InlineData(StrOperatType.Orange, 0, "<color=#ffa500ff>x</color>")]
    [InlineData(StrOperatType.Size, 30, "<size=30>x</size>")]
    [InlineData(StrOperatType.Italic, 0, "<i>x</i> ")]
    [InlineData(StrOperatType.Bold, 0, "<b>x</b> ")]
    [InlineData(StrOperatType.Green, 0, "<color=#008000ff>x</color>")]
    [InlineData((StrOperatType)11, 0, "")]
    [InlineData((StrOperatType)(-1), 0, "")]
    public void Rich_text_decorations_have_their_exact_markup(StrOperatType kind, int size, string expected)
    {
        Assert.Equal(expected, "x".GetRichStr(kind, size));
    }

    [Fact]
    public void Colour_helpers_share_one_format()
    {
        // GetColorRich takes the eight hex digits without the leading #.
        Assert.Equal("x".GetRichStr(StrOperatType.Orange), "x".GetColorRich("ffa500ff"));
        Assert.Equal("x".GetColorRich("12345678"), "x".GetcolorRich("12345678"));
        // Each channel is scaled to 0 to 255 and written as two uppercase digits in the order red,
        // green, blue, alpha: 1 gives FF and 128/255 gives 80.
        Assert.Equal("<color=#FF800080>t</color>", "t".DrawColor(new Color(1f, 128 / 255f, 0f, 128 / 255f)));
    }

    [Theory]
    [InlineData("abc", "cc")]
    [InlineData("a", "aa")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_double_text_is_the_last_character_twice(string? text, string expected)
    {
        Assert.Equal(expected, text.GetDoubleText());
    }

    /// <summary>
    /// The result is the UTF-16 code of the character, not limited to ASCII, as the second case
    /// shows. Any length other than one gives -1.
    /// </summary>
    [Theory]
    [InlineData("A", 65)]
    [InlineData("玩", 0x73A9)]
    [InlineData("", -1)]
    [InlineData("ab", -1)]
    [InlineData(null, -1)]
    public void A_one_character_text_gives_its_code(string? text, int expected)
    {
        Assert.Equal(expected, text.ToASCII());
    }

    [Fact]
    public void Empty_or_absent_texts_are_detected()
    {
        Assert.True(((string?)null).IsEmptyOrNull());
        Assert.True("".IsEmptyOrNull());
        // A space counts as text; only null and zero length are empty.
        Assert.False(" ".IsEmptyOrNull());
    }

    [Fact]
    public void A_vector_text_reads_its_three_numbers()
    {
        Assert.Equal(new Vector3(1.5f, 2f, -3f), "(1.5, 2, -3)".StringToVector3());
        // What stands before the opening bracket is ignored, and spaces after the commas are
        // optional.
        Assert.Equal(new Vector3(0f, 0.25f, 9f), "v(0,0.25,9)".StringToVector3());
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Too few numbers, parts that are not numbers, empty text and null all end the same way: a
    /// zero vector and exactly one logged error, without an exception.
    /// </summary>
    [Theory]
    [InlineData("(1, 2)")]
    [InlineData("(a, b, c)")]
    [InlineData("")]
    [InlineData(null)]
    public void A_text_that_is_no_vector_is_zero_with_an_error(string? text)
    {
        Assert.Equal(Vector3.Zero, text.StringToVector3());
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// Only the last extension goes, so "a.b.txt" keeps "a.b", and the folder part stays in front.
    /// </summary>
    [Theory]
    [InlineData("gif/cache/banner.gif", "gif/cache/banner")]
    [InlineData("/data/a.b.txt", "/data/a.b")]
    [InlineData("dir/noext", "dir/noext")]
    [InlineData("banner.gif", "banner")]
    public void A_path_loses_its_extension(string path, string expected)
    {
        Assert.Equal(expected, path.GetPathWithoutExtension());
    }

    [Fact]
    public void Array_helpers_copy_and_pick_the_first()
    {
        string[] names = ["a", "b"];
        List<string> list = names.ToList();
        // Changed after the copy was made, so the list must still hold "a" while the array now
        // gives "z".
        names[0] = "z";

        Assert.Equal(["a", "b"], list);
        Assert.Equal("z", names.FirstOrDefault());
        Assert.Null(Array.Empty<string>().FirstOrDefault());
        Assert.Equal(0, Array.Empty<int>().FirstOrDefault());
        // A null array gives the default here, where LINQ's own FirstOrDefault would throw.
        Assert.Null(((string[]?)null).FirstOrDefault());
    }

    /// <summary>
    /// One row of a lookup table: key is the first day on which value applies.
    /// </summary>
    private sealed record Step(int key, int value);

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(40, 2)]
    [InlineData(-1, 0)]
    public void The_login_day_lookup_takes_the_last_step_reached(int day, int expected)
    {
        // Days 0 to 2 give 3 and days from 3 on give 2, however far past the last key. Day -1 lies
        // before the first key and gives 0.
        List<Step> steps = [new(0, 3), new(3, 2)];

        Assert.Equal(expected, steps.GetFrequency(day, static s => s.key, static s => s.value));
    }

    [Fact]
    public void The_login_day_lookup_of_no_table_is_zero()
    {
        Assert.Equal(0, ((List<Step>?)null).GetFrequency(5, static s => s.key, static s => s.value));
        Assert.Equal(0, new List<Step>().GetFrequency(5, static s => s.key, static s => s.value));
        // The table is not empty, but its first step starts at day 1, so day 0 has reached
        // nothing.
        Assert.Equal(0, new List<Step> { new(1, 4) }.GetFrequency(0, static s => s.key, static s => s.value));
    }

    [Fact]
    public void Lists_and_dictionaries_copy_into_new_lists()
    {
        List<int> source = [1, 2];
        List<int> copy = source.CopyToList();
        // Added after copying, to show that the copy does not share storage with its source.
        source.Add(3);

        Assert.Equal([1, 2], copy);
        Assert.Empty(((List<int>?)null).CopyToList());

        Dictionary<string, int> d = new() { ["a"] = 1, ["b"] = 2 };
        Assert.Equal(["a", "b"], d.KeyToList<string>());
        Assert.Equal([1, 2], d.ValuesToList<int>());
        Assert.Empty(((IDictionary?)null).KeyToList<string>());
        Assert.Empty(((IDictionary?)null).ValuesToList<int>());
        // Keys are cast to the requested type, not converted, so asking for int from string keys
        // throws.
        Assert.Throws<InvalidCastException>(() => d.KeyToList<int>());
    }

    [Fact]
    public void A_transform_without_a_recorded_mother_is_its_own()
    {
        Transform child = new GameObject("child").Transform;
        Transform mother = new GameObject("mother").Transform;
        Transform other = new GameObject("other").Transform;

        Assert.Same(child, child.GetMother());
        child.SetMother(mother);
        // A second call replaces the recorded mother instead of keeping the first.
        child.SetMother(other);
        Assert.Same(other, child.GetMother());
    }

    [Fact]
    public void A_named_transform_is_found_among_active_descendants_only()
    {
        // Two objects share the name "target": an inactive one directly under root, and an active
        // one deeper, under a. The search must pass over the first and go on to the second.
        GameObject root = new("root");
        GameObject a = new("a");
        GameObject hidden = new("target");
        GameObject deep = new("target");
        a.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(a.Transform);
        hidden.SetActive(false);

        Assert.Same(deep.Transform, root.Transform.GetTransformInChild("target"));
        // The search includes the transform it starts from.
        Assert.Same(root.Transform, root.Transform.GetTransformInChild("root"));
        Assert.Null(root.Transform.GetTransformInChild("nothing"));
        deep.SetActive(false);
        Assert.Null(root.Transform.GetTransformInChild("target"));
    }

    [Fact]
    public void Resets_put_a_transform_at_the_origin_of_its_parent_or_the_world()
    {
        Transform parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        // The parent is both moved and turned, so a reset that ignored either one would leave the
        // child away from the world origin.
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        Transform t = new GameObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);

        t.ResetLocal(parent);
        Assert.Same(parent, t.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
        // A zero local position puts the child exactly where its parent is.
        Assert.Equal(new Vector3(5, 0, 0), t.Position);

        t.Reset();
        // Compared with a tolerance, since undoing the parent's offset and 90 degree turn involves
        // floating-point rounding.
        Assert.True(Vector3.Distance(Vector3.Zero, t.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.Rotation) > 0.99999f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// The template is deliberately placed at (9, 9, 9) and turned by 45 degrees, so a test can
    /// tell which values a reset clears and which come through from the template.
    /// </summary>
    private static Prefab MarkerTemplate() => new("marker", static h =>
    {
        GameObject go = new("item", h);
        go.AddComponent<Marker>();
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        go.Transform.LocalPosition = new Vector3(9, 9, 9);
        return go;
    });

    /// <summary>
    /// Sets the parent before the active state, and returns the marker so that tests can compare
    /// children by identity.
    /// </summary>
    private static Marker Child(Transform parent, bool active)
    {
        GameObject go = new("c");
        go.Transform.SetParent(parent);
        go.SetActive(active);
        return go.AddComponent<Marker>();
    }

    [Fact]
    public void Children_components_skip_inactive_children_unless_asked()
    {
        Transform t = new GameObject("list").Transform;
        Marker a = Child(t, true);
        Marker b = Child(t, false);
        // A child without a Marker must appear in neither result.
        new GameObject("plain").Transform.SetParent(t);

        Assert.Equal([a], t.GetChildrenComponent<Marker>());
        Assert.Equal([a, b], t.GetChildrenComponent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Adding_children_with_enough_already_creates_none_and_shows_the_first_count()
    {
        Transform t = new GameObject("list").Transform;
        Marker[] existing = [Child(t, true), Child(t, false), Child(t, true)];

        Marker[] all = t.AddChild<Marker>(MarkerTemplate(), 2, isReset: false);

        // All three existing children come back although only 2 were asked for. The second is
        // switched on and the third is hidden, not destroyed.
        Assert.Equal(existing, all);
        Assert.Equal([true, true, false], all.Select(static m => m.GameObject.ActiveSelf));
    }

    [Fact]
    public void Adding_children_copies_the_template_for_the_missing_ones()
    {
        Transform t = new GameObject("list").Transform;
        Marker first = Child(t, false);
        // Moved away from zero so that the check below proves the reset also reaches children that
        // already existed, not just new copies.
        first.Transform.LocalPosition = new Vector3(4, 4, 4);

        Marker[] all = t.AddChild<Marker>(MarkerTemplate(), 3, isReset: true);

        Assert.Equal(3, all.Length);
        Assert.Same(first, all[0]);
        Assert.All(all, m =>
        {
            Assert.True(m.GameObject.ActiveSelf);
            Assert.Same(t, m.Transform.Parent);
            Assert.Equal(Vector3.Zero, m.Transform.LocalPosition);
            Assert.Equal(Vector3.One, m.Transform.LocalScale);
        });
        // The reset clears position and scale but leaves rotation alone, so a copy keeps the
        // template's 45 degrees.
        Assert.Equal(45f, all[2].Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Is_child_looks_at_every_descendant_inactive_ones_too()
    {
        Transform t = new GameObject("root").Transform;
        Transform mid = new GameObject("mid").Transform;
        mid.SetParent(t);
        // An inactive grandchild, so the check covers both depth and inactivity at once.
        Marker deep = Child(mid, false);
        Marker stranger = new GameObject("x").AddComponent<Marker>();

        Assert.True(t.IsChild(deep));
        Assert.False(t.IsChild(stranger));
    }

    [Fact]
    public void Graphics_keep_their_colour_when_the_alpha_changes_and_images_take_textures()
    {
        GameObject go = new("img");
        Image image = go.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Text text = new GameObject("txt").AddComponent<Text>();
        Texture2D tex = new(4, 2);

        image.SetAlpha(0.5f);
        image.SetTexture(tex);
        // Only images take a texture; on a Text the call simply must not throw.
        text.SetTexture(tex);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Same(tex, image.Texture);
    }

    [Fact]
    public void Debug_info_is_logged_in_green_when_there_is_text()
    {
        "where".MoreDebugInfo();
        ((object?)null).MoreDebugInfo();
        "".MoreDebugInfo();

        // Null and empty text log nothing, so one line is expected from three calls.
        Assert.Equal(["<color=#008000ff>where</color>"], _t.Logs.Select(static l => l.Text));
    }

    [Fact]
    public void The_tick_seeded_coin_has_fixed_ends_and_repeats_within_a_millisecond()
    {
        for (int i = 0; i < 200; i++)
        {
            // Weight 0 must never win and weight 99 must already be certain.
            Assert.False(UtilsMethod.GetRandomBoolWitWeigth(0));
            Assert.True(UtilsMethod.GetRandomBoolWitWeigth(99));
        }
        // A seeded host's tick count stands still between frames: every call agrees.
        bool first = UtilsMethod.GetRandomBoolWitWeigth(50);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(first, UtilsMethod.GetRandomBoolWitWeigth(50)));
    }
}
