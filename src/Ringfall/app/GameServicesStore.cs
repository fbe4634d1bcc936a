using System.Buffers;
using System.Globalization;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>One row of a leaderboard as the overlay lists it.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score, DateTimeOffset Time);

/// <summary>How far the player has come with one achievement.</summary>
public readonly record struct AchievementState(bool Unlocked, int Steps, DateTimeOffset? UnlockedAt);

/// <summary>
/// The local game-services account's posted scores and unlocked achievements, kept as one JSON file in the data
/// folder and written atomically after every change. A damaged, unreadable or oversized file is left alone (and
/// moved aside when it is finally replaced), so a bad read never costs more than the session's view of old
/// results. Loading is linear in the file, and each leaderboard keeps its best <see cref="MaxRowsPerLeaderboard"/> rows.
/// </summary>
public sealed class GameServicesStore
{
    public const string FileName = "gameservices.json";

    /// <summary>Largest file that is read; a larger one is damaged (a full store takes well under a megabyte).</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Rows a local leaderboard keeps: the best ones.</summary>
    public const int MaxRowsPerLeaderboard = 1000;

    private readonly Log _log;
    private StoreFile _data = new();
    private bool _damaged;

    // Every level gained posts a score, and every post writes the file: one buffer and writer serve all writes.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;

    /// <summary>Kept in memory only when <paramref name="path"/> is null.</summary>
    public GameServicesStore(string? path, Log log)
    {
        Path = path;
        _log = log;
        if (path is not null) Load(path);
    }

    public string? Path { get; }

    /// <summary>Whether the file could not be read at start (it is kept until the next successful change).</summary>
    public bool StartedFromDamagedFile => _damaged;

    /// <summary>The board's rows: best score per player, highest first, earlier posts first on a tie.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId)
    {
        if (!_data.leaderboards.TryGetValue(leaderboardId, out List<StoredScore>? rows)) return [];
        List<StoredScore> sorted = rows.OrderByDescending(static r => r.score).ThenBy(static r => r.time).ToList();
        LeaderboardEntry[] result = new LeaderboardEntry[sorted.Count];
        for (int i = 0; i < sorted.Count; i++) result[i] = new LeaderboardEntry(i + 1, sorted[i].player, sorted[i].score, sorted[i].time);
        return result;
    }

    public AchievementState State(string achievementId) =>
        _data.achievements.TryGetValue(achievementId, out StoredAchievement? a)
            ? new AchievementState(a.unlocked, a.steps, a.unlockedAt)
            : default;

    /// <summary>Records a score; only a player's best counts. False when the file could not be written.</summary>
    public bool PostScore(string leaderboardId, string player, long score, DateTimeOffset now)
    {
        if (!_data.leaderboards.TryGetValue(leaderboardId, out List<StoredScore>? rows))
        {
            rows = new List<StoredScore>();
            _data.leaderboards[leaderboardId] = rows;
        }
        StoredScore? mine = null;
        foreach (StoredScore r in rows)
        {
            if (r.player == player)
            {
                mine = r;
                break;
            }
        }
        if (mine is null)
        {
            rows.Add(new StoredScore { player = player, score = score, time = now });
            Trim(rows);
        }
        else if (score > mine.score)
        {
            mine.score = score;
            mine.time = now;
        }
        else return true;
        return Save();
    }

    /// <summary>Unlocks an achievement; an unlocked one keeps its first unlock time.</summary>
    public bool Unlock(string achievementId, int totalSteps, DateTimeOffset now)
    {
        StoredAchievement a = Achievement(achievementId);
        if (a.unlocked) return true;
        a.unlocked = true;
        a.steps = Math.Max(a.steps, totalSteps);
        a.unlockedAt = now;
        return Save();
    }

    /// <summary>Raises an incremental achievement to <paramref name="steps"/> (never lowers it); unlocks at the total.</summary>
    public bool SetSteps(string achievementId, int steps, int totalSteps, DateTimeOffset now)
    {
        StoredAchievement a = Achievement(achievementId);
        int target = Math.Clamp(steps, 0, totalSteps);
        if (a.unlocked || target <= a.steps) return true;
        a.steps = target;
        if (target >= totalSteps)
        {
            a.unlocked = true;
            a.unlockedAt = now;
        }
        return Save();
    }

    private StoredAchievement Achievement(string id)
    {
        if (!_data.achievements.TryGetValue(id, out StoredAchievement? a))
        {
            a = new StoredAchievement();
            _data.achievements[id] = a;
        }
        return a;
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        AtomicFile.DeleteLeftoverTemporaries(path);
        try
        {
            using FileStream fs = new(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes) throw new IOException($"the file holds {fs.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than a store ever takes");
            StoreFile? read = JsonSerializer.Deserialize<StoreFile>(fs, GameServicesAccount.Json);
            if (read is null) throw new JsonException("the file holds no record");
            _data = Clean(read);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _damaged = true;
            _data = new StoreFile();
            _log.Error($"Game-services store '{path}' could not be read ({e.Message}); starting empty and leaving the file as it is until the next result is saved.");
        }
    }

    /// <summary>Drops what a hand-edited or half-written file may hold that the game cannot use.</summary>
    private static StoreFile Clean(StoreFile read)
    {
        StoreFile clean = new();
        foreach ((string id, List<StoredScore>? rows) in read.leaderboards ?? new())
        {
            if (rows is null) continue;
            // One pass with a lookup by player: a board of a million rows loads in linear time.
            List<StoredScore> kept = new();
            Dictionary<string, StoredScore> byPlayer = new(StringComparer.Ordinal);
            foreach (StoredScore? r in rows)
            {
                if (r?.player is null) continue;
                if (!byPlayer.TryGetValue(r.player, out StoredScore? same))
                {
                    byPlayer[r.player] = r;
                    kept.Add(r);
                }
                else if (r.score > same.score) { same.score = r.score; same.time = r.time; }
            }
            Trim(kept);
            clean.leaderboards[id] = kept;
        }
        foreach ((string id, StoredAchievement? a) in read.achievements ?? new())
        {
            if (a is null) continue;
            a.steps = Math.Max(0, a.steps);
            clean.achievements[id] = a;
        }
        return clean;
    }

    /// <summary>Keeps the best rows of a board (highest score, earlier post first) when it holds too many.</summary>
    private static void Trim(List<StoredScore> rows)
    {
        if (rows.Count <= MaxRowsPerLeaderboard) return;
        rows.Sort(static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : a.time.CompareTo(b.time));
        rows.RemoveRange(MaxRowsPerLeaderboard, rows.Count - MaxRowsPerLeaderboard);
    }

    private bool Save()
    {
        if (Path is null) return true;
        try
        {
            if (_damaged && File.Exists(Path))
            {
                // The unreadable file may still matter to someone repairing it by hand; a rename costs nothing
                // even for a huge one.
                File.Move(Path, Path + ".damaged", overwrite: true);
            }
            AtomicFile.WriteAllBytes(Path, Serialized());
            _damaged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Game-services store '{Path}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The store as the file holds it, in the reused buffer (the same text as a serialised string).</summary>
    private ReadOnlySpan<byte> Serialized()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = GameServicesAccount.Json.WriteIndented });
        else _writer.Reset(_buffer);
        JsonSerializer.Serialize(_writer, _data, GameServicesAccount.Json);
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>Builds the JSON metadata of the store's file ahead of its first read (see <see cref="StartupWarmUp"/>).</summary>
    internal static void WarmUpJson() => _ = GameServicesAccount.Json.GetTypeInfo(typeof(StoreFile));

    private sealed class StoreFile
    {
        public int version = 1;
        public Dictionary<string, List<StoredScore>> leaderboards = new(StringComparer.Ordinal);
        public Dictionary<string, StoredAchievement> achievements = new(StringComparer.Ordinal);
    }

    private sealed class StoredScore
    {
        public string player = "";
        public long score;
        public DateTimeOffset time;
    }

    private sealed class StoredAchievement
    {
        public bool unlocked;
        public int steps;
        public DateTimeOffset? unlockedAt;
    }
}
