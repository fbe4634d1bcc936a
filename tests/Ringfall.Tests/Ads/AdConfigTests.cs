/*
 * Checks how an ad configuration is read and how its numbers are used. One class covers the
 * weighted choice of a list entry. The other parses configuration text built by Configs, or the
 * JSON copy beside the test binaries, and inspects the resulting sections, step tables and network
 * names. Random draws use fixed seeds, so each run repeats the same sequence.
 */
using Velmora.OwnAd;

namespace Ringfall.Tests.Ads;

public class WeightedPickTests
{
    /// <summary>
    /// Keys follow position (k0, k1, ...), and all entries share one network, so only the weight
    /// can decide the pick.
    /// </summary>
    private static List<Flow> Weights(params int[] w) => w.Select((x, i) => new Flow { key = "k" + i, platform = "AdMob", weight = x }).ToList();

    /// <summary>
    /// Weights 3 and 1 give running sums 3 and 4: draws 1 to 3 reach the first entry, and draw 4
    /// needs the second.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 1, 0)]
    [InlineData(new[] { 3, 1 }, 3, 0)]
    [InlineData(new[] { 3, 1 }, 4, 1)]
    [InlineData(new[] { 0, 5 }, 1, 1)]      // weight 0 is never met while some weight is positive
    [InlineData(new[] { 0, 0, 0 }, 0, 0)]   // no positive total: the first entry
    [InlineData(new[] { -5, 2 }, 0, 0)]     // negative weights: nothing qualifies, the first entry
    [InlineData(new[] { 7 }, 7, 0)]
    public void A_draw_maps_to_the_first_entry_whose_running_sum_reaches_it(int[] weights, long r, int expected) =>
        Assert.Equal(expected, AdUtilites.IndexForDraw(Weights(weights), r));

    [Fact]
    public void Huge_weights_add_up_without_overflow_and_both_stay_reachable()
    {
        // The total is 4294967294, about twice what an int holds, so the sum has to be kept in a
        // long.
        List<Flow> flows = Weights(int.MaxValue, int.MaxValue);
        Assert.Equal(2L * int.MaxValue, AdUtilites.Total(flows));
        // One past the first running sum is the lowest draw that belongs to the second entry.
        Assert.Equal(1, AdUtilites.IndexForDraw(flows, (long)int.MaxValue + 1));
        Random rng = new(5);
        HashSet<int> seen = new();
        for (int i = 0; i < 200; i++) seen.Add(AdUtilites.GetIdxByWeigthForList(flows, rng));
        Assert.Equal([0, 1], seen.Order());
    }

    [Fact]
    public void Weights_three_to_one_choose_the_first_about_three_times_as_often()
    {
        Random rng = new(11);
        List<Flow> flows = Weights(3, 1);
        // The expected count is 4000 * 3/4 = 3000; the range leaves 200 either way, many times the
        // normal spread of about 27.
        int first = Enumerable.Range(0, 4000).Count(_ => AdUtilites.GetIdxByWeigthForList(flows, rng) == 0);
        Assert.InRange(first, 2800, 3200);
    }
}

public class AdConfigTests
{
    [Fact]
    public void The_first_entry_per_network_keeps_its_own_weight_and_key()
    {
        // AdMob comes twice, with weights 5 and 9. The later entry must vanish without replacing
        // the 5 or adding to it.
        VxPolymer cfg = Configs.Parse(Configs.Config(inter: Configs.Section(true, Configs.Flow("a1", "AdMob", 5), Configs.Flow("v", "Vungle", 1), Configs.Flow("a2", "AdMob", 9))));
        List<Flow> first = cfg.interConfig!.PlatformFirstPlc!;
        Assert.Equal(["a1", "v"], first.Select(f => f.key));
        Assert.Equal([5, 1], first.Select(f => f.weight));
        // A second read returns the same list object, so a caller that changes the list changes it
        // for later readers too.
        Assert.Same(first, cfg.interConfig.PlatformFirstPlc);
        // An empty flow list gives null, not an empty list, so callers have to check for it.
        Assert.Null(new AdConfig { flow = [] }.PlatformFirstPlc);
    }

    /// <summary>
    /// The steps start at 0 and 3: day 2 still gets the value 3 of step 0, day 3 gets 2, and day 30
    /// stays on that last step.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(30, 2)]
    public void The_step_table_gives_the_value_of_the_last_step_reached(int day, int expected) =>
        Assert.Equal(expected, Frequency.Lookup([new Frequency { key = 0, value = 3 }, new Frequency { key = 3, value = 2 }], day));

    [Fact]
    public void A_day_before_the_first_step_or_an_empty_table_gives_zero()
    {
        Assert.Equal(0, Frequency.Lookup([new Frequency { key = 1, value = 4 }], 0));
        Assert.Equal(0, Frequency.Lookup([], 5));
        Assert.Equal(0, Frequency.Lookup(null, 5));
    }

    [Fact]
    public void Loading_only_the_default_ads_keeps_the_first_interstitial_network_everywhere()
    {
        // The first interstitial entry, i1, names AdMob. The banner list starts with Vungle but
        // still keeps only b2, and a section left without entries holds an empty list, not null.
        VxPolymer cfg = Configs.Parse(Configs.Config(mode: "LoadDefaultAds",
            banner: Configs.Section(true, Configs.Flow("b1", "Vungle", 1), Configs.Flow("b2", "AdMob", 1)),
            inter: Configs.Section(true, Configs.Flow("i1", "AdMob", 1), Configs.Flow("i2", "Vungle", 1), Configs.Flow("i3", "AdMob", 1)),
            reborn: Configs.Section(true, Configs.Flow("r1", "Vungle", 1))));
        Assert.Equal(["b2"], cfg.bannerConfig!.flow!.Select(f => f.key));
        Assert.Equal(["i1", "i3"], cfg.interConfig!.flow!.Select(f => f.key));
        Assert.Empty(cfg.rebornConfig!.flow!);
    }

    [Fact]
    public void With_no_interstitial_entries_the_kept_network_comes_from_the_rewarded_list()
    {
        // With the interstitial list empty, r1 makes Vungle the kept network, which drops b2 and
        // r2.
        VxPolymer cfg = Configs.Parse(Configs.Config(mode: "LoadDefaultAds",
            banner: Configs.Section(true, Configs.Flow("b1", "Vungle", 1), Configs.Flow("b2", "AdMob", 1)),
            inter: Configs.Section(true),
            reborn: Configs.Section(true, Configs.Flow("r1", "Vungle", 1), Configs.Flow("r2", "AdMob", 1))));
        Assert.Equal(["b1"], cfg.bannerConfig!.flow!.Select(f => f.key));
        Assert.Equal(["r1"], cfg.rebornConfig!.flow!.Select(f => f.key));
    }

    [Fact]
    public void Other_loading_modes_keep_every_network()
    {
        // An entry with an unknown network name also survives parsing; the name is only judged
        // when it is read as a network.
        VxPolymer cfg = Configs.Parse(Configs.Config(inter: Configs.Section(true, Configs.Flow("i1", "AdMob", 1), Configs.Flow("i2", "Nope", 1))));
        Assert.Equal(2, cfg.interConfig!.flow!.Count);
    }

    [Theory]
    [InlineData("AdMob", AdNetwork.AdMob)]
    [InlineData("Vungle", AdNetwork.Vungle)]
    [InlineData("10", AdNetwork.Vungle)]
    [InlineData("0", AdNetwork.None)]
    public void Network_names_are_read_in_exact_case_or_as_their_number(string text, AdNetwork expected) =>
        Assert.Equal(expected, AdNames.ParseNetwork(text));

    /// <summary>
    /// Enum.TryParse alone would accept the comma list, the leading blank and the undefined number
    /// 42, so the parser has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("admob")]
    [InlineData("AdMob, Vungle")]
    [InlineData(" AdMob")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_not_a_network(string? text)
    {
        Assert.Throws<FormatException>(() => AdNames.ParseNetwork(text));
        // Reading adNet throws on a bad name, while TryGetNet reports the same input as false;
        // code that must go on past a bad entry needs the latter.
        Assert.Throws<FormatException>(() => new Flow { platform = text }.adNet);
        Assert.False(new Flow { platform = text }.TryGetNet(out _));
    }

    [Fact]
    public void The_built_in_copy_parses_and_names_a_known_network_and_mode_everywhere()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Cfg", "VxPolymerCfg.json"));
        VxPolymer cfg = JsonFileManager.FromJson<VxPolymer>(text)!;
        Assert.True(cfg.enable);
        Assert.NotEqual(AdNetwork.None, cfg.DefultInitAdPlatform_enum);
        // The value is dropped on purpose: the read is there so that an exception from the getter
        // fails the test.
        _ = cfg.AutoAdLoadingMode_enum;
        // OfType leaves out null sections, so an absent banner section is allowed; the frequency
        // checks below still need the other two.
        foreach (AdConfig section in new AdConfig?[] { cfg.bannerConfig, cfg.interConfig, cfg.rebornConfig }.OfType<AdConfig>())
        {
            Assert.NotEmpty(section.flow!);
            // None is ruled out separately because the text "0" parses as a network.
            Assert.All(section.flow!, f => Assert.True(f.TryGetNet(out AdNetwork n) && n != AdNetwork.None));
        }
        Assert.NotEmpty(cfg.interConfig!.frequency!);
        Assert.NotEmpty(cfg.rebornConfig!.frequency!);
    }
}
