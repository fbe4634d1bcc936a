/*
 * Checks how the level index, score and best score kept in the preferences are read when a game
 * starts: a number outside its range is clamped, written back and logged, while one inside it is
 * taken silently. Every test fills the preferences through the callback given to GameWorld.Start,
 * because the numbers must be there before the game reads them. It then compares what the game
 * holds with what the preferences hold afterwards.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class StoredNumbersTests
{
    private static LevelDatabase TwoLevels() => Levels.Database([1],
        Levels.Repeat(0, "0", 6),
        Levels.Level(0, "0", "1", "0"));

    /// <summary>
    /// Key, stored number and expected number. The values 100_000 and 1_500_000_000 show that the
    /// upper limits are the game's own and not merely those of int.
    /// </summary>
    public static TheoryData<string, int, int> OutOfRange => new()
    {
        { "lastLevel", int.MaxValue, StoredNumbers.MaxLevelIndex },
        { "lastLevel", 100_000, StoredNumbers.MaxLevelIndex },
        { "lastLevel", int.MinValue, 0 },
        { "playerScore", -3, 0 },
        { "playerScore", int.MaxValue, StoredNumbers.MaxScore },
        { "playerBestScore", -1, 0 },
        { "playerBestScore", 1_500_000_000, StoredNumbers.MaxScore },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_number_outside_its_range_is_clamped_when_read_and_the_log_says_so(string key, int stored, int expected)
    {
        using GameWorld w = GameWorld.Start(TwoLevels(), stored: p => p.SetInt(key, stored));

        int seen = key switch
        {
            "lastLevel" => GameController.CurrentLevelIndex,
            "playerScore" => w.Gc.score,
            _ => GameController.BestScore,
        };
        Assert.Equal(expected, seen);
        // The clamped number also replaces the stored one, so the next start reads a number in
        // range.
        Assert.Equal(expected, w.Host.Prefs.GetInt(key));
        Assert.Single(w.Logs, l => l.Contains($"Stored '{key}' was {stored}", StringComparison.Ordinal));
        // The label counts levels from 1: a stored int.MinValue becomes index 0 and shows "1".
        if (key == "lastLevel") Assert.Equal((expected + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Ui.currentLevelText.Content);
    }

    [Fact]
    public void Numbers_in_range_are_read_as_they_are_without_a_word()
    {
        using GameWorld w = GameWorld.Start(TwoLevels(), stored: p =>
        {
            // The upper limits themselves belong to the range, so neither may be changed or
            // logged.
            p.SetInt("lastLevel", StoredNumbers.MaxLevelIndex);
            p.SetInt("playerBestScore", StoredNumbers.MaxScore);
        });

        Assert.Equal(StoredNumbers.MaxLevelIndex, GameController.CurrentLevelIndex);
        Assert.Equal(StoredNumbers.MaxScore, GameController.BestScore);
        Assert.DoesNotContain(w.Logs, l => l.Contains("Stored '", StringComparison.Ordinal));
    }

    [Fact]
    public void Winning_the_last_level_stays_on_the_last_level()
    {
        using GameWorld w = GameWorld.Start(TwoLevels(), stored: p => p.SetInt("lastLevel", StoredNumbers.MaxLevelIndex));
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf);
        w.Release();

        // A win would move the index on by one; at MaxLevelIndex it has to stay, or the next start
        // would read a number out of range.
        Assert.Equal(StoredNumbers.MaxLevelIndex, w.Host.Prefs.GetInt("lastLevel"));
    }
}
