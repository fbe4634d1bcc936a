/*
 * Checks the player models, their icons and the shipped model catalogue against an engine host.
 * The theories over Skins draw their ids from ModelTemplates.Models, so a model added there is
 * covered without a change here. Model tests mostly go through Spawn, set the Down and Over flags
 * on the Animator, step the host, and then read the ModelMotion driver's Visual or measure the
 * meshes with Bounds. The icon and catalogue tests read ModelIcons and PlayerCfg instead. Each
 * test creates its own TestHost first, because spawned objects belong to that host.
 */
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall.Tests.Shop;

public class SkinModelTests
{
    /// <summary>
    /// The plain ball is left out because the skin theories demand a ModelMotion driver, a
    /// TouchDownRelay and both effects, which are asserted here only of the other models.
    /// </summary>
    public static TheoryData<PlayerName> Skins => new(ModelTemplates.Models.Where(static m => m != PlayerName.Defult));

    public static TheoryData<PlayerName> AllModels => new(ModelTemplates.Models);

    /// <summary>
    /// Animator flags are addressed by the hash of their name, so both strings must match the names
    /// the model's animation reads.
    /// </summary>
    private static readonly int Down = Animator.StringToHash("Down");
    private static readonly int Over = Animator.StringToHash("Over");

    /// <summary>World-space bounds of every mesh under the object, relative to its parent's origin.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject root)
    {
        // Starting from the inverted extremes lets the first vertex replace both corners. With no
        // mesh at all they stay inverted, and the size checks that use the result then fail
        // instead of passing on zeros.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Vertices are stored in mesh space, so the matrix is what brings in the current
            // animated pose. The result counts as relative to the parent only while that parent
            // stays at the world origin.
            Matrix4x4 m = r.Transform.LocalToWorld;
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                Vector3 w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Instantiates the template for one id under a new parent and returns it with its Animator.
    /// The Animator is asked of the model object itself, and a model without one fails in the test
    /// at its first use.
    /// </summary>
    private static (GameObject Model, Animator Animator) Spawn(Host host, PlayerName id)
    {
        GameObject baseObj = new("Base", host);
        GameObject model = ModelTemplates.Template(id).Instantiate(baseObj.Transform);
        return (model, model.GetComponent<Animator>()!);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_has_its_animation_touch_down_relay_and_both_effects_where_the_ball_looks(PlayerName id)
    {
        using TestHost t = new();
        (GameObject model, Animator animator) = Spawn(t.Host, id);
        Assert.IsType<ModelMotion>(animator.Driver);
        Assert.NotNull(model.GetComponent<TouchDownRelay>());
        // BlackWhiteBall carries its effects one level down, under its first child. Find does not
        // descend, which is why the last assertion can demand that no Trail is found from the root
        // of that model.
        Transform effects = id == PlayerName.BlackWhiteBall ? model.Transform.GetChild(0) : model.Transform;
        Assert.NotNull(effects.Find("Trail")?.GameObject.GetComponent<ParticleSystem>());
        Assert.NotNull(effects.Find("ComboParticle")?.GameObject.GetComponent<ParticleSystem>());
        if (id == PlayerName.BlackWhiteBall) Assert.Null(model.Transform.Find("Trail"));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_rests_on_the_platform_inside_the_plain_balls_footprint(PlayerName id)
    {
        using TestHost t = new();
        (GameObject model, _) = Spawn(t.Host, id);
        (Vector3 min, Vector3 max) = Bounds(model);
        Assert.Equal(ModelTemplates.ContactY, min.Y, 3);
        Assert.InRange(max.X - min.X, 0.1f, 0.55f);
        Assert.InRange(max.Z - min.Z, 0.02f, 0.55f);
        // Width alone would accept a model standing off to one side, so this limits its farther
        // edge. A centred model of the full 0.55 reaches 0.275, which leaves 0.055 for an uneven
        // shape.
        Assert.InRange(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), 0, 0.33f);
        Assert.InRange(max.Y - min.Y, 0.4f, 1.15f);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_hops_with_a_touch_down_each_bounce_rests_while_held_and_plays_its_end(PlayerName id)
    {
        using TestHost t = new();
        (GameObject model, Animator animator) = Spawn(t.Host, id);
        int touches = 0;
        // The handler has to be attached before the first step, or an early touch-down goes
        // uncounted. Other events add zero.
        animator.AnimationEvent += e => touches += e == ModelMotion.TouchDownEvent ? 1 : 0;
        Transform visual = ((ModelMotion)animator.Driver!).Visual!;
        float highest = float.MinValue;
        // The 64 steps must span exactly two touch-downs, so changing the hop's duration means
        // changing this number too. The height is sampled after each step because the top lies
        // somewhere between the bounces.
        for (int i = 0; i < 64; i++)
        {
            t.Step();
            highest = MathF.Max(highest, visual.LocalPosition.Y);
        }
        Assert.Equal(2, touches);
        Assert.True(highest > ModelTemplates.ContactY + 0.8f, $"hop top {highest}");

        animator.SetBool(Down, true);
        t.Step();
        Assert.Equal(ModelTemplates.ContactY, visual.LocalPosition.Y, 4);

        (Vector3 min0, Vector3 max0) = Bounds(model);
        // Down is still set here, so the end animation has to win over the held pose. The bounds
        // before it were taken at rest, which means the hop cannot account for the difference
        // measured below.
        animator.SetBool(Over, true);
        t.Step(60);
        (Vector3 min1, Vector3 max1) = Bounds(model);
        // Both corners count, because some ends move only one of them: a squash lowers the top
        // while the base stays in place.
        Assert.True(Vector3.Distance(min0, min1) + Vector3.Distance(max0, max1) > 0.1f, "the end animation moves the model");
        Assert.Equal(2, touches);
    }

    [Theory]
    [InlineData(PlayerName.Bat, EndStyle.TipOver)]
    [InlineData(PlayerName.needl, EndStyle.StuckIn)]
    [InlineData(PlayerName.Drill, EndStyle.SpinOut)]
    [InlineData(PlayerName.FootBall, EndStyle.Deflate)]
    public void End_animations_do_what_they_say(PlayerName id, EndStyle style)
    {
        using TestHost t = new();
        (GameObject model, Animator animator) = Spawn(t.Host, id);
        ModelMotion motion = (ModelMotion)animator.Driver!;
        // The style is settled before the switch, whose default arm would otherwise judge any
        // unlisted style as Deflate.
        Assert.Equal(style, motion.End);
        animator.SetBool(Over, true);
        t.Step(90);
        Transform v = motion.Visual!;
        (Vector3 min, Vector3 max) = Bounds(model);
        switch (style)
        {
            case EndStyle.TipOver:
                Assert.True(max.X - min.X > max.Y - min.Y, "lies flat");
                break;
            case EndStyle.StuckIn:
                Assert.True(min.Y < ModelTemplates.ContactY - 0.15f, "its point is in the platform");
                break;
            case EndStyle.SpinOut:
                Assert.True(v.LocalScale.X < 0.5f && v.LocalPosition.Y < ModelTemplates.ContactY - 0.4f, "bored down and shrunk");
                break;
            default:
                // Height and width are tested together so that a model merely shrinking evenly
                // does not pass as squashed.
                Assert.True(v.LocalScale.Y < 0.45f && v.LocalScale.X > 1.2f, "squashed flat");
                break;
        }
    }

    [Fact]
    public void The_chainsaw_chain_runs_and_runs_faster_while_held()
    {
        using TestHost t = new();
        (GameObject model, Animator animator) = Spawn(t.Host, PlayerName.ChainSaw);
        // The local position leaves out the hop of the whole model, so only the tooth's own travel
        // is measured.
        Transform tooth = model.GetComponentsInChildren<MeshRenderer>().First(static r => r.GameObject.Name == "Tooth0").Transform;
        Vector3 start = tooth.LocalPosition;
        t.Step(6);
        float free = Vector3.Distance(start, tooth.LocalPosition);
        animator.SetBool(Down, true);
        // The start is taken again so that both distances cover six steps and compare as speeds.
        // They are straight lines, not path lengths, so much longer spans could mislead once the
        // tooth turns a corner.
        start = tooth.LocalPosition;
        t.Step(6);
        float held = Vector3.Distance(start, tooth.LocalPosition);
        Assert.True(free > 0.01f && held > free * 2, $"free {free}, held {held}");
    }

    [Fact]
    public void Every_model_has_its_own_recognisable_icon()
    {
        using TestHost t = new();
        Texture2D?[] icons = ModelIcons.Table;
        // The table is indexed by the enum's value, with Null as its last and empty slot.
        Assert.Equal((int)PlayerName.Null + 1, icons.Length);
        Assert.Null(icons[(int)PlayerName.Null]);
        List<Texture2D> all = ModelTemplates.Models.Select(static m => ModelIcons.Get(m)!).ToList();
        foreach (Texture2D icon in all)
        {
            Assert.Equal((ModelIcons.Size, ModelIcons.Size), (icon.Width, icon.Height));
            int opaque = 0;
            // Pixels hold four bytes each with alpha last, hence the start at 3 and the stride of
            // 4. The share of mostly opaque pixels must lie between 8 and 80 percent, which rules
            // out a nearly blank icon and a filled square.
            for (int i = 3; i < icon.Pixels.Length; i += 4) opaque += icon.Pixels[i] > 128 ? 1 : 0;
            Assert.InRange(opaque / (float)(icon.Width * icon.Height), 0.08f, 0.8f);
        }
        for (int a = 0; a < all.Count; a++)
        {
            // Starting past a compares each pair once. The score is the mean difference per byte,
            // alpha included: icons that differ by 48 in a quarter of their bytes score exactly 12
            // and still fail.
            for (int b = a + 1; b < all.Count; b++)
            {
                double diff = 0;
                for (int i = 0; i < all[a].Pixels.Length; i++) diff += Math.Abs(all[a].Pixels[i] - all[b].Pixels[i]);
                Assert.True(diff / all[a].Pixels.Length > 12, $"{ModelTemplates.Models[a]} and {ModelTemplates.Models[b]} look alike");
            }
        }
    }

    [Fact]
    public void The_shipped_catalogue_lists_every_model_once_plain_ball_first_and_free_and_uses_every_rule()
    {
        using TestHost t = new();
        List<ModelCfg> c = PlayerCfg.Instance.ModelCfg;
        // Only the catalogue side is sorted, so the catalogue may have any order but
        // ModelTemplates.Models must already be ascending. Comparing whole sequences catches a
        // missing model as well as a doubled one.
        Assert.Equal(ModelTemplates.Models, c.Select(static m => m.PlayerId).Order());
        Assert.Equal((PlayerName.Defult, true), (c[0].PlayerId, c[0].IsFree));
        Assert.Single(c, static m => m.IsFree);
        Assert.Contains(c, static m => m.ComboGet > 0);
        Assert.Contains(c, static m => m.Level > 0);
        Assert.Contains(c, static m => m.LoginTimes > 0);
        Assert.Contains(c, static m => m.ContinueTimes > 0);
        Assert.Contains(c, static m => m.RandomGetWeight > 0);
        Assert.Contains(c, static m => m.RandomGetWeight == 0);
        // This comes after the catalogue has been read, so warnings logged while loading it count
        // too.
        Assert.DoesNotContain(t.Logs, static l => l.Level >= LogLevel.Warning);
        foreach (ModelCfg m in c)
        {
            // Read as plain text in the panel and filled in the draw screen: neither may show a placeholder.
            string panel = ItemForShopModel.Title(m);
            string draw = ShopLinks.FormatDes(m.Des, 3, 7);
            Assert.DoesNotContain("{", panel, StringComparison.Ordinal);
            Assert.DoesNotContain("{", draw, StringComparison.Ordinal);
            // Only the first word of the display name has to open the description.
            Assert.StartsWith(ModelTemplates.DisplayName(m.PlayerId).Split(' ')[0], m.Des, StringComparison.Ordinal);
        }
    }
}
