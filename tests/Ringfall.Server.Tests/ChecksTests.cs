/*
 * Pins the rules the leaderboard applies to text sent by players, and the arithmetic that turns a
 * level and an arrival time into one sortable score. The checks share one shape: they return null
 * when the value passes or a problem text when it does not, and hand the cleaned value out through
 * an out parameter. The theories therefore give null as the expected value for input that must be
 * refused. The ranking tests cover packing, ordering and the clamping of times outside the
 * supported range. Nothing here needs a running server or Redis.
 */
using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

public sealed class ChecksTests
{
    /// <summary>
    /// Accepted ids come out in lower case without braces, so one player cannot appear under
    /// several spellings. Text with a valid id at its start is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("3F2504E0-4F89-11D3-9A0C-0305E82C3301", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("{3f2504e0-4f89-11d3-9a0c-0305e82c3301}", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c330", null)]
    [InlineData("player-1", null)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301; DROP TABLE players", null)]
    public void UserIdIsAGuidInOneSpelling(string? text, string? expected)
    {
        var problem = Checks.UserId(text, out var id);
        // Compares both directions at once: a refusal of good input fails here just as an
        // acceptance of bad input does. The out value is looked at only after an acceptance.
        Assert.Equal(expected is null, problem is not null);
        if (expected is not null)
        {
            Assert.Equal(expected, id);
        }
    }

    /// <summary>
    /// Digits alone are allowed, so signs, spaces, fractions and exponents are refused, while
    /// leading zeros are harmless: "000042" gives 42. The row with eleven digits does not fit an
    /// int and must yield a problem, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("100000", 100000)]
    [InlineData("000042", 42)]
    [InlineData("100001", null)]
    [InlineData("-1", null)]
    [InlineData("+5", null)]
    [InlineData("1.5", null)]
    [InlineData(" 5", null)]
    [InlineData("5e3", null)]
    [InlineData("99999999999", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void LevelIsAWholeNumberUpToOneHundredThousand(string? text, int? expected)
    {
        var problem = Checks.Level(text, out var level);
        Assert.Equal(expected is null, problem is not null);
        if (expected is { } e)
        {
            Assert.Equal(e, level);
        }
    }

    /// <summary>
    /// White space at the ends is trimmed before the value is handed out. The limit is 32
    /// characters, and the long emoji row shows that these are not UTF-16 units, since each of its
    /// emoji takes two.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace \t", "Ada Lovelace")]
    [InlineData("Player 3f25", "Player 3f25")]
    [InlineData("Zoë 🙂", "Zoë 🙂")]
    [InlineData("नमस्ते", "नमस्ते")] // combining marks
    [InlineData("क्‍ष", "क्‍ष")] // a zero-width joiner that the script needs
    [InlineData("👩‍🚀", "👩‍🚀")] // joined emoji
    [InlineData("12345678901234567890123456789012", "12345678901234567890123456789012")]
    [InlineData("🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂", "🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂")]
    [InlineData("123456789012345678901234567890123", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void NameIsShortPrintableAndCannotTurnTextAround(string? text, string? expected)
    {
        var problem = Checks.Name(text, out var name);
        Assert.Equal(expected is null, problem is not null);
        if (expected is not null)
        {
            Assert.Equal(expected, name);
        }
    }

    // Built in code: test data passes through text that cannot hold these characters.
    [Theory]
    [InlineData(0x0000)]
    [InlineData(0x0009)]
    [InlineData(0x000A)]
    [InlineData(0x001B)]
    [InlineData(0x007F)]
    [InlineData(0x0085)]
    [InlineData(0x202A)]
    [InlineData(0x202B)]
    [InlineData(0x202C)]
    [InlineData(0x202D)]
    [InlineData(0x202E)]
    [InlineData(0x2066)]
    [InlineData(0x2067)]
    [InlineData(0x2068)]
    [InlineData(0x2069)]
    public void NameRefusesControlCharactersAndBidirectionalOverrides(int codePoint)
    {
        // The cast to char holds the whole character because the code points listed all lie below
        // 0x10000.
        Assert.NotNull(Checks.Name("Ada" + (char)codePoint + "Bo", out _));
    }

    [Theory]
    [InlineData(0x200D)] // zero-width joiner
    [InlineData(0x200C)] // zero-width non-joiner
    [InlineData(0x200E)] // left-to-right mark: a mark, not an override
    [InlineData(0x00AD)] // soft hyphen
    public void NameKeepsTheFormatCharactersScriptsNeed(int codePoint)
    {
        Assert.Null(Checks.Name("Ada" + (char)codePoint + "Bo", out _));
    }

    // Names that draw nothing, and the same characters beside a visible one (which pass).
    [Theory]
    [InlineData("\u3164")]
    [InlineData("\u115F\u1160")]
    [InlineData("\uFFA0\uFFA0\uFFA0")]
    [InlineData("\u2800\u2800")]
    [InlineData("\u200B\u200B\u200B")]
    [InlineData("\u200E\u200F")]
    [InlineData("\u2060\uFEFF")]
    [InlineData("\u034F\uFE0F")]
    [InlineData("\u3164 \u200B \u2800")]
    [InlineData("\U000E0041\U000E0042")]
    public void NameWithNothingVisibleIsRefused_BesideAVisibleCharacterItPasses(string blank)
    {
        // The exact message matters: another rule refusing the same text would satisfy a plain
        // not-null check.
        Assert.Equal("Name must show something: it has only blank or invisible characters", Checks.Name(blank, out _));
        Assert.Null(Checks.Name("Ada" + blank, out _));
        Assert.Null(Checks.Name(blank + "Bo", out _));
    }

    [Fact]
    public void NameRefusesABrokenSurrogatePair()
    {
        // A high surrogate with nothing after it, then a low surrogate with nothing before it.
        Assert.NotNull(Checks.Name("broken " + '\uD83D', out _));
        Assert.NotNull(Checks.Name('\uDE42' + "broken", out _));
    }

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 5L)]
    [InlineData(100000, 0L)]
    [InlineData(100000, Ranking.MaxTicks)]
    [InlineData(573, 123456789L)]
    public void ScoreUnpacksToItsLevelAndTime(int level, long ticks)
    {
        Assert.Equal((level, ticks), Ranking.UnpackScore(Ranking.PackScore(level, ticks)));
        // The bound is 2^53. Below it a double holds each whole number exactly, so packing loses
        // no tick.
        Assert.True(Ranking.PackScore(level, ticks) < 9007199254740992.0);
    }

    [Fact]
    public void HigherLevelScoresHigher_EarlierArrivalScoresHigher()
    {
        // The latest possible arrival at level 6 still beats the earliest at level 5, so time only
        // decides between equal levels.
        Assert.True(Ranking.PackScore(6, Ranking.MaxTicks) > Ranking.PackScore(5, 0));
        Assert.True(Ranking.PackScore(5, 10) > Ranking.PackScore(5, 11));
    }

    [Fact]
    public void TicksAreTenMillisecondSteps()
    {
        // Times before the epoch clamp to 0 and times too far ahead clamp to MaxTicks. Between
        // them 1.5 s is 1500 ms, or 150 ticks.
        Assert.Equal(0, Ranking.TicksOf(Ranking.Epoch.AddDays(-1)));
        Assert.Equal(150, Ranking.TicksOf(Ranking.Epoch.AddSeconds(1.5)));
        Assert.Equal(Ranking.MaxTicks, Ranking.TicksOf(Ranking.Epoch.AddYears(40)));
    }
}
