namespace Ringfall;

/// <summary>
/// Identifiers of the leaderboard and achievements on the game-services account. They must match the account's
/// configuration ("Cfg/GameServicesCfg"), where their names and descriptions live.
/// </summary>
public static class GPGSIds
{
    public const string leaderboard_most_value_player = "rf_leaderboard_most_value_player";
    public const string achievement_first_try = "rf_achievement_first_try";
    public const string achievement_courageous_explorer = "rf_achievement_courageous_explorer";
    public const string achievement_goat = "rf_achievement_goat";
    public const string achievement_prencision_strike = "rf_achievement_prencision_strike";
    public const string achievement_stable_play = "rf_achievement_stable_play";
    public const string achievement_extreme_play = "rf_achievement_extreme_play";
    public const string achievement_pressure_relief = "rf_achievement_pressure_relief";
}
