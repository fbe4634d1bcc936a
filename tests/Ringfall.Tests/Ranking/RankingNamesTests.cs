using Velmora;

namespace Ringfall.Tests.Ranking;

public sealed class RankingNamesTests
{
    /// <summary>
    /// Length and distinct count together catch a character that was added twice or lost. The three
    /// characters tested last must survive in typed names.
    /// </summary>
    [Fact]
    public void The_removal_set_has_its_45_distinct_characters()
    {
        Assert.Equal(45, RankingNames.RemovalSet.Length);
        Assert.Equal(45, RankingNames.RemovalSet.Distinct().Count());
        Assert.DoesNotContain('_', RankingNames.RemovalSet);
        Assert.DoesNotContain('#', RankingNames.RemovalSet);
        Assert.DoesNotContain('\'', RankingNames.RemovalSet);
    }

    public static TheoryData<string?, RankingNames.Verdict, string> Cases => new()
    {
        // Nothing to judge: the previous entry stands.
        { null, RankingNames.Verdict.Ignored, "" },
        { "", RankingNames.Verdict.Ignored, "" },
        { "   ", RankingNames.Verdict.Ignored, "" },
        { "\t\n", RankingNames.Verdict.Ignored, "" },
        // The removal set goes before the length test.
        { "Ann-Marie!", RankingNames.Verdict.Accepted, "AnnMarie" },
        { "a-b", RankingNames.Verdict.Illegal, "" },
        { "abc$", RankingNames.Verdict.Accepted, "abc" },
        { "!\"$%&()*+,-./:;<=>?@[]^`~", RankingNames.Verdict.Illegal, "" },
        { "x·×—―‘’“”•…y、。《》！，：；？￥z", RankingNames.Verdict.Accepted, "xyz" },
        { "_#'{}", RankingNames.Verdict.Accepted, "_#'{}" },
        // Lengths 2, 3, 16, 17 (UTF-16 units, before trimming).
        { "ab", RankingNames.Verdict.Illegal, "" },
        { "abc", RankingNames.Verdict.Accepted, "abc" },
        { "abcdefghijklmnop", RankingNames.Verdict.Accepted, "abcdefghijklmnop" },
        { "abcdefghijklmnopq", RankingNames.Verdict.Illegal, "" },
        { "abcdefghijklmnopqrst", RankingNames.Verdict.Illegal, "" },
        { "  ab ", RankingNames.Verdict.Accepted, "ab" },
        // Control characters and bidirectional overrides and isolates go too, before the length test.
        { "ab\u0007", RankingNames.Verdict.Illegal, "" },
        { "a\nb\rc\u0000d", RankingNames.Verdict.Accepted, "abcd" },
        { "evil\u202Egnp", RankingNames.Verdict.Accepted, "evilgnp" },
        { "\u2066abc\u2069\u202A\u202B\u202C\u202D\u2067\u2068", RankingNames.Verdict.Accepted, "abc" },
        { "ab\u0085\u009F", RankingNames.Verdict.Illegal, "" },
        // Whole surrogate pairs stay and count as two units.
        { "😀😀😀😀😀😀😀😀", RankingNames.Verdict.Accepted, "😀😀😀😀😀😀😀😀" },
        { "😀😀😀😀😀😀😀😀😀", RankingNames.Verdict.Illegal, "" },
        // Other scripts, and the joiners and marks they need, stay.
        { "Ólafur", RankingNames.Verdict.Accepted, "Ólafur" },
        { "Борис", RankingNames.Verdict.Accepted, "Борис" },
        { "Σοφία", RankingNames.Verdict.Accepted, "Σοφία" },
        { "שרה", RankingNames.Verdict.Accepted, "שרה" },
        { "王小明", RankingNames.Verdict.Accepted, "王小明" },
        { "小明", RankingNames.Verdict.Illegal, "" },
        { "क्‍ष", RankingNames.Verdict.Accepted, "क्‍ष" },
        { "👩‍💻", RankingNames.Verdict.Accepted, "👩‍💻" },
        // A name must draw something, as the server requires: blank fillers and invisible characters alone fail.
        { "\u3164\u3164\u3164", RankingNames.Verdict.Illegal, "" },
        { "\u115F\u1160\uFFA0", RankingNames.Verdict.Illegal, "" },
        { "\u200B\u200B\u200B\u200B", RankingNames.Verdict.Illegal, "" },
        { "\u2800\u2800\u2800", RankingNames.Verdict.Illegal, "" },
        { "\u200E\u3164 \uFEFF", RankingNames.Verdict.Illegal, "" },
        { "Ann\u3164", RankingNames.Verdict.Accepted, "Ann\u3164" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_typed_name_is_judged_after_the_removal(string? typed, RankingNames.Verdict verdict, string name)
    {
        Assert.Equal(verdict, RankingNames.Check(typed, out string result));
        Assert.Equal(name, result);
    }

    /// <summary>
    /// Ignored and Illegal rows assert nothing here. The typed column is unused but must be a
    /// parameter, because the table supplies three values per row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_accepted_name_is_one_the_server_takes(string? typed, RankingNames.Verdict verdict, string name)
    {
        _ = typed;
        if (verdict == RankingNames.Verdict.Accepted && name.Trim().Length > 0) Assert.True(RankingNames.IsSendable(name), name);
    }

    /// <summary>
    /// Control and bidirectional characters go, but '#', spaces and the joiners U+200C and U+200D
    /// stay, so this is milder than the cleaning of typed names.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("two\nlines\r\tand\u0000nul", "twolinesandnul")]
    [InlineData("\u202Eright\u2066to\u2069left", "righttoleft")]
    [InlineData("王小明 #1", "王小明 #1")]
    [InlineData("a\u200Db\u200Cc", "a\u200Db\u200Cc")]
    public void A_name_from_outside_is_drawn_without_what_breaks_a_row(string name, string shown) =>
        Assert.Equal(shown, RankingNames.ForDisplay(name));

    /// <summary>
    /// The input is 6000 UTF-16 units. The ellipsis takes the last unit, so the one before it must
    /// not be a high surrogate, or a pair was split. Keeping pairs whole can cost a unit, hence the
    /// range.
    /// </summary>
    [Fact]
    public void A_name_of_thousands_of_characters_is_cut_on_a_character_boundary()
    {
        string shown = RankingNames.ForDisplay(string.Concat(Enumerable.Repeat("😀", 3000)));

        Assert.InRange(shown.Length, RankingNames.MaxShownLength - 2, RankingNames.MaxShownLength);
        Assert.EndsWith("…", shown, StringComparison.Ordinal);
        Assert.False(char.IsHighSurrogate(shown[^2]));
    }

    /// <summary>
    /// In the first name the c separates the two halves, so neither forms a pair and both go,
    /// leaving 3 units. The second name drops to 2 and is Illegal.
    /// </summary>
    [Fact]
    public void Halves_of_broken_surrogate_pairs_go_before_the_length_test()
    {
        // Kept out of the table: a lone surrogate does not survive the test runner's case serialisation.
        Assert.Equal(RankingNames.Verdict.Accepted, RankingNames.Check("ab\uD800c\uDC00", out string name));
        Assert.Equal("abc", name);
        Assert.Equal(RankingNames.Verdict.Illegal, RankingNames.Check("a\uDFFFb", out _));
        Assert.Equal("ab", RankingNames.ForDisplay("a\uD83Db"));
    }

    [Theory]
    [InlineData("Player 3f2a", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("tab\there", false)]
    [InlineData("bidi\u202E", false)]
    [InlineData("\u3164", false)]
    [InlineData("\u200B\u2800\uFE0F", false)]
    [InlineData("Bo\u2800", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    public void Sendable_names_match_the_servers_rule(string name, bool sendable) =>
        Assert.Equal(sendable, RankingNames.IsSendable(name));
}
