/*
 * Pins down the behaviour of the static Utilities helpers: stored times, waits, scene changes,
 * text and byte helpers, random choices, install checks, stopwatch spans and links. Each test runs
 * on its own TestHost, calls a helper and then reads the effect from the host's prefs, scenes and
 * error log, so the number of logged errors is part of many expectations. Random helpers are
 * checked by fixed answers at the edges and by wide bounds over many draws. The link tests swap in
 * a recorder and add an AppInfo, from which the links get their identity.
 */
using System.Collections;

using Ringfall.Engine;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests;

/// <summary>
/// Keeps the links in the order they were opened, so tests can compare whole sequences without
/// starting a browser.
/// </summary>
internal sealed class UrlRecorder : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// Empty on purpose: a routine needs a component to run on, and this one adds no behaviour of its
/// own.
/// </summary>
internal sealed class RoutineHost : Behaviour
{
}

public sealed class UtilitiesTests : IDisposable
{
    /// <summary>
    /// Files are on because the stored-time test reads the prefs file from disk; the zone is fixed
    /// because the packed number depends on the local offset.
    /// </summary>
    private readonly TestHost _t = new(files: true, zone: TestZones.Plus8);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_stored_time_is_its_packed_text_under_the_bare_key_and_handed_to_the_writer_at_once()
    {
        // Other stored keys carry the user id, as in "Vx_TotalLoginDay"; setting one here shows
        // that this key stays bare.
        LocalData.UserIdSource = static () => "Vx";
        int writes = _t.Host.Prefs.WriteCount;

        Utilities.StoreTime("FirstSeen", new DateTime(2021, 1, 1, 8, 0, 0));

        // The text has the layout of DateTime.ToBinary for a local time: 08:00 at +08:00 is
        // midnight UTC, 637450560000000000 ticks, and setting the top bit adds long.MinValue,
        // which gives -8585921476854775808.
        Assert.Equal("-8585921476854775808", _t.Host.Prefs.GetString("FirstSeen"));
        Assert.False(_t.Host.Prefs.IsDirty); // handed over without waiting for the end of the frame
        // Flush comes before the count and the file are read, so the write has finished by then;
        // the count must rise by exactly one.
        Assert.True(_t.Host.Prefs.Flush());
        Assert.Equal(writes + 1, _t.Host.Prefs.WriteCount);
        Assert.Contains("-8585921476854775808", File.ReadAllText(Path.Combine(_t.DataDir!, Prefs.FileName)), StringComparison.Ordinal);
        Assert.Equal(new DateTime(2021, 1, 1, 8, 0, 0), DateTime.SpecifyKind(Utilities.GetTime("FirstSeen", default), DateTimeKind.Unspecified));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    public void A_missing_empty_or_damaged_time_gives_the_default(string? stored)
    {
        // Null stands for a key that was never written, which is a different case from a stored
        // empty text.
        if (stored is not null) _t.Host.Prefs.SetString("FirstSeen", stored);
        DateTime fallback = new(2000, 2, 2);

        Assert.Equal(fallback, Utilities.GetTime("FirstSeen", fallback));
        // A missing or empty value is an ordinary state and stays silent; text that can't be read
        // as a time also logs one error.
        Assert.Equal(stored == "yesterday" ? 1 : 0, _t.Errors.Count);
    }

    [Fact]
    public void The_real_time_wait_ignores_the_time_scale()
    {
        RoutineHost owner = new GameObject("owner").AddComponent<RoutineHost>();
        // With the scale at zero, scaled time stands still, so a wait that used it would never
        // end.
        _t.Host.Time.TimeScale = 0;
        bool done = false;
        IEnumerator Wait()
        {
            yield return Utilities.CRWaitForRealSeconds(0.25f);
            done = true;
        }

        owner.StartRoutine(Wait());
        // The two checks bracket the 0.25 s wait: at 60 frames a second, 14 frames are about 0.233
        // s and 16 are about 0.267 s.
        _t.Step(14);
        Assert.False(done);
        _t.Step(2);
        Assert.True(done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_real_time_wait_of_nothing_ends_at_once(float seconds)
    {
        // The first MoveNext already returns false, so a zero or negative wait doesn't cost its
        // caller a frame.
        Assert.False(Utilities.CRWaitForRealSeconds(seconds).MoveNext());
    }

    /// <summary>
    /// Names match whatever their case, and a text that is a number is taken as the scene's index.
    /// </summary>
    [Theory]
    [InlineData("Game", 1)]
    [InlineData("game", 1)]
    [InlineData("Startup", 0)]
    [InlineData("1", 1)]
    public void Scenes_are_loaded_by_name_or_number(string name, int expected)
    {
        _t.Host.Scenes.Register(0, static _ => { });
        _t.Host.Scenes.Register(1, static _ => { });

        Utilities.GoToScene(name);
        // GoToScene only requests the load; the step carries it out, so the active scene is read
        // afterwards.
        _t.Step();

        Assert.Equal(expected, _t.Host.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("Shop")]
    [InlineData("")]
    [InlineData("-1")]
    public void An_unknown_scene_is_logged_and_nothing_loads(string name)
    {
        _t.Host.Scenes.Register(1, static _ => { });

        Utilities.GoToScene(name);

        // Checked without a step, because a wrongly accepted request would still be pending here.
        // "-1" parses as a number but names no scene, so it is refused like an unknown name.
        Assert.False(_t.Host.Scenes.IsLoadPending);
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// A space becomes %20 and not a plus sign, while a real plus becomes %2B, so the two stay
    /// distinct. Other characters are escaped byte by byte in UTF-8, which is why one Chinese
    /// character gives three groups.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc-XYZ_09", "abc-XYZ_09")]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("Ringfall [1.0.0] Support", "Ringfall%20%5B1.0.0%5D%20Support")]
    [InlineData("玩", "%E7%8E%A9")]
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    public void Texts_are_escaped_for_links(string text, string expected)
    {
        Assert.Equal(expected, Utilities.EscapeURL(text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(50)]
    public void A_shuffle_is_a_permutation(int length)
    {
        int[] p = Utilities.GenerateShuffleIndices(length);

        // Once sorted, the indices must be exactly 0 to length - 1, which rules out gaps, repeats
        // and values out of range, and covers the empty result for length 0.
        Assert.Equal(Enumerable.Range(0, length), p.Order());
    }

    [Fact]
    public void Shuffles_reach_every_order()
    {
        HashSet<string> seen = new();
        // Three items have 3! = 6 orders. With a fair shuffle, the chance that 300 draws miss one
        // of them is about 1 in 10^23, so a failure points to an order that can't be reached.
        for (int i = 0; i < 300; i++) seen.Add(string.Join(",", Utilities.GenerateShuffleIndices(3)));

        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// A trailing slash gives an empty name without an error, unlike a text with no slash, which
    /// gives null and logs one.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/gif/banner.gif", "banner.gif")]
    [InlineData("a/b/", "")]
    [InlineData("/x", "x")]
    public void The_name_of_a_url_is_its_last_part(string url, string name)
    {
        Assert.Equal(name, Utilities.GetNameForUrl(url));
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData("banner.gif")]
    [InlineData("")]
    [InlineData(null)]
    public void A_url_without_a_slash_has_no_name(string? url)
    {
        Assert.Null(Utilities.GetNameForUrl(url));
        Assert.Equal("GetNameForUrl method ' url is error", Assert.Single(_t.Errors));
    }

    [Fact]
    public void Byte_arrays_are_joined_in_order()
    {
        byte[][] arrays = [[1, 2], [], [3]];

        Assert.Equal([1, 2, 3], Utilities.ConcatBytes(arrays));
        Assert.Empty(Utilities.ConcatBytes());
        // The index is where array i starts in the joined result, the sum of the lengths before
        // it: 0, then 2, still 2 after the empty array, and 3 for the position past the last
        // array, which is the total length.
        Assert.Equal([0, 2, 2, 3], Enumerable.Range(0, 4).Select(i => Utilities.GetCopyToIndex(arrays, i)));
    }

    [Fact]
    public void The_weighted_coin_has_fixed_ends()
    {
        // The ends fit a draw from 0 to 99 that wins when it is at most the weight: -1 can never
        // win and 99 can't lose, so a weight w has w + 1 chances in 100.
        for (int i = 0; i < 500; i++)
        {
            Assert.False(Utilities.GetRandomByWeigth(-1));
            Assert.True(Utilities.GetRandomByWeigth(99));
        }
    }

    [Fact]
    public void The_weighted_coin_at_zero_is_rare_but_possible()
    {
        int heads = Enumerable.Range(0, 20000).Count(static _ => Utilities.GetRandomByWeigth(0));

        // About 200 heads are expected with a standard deviation near 14, so both bounds lie seven
        // or more deviations away and chance failures are negligible.
        Assert.InRange(heads, 100, 320); // 1 in 100
    }

    /// <summary>
    /// When all weights are zero, this overload answers with the last index; an empty list gives 0,
    /// which is not a valid index into it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 2)]
    [InlineData(new[] { 5 }, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 4, 0 }, 1)]
    public void Integer_weights_have_fixed_answers_at_the_edges(int[] weights, int expected)
    {
        for (int i = 0; i < 50; i++) Assert.Equal(expected, Utilities.GetIdxByWeigthForList(weights.ToList()));
    }

    [Fact]
    public void Integer_weights_choose_by_their_share()
    {
        int[] counts = new int[3];
        for (int i = 0; i < 8000; i++) counts[Utilities.GetIdxByWeigthForList([1, 0, 3])]++;

        Assert.Equal(0, counts[1]);
        // Shares of 1 and 3 out of 4 give about 2000 and 6000 draws, a ratio near 3; the zero
        // weight between them must never be drawn.
        Assert.InRange(counts[2] / (double)counts[0], 2.6, 3.4);
    }

    /// <summary>
    /// Unlike the integer overload, all-zero weights give the first index here, and so does a total
    /// below zero, as with -3 and 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    [InlineData(new[] { 7 }, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 0, 2 }, 2)]
    [InlineData(new[] { -3, 1 }, 0)]
    public void Flow_weights_have_fixed_answers_at_the_edges(int[] weights, int expected)
    {
        List<Flow> flows = Flows(weights);
        for (int i = 0; i < 50; i++) Assert.Equal(expected, Utilities.GetIdxByWeigthForList(flows));
    }

    [Fact]
    public void Flow_weights_three_to_one_choose_the_first_three_times_as_often()
    {
        List<Flow> flows = Flows(3, 1);
        int first = Enumerable.Range(0, 8000).Count(_ => Utilities.GetIdxByWeigthForList(flows) == 0);

        // The expected share is 3 / (3 + 1) = 0.75 with a standard deviation near 0.005, so the
        // band is about six deviations wide on each side.
        Assert.InRange(first / 8000.0, 0.72, 0.78);
    }

    [Fact]
    public void Flow_weights_past_the_32_bit_range_keep_every_entry_reachable()
    {
        // Summed in 32 bits the total wrapped to a negative number and the first entry won every draw.
        List<Flow> flows = Flows(int.MaxValue, int.MaxValue);
        // The true total is 4294967294 and both entries are equally likely, so 200 fair draws miss
        // one of them with a chance of just 2 in 2^200.
        HashSet<int> seen = Enumerable.Range(0, 200).Select(_ => Utilities.GetIdxByWeigthForList(flows)).ToHashSet();

        Assert.Equal([0, 1], seen.Order());
    }

    /// <summary>
    /// Only the weight varies, so the choice can't be swayed by the platform.
    /// </summary>
    private static List<Flow> Flows(params int[] weights) => weights.Select(static w => new Flow { platform = "AdMob", weight = w }).ToList();

    [Fact]
    public void Without_an_android_bridge_the_install_check_fails_every_time()
    {
        Assert.False(Utilities.IsInstallApp("com.example.other", ""));
        Assert.False(Utilities.IsInstallApp("com.example.other", ""));

        // Two errors for two equal calls show that a failed check is repeated, not remembered as
        // "not installed".
        Assert.Equal(2, _t.Errors.Count);
        Assert.All(_t.Errors, static e => Assert.StartsWith("Find Install App error ", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_clear_install_answer_is_asked_once_per_package()
    {
        List<string> asked = new();
        Utilities.InstalledAppProbe = name =>
        {
            asked.Add(name);
            return name == "com.example.have";
        };

        // The second argument has no effect here: the probe is asked for the first name alone, and
        // the next call with another second argument reuses the answer.
        Assert.True(Utilities.IsInstallApp("com.example.have", "ios.ignored"));
        Assert.True(Utilities.IsInstallApp("com.example.have", ""));
        Assert.False(Utilities.IsInstallApp("com.example.none", ""));
        Assert.False(Utilities.IsInstallApp("com.example.none", ""));

        // Both yes and no are remembered, so four calls reach the probe twice.
        Assert.Equal(["com.example.have", "com.example.none"], asked);
    }

    [Fact]
    public void A_failed_install_check_is_not_kept()
    {
        int calls = 0;
        // Throws on the first call and says yes afterwards, so the second result shows whether the
        // failure was cached.
        Utilities.InstalledAppProbe = _ => ++calls == 1 ? throw new InvalidOperationException("bridge gone") : true;

        Assert.False(Utilities.IsInstallApp("com.example.x", ""));
        Assert.True(Utilities.IsInstallApp("com.example.x", ""));
        Assert.Equal("Find Install App error InvalidOperationException: bridge gone", Assert.Single(_t.Errors));
    }

    [Fact]
    public void Stopwatch_spans_are_started_and_ended_once()
    {
        int a = Utilities.RecordTimeSpanStart();
        int b = Utilities.RecordTimeSpanStart();

        Assert.NotEqual(a, b);
        Utilities.ShowLogSpanWatch(a, "x");
        Assert.False(Utilities.IsSpanRunning(a));
        Assert.True(Utilities.IsSpanRunning(b));
        // Ending a span removes it and leaves other spans running, so ending it a second time
        // finds nothing and logs an error instead of throwing.
        Utilities.ShowLogSpanWatch(a, "x");
        Assert.Equal("Stopwatch hash is not in dic ", Assert.Single(_t.Errors));
    }
}

/// <summary>The link helpers open the identity's links through the engine's link opener.</summary>
public sealed class UtilitiesLinkTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly UrlRecorder _urls = new();

    public UtilitiesLinkTests()
    {
        _t.Host.App.UrlOpener = _urls;
        // The helpers take the links from this component, and the step lets it start up before a
        // test uses them.
        new GameObject("AppInfo").AddComponent<AppInfo>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("Android", "https://play.google.com/store/apps/details?id=com.velmora.ringfall", "https://play.google.com/store/apps/developer?id=Velmora")]
    [InlineData("IPhonePlayer", "https://apps.apple.com/app/id", "https://apps.apple.com/developer/velmora")]
    public void Store_links_follow_the_platform(string platform, string rate, string more)
    {
        // The platform is set after AppInfo has started, so the store must be chosen when the
        // helper is called.
        _t.Host.App.Platform = platform;

        Utilities.RateApp();
        Utilities.ShowMoreGames();

        Assert.Equal([rate, more], _urls.Opened);
    }

    [Fact]
    public void The_desktop_has_no_store_to_open()
    {
        Utilities.RateApp();
        Utilities.ShowMoreGames();

        // Having no store is a normal case: nothing opens and, unlike a missing identity, nothing
        // is logged.
        Assert.Empty(_urls.Opened);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Social_pages_and_the_support_mail_open()
    {
        // The version ends up in the mail's subject, where "Ringfall [2.1.0] Support" is escaped
        // to Ringfall%20%5B2.1.0%5D%20Support.
        _t.Host.App.Version = "2.1.0";

        Utilities.OpenFacebookPage();
        Utilities.OpenTwitterPage();
        Utilities.ContactUs();

        Assert.Equal(
            [
                "https://www.facebook.com/RingfallGame",
                "https://x.com/RingfallGame",
                "mailto:support@velmora.games?subject=Ringfall%20%5B2.1.0%5D%20Support&body=",
            ],
            _urls.Opened);
    }

    [Fact]
    public void Without_an_identity_nothing_opens_and_an_error_is_logged()
    {
        using TestHost bare = new();
        // This second host has no AppInfo; it shares the recorder so that a link opened by mistake
        // would still be seen.
        bare.Host.App.UrlOpener = _urls;

        Utilities.OpenFacebookPage();

        Assert.Empty(_urls.Opened);
        Assert.Single(bare.Errors);
    }
}
