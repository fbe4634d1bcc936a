/*
 * Feeds the local game-services store files that are too long or too large and checks what it
 * keeps. Rows builds the JSON text, a test writes it to the store's path, and constructing
 * GameServicesStore loads it; where saving matters, the file is examined again or a second store
 * is opened on it. Each test has its own temporary folder, deleted at the end, and a log whose
 * lines are collected in _logs so that silence can be checked as well as errors.
 */
using System.Globalization;
using System.Text;

using Ringfall.Engine;

namespace Ringfall.Tests.Services;

/// <summary>What the local game-services store does with a file far larger than it ever writes.</summary>
public sealed class GameServicesStoreLimitsTests : IDisposable
{
    private const string Board = "rf_leaderboard_most_value_player";

    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-store").FullName;
    private readonly List<(LogLevel Level, string Line)> _logs = new();
    private readonly Log _log;

    public GameServicesStoreLimitsTests()
    {
        _log = new Log { WriteToStandardError = false };
        _log.Logged += (level, line) => _logs.Add((level, line));
    }

    /// <summary>
    /// The trailing underscore keeps this name apart from the File class, which the tests also
    /// call.
    /// </summary>
    private string File_ => Path.Combine(_dir, GameServicesStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds one board whose scores run from 0 to 4999 and then start again, so row 5000 scores 0.
    /// The player name goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Rows(int count, Func<int, string> player)
    {
        StringBuilder sb = new("{\"version\":1,\"leaderboards\":{\"" + Board + "\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"player\":\"{player(i)}\",\"score\":{i % 5000},\"time\":\"2021-01-01T00:00:{i % 60:D2}+00:00\"}}");
        }
        return sb.Append("]},\"achievements\":{}}").ToString();
    }

    [Fact]
    public void A_board_of_eighty_thousand_rows_keeps_its_best_rows_in_order()
    {
        File.WriteAllText(File_, Rows(80_000, static i => "p" + i.ToString(CultureInfo.InvariantCulture)));

        GameServicesStore store = new(File_, _log);

        IReadOnlyList<LeaderboardEntry> rows = store.Scores(Board);
        // With a limit of 1000, the 62 scores from 4999 down to 4938 fill 992 places and 8 of the
        // 16 rows scoring 4937 take the rest.
        Assert.Equal(GameServicesStore.MaxRowsPerLeaderboard, rows.Count);
        // 16 rows per score: the best 1000 run from 4999 down to 4937, highest first.
        Assert.Equal((4999L, 4937L), (rows[0].Score, rows[^1].Score));
        Assert.Equal(rows.Select(static r => r.Score).OrderDescending(), rows.Select(static r => r.Score));
        // Ranks run on without gaps or repeats, even among rows with equal scores.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(static r => r.Rank));
        // Cutting the board down to the limit is not treated as damage, so nothing is logged.
        Assert.Empty(_logs);
    }

    [Fact]
    public void Repeated_rows_of_one_player_fold_into_the_best_in_one_pass()
    {
        File.WriteAllText(File_, Rows(50_000, static i => i % 2 == 0 ? "even" : "odd"));

        GameServicesStore store = new(File_, _log);

        // Even rows get even scores, so their best is 4998, and the odd rows reach 4999. Sorting
        // by name makes the comparison independent of the board's own order.
        Assert.Equal([("even", 4998L), ("odd", 4999L)], store.Scores(Board).Select(static r => (r.Player, r.Score)).Order());
    }

    [Fact]
    public void A_new_post_past_the_limit_drops_the_lowest_row()
    {
        // Fills the board exactly to its limit, so that one more player must push a row out.
        File.WriteAllText(File_, Rows(GameServicesStore.MaxRowsPerLeaderboard, static i => "p" + i.ToString(CultureInfo.InvariantCulture)));
        GameServicesStore store = new(File_, _log);
        long lowest = store.Scores(Board)[^1].Score;

        Assert.True(store.PostScore(Board, "newcomer", 100_000, DateTimeOffset.UnixEpoch));

        // Opens a second store on the same file, which proves that the new row and the trimming
        // were saved and not just held in memory.
        IReadOnlyList<LeaderboardEntry> rows = new GameServicesStore(File_, _log).Scores(Board);
        Assert.Equal(GameServicesStore.MaxRowsPerLeaderboard, rows.Count);
        Assert.Equal("newcomer", rows[0].Player);
        Assert.True(rows[^1].Score >= lowest);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_not_read_and_is_moved_aside_by_the_next_save()
    {
        // Valid JSON with one row, padded past the limit: a store never grows this large, so it is not read.
        string json = Rows(1, static _ => "Tester");
        // The spaces go in just after the opening brace, where JSON allows them, so size is the
        // only reason to refuse the file.
        File.WriteAllText(File_, json.Insert(1, new string(' ', (int)GameServicesStore.MaxFileBytes)));
        long length = new FileInfo(File_).Length;

        GameServicesStore store = new(File_, _log);

        Assert.True(store.StartedFromDamagedFile);
        Assert.Empty(store.Scores(Board));
        Assert.Contains("bytes", Assert.Single(_logs, static l => l.Level == LogLevel.Error).Line, StringComparison.Ordinal);
        // Loading leaves the oversized file as it was; it is moved when the next save needs its
        // place.
        Assert.Equal(length, new FileInfo(File_).Length);

        Assert.True(store.PostScore(Board, "Tester", 7, DateTimeOffset.UnixEpoch));
        // The old file survives whole under the new name, while the small one in its place holds
        // just the new post.
        Assert.Equal(length, new FileInfo(File_ + ".damaged").Length);
        Assert.True(new FileInfo(File_).Length < 1000);
    }
}
