using System.Text.Json;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>One leaderboard of the game-services account.</summary>
public sealed class LeaderboardInfo
{
    public string id = "";
    public string name = "";
    public string description = "";

    /// <summary>Column caption of the score ("LEVEL" when the board ranks levels).</summary>
    public string scoreCaption = "SCORE";
}

/// <summary>One achievement of the game-services account; steps above 0 make it incremental.</summary>
public sealed class AchievementInfo
{
    public string id = "";
    public string name = "";
    public string description = "";
    public int steps;
}

/// <summary>
/// The leaderboards and achievements the game-services account offers, with the names and descriptions the
/// player reads. Shipped as "Cfg/GameServicesCfg"; the ids are the values of <see cref="GPGSIds"/>.
/// </summary>
public sealed class GameServicesAccount
{
    public const string ResourcePath = "Cfg/GameServicesCfg";

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    public List<LeaderboardInfo> leaderboards = new();
    public List<AchievementInfo> achievements = new();

    /// <summary>Reads the shipped account; a missing or damaged resource gives an empty account and an error line.</summary>
    public static GameServicesAccount Load(Host host)
    {
        TextAsset? text = host.Resources.Load<TextAsset>(ResourcePath);
        if (text is null)
        {
            host.Log.Error($"Game-services account '{ResourcePath}' is missing: no leaderboards or achievements.");
            return new GameServicesAccount();
        }
        return Parse(text.Text, host.Log);
    }

    /// <summary>Reads an account from JSON, keeping only entries with a unique, non-empty id.</summary>
    public static GameServicesAccount Parse(string json, Log log)
    {
        GameServicesAccount? raw;
        try
        {
            raw = JsonSerializer.Deserialize<GameServicesAccount>(json, Json);
        }
        catch (JsonException e)
        {
            log.Error($"Game-services account is damaged ({e.Message}): no leaderboards or achievements.");
            return new GameServicesAccount();
        }
        GameServicesAccount account = new();
        if (raw is null) return account;
        HashSet<string> seen = new(StringComparer.Ordinal);
        foreach (LeaderboardInfo? b in raw.leaderboards ?? [])
        {
            if (b is null || string.IsNullOrEmpty(b.id) || !seen.Add(b.id)) continue;
            b.name ??= b.id;
            b.description ??= "";
            b.scoreCaption ??= "SCORE";
            account.leaderboards.Add(b);
        }
        foreach (AchievementInfo? a in raw.achievements ?? [])
        {
            if (a is null || string.IsNullOrEmpty(a.id) || !seen.Add(a.id)) continue;
            a.name ??= a.id;
            a.description ??= "";
            a.steps = Math.Max(0, a.steps);
            account.achievements.Add(a);
        }
        return account;
    }

    public LeaderboardInfo? FindLeaderboard(string? id) => leaderboards.Find(b => b.id == id);

    public AchievementInfo? FindAchievement(string? id) => achievements.Find(a => a.id == id);
}
